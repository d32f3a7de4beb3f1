using Engine;

/// <summary>
/// The country prefix dropdown: the options stay the prefixes themselves (the number is sent as
/// prefix and digits), the open list names each prefix's country in the player's language, and until
/// the player picks a prefix the one of the chosen language's main country is preselected
/// ("defaultRegionCode" and "defaultRegionCode_es" in the settings).
/// </summary>
public sealed class RegionOptions : Component
{
    Dropdown? dropdown;
    bool chosenByPlayer, setting;

    protected override void Awake()
    {
        dropdown = GetComponent<Dropdown>();
        if (dropdown != null)
        {
            dropdown.listWidth = 640;
            dropdown.onValueChanged.AddListener(_ => { if (!setting) chosenByPlayer = true; });
        }
        Refresh();
    }

    protected override void OnEnable() { LocalizationManager.ReloadTexts += Refresh; Refresh(); }
    protected override void OnDisable() => LocalizationManager.ReloadTexts -= Refresh;

    public void Refresh()
    {
        dropdown ??= GetComponent<Dropdown>();
        if (dropdown == null) return;
        int language = OrgNames.CurrentLanguage();
        var settings = AppSettings.Current;
        var countries = settings.GetStrings(language == 0 ? "regionCountries" : "regionCountries_es", Array.Empty<string>());
        dropdown.optionLabels = dropdown.options
            .Select((prefix, i) => i < countries.Count && countries[i].Length > 0 ? prefix + "  " + countries[i] : prefix)
            .ToList();
        if (chosenByPlayer) return;
        var preferred = settings.GetString(language == 0 ? "defaultRegionCode" : "defaultRegionCode_es", "");
        int index = dropdown.options.IndexOf(preferred);
        if (index < 0) return;
        setting = true;
        try { dropdown.value = index; }
        finally { setting = false; }
    }
}
