namespace Rules;

/// <summary>
/// The event's days on a local clock: event day 1 is <see cref="FirstDay"/>, the next ones follow it.
/// A day begins at local midnight (<see cref="DayStart"/>). The calendar holds no clock: callers pass
/// the moment, read from the phone's clock or, on the server, converted with <see cref="LocalTime"/>.
/// </summary>
public sealed class EventCalendar
{
    /// <summary>26, 27 and 28 November 2019.</summary>
    public static EventCalendar Standard { get; } = new(new DateOnly(2019, 11, 26));

    public EventCalendar(DateOnly firstDay, int days = 3, TimeZoneInfo? zone = null)
    {
        if (days < 1) throw new ArgumentOutOfRangeException(nameof(days), "an event has at least one day");
        FirstDay = firstDay;
        Days = days;
        Zone = zone ?? TimeZoneInfo.Utc;
    }

    public DateOnly FirstDay { get; }
    public int Days { get; }
    /// <summary>The event's time zone: the server and the phone both read the event's local time there.</summary>
    public TimeZoneInfo Zone { get; }

    /// <summary>The date of event day <paramref name="eventDay"/> (1 to <see cref="Days"/>).</summary>
    public DateOnly DateOf(int eventDay) =>
        eventDay >= 1 && eventDay <= Days ? FirstDay.AddDays(eventDay - 1)
            : throw new ArgumentOutOfRangeException(nameof(eventDay), eventDay, $"event days are 1 to {Days}");

    /// <summary>1 to <see cref="Days"/> for a moment on an event day, else null.</summary>
    public int? EventDayOf(DateTime local)
    {
        int n = DateOnly.FromDateTime(local).DayNumber - FirstDay.DayNumber + 1;
        return n >= 1 && n <= Days ? n : null;
    }

    /// <summary>Whether the moment falls in the month of the first event day (a later month or year does not).</summary>
    public bool InEventMonth(DateTime local) => local.Year == FirstDay.Year && local.Month == FirstDay.Month;

    /// <summary>Solo play applies from the second event day on.</summary>
    public DateOnly SoloPlayDate => FirstDay.AddDays(1);

    /// <summary>The local date is <see cref="SoloPlayDate"/> or later; earlier dates never give solo play.</summary>
    public bool IsSoloPlayDate(DateTime local) => DateOnly.FromDateTime(local) >= SoloPlayDate;

    /// <summary>The day boundary: a day, and with it the event day, starts at local midnight.</summary>
    public static DateTime DayStart(DateTime local) => local.Date;

    /// <summary>The next day boundary after <paramref name="local"/>.</summary>
    public static DateTime NextDayStart(DateTime local) => local.Date.AddDays(1);

    /// <summary>The event's local time of an instant, in <see cref="Zone"/>.</summary>
    public DateTime LocalTime(DateTimeOffset instant) => TimeZoneInfo.ConvertTime(instant, Zone).DateTime;
}
