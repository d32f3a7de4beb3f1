using Engine;

/// <summary>
/// Companion of the tutorial's text: one of four configured texts, by the language and by whether the
/// event week is on (the test mode explains the boards page and free order).
/// </summary>
public sealed class TutorialLocalizedText : Component
{
    public string ptTutorialText = "";
    public string esTutorialText = "";
    public string ptTutorialTextTest = "";
    public string esTutorialTextTest = "";

    Text? textElement;

    protected override void Awake()
    {
        textElement = GetComponent<Text>();
        ReloadText();
    }

    protected override void OnEnable() => LocalizationManager.ReloadTexts += ReloadText;
    protected override void OnDisable() => LocalizationManager.ReloadTexts -= ReloadText;

    public void ReloadText()
    {
        textElement ??= GetComponent<Text>();
        if (textElement == null) return;
        textElement.text = Choose(MyDatabase.Instance.isWeek, LocalizationManager.Instance.localizationSelected);
    }

    public string Choose(bool isWeek, int language) => (isWeek, language == 0) switch
    {
        (true, true) => ptTutorialText,
        (true, false) => esTutorialText,
        (false, true) => ptTutorialTextTest,
        (false, false) => esTutorialTextTest,
    };
}
