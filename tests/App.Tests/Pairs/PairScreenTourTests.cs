/*
 * Walks a pilot from creating a code, through a pending request, to the complete pair, and checks
 * at each stop that the texts fit. The theory runs the whole path once per language. Every step
 * relies on the one before it: Settle steps frames until the screen reaches a state, popups are
 * closed, and only then does Shot measure the texts and take the picture. The co-pilot has no
 * phone here; its request is an invite written straight to the cloud.
 */
using System.Diagnostics;
using Models;
using Records;

namespace App.Tests;

/// <summary>
/// The pair screen's three states reached through the real protocol, in both languages: every text
/// fits its box. Under a display with SCREENS_OUT set it saves the screenshots as well.
/// </summary>
[Collection("MainThread")]
public class PairScreenTourTests
{
    /// <summary>
    /// Steps one frame at a time until the condition holds, and fails after 15 seconds of real time
    /// with a description of the screen.
    /// </summary>
    static void Settle(ScreenSession s, Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            // The message is built on every pass, not only on failure, so Describe has to cope
            // with screen fields that are still null.
            Assert.True(sw.Elapsed.TotalSeconds < 15, "the screen never got there: " + Describe());
            s.Frames(1);
            Thread.Sleep(1);
        }
        // Once the condition holds, runs 3 x 0.5 = 1.5 more seconds of screen time, with short
        // real pauses, so fades and late answers can finish before a picture.
        for (int i = 0; i < 3; i++)
        {
            s.Wait(0.5);
            Thread.Sleep(20);
        }
    }

    static string Describe()
    {
        var d = DuoManager.Instance;
        return $"open {d.isDuoOpened}, panel {d.currentSelectedDuoPanel?.name}, co-pilot '{d.pairOwnerCoPilotNameText?.text}', request {d.acceptRejectPanel?.activeSelf}, invite {d.invite?.code} {d.invite?.status}, busy {GameControllers.Instance.isBusy}, loading {Loading.Instance.car?.activeSelf}";
    }

    /// <summary>
    /// Measures before saving, so an overflow fails the test and names each problem. Portuguese
    /// files carry no suffix: "pair-pending.png" against "pair-pending-es.png".
    /// </summary>
    static void Shot(ScreenSession s, string state, string lang)
    {
        var problems = TextFit.Overflows(s.Runtime.scene, s.Runtime.TextMeasurer);
        Assert.True(problems.Count == 0, state + " (" + lang + "):\n" + string.Join("\n", problems));
        s.Shot(lang == "pt" ? state + ".png" : state + "-" + lang + ".png");
    }

    static void OpenPairScreen(ScreenSession s)
    {
        s.Ok("click sideMenuButton");
        s.Wait(0.5);
        s.Ok("click pairMenuButton");
    }

    [Theory]
    [InlineData("pt")]
    [InlineData("es")]
    public void Pilot_with_a_code_with_a_pending_co_pilot_and_the_complete_pair_fit_their_texts(string lang)
    {
        var settings = new Dictionary<string, int> { ["languageSelected"] = lang == "pt" ? 0 : 1, ["seeTutorial"] = 1, ["openCam"] = 1, ["acceptTerms"] = 1 };
        using var s = new ScreenSession(settings, lang, offline: false);
        // The first event day: from the second on, invites of players without a pair are cleared.
        s.Ok("clock 2019-11-26T10:00:00");
        s.Wait(1.6);
        var signedIn = TestWorld.SignIn();
        var banner = s.Runtime.scene.FindFirst<SmsBanner>()!;
        // Waits for the SMS banner to appear before hiding it; hidden too early, it could still
        // come up over the screens being measured.
        Settle(s, () => banner.isShown);
        banner.Hide();
        s.Wait(0.6);
        var me = TestWorld.Player(signedIn.UserId, "Ana Beatriz Souza", unit: "Campinas", division: "Manutenção");
        TestWorld.Put(me);
        var coPilot = TestWorld.Player("copilot-" + lang, "Joaquín Pérez", unit: "Córdoba", division: "Saúde e Segurança");
        TestWorld.Put(coPilot);
        // The same player is held in memory and in the cloud, because the pair screen works with
        // both.
        MyDatabase.Instance.user = me;
        var gc = GameControllers.Instance;
        gc.ChangePanel(gc.menuCanvasGroup!);
        gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
        s.Wait(0.8);

        var duo = DuoManager.Instance;
        OpenPairScreen(s);
        Settle(s, () => duo.currentSelectedDuoPanel == duo.createEnterCanvasGroup);
        // Scripts the random source so that the generated code is 7KQ2, the code under which the
        // co-pilot's request is written later.
        duo.codeRandom = new ScriptedRandom(ScriptedRandom.For("7KQ2"));
        duo.pairNameInputField!.text = "Pit Stop Seguro";
        s.Ok("click createPairButton");
        Settle(s, () => duo.codeText!.text == "7KQ2" && !GameControllers.Instance.isBusy);
        s.Ok("click fullScreenPopupCloseButton");
        s.Wait(0.6);
        Shot(s, "pair-pilot-code", lang);
        s.Ok("click shareButton");
        s.Wait(0.6);
        Shot(s, "share-code", lang);
        s.Ok("click closeShareButton");
        s.Wait(0.5);

        // The co-pilot's phone sends the code; the pilot, still on the pair screen, sees the request arrive.
        TestWorld.Put(new Invite("Pit Stop Seguro", me.playerId, coPilot.playerId, "7KQ2", InviteStatus.Pending, new List<string>()));
        // The name alone is not enough: the accept panel must be on, the loading indicator off and
        // the pilot panel fully opaque, or the picture would catch a half-drawn state.
        Settle(s, () => duo.pairOwnerCoPilotNameText!.text == "Joaquín Pérez" && duo.acceptRejectPanel!.activeSelf
            && !Loading.Instance.car!.activeSelf && duo.pilotCanvasGroup!.alpha == 1);
        Shot(s, "pair-pending", lang);

        s.Ok("click acceptUserButton");
        s.Wait(0.5);
        s.Ok("click PositiveButton");
        // Waits for the full-screen popup too, since the next step clicks its close button.
        Settle(s, () => duo.confirmationCoPilotNameText!.text == "Joaquín Pérez" && FullScreenPopup.Instance.isOpened);
        s.Ok("click fullScreenPopupCloseButton");
        s.Wait(0.6);
        Assert.Equal(InviteStatus.Complete, TestWorld.Get<Invite>(DbPaths.Invite("7KQ2"))!.status);
        Shot(s, "pair-complete", lang);
    }
}
