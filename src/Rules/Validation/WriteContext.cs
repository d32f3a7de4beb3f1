using Models;

namespace Rules.Validation;

/// <summary>
/// What a check needs to know besides the two records: who writes, the event's calendar and the event's
/// local time now (the server's own clock, converted with <see cref="EventCalendar.LocalTime"/>), whether
/// the calendar rule is on (off while the served "isWeek" is false, the app's test mode), and read-only
/// looks at other records of the tree. The rules read nothing by themselves.
/// </summary>
public sealed class WriteContext
{
    /// <summary>The signed-in player's id (the token's user id).</summary>
    public required string WriterUid { get; init; }

    public EventCalendar Calendar { get; init; } = EventCalendar.Standard;

    /// <summary>The event's local time of the write.</summary>
    public DateTime EventNow { get; init; }

    /// <summary>Whether a question may be newly answered only on or after its event day.</summary>
    public bool CalendarRuleOn { get; init; }

    /// <summary>The stored pair under "pairs"/key, or null.</summary>
    public Func<string, Pair?> PairAt { get; init; } = _ => null;

    /// <summary>
    /// Whether an invite stored now has <c>pilotId</c> = the first id and <c>coPilotId</c> = the second with a
    /// status of <c>Pending</c> or <c>Complete</c> (the pilot accepted or is accepting that requester).
    /// </summary>
    public Func<string, string, bool> InviteNames { get; init; } = (_, _) => false;
}
