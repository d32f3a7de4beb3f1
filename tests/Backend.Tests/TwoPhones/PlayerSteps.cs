namespace Backend.Tests;

/// <summary>What a new player does on a fresh phone against the backend, through the real screens.</summary>
public static class PlayerSteps
{
    /// <summary>A new, valid phone number in full international form.</summary>
    public static string NewNumber() => "+55419" + Random.Shared.Next(10_000_000, 99_999_999);

    /// <summary>From the first start through the language, terms, number and SMS code (read from the backend's outbox).</summary>
    public static void SignIn(AppProcess phone, string number)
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
        phone.Ok("type MyDatabase.codeInputField " + code);
        phone.Ok("click MyDatabase.confirmCodeButton");
    }

    /// <summary>A new player with a new number on the local day given, through the test-mode form, until the menu shows.</summary>
    public static void Register(AppProcess phone, string name, string clock)
    {
        phone.Ok("clock " + clock);
        SignIn(phone, NewNumber());
        phone.Until("get signUpPanelsCanvasGroup interactable", a => a == "ok true", 60);
        phone.Ok("type appleNameInputField " + name);
        phone.Ok("select appleDivisionDropdown 1");
        phone.Ok("select appleUnitDropdown 1");
        phone.Ok("click appleLoginButton");
        phone.Until("get menuCanvasGroup visible", a => a == "ok true", 60);
    }
}
