using System.Globalization;
using Backend.Settings;
using Microsoft.Extensions.Options;
using Rules;

namespace Backend.Tree;

/// <summary>
/// The backend's own clock of the event: the calendar of the --event folder when one is given (the
/// folder the apps play with, so phone and server judge a day alike), else that of the settings, and
/// the event's local time now, which a setting may start at another moment (tests and rehearsals move
/// it as the app's --clock does).
/// </summary>
public sealed class EventClock
{
    readonly TimeProvider _time;
    readonly TimeSpan _shift;

    public EventClock(IOptions<BackendSettings> settings, TimeProvider time, EventFolder folder)
    {
        var e = settings.Value.Event;
        _time = time;
        if (folder.Definition != null) Calendar = folder.Calendar;
        else
        {
            var zone = string.IsNullOrEmpty(e.TimeZone) ? TimeZoneInfo.Local : TimeZoneInfo.FindSystemTimeZoneById(e.TimeZone);
            Calendar = new EventCalendar(DateOnly.ParseExact(e.FirstDay, "yyyy-MM-dd", CultureInfo.InvariantCulture), e.Days, zone);
        }
        if (!string.IsNullOrEmpty(e.Clock))
            _shift = DateTime.Parse(e.Clock, CultureInfo.InvariantCulture) - Calendar.LocalTime(time.GetUtcNow());
    }

    public EventCalendar Calendar { get; }

    /// <summary>The event's local time now.</summary>
    public DateTime Now => Calendar.LocalTime(_time.GetUtcNow()) + _shift;
}
