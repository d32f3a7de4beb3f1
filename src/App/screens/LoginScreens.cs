/*
 * Fills two panels with their widgets and connects the buttons to the components that do the work.
 * The language screen hands its buttons and check marks to the localization manager and the game
 * controllers, loads a language on each press, and on continue stores the choice and asks for the
 * start screen. The start screen passes its presses to the database component. The builders only
 * create and wire; fading between panels is left to GameControllers.
 */
using Engine;

/// <summary>The first two screens of the login panel: the language choice and the start screen.</summary>
public static class LoginScreens
{
    /// <summary>A screen's heading: an icon in a soft circle, a title and a line of explanation.</summary>
    public static void PageHeader(GameObject page, string prefix, Picture icon, string titleKey, string bodyKey, float top = 150)
    {
        // Everything hangs from top: with the default 150 the circle ends at 370, the title starts
        // at 410 and the subtitle fills 520 to 670. The radius of 110 is half the side, which
        // makes the square a circle.
        var circle = Ui.Image(page, prefix + "Icon", new RectF(430, top, 220, 220), Theme.PurpleSoft, 110);
        circle.raycastTarget = false;
        W.Pic(circle.gameObject, prefix + "IconGlyph", new RectF(50, 50, 120, 120), icon, Theme.Purple);
        W.Text(page, prefix + "Title", new RectF(70, top + 260, 940, 100), titleKey, Theme.HeaderSize, Theme.Ink, bold: true);
        var body = W.Text(page, prefix + "Subtitle", new RectF(90, top + 370, 900, 150), bodyKey, Theme.BodySize, Theme.Muted);
        body.minFontSize = 36;
    }

    /// <summary>
    /// Run this before GameControllers.Start, which marks the selected language: ShowLanguageMark
    /// skips marks that are still null, and both would stay hidden until a language is pressed.
    /// </summary>
    public static void BuildLanguage(CanvasGroup panel, GameControllers gc, LocalizationManager lm)
    {
        var page = panel.gameObject;
        W.Pic(page, "languageBand", new RectF(0, 0, 1080, 980), Art.WavyBand(Theme.Purple, new Color(150, 58, 132)));
        W.Pic(page, "languageLogo", new RectF(330, 150, 420, 124), Art.NorvexBadge);
        // Shown before any language is chosen, so in both.
        W.Plain(page, "languageEventPt", new RectF(60, 340, 960, 90), "Semana de Segurança", 64, Color.White, bold: true);
        W.Plain(page, "languageEventEs", new RectF(60, 430, 960, 70), "Semana de la Seguridad", 48, new Color(255, 255, 255, 215));
        W.Pic(page, "languageGlobe", new RectF(470, 560, 140, 140), Art.GlobeIcon, new Color(255, 255, 255, 200));

        var card = W.Card(page, "languageCard", new RectF(60, 780, 960, 940));
        var c = card.gameObject;
        W.Plain(c, "languageQuestion", new RectF(40, 50, 880, 70), "Escolha o seu idioma", 50, Theme.Ink, bold: true);
        W.Plain(c, "languageQuestionEs", new RectF(40, 120, 880, 60), "Elija su idioma", 44, Theme.Muted);

        var pt = LanguageButton(c, "portugueseLanguageButton", 230, "Português", "PT", out var ptMark);
        var es = LanguageButton(c, "spanishLanguageButton", 440, "Español", "ES", out var esMark);
        gc.portugueseSelectedLanguageImage = ptMark;
        gc.spanishSelectedLanguageImage = esMark;
        // The position in this array is the language number: 0 Portuguese, 1 Spanish.
        // ShowLanguageMark and the stored "languageSelected" use the same numbers, so the order
        // must not change.
        lm.localizationButtons = new[] { pt, es };
        for (int i = 0; i < 2; i++)
        {
            // A copy for each pass, because the handlers would otherwise share the loop variable
            // and both see 2 after the loop.
            int index = i;
            lm.localizationButtons[i].onClick.AddListener(() =>
            {
                LocalizationManager.Instance.LoadLocalizedText(index);
                gc.ShowLanguageMark(index);
            });
        }

        W.Button(c, "setupLanguageButton", new RectF(90, 700, 780, 150), "continue", onClick: () =>
        {
            // Pressing a language does not write "languageSelected"; this call does, and at the
            // next start its presence skips this screen. The start panel is looked up at the
            // press, so it may be assigned after this screen is built.
            gc.SetupLanguage();
            if (gc.beginCanvasGroup != null) gc.ChangeMenuPanel(gc.beginCanvasGroup);
        });
        W.Text(page, "languageFooter", new RectF(60, 1790, 960, 60), "footer_event", 34, Theme.Muted);
    }

    /// <summary>A language button: its first child is its label (the selection colours it), then its code and mark.</summary>
    static Button LanguageButton(GameObject card, string name, float y, string caption, string code, out Image mark)
    {
        var b = W.PlainButton(card, name, new RectF(90, y, 780, 170), caption, W.Style.Secondary, fontSize: 54);
        // The cast needs the button's target graphic to be an Image; another kind of graphic would
        // throw here.
        var img = (Image)b.targetGraphic!;
        img.outlineColor = Theme.Purple;
        img.outlineWidth = 4;
        img.shadow = 6;
        var label = b.Caption!;
        // The caption keeps clear of both neighbours on a button 780 wide: the code badge ends at
        // 120 and the mark starts at 660, while the text runs from 150 to 630.
        label.gameObject.fillInsets = new System.Numerics.Vector4(150, 0, 150, 0);
        var badge = Ui.Image(b.gameObject, name + "Code", new RectF(40, 45, 80, 80), Theme.PurpleSoft, 40);
        badge.raycastTarget = false;
        W.Plain(badge.gameObject, name + "CodeText", new RectF(0, 0, 80, 80), code, 34, Theme.Purple, bold: true);
        mark = W.Pic(b.gameObject, name + "Mark", new RectF(660, 45, 80, 80), Art.CheckBadge, Theme.Green);
        // Hidden until ShowLanguageMark picks one of the two, so a new button never claims to be
        // the selected one.
        mark.gameObject.SetActive(false);
        return b;
    }

    public static void BuildBegin(CanvasGroup panel, GameControllers gc, MyDatabase db)
    {
        var page = panel.gameObject;
        W.Pic(page, "beginLogo", new RectF(375, 150, 330, 98), Art.NorvexBadge);
        W.Pic(page, "beginHero", new RectF(70, 310, 940, 650), Art.RallyHero);
        W.Text(page, "beginTitle", new RectF(60, 1010, 960, 110), "app_title", Theme.TitleSize, Theme.Purple, bold: true);
        var sub = W.Text(page, "beginSubtitle", new RectF(100, 1130, 880, 200), "app_subtitle", Theme.BodySize, Theme.Muted);
        sub.minFontSize = 36;
        W.Button(page, "beginButton", new RectF(140, 1390, 800, 160), "begin", onClick: db.BeginButton, fontSize: 56);
        var plates = W.Button(page, "platesLinkButton1", new RectF(190, 1590, 700, 120), "see_boards", W.Style.Light, db.OpenBoardsLink, 44);
        // Keeps a handle to the object, through which the button can be shown again after it is
        // hidden below.
        db.platesLinkButton1 = plates.gameObject;
        plates.gameObject.SetActive(false); // shown outside the event week, once the configuration says so
        W.Text(page, "beginFooter", new RectF(60, 1790, 960, 60), "footer_event", 34, Theme.Muted);
    }
}
