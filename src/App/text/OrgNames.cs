using Engine;

/// <summary>
/// The company's divisions and units. The records keep one name for each (the first list of the
/// settings, "divisions" and "units"), so that the ranking's filters find every player of a division
/// whatever language they played in; the screens show the names in the player's language (the
/// lists "divisions_es" and "units_es", in the same order; a name missing there is shown as stored).
/// </summary>
public static class OrgNames
{
    public const string Divisions = "divisions", Units = "units";

    static readonly Dictionary<string, IReadOnlyList<string>> Fallback = new()
    {
        [Divisions] = new[] { "Operações" },
        [Units] = new[] { "São Paulo" },
    };

    /// <summary>The names as records keep them.</summary>
    public static IReadOnlyList<string> Stored(string kind) => AppSettings.Current.GetStrings(kind, Fallback[kind]);

    /// <summary>The names as the player reads them in the language given (0 Portuguese, 1 Spanish).</summary>
    public static IReadOnlyList<string> Shown(string kind, int language)
    {
        var stored = Stored(kind);
        if (language == 0) return stored;
        var local = AppSettings.Current.GetStrings(kind + "_es", Array.Empty<string>());
        return stored.Select((name, i) => i < local.Count && local[i].Length > 0 ? local[i] : name).ToArray();
    }

    /// <summary>A stored name in the player's language (an unknown name as it is).</summary>
    public static string Show(string? stored, string kind)
    {
        if (string.IsNullOrEmpty(stored)) return stored ?? "";
        int i = Stored(kind).ToList().IndexOf(stored);
        if (i < 0) return stored;
        var shown = Shown(kind, CurrentLanguage());
        return i < shown.Count ? shown[i] : stored;
    }

    /// <summary>The stored name behind a dropdown's option (option 0 is the prompt); other dropdowns give their option text.</summary>
    public static string StoredOption(Dropdown? d, int index)
    {
        if (d == null || index < 0 || index >= d.options.Count) return "";
        var names = d.GetComponent<LocalizedOptions>();
        if (names == null || index == 0) return d.options[index];
        var stored = Stored(names.kind);
        return index - 1 < stored.Count ? stored[index - 1] : d.options[index];
    }

    /// <summary>The language of the texts on screen (before the texts are loaded: the one stored).</summary>
    public static int CurrentLanguage() => LocalizationManager.HasInstance
        ? LocalizationManager.Instance.localizationSelected
        : (GameRuntime.Current?.Settings.GetInt("languageSelected", 0) ?? 0) != 0 ? 1 : 0;
}

/// <summary>Keeps a division or unit dropdown's options (after the prompt) in the player's language; the choice stays.</summary>
public sealed class LocalizedOptions : Component
{
    public string kind = OrgNames.Divisions;
    Dropdown? dropdown;

    protected override void Awake() { dropdown = GetComponent<Dropdown>(); Refresh(); }
    protected override void OnEnable() { LocalizationManager.ReloadTexts += Refresh; Refresh(); }
    protected override void OnDisable() => LocalizationManager.ReloadTexts -= Refresh;

    public void Refresh()
    {
        dropdown ??= GetComponent<Dropdown>();
        if (dropdown == null) return;
        var shown = OrgNames.Shown(kind, OrgNames.CurrentLanguage());
        for (int i = 0; i < shown.Count && i + 1 < dropdown.options.Count; i++) dropdown.options[i + 1] = shown[i];
        if (dropdown.value > 0) dropdown.RefreshShownValue();
    }
}
