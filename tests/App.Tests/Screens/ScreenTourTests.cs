/*
 * Drives the real app through ScreenSession, puts it into one screen state after another and fails
 * when a visible text outgrows its box. A theory runs once for "pt" and once for "es", with a
 * fresh session on its own temporary profile each time. States are reached partly by typed and
 * clicked commands and partly by calling the controllers or writing their texts directly, which
 * skips login and server data. Step then ends each state: it lets frames run, measures the texts
 * and saves the picture. The controllers come from static Instance properties, read once the
 * session exists.
 */
using Engine;

namespace App.Tests;

/// <summary>
/// Walks every screen of the app in both languages and checks that each visible text fits its box.
/// Run with SCREENS_OUT=folder under xvfb-run to get the screenshots of each state as well.
/// </summary>
[Collection("MainThread")]
public class ScreenTourTests
{
    /// <summary>
    /// Shared by the tests, so each one copies it into a new dictionary before adding
    /// languageSelected (0 for "pt", 1 for "es") instead of changing this one.
    /// </summary>
    static readonly Dictionary<string, int> Returning = new() { ["seeTutorial"] = 1, ["openCam"] = 1, ["acceptTerms"] = 1 };

    /// <summary>
    /// Joins the whole list into the failure message, so one run shows all overflows of the state.
    /// TextFit allows 2 units of slack: in a box 40 high, a text needing 42 passes and one needing
    /// 43 is reported.
    /// </summary>
    static void AssertFits(ScreenSession s, string state)
    {
        var problems = TextFit.Overflows(s.Runtime.scene, s.Runtime.TextMeasurer);
        Assert.True(problems.Count == 0, state + ":\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Waits first because TextFit skips invisible texts, and the default 0.6 seconds outlasts the
    /// 0.25 fade of ShowPanel. The check comes before the screenshot, so a state that fails leaves
    /// no picture. "menu" is saved as menu.png for "pt" and as menu-es.png for "es".
    /// </summary>
    static void Step(ScreenSession s, string state, string lang, double wait = 0.6)
    {
        s.Wait(wait);
        AssertFits(s, state + " (" + lang + ")");
        s.Shot(lang == "pt" ? state + ".png" : state + "-" + lang + ".png");
    }

    /// <summary>
    /// Returns while the fade has only begun. Raycasts are blocked at once, but the panel becomes
    /// interactable only on completion, so frames must run before anything on it is clicked.
    /// </summary>
    static void ShowPanel(CanvasGroup panel)
    {
        panel.blocksRaycasts = true;
        panel.FadeTo(1, 0.25f).OnComplete(() => panel.interactable = true);
    }

    [Theory]
    [InlineData("pt")]
    [InlineData("es")]
    public void Login_screens_fit_their_texts(string lang)
    {
        // The block disposes this session before the next one is created; both clear the shared
        // MainThread state. With no stored settings, the app stops at the language choice.
        using (var s = new ScreenSession(lang: lang))
        {
            Step(s, "language", lang, 1.5);
        }
        // A stored languageSelected takes the app past the language choice to the start screen.
        using var app = new ScreenSession(new Dictionary<string, int> { ["languageSelected"] = lang == "pt" ? 0 : 1 }, lang);
        Step(app, "start", lang, 1.6);
        var gc = GameControllers.Instance;
        var db = MyDatabase.Instance;

        // Laid over the current panel instead of going through ChangeMenuPanel, so it has to be
        // hidden by hand before the next state.
        ShowPanel(db.serviceTermsCanvasGroup!);
        Step(app, "terms", lang);
        db.serviceTermsCanvasGroup!.Hide();

        gc.ChangeMenuPanel(gc.phoneNumberCanvasGroup!);
        Step(app, "phone", lang);
        gc.ChangeMenuPanel(db.smsCanvasGroup!);
        app.Wait(0.1);
        // No number was submitted on the way here, so the test composes the line with a sample
        // number.
        db.sendToText!.text = LocalizationManager.Instance.GetLocalizedValue("sms") + " +5511912345678";
        Step(app, "sms", lang);
        gc.ChangeMenuPanel(gc.signUpPanelsCanvasGroup!);
        Step(app, "signup", lang);
        // Both sign-up forms sit in the group already on screen; swapping them by activation
        // involves no fade, hence the shorter wait below.
        gc.signUpPanel!.SetActive(false);
        gc.signUpApplePanel!.SetActive(true);
        db.platesLinkButton2!.SetActive(true);
        Step(app, "signup-alternative", lang, 0.2);
    }

    [Theory]
    [InlineData("pt")]
    [InlineData("es")]
    public void Entries_as_long_as_their_fields_take_fit_their_boxes(string lang)
    {
        var settings = new Dictionary<string, int>(Returning) { ["languageSelected"] = lang == "pt" ? 0 : 1 };
        using var s = new ScreenSession(settings, lang);
        s.Wait(1.6);
        var gc = GameControllers.Instance;
        var db = MyDatabase.Instance;
        // A name of the 40 characters the field takes, a registration number of its 20, a pair name of its 24.
        const string name = "Maria Aparecida dos Santos Oliveira Lima", registration = "MG-2019-000045678912", pairName = "Pit Stop Seguro dos Camp";
        gc.ChangeMenuPanel(gc.signUpPanelsCanvasGroup!);
        s.Wait(0.6);
        s.Ok("type nameInputField " + name);
        s.Ok("type registrationInputField " + registration);
        // Proves that the fields kept all 40 and 20 characters. If they cut the input, the fit
        // check would pass on a shorter text.
        Assert.Equal((name, registration), (db.nameInputField!.text, db.registrationInputField!.text));
        Step(s, "signup-long", lang);
        gc.signUpPanel!.SetActive(false);
        gc.signUpApplePanel!.SetActive(true);
        s.Ok("type appleNameInputField " + name);
        s.Ok("type appleRegistrationInputField " + registration);
        Step(s, "signup-alternative-long", lang);

        gc.ChangePanel(gc.menuCanvasGroup!);
        // Login is bypassed, so the test itself records the map as the current menu panel before
        // it calls ChangeMenuPanel.
        gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
        s.Wait(1);
        var duo = DuoManager.Instance;
        gc.ChangeMenuPanel(duo.doublePanelCanvasGroup!);
        ShowPanel(duo.createEnterCanvasGroup!);
        s.Wait(0.6);
        s.Ok("type DuoManager.pairNameInputField " + pairName);
        Assert.Equal(pairName, duo.pairNameInputField!.text);
        Step(s, "pair-create-long", lang);
    }

    /// <summary>
    /// One session passes through all these states, so each overlay is closed before the next
    /// opens; otherwise its texts would be measured and pictured again in later states. The side
    /// menu, tutorial and options are toggles, called once to open and once to close.
    /// </summary>
    [Theory]
    [InlineData("pt")]
    [InlineData("es")]
    public void Menu_screens_and_overlays_fit_their_texts(string lang)
    {
        var settings = new Dictionary<string, int>(Returning) { ["languageSelected"] = lang == "pt" ? 0 : 1 };
        using var s = new ScreenSession(settings, lang);
        s.Wait(1.6);
        var gc = GameControllers.Instance;
        gc.ChangePanel(gc.menuCanvasGroup!);
        gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
        Step(s, "menu", lang, 1);

        s.Ok("click sideMenuButton");
        Step(s, "menu-sidemenu", lang);
        s.Ok("click sideMenuButton");
        s.Wait(0.5);

        // Play without camera permission: the two-button permission dialog.
        s.Ok("click playGameButton");
        Step(s, "dialog", lang);
        s.Ok("click NegativeButton");
        s.Wait(0.5);

        FullScreenPopup.Instance.Setup(FullScreenStatus.DuoComplete);
        Step(s, "fullscreen", lang);
        s.Ok("click fullScreenPopupCloseButton");
        s.Wait(0.5);

        var duo = DuoManager.Instance;
        gc.ChangeMenuPanel(duo.doublePanelCanvasGroup!);
        ShowPanel(duo.createEnterCanvasGroup!);
        Step(s, "pair-create", lang);
        duo.createEnterCanvasGroup!.Hide();
        // No pair exists in this offline session, so the texts are filled with samples, including
        // a partner who has not joined yet.
        duo.pairOwnerPairName!.text = "Pit Stop Seguro";
        duo.pairOwnerPilotNameText!.text = "Ana Beatriz Souza";
        duo.pairOwnerPilotUnitDivisionText!.text = "Manutenção * Campinas";
        duo.pairOwnerCoPilotNameText!.text = LocalizationManager.Instance.GetLocalizedValue("waiting_player");
        duo.pairOwnerCoPilotUnitDivisionText!.text = "***";
        duo.codeText!.text = "7KQ2";
        ShowPanel(duo.pilotCanvasGroup!);
        Step(s, "pair-pilot", lang);
        duo.pilotCanvasGroup!.Hide();
        duo.confirmationPairName!.text = "Pit Stop Seguro";
        duo.confirmationPilotNameText!.text = "Ana Beatriz Souza";
        duo.confirmationPilotUnitDivisionText!.text = "Manutenção * Campinas";
        duo.confirmationCoPilotNameText!.text = "Joaquín Pérez";
        duo.confirmationCoPilotUnitDivisionText!.text = "Logística * Córdoba";
        ShowPanel(duo.navigatorConfirmationCanvasGroup!);
        Step(s, "pair-confirmation", lang);

        var ranking = RankingManager.Instance;
        gc.ChangeMenuPanel(gc.mapCanvasGroup!);
        s.Wait(0.6);
        // The ranking panel's CanvasGroup sits on the manager's own object.
        gc.ChangeMenuPanel(ranking.gameObject.GetComponent<CanvasGroup>()!);
        Step(s, "ranking", lang);
        ShowPanel(ranking.filterCanvasGroup!);
        Step(s, "ranking-filter", lang);
        ranking.filterCanvasGroup!.Hide();

        gc.SwitchTutorial();
        Step(s, "tutorial", lang);
        gc.SwitchTutorial();
        s.Wait(0.5);

        var options = s.Runtime.scene.FindFirst<OptionsPopup>()!;
        options.SwitchOptions();
        Step(s, "options", lang);
        options.SwitchOptions();
        s.Wait(0.5);

        var share = Share.Instance;
        share.shareTitleText!.text = LocalizationManager.Instance.GetLocalizedValue("share_code_title");
        share.shareBodyText!.text = LocalizationManager.Instance.GetLocalizedValue("share_code_body_0") + "\n" +
            LocalizationManager.Instance.GetLocalizedValue("share_code_body_1") + "\n\nAndroid: " + share.androidLink + "\niOS: " + share.iosLink;
        ShowPanel(share.sharePanelCanvasGroup!);
        // Nothing is copied here, so the confirmation is switched on by hand to have its text
        // measured too.
        share.copiedConfirmation!.SetActive(true);
        Step(s, "share", lang);
        share.sharePanelCanvasGroup!.Hide();

        Loading.Instance.Active(true);
        Step(s, "loading", lang, 0.4);
        Loading.Instance.Active(false);

        // Comes last, as the banner is not dismissed afterwards.
        s.Runtime.scene.FindFirst<SmsBanner>()!.Show(lang == "pt"
            ? "Rali da Segurança: o seu código de acesso é 482913. Não compartilhe este código."
            : "Rally de la Seguridad: tu código de acceso es 482913. No compartas este código.");
        Step(s, "sms-banner", lang, 0.6);
    }

    [Theory]
    [InlineData("pt")]
    [InlineData("es")]
    public void Camera_view_and_quiz_fit_their_texts(string lang)
    {
        // With cameraPermission stored as 1, the play button leads to the camera view and not to
        // the permission dialog.
        var settings = new Dictionary<string, int>(Returning) { ["languageSelected"] = lang == "pt" ? 0 : 1, ["cameraPermission"] = 1 };
        using var s = new ScreenSession(settings, lang);
        s.Wait(1.6);
        var gc = GameControllers.Instance;
        gc.ChangePanel(gc.menuCanvasGroup!);
        s.Wait(1);
        // No login has run, so a sample player is set before play is clicked.
        MyDatabase.Instance.user = new global::Models.Player("p1", "Ana", "Campinas", "Manutenção", "1234", "pair1");
        s.Ok("click playGameButton");
        Step(s, "camera", lang, 1.2);

        var quiz = QuizController.Instance;
        quiz.quizText!.text = lang == "pt"
            ? "Qual é a primeira atitude ao encontrar um vazamento de produto químico no seu setor?"
            : "¿Cuál es la primera acción al encontrar una fuga de producto químico en tu sector?";
        string[] pt = { "A) Isolar a área e avisar o responsável", "B) Limpar sozinho com um pano", "C) Continuar o trabalho normalmente" };
        string[] es = { "A) Aislar el área y avisar al responsable", "B) Limpiar solo con un trapo", "C) Seguir trabajando con normalidad" };
        // Fills the first three answers, so the controller must hold at least that many.
        for (int i = 0; i < 3; i++) quiz.answers[i].text!.text = (lang == "pt" ? pt : es)[i];
        ShowPanel(quiz.canvasGroup!);
        Step(s, "quiz", lang);
    }

    [Theory]
    [InlineData("pt")]
    [InlineData("es")]
    public void Every_full_screen_message_fits_in_both_languages(string lang)
    {
        var settings = new Dictionary<string, int>(Returning) { ["languageSelected"] = lang == "pt" ? 0 : 1 };
        using var s = new ScreenSession(settings, lang);
        s.Wait(1.6);
        var popup = FullScreenPopup.Instance;
        // Walks the enum by number, which relies on values without gaps from 0 to SoloPlay. A
        // status placed after SoloPlay is covered only when this bound moves with it.
        for (int status = 0; status <= (int)FullScreenStatus.SoloPlay; status++)
        {
            popup.Setup((FullScreenStatus)status);
            Step(s, $"message-{status:00}-{(FullScreenStatus)status}", lang, 0.5);
            // Checked while the message is still open, since the same popup is set up again on the
            // next pass.
            Assert.NotNull(popup.changeImage!.picture);
            s.Ok("click fullScreenPopupCloseButton");
            s.Wait(0.4);
        }
    }
}
