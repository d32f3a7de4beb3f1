using System.Collections;
using Engine;

/// <summary>The sign-in screens' elements of the state store, wired by the scene layout.</summary>
public partial class MyDatabase
{
    public LoginSMSExample? loginSMS;
    public CanvasGroup? smsCanvasGroup;
    public CanvasGroup? serviceTermsCanvasGroup;
    public Dropdown? regionCodeDropdown;
    public InputField? phoneNumberInputField;
    public Button? confirmPhoneNumberButton;
    /// <summary>Seconds of the resend countdown.</summary>
    public int resendCodeDelay = 30;
    public Text? sendToText;
    public InputField? codeInputField;
    public Text? resendCodeText;
    public Button? resendCodeButton;
    public GameObject? backToPhoneNumberButton;
    public Button? confirmCodeButton;
    public InputField? nameInputField, registrationInputField;
    public Dropdown? divisionDropdown, unitDropdown;
    public Button? loginButton;
    public InputField? appleNameInputField, appleRegistrationInputField;
    public Dropdown? appleDivisionDropdown, appleUnitDropdown;
    public Button? appleLoginButton;
    /// <summary>Links to the boards page; shown only outside the event week.</summary>
    public GameObject? platesLinkButton1, platesLinkButton2;

    // Not built yet: the registration screens' handlers.
    public void BeginButton() => NotBuilt.Warn("MyDatabase.BeginButton");
    public void AcceptTerms() => NotBuilt.Warn("MyDatabase.AcceptTerms");
    public void DenyTerms() => NotBuilt.Warn("MyDatabase.DenyTerms");
    public void OpenTermsLink() => NotBuilt.Warn("MyDatabase.OpenTermsLink");
    public void OpenBoardsLink() => NotBuilt.Warn("MyDatabase.OpenBoardsLink");
    public void CheckPhoneNumber() => NotBuilt.Warn("MyDatabase.CheckPhoneNumber");
    public void ConfirmPhoneNumber() => NotBuilt.Warn("MyDatabase.ConfirmPhoneNumber");
    public void CheckCodeNumber() => NotBuilt.Warn("MyDatabase.CheckCodeNumber");
    public void ConfirmCode() => NotBuilt.Warn("MyDatabase.ConfirmCode");
    public void ResendCode() => NotBuilt.Warn("MyDatabase.ResendCode");
    public void CheckUserInfo() => NotBuilt.Warn("MyDatabase.CheckUserInfo");
    public void CheckAppleUserInfo() => NotBuilt.Warn("MyDatabase.CheckAppleUserInfo");

    public IEnumerator ResendCodeTimer(int seconds)
    {
        NotBuilt.Warn("MyDatabase.ResendCodeTimer");
        yield break;
    }

    public void writeNewUser(string userID, string name, string registration, string division, string unit) =>
        NotBuilt.Warn("MyDatabase.writeNewUser");
}
