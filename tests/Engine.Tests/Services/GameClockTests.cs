/*
 * Checks GameClock, which shows either the real time or a set time that runs on with the host's
 * seconds, and its strict ISO parser. Host time and real time are passed in as delegates, so tests
 * move them by hand and no test has to wait. The zone test covers how the Kind of a DateTime
 * decides whether it is converted.
 */
namespace Engine.Tests.Services;

public class GameClockTests
{
    sealed class FakeHost
    {
        public double Seconds;
    }

    [Fact]
    public void A_set_clock_runs_on_with_host_time_across_midnight()
    {
        // Starting at 100 rather than 0 shows that the clock counts from the host time at the
        // moment of Set.
        var host = new FakeHost { Seconds = 100 };
        var clock = new GameClock(() => host.Seconds);
        clock.Set(GameClock.ParseIso("2019-11-26T23:59:58"));
        Assert.Equal(new DateTime(2019, 11, 26, 23, 59, 58), clock.Now);

        // 3 seconds of frames at 60 per second.
        for (var frame = 0; frame < 180; frame++) host.Seconds += 1.0 / 60;
        var now = clock.Now;
        // The fraction is dropped before comparing, since 180 additions of 1/60 need not sum to
        // exactly 3.
        Assert.Equal(new DateTime(2019, 11, 27, 0, 0, 1), new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second));
        Assert.Equal(DateTimeKind.Local, now.Kind);
        Assert.True(clock.IsSet);

        // Setting again starts from the new instant, not from the old offset.
        host.Seconds += 1000;
        clock.Set(new DateTime(2019, 11, 28, 12, 0, 0));
        // 0.5 is exact in binary, so here the whole value can be compared, milliseconds included.
        host.Seconds += 0.5;
        Assert.Equal(new DateTime(2019, 11, 28, 12, 0, 0, 500), clock.Now);
    }

    [Fact]
    public void The_real_clock_is_used_until_set_and_after_UseRealClock()
    {
        var host = new FakeHost();
        var real = new DateTime(2024, 3, 1, 8, 30, 0);
        var clock = new GameClock(() => host.Seconds, () => real);
        Assert.False(clock.IsSet);
        Assert.Equal(real, clock.Now);
        // DateTime equality ignores Kind, so it needs its own check: the source value has no kind,
        // but the clock reports Local.
        Assert.Equal(DateTimeKind.Local, clock.Now.Kind);

        clock.Set(new DateTime(2019, 11, 27));
        Assert.Equal(new DateTime(2019, 11, 27), clock.Now);

        clock.UseRealClock();
        Assert.False(clock.IsSet);
        Assert.Equal(real, clock.Now);
    }

    [Fact]
    public void With_a_zone_the_real_clock_reads_that_zones_wall_time_and_a_set_clock_is_left_as_given()
    {
        var host = new FakeHost();
        var saoPaulo = TimeZoneInfo.FindSystemTimeZoneById("America/Sao_Paulo"); // UTC-3 all year since 2019
        // 01:30 UTC less three hours is 22:30 on the previous day, so a missed conversion shows in
        // the date as well as the hour.
        var instant = new DateTime(2019, 11, 27, 1, 30, 0, DateTimeKind.Utc);
        var clock = new GameClock(() => host.Seconds, () => instant) { Zone = saoPaulo };
        Assert.Equal(new DateTime(2019, 11, 26, 22, 30, 0), clock.Now); // still the 26th where the event is
        // The machine's local time (DateTime.Now's kind) is turned into the zone's too.
        var local = instant.ToLocalTime();
        var fromLocal = new GameClock(() => host.Seconds, () => local) { Zone = saoPaulo };
        Assert.Equal(new DateTime(2019, 11, 26, 22, 30, 0), fromLocal.Now);

        // This value has no kind and counts as wall time in the zone already. The UTC value set
        // next is converted to the zone first, giving 22:30 on the 26th.
        clock.Set(new DateTime(2019, 11, 28, 9, 0, 0));
        Assert.Equal(new DateTime(2019, 11, 28, 9, 0, 0), clock.Now);
        clock.Set(instant);
        Assert.Equal(new DateTime(2019, 11, 26, 22, 30, 0), clock.Now);
    }

    /// <summary>
    /// Seconds, their fraction and the whole time part are optional, and outer spaces are ignored.
    /// Seven fraction digits are the finest a DateTime holds: one tick is 100 ns, so .1234567 is
    /// 1234567 ticks.
    /// </summary>
    public static TheoryData<string, DateTime> GoodIso() => new()
    {
        { "2019-11-27T10:15:30", new DateTime(2019, 11, 27, 10, 15, 30) },
        { "2019-11-27T10:15:30.5", new DateTime(2019, 11, 27, 10, 15, 30, 500) },
        { "2019-11-27T10:15:30.1234567", new DateTime(2019, 11, 27, 10, 15, 30).AddTicks(1234567) },
        { "2019-11-27T10:15", new DateTime(2019, 11, 27, 10, 15, 0) },
        { "2019-11-27", new DateTime(2019, 11, 27) },
        { "  2019-11-26T23:59:58 ", new DateTime(2019, 11, 26, 23, 59, 58) },
        { "2020-02-29T00:00:00", new DateTime(2020, 2, 29) },
    };

    [Theory]
    [MemberData(nameof(GoodIso))]
    public void ParseIso_reads_local_times(string text, DateTime expected)
    {
        var parsed = GameClock.ParseIso(text);
        Assert.Equal(expected, parsed);
        Assert.Equal(expected.Ticks, parsed.Ticks);
    }

    /// <summary>
    /// Some of these have the right shape but impossible values, such as month 13, 29 February in a
    /// non-leap year, hour 24 or minute 61. Eight fraction digits are refused rather than rounded.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("tomorrow")]
    [InlineData("2019-11-27T10:15:30Z")]        // the clock is local: no UTC
    [InlineData("2019-11-27T10:15:30+01:00")]   // nor offsets
    [InlineData("2019-13-01")]
    [InlineData("2019-02-29")]
    [InlineData("2019-11-27T24:00:00")]
    [InlineData("2019-11-27T10:61")]
    [InlineData("27/11/2019")]
    [InlineData("2019-11-27 10:15:30")]
    [InlineData("2019-11-27T10:15:30.12345678")]
    [InlineData("2019-11-27T10:15:30.")]
    [InlineData("2019-11-27Tgarbage")]
    public void ParseIso_refuses_anything_else_with_a_clear_message(string text)
    {
        var e = Assert.Throws<FormatException>(() => GameClock.ParseIso(text));
        // The message must show an example of the accepted form.
        Assert.Contains("2019-11-27T10:15:30", e.Message);
        Assert.DoesNotContain('\n', e.Message); // it becomes one automation answer line
    }
}
