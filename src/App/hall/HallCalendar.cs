/// <summary>The event days as the hall counts them, on the hall machine's local clock.</summary>
public static class HallCalendar
{
    public const int Days = 3;

    /// <summary>1 to 3 on an event day, 0 before, after or between.</summary>
    public static int EventDay(DateTime local)
    {
        if (local.Year != TrackableEvents.EventYear || local.Month != TrackableEvents.EventMonth) return 0;
        int day = local.Day - TrackableEvents.FirstEventDay + 1;
        return day is >= 1 and <= Days ? day : 0;
    }

    public static DateTime DateOf(int day) =>
        new(TrackableEvents.EventYear, TrackableEvents.EventMonth, TrackableEvents.FirstEventDay + day - 1);
}
