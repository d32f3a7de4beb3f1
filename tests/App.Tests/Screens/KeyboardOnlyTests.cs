using System.Diagnostics;
using Cloud;
using Models;
using Records;

namespace App.Tests;

/// <summary>The whole game without a mouse: every step below is a key press (automation `key`), as a player at a keyboard would.</summary>
[Collection("MainThread")]
public class KeyboardOnlyTests
{
    /// <summary>Presses Tab until the focus ring is on the element (named as the automation names it).</summary>
    static void TabTo(AppHarness app, string element)
    {
        var path = app.Ok($"get {element} path");
        var name = path[(path.LastIndexOf('/') + 1)..];
        for (int i = 0; i < 30; i++)
        {
            if (app.Ok("focus") == name) return;
            app.Ok("key Tab");
        }
        throw new Xunit.Sdk.XunitException($"Tab never reached {element} (focus: {app.Ok("focus")})");
    }

    /// <summary>Runs frames, letting real time pass for the cloud's answers, until the property reads the value.</summary>
    static void Until(AppHarness app, string element, string prop, string value, double realSeconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (app.Do($"get {element} {prop}") != "ok " + value)
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException($"{element} {prop} never read {value}");
            app.Frames(2);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_new_player_registers_and_answers_a_question_with_the_keyboard_alone()
    {
        // The second event day: a player who registers without a pair gets a solo pair and can play at once.
        using var app = new AppHarness(clock: "2019-11-27T10:00:00", week: false, lang: "pt");
        Until(app, "setupLanguageButton", "interactable", "true");
        TabTo(app, "localizationButtons[0]");
        app.Ok("key Enter");
        TabTo(app, "setupLanguageButton");
        app.Ok("key Enter");
        Until(app, "beginButton", "interactable", "true");
        TabTo(app, "beginButton");
        app.Ok("key Space");
        Until(app, "acceptTermsButton", "interactable", "true");
        TabTo(app, "acceptTermsButton");
        app.Ok("key Enter");
        Until(app, "phoneNumberCanvasGroup", "interactable", "true");
        app.UntilBackendReady();

        var phone = TestWorld.NewPhone();
        // A screen that asks for one thing takes the typing at once, and Enter answers the dialog's "yes".
        app.Ok($"key \"{phone[3..]}\"");
        Assert.Equal("phoneNumberInputField", app.Ok("focus"));
        app.Ok("key Enter"); // submits the number: the confirmation dialog
        Until(app, "PositiveButton", "interactable", "true");
        app.Ok("key Enter");
        Until(app, "smsCanvasGroup", "interactable", "true");
        var code = "";
        var sw = Stopwatch.StartNew();
        while ((code = CloudPlatform.Sms!.LastCode(phone) ?? "") == "" && sw.Elapsed.TotalSeconds < 10) { app.Frames(1); Thread.Sleep(5); }
        app.Ok($"key \"{code}\"");
        app.Ok("key Enter"); // submits the code
        Until(app, "signUpPanelsCanvasGroup", "interactable", "true");

        TabTo(app, "appleNameInputField");
        app.Ok("key \"Teo Teclado\"");
        app.Ok("key Tab");
        Assert.Equal("appleRegistrationInputField", app.Ok("focus")); // optional here: left empty
        app.Ok("key Tab");
        Assert.Equal("appleDivisionDropdown", app.Ok("focus"));
        app.Ok("key Enter"); // the list opens
        app.Ok("key Down");
        app.Ok("key Down");
        app.Ok("key Enter"); // the second division
        app.Ok("key Tab");
        app.Ok("key Down"); // closed, the arrows step through the units: the first one
        TabTo(app, "appleLoginButton");
        app.Ok("key Enter");
        Until(app, "menuCanvasGroup", "visible", "true");

        var me = CloudPlatform.Auth.CurrentUser!.UserId;
        var player = TestWorld.Get<Player>("users/" + me)!;
        var divisions = OrgNames.Stored(OrgNames.Divisions);
        var units = OrgNames.Stored(OrgNames.Units);
        Assert.Equal(("Teo Teclado", divisions[1], units[0]), (player.playerName, player.playerDivision, player.playerUnit));

        // What a new player sees first (messages, the tutorial) is closed with Escape, or Enter on its button.
        for (int i = 0; i < 12 && app.Ok("get playGameButton blocker") != ""; i++)
        {
            app.Ok("key Escape");
            app.Wait(0.6);
        }
        Assert.Equal("", app.Ok("get playGameButton blocker"));
        // To the camera; it asks once for permission, then the start button is pressed again.
        for (int i = 0; i < 4 && app.Ok("get ARObjects active") != "true"; i++)
        {
            if (app.Ok("get PositiveButton visible") == "true") TabTo(app, "PositiveButton");
            else TabTo(app, "playGameButton");
            app.Ok("key Enter");
            app.Wait(1.5);
        }
        Assert.Equal("true", app.Ok("get ARObjects active"));

        // Keys 1 to 4 swing the camera to a board; the solo player's question of the day opens from the dialog.
        var pair = TestWorld.Get<Pair>("pairs/" + player.playerPairId)!;
        app.Ok("key 1");
        Until(app, "PositiveButton", "interactable", "true");
        TabTo(app, "PositiveButton");
        app.Ok("key Enter");
        Until(app, "answers[0]", "interactable", "true");
        TabTo(app, "answers[0]");
        app.Ok("key Enter");
        Until(app, "PositiveButton", "interactable", "true"); // "confirm the answer?"
        TabTo(app, "PositiveButton");
        app.Ok("key Enter");

        var sw2 = Stopwatch.StartNew();
        Pair? after = null;
        while (sw2.Elapsed.TotalSeconds < 15)
        {
            after = TestWorld.Get<Pair>("pairs/" + pair.pairId);
            if (after != null && after.pilotQuestions.Concat(after.coPilotQuestions).Any(q => q.isAnswered)) break;
            app.Frames(2);
            Thread.Sleep(5);
        }
        Assert.NotNull(after);
        Assert.Contains(after!.pilotQuestions.Concat(after.coPilotQuestions), q => q.isAnswered);
    }
}
