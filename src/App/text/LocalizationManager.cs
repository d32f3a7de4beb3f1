using System.Text.Json;
using Engine;

/// <summary>Raised after every completed load of a language file.</summary>
public delegate void ReloadLocalization();

/// <summary>One entry of a language file.</summary>
public sealed class LocalizationItem
{
    public string key;
    public string value;

    public LocalizationItem(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}

/// <summary>The whole language file: {"items":[{"key":..,"value":..}, ...]}.</summary>
public sealed class LocalizationData
{
    public List<LocalizationItem> items;

    public LocalizationData(List<LocalizationItem> items) => this.items = items;

    /// <summary>Reads the file's text; a text that is not such an object is a <see cref="FormatException"/>.</summary>
    public static LocalizationData Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");
            var items = new List<LocalizationItem>();
            if (!root.TryGetProperty("items", out var array) || array.ValueKind == JsonValueKind.Null) return new LocalizationData(items);
            if (array.ValueKind != JsonValueKind.Array) throw new FormatException("\"items\" is not an array");
            foreach (var e in array.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an entry of \"items\" is not an object");
                items.Add(new LocalizationItem(Member(e, "key"), Member(e, "value")));
            }
            return new LocalizationData(items);
        }
    }

    // Absent or null members read as empty text, as everywhere in the app's record form.
    static string Member(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"\"{name}\" of an entry is not a text");
        return v.GetString() ?? "";
    }
}

/// <summary>
/// The table of texts of the chosen language (0 Portuguese, any other index Spanish), read from the
/// packed pt.json / es.json. Screens ask it for texts by key; labels refresh on every load.
/// </summary>
public sealed class LocalizationManager : Singleton<LocalizationManager>
{
    public const string MissingText = "Localized text not found";
    public static readonly Color SelectionPurple = new(113, 48, 104, 255);

    public Dictionary<string, string> localizedText = new();
    public bool isReady;
    public string missingTextString = MissingText;
    public int localizationSelected;
    /// <summary>The language screen's buttons in index order (0 Portuguese, 1 Spanish).</summary>
    public Button[] localizationButtons = Array.Empty<Button>();

    /// <summary>Where the language files are read from; the app's content folder unless set.</summary>
    public string? contentFolder;

    static ReloadLocalization? reloadTexts;
    static readonly object subscribers = new();

    /// <summary>Raised after every completed load.</summary>
    public static event ReloadLocalization ReloadTexts
    {
        add { lock (subscribers) reloadTexts += value; }
        remove { lock (subscribers) reloadTexts -= value; }
    }

    public static string FileNameFor(int localizationNumber) => localizationNumber == 0 ? "pt.json" : "es.json";

    protected override void Awake()
    {
        // First language: the one the player chose before, else the system's (Portuguese or, for any other, Spanish).
        int first = StoredSettings.HasKey("languageSelected")
            ? StoredSettings.GetInt("languageSelected")
            : Device.SystemLanguage == SystemLanguage.Portuguese ? 0 : 1;
        LoadLocalizedText(first);
    }

    public void LoadLocalizedText(int localizationNumber)
    {
        localizationSelected = localizationNumber;
        string fileName = FileNameFor(localizationNumber);
        ChangeButtonColor(localizationNumber);
        localizedText = new Dictionary<string, string>();

        LocalizationData data;
        string path = Path.Combine(contentFolder ?? AppContent.Folder, fileName);
        try
        {
            // Read at once, on the main loop: the texts must be there before the next frame draws.
            data = LocalizationData.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error("The language file could not be read: " + fileName + ": " + e.Message);
            return;
        }

        foreach (var item in data.items)
        {
            if (!localizedText.TryAdd(item.key, item.value))
            {
                Log.Error("A key repeated in the language file " + fileName + ": " + item.key);
                return;
            }
        }

        ReloadLocalization? handlers;
        lock (subscribers) handlers = reloadTexts;
        if (handlers != null)
            foreach (var h in handlers.GetInvocationList().Cast<ReloadLocalization>())
            {
                // One broken label must not keep the others from refreshing.
                try { h(); }
                catch (Exception e) { Log.Error("ReloadTexts: " + e.Message); }
            }
        isReady = true;
    }

    public string GetLocalizedValue(string key)
    {
        if (key != null && localizedText.TryGetValue(key, out var value)) return value;
        return missingTextString;
    }

    public bool GetIsReady() => isReady;

    public void ChangeButtonColor(int selectedLocalization)
    {
        for (int i = 0; i < localizationButtons.Length; i++)
        {
            var button = localizationButtons[i];
            if (button == null || !button.isAlive) continue;
            bool selected = i == selectedLocalization;
            var image = button.targetGraphic as Image ?? button.GetComponent<Image>();
            if (image != null) image.color = selected ? SelectionPurple : Color.White;
            var label = button.gameObject.Children.Count > 0 ? button.gameObject.Children[0].GetComponent<Text>() : null;
            if (label != null) label.color = selected ? Color.White : SelectionPurple;
        }
    }
}
