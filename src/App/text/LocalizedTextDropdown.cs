using Engine;

/// <summary>
/// Companion of a dropdown whose first option is a localized prompt ("Escolha a unidade"): the
/// option follows the language, and so does the shown label while nothing else is chosen.
/// </summary>
public sealed class LocalizedTextDropdown : Component
{
    public string key = "";
    /// <summary>The text element that shows the dropdown's current choice.</summary>
    public Text? label;

    Dropdown? dropdown;

    protected override void Awake()
    {
        dropdown = GetComponent<Dropdown>();
        ReloadText();
    }

    protected override void OnEnable() => LocalizationManager.ReloadTexts += ReloadText;
    protected override void OnDisable() => LocalizationManager.ReloadTexts -= ReloadText;

    public void ReloadText()
    {
        dropdown ??= GetComponent<Dropdown>();
        if (dropdown == null) return;
        var value = LocalizationManager.Instance.GetLocalizedValue(key);
        if (dropdown.options.Count == 0) return;
        dropdown.options[0] = value;
        if (dropdown.value == 0 && label != null) label.text = value;
    }
}
