using Engine;

/// <summary>
/// Companion of a text element that shows the text of <see cref="key"/> in the current language:
/// filled when it first becomes active and again after every language load while it is enabled.
/// </summary>
public sealed class LocalizedText : Component
{
    public string key = "";

    /// <summary>The one enabled most recently (kept when it is disabled).</summary>
    public static LocalizedText? Instance;

    Text? textElement;

    protected override void Awake()
    {
        textElement = GetComponent<Text>();
        ReloadText();
    }

    protected override void OnEnable()
    {
        LocalizationManager.ReloadTexts += ReloadText;
        Instance = this;
    }

    protected override void OnDisable() => LocalizationManager.ReloadTexts -= ReloadText;

    public void ReloadText()
    {
        textElement ??= GetComponent<Text>();
        if (textElement != null) textElement.text = LocalizationManager.Instance.GetLocalizedValue(key);
    }

    /// <summary>Any key's text, for callers that hold a label rather than the manager.</summary>
    public string GetEspecificKey(string key) => LocalizationManager.Instance.GetLocalizedValue(key);
}
