using Engine;

/// <summary>
/// The small adapter the registration screens call; it listens to <see cref="LoginSMS"/> while it is
/// enabled. Its handlers only log and set a flag, so they are safe on the sign-in's background thread.
/// </summary>
public sealed class LoginSMSExample : Component
{
    public LoginSMS? LoginSMS;
    /// <summary>True after the service verified the number by itself; false again after a typed code.</summary>
    public volatile bool _autoCredential;

    LoginSMS? subscribed;

    protected override void OnEnable()
    {
        subscribed = LoginSMS;
        if (subscribed == null) return;
        subscribed.OnAutoVerify += OnAutoVerify;
        subscribed.OnCodeSent += OnCodeSent;
        subscribed.OnCredentialError += OnCredentialError;
        subscribed.OnLoginError += OnLoginError;
        subscribed.OnSuccess += OnSuccess;
        subscribed.OnTimeout += OnTimeout;
    }

    protected override void OnDisable()
    {
        // The same six that were added, even if the reference changed meanwhile.
        var s = subscribed;
        subscribed = null;
        if (s == null) return;
        s.OnAutoVerify -= OnAutoVerify;
        s.OnCodeSent -= OnCodeSent;
        s.OnCredentialError -= OnCredentialError;
        s.OnLoginError -= OnLoginError;
        s.OnSuccess -= OnSuccess;
        s.OnTimeout -= OnTimeout;
    }

    public void Login(string phoneNumber)
    {
        if (string.IsNullOrEmpty(phoneNumber)) return;
        LoginSMS?.Login(phoneNumber);
    }

    public void Resend() => LoginSMS?.Resend();

    public void SendCode(string codeNumber)
    {
        if (string.IsNullOrEmpty(codeNumber)) return;
        // Cleared before the sign-in starts: its failure may come back on another thread at once.
        _autoCredential = false;
        LoginSMS?.UseCode(codeNumber);
    }

    public void OnAutoVerify() => _autoCredential = true;

    public void OnCodeSent() { }

    public void OnCredentialError(string message)
    {
        Log.Error(_autoCredential
            ? "The server encountered an unknown error, please try again."
            : "User typed the wrong code or there was another unknown error.");
        Log.Error(message);
    }

    public void OnLoginError(string message)
    {
        Log.Error("The server encountered en error and the code was not sent, please try again.");
        Log.Error(message);
    }

    public void OnSuccess() => Log.Info("Success!");

    public void OnTimeout() => Log.Error("Auto-sms timeout");
}
