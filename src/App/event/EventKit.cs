using Rules;

/// <summary>
/// The event the app plays: one folder with event.json (dates, time zone, units, divisions) and
/// questions.json (the boards' questions and right answers in both languages). The shipped event is
/// the app's content folder; --event DIR plays another one. Checked as a whole at start: a kit with a
/// problem stops the start with one line naming the file and what is wrong.
/// </summary>
public sealed class EventKit
{
    public string Folder { get; }
    public EventDefinition Definition { get; }
    public EventCalendar Calendar { get; }
    public string QuestionsPath => Path.Combine(Folder, QuestionBank.FileName);

    EventKit(string folder, EventDefinition definition, EventCalendar calendar)
    {
        Folder = folder;
        Definition = definition;
        Calendar = calendar;
    }

    static EventKit? current;

    /// <summary>The kit in use: the one loaded at start, else the shipped event.</summary>
    public static EventKit Current => current ??= Load(AppContent.Folder);

    /// <summary>The event's calendar: its days, on the local clock.</summary>
    public static EventCalendar Days => Current.Calendar;

    public static void Use(EventKit kit) => current = kit;

    /// <summary>Forgets the kit (tests that start the app again with another one).</summary>
    public static void Reset() => current = null;

    /// <summary>Reads and checks the folder; every problem is a <see cref="FormatException"/> naming the file.</summary>
    public static EventKit Load(string folder)
    {
        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(folder)) throw new FormatException($"the event folder {folder} does not exist");
        var eventFile = Path.Combine(folder, EventDefinition.FileName);
        EventDefinition definition;
        try { definition = EventDefinition.Parse(File.ReadAllText(eventFile)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FormatException($"{eventFile}: cannot be read ({e.Message})", e); }
        catch (FormatException e) { throw new FormatException($"{eventFile}: {e.Message}", e); }
        TimeZoneInfo zone;
        try { zone = TimeZoneInfo.FindSystemTimeZoneById(definition.TimeZone); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            throw new FormatException($"{eventFile}: \"timeZone\" \"{definition.TimeZone}\" is not a time zone this machine knows (e.g. America/Sao_Paulo)", e);
        }
        var kit = new EventKit(folder, definition, definition.CalendarIn(zone));
        QuestionBank.Load(kit.QuestionsPath); // its own errors name the file and the question
        return kit;
    }
}
