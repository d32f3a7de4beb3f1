/*
 * Exercises LocalizationManager in a small scene: the first language, lookups, button colours,
 * failed loads, and the refresh of labels, dropdowns and the tutorial text. Each test starts an
 * app harness and then works on the static LocalizationManager.Instance, calling LoadLocalizedText
 * with an index. Index 0 means Portuguese, and the other indexes loaded here give Spanish.
 * ReloadTexts is a static event, so a test that subscribes must unsubscribe in its finally block
 * or its counter would outlive it.
 */
using Engine;
using static App.Tests.TextTestSupport;

namespace App.Tests;

/// <summary>
/// Classes in one xUnit collection run one after another, which these need because they share
/// static instances and a static event.
/// </summary>
[Collection("MainThread")]
public class LocalizationTests
{
    /// <summary>
    /// A null means nothing is stored, and then the system language decides: "pt" gives 0, "es" and
    /// "en" give 1. A stored value wins over the system, so ("es", 0) gives Portuguese.
    /// </summary>
    [Theory]
    [InlineData("pt", null, 0)]
    [InlineData("es", null, 1)]
    [InlineData("en", null, 1)]
    [InlineData("es", 0, 0)]
    [InlineData("pt", 1, 1)]
    public void The_first_language_is_the_stored_one_else_Portuguese_only_for_a_Portuguese_system(string system, int? stored, int expected)
    {
        // With null no setting is written at all, which must stay distinct from a stored 0: on a
        // Spanish system the first gives 1 and the second 0.
        var root = SeededRoot(stored is { } v ? new Dictionary<string, int> { ["languageSelected"] = v } : new());
        try
        {
            // Declared inside the try so that the app is disposed before the finally block deletes
            // the folder it was using.
            using var app = new AppHarness(dataRoot: root, offline: true, lang: system, scene: Scene());
            var texts = LocalizationManager.Instance;
            Assert.Equal(expected, texts.localizationSelected);
            Assert.True(texts.isReady);
            Assert.Equal(expected == 0 ? "Atenção" : "Atención", texts.GetLocalizedValue("attention"));
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void Lookups_and_indexes_other_than_zero()
    {
        using var app = new AppHarness(offline: true, lang: "pt", scene: Scene());
        var texts = LocalizationManager.Instance;
        // An unknown key and an empty one both yield this fixed text instead of null or an
        // exception.
        Assert.Equal("Localized text not found", texts.GetLocalizedValue("no_such_key"));
        Assert.Equal("Localized text not found", texts.GetLocalizedValue(""));
        Assert.Equal("Sim", texts.GetLocalizedValue("yes"));

        // The index is kept as given, not clamped to 1, while the texts loaded are the Spanish
        // ones.
        texts.LoadLocalizedText(2);
        Assert.Equal(2, texts.localizationSelected);
        Assert.Equal("Sí", texts.GetLocalizedValue("yes"));
    }

    /// <summary>
    /// The selected index is matched with a button's position. Index 5 matches neither, so both
    /// keep the unselected look: white with a purple label.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(5, false, false)]
    public void The_selected_language_button_turns_purple_with_a_white_label(int selected, bool firstSelected, bool secondSelected)
    {
        Button[] buttons = null!;
        using var app = new AppHarness(offline: true, lang: "pt", scene: Scene(root =>
        {
            buttons = new[]
            {
                Ui.Button(root, "ptButton", new RectF(0, 0, 100, 100), "Português", Color.White),
                Ui.Button(root, "esButton", new RectF(0, 100, 100, 100), "Español", Color.White),
            };
            // Assigned while the root is still inactive, so the manager already has its buttons
            // when it wakes.
            root.GetComponent<LocalizationManager>()!.localizationButtons = buttons;
        }));
        LocalizationManager.Instance.ChangeButtonColor(selected);
        var purple = new Color(113, 48, 104, 255);
        foreach (var (b, isSelected) in new[] { (buttons[0], firstSelected), (buttons[1], secondSelected) })
        {
            Assert.Equal(isSelected ? purple : Color.White, ((Image)b.targetGraphic!).color);
            // The label is the button's first child, and its colour is the reverse of the
            // background's.
            Assert.Equal(isSelected ? Color.White : purple, b.gameObject.Children[0].GetComponent<Text>()!.color);
        }
    }

    [Fact]
    public void An_unreadable_file_leaves_an_empty_table_and_raises_nothing()
    {
        // One file is broken JSON, the other valid JSON of the wrong shape, an array where an
        // object with items is expected. Both must end the same way.
        var folder = LanguageFolder("{ this is not json", "[1, 2, 3]");
        Button[] buttons = null!;
        int reloads = 0;
        void Count() => reloads++;
        LocalizationManager.ReloadTexts += Count;
        try
        {
            using var app = new AppHarness(offline: true, lang: "pt", scene: Scene(root =>
            {
                buttons = new[] { Ui.Button(root, "ptButton", new RectF(0, 0, 100, 100), "PT", Color.White), Ui.Button(root, "esButton", new RectF(0, 100, 100, 100), "ES", Color.White) };
                root.GetComponent<LocalizationManager>()!.localizationButtons = buttons;
            }));
            var texts = LocalizationManager.Instance;
            Assert.True(texts.isReady);
            // Zeroed after the start-up load, so that only the loads of the unreadable files are
            // counted.
            reloads = 0;
            // Swapped only now: the app has started with its own files, so isReady is already true
            // and the table is filled before the failed loads empty it.
            texts.contentFolder = folder;

            foreach (var language in new[] { 0, 1 })
            {
                texts.LoadLocalizedText(language);
                Assert.Empty(texts.localizedText);
                Assert.Equal("Localized text not found", texts.GetLocalizedValue("yes"));
                Assert.True(texts.isReady); // it never goes back to not ready
                // The button changes colour even though the load failed, so the selection shown
                // follows the requested language and not the table.
                Assert.Equal(new Color(113, 48, 104, 255), ((Image)buttons[language].targetGraphic!).color);
            }
            Assert.Equal(0, reloads);
        }
        finally
        {
            LocalizationManager.ReloadTexts -= Count;
            DeleteQuietly(folder);
        }
    }

    [Fact]
    public void A_repeated_key_stops_the_load_at_its_second_occurrence()
    {
        // The second "a" ends the load: "um" is not replaced by "outro", "b" is kept because it
        // came earlier, and "c" is never reached.
        var folder = LanguageFolder(Items(("a", "um"), ("b", "dois"), ("a", "outro"), ("c", "três")), Items(("a", "uno")));
        int reloads = 0;
        void Count() => reloads++;
        try
        {
            // A manager that has never loaded stays not ready.
            using var app = new AppHarness(offline: true, lang: "pt", scene: Scene());
            var texts = LocalizationManager.Instance;
            // Subscribed after the app has started, so its start-up load does not count.
            LocalizationManager.ReloadTexts += Count;
            texts.contentFolder = folder;
            // Cleared by hand because the start-up load has already set it; otherwise the check
            // below could not tell whether this load left it alone.
            texts.isReady = false;
            texts.LoadLocalizedText(0);
            Assert.Equal(new Dictionary<string, string> { ["a"] = "um", ["b"] = "dois" }, texts.localizedText);
            Assert.False(texts.isReady);
            Assert.Equal(0, reloads);

            // A good file after the broken one recovers fully: new table, ready again, and exactly
            // one reload event.
            texts.LoadLocalizedText(1);
            Assert.Equal("uno", texts.GetLocalizedValue("a"));
            Assert.True(texts.isReady);
            Assert.Equal(1, reloads);
        }
        finally
        {
            LocalizationManager.ReloadTexts -= Count;
            DeleteQuietly(folder);
        }
    }

    [Fact]
    public void A_change_of_language_refreshes_every_enabled_label_and_dropdown_prompt()
    {
        Text shown = null!, hidden = null!, label0 = null!, label2 = null!;
        Dropdown onPrompt = null!, onChoice = null!;
        using var app = new AppHarness(offline: true, lang: "pt", scene: Scene(root =>
        {
            shown = W.Text(root, "shownLabel", new RectF(0, 0, 500, 80), "yes");
            hidden = W.Text(root, "hiddenLabel", new RectF(0, 100, 500, 80), "yes");
            onPrompt = W.Dropdown(root, "promptDropdown", new RectF(0, 200, 500, 100), "unit_prompt", new[] { "Campinas", "Curitiba" });
            onChoice = W.Dropdown(root, "choiceDropdown", new RectF(0, 300, 500, 100), "unit_prompt", new[] { "Campinas", "Curitiba" });
            // The captions are named after the option they show. Option 0 is the prompt, so the
            // cities start at 1 and "Curitiba" is option 2.
            label0 = onPrompt.captionText!;
            label2 = onChoice.captionText!;
        }));
        Assert.Equal("Sim", shown.text);
        Assert.Equal("Escolha a sua unidade", onPrompt.options[0]);
        Assert.Equal("Escolha a sua unidade", label0.text);
        onChoice.value = 2;
        Assert.Equal("Curitiba", label2.text);

        // An inactive label misses the reload, which is why it still reads "Sim" when it is
        // enabled again.
        hidden.gameObject.SetActive(false);
        LocalizationManager.Instance.LoadLocalizedText(1);
        Assert.Equal("Sí", shown.text);
        Assert.Equal("Elige tu unidad", onPrompt.options[0]);
        Assert.Equal("Elige tu unidad", label0.text);
        // Option 0 is translated even where another option is chosen, but the caption keeps
        // showing the choice.
        Assert.Equal("Elige tu unidad", onChoice.options[0]);
        Assert.Equal("Curitiba", label2.text);

        // Enabled again it keeps the text it had, and follows the next load.
        hidden.gameObject.SetActive(true);
        Assert.Equal("Sim", hidden.text);
        // Enabling a label makes it the static Instance, which the last check of this test relies
        // on.
        Assert.Same(hidden.GetComponent<LocalizedText>(), LocalizedText.Instance);
        LocalizationManager.Instance.LoadLocalizedText(0);
        Assert.Equal("Sim", hidden.text);
        // The load of Portuguese just before leaves "Sim" either way; only this change to Spanish
        // proves that the label listens again.
        LocalizationManager.Instance.LoadLocalizedText(1);
        Assert.Equal("Sí", hidden.text);
        Assert.Equal("Sí", LocalizedText.Instance!.GetEspecificKey("yes"));
    }

    /// <summary>
    /// isWeek picks the pair of texts and the language picks within it: 0 takes the Portuguese one,
    /// 1 and 3 the Spanish one. So (false, 3) gives "test es".
    /// </summary>
    [Theory]
    [InlineData(true, 0, "week pt")]
    [InlineData(true, 1, "week es")]
    [InlineData(false, 0, "test pt")]
    [InlineData(false, 3, "test es")]
    public void The_tutorial_text_follows_the_language_and_the_event_mode(bool isWeek, int language, string expected)
    {
        TutorialLocalizedText tutorial = null!;
        using var app = new AppHarness(offline: true, lang: "pt", scene: Scene(root =>
        {
            var t = Ui.Label(root, "tutorialText", new RectF(0, 0, 800, 800), "");
            tutorial = t.gameObject.AddComponent<TutorialLocalizedText>();
            tutorial.ptTutorialText = "week pt";
            tutorial.esTutorialText = "week es";
            tutorial.ptTutorialTextTest = "test pt";
            tutorial.esTutorialTextTest = "test es";
        }));
        // Set before the load, because the reload is what makes the tutorial choose its text.
        MyDatabase.Instance.isWeek = isWeek;
        LocalizationManager.Instance.LoadLocalizedText(language);
        Assert.Equal(expected, tutorial.GetComponent<Text>()!.text);
    }
}
