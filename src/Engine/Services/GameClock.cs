using System.Globalization;

namespace Engine;

/// <summary>
/// The local wall clock the game reads ("today", time of day). Either the machine's real clock, or a
/// clock started at a chosen local instant that then runs on with the host's seconds, so a test can
/// start just before midnight and watch the day change. With a <see cref="Zone"/> the real clock reads
/// that zone's wall time instead of the machine's (a game whose days are those of one place, wherever
/// the machine is); a set clock is already in the game's local time.
/// <see cref="Now"/> always has <see cref="DateTimeKind.Local"/>; a set clock runs on in plain
/// elapsed seconds and does not jump at daylight-saving changes.
/// </summary>
public sealed class GameClock
{
    // One format per fraction length: "F" digits would also accept a bare trailing dot.
    static readonly string[] IsoFormats =
    [
        "yyyy-MM-dd'T'HH:mm:ss",
        .. Enumerable.Range(1, 7).Select(digits => "yyyy-MM-dd'T'HH:mm:ss." + new string('f', digits)),
        "yyyy-MM-dd'T'HH:mm",
        "yyyy-MM-dd",
    ];

    readonly Func<double> hostSeconds;
    readonly Func<DateTime> realNow;
    readonly object gate = new();
    DateTime? start;
    double startSeconds;

    /// <param name="hostSeconds">Seconds of the host's time: real seconds in a window, frame time when headless.</param>
    /// <param name="realNow">The machine's clock; replaceable for tests.</param>
    public GameClock(Func<double> hostSeconds, Func<DateTime>? realNow = null)
    {
        this.hostSeconds = hostSeconds ?? throw new ArgumentNullException(nameof(hostSeconds));
        this.realNow = realNow ?? (() => DateTime.Now);
    }

    /// <summary>The zone whose wall time the real clock reads; null for the machine's own.</summary>
    public TimeZoneInfo? Zone
    {
        get { lock (gate) return zone; }
        set { lock (gate) zone = value; }
    }
    TimeZoneInfo? zone;

    /// <summary>True while the clock runs from an instant given with <see cref="Set"/>.</summary>
    public bool IsSet
    {
        get { lock (gate) return start.HasValue; }
    }

    public DateTime Now
    {
        get
        {
            lock (gate)
            {
                if (start is not { } s)
                {
                    var real = realNow();
                    // A time without a kind is the machine's local time, as DateTime.Now gives it.
                    if (zone != null) real = TimeZoneInfo.ConvertTime(real.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(real, DateTimeKind.Local) : real, zone);
                    return DateTime.SpecifyKind(real, DateTimeKind.Local);
                }
                var elapsed = Math.Max(0, hostSeconds() - startSeconds);
                return DateTime.SpecifyKind(s.AddTicks((long)Math.Round(elapsed * TimeSpan.TicksPerSecond)), DateTimeKind.Local);
            }
        }
    }

    /// <summary>Starts the clock at <paramref name="localStart"/> (a UTC time is turned into the clock's local time, any other is taken as it is) and lets it run on.</summary>
    public void Set(DateTime localStart)
    {
        lock (gate)
        {
            var local = localStart.Kind != DateTimeKind.Utc ? localStart : zone != null ? TimeZoneInfo.ConvertTimeFromUtc(localStart, zone) : localStart.ToLocalTime();
            start = DateTime.SpecifyKind(local, DateTimeKind.Local);
            startSeconds = hostSeconds();
        }
    }

    /// <summary>Back to the machine's clock.</summary>
    public void UseRealClock()
    {
        lock (gate) start = null;
    }

    /// <summary>
    /// Parses a local time such as "2019-11-27T10:15:30", "2019-11-27T10:15:30.250", "2019-11-27T10:15"
    /// or a date alone, "2019-11-27" (midnight). Offsets and "Z" are refused: the clock is local.
    /// </summary>
    /// <exception cref="FormatException">The text is not one of those forms.</exception>
    public static DateTime ParseIso(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        if (DateTime.TryParseExact(trimmed, IsoFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value))
            return DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
        throw new FormatException($"not a local date and time: \"{trimmed}\" (expected e.g. 2019-11-27T10:15:30 or 2019-11-27)");
    }
}
