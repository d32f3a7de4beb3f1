/*
 * Builds object trees in code on a canvas laid out as 1080 by 1920 and wires their buttons to the
 * controllers. The main menu comes in two steps: BuildMenu creates the panels, then BuildSideMenu
 * takes its MenuParts and the OptionsPopup that BuildOptions returns, so both must run before it.
 * Later siblings draw above earlier ones, which makes the order of creation part of the layout.
 * BuildTutorial hands its panel and scroll view to GameControllers, while BuildLoading returns the
 * component that holds its indicator. LanguageButtonsFollower listens for language reloads and
 * repeats the marking that the options panel sets up.
 */
using System.Numerics;
using Engine;

/// <summary>The main menu's frame (menu bar and side menu) and the overlays: tutorial, options, loading indicator.</summary>
public static class MenuScreens
{
    public const float BarHeight = 200;

    /// <summary>
    /// Handles that tie the two menu steps together: Menu is the parent for the bar and side menu,
    /// the other three are the panels that the entries bring to the front. Being required, they
    /// must all be set in the initializer.
    /// </summary>
    public sealed class MenuParts
    {
        public required CanvasGroup Menu;
        public required CanvasGroup Map;
        public required CanvasGroup Ranking;
        public required CanvasGroup Pair;
    }

    /// <summary>The main menu with its three sub-panels (filled in by their own screens) under the menu bar.</summary>
    public static MenuParts BuildMenu(GameObject layer)
    {
        var menu = W.Panel(layer, "menuCanvasGroup");
        var go = menu.gameObject;
        // The area starts where the bar ends: y 200, height 1920 - 200 = 1720. The map alone
        // starts visible, matching a side menu whose isSelected is still false.
        var area = W.Group(go, "menuArea", new RectF(0, BarHeight, 1080, 1920 - BarHeight));
        var map = W.Panel(area, "mapCanvasGroup", visible: true);
        var ranking = W.Panel(area, "rankingCanvasGroup");
        var pair = W.Panel(area, "doublePanelCanvasGroup");
        return new MenuParts { Menu = menu, Map = map, Ranking = ranking, Pair = pair };
    }

    /// <summary>The menu bar and the side menu, above the sub-panels.</summary>
    public static SideMenu BuildSideMenu(MenuParts parts, GameControllers gc, OptionsPopup options)
    {
        var go = parts.Menu.gameObject;
        var bar = Ui.Image(go, "menuBar", new RectF(0, 0, 1080, BarHeight), Color.White);
        bar.shadow = 10;
        bar.raycastTarget = true;

        var side = go.AddComponent<SideMenu>();
        side.anim = go.AddComponent<Animator>();
        side.mapCanvasGroup = parts.Map;

        // A dark layer behind the open menu; a press on it closes the menu.
        var dimGroup = Ui.Panel(go, "backgroundButtonDim");
        // SideMenu fades the image inside between 0 and 1, so the group's alpha sets how dark the
        // open state gets: 0.55 at full fade.
        dimGroup.alpha = 0.55f;
        var dim = Ui.FillImage(dimGroup.gameObject, "backgroundButton", new Color(16, 8, 20, 0));
        dim.raycastTarget = false;
        var dimButton = dim.gameObject.AddComponent<Button>();
        dimButton.targetGraphic = dim;
        dimButton.interactable = false;
        // The tints are all the same, so pressing or disabling the layer brings no colour change
        // of its own; what shows is SideMenu's fade.
        dimButton.normalTint = Color.White;
        dimButton.pressedTint = Color.White;
        dimButton.disabledTint = Color.White;
        dimButton.onClick.AddListener(side.SideMenuButtonEvent);
        SideMenu.SetCatchesInput(dimButton, false);
        side.backgroundButton = dimButton;

        // Opening animates this width from 200 to 720, or 575 on tall screens. The contents keep
        // their 720 layout and are clipped, so nothing reflows; an entry ends at 24 + 520 = 544
        // and fits both widths.
        var panelRect = Ui.Obj(go, "sideMenuPanel", new RectF(0, 0, SideMenu.ClosedWidth, 1920));
        panelRect.clipChildren = true;
        side.sideMenuPanel = panelRect;
        var sidePanel = Ui.Panel(panelRect, "sideMenuCanvasGroup", rect: new RectF(0, 0, SideMenu.WideScreenWidth, 1920));
        sidePanel.Hide();
        side.sideMenuCanvasGroup = sidePanel;
        var sideBg = Ui.FillImage(sidePanel.gameObject, "sideMenuBackground", Theme.Purple);
        sideBg.gradientBottom = Theme.PurpleDark;
        sideBg.raycastTarget = true;
        W.Pic(sidePanel.gameObject, "sideMenuWaves", new RectF(0, 0, SideMenu.WideScreenWidth, 1920), Art.WhiteWaves);

        side.menuText = W.Text(panelRect, "menuText", new RectF(60, 230, 480, 80), "menu_title", 52, Color.White, TextAlign.MiddleLeft, bold: true);
        // The title hangs on the clipped panel, outside the canvas group, so the group's fade
        // doesn't reach it. It starts transparent to match the closed state, and SideMenu fades it
        // separately.
        side.menuText.color = side.menuText.color.WithAlpha(0);

        var entries = W.Group(sidePanel.gameObject, "sideMenuEntries", new RectF(0, 350, SideMenu.WideScreenWidth, 1200));
        // Shared by the Entry calls, which stack in call order: 130 high plus a gap of 16, so tops
        // fall at 0, 146, 292 and so on. The sixth ends at 730 + 130 = 860, within the group's
        // 1200.
        float y = 0;
        void Entry(string name, string key, Picture icon, Action onClick)
        {
            // The empty key leaves the button's own caption blank; the label is added below as a
            // separate text, to leave room for the icon and to be white on the purple.
            var b = W.Button(entries, name, new RectF(24, y, 520, 130), "", W.Style.Ghost, onClick);
            ((Image)b.targetGraphic!).cornerRadius = 36;
            b.pressedTint = new Color(255, 255, 255, 140);
            W.Pic(b.gameObject, name + "Icon", new RectF(34, 32, 66, 66), icon, Color.White);
            W.Text(b.gameObject, name + "Text", new RectF(130, 0, 380, 130), key, 46, Color.White, TextAlign.MiddleLeft, bold: true);
            y += 146;
        }
        Entry("mapMenuButton", "menu_map", Art.MapIcon, side.SelectMap);
        Entry("pairMenuButton", "menu_pair", Art.PeopleIcon, () =>
        {
            // SelectElement doesn't look at isBusy, so without this return a press during a busy
            // spell would still close the menu and set isSelected. SelectMap makes the same check
            // itself.
            if (gc.isBusy) return;
            side.SelectElement();
            var duo = DuoManager.Instance;
            duo.SwitchDuoPanelStatus(true);
            gc.ChangeMenuPanel(parts.Pair);
            duo.CheckDuo();
        });
        Entry("rankingMenuButton", "menu_ranking", Art.TrophyIcon, () =>
        {
            if (gc.isBusy) return;
            side.SelectElement();
            gc.ChangeMenuPanel(parts.Ranking);
            RankingManager.Instance.CheckRanking();
        });
        // CloseForOverlay leaves isSelected alone, unlike SelectElement: the panel behind stays,
        // and the bar button keeps its present role once the overlay is gone.
        Entry("tutorialMenuButton", "menu_tutorial", Art.BookIcon, () => { side.CloseForOverlay(); gc.SwitchTutorial(); });
        Entry("optionsMenuButton", "menu_options", Art.GearIcon, () => { side.CloseForOverlay(); options.SwitchOptions(); });
        Entry("quitMenuButton", "menu_quit", Art.ExitIcon, () => AskBeforeQuitting(gc));
        W.Text(sidePanel.gameObject, "sideMenuFooter", new RectF(40, 1800, 520, 60), "footer_event", 32, new Color(255, 255, 255, 200), TextAlign.MiddleLeft);

        // Above the open menu: the menu button and the logo, which turns white on the purple.
        // The menu button leads back to the map once an entry's screen is in front: it shows a back arrow then.
        W.IconButton(go, "sideMenuButton", new RectF(40, 45, 110, 110),
            (g, r, c) => { if (side.isSelected) Art.Back(g, r, c); else Art.Hamburger(g, r, c); },
            Theme.Purple, Theme.PurpleSoft, side.SideMenuButtonEvent);
        side.norvexLogo = W.Pic(go, "norvexLogo", new RectF(190, 56, 320, 94), Art.NorvexWordmark, SideMenu.LogoRed);
        W.IconButton(go, "helpButton", new RectF(930, 45, 110, 110), Art.BookIcon, Theme.Purple, Theme.PurpleSoft, gc.SwitchTutorial);
        return side;
    }

    /// <summary>
    /// The panel and its scroll view are stored in gc because SwitchTutorial, called from the menu
    /// entry, the help button and the button below, is what shows and hides them.
    /// </summary>
    public static void BuildTutorial(GameObject layer, GameControllers gc, TutorialTexts texts)
    {
        var panel = W.Panel(layer, "tutorialCanvasGroup");
        gc.tutorialCanvasGroup = panel;
        var go = panel.gameObject;
        W.Dim(go, "tutorialDim");
        var card = W.Card(go, "tutorialCard", new RectF(60, 150, 960, 1640), 56).gameObject;
        var circle = Ui.Image(card, "tutorialIcon", new RectF(60, 60, 130, 130), Theme.PurpleSoft, 65);
        circle.raycastTarget = false;
        W.Pic(circle.gameObject, "tutorialIconGlyph", new RectF(30, 34, 70, 62), Art.BookIcon, Theme.Purple);
        W.Text(card, "tutorialTitle", new RectF(220, 70, 700, 110), "tutorial_title", 62, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        var scroll = Ui.Scroll(card, "tutorialScrollView", new RectF(60, 230, 840, 1170), 1170);
        gc.tutorialScrollView = scroll;
        var text = W.Plain(scroll.content!, "tutorialText", new RectF(0, 0, 840, 1100), "", 44, Theme.Ink, TextAlign.UpperLeft);
        // Replaces the minimum of 33 (44 × 0.75) that W.Plain has just set.
        text.minFontSize = 0;
        text.gameObject.AddComponent<TextHeightFitter>();
        var tutorial = text.gameObject.AddComponent<TutorialLocalizedText>();
        tutorial.ptTutorialText = texts.Pt;
        tutorial.esTutorialText = texts.Es;
        tutorial.ptTutorialTextTest = texts.PtTest;
        tutorial.esTutorialTextTest = texts.EsTest;
        // Lies over the last 60 units of the scroll view, which spans 230 to 1400 in the card. It
        // must not be a raycast target, or it would take presses meant for the text under it.
        var fade = Ui.Image(card, "tutorialFade", new RectF(60, 1340, 840, 60), new Color(255, 255, 255, 200));
        fade.raycastTarget = false;
        var gotIt = W.Button(card, "switchTutorialButton", new RectF(110, 1440, 740, 150), "got_it", onClick: gc.SwitchTutorial);
        gotIt.isCancel = true;
        gotIt.isDefault = true;
    }

    public static OptionsPopup BuildOptions(GameObject layer, GameControllers gc, MyDatabase db)
    {
        var panel = W.Panel(layer, "optionsCanvasGroup");
        var go = panel.gameObject;
        var options = go.AddComponent<OptionsPopup>();
        options.canvasGroup = panel;
        var dim = W.Dim(go, "optionsDim");
        // A press outside the card closes the panel. W.Card makes the card a raycast target, so
        // presses on its empty space don't fall through to this button.
        var dimButton = dim.gameObject.AddComponent<Button>();
        dimButton.targetGraphic = dim;
        dimButton.pressedTint = Color.White;
        dimButton.onClick.AddListener(options.SwitchOptions);

        var card = W.Card(go, "optionsCard", new RectF(60, 420, 960, 1080), 56).gameObject;
        var circle = Ui.Image(card, "optionsIcon", new RectF(60, 60, 130, 130), Theme.PurpleSoft, 65);
        circle.raycastTarget = false;
        W.Pic(circle.gameObject, "optionsIconGlyph", new RectF(30, 30, 70, 70), Art.GearIcon, Theme.Purple);
        W.Text(card, "optionsTitle", new RectF(220, 70, 700, 110), "options_title", 62, Theme.Ink, TextAlign.MiddleLeft, bold: true);

        W.Text(card, "optionsLanguageLabel", new RectF(60, 240, 840, 60), "language", 40, Theme.Muted, TextAlign.MiddleLeft, bold: true);
        var pt = W.PlainButton(card, "optionsPortugueseButton", new RectF(60, 320, 410, 130), "Português", W.Style.Secondary, fontSize: 46);
        var es = W.PlainButton(card, "optionsSpanishButton", new RectF(490, 320, 410, 130), "Español", W.Style.Secondary, fontSize: 46);
        // Loads the texts before the controllers refresh from them. 0 is Portuguese and any other
        // value marks Spanish: Choose(1) turns es purple and pt white. It captures both buttons,
        // so the click listeners are attached after it.
        void Choose(int language)
        {
            LocalizationManager.Instance.LoadLocalizedText(language);
            gc.SetupLanguage();
            gc.ShowLanguageMark(language);
            Mark(pt, language == 0);
            Mark(es, language != 0);
        }
        pt.onClick.AddListener(() => Choose(0));
        es.onClick.AddListener(() => Choose(1));
        // Follow the language whichever screen changed it.
        var follower = card.AddComponent<LanguageButtonsFollower>();
        follower.Mark = lang => { Mark(pt, lang == 0); Mark(es, lang != 0); };

        W.Button(card, "optionsTermsButton", new RectF(60, 500, 840, 130), "read_terms", W.Style.Light, db.OpenTermsLink, 44);
        W.Button(card, "clearDataButton", new RectF(60, 660, 840, 130), "clear_data", W.Style.Danger, db.ClearData, 44);
        W.Button(card, "switchOptionsButton", new RectF(160, 860, 640, 130), "close", W.Style.Secondary, options.SwitchOptions, 46).isCancel = true;
        return options;
    }

    /// <summary>"Sair" asks first: a tap by mistake must not end the game.</summary>
    static void AskBeforeQuitting(GameControllers gc)
    {
        // Looked up at each press, so the question follows the language selected at that moment.
        var texts = LocalizationManager.Instance;
        var popup = GenericPopup.Instance;
        popup.Setup(texts.GetLocalizedValue("attention"), texts.GetLocalizedValue("quit_question"), true,
            () => { popup.ClosePopup(); gc.Quit(); }, popup.ClosePopup, "Sim", "Não");
    }

    /// <summary>
    /// Swaps the two colours between background and caption. The unselected look equals
    /// Style.Secondary, whose outline is left untouched; a button without a caption changes only
    /// its background.
    /// </summary>
    static void Mark(Button b, bool selected)
    {
        var img = (Image)b.targetGraphic!;
        img.color = selected ? Theme.Purple : Color.White;
        if (b.Caption is { } c) c.color = selected ? Color.White : Theme.Purple;
    }

    public static Loading BuildLoading(GameObject layer)
    {
        var car = Ui.Fill(layer, "loadingIndicator");
        // Loading sits on the layer, not on the object it holds, so switching the indicator off
        // doesn't deactivate the component itself.
        var loading = layer.AddComponent<Loading>();
        loading.car = car;
        W.Dim(car, "loadingDim", new Color(24, 14, 28, 90));
        var card = W.Card(car, "loadingCard", new RectF(340, 760, 400, 400), 64).gameObject;
        var spinner = W.Pic(card, "loadingCar", new RectF(60, 70, 280, 150), Art.Car);
        // At 100 degrees per second the car narrows to nothing after 0.9 s and completes a turn in
        // 3.6 s.
        spinner.gameObject.AddComponent<Rotate>();
        W.Text(card, "loadingText", new RectF(20, 260, 360, 90), "loading", 42, Theme.Purple, bold: true);
        car.SetActive(false);
        return loading;
    }
}

/// <summary>Keeps a pair of language buttons marked after every language load.</summary>
public sealed class LanguageButtonsFollower : Component
{
    /// <summary>
    /// While this is null, a reload does nothing.
    /// </summary>
    public Action<int>? Mark;

    protected override void Awake() => Mark?.Invoke(LocalizationManager.Instance.localizationSelected);
    protected override void OnEnable() => LocalizationManager.ReloadTexts += Follow;
    /// <summary>
    /// ReloadTexts is static, so a handler left on it would keep this component reachable and still
    /// marking buttons after it is disabled.
    /// </summary>
    protected override void OnDisable() => LocalizationManager.ReloadTexts -= Follow;
    void Follow() => Mark?.Invoke(LocalizationManager.Instance.localizationSelected);
}
