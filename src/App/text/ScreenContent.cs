using System.Text.Json;
using Engine;

/// <summary>One full-screen message as the content file gives it.</summary>
public sealed record FullScreenMessage(int Status, string Picture, string PtHeader, string PtBody, string EsHeader, string EsBody);

/// <summary>The four tutorial texts: event week and test mode, in both languages.</summary>
public sealed record TutorialTexts(string Pt, string Es, string PtTest, string EsTest);

/// <summary>
/// The screens' own content (content/fullscreen.json): the 22 milestone messages with their picture
/// keys and texts, and the tutorial texts. A file that cannot be read is a <see cref="FormatException"/>.
/// </summary>
public sealed class ScreenContent
{
    public const string FileName = "fullscreen.json";

    public IReadOnlyList<FullScreenMessage> Messages { get; }
    public TutorialTexts Tutorial { get; }

    ScreenContent(IReadOnlyList<FullScreenMessage> messages, TutorialTexts tutorial)
    {
        Messages = messages;
        Tutorial = tutorial;
    }

    public static ScreenContent Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException("cannot read " + path + ": " + e.Message, e);
        }
        return Parse(text);
    }

    public static ScreenContent Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var list = new List<FullScreenMessage>();
            foreach (var m in root.GetProperty("messages").EnumerateArray())
            {
                var pt = m.GetProperty("pt");
                var es = m.GetProperty("es");
                list.Add(new FullScreenMessage(m.GetProperty("status").GetInt32(), Str(m, "picture"),
                    Str(pt, "header"), Str(pt, "body"), Str(es, "header"), Str(es, "body")));
            }
            var t = root.GetProperty("tutorial");
            return new ScreenContent(list, new TutorialTexts(Str(t, "pt"), Str(t, "es"), Str(t, "ptTest"), Str(t, "esTest")));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new FormatException("the screen content is not in the expected form: " + e.Message, e);
        }
    }

    static string Str(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";

    /// <summary>The packed content, or an empty set (logged) when the file is broken.</summary>
    public static ScreenContent LoadPackedOrEmpty()
    {
        try { return Load(AppContent.PathOf(FileName)); }
        catch (FormatException e)
        {
            Log.Error("The screens' content is unavailable: " + e.Message);
            return new ScreenContent(Array.Empty<FullScreenMessage>(), new TutorialTexts("", "", "", ""));
        }
    }
}
