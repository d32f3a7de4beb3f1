/*
 * Serves configuration values from three layers: defaults set by the app, values last fetched and
 * values active now. FetchAsync only fills the fetched layer, and GetValue does not see it until
 * ActivateAsync promotes it. One lock guards the layers and the fetch information, and is released
 * while a subclass reads its source. FetchThrottle is a separate sliding-window counter with its
 * own lock, which the base class does not call.
 */
using System.Globalization;
using Cloud.Tree;

namespace Cloud.Config;

/// <summary>
/// Defaults, fetched and active values and the fetch information; subclasses only say where values
/// come from. A fetch that is throttled or fails leaves the fetched values as they were.
/// </summary>
public abstract class RemoteConfigBase : IRemoteConfig
{
    readonly object _gate = new();
    readonly TimeProvider _time;
    Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, string>? _fetched;
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    bool _fetchedNotActive;
    ConfigInfo _info = new();

    protected RemoteConfigBase(TimeProvider time) => _time = time;

    /// <summary>Reads the current values; throws <see cref="RemoteConfigThrottledException"/> when refused for asking too often.</summary>
    protected abstract Task<(IReadOnlyDictionary<string, string> Values, DateTime FetchTime)> ReadValuesAsync();

    public ConfigInfo Info { get { lock (_gate) return _info; } }

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults) copy[k] = ToText(v);
        // Swaps in the whole set, so a default from an earlier call that is missing here is gone.
        lock (_gate) _defaults = copy;
        return Completion.OnPool(true);
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(async () =>
    {
        lock (_gate)
        {
            // Only a success can be fresh: after a failure the next call reads again, however
            // young the fetched values are. With an expiration of one hour, values fetched at
            // 12:00 are kept at 12:59 and read again at 13:00.
            if (_info.LastFetchStatus == LastFetchStatus.Success && _fetched != null &&
                _time.GetUtcNow().UtcDateTime - _info.FetchTime < cacheExpiration)
                return; // still fresh
            _info = new ConfigInfo { LastFetchStatus = LastFetchStatus.Pending, FetchTime = _info.FetchTime, ThrottledEndTime = _info.ThrottledEndTime };
        }
        try
        {
            var (values, fetchTime) = await ReadValuesAsync().ConfigureAwait(false);
            lock (_gate)
            {
                // A new dictionary each time, never a change in place: after activation _active
                // points to the same object as _fetched.
                _fetched = new Dictionary<string, string>(values, StringComparer.Ordinal);
                _fetchedNotActive = true;
                _info = new ConfigInfo { LastFetchStatus = LastFetchStatus.Success, FetchTime = fetchTime };
            }
        }
        catch (RemoteConfigThrottledException e)
        {
            lock (_gate) _info = new ConfigInfo { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = e.ThrottledUntil, FetchTime = _info.FetchTime };
            throw;
        }
        catch (Exception e)
        {
            lock (_gate) _info = new ConfigInfo { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error, FetchTime = _info.FetchTime, ThrottledEndTime = _info.ThrottledEndTime };
            // Other exceptions are wrapped, so a caller needs to catch only CloudException when a
            // read fails.
            throw e is CloudException ? e : new CloudException("Configuration fetch failed: " + e.Message, e);
        }
    });

    public Task<bool> ActivateAsync()
    {
        bool activated;
        lock (_gate)
        {
            // True after any new fetch, even one that brought the same values; a second call
            // without a fetch between gives false.
            activated = _fetchedNotActive && _fetched != null;
            if (activated) _active = _fetched!;
            _fetchedNotActive = false;
        }
        return Completion.OnPool(activated);
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            // A remote value hides the default even when its text is empty.
            if (_active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
            if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
            return new ConfigValue(null, ValueSource.StaticValue);
        }
    }

    protected DateTime Now => _time.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Lower-case booleans and invariant formatting keep 1.5 as "1.5" in every culture, which
    /// ConfigValue parses back.
    /// </summary>
    public static string ToText(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}

/// <summary>Refuses fetches beyond a number per time window, as a hosted service does.</summary>
public sealed class FetchThrottle(int maxFetches, TimeSpan window, TimeProvider time)
{
    readonly Queue<DateTime> _fetches = new();

    /// <summary>Records a fetch, or returns the time until which fetches are refused.</summary>
    public DateTime? TryFetch()
    {
        lock (_fetches)
        {
            var now = time.GetUtcNow().UtcDateTime;
            while (_fetches.Count > 0 && now - _fetches.Peek() >= window) _fetches.Dequeue();
            // A refused fetch is not recorded, so retrying does not lengthen the wait. With 2 per
            // hour and fetches at 12:00 and 12:20, a try at 12:30 returns 13:00, when the oldest
            // leaves the window.
            if (_fetches.Count >= maxFetches) return _fetches.Peek() + window;
            _fetches.Enqueue(now);
            return null;
        }
    }
}
