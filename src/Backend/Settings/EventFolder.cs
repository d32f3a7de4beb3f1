using Rules;

namespace Backend.Settings;

/// <summary>
/// The event the backend serves, from --event DIR (the same folder the apps play with --event): its
/// calendar, in its time zone, and its units and divisions. Without it, the shipped event's dates.
/// A folder with a problem stops the start with one line naming the file and what is wrong.
/// </summary>
public sealed class EventFolder
{
    public EventCalendar Calendar { get; }
    public EventDefinition? Definition { get; }

    EventFolder(EventCalendar calendar, EventDefinition? definition)
    {
        Calendar = calendar;
        Definition = definition;
    }

    public static readonly EventFolder Shipped = new(EventCalendar.Standard, null);

    /// <exception cref="EventFolderException">the folder, its event.json or its questions.json is not usable.</exception>
    public static EventFolder Load(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return Shipped;
        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(folder)) throw new EventFolderException($"the event folder {folder} does not exist");
        var file = Path.Combine(folder, EventDefinition.FileName);
        EventDefinition d;
        try { d = EventDefinition.Parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            throw new EventFolderException($"{file}: {e.Message}");
        }
        TimeZoneInfo zone;
        try { zone = TimeZoneInfo.FindSystemTimeZoneById(d.TimeZone); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            throw new EventFolderException($"{file}: \"timeZone\" \"{d.TimeZone}\" is not a time zone this machine knows (e.g. America/Sao_Paulo)");
        }
        // The questions are the apps' to show; the backend only makes sure the folder is a whole event.
        var questions = Path.Combine(folder, "questions.json");
        if (!File.Exists(questions)) throw new EventFolderException($"{questions} is missing: an event folder holds event.json and questions.json");
        return new EventFolder(d.CalendarIn(zone), d);
    }
}

public sealed class EventFolderException(string message) : Exception(message);
