using Engine;

public delegate void CallbackMessage(string message);
public delegate void Callback();

/// <summary>
/// The layer between the registration screens and the phone sign-in service: code requests, typed or
/// automatic codes, sign-in and the returning-player check. Not built yet.
/// </summary>
public sealed class LoginSMS : Component
{
    public event CallbackMessage? OnLoginError;
    public event CallbackMessage? OnCredentialError;
    public event Callback? OnTimeout;
    public event Callback? OnSuccess;
    public event Callback? OnCodeSent;
    public event Callback? OnAutoVerify;

    public string phone = "";
    public string verificationId = "";
    public uint autoVerifyTimeoutMs = 10000;
    public object? resendToken;

    // Not built yet: phone verification and the returning-player check.
    public void Login(string phoneNumber) => NotBuilt.Warn("LoginSMS.Login");
    public void Resend() => NotBuilt.Warn("LoginSMS.Resend");
    public void UseCode(string verificationCode) => NotBuilt.Warn("LoginSMS.UseCode");
    public void CheckUser() => NotBuilt.Warn("LoginSMS.CheckUser");

    // Keeps the compiler from flagging the events as unused until the sign-in raises them.
    internal bool HasSubscribers => OnLoginError != null || OnCredentialError != null || OnTimeout != null
        || OnSuccess != null || OnCodeSent != null || OnAutoVerify != null;
}
