using Engine;

/// <summary>The small adapter the registration screens call; it listens to <see cref="LoginSMS"/>. Not built yet.</summary>
public sealed class LoginSMSExample : Component
{
    public LoginSMS? LoginSMS;
    public bool _autoCredential;

    // Not built yet.
    public void Login(string phoneNumber) => NotBuilt.Warn("LoginSMSExample.Login");
    public void Resend() => NotBuilt.Warn("LoginSMSExample.Resend");
    public void SendCode(string codeNumber) => NotBuilt.Warn("LoginSMSExample.SendCode");
}
