/*
 * Plays the sign-in screens through harness commands and compares what is shown with what is
 * stored in the cloud and on the device. StartToPhoneScreen, PhoneToCode and TypeCode each carry
 * the player one stage further and must run in that order, since each expects the screen the one
 * before it leaves. They also assert the button gates on the way, so a test that calls them
 * repeats those checks. UntilPanel waits for a screen that depends on the service. Tests of the
 * timer and the form buttons skip this walk and work on MyDatabase directly.
 */
using Engine;
using Models;
using Records;
using static App.Tests.SignInSupport;

namespace App.Tests;

/// <summary>
/// The sign-in screens driven as a player would: start button and terms, phone number, SMS code,
/// registration, and the returning player after a restart; the gates of each button; no network.
/// </summary>
[Collection("MainThread")]
public class RegistrationFlowTests
{
    /// <summary>
    /// A fresh folder for each call; handing the same one to several harnesses is what makes them
    /// restarts of one profile.
    /// </summary>
    static string NewRoot() => Path.Combine(Path.GetTempPath(), "signin-" + Guid.NewGuid().ToString("N"));

    /// <summary>From the first start to the phone-number screen: language, start button, terms.</summary>
    static void StartToPhoneScreen(AppHarness app)
    {
        app.Wait(1.5);
        app.Ok("click localizationButtons[0]");
        app.Ok("click setupLanguageButton");
        app.Wait(0.6);
        // A number request made before the services are set up is dropped, so the walk waits here
        // and not at the later screen.
        app.UntilBackendReady();
        app.Ok("click beginButton");
        app.Wait(0.6);
        Assert.Equal("true", app.Ok("get serviceTermsCanvasGroup visible"));
        // Showing the terms stores nothing: the setting is absent until they are accepted, and the
        // number screen stays hidden.
        Assert.Equal("err missing", app.Do("setting acceptTerms"));
        Assert.Equal(0, GameControllers.Instance.phoneNumberCanvasGroup!.alpha);
        app.Ok("click acceptTermsButton"); // goes on to the routing without a second press
        app.Wait(0.6);
        Assert.Equal("1", app.Ok("setting acceptTerms"));
        Assert.Equal("false", app.Ok("get serviceTermsCanvasGroup visible"));
        Assert.Equal("true", app.Ok("get phoneNumberCanvasGroup visible"));
    }

    /// <summary>Types the national number, confirms it in the dialog and waits for the code; returns the code.</summary>
    static string PhoneToCode(AppHarness app, string phone)
    {
        // Cuts off the three characters of the region code, because the dropdown supplies them:
        // +5511987654321 is typed as 11987654321.
        var national = phone[3..];
        app.Ok("clear phoneNumberInputField");
        // Typing appends to the field, so the number goes in as two characters, then the third,
        // then the rest. The button opens exactly at the third.
        app.Ok("type phoneNumberInputField " + national[..2]);
        Assert.Equal("false", app.Ok("get confirmPhoneNumberButton interactable")); // two characters are not enough
        app.Ok("type phoneNumberInputField " + national[2..3]);
        Assert.Equal("true", app.Ok("get confirmPhoneNumberButton interactable"));
        app.Ok("type phoneNumberInputField " + national[3..]);
        Assert.Equal("+55", app.Ok("get regionCodeDropdown text"));
        app.Ok("click confirmPhoneNumberButton");
        app.Wait(0.3);
        Assert.Equal(Text("attention"), DialogHeader);
        // The dialog shows the number with its region code, which proves that dropdown and field
        // were joined correctly.
        Assert.Equal(Text("the_number") + " " + phone + " " + Text("is_correct"), DialogBody);
        app.Ok("click PositiveButton");
        app.Wait(0.6);
        Assert.Equal("true", app.Ok("get smsCanvasGroup visible"));
        Assert.Equal(Text("sms") + " " + phone, app.Ok("get sendToText text"));
        // Both ways off the code screen are closed while the countdown runs: the back button is
        // gone and the resend cannot be pressed.
        Assert.Equal("false", app.Ok("get backToPhoneNumberButton active"));
        Assert.Equal("false", app.Ok("get resendCodeButton interactable"));
        string? code = null;
        // The condition stores what it reads, so the code that ends the wait is also the one
        // returned.
        app.Until(() => (code = CloudPlatform.Sms!.LastCode(phone)) != null, "the SMS");
        return code!;
    }

    static void TypeCode(AppHarness app, string code)
    {
        // An earlier try can have left its digits here, and typing would add to them.
        app.Ok("clear MyDatabase.codeInputField");
        // Five of the six characters must leave the confirm button closed; the last one opens it.
        app.Ok("type MyDatabase.codeInputField " + code[..5]);
        Assert.Equal("false", app.Ok("get MyDatabase.confirmCodeButton interactable"));
        app.Ok("type MyDatabase.codeInputField " + code[5..]);
        Assert.Equal("true", app.Ok("get MyDatabase.confirmCodeButton interactable"));
        app.Ok("click MyDatabase.confirmCodeButton");
    }

    /// <summary>
    /// A panel counts as arrived when it is fully opaque and takes input, so that the next click
    /// finds working controls.
    /// </summary>
    static void UntilPanel(AppHarness app, CanvasGroup panel, string what) =>
        app.Until(() => panel.alpha == 1 && panel.interactable, what);

    /// <summary>
    /// The two cases differ in form and in outcome. With week set, on 26 November, the form asks
    /// for a registration number and no pair is made. Without it, on 27 November, the other form is
    /// shown and a solo pair is stored.
    /// </summary>
    [Theory]
    [InlineData(true, "2019-11-26T10:00:00")]
    [InlineData(false, "2019-11-27T10:00:00")]
    public void A_new_player_registers_through_the_screens_and_is_recognised_after_a_restart(bool week, string clock)
    {
        // The folder, the clock and the phone number are shared by the three starts below, so each
        // finds what the one before it stored.
        var root = NewRoot();
        var phone = TestWorld.NewPhone();
        string me;
        try
        {
            using (var app = new AppHarness(dataRoot: root, lang: "pt", clock: clock, week: week))
            {
                using var log = new LogLines();
                var gc = GameControllers.Instance;
                StartToPhoneScreen(app);
                var code = PhoneToCode(app, phone);
                // The embedded service's SMS shows as a phone notification.
                app.Until(() => app.Do("get smsBanner visible") == "ok true", "the SMS banner");
                Assert.Contains(code, app.Ok("get smsBannerText text"));

                TypeCode(app, code);
                UntilPanel(app, gc.signUpPanelsCanvasGroup!, "the registration forms");
                Assert.False(LoadingShown);
                // The registration forms appear only after the sign-in, so the user is present
                // here. The id is kept for the later starts.
                me = CloudPlatform.Auth.CurrentUser!.UserId;
                Assert.Equal(week ? "true" : "false", app.Ok("get signUpPanel active"));
                Assert.Equal(week ? "false" : "true", app.Ok("get signUpApplePanel active"));

                if (week)
                {
                    app.Ok("type nameInputField Ana Souza");
                    app.Ok("select MyDatabase.divisionDropdown 3");
                    app.Ok("select MyDatabase.unitDropdown 2");
                    Assert.Equal("false", app.Ok("get loginButton interactable")); // the registration number is required
                    app.Ok("type registrationInputField 20191");
                    Assert.Equal("true", app.Ok("get loginButton interactable"));
                    app.Ok("click loginButton");
                }
                else
                {
                    app.Ok("type appleNameInputField Ana Souza");
                    app.Ok("select appleDivisionDropdown 3");
                    Assert.Equal("false", app.Ok("get appleLoginButton interactable"));
                    app.Ok("select appleUnitDropdown 2");
                    Assert.Equal("true", app.Ok("get appleLoginButton interactable")); // no registration number needed
                    app.Ok("click appleLoginButton");
                }
                app.Wait(0.6);
                Assert.Equal(1, gc.menuCanvasGroup!.alpha);
                Assert.True(gc.menuCanvasGroup.interactable);
                Assert.Equal(0, gc.loginCanvasGroup!.alpha);
                // A transparent panel that still blocked raycasts would swallow the clicks meant
                // for the menu behind it.
                Assert.False(gc.loginCanvasGroup.blocksRaycasts);
                // Two levels are tracked separately: the map is the current panel inside the menu,
                // and the menu is the current outer screen.
                Assert.Same(gc.mapCanvasGroup, gc.currentMenuCanvasGroup);
                Assert.Same(gc.menuCanvasGroup, gc.currentCanvasGroup);
                Assert.Equal("true", app.Ok("get tutorialCanvasGroup visible")); // a new player's first arrival

                var divisions = AppSettings.Current.GetStrings("divisions", []);
                var units = AppSettings.Current.GetStrings("units", []);
                var player = TestWorld.Get<Player>("users/" + me)!;
                // Option 0 of a dropdown means no choice, so option 3 is stored as divisions[2]
                // and option 2 as units[1]. The form without a registration number stores an empty
                // text for it.
                Assert.Equal((me, "Ana Souza", week ? "20191" : "", divisions[2], units[1]),
                    (player.playerId, player.playerName, player.playerRegistry, player.playerDivision, player.playerUnit));
                var db = MyDatabase.Instance;
                if (!week) // 27 November: the standard solo pair
                {
                    // The key in the player's record is also the path of the pair, so the lookup
                    // below fails if the two were written with different keys.
                    var key = player.playerPairId;
                    Assert.False(string.IsNullOrEmpty(key));
                    var pair = TestWorld.Get<Pair>("pairs/" + key)!;
                    // In a solo pair the player is both pilot and co-pilot, and the counters start
                    // at zero.
                    Assert.Equal((key, me, me, "Solo - Ana Souza", 0, 0, 0), (pair.pairId, pair.pilotId, pair.coPilotId, pair.pairName, pair.answeredQuestions, pair.correctQuestions, pair.answerTime));
                    // The comparison of the whole JSON also covers the fields that the line above
                    // does not name, such as the planned questions.
                    Assert.Equal(RecordJson.ToCompact(QuestionPlan.NewPair(key, me, me, "Solo - Ana Souza")), RecordJson.ToCompact(pair));
                    Assert.Equal(key, db.pair!.pairId);
                    Assert.Equal(key, db.user!.playerPairId);
                    // The partner copy stays without a pair id, although the same player's db.user
                    // carries the key.
                    Assert.Equal("", RecordJson.Parse<Player>(app.Ok("setting partner"))!.playerPairId);
                    Assert.True(FullScreenPopup.Instance.isOpened); // the first stored pair is a solo one
                }
                else // 26 November: no pair yet
                {
                    Assert.Equal("", player.playerPairId);
                    // Nothing exists under pairs at all, so no pair was written under some other
                    // key either.
                    Assert.Equal("null", app.Ok("db pairs"));
                    Assert.Null(db.pair);
                    // The pair setting exists with an empty value, which differs from the "err
                    // missing" of a setting never written.
                    Assert.Equal("", app.Ok("setting pair"));
                }
                // The device keeps the same record as the cloud, as indented JSON. The offline
                // start further down depends on this copy.
                Assert.Equal(RecordJson.ToIndented(player), StoredSettings.GetString(SettingsKeys.User));
                Assert.False(log.AnyContains(code));
            }

            // The same profile starts again: the start button recognises the signed-in player.
            using (var again = new AppHarness(dataRoot: root, lang: "pt", clock: clock, week: week))
            {
                using var log = new LogLines();
                again.Wait(1.5);
                // The stored sign-in is restored some time after the start, and the start button
                // chooses its route by it.
                again.Until(() => BackendManager.Instance.signedIn, "the stored sign-in");
                var gc = GameControllers.Instance;
                // A known profile starts at the start button; the language is not asked for again.
                Assert.Same(gc.beginCanvasGroup, gc.currentMenuCanvasGroup);
                again.Ok("click beginButton");
                // (Whether the indicator is still up when the press returns depends on how fast the read
                // completes on its thread; that it comes and goes is checked with a held sign-in in PhoneVerificationTests.)
                UntilPanel(again, gc.menuCanvasGroup!, "the menu");
                again.Until(() => !LoadingShown, "loading hidden");
                // The log lines show the route taken: the player was looked up and recognised, not
                // sent to the forms.
                Assert.True(log.Has("Checar usuário"));
                Assert.True(log.Has("Usuário identificado"));
                var db = MyDatabase.Instance;
                Assert.Equal((me, "Ana Souza"), (db.user!.playerId, db.user!.playerName));
                if (!week)
                {
                    // The pair is read after the player, so reaching the menu does not yet mean
                    // that it is there.
                    again.Until(() => log.Has("Login com dupla existente"), "the pair check");
                    again.Frames(2);
                    Assert.Equal("Solo - Ana Souza", db.pair!.pairName);
                    Assert.Equal(db.user!.playerPairId, db.pair!.pairId);
                }
                else
                {
                    // 26 November: still no solo play, and the phone's copy stays without a pair.
                    Assert.True(log.Has("Login com usuário existente"));
                    Assert.Null(db.pair);
                }
                Assert.Contains(new PlayedSound(4, 0.5f), ((SilentAudioOutput)again.Runtime.Audio).Plays);
            }

            // Offline, the stored player opens the game without any cloud access.
            using (var offline = new AppHarness(dataRoot: root, lang: "pt", clock: clock, offline: true))
            {
                using var log = new LogLines();
                offline.Wait(1.5);
                offline.Ok("click beginButton");
                offline.Wait(0.7);
                var gc = GameControllers.Instance;
                Assert.Equal(1, gc.menuCanvasGroup!.alpha);
                Assert.Same(gc.mapCanvasGroup, gc.currentMenuCanvasGroup);
                // With no network the id can only come from the settings stored by the earlier
                // starts.
                Assert.Equal(me, MyDatabase.Instance.user!.playerId);
                // The stored pair comes with the player, so the boards can be played offline.
                if (week) Assert.Null(MyDatabase.Instance.pair);
                else Assert.Equal("Solo - Ana Souza", MyDatabase.Instance.pair!.pairName);
                // Together these lines tell the offline route from the online one: the stored data
                // was loaded and no player check was made.
                Assert.True(log.Has("Dados carregados"));
                Assert.False(log.Has("Checar usuário"));
            }
        }
        finally { try { Directory.Delete(root, true); } catch { } }
    }

    [Fact]
    public void A_wrong_code_lets_the_player_type_again_and_the_countdown_opens_the_resend()
    {
        using var app = new AppHarness(lang: "pt", week: true);
        var gc = GameControllers.Instance;
        var db = MyDatabase.Instance;
        // Must be set before PhoneToCode, which brings up the code screen and with it the
        // countdown.
        db.resendCodeDelay = 2;
        StartToPhoneScreen(app);
        var phone = TestWorld.NewPhone();
        var code = PhoneToCode(app, phone);
        // The full delay still shows, because the code arrived within the first second; two takes
        // the plural word.
        Assert.Equal(Text("resend_code_in") + " 2 " + Text("seconds"), app.Ok("get resendCodeText text"));

        TypeCode(app, code == "000000" ? "111111" : "000000");
        app.Until(() => DialogOpen && !LoadingShown, "the invalid-code dialog");
        app.Frames(2);
        Assert.Equal(Text("header_invalid_code"), DialogHeader);
        app.CloseDialog();
        Assert.Equal("true", app.Ok("get smsCanvasGroup visible")); // the code screen stays

        // Once the countdown is over the player may ask for a new code (or go back to the number).
        app.Wait(2);
        // The countdown has ended by now, since the two seconds waited here come on top of the
        // time spent on the wrong code.
        Assert.Equal(Text("resend_code"), app.Ok("get resendCodeText text"));
        Assert.Equal("true", app.Ok("get backToPhoneNumberButton visible"));
        app.Ok("click resendCodeButton");
        // Asking again starts a new countdown, so both buttons close as they did after the first
        // request.
        Assert.Equal("false", app.Ok("get resendCodeButton interactable"));
        Assert.Equal("false", app.Ok("get backToPhoneNumberButton active"));
        string? fresh = null;
        // LastCode still gives the old code until the new SMS arrives, so the wait is for a
        // different one.
        app.Until(() => (fresh = CloudPlatform.Sms!.LastCode(phone)) != code, "the new code");
        TypeCode(app, fresh!);
        UntilPanel(app, gc.signUpPanelsCanvasGroup!, "the registration forms");
    }

    [Fact]
    public void The_countdown_shows_each_second_and_then_the_resend_caption()
    {
        // The timer is run directly, so the test needs neither the service nor the screens before
        // it.
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var db = MyDatabase.Instance;
        var caption = db.resendCodeText!;

        db.StartCoroutine(db.ResendCodeTimer(1));
        // Read with no frame in between: the coroutine sets the caption and closes the buttons as
        // soon as it is started. One takes the singular word.
        Assert.Equal(Text("resend_code_in") + " 1 " + Text("second"), caption.text);
        Assert.False(db.resendCodeButton!.interactable);
        Assert.False(db.backToPhoneNumberButton!.activeSelf);
        // The two waits enclose the end of the second: at 0.9 s the caption still counts, at 1.1 s
        // it has changed.
        app.Wait(0.9);
        Assert.Equal("Reenviar código em 1 segundo", caption.text);
        app.Wait(0.2);
        Assert.Equal("Reenviar código", caption.text);
        Assert.True(db.resendCodeButton.interactable);
        Assert.True(db.backToPhoneNumberButton.activeSelf);

        db.StartCoroutine(db.ResendCodeTimer(3));
        // The list starts with the caption set on starting, so "3 segundos" is its first entry
        // before any frame runs.
        var seen = new List<string> { caption.text };
        // At 60 frames a second this is four seconds, one more than the countdown, so the final
        // caption is seen too.
        for (int i = 0; i < 4 * 60; i++)
        {
            app.Frames(1);
            // Only changes are recorded, so the comparison proves the order and that no number is
            // skipped or shown twice.
            if (caption.text != seen[^1]) seen.Add(caption.text);
        }
        Assert.Equal(new[] { "Reenviar código em 3 segundos", "Reenviar código em 2 segundos", "Reenviar código em 1 segundo", "Reenviar código" }, seen);

        // Nothing to count: the caption and the buttons come back at once.
        db.resendCodeButton.interactable = false;
        // The button was closed by hand just before, so finding it open afterwards shows that a
        // timer of zero seconds opens it.
        db.StartCoroutine(db.ResendCodeTimer(0));
        Assert.Equal("Reenviar código", caption.text);
        Assert.True(db.resendCodeButton.interactable);
    }

    /// <summary>
    /// Each refused row leaves out exactly one field its form requires, so a failure points at one
    /// rule. The apple form requires no registration number: its accepted row has none.
    /// </summary>
    public static IEnumerable<object[]> FormCases() => new[]
    {
        // form, name, registration, division, unit, enabled
        new object[] { "phone", "Ana", "123", 1, 1, true },
        new object[] { "phone", "Ana", "", 1, 1, false },
        new object[] { "phone", "", "123", 1, 1, false },
        new object[] { "phone", "Ana", "123", 0, 1, false },
        new object[] { "phone", "Ana", "123", 1, 0, false },
        new object[] { "apple", "Ana", "", 1, 1, true },
        new object[] { "apple", "", "123", 1, 1, false },
        new object[] { "apple", "Ana", "", 0, 2, false },
        new object[] { "apple", "Ana", "9", 2, 0, false },
    };

    [Fact]
    public void The_submit_buttons_need_every_field_the_form_asks_for()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var db = MyDatabase.Instance;
        // One app serves all the rows. That works because each pass sets all four inputs of the
        // form, leaving nothing over from the row before.
        foreach (var c in FormCases())
        {
            bool phoneForm = (string)c[0] == "phone";
            // Picks the matching set of controls, so the steps below are the same for both forms.
            var (name, registration, division, unit, button) = phoneForm
                ? (db.nameInputField!, db.registrationInputField!, db.divisionDropdown!, db.unitDropdown!, db.loginButton!)
                : (db.appleNameInputField!, db.appleRegistrationInputField!, db.appleDivisionDropdown!, db.appleUnitDropdown!, db.appleLoginButton!);
            name.text = (string)c[1];
            registration.text = (string)c[2];
            division.value = (int)c[3];
            unit.value = (int)c[4];
            // The button is read without running a frame, so setting the last input must already
            // have updated it. The message prints the row that failed.
            Assert.True((bool)c[5] == button.interactable, string.Join(", ", c));
        }
    }

    [Fact]
    public void Without_network_nothing_is_sent_or_written_and_the_start_button_needs_a_stored_player()
    {
        using var app = new AppHarness(lang: "pt", week: true);
        var db = MyDatabase.Instance;
        var gc = GameControllers.Instance;
        StartToPhoneScreen(app);
        var phone = TestWorld.NewPhone();

        app.Ok("network off");
        app.Ok("type phoneNumberInputField " + phone[3..]);
        app.Ok("click confirmPhoneNumberButton");
        app.Wait(0.3);
        Assert.Equal(Text("header_no_connection"), DialogHeader);
        app.CloseDialog();
        // The player stays on the number screen with the number still in the field; PhoneToCode
        // clears it before typing it again.
        Assert.Equal("true", app.Ok("get phoneNumberCanvasGroup visible"));

        app.Ok("network on");
        var code = PhoneToCode(app, phone);
        app.Ok("network off");
        TypeCode(app, code);
        app.Wait(0.3);
        Assert.Equal(Text("header_no_connection"), DialogHeader);
        app.CloseDialog();
        // The code was stopped before the service, so nobody is signed in and the same code can be
        // used later.
        Assert.Null(CloudPlatform.Auth.CurrentUser);
        // The resend opens only after the countdown, so its configured length is waited out here.
        app.Wait(db.resendCodeDelay);
        app.Ok("click resendCodeButton");
        app.Wait(0.3);
        Assert.Equal(Text("header_no_connection"), DialogHeader);
        Assert.Equal(Text("resend_code"), app.Ok("get resendCodeText text")); // no countdown for a resend that cannot go
        app.CloseDialog();

        // Signed in, but the form is submitted offline: nothing is written.
        app.Ok("network on");
        // The offline resend sent nothing, so the first code is still the valid one.
        TypeCode(app, code);
        UntilPanel(app, gc.signUpPanelsCanvasGroup!, "the registration forms");
        app.Ok("network off");
        app.Ok("type nameInputField Ana");
        app.Ok("type registrationInputField 1");
        app.Ok("select MyDatabase.divisionDropdown 1");
        app.Ok("select MyDatabase.unitDropdown 1");
        app.Ok("click loginButton");
        app.Wait(0.3);
        Assert.Equal(Text("header_no_connection"), DialogHeader);
        // Nothing was written in either place: no user in the cloud, and no user setting on the
        // device.
        Assert.Equal("null", app.Ok("db users"));
        Assert.Equal("err missing", app.Do("setting user"));
        Assert.Equal(0, gc.menuCanvasGroup!.alpha);
        app.CloseDialog();

        // The start button offline with nobody stored: the no-connection dialog, signed in or not.
        gc.ChangeMenuPanel(gc.beginCanvasGroup!);
        app.Wait(0.6);
        // This first press is made while signed in, to show that a sign-in alone does not open the
        // game offline.
        Assert.True(BackendManager.Instance.signedIn);
        app.Ok("click beginButton");
        app.Wait(0.3);
        Assert.Equal(Text("header_no_connection"), DialogHeader);
        app.CloseDialog();
        CloudPlatform.Auth.SignOut();
        // signedIn follows the sign-out with a delay; pressing earlier would repeat the signed-in
        // case.
        app.Until(() => !BackendManager.Instance.signedIn, "the sign-out");
        app.Ok("click beginButton");
        app.Wait(0.3);
        Assert.Equal(Text("header_no_connection"), DialogHeader);
        Assert.Equal("true", app.Ok("get beginCanvasGroup visible"));
        // Without a network the start button does not lead to the number screen, where no request
        // could be sent.
        Assert.Equal(0, gc.phoneNumberCanvasGroup!.alpha);
    }

    [Fact]
    public void Refusing_the_terms_stores_nothing_and_the_links_follow_the_language()
    {
        using var app = new AppHarness(lang: "es", week: true);
        app.Wait(1.5);
        app.Ok("click setupLanguageButton"); // the system language, Spanish
        app.Wait(0.6);
        app.Ok("click beginButton");
        app.Wait(0.6);
        app.Ok("click openTermsLinkButton");
        var links = app.Runtime.Services.Links;
        // The trailing slash is removed so that the paths added below, which begin with one, do
        // not produce two.
        var site = AppSettings.Current.SiteAddress.TrimEnd('/');
        Assert.Equal(site + "/termo-e-condicoes-de-uso-spn/", links.LastOpened);
        app.Ok("click denyTermsButton");
        app.Wait(0.6);
        Assert.Equal("err missing", app.Do("setting acceptTerms"));
        Assert.Equal("false", app.Ok("get serviceTermsCanvasGroup visible"));
        Assert.Equal("true", app.Ok("get beginCanvasGroup visible"));
        // The list covers the time since the start, so neither the walk to the terms nor the
        // refusal played a sound.
        Assert.Empty(((SilentAudioOutput)app.Runtime.Audio).Plays);

        var db = MyDatabase.Instance;
        db.OpenBoardsLink();
        Assert.Equal(site + "/elementor-44/", links.LastOpened);
        // Index 0 switches to Portuguese. The links are built when they are opened, so the same
        // two calls now lead to other addresses.
        LocalizationManager.Instance.LoadLocalizedText(0);
        db.OpenBoardsLink();
        Assert.Equal(site + "/", links.LastOpened);
        db.OpenTermsLink();
        Assert.Equal(site + "/termo-e-condicoes-de-uso-pt/", links.LastOpened);
    }

    [Fact]
    public void When_the_phone_verifies_the_number_by_itself_the_identified_dialog_comes_and_the_player_is_signed_in()
    {
        // autoVerify makes the embedded service complete the verification itself, so no step of
        // this test types a code.
        using var app = new AppHarness(lang: "pt", week: true, autoVerify: 0.3);
        using var log = new LogLines();
        var gc = GameControllers.Instance;
        StartToPhoneScreen(app);
        // The returned code is left unused on purpose; the helper is called to reach the code
        // screen.
        PhoneToCode(app, TestWorld.NewPhone());
        // Nobody types: the service verifies the number and the sign-in goes on by itself.
        app.Until(() => log.Has("Verification successful"), "the automatic verification");
        app.Frames(1);
        Assert.Equal(Text("header_identified_code"), DialogHeader);
        Assert.Equal(Text("body_identified_code"), DialogBody);
        UntilPanel(app, gc.signUpPanelsCanvasGroup!, "the registration forms");
        Assert.NotNull(CloudPlatform.Auth.CurrentUser);
        Assert.True(MyDatabase.Instance.loginSMS!._autoCredential);
        // The code field is still empty, so the sign-in cannot have come from typed input.
        Assert.Equal("", MyDatabase.Instance.codeInputField!.text);
    }

    [Fact]
    public void A_number_the_service_refuses_gets_a_dialog_and_the_player_stays_on_the_number_screen()
    {
        using var app = new AppHarness(lang: "pt", week: true);
        var gc = GameControllers.Instance;
        StartToPhoneScreen(app);
        // Three characters are enough to open the confirm button but too few for the service, so
        // the refusal comes from there.
        app.Ok("type phoneNumberInputField 123");
        app.Ok("click confirmPhoneNumberButton");
        app.Wait(0.3);
        app.Ok("click PositiveButton");
        // The header is compared as well, because the dialog that asks whether the number is
        // correct would also satisfy DialogOpen.
        app.Until(() => DialogOpen && DialogHeader == Text("header_number_refused"), "the refusal");
        Assert.Equal(Text("body_number_refused"), DialogBody);
        app.CloseDialog();
        UntilPanel(app, gc.phoneNumberCanvasGroup!, "the number screen again");
        Assert.Equal("123", app.Ok("get phoneNumberInputField text")); // to correct, not to type again
    }

    [Fact]
    public void Names_are_stored_trimmed_a_blank_name_is_refused_and_the_registration_number_keeps_what_was_typed()
    {
        using var app = new AppHarness(lang: "pt", week: true, clock: "2019-11-26T10:00:00");
        var gc = GameControllers.Instance;
        StartToPhoneScreen(app);
        var phone = TestWorld.NewPhone();
        TypeCode(app, PhoneToCode(app, phone));
        UntilPanel(app, gc.signUpPanelsCanvasGroup!, "the registration forms");
        var db = MyDatabase.Instance;
        app.Ok("select MyDatabase.divisionDropdown 1");
        app.Ok("select MyDatabase.unitDropdown 1");
        app.Ok("type registrationInputField 12.345-6/b");
        Assert.Equal("12.345-6/b", app.Ok("get registrationInputField text"));
        foreach (var ch in "   ") db.nameInputField!.text += ch; // spaces only
        // The spaces were put into the field directly, so the form is judged again by hand before
        // the button is read.
        db.CheckUserInfo();
        Assert.Equal("false", app.Ok("get loginButton interactable"));
        // Typing appends, so the field holds three spaces, the name and two more spaces. A stored
        // "Ana Souza" therefore shows trimming at both ends.
        app.Ok("type nameInputField Ana Souza  ");
        Assert.Equal("true", app.Ok("get loginButton interactable"));
        app.Ok("click loginButton");
        var me = CloudPlatform.Auth.CurrentUser!.UserId;
        // The record is written some time after the press, so it is awaited before its fields are
        // read.
        app.Until(() => TestWorld.Get<Player>("users/" + me) != null, "the player's record");
        var player = TestWorld.Get<Player>("users/" + me)!;
        // Only the name is tidied; the registration number keeps its dots, dash, slash and letter.
        Assert.Equal(("Ana Souza", "12.345-6/b"), (player.playerName, player.playerRegistry));

        // Long input stops at the limit; control characters are never taken.
        Assert.Equal(SignInScreens.RegistrationLimit, db.registrationInputField!.characterLimit);
        // 0x85 is a control character above the ASCII range, so a test for codes below 0x20 would
        // let it through; the tab covers the low range.
        Assert.False(db.registrationInputField.Accepts(0x85));
        Assert.False(db.registrationInputField.Accepts('\t'));
    }
}
