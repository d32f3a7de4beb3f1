namespace Backend.Tests;

/// <summary>What a new player does on a fresh phone against the backend, through the real screens.</summary>
public static class PlayerSteps
{
    /// <summary>A new, valid phone number in full international form.</summary>
    public static string NewNumber() => "+55419" + Random.Shared.Next(10_000_000, 99_999_999);

    /// <summary>
    /// From the first start through the language, terms, number and SMS code (read from the backend's
    /// outbox); <paramref name="beforeConfirm"/> runs with the code typed, just before it is confirmed.
    /// </summary>
    public static void SignIn(AppProcess phone, string number, Action? beforeConfirm = null)
    {
        phone.Until("network", a => a == "ok ReachableViaLocalAreaNetwork");
        phone.Until("get setupLanguageButton interactable", a => a == "ok true");
        phone.Ok("click localizationButtons[0]");
        phone.Ok("click setupLanguageButton");
        phone.Ok("until beginButton interactable true");
        phone.Ok("click beginButton");
        phone.Ok("until acceptTermsButton interactable true");
        phone.Ok("click acceptTermsButton");
        phone.Ok("until serviceTermsCanvasGroup visible false");
        phone.Ok("until phoneNumberCanvasGroup interactable true");
        // A phone that started before the backend answered sets the services up at the start button.
        phone.UntilLogged("Remote data loaded and ready");
        phone.Ok("type phoneNumberInputField " + number[3..]);
        phone.Ok("click confirmPhoneNumberButton");
        phone.Ok("until PositiveButton interactable true");
        var earlier = phone.Do("sms " + number); // the outbox keeps the codes sent before
        phone.Ok("click PositiveButton");
        phone.Ok("until smsCanvasGroup interactable true");
        var code = phone.Until("sms " + number, a => a.StartsWith("ok ", StringComparison.Ordinal) && a != earlier)[3..];
        // The outbox can have the code before the phone has its verification id: a code typed then is refused.
        phone.UntilLogged("Code send: ");
        phone.Ok("type MyDatabase.codeInputField " + code);
        beforeConfirm?.Invoke();
        phone.Ok("click MyDatabase.confirmCodeButton");
    }

    /// <summary>A new player with a new number on the local day given, through the test-mode form, until the menu shows.</summary>
    public static void Register(AppProcess phone, string name, string clock, string? number = null)
    {
        phone.Ok("clock " + clock);
        SignIn(phone, number ?? NewNumber());
        phone.Until("get signUpPanelsCanvasGroup interactable", a => a == "ok true", 60);
        phone.Ok("type appleNameInputField " + name);
        phone.Ok("select appleDivisionDropdown 1");
        phone.Ok("select appleUnitDropdown 1");
        phone.Ok("click appleLoginButton");
        phone.Until("get menuCanvasGroup visible", a => a == "ok true", 60);
    }

    /// <summary>Waits until the element's property reads the value.</summary>
    public static void Until(AppProcess phone, string element, string prop, string value, double seconds = 30) =>
        phone.Until("get " + element + " " + prop, a => a == "ok " + value, seconds);

    /// <summary>
    /// A new player on the first event day (no solo pair) who also closes the first arrival's tutorial and
    /// camera message, as a player going on to pair does; returns the player's id.
    /// </summary>
    public static string RegisterPastTutorial(AppProcess phone, string name)
    {
        Register(phone, name, "2019-11-26T10:00:00");
        Until(phone, "switchTutorialButton", "interactable", "true");
        phone.Ok("click switchTutorialButton");
        Until(phone, "fullScreenPopupCloseButton", "interactable", "true");
        phone.Ok("click fullScreenPopupCloseButton");
        phone.Ok("until fullScreenPopupCloseButton visible false");
        return phone.SettingJson("user").GetProperty("playerId").GetString()!;
    }

    /// <summary>Opens the pair screen from the side menu and waits until the check has shown a panel and ended.</summary>
    public static void OpenPairScreen(AppProcess phone)
    {
        // A check the invite's listener started may still be reading: its indicator covers the menu.
        phone.Until("get loadingIndicator active", a => a == "ok false");
        phone.Ok("until sideMenuButton interactable true");
        phone.Ok("click sideMenuButton");
        phone.Ok("until pairMenuButton interactable true");
        phone.Ok("click pairMenuButton");
        phone.Ok("wait 0.6");
        phone.Until("get loadingIndicator active", a => a == "ok false");
        phone.Until("get DuoManager.currentSelectedDuoPanel alpha", a => a == "ok 1");
    }

    /// <summary>A press that waits while the loading indicator (up in real time during a cloud write) covers the control.</summary>
    public static void Click(AppProcess phone, string name) =>
        phone.Until("click " + name, a => a == "ok" || !a.StartsWith("err blocked", StringComparison.Ordinal) && !Fail(a));

    static bool Fail(string answer) => answer.StartsWith("err", StringComparison.Ordinal) ? throw new InvalidOperationException("click answered " + answer) : false;

    /// <summary>Whatever the first arrival shows over the menu (tutorial, camera message) is closed, then the camera view opens.</summary>
    public static void IntoCamera(AppProcess phone)
    {
        for (int i = 0; i < 10 && phone.Do("get backToMenuButton interactable") != "ok true"; i++)
        {
            if (phone.Do("get switchTutorialButton interactable") == "ok true") Click(phone, "switchTutorialButton");
            else if (phone.Do("get fullScreenPopupCloseButton interactable") == "ok true") Click(phone, "fullScreenPopupCloseButton");
            else if (phone.Do("get PositiveButton interactable") == "ok true") Click(phone, "PositiveButton"); // the camera permission
            else if (phone.Do("get playGameButton interactable") == "ok true") Click(phone, "playGameButton");
            phone.Ok("wait 1");
        }
        phone.Ok("until backToMenuButton interactable true");
    }

    /// <summary>Recognises a board, says yes to its question and waits for the answers.</summary>
    public static void OpenQuestion(AppProcess phone, int board)
    {
        phone.Ok($"board {board} 2");
        phone.Ok("until PositiveButton interactable true");
        Click(phone, "PositiveButton");
        phone.Ok("until answers[0] interactable true");
    }

    /// <summary>Picks the first answer; the confirmation waits for the player's yes.</summary>
    public static void Pick(AppProcess phone)
    {
        Click(phone, "answers[0]");
        phone.Ok("until PositiveButton interactable true");
    }

    public static void PickAndConfirm(AppProcess phone, string clock)
    {
        Pick(phone);
        phone.Ok("clock " + clock);
        Click(phone, "PositiveButton");
    }

    /// <summary>Lets the feedback run out, closes the question's message and takes the board away.</summary>
    public static void FinishQuestion(AppProcess phone, int board)
    {
        phone.Ok("wait 6");
        phone.Ok("until fullScreenPopupCloseButton interactable true");
        Click(phone, "fullScreenPopupCloseButton");
        phone.Ok($"board {board} 0");
        phone.Ok("wait 1");
    }

    /// <summary>The answered entries of a pair record, both lists.</summary>
    public static int Answered(System.Text.Json.JsonElement pair) =>
        pair.GetProperty("pilotQuestions").EnumerateArray().Concat(pair.GetProperty("coPilotQuestions").EnumerateArray())
            .Count(q => q.GetProperty("isAnswered").GetBoolean());

    /// <summary>The time of day of an ISO local time, in seconds (the answer's stamp at that moment).</summary>
    public static int Seconds(string clock) => (int)TimeSpan.Parse(clock[11..], System.Globalization.CultureInfo.InvariantCulture).TotalSeconds;
}
