/*
 * Runs the real app through scripted sessions and checks what the screens show after each step.
 * Every test builds an AppHarness, directly or through AtMenu, then moves the app on with Frames
 * and Wait, presses controls by name with Ok and Do, and reads the result from the app's shared
 * singletons, such as GameControllers.Instance. Those singletons belong to the app that was built
 * last, so they are fetched after the harness and fetched again when a second app starts. Stored
 * settings come from a data folder seeded before the start. The waits are part of the checks:
 * panel fades take about half a second, so a state is read either during a fade or once it is
 * over.
 */
using System.Numerics;
using Engine;
using Models;
using static App.Tests.TextTestSupport;

namespace App.Tests;

/// <summary>Start-up, panel changes, the camera view, the tutorial, the side menu and the small screen parts, on the real scene.</summary>
[Collection("MainThread")]
public class NavigationTests
{
    /// <summary>
    /// Settings of a player who has been here before: Portuguese (0), tutorial already seen, camera
    /// introduction already shown. With them the start-up skips the language choice, and arriving
    /// at the main menu opens neither the tutorial nor its follow-up, which would cover the
    /// controls the tests press.
    /// </summary>
    static readonly Dictionary<string, int> Returning = new() { ["languageSelected"] = 0, ["seeTutorial"] = 1, ["openCam"] = 1 };

    /// <summary>A returning player's phone at the main menu's map.</summary>
    static AppHarness AtMenu(string root, string lang = "pt")
    {
        // The login is skipped by switching the panel directly. The first wait lets the start-up
        // fades end, and the second outlasts the change to the menu. The recorded sub-panel is set
        // to the map by hand, because start-up leaves the start screen recorded there.
        var app = new AppHarness(dataRoot: root, offline: true, lang: lang);
        app.Wait(1.5);
        var gc = GameControllers.Instance;
        gc.ChangePanel(gc.menuCanvasGroup!);
        gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
        app.Wait(0.7);
        return app;
    }

    static float Alpha(CanvasGroup? g) => g!.alpha;

    /// <summary>A press and release at a point of the canvas, as the pointer would make them.</summary>
    static void PressAt(AppHarness app, float x, float y)
    {
        // The press and the release go into two separate frames, so the app sees both edges.
        // Changing all the flags before a single frame would not look like a pointer going down
        // and then up.
        var input = app.Runtime.Input;
        input.pointer = new Vector2(x, y);
        input.pointerHeld = true;
        input.pointerPressed = true;
        app.Frames(1);
        input.pointerHeld = false;
        input.pointerReleased = true;
        app.Frames(1);
    }

    /// <summary>
    /// Follows the opening by the clock. After one frame the white cover is still up, and by 0.25 s
    /// it is gone and lets presses through. The login panel is then fading, about half way at 0.5
    /// s, and is usable at 0.8 s. The language choice is complete at about 1.15 s. Moving a fade's
    /// start or length breaks the checks in between, even when the end state is right.
    /// </summary>
    [Fact]
    public void First_start_shows_the_language_choice_after_the_white_cover_and_the_login_fade()
    {
        using var app = new AppHarness(offline: true, lang: "es");
        var gc = GameControllers.Instance;
        app.Frames(1);
        Assert.Equal(300, app.Runtime.Time.targetFrameRate);
        Assert.Same(gc.loginCanvasGroup, gc.currentCanvasGroup);
        // The alpha here is a byte from 0 to 255, unlike the 0 to 1 alpha of a canvas group.
        Assert.True(gc.fade!.color.A > 200);
        Assert.True(gc.fade.raycastTarget);
        app.Wait(0.25);
        Assert.Equal(0, gc.fade.color.A);
        Assert.False(gc.fade.raycastTarget);
        Assert.True(gc.loginCanvasGroup!.blocksRaycasts);
        app.Wait(0.25);
        Assert.InRange(Alpha(gc.loginCanvasGroup), 0.2f, 0.8f); // the login panel fades over half a second
        // A panel takes no input until its fade is complete, although it already blocks presses
        // from reaching what lies behind it.
        Assert.False(gc.loginCanvasGroup.interactable);
        Assert.Equal(0, Alpha(gc.languageCanvasGroup!));
        app.Wait(0.3);
        Assert.True(gc.loginCanvasGroup.interactable);
        app.Wait(0.35);
        Assert.Equal(1, Alpha(gc.languageCanvasGroup));
        Assert.True(gc.languageCanvasGroup!.interactable);
        Assert.Same(gc.languageCanvasGroup, gc.currentMenuCanvasGroup);
        Assert.Equal(0, Alpha(gc.beginCanvasGroup!));
        Assert.Equal("true", app.Ok("get setupLanguageButton interactable"));
        // Nothing has been chosen yet, so language 1, Spanish, comes from the phone's "es".
        Assert.Equal(1, LocalizationManager.Instance.localizationSelected);
        Assert.Equal("Continuar", app.Ok("get setupLanguageButtonText text"));

        // Choosing a language and confirming stores it and moves on to the start screen.
        app.Ok("click localizationButtons[0]");
        // The start screen is still hidden, yet its text has already changed: picking a language
        // reloads the texts at once, before the choice is confirmed.
        Assert.Equal("Começar", app.Ok("get beginButtonText text"));
        Assert.Equal("true", app.Ok("get portugueseSelectedLanguageImage visible"));
        Assert.Equal("false", app.Ok("get spanishSelectedLanguageImage active"));
        app.Ok("click setupLanguageButton");
        Assert.Equal("0", app.Ok("setting languageSelected"));
        app.Wait(0.6);
        Assert.Equal(0, Alpha(gc.languageCanvasGroup));
        Assert.Equal(1, Alpha(gc.beginCanvasGroup));
        Assert.Equal("true", app.Ok("get beginButton interactable"));
    }

    [Fact]
    public void With_a_stored_language_the_start_screen_comes_and_the_language_is_loaded_again()
    {
        // The value 3 is neither of the two language indexes, and the phone is set to Portuguese.
        // Ending up in Spanish therefore shows both that the stored value wins over the phone's
        // language and that a number out of range is accepted.
        var root = SeededRoot(new Dictionary<string, int> { ["languageSelected"] = 3 });
        try
        {
            using var app = new AppHarness(dataRoot: root, offline: true, lang: "pt");
            var gc = GameControllers.Instance;
            int reloads = 0;
            void Count() => reloads++;
            // The event is static and outlives this app, so the handler is removed in the finally
            // block. Otherwise it would stay subscribed while later tests run.
            LocalizationManager.ReloadTexts += Count;
            try
            {
                app.Wait(1.5);
                // Exactly one reload is expected between the subscription and the start screen; a
                // second one would mean that the stored language is applied twice.
                Assert.Equal(1, reloads);
            }
            finally { LocalizationManager.ReloadTexts -= Count; }
            Assert.Equal(1, LocalizationManager.Instance.localizationSelected); // any stored value but 0 is Spanish
            Assert.Equal(1, Alpha(gc.beginCanvasGroup!));
            Assert.Equal(0, Alpha(gc.languageCanvasGroup!));
            Assert.Same(gc.beginCanvasGroup, gc.currentMenuCanvasGroup);
            Assert.Equal("true", app.Ok("get spanishSelectedLanguageImage active"));
            Assert.Equal("Comenzar", app.Ok("get beginButtonText text"));
        }
        finally { DeleteQuietly(root); }
    }

    /// <summary>
    /// ChangeMenuPanel picks the panel to leave by where the player is: in the login panel it is
    /// the recorded sub-panel, in the main menu it is the map. The test passes through both cases
    /// and then returns to the map.
    /// </summary>
    [Fact]
    public void A_sub_panel_change_leaves_the_start_screen_in_the_login_panel_and_the_map_inside_the_main_menu()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = new AppHarness(dataRoot: root, offline: true, lang: "pt");
            app.Wait(1.5);
            var gc = GameControllers.Instance;
            gc.ChangeMenuPanel(gc.phoneNumberCanvasGroup!);
            app.Frames(1);
            // The busy flag is up from the first frame of the change until its end, and the panel
            // being left stops taking input straight away rather than when it has faded.
            Assert.True(gc.isBusy);
            Assert.False(gc.beginCanvasGroup!.interactable);
            app.Wait(0.6);
            Assert.Equal(0, Alpha(gc.beginCanvasGroup));
            Assert.False(gc.beginCanvasGroup.blocksRaycasts);
            Assert.Equal(1, Alpha(gc.phoneNumberCanvasGroup!));
            Assert.True(gc.phoneNumberCanvasGroup!.interactable);
            Assert.Same(gc.phoneNumberCanvasGroup, gc.currentMenuCanvasGroup);
            Assert.False(gc.isBusy);
            Assert.False(gc.isInMap);

            gc.ChangePanel(gc.menuCanvasGroup!);
            app.Wait(0.7);
            Assert.Same(gc.menuCanvasGroup, gc.currentCanvasGroup);
            // Arriving at the main menu sets isInMap by itself, with no sub-panel change needed.
            Assert.True(gc.isInMap);
            Assert.Equal(0, Alpha(gc.loginCanvasGroup!));

            // Inside the main menu the map is left, whatever sub-panel was recorded.
            var ranking = RankingManager.Instance.GetComponent<CanvasGroup>()!;
            // A stale sub-panel is recorded on purpose. If the change trusted this record, it
            // would fade out the phone number panel and leave the map showing under the ranking.
            gc.currentMenuCanvasGroup = gc.phoneNumberCanvasGroup;
            gc.ChangeMenuPanel(ranking);
            app.Wait(0.6);
            Assert.Equal(0, Alpha(gc.mapCanvasGroup!));
            Assert.Equal(1, Alpha(gc.phoneNumberCanvasGroup)); // untouched
            Assert.Equal(1, Alpha(ranking));
            Assert.False(gc.isInMap);

            gc.ChangeMenuPanel(gc.mapCanvasGroup!);
            app.Wait(0.6);
            Assert.Equal(1, Alpha(gc.mapCanvasGroup));
            Assert.Equal(0, Alpha(ranking));
            Assert.True(gc.isInMap);
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void The_tutorial_opens_by_itself_on_the_first_arrival_only_and_its_first_close_introduces_the_camera()
    {
        // Only the language is stored. The missing seeTutorial entry is what makes this a first
        // arrival.
        var root = SeededRoot(new Dictionary<string, int> { ["languageSelected"] = 0 });
        try
        {
            // The block disposes the first app before the second one starts on the same folder, so
            // the second knows only what was written to storage.
            using (var app = new AppHarness(dataRoot: root, offline: true, lang: "pt"))
            {
                app.Wait(1.5);
                var gc = GameControllers.Instance;
                gc.ChangePanel(gc.menuCanvasGroup!);
                app.Wait(1);
                // The tutorial is marked as seen when it opens, not when it is closed, so a player
                // who quits in the middle of it does not get it again.
                Assert.Equal("1", app.Ok("setting seeTutorial"));
                Assert.Equal(1, Alpha(gc.tutorialCanvasGroup!));
                // Scrolled to the bottom (0 is the bottom, 1 the top) so that the later check for
                // 1 proves that reopening resets the position.
                gc.tutorialScrollView!.verticalNormalizedPosition = 0;
                app.Ok("click switchTutorialButton");
                app.Wait(0.8);
                Assert.Equal(0, Alpha(gc.tutorialCanvasGroup));
                // The camera introduction follows the first close only. Showing it stores openCam,
                // and the second close below finds that entry and opens nothing.
                Assert.Equal((int)FullScreenStatus.BeginCam, FullScreenPopup.Instance.selectedStatus);
                Assert.Equal("true", app.Ok("get fullScreenPopupCloseButton interactable"));
                Assert.Equal("1", app.Ok("setting openCam"));
                app.Ok("click fullScreenPopupCloseButton");
                app.Wait(0.5);

                // Opened again from the menu bar: at the top, and closing it shows nothing more.
                app.Ok("click helpButton");
                app.Wait(0.4);
                Assert.Equal(1, gc.tutorialScrollView.verticalNormalizedPosition);
                app.Ok("click switchTutorialButton");
                app.Wait(0.8);
                Assert.False(FullScreenPopup.Instance.isOpened);
                Assert.Equal(0, FullScreenPopup.Instance.canvasgroup!.alpha);
            }
            using (var again = new AppHarness(dataRoot: root, offline: true, lang: "pt"))
            {
                again.Wait(1.5);
                var gc = GameControllers.Instance;
                gc.ChangePanel(gc.menuCanvasGroup!);
                again.Wait(1);
                Assert.Equal(0, Alpha(gc.tutorialCanvasGroup!));
            }
        }
        finally { DeleteQuietly(root); }
    }

    /// <summary>
    /// The play button passes two gates in order, first the camera permission and then a pair, and
    /// only then enters the camera view. The test stops at each gate once, so each press starts
    /// from the state the previous answer left.
    /// </summary>
    [Fact]
    public void Play_asks_for_the_camera_once_then_needs_a_pair_then_enters_and_leaves_the_camera_view()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMenu(root);
            var gc = GameControllers.Instance;
            var popup = GenericPopup.Instance;

            app.Ok("click playGameButton");
            app.Wait(0.4);
            Assert.Equal("Para reconhecer as placas, o aplicativo precisa usar a câmera. Você permite?", popup.bodyTextMesh!.text);
            Assert.Equal("Não", popup.negativeTextMesh!.text);
            app.Ok("click NegativeButton");
            app.Wait(0.4);
            // A refusal stores nothing, not even a "no", so the next press asks the same question
            // again.
            Assert.StartsWith("err", app.Do("setting cameraPermission"));
            Assert.Equal(1, Alpha(gc.menuCanvasGroup!));

            app.Ok("click playGameButton");
            app.Wait(0.4);
            app.Ok("click PositiveButton");
            app.Wait(0.4);
            Assert.Equal("1", app.Ok("setting cameraPermission"));
            Assert.False(popup.isPopupOpen);

            // Permission granted, no pair: the need-a-pair notice, and the menu stays as it was.
            MyDatabase.Instance.user = new Player("p1", "Ana", "Campinas", "Manutenção", "77", "");
            app.Ok("click playGameButton");
            app.Wait(0.4);
            Assert.Equal("Você precisa de uma dupla", popup.headerTextMesh!.text);
            // This notice leaves nothing to decide, so the "no" button of the shared popup has to
            // be switched off; the permission question before it used both buttons.
            Assert.False(popup.NegativeButton!.gameObject.activeSelf);
            Assert.Equal("OK", popup.positiveTextMesh!.text);
            Assert.Equal(1, Alpha(gc.menuCanvasGroup));
            Assert.True(gc.isInMap);
            Assert.False(gc.ARObjects!.activeSelf);
            app.Ok("click PositiveButton");
            app.Wait(0.4);
            Assert.False(popup.isPopupOpen);

            // The last argument is the pair's id. It was empty for the notice above, and any text
            // in it passes this gate without the pair itself being loaded.
            MyDatabase.Instance.user = new Player("p1", "Ana", "Campinas", "Manutenção", "77", "pair-1");
            app.Ok("click playGameButton");
            // Leaving the map is recorded by the press itself, before a frame has run, while the
            // fades take until later.
            Assert.False(gc.isInMap);
            app.Wait(0.3);
            Assert.Equal(0, Alpha(gc.menuCanvasGroup));
            app.Wait(0.3);
            // The alpha is forced to 255 so that only the colour is compared, because the
            // background may already be fading out by now. The cameras are swapped behind this
            // black, which hides the jump from one view to the other.
            Assert.Equal(Color.Black, gc.background!.color.WithAlphaByte(255));
            Assert.False(gc.mainCamera!.activeSelf);
            Assert.True(gc.ARObjects.activeSelf);
            app.Wait(0.6);
            Assert.Equal(0, gc.background.color.A);
            Assert.Equal(1, Alpha(gc.ARCanvasGroup!));
            Assert.Equal("true", app.Ok("get backToMenuButton interactable"));

            // The way back runs in the same order: the cameras are swapped within the first 0.6 s,
            // and only then do the menu and its own background colour come back.
            app.Ok("click backToMenuButton");
            app.Wait(0.6);
            Assert.False(gc.ARObjects.activeSelf);
            Assert.True(gc.mainCamera.activeSelf);
            app.Wait(0.6);
            Assert.Equal(GameControllers.MenuBackground, gc.background.color);
            Assert.Equal(1, Alpha(gc.menuCanvasGroup));
            Assert.True(gc.menuCanvasGroup!.interactable);
            Assert.True(gc.isInMap);
            Assert.Equal(0, Alpha(gc.ARCanvasGroup));
        }
        finally { DeleteQuietly(root); }
    }

    /// <summary>
    /// The width follows the screen's shape and not its pixel count. 1080x1920 and 540x960 both
    /// have a height of 1.78 times the width and give 720; 1080x2160 (2.0) and 720x1600 (2.22) are
    /// taller and give 575.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 720)]
    [InlineData(540, 960, 720)]
    [InlineData(1080, 2160, 575)]
    [InlineData(720, 1600, 575)]
    public void The_side_menu_opens_to_the_width_the_screen_shape_gives(int width, int height, float expected)
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMenu(root);
            // Set before the menu is opened, because the width is checked for the opening that
            // follows.
            app.Runtime.ScreenSize = new Vector2(width, height);
            var side = SideMenu.Instance;
            app.Ok("click sideMenuButton");
            app.Wait(0.4);
            Assert.Equal(expected, side.sideMenuPanel!.localRect.W);
            // Both sizes are in canvas units, so the height stays 1920 for every screen in the
            // table.
            Assert.Equal(1920, side.sideMenuPanel.localRect.H);
            Assert.True(side.anim!.GetBool("SideMenuOpened"));
            Assert.Equal(Color.White, side.norvexLogo!.color);
            Assert.Equal(1, side.menuText!.color.Alpha);
            Assert.True(side.sideMenuCanvasGroup!.interactable);

            // A press on the layer beside the menu closes it.
            PressAt(app, 1000, 1200);
            app.Wait(0.4);
            Assert.Equal(SideMenu.ClosedWidth, side.sideMenuPanel.localRect.W);
            Assert.False(side.anim.GetBool("SideMenuOpened"));
            Assert.Equal(new Color(255, 0, 15, 255), side.norvexLogo.color);
            Assert.Equal(0, side.sideMenuCanvasGroup.alpha);
            Assert.False(side.sideMenuCanvasGroup.blocksRaycasts);
            Assert.Equal("ok", app.Do("click playGameButton")); // nothing left in the way
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void A_side_menu_press_during_a_sub_panel_change_is_ignored_and_an_entry_leads_back_to_the_map()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMenu(root);
            var gc = GameControllers.Instance;
            var side = SideMenu.Instance;
            var ranking = RankingManager.Instance.GetComponent<CanvasGroup>()!;

            // A sub-panel change is started only to make the app busy, so that the next press
            // falls in the middle of it.
            gc.ChangeMenuPanel(ranking);
            app.Frames(1);
            Assert.True(gc.isBusy);
            // The automation accepts this click, but the menu drops it. That is why the checks
            // look at the menu's state and not at the command's answer.
            app.Ok("click sideMenuButton");
            app.Wait(0.1);
            Assert.False(side.anim!.GetBool("SideMenuOpened"));
            Assert.Equal(0, side.sideMenuCanvasGroup!.alpha);
            app.Wait(0.5);
            Assert.False(gc.isBusy);

            // Open the menu and choose the pair screen: the menu closes and the pair screen is in front.
            app.Ok("click sideMenuButton");
            app.Wait(0.4);
            app.Ok("click pairMenuButton");
            app.Wait(0.6);
            // While a screen chosen from the menu is in front, SideMenuOpened stays true although
            // the panel has its closed width. This pair of states turns the next press of the menu
            // button into "back to the map" instead of "open".
            Assert.True(side.isSelected);
            Assert.True(side.anim.GetBool("SideMenuOpened"));
            Assert.Equal(SideMenu.ClosedWidth, side.sideMenuPanel!.localRect.W);
            Assert.True(DuoManager.Instance.isDuoOpened);
            Assert.Equal(1, Alpha(DuoManager.Instance.doublePanelCanvasGroup!));

            // The pair screen's shown panel goes with it when the map comes back.
            var duoPanel = DuoManager.Instance.createEnterCanvasGroup!;
            // Shown and recorded by hand, so that the return to the map has an inner panel to
            // hide. Hiding only the outer pair screen would leave this one at full alpha, ready to
            // appear at the next visit.
            duoPanel.Show();
            DuoManager.Instance.currentSelectedDuoPanel = duoPanel;

            // The menu button now leads back to the map.
            app.Ok("click sideMenuButton");
            // The flags change with the press itself, and only the alphas below need the wait.
            Assert.False(side.isSelected);
            Assert.False(side.anim.GetBool("SideMenuOpened"));
            Assert.False(DuoManager.Instance.isDuoOpened);
            app.Wait(0.6);
            Assert.Equal(1, Alpha(gc.mapCanvasGroup!));
            Assert.Equal(0, Alpha(DuoManager.Instance.doublePanelCanvasGroup));
            Assert.Equal(0, Alpha(duoPanel));
            Assert.False(duoPanel.blocksRaycasts);
            Assert.Null(DuoManager.Instance.currentSelectedDuoPanel);
            Assert.True(gc.isInMap);
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void Arriving_with_a_pair_starts_the_pair_check_and_the_map_listener()
    {
        var root = SeededRoot(Returning);
        try
        {
            // AtMenu is not used here because the player and the pair must be in place before the
            // menu is reached: the arrival itself reads them and starts the two checks.
            using var app = new AppHarness(dataRoot: root, offline: true, lang: "pt");
            app.Wait(1.5);
            app.Ok("logs");
            MyDatabase.Instance.user = new Player("p1", "Ana", "Campinas", "Manutenção", "77", "pair-1");
            MyDatabase.Instance.pair = Records.QuestionPlan.NewPair("pair-1", "p1", "p2", "Dupla");
            var gc = GameControllers.Instance;
            Assert.False(MapManager.Instance.isMapVerificationStart);
            gc.ChangePanel(gc.menuCanvasGroup!);
            app.Wait(0.7);
            // Offline, the pair check tells the player there is no connection; the map's listener is installed.
            Assert.True(GenericPopup.Instance.isPopupOpen);
            Assert.Equal(LocalizationManager.Instance.GetLocalizedValue("header_no_connection"), GenericPopup.Instance.headerTextMesh!.text);
            Assert.True(MapManager.Instance.isMapVerificationStart);
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void Options_loading_spinner_sounds_and_links()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMenu(root);
            var options = app.Runtime.scene.FindFirst<OptionsPopup>()!;
            // Opening blocks the presses behind the popup at once but takes input only after the
            // fade. Closing does the reverse: input stops at once, and the blocking ends with the
            // fade.
            options.SwitchOptions();
            Assert.True(options.canvasGroup!.blocksRaycasts);
            app.Wait(0.3);
            Assert.True(options.canvasGroup.interactable);
            app.Ok("click optionsSpanishButton");
            Assert.Equal("1", app.Ok("setting languageSelected"));
            Assert.Equal("Jugar", app.Ok("get playGameButtonText text"));
            app.Ok("click switchOptionsButton");
            Assert.False(options.canvasGroup.interactable);
            app.Wait(0.3);
            Assert.Equal(0, options.canvasGroup.alpha);
            Assert.False(options.canvasGroup.blocksRaycasts);

            Loading.Instance.Active(true);
            Assert.Equal("true", app.Ok("get loadingIndicator visible"));
            var car = app.Runtime.scene.FindFirst<Rotate>()!;
            app.Wait(0.9); // 90 degrees about the vertical axis: seen edge-on
            // The turn is about 100 degrees a second, so 0.9 s gives 90. The drawn width follows
            // the cosine of the angle: at 85 or 95 degrees it is about 0.09 in size, which fits
            // the range of 0.1 on the next line.
            Assert.InRange(car.angle.Y, 85, 95);
            Assert.InRange(car.gameObject.scale.X, -0.1f, 0.1f);
            Loading.Instance.Active(false);
            Assert.Equal("false", app.Ok("get loadingIndicator active"));

            var audio = (SilentAudioOutput)app.Runtime.Audio;
            // Drops the sounds recorded up to now, so that the list compared below holds only the
            // three calls that follow.
            audio.Clear();
            AudioSingleton.Instance.PlaySound(4);
            AudioSingleton.Instance.PlaySound(2);
            // Index 9 plays nothing and throws nothing, which is why only two sounds are expected.
            AudioSingleton.Instance.PlaySound(9);
            Assert.Equal(new[] { new PlayedSound(4, 0.5f), new PlayedSound(2, 0.5f) }, audio.Plays);

            GameControllers.Instance.OpenLink("https://semana-seguranca.norvex.example/");
            Assert.Equal("https://semana-seguranca.norvex.example/", app.Runtime.Services.Links.LastOpened);
        }
        finally { DeleteQuietly(root); }
    }

    /// <summary>
    /// The banner can leave in two ways, by its own timer or by a tap. It is shown twice to try
    /// both, and the second showing also proves that it can be used again after it has hidden
    /// itself.
    /// </summary>
    [Fact]
    public void The_sms_banner_slides_down_with_its_text_and_goes_away_by_itself_or_on_a_tap()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var banner = app.Runtime.scene.FindFirst<SmsBanner>()!;
        Assert.Equal("false", app.Ok("get smsBanner visible"));
        banner.Show("Seu código é 123456");
        app.Wait(0.5);
        Assert.True(banner.isShown);
        Assert.Equal(SmsBanner.ShownY, banner.gameObject.localRect.Y, 1);
        Assert.Equal("Seu código é 123456", app.Ok("get smsBannerText text"));
        // The extra half second leaves time for the banner to slide away after its display time
        // has run out.
        app.Wait(SmsBanner.ShownSeconds + 0.5);
        Assert.False(banner.isShown);
        Assert.Equal("false", app.Ok("get smsBanner visible"));

        banner.Show("Outro código");
        app.Wait(0.5);
        app.Ok("click smsBanner");
        app.Wait(0.5);
        Assert.False(banner.isShown);
        Assert.Equal("false", app.Ok("get smsBanner visible"));
    }

    /// <summary>
    /// The first round answers no and the second yes, so the final check also shows that a refusal
    /// does not prevent a later quit.
    /// </summary>
    [Fact]
    public void Quitting_from_the_side_menu_asks_first_and_no_keeps_playing()
    {
        using var app = AtMenu(SeededRoot(Returning));
        var lifetime = app.Runtime.Services.Lifetime;
        for (int round = 0; round < 2; round++)
        {
            // The menu button is pressed only when the menu is closed, since what the press does
            // depends on the menu's state and the first round may leave it either way.
            if (!SideMenu.Instance.IsOpen) app.Ok("click sideMenuButton");
            app.Wait(0.5);
            app.Ok("click quitMenuButton");
            app.Wait(0.4);
            Assert.Equal(LocalizationManager.Instance.GetLocalizedValue("quit_question"), app.Ok("get popupBodyText text"));
            // Asking the question must not request the quit already; in the second round this also
            // shows that the earlier "no" left no request behind.
            Assert.False(lifetime.QuitRequested);
            app.Ok(round == 0 ? "click NegativeButton" : "click PositiveButton");
            app.Wait(0.4);
        }
        Assert.True(lifetime.QuitRequested);
    }

    [Fact]
    public void A_link_no_browser_can_open_is_shown_and_copied_instead_of_lost()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        var links = app.Runtime.Services.Links;
        // Launching is switched on so that opening really is attempted. The opener is a path with
        // a fresh random name, so starting it fails on any machine without opening a browser.
        links.LaunchBrowser = true;
        links.Opener = Path.Combine(Path.GetTempPath(), "no-such-browser-" + Guid.NewGuid().ToString("N"));
        app.Wait(1.5);
        app.Ok("click localizationButtons[0]");
        app.Ok("click setupLanguageButton");
        app.Wait(0.6);
        app.Ok("click beginButton");
        app.Wait(0.6);
        app.Ok("click openTermsLinkButton");
        // Polls for the dialog instead of waiting a fixed time, because it appears only after the
        // attempt to start the opener has failed.
        app.Until(() => app.Do("get genericPopup visible") == "ok true", "the link's dialog");
        var address = links.LastOpened!;
        Assert.StartsWith("https://", address);
        // The same address has to be in the record, on the clipboard and at the end of the
        // message, so the player can paste it or type it.
        Assert.Equal(address, links.LastCopied);
        Assert.Equal(LocalizationManager.Instance.GetLocalizedValue("header_link_not_opened"), app.Ok("get popupHeaderText text"));
        Assert.EndsWith(address, app.Ok("get popupBodyText text"));
    }

    [Fact]
    public void The_terms_and_the_start_screen_never_show_their_texts_over_each_other()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        app.Ok("click localizationButtons[0]");
        app.Ok("click setupLanguageButton");
        app.Wait(0.6);
        var gc = GameControllers.Instance;
        var terms = MyDatabase.Instance.serviceTermsCanvasGroup!;
        void Watch(double seconds)
        {
            // Checks after every frame, about 48 of them for 0.8 s at 60 a second. An overlap
            // lasts only a few frames in the middle of the change, and a single check at the end
            // would miss it.
            for (double t = 0; t < seconds; t += 1.0 / 60)
            {
                app.Frames(1);
                // Up to 0.02 counts as invisible, which tolerates the last trace of one fade in
                // the frame where the other begins.
                Assert.False(gc.beginCanvasGroup!.alpha > 0.02f && terms.alpha > 0.02f,
                    $"start {gc.beginCanvasGroup.alpha:0.00} and terms {terms.alpha:0.00} at once");
            }
        }
        app.Ok("click beginButton");
        Watch(0.8);
        Assert.Equal(1, terms.alpha);
        // Refusing the terms leads back to the start screen, so the same rule is watched in the
        // other direction.
        app.Ok("click denyTermsButton");
        Watch(0.8);
        Assert.Equal(1, gc.beginCanvasGroup!.alpha);
    }
}
