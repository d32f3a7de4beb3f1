/*
 * Exercises the embedded cloud's remote configuration, the parsing of single values and the
 * availability check. Configuration passes through three stages that the tests follow in order:
 * defaults are set, a fetch reads the settings file, and activation makes the fetched values
 * visible through GetValue. Settings writes the file, and Open builds a cloud on it with a clock
 * that is moved by hand, so fetch times and the throttling window can be compared exactly.
 */
using Cloud;

namespace Cloud.Tests;

public sealed class EmbeddedConfigTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so folder, clock and fetch history are not
    /// shared between cases.
    /// </summary>
    readonly TempFolder _folder = new();
    readonly ManualClock _clock = new(DateTimeOffset.Parse("2019-11-26T09:00:00Z"));

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The file lies beside the "data" folder that Open uses, not inside it.
    /// </summary>
    string Settings(string json)
    {
        var path = Path.Combine(_folder.Path, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The ten-minute window is what the throttling test calculates with; a null argument is handed
    /// on as null in the options.
    /// </summary>
    EmbeddedCloud Open(string? settings, bool? week = null, int? maxFetches = null) => EmbeddedCloud.Open(Path.Combine(_folder.Path, "data"),
        new EmbeddedOptions { Time = _clock, SettingsFile = settings, IsWeekOverride = week, MaxFetchesPerWindow = maxFetches, FetchWindow = TimeSpan.FromMinutes(10) });

    /// <summary>
    /// isWeek is true here so that a fetched false shows; androidLink appears in no settings file
    /// below, so it shows the fallback to a default.
    /// </summary>
    static readonly Dictionary<string, object> Defaults = new() { ["isWeek"] = true, ["iosLink"] = "ios-default", ["androidLink"] = "android-default" };

    /// <summary>
    /// The rows cover a flat file, a file with the values nested under "remoteConfig" and isWeek
    /// given as text, and an override that wins in both directions: file false with override true
    /// gives true, file true with override false gives false.
    /// </summary>
    [Theory]
    [InlineData("""{"isWeek":false,"iosLink":"https://ios.example/app","other":1}""", null, false)]
    [InlineData("""{"transitionSpeed":2,"remoteConfig":{"isWeek":"true","iosLink":"https://ios.example/app"}}""", null, true)]
    [InlineData("""{"isWeek":false,"iosLink":"https://ios.example/app"}""", true, true)]
    [InlineData("""{"isWeek":true,"iosLink":"https://ios.example/app"}""", false, false)]
    public async Task Values_come_from_the_settings_file_after_fetch_and_activate(string json, bool? weekOverride, bool expectedWeek)
    {
        using var cloud = Open(Settings(json), weekOverride);
        var rc = cloud.RemoteConfig;
        await rc.SetDefaultsAsync(Defaults);
        Assert.True(rc.GetValue("isWeek").BooleanValue); // defaults until activated
        Assert.Equal(ValueSource.DefaultValue, rc.GetValue("iosLink").Source);

        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        Assert.Equal(_clock.GetUtcNow().UtcDateTime, rc.Info.FetchTime);
        Assert.True(rc.GetValue("isWeek").BooleanValue); // fetched is not active yet
        Assert.True(await rc.ActivateAsync());
        // The second call has nothing newer to activate, so it returns false.
        Assert.False(await rc.ActivateAsync());

        Assert.Equal(expectedWeek, rc.GetValue("isWeek").BooleanValue);
        Assert.Equal("https://ios.example/app", rc.GetValue("iosLink").StringValue);
        Assert.Equal(ValueSource.RemoteValue, rc.GetValue("iosLink").Source);
        Assert.Equal("android-default", rc.GetValue("androidLink").StringValue);
        // A key with neither a fetched value nor a default still yields a value, marked
        // StaticValue and reading as false.
        Assert.Equal(ValueSource.StaticValue, rc.GetValue("unknown").Source);
        Assert.False(rc.GetValue("unknown").BooleanValue);
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    public async Task An_unreadable_settings_file_fails_the_fetch_with_reason_error_and_keeps_defaults(string content)
    {
        // "missing file" is a marker, not content: for it nothing is written and the path points
        // at an absent file.
        var path = content == "missing file" ? Path.Combine(_folder.Path, "absent.json") : Settings(content);
        using var cloud = Open(path);
        var rc = cloud.RemoteConfig;
        await rc.SetDefaultsAsync(Defaults);
        var e = await Assert.ThrowsAnyAsync<CloudException>(() => rc.FetchAsync(TimeSpan.Zero));
        Assert.Contains(path, e.Message);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (rc.Info.LastFetchStatus, rc.Info.LastFetchFailureReason));
        // The failed fetch left nothing to activate, so the default stays in force.
        Assert.False(await rc.ActivateAsync());
        Assert.True(rc.GetValue("isWeek").BooleanValue);
    }

    [Fact]
    public async Task Fetching_too_often_is_throttled_and_a_fresh_cache_is_not_refetched()
    {
        using var cloud = Open(Settings("""{"isWeek":false}"""), maxFetches: 2);
        var rc = cloud.RemoteConfig;
        await rc.FetchAsync(TimeSpan.Zero);
        var firstFetch = rc.Info.FetchTime;
        _clock.Advance(TimeSpan.FromMinutes(1));
        // The last fetch is one minute old and five are allowed, so the cached result serves and
        // FetchTime does not move.
        await rc.FetchAsync(TimeSpan.FromMinutes(5)); // cached: no fetch counted
        Assert.Equal(firstFetch, rc.Info.FetchTime);
        // Zero accepts no cached result, so this is the second counted fetch and uses up the limit
        // of two.
        await rc.FetchAsync(TimeSpan.Zero);

        var e = await Assert.ThrowsAsync<RemoteConfigThrottledException>(() => rc.FetchAsync(TimeSpan.Zero));
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Throttled), (rc.Info.LastFetchStatus, rc.Info.LastFetchFailureReason));
        // The window runs from the first counted fetch, not from the refusal: fetched at 09:00,
        // refused at 09:01, open again at 09:10.
        Assert.Equal(firstFetch.AddMinutes(10), rc.Info.ThrottledEndTime);
        Assert.Equal(e.ThrottledUntil, rc.Info.ThrottledEndTime);

        // The clock now stands at 09:11, past the end of the window.
        _clock.Advance(TimeSpan.FromMinutes(10));
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
    }

    [Fact]
    public async Task The_availability_check_reports_available_for_a_usable_folder()
    {
        using var cloud = Open(null);
        Assert.Equal(DependencyStatus.Available, await cloud.CheckAndFixDependenciesAsync());
        // Pins the number as well as the name, so reordering the enum fails here.
        Assert.Equal(0, (int)DependencyStatus.Available);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("False", false)]
    [InlineData("", false)]
    public void Boolean_values_parse_and_garbage_is_an_error(string text, bool expected)
    {
        Assert.Equal(expected, new ConfigValue(text, ValueSource.RemoteValue).BooleanValue);
        // Text outside the accepted forms throws instead of reading as false; empty text, by
        // contrast, is false.
        Assert.Throws<FormatException>(() => new ConfigValue("maybe", ValueSource.RemoteValue).BooleanValue);
        Assert.Equal(42L, new ConfigValue("42", ValueSource.RemoteValue).LongValue);
    }
}
