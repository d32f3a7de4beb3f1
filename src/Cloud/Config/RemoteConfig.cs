using System.Globalization;

namespace Cloud;

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Unset, Invalid = Unset, Throttled, Error }

public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

public sealed class ConfigInfo
{
    public LastFetchStatus LastFetchStatus { get; init; } = LastFetchStatus.Pending;
    public FetchFailureReason LastFetchFailureReason { get; init; } = FetchFailureReason.Unset;
    /// <summary>Until when fetches are refused, after a throttled fetch.</summary>
    public DateTime ThrottledEndTime { get; init; }
    /// <summary>Time of the last successful fetch (UTC); <see cref="DateTime.MinValue"/> before any.</summary>
    public DateTime FetchTime { get; init; }
}

public readonly struct ConfigValue
{
    readonly string? _text;

    public ConfigValue(string? text, ValueSource source)
    {
        _text = text;
        Source = source;
    }

    public ValueSource Source { get; }
    public string StringValue => _text ?? "";

    /// <exception cref="FormatException">the value is not a boolean.</exception>
    public bool BooleanValue
    {
        get
        {
            var t = (_text ?? "").Trim();
            if (t.Length == 0) return false;
            if (t.Equals("true", StringComparison.OrdinalIgnoreCase) || t == "1" || t.Equals("yes", StringComparison.OrdinalIgnoreCase) || t.Equals("on", StringComparison.OrdinalIgnoreCase)) return true;
            if (t.Equals("false", StringComparison.OrdinalIgnoreCase) || t == "0" || t.Equals("no", StringComparison.OrdinalIgnoreCase) || t.Equals("off", StringComparison.OrdinalIgnoreCase)) return false;
            throw new FormatException($"configuration value \"{t}\" is not a boolean");
        }
    }

    /// <exception cref="FormatException">the value is not an integer.</exception>
    public long LongValue
    {
        get
        {
            var t = (_text ?? "").Trim();
            if (t.Length == 0) return 0;
            if (long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= long.MinValue && d <= long.MaxValue) return (long)d;
            throw new FormatException($"configuration value \"{t}\" is not a number");
        }
    }

    public double DoubleValue => double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d
        : (_text is null or "" ? 0 : throw new FormatException($"configuration value \"{_text}\" is not a number"));
}

public interface IRemoteConfig
{
    Task SetDefaultsAsync(IDictionary<string, object> defaults);
    /// <summary>Fetches anew unless the last successful fetch is younger than <paramref name="cacheExpiration"/>. Fails when throttled or unreachable; see <see cref="Info"/>.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the last fetched values the active ones; true when there were fetched values not yet active.</summary>
    Task<bool> ActivateAsync();
    ConfigValue GetValue(string key);
    ConfigInfo Info { get; }
}

/// <summary>A fetch was refused because the client asked too often.</summary>
public sealed class RemoteConfigThrottledException(DateTime until) : CloudException($"Configuration fetch throttled until {until:O}.")
{
    public DateTime ThrottledUntil { get; } = until;
}
