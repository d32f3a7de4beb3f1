using Cloud;
using Engine;
using Models;

public delegate void CallbackMessage(string message);
public delegate void Callback();

/// <summary>
/// The thin layer between the registration screens and the phone sign-in service: asks for a code,
/// keeps the verification id and resend token, signs in with a typed or automatically retrieved code
/// and, on success, starts the returning-player check. Reports through six events.
/// </summary>
public sealed class LoginSMS : Component
{
    // Subscribing and raising happen on different threads (the sign-in completes on a background
    // thread), so the handler lists are swapped under a lock and raised from a copy.
    readonly object eventGate = new();
    CallbackMessage? onLoginError, onCredentialError;
    Callback? onTimeout, onSuccess, onCodeSent, onAutoVerify;

    public event CallbackMessage OnLoginError { add { lock (eventGate) onLoginError += value; } remove { lock (eventGate) onLoginError -= value; } }
    public event CallbackMessage OnCredentialError { add { lock (eventGate) onCredentialError += value; } remove { lock (eventGate) onCredentialError -= value; } }
    public event Callback OnTimeout { add { lock (eventGate) onTimeout += value; } remove { lock (eventGate) onTimeout -= value; } }
    public event Callback OnSuccess { add { lock (eventGate) onSuccess += value; } remove { lock (eventGate) onSuccess -= value; } }
    public event Callback OnCodeSent { add { lock (eventGate) onCodeSent += value; } remove { lock (eventGate) onCodeSent -= value; } }
    public event Callback OnAutoVerify { add { lock (eventGate) onAutoVerify += value; } remove { lock (eventGate) onAutoVerify -= value; } }

    /// <summary>The number last passed to <see cref="Login"/>, in full international form.</summary>
    public string phone = "";
    /// <summary>From the last code-sent report; empty until then.</summary>
    public string verificationId = "";
    public uint autoVerifyTimeoutMs = 10000;
    /// <summary>From the last code-sent report; none until then.</summary>
    public ForceResendingToken? resendToken;

    void RaiseLoginError(string m) { CallbackMessage? h; lock (eventGate) h = onLoginError; Raise(() => h?.Invoke(m)); }
    void RaiseCredentialError(string m) { CallbackMessage? h; lock (eventGate) h = onCredentialError; Raise(() => h?.Invoke(m)); }
    void RaiseTimeout() { Callback? h; lock (eventGate) h = onTimeout; Raise(() => h?.Invoke()); }
    void RaiseSuccess() { Callback? h; lock (eventGate) h = onSuccess; Raise(() => h?.Invoke()); }
    void RaiseCodeSent() { Callback? h; lock (eventGate) h = onCodeSent; Raise(() => h?.Invoke()); }
    void RaiseAutoVerify() { Callback? h; lock (eventGate) h = onAutoVerify; Raise(() => h?.Invoke()); }

    // A subscriber that throws must not end the sign-in step that raised the event.
    static void Raise(Action raise)
    {
        try { raise(); }
        catch (Exception e) { Log.Error("LoginSMS: an event handler failed: " + e.Message); }
    }

    public void Login(string phoneNumber)
    {
        phone = phoneNumber;
        LoginInternal(phoneNumber, null);
    }

    public void Resend()
    {
        if (string.IsNullOrEmpty(phone)) return;
        LoginInternal(phone, resendToken);
    }

    public void LoginInternal(string phoneNumber, ForceResendingToken? forceResendingToken)
    {
        var backend = BackendManager.Instance;
        if (!backend.IsBackendInitialized)
        {
            Log.Warning("The cloud services are not set up yet; no code was requested.");
            backend.ConfigBackend();
            return;
        }
        try
        {
            CloudPlatform.Auth.VerifyPhoneNumber(new PhoneVerificationOptions
            {
                PhoneNumber = phoneNumber,
                TimeoutMs = autoVerifyTimeoutMs,
                ForceResendingToken = forceResendingToken,
                SmsText = LocalizationManager.Instance.GetLocalizedValue("sms_text"),
                SmsLanguage = LocalizationManager.Instance.localizationSelected == 0 ? "pt" : "es",
                // The service calls back on its own threads; these steps show dialogs and start the
                // sign-in, so they run on the main loop.
                VerificationCompleted = credential => MainThread.Enqueue(() =>
                {
                    Log.Info("Verification successful");
                    Notice("header_identified_code", "body_identified_code");
                    // Raised before the sign-in starts, so that a failure of this sign-in (which can
                    // come back at once on another thread) is already known to come from the service.
                    RaiseAutoVerify();
                    SignInWithCredential(credential);
                }),
                VerificationFailed = error => MainThread.Enqueue(() =>
                {
                    Log.Error("verificationFailed: " + error);
                    RaiseLoginError(error);
                    NumberRefused();
                }),
                CodeSent = (id, token) => MainThread.Enqueue(() =>
                {
                    Log.Info("Code send: " + id);
                    resendToken = token;
                    verificationId = id;
                    RaiseCodeSent();
                }),
                CodeAutoRetrievalTimeOut = id => MainThread.Enqueue(() =>
                {
                    Log.Info("Timeout : " + id);
                    RaiseTimeout();
                }),
            });
        }
        catch (Exception e)
        {
            Log.Error("verificationFailed: " + e.Message);
            RaiseLoginError(e.Message);
            NumberRefused();
        }
    }

    /// <summary>
    /// No code will come for this number (the service refused it, or the request failed): the player is
    /// told so and goes back to the number screen, instead of waiting on the code screen for nothing.
    /// </summary>
    void NumberRefused()
    {
        StartCoroutine(BackToNumber());
        Loading.Instance.Active(false);
        Notice("header_number_refused", "body_number_refused");
    }

    /// <summary>Once the code screen has come in (a panel change waits for the one under way), back to the number.</summary>
    System.Collections.IEnumerator BackToNumber()
    {
        var gc = GameControllers.Instance;
        var sms = MyDatabase.Instance.smsCanvasGroup;
        if (sms == null || gc.phoneNumberCanvasGroup == null) yield break;
        // The change to the code screen may still be queued or fading in.
        yield return null;
        while (gc.isBusy) yield return null;
        if (gc.currentMenuCanvasGroup == sms) gc.ChangeMenuPanel(gc.phoneNumberCanvasGroup);
    }

    /// <summary>Signs in with a code the player typed. The code is a secret: the log gets it masked.</summary>
    public void UseCode(string verificationCode)
    {
        Log.Warning("UseCode: " + MaskCode(verificationCode));
        if (Device.IsOnline)
            SignInWithCredential(CloudPlatform.Auth.GetCredential(verificationId, verificationCode));
        else
            Notice("header_no_connection", "body_no_connection");
    }

    /// <summary>A code as it may appear in the log: one star per character.</summary>
    public static string MaskCode(string? code) => new('*', code?.Length ?? 0);

    public void SignInWithCredential(PhoneCredential credential)
    {
        Log.Warning("SignInWithCredential");
        MainThread.Enqueue(() => Loading.Instance.Active(true));
        // Taken here on the main loop: the completion below runs on a background thread.
        var backend = BackendManager.Instance;
        Task<CloudUser> signIn;
        try { signIn = CloudPlatform.Auth.SignInWithCredentialAsync(credential); }
        catch (Exception e) { signIn = Task.FromException<CloudUser>(e); }
        signIn.ContinueWith(t =>
        {
            // A sign-in that ends cancelled takes the failure branch: the code screen then stays
            // usable (dialog, loading hidden) instead of waiting for a success that never comes.
            if (!t.IsCompletedSuccessfully)
            {
                var error = t.Exception?.GetBaseException();
                string message = error?.Message ?? "The sign-in was cancelled.";
                // A sign-in that never reached the service says nothing of the code: the player is told of the network instead.
                bool unreached = error is CloudAuthException { Error: AuthError.Network };
                MainThread.Enqueue(() =>
                {
                    if (unreached) Notice("header_no_connection", "body_no_connection");
                    else Notice("header_invalid_code", "body_invalid_code");
                });
                Log.Error("SignInWithCredentialAsync encountered an error: " + (error?.ToString() ?? message));
                // Raised on the main loop like every other event of the sign-in, after the dialog.
                MainThread.Enqueue(() => RaiseCredentialError(message));
                MainThread.Enqueue(() => Loading.Instance.Active(false));
                return;
            }
            var user = t.Result;
            // The signed-in user belongs to the main loop, like the service's own report of it (posted
            // before this), so its log lines come first and the order of what follows is kept.
            MainThread.Enqueue(() =>
            {
                backend.user = user;
                Log.Info("User signed in successfully");
                Log.Info("Phone number: " + user.PhoneNumber);
                Log.Info("Phone provider ID: " + user.ProviderId);
                Log.Info("User id:" + user.UserId);
                MainThread.Enqueue(() =>
                {
                    if (Device.IsOnline) CheckUser();
                    else
                    {
                        // The network went away just after the sign-in: the code screen must not stay covered.
                        Loading.Instance.Active(false);
                        Notice("header_no_connection", "body_no_connection");
                    }
                });
                RaiseSuccess();
            });
        }, TaskScheduler.Default);
    }

    /// <summary>The returning-player check right after an SMS sign-in.</summary>
    public void CheckUser() => new ReturningPlayerCheck(ReturningPlayerCheck.Variant.AfterSignIn).CheckUser();

    public void CheckPair(Player userLocal, Player userDatabase) =>
        new ReturningPlayerCheck(ReturningPlayerCheck.Variant.AfterSignIn).CheckPair(userLocal, userDatabase);

    /// <summary>The notice dialog: localized header and body, one button that closes it.</summary>
    internal static void Notice(string headerKey, string bodyKey)
    {
        var texts = LocalizationManager.Instance;
        var popup = GenericPopup.Instance;
        var body = texts.GetLocalizedValue(bodyKey);
        // With an event backend, the player (and whoever helps them) sees which address did not answer.
        if (bodyKey == "body_no_connection" && CloudPlatform.ServerAddress is { } server)
            body += "\n" + string.Format(System.Globalization.CultureInfo.InvariantCulture, texts.GetLocalizedValue("server_unreachable"), server);
        popup.Setup(texts.GetLocalizedValue(headerKey), body, false,
            popup.ClosePopup, null, "OK", "Não");
    }
}
