/*
 * Pins the event's calendar to the second: which moments fall on event days 1 to 3, when solo play
 * opens and how a time of day becomes an answer stamp. Most tests feed local times to the shared
 * standard calendar, whose days are 26 to 28 November 2019. The time zone test builds its own
 * calendar and first turns an instant into local time with LocalTime, as EventDayOf works on local
 * times.
 */
using Rules;

namespace Rules.Tests;

public class CalendarTests
{
    static readonly EventCalendar Event = EventCalendar.Standard;

    /// <summary>
    /// A moment outside the three days gives null. The 2018 and 2020 rows show that the year
    /// counts, and the December row that the month does.
    /// </summary>
    [Theory]
    [InlineData("2019-11-25T23:59:59", null)]
    [InlineData("2019-11-26T00:00:00", 1)]
    [InlineData("2019-11-26T23:59:59", 1)]
    [InlineData("2019-11-27T00:00:00", 2)]
    [InlineData("2019-11-28T12:00:00", 3)]
    [InlineData("2019-11-29T00:00:00", null)]
    [InlineData("2019-12-27T10:00:00", null)]
    [InlineData("2020-11-26T10:00:00", null)]
    [InlineData("2018-11-26T10:00:00", null)]
    public void The_event_day_of_a_moment_changes_at_local_midnight(string local, int? day) =>
        Assert.Equal(day, Event.EventDayOf(DateTime.Parse(local)));

    /// <summary>
    /// The whole month counts, not just the event days, so 1 and 29 November 2019 both pass while
    /// other years fail.
    /// </summary>
    [Theory]
    [InlineData("2019-11-29T10:00:00", true)]
    [InlineData("2019-11-01T10:00:00", true)]
    [InlineData("2019-12-01T10:00:00", false)]
    [InlineData("2020-11-27T10:00:00", false)]
    [InlineData("2018-11-27T10:00:00", false)]
    public void Only_the_event_month_of_the_event_year_is_the_event_month(string local, bool inMonth) =>
        Assert.Equal(inMonth, Event.InEventMonth(DateTime.Parse(local)));

    /// <summary>
    /// Solo play has a start but no end within these rows: it still holds in January 2020. December
    /// 2018 fails, so the full date is compared and not just month and day.
    /// </summary>
    [Theory]
    [InlineData("2019-11-26T23:59:59", false)]
    [InlineData("2019-11-27T00:00:00", true)]
    [InlineData("2019-11-30T12:00:00", true)]
    [InlineData("2019-12-01T00:00:00", true)]
    [InlineData("2020-01-05T12:00:00", true)]
    [InlineData("2018-12-31T12:00:00", false)]
    [InlineData("2019-10-30T12:00:00", false)]
    public void Solo_play_starts_on_the_second_event_day(string local, bool solo) =>
        Assert.Equal(solo, Event.IsSoloPlayDate(DateTime.Parse(local)));

    [Fact]
    public void Dates_of_the_event_days_and_their_range()
    {
        Assert.Equal([new DateOnly(2019, 11, 26), new DateOnly(2019, 11, 27), new DateOnly(2019, 11, 28)],
            Enumerable.Range(1, 3).Select(Event.DateOf));
        Assert.Equal(Event.DateOf(2), Event.SoloPlayDate);
        // Event days count from 1, so 0 and 4 are the nearest values outside the range, and they
        // throw instead of giving a neighbouring date.
        Assert.Throws<ArgumentOutOfRangeException>(() => Event.DateOf(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Event.DateOf(4));
    }

    [Fact]
    public void The_day_boundary_is_local_midnight()
    {
        var t = new DateTime(2019, 11, 26, 23, 59, 59);
        Assert.Equal(new DateTime(2019, 11, 26), EventCalendar.DayStart(t));
        Assert.Equal(new DateTime(2019, 11, 27), EventCalendar.NextDayStart(t));
        Assert.Equal(2, Event.EventDayOf(EventCalendar.NextDayStart(t)));
    }

    [Fact]
    public void A_server_reads_the_event_day_in_the_event_time_zone()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("event", TimeSpan.FromHours(-3), "event", "event");
        // The same first day and length as the standard event, but with a zone three hours behind
        // UTC.
        var calendar = new EventCalendar(new DateOnly(2019, 11, 26), 3, zone);
        // 02:30 UTC on the 27th is still 23:30 on the 26th three hours west.
        var instant = new DateTimeOffset(2019, 11, 27, 2, 30, 0, TimeSpan.Zero);
        Assert.Equal(1, calendar.EventDayOf(calendar.LocalTime(instant)));
        Assert.Equal(2, EventCalendar.Standard.EventDayOf(EventCalendar.Standard.LocalTime(instant)));
    }

    /// <summary>
    /// The stamp counts seconds since midnight: 10:15:30 is 36,000 + 900 + 30 = 36,930. Fractions
    /// are cut off, not rounded, so 23:59:59.999 stays on the last second of the day.
    /// </summary>
    [Theory]
    [InlineData("2019-11-27T00:00:00", 0)]
    [InlineData("2019-11-27T10:15:30", 36930)]
    [InlineData("2019-11-27T23:59:59", AnswerStamp.Max)]
    [InlineData("2019-11-27T23:59:59.999", AnswerStamp.Max)]
    public void The_answer_stamp_is_the_time_of_day_in_whole_seconds(string local, int stamp)
    {
        Assert.Equal(stamp, AnswerStamp.Of(DateTime.Parse(local)));
        Assert.True(AnswerStamp.IsValid(stamp));
    }

    /// <summary>
    /// 86,400 is a full day of seconds, one more than the last valid stamp; 0 is valid too, as the
    /// midnight row above shows.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(86_400, false)]
    [InlineData(1, true)]
    public void Stamps_outside_one_day_are_not_stamps(long stamp, bool valid) => Assert.Equal(valid, AnswerStamp.IsValid(stamp));
}
