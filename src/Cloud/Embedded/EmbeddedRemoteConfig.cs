/*
 * Supplies RemoteConfigBase with a map of names to text. Each ReadValuesAsync call asks the
 * throttle first, then reads the settings file afresh, turns its simple members into strings and
 * applies the "isWeek" override last. Without a settings file the map holds at most that override,
 * and an unreadable or malformed file raises CloudException instead of giving partial values.
 */
using System.Text.Json;
using Cloud.Config;

namespace Cloud.Embedded;

/// <summary>
/// Configuration read from a JSON settings file: the members of its "remoteConfig" object, or its
/// top-level members when it has none. "isWeek" may be overridden for a run.
/// </summary>
public sealed class EmbeddedRemoteConfig : RemoteConfigBase
{
    readonly string? _settingsFile;
    readonly bool? _isWeekOverride;
    readonly FetchThrottle? _throttle;

    internal EmbeddedRemoteConfig(string? settingsFile, bool? isWeekOverride, FetchThrottle? throttle, TimeProvider time) : base(time)
    {
        _settingsFile = settingsFile;
        _isWeekOverride = isWeekOverride;
        _throttle = throttle;
    }

    protected override async Task<(IReadOnlyDictionary<string, string>, DateTime)> ReadValuesAsync()
    {
        // TryFetch returns null when the fetch may go ahead, otherwise the time passed on in the
        // exception. A refused call never touches the file.
        if (_throttle?.TryFetch() is { } until) throw new RemoteConfigThrottledException(until);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (_settingsFile != null)
        {
            string text;
            try { text = await File.ReadAllTextAsync(_settingsFile).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new CloudException($"Cannot read the settings file {_settingsFile}: {e.Message}", e);
            }
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new CloudException($"The settings file {_settingsFile} does not hold a JSON object.");
                // A "remoteConfig" that is not an object, such as a string, is treated like a
                // missing one.
                var source = doc.RootElement.TryGetProperty("remoteConfig", out var rc) && rc.ValueKind == JsonValueKind.Object ? rc : doc.RootElement;
                foreach (var p in source.EnumerateObject())
                {
                    // Objects, arrays and nulls match no case, so their names are absent from the
                    // result.
                    switch (p.Value.ValueKind)
                    {
                        case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break;
                        case JsonValueKind.True: values[p.Name] = "true"; break;
                        case JsonValueKind.False: values[p.Name] = "false"; break;
                        // The number keeps its spelling in the file: 1.50 stays "1.50".
                        case JsonValueKind.Number: values[p.Name] = p.Value.GetRawText(); break;
                    }
                }
            }
            catch (JsonException e)
            {
                throw new CloudException($"The settings file {_settingsFile} is not valid JSON: {e.Message}", e);
            }
        }
        // Set after the file's values so that it replaces an "isWeek" found there.
        if (_isWeekOverride is { } week) values["isWeek"] = week ? "true" : "false";
        return (values, Now);
    }
}
