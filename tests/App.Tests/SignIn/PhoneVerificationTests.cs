/*
 * Checks the path from a phone number to a signed-in user. LoginSMSExample takes the calls a
 * screen would make, LoginSMS sends the requests and raises the events, and BackendManager holds
 * the resulting user. SteeredCloud records requests and sign-ins, and its SignInOverride lets a
 * test hold a sign-in or choose how it ends. Results arrive over several frames, so tests wait
 * with app.Until before they assert. The handlers a test subscribes are removed again at its end.
 */
using Cloud;
using Engine;
using static App.Tests.SignInSupport;

namespace App.Tests;

/// <summary>The layer between the screens and the sign-in service: requests, resends, typed and automatic codes, sign-in.</summary>
[Collection("MainThread")]
public class PhoneVerificationTests
{
    /// <summary>
    /// Both objects are looked up on each access, because each test starts its own app and must not
    /// reach into the scene of an earlier one.
    /// </summary>
    static LoginSMS Sms => GameRuntime.Current!.scene.FindFirst<LoginSMS>()!;
    static LoginSMSExample Example => MyDatabase.Instance.loginSMS!;

    /// <summary>
    /// The number of reports is a running total over the whole test. Two subscribers add two
    /// entries per request, so 2 means one request reported and 4 means two.
    /// </summary>
    static void UntilCodeSent(AppHarness app, int reports, List<string> sent) =>
        app.Until(() => sent.Count >= reports, reports + " code-sent reports");

    [Fact]
    public void Requests_resends_and_code_sent_reports_keep_the_latest_id_and_token()
    {
        using var app = new AppHarness(lang: "pt");
        var cloud = SteeredCloud.Install(app);
        using var log = new LogLines();
        var sms = Sms;
        var order = new List<string>();
        // The delegates are kept in variables so that the same instances can be taken off again
        // with -= later.
        Callback first = () => order.Add("first"), second = () => order.Add("second");
        sms.OnCodeSent += first;
        sms.OnCodeSent += second;

        // Nothing to resend before a number was given; an empty number or code does nothing.
        sms.Resend();
        Example.Login("");
        Example.SendCode("");
        // The frames give a request that was queued by mistake time to show before the counts are
        // compared with zero.
        app.Frames(2);
        Assert.Empty(cloud.Auth.Requests);
        Assert.Equal(0, cloud.Auth.SignIns);
        Assert.Empty(order);

        var phone = TestWorld.NewPhone();
        Example.Login(phone);
        Assert.Equal(phone, sms.phone);
        UntilCodeSent(app, 2, order);
        var request = Assert.Single(cloud.Auth.Requests);
        Assert.Equal(phone, request.PhoneNumber);
        Assert.Null(request.ForceResendingToken); // a first request passes none
        // The test sets no timeout, so this is the default the request carries: 10000 ms, ten
        // seconds.
        Assert.Equal(10000u, request.TimeoutMs);
        Assert.Equal(new[] { "first", "second" }, order); // subscribers in subscription order
        // Id and token are kept for comparison, since the next report overwrites both on LoginSMS.
        var id1 = sms.verificationId;
        var token1 = sms.resendToken;
        Assert.False(string.IsNullOrEmpty(id1));
        Assert.NotNull(token1);
        Assert.True(log.Has("Code send: " + id1));

        // A resend passes the token of the latest report; the second report's id and token win.
        Example.Resend();
        UntilCodeSent(app, 4, order);
        // Same and not Equal: the service has to get back the very token object it handed out.
        Assert.Same(token1, cloud.Auth.Requests[1].ForceResendingToken);
        Assert.Equal(phone, cloud.Auth.Requests[1].PhoneNumber);
        Assert.NotEqual(id1, sms.verificationId);
        Assert.NotSame(token1, sms.resendToken);
        var token2 = sms.resendToken;
        sms.OnCodeSent -= first;
        Example.Resend();
        // Only one subscriber is left, so the third report raises the total from 4 to 5 and not to
        // 6.
        app.Until(() => order.Count == 5, "third report");
        Assert.Same(token2, cloud.Auth.Requests[2].ForceResendingToken);
        Assert.Equal("second", order[^1]); // a removed subscriber is no longer called
        Assert.False(log.AnyContains("verificationFailed"));
        sms.OnCodeSent -= second;
    }

    [Fact]
    public void Without_set_up_cloud_services_the_request_is_dropped_and_the_set_up_started_again()
    {
        using var app = new AppHarness(lang: "pt");
        var cloud = SteeredCloud.Install(app);
        using var log = new LogLines();
        int raised = 0;
        Callback count = () => raised++;
        // Both handlers feed one counter, so a code-sent report and a login error would each show
        // as an event of the dropped request.
        CallbackMessage countMessage = _ => raised++;
        var sms = Sms;
        sms.OnCodeSent += count;
        sms.OnLoginError += countMessage;
        // Only the flag is lowered and the cloud stays installed, so an empty request list shows
        // that the layer itself held the request back.
        BackendManager.Instance.IsBackendInitialized = false;

        Example.Login(TestWorld.NewPhone());
        Assert.Empty(cloud.Auth.Requests);
        Assert.Contains(log.All, e => e.Level == LogLevel.Warning);
        Assert.True(log.Has("Check and fix dependencies Async"));
        app.UntilBackendReady(); // the availability check runs again and sets the services up
        // The dropped request is not sent once the services are up: the next request is the first and only one.
        var next = TestWorld.NewPhone();
        Example.Login(next);
        app.Until(() => raised == 1, "the next request's report");
        // Comparing the whole list shows both that the new number went out and that the dropped
        // one did not follow it.
        Assert.Equal([next], cloud.Auth.Requests.Select(r => r.PhoneNumber));
        sms.OnCodeSent -= count;
        sms.OnLoginError -= countMessage;
    }

    [Fact]
    public void A_refused_number_gets_a_dialog_and_the_number_screen_and_an_auto_retrieval_timeout_is_only_logged()
    {
        using var app = new AppHarness(lang: "pt");
        SteeredCloud.Install(app);
        using var log = new LogLines();
        var sms = Sms;
        string? loginError = null;
        CallbackMessage onError = m => loginError = m;
        sms.OnLoginError += onError;

        Example.Login("+12"); // too short for the service
        app.Until(() => loginError != null, "the login error");
        Assert.StartsWith("The phone number is not valid", loginError);
        Assert.True(log.Has(LogLevel.Error, "verificationFailed: " + loginError));
        Assert.True(log.Has(LogLevel.Error, "The server encountered en error and the code was not sent, please try again."));
        // One refusal leaves three error entries: the prefixed message, a general sentence and the
        // bare message.
        Assert.True(log.Has(LogLevel.Error, loginError!));
        // No code will come: the player is told so and goes back to the number, not left on the code screen.
        app.Until(() => DialogOpen, "the refusal dialog");
        Assert.Equal(Text("header_number_refused"), DialogHeader);
        Assert.NotSame(MyDatabase.Instance.smsCanvasGroup, GameControllers.Instance.currentMenuCanvasGroup);
        app.CloseDialog();
        sms.OnLoginError -= onError;

        // The automatic retrieval gives up after the timeout; the typed-code path stays open.
        bool timedOut = false;
        Callback onTimeout = () => timedOut = true;
        sms.OnTimeout += onTimeout;
        // The short timeout must be set before Login, which sends the request; otherwise the wait
        // would last the default ten seconds.
        sms.autoVerifyTimeoutMs = 150;
        Example.Login(TestWorld.NewPhone());
        app.Until(() => timedOut, "the auto-retrieval timeout");
        Assert.True(log.Has("Timeout : " + sms.verificationId));
        Assert.True(log.Has(LogLevel.Error, "Auto-sms timeout"));
        // In contrast to the refused number above, a timeout opens no dialog, because the SMS code
        // can still be typed.
        Assert.False(DialogOpen);
        sms.OnTimeout -= onTimeout;
    }

    [Fact]
    public void A_wrong_typed_code_shows_the_invalid_code_dialog_and_the_right_one_then_signs_in_without_logging_the_code()
    {
        using var app = new AppHarness(lang: "pt");
        var cloud = SteeredCloud.Install(app);
        using var log = new LogLines();
        var sms = Sms;
        string? credentialError = null;
        int successes = 0;
        CallbackMessage onCredentialError = m => credentialError = m;
        Callback onSuccess = () => successes++;
        sms.OnCredentialError += onCredentialError;
        sms.OnSuccess += onSuccess;

        var phone = TestWorld.NewPhone();
        Example.Login(phone);
        // The id is empty until the first code-sent report, so its length tells when a code can be
        // read.
        app.Until(() => sms.verificationId.Length > 0, "the code sent");
        var code = cloud.Auth.LastCode(phone)!;
        // The wrong code is chosen against the real one: if the service happened to send 000000,
        // 111111 is used, so the try is wrong in each run.
        var wrong = code == "000000" ? "111111" : "000000";

        Example.SendCode(wrong);
        // The log gets one star per character of the six-character code in place of the code.
        Assert.True(log.Has(LogLevel.Warning, "UseCode: ******"));
        Assert.True(log.Has(LogLevel.Warning, "SignInWithCredential"));
        // The event, the dialog and the hidden loading indicator need not come in the same frame,
        // so the wait covers all three.
        app.Until(() => credentialError != null && DialogOpen && !LoadingShown, "the credential error");
        app.Frames(2);
        Assert.Equal(Text("header_invalid_code"), DialogHeader);
        Assert.Equal(Text("body_invalid_code"), DialogBody);
        Assert.Contains("wrong", credentialError);
        Assert.True(log.Has(LogLevel.Error, "User typed the wrong code or there was another unknown error."));
        Assert.Contains(log.Texts(LogLevel.Error), l => l.StartsWith("SignInWithCredentialAsync encountered an error: ", StringComparison.Ordinal) && l.Contains("CloudAuthException"));
        Assert.False(LoadingShown);
        // No user is set by the failed try, so the user found after the second try must come from
        // that one.
        Assert.Null(BackendManager.Instance.user);
        app.CloseDialog();

        // The player types again: the right code signs in and starts the returning-player check.
        Example.SendCode(code);
        // No new code was requested in between: one wrong try leaves the same code and id usable.
        app.Until(() => successes == 1, "the sign-in");
        var user = cloud.Auth.CurrentUser!;
        Assert.Same(user, BackendManager.Instance.user);
        // The check starts after the success event, so its log line gets a wait of its own.
        app.Until(() => log.Has("Checar usuário"), "the returning-player check");
        Assert.True(log.Has("User signed in successfully"));
        Assert.True(log.Has("Phone number: " + phone));
        Assert.True(log.Has("Phone provider ID: phone"));
        Assert.True(log.Has("User id:" + user.UserId));
        Assert.True(log.Has("Success!"));
        // Checked at the end, when both the sign-in and its detailed log lines about the user have
        // been written.
        Assert.False(log.AnyContains(code));
        sms.OnCredentialError -= onCredentialError;
        sms.OnSuccess -= onSuccess;
    }

    [Fact]
    public void An_expired_code_and_a_sixth_try_are_refused_with_the_invalid_code_dialog()
    {
        using var app = new AppHarness(lang: "pt");
        // The service reads this clock, so a code can grow old without the test waiting.
        var time = new ManualTime();
        var cloud = SteeredCloud.Install(app, time);
        using var log = new LogLines();
        var sms = Sms;
        int errors = 0;
        CallbackMessage onError = _ => errors++;
        sms.OnCredentialError += onError;

        // The expected number is the running total of errors. Closing the dialog at the end
        // matters: the next call waits for DialogOpen and would otherwise be satisfied by the old
        // one.
        void Submit(string code, int expectedErrors)
        {
            Example.SendCode(code);
            app.Until(() => errors == expectedErrors && DialogOpen && !LoadingShown, "refusal " + expectedErrors);
            app.Frames(2);
            Assert.Equal(Text("header_invalid_code"), DialogHeader);
            app.CloseDialog();
        }

        var phone = TestWorld.NewPhone();
        Example.Login(phone);
        app.Until(() => sms.verificationId.Length > 0, "the code sent");
        var code = cloud.Auth.LastCode(phone)!;
        // One second past five minutes, so even the right code is refused as expired.
        time.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
        Submit(code, 1);
        Assert.True(log.AnyContains("expired"));

        // A new code; five wrong tries use it up, so the right one comes too late.
        var before = sms.verificationId;
        Example.Resend();
        // The id is already filled from the first request, so only a change of it tells that the
        // new code is there.
        app.Until(() => sms.verificationId != before, "the new code");
        code = cloud.Auth.LastCode(phone)!;
        var wrong = code == "999999" ? "888888" : "999999";
        // The expired code was error 1, so the five wrong tries are errors 2 to 6 and the right
        // code afterwards gives error 7.
        for (int i = 1; i <= 5; i++) Submit(wrong, 1 + i);
        Submit(code, 7);
        Assert.True(log.AnyContains("Too many wrong codes"));
        Assert.Null(cloud.Auth.CurrentUser);
        Assert.False(LoadingShown);
        sms.OnCredentialError -= onError;
    }

    [Fact]
    public void A_sign_in_that_ends_cancelled_takes_the_failure_branch()
    {
        using var app = new AppHarness(lang: "pt");
        var cloud = SteeredCloud.Install(app);
        using var log = new LogLines();
        var sms = Sms;
        string? error = null;
        CallbackMessage onError = m => error = m;
        sms.OnCredentialError += onError;
        // Continuations run asynchronously, so the code waiting for the sign-in does not run
        // inside the SetCanceled call below.
        var pending = new TaskCompletionSource<CloudUser>(TaskCreationOptions.RunContinuationsAsynchronously);
        cloud.Auth.SignInOverride = _ => pending.Task;

        // No number was requested before this call; the override answers without looking at the
        // credential.
        sms.UseCode("123456");
        app.Frames(2);
        Assert.True(LoadingShown); // shown at the start of every sign-in
        pending.SetCanceled();
        app.Until(() => error != null && !LoadingShown && DialogOpen, "the failure branch");
        // A cancelled task carries no exception, so there is no message of the service to pass on
        // and this fixed text is reported.
        Assert.Equal("The sign-in was cancelled.", error);
        app.Frames(2);
        Assert.Equal(Text("header_invalid_code"), DialogHeader);
        Assert.Contains(log.Texts(LogLevel.Error), l => l.StartsWith("SignInWithCredentialAsync encountered an error: ", StringComparison.Ordinal));
        Assert.False(log.Has("Checar usuário"));
        sms.OnCredentialError -= onError;
    }

    [Fact]
    public void A_sign_in_that_cannot_reach_the_service_tells_of_the_network_not_of_a_wrong_code_on_the_main_loop()
    {
        using var app = new AppHarness(lang: "pt");
        var cloud = SteeredCloud.Install(app);
        var sms = Sms;
        string? error = null;
        int raisedOn = 0;
        // The thread id is taken inside the handler, since only there does it tell where the event
        // was raised.
        CallbackMessage onError = m => { error = m; raisedOn = Environment.CurrentManagedThreadId; };
        sms.OnCredentialError += onError;
        // The failure completes on a thread of the pool, as a real request's does.
        cloud.Auth.SignInOverride = _ => Task.Run(new Func<CloudUser>(() => throw new CloudAuthException(AuthError.Network, "connection refused")));

        sms.UseCode("123456");
        app.Until(() => error != null && !LoadingShown && DialogOpen, "the failure branch");
        Assert.Equal("connection refused", error);
        Assert.Equal(Environment.CurrentManagedThreadId, raisedOn); // the headless main loop runs on the test's thread
        app.Frames(2);
        // AuthError.Network selects the connection texts, where the wrong code and the cancelled
        // sign-in above get the invalid-code texts.
        Assert.Equal(Text("header_no_connection"), DialogHeader);
        Assert.Equal(Text("body_no_connection"), DialogBody);
        app.CloseDialog();
        cloud.Auth.SignInOverride = null;
        sms.OnCredentialError -= onError;
    }

    [Fact]
    public void Without_network_a_typed_code_is_not_sent_and_a_sign_in_that_succeeds_offline_does_not_check_the_player()
    {
        using var app = new AppHarness(lang: "pt");
        var cloud = SteeredCloud.Install(app);
        using var log = new LogLines();
        var sms = Sms;
        var phone = TestWorld.NewPhone();
        Example.Login(phone);
        app.Until(() => sms.verificationId.Length > 0, "the code sent");
        var code = cloud.Auth.LastCode(phone)!;

        // The code is already known at this point, so being offline affects only the sending of
        // it.
        app.Ok("network off");
        Example.SendCode(code);
        app.Frames(2);
        // The typed code is stopped before it reaches the service, so it costs none of the allowed
        // tries.
        Assert.Equal(0, cloud.Auth.SignIns);
        Assert.Equal(Text("header_no_connection"), DialogHeader);
        app.CloseDialog();

        // The network goes away while the sign-in is on its way.
        app.Ok("network on");
        bool success = false;
        Callback onSuccess = () => success = true;
        sms.OnSuccess += onSuccess;
        // The network goes off right after this call with no frame in between: the sign-in starts
        // online, and its result is handled offline.
        sms.UseCode(code);
        app.Ok("network off");
        app.Until(() => success && DialogOpen, "the sign-in");
        app.Frames(2);
        Assert.Equal(Text("header_no_connection"), DialogHeader);
        // The sign-in itself counts even though the notice speaks of the connection; only the
        // player check is left out.
        Assert.NotNull(BackendManager.Instance.user);
        Assert.False(LoadingShown); // it goes with the notice: the code screen stays usable
        // A second of running time lets a check that was started by mistake reach the log.
        app.Wait(1);
        Assert.False(log.Has("Checar usuário"));
        sms.OnSuccess -= onSuccess;
    }

    [Fact]
    public void When_the_service_verifies_by_itself_the_identified_dialog_comes_and_a_failure_is_the_servers()
    {
        using var app = new AppHarness(lang: "pt");
        var cloud = SteeredCloud.Install(app);
        using var log = new LogLines();
        var sms = Sms;
        int errors = 0;
        CallbackMessage onError = _ => errors++;
        sms.OnCredentialError += onError;
        var phone = TestWorld.NewPhone();
        Example.Login(phone);
        app.Until(() => sms.verificationId.Length > 0, "the code sent");

        // The service hands over a credential; its sign-in is held until the dialog was seen, then refused.
        var pending = new TaskCompletionSource<CloudUser>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The held task keeps the sign-in open, so the dialog and the loading indicator can be
        // examined before it ends.
        cloud.Auth.SignInOverride = _ => pending.Task;
        // The test plays the service by calling the callback that the request brought along. The
        // code in the credential does not matter, because the override answers the sign-in.
        cloud.Auth.Requests[0].VerificationCompleted!(cloud.Auth.GetCredential(sms.verificationId, "123456"));
        app.Frames(2);
        Assert.True(log.Has("Verification successful"));
        // This flag records who supplied the credential. It decides how a failure is logged: as
        // the server's while it is set, as a wrongly typed code once it is cleared.
        Assert.True(Example._autoCredential);
        Assert.Equal(1, cloud.Auth.SignIns);
        Assert.Equal(Text("header_identified_code"), DialogHeader);
        Assert.Equal(Text("body_identified_code"), DialogBody);
        Assert.True(LoadingShown);
        pending.SetException(new CloudAuthException(AuthError.Server, "the service failed"));
        app.Until(() => errors == 1, "the refusal");
        Assert.True(log.Has(LogLevel.Error, "The server encountered an unknown error, please try again."));
        Assert.True(log.Has(LogLevel.Error, "the service failed"));
        // Without the override, the typed code below is judged by the service's own check.
        cloud.Auth.SignInOverride = null;

        // A typed code afterwards is the player's again.
        app.Until(() => !LoadingShown, "loading hidden");
        Example.SendCode("000000");
        // SendCode clears the flag within the call, before the result of the sign-in can arrive.
        Assert.False(Example._autoCredential);
        app.Until(() => errors == 2, "the second refusal");
        Assert.True(log.Has(LogLevel.Error, "User typed the wrong code or there was another unknown error."));
        sms.OnCredentialError -= onError;
    }
}
