/*
 * Tests phone-number sign-in at two levels: through EmbeddedCloud, where a probe records the
 * verification callbacks and the SMS outbox supplies the code, and directly on PhoneCodeIssuer,
 * where limits and attempts are counted. The usual path is to request a code, read it from the
 * outbox, build a credential from the verification id and code, and sign in. xUnit makes a new
 * instance for each test, so a test has its own folder and clock. Opening the cloud twice on that
 * folder plays an app restart, and moving the clock replaces waiting for expiry and hourly limits.
 */
using System.Collections.Concurrent;
using Cloud;
using Cloud.Auth;

namespace Cloud.Tests;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which keeps the captured log lines
/// from mixing with those of other tests in it.
/// </summary>
[Collection("log sink")]
public sealed class EmbeddedAuthTests : IDisposable
{
    const string Phone = "+5511987654321";
    readonly TempFolder _folder = new();
    readonly ManualClock _clock = new(DateTimeOffset.Parse("2019-11-26T09:00:00Z"));

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Calls within one test share the folder and the clock, so a second call finds the sign-in
    /// state the first one saved. The earlier cloud is disposed before the folder is opened again.
    /// </summary>
    EmbeddedCloud Open(TimeSpan? autoVerify = null) =>
        EmbeddedCloud.Open(_folder.Path, new EmbeddedOptions { Time = _clock, AutoVerifyDelay = autoVerify });

    /// <summary>
    /// Takes the "sent" callback off the probe, so the caller's next probe.Next() gives whatever
    /// follows it, such as "completed" or a timeout. It suits only requests expected to succeed;
    /// tests of refused ones build their own probe.
    /// </summary>
    static VerificationProbe RequestCode(EmbeddedCloud cloud, string phone = Phone, ForceResendingToken? token = null, uint timeoutMs = 60_000)
    {
        var probe = new VerificationProbe();
        cloud.Auth.VerifyPhoneNumber(probe.Options(phone, token, timeoutMs));
        Assert.Equal("sent", probe.Next());
        return probe;
    }

    [Fact]
    public async Task The_sms_code_signs_in_a_stable_user_who_stays_signed_in_across_a_restart()
    {
        string uid;
        using (var log = new LogCapture())
        using (var cloud = Open())
        {
            // The events may arrive after the call that caused them, so they are collected in
            // blocking queues and awaited for up to five seconds.
            var delivered = new BlockingCollection<SmsMessage>();
            cloud.Sms.SmsDelivered += delivered.Add;
            var changes = new BlockingCollection<CloudUser?>();
            cloud.Auth.StateChanged += (_, _) => changes.Add(cloud.Auth.CurrentUser);

            var probe = RequestCode(cloud);
            var code = cloud.Sms.LastCode(Phone)!;
            Assert.Matches("^[0-9]{6}$", code);
            Assert.Equal(code, cloud.Sms.LastCode());
            Assert.Null(cloud.Sms.LastCode("+5511000000000"));
            Assert.True(delivered.TryTake(out var sms, 5000));
            Assert.Equal(Phone, sms!.PhoneNumber);
            Assert.Contains(code, sms.Text);

            var user = await cloud.Auth.SignInWithCredentialAsync(cloud.Auth.GetCredential(probe.VerificationId!, code));
            uid = user.UserId;
            Assert.Equal((Phone, "phone"), (user.PhoneNumber, user.ProviderId));
            Assert.Same(user, cloud.Auth.CurrentUser);
            Assert.True(changes.TryTake(out var seen, 5000));
            Assert.Same(user, seen);

            // A used code cannot sign in again.
            await Assert.ThrowsAsync<CloudAuthException>(() => cloud.Auth.SignInWithCredentialAsync(cloud.Auth.GetCredential(probe.VerificationId!, code)));
            // Checked after both the accepted and the repeated sign-in, so neither path may write
            // the code to the log.
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains(code));
        }

        using (var cloud = Open())
        {
            Assert.Equal(uid, cloud.Auth.CurrentUser?.UserId);
            cloud.Auth.SignOut();
            Assert.Null(cloud.Auth.CurrentUser);
            // Same number, same user id, after signing out.
            var probe = RequestCode(cloud);
            var again = await cloud.Auth.SignInWithCredentialAsync(cloud.Auth.GetCredential(probe.VerificationId!, cloud.Sms.LastCode(Phone)!));
            Assert.Equal(uid, again.UserId);
            cloud.Auth.SignOut();
        }
        // A third start shows that signing out is saved as well: without that, the user stored
        // earlier would come back.
        using (var cloud = Open()) Assert.Null(cloud.Auth.CurrentUser);
    }

    [Fact]
    public async Task Wrong_expired_exhausted_and_replaced_codes_fail_with_clear_messages()
    {
        using var cloud = Open();
        var auth = cloud.Auth;
        // Hands back the exception, so that each step can check the error kind or the message of
        // the same failure.
        async Task<CloudAuthException> Fails(string id, string code) =>
            await Assert.ThrowsAsync<CloudAuthException>(() => auth.SignInWithCredentialAsync(auth.GetCredential(id, code)));

        // Wrong codes count down; the fifth uses up the code, and then even the right code fails.
        var p = RequestCode(cloud);
        var right = cloud.Sms.LastCode(Phone)!;
        // Codes are six digits, so "000000" could be the right one; in that case "111111" is used,
        // and the guess is sure to be wrong.
        var wrong = right == "000000" ? "111111" : "000000";
        Assert.Contains("4 tries left", (await Fails(p.VerificationId!, wrong)).Message);
        // The first failure left four tries and these three leave one, so the next wrong code is
        // the fifth and gets TooManyAttempts.
        for (int i = 0; i < 3; i++) await Fails(p.VerificationId!, wrong);
        Assert.Equal(AuthError.TooManyAttempts, (await Fails(p.VerificationId!, wrong)).Error);
        Assert.Equal(AuthError.TooManyAttempts, (await Fails(p.VerificationId!, right)).Error);

        // Five minutes later a code has expired.
        p = RequestCode(cloud);
        // Exactly five minutes is already too late, so the limit itself counts as expired. The
        // manual clock makes this exact, with no real waiting.
        _clock.Advance(TimeSpan.FromMinutes(5));
        var expired = await Fails(p.VerificationId!, cloud.Sms.LastCode(Phone)!);
        Assert.Equal(AuthError.CodeExpired, expired.Error);
        Assert.Contains("expired", expired.Message);

        // A resend with the token replaces the previous code; a token of another number is refused.
        p = RequestCode(cloud);
        var firstCode = cloud.Sms.LastCode(Phone)!;
        var resent = RequestCode(cloud, token: p.Token);
        Assert.NotEqual(p.VerificationId, resent.VerificationId);
        Assert.Equal(AuthError.InvalidVerificationId, (await Fails(p.VerificationId!, firstCode)).Error);
        var other = new VerificationProbe();
        auth.VerifyPhoneNumber(other.Options("+5511900000001", resent.Token));
        Assert.Equal("failed", other.Next());
        // The resent code still works, so the refused request for the other number, made with this
        // verification's token, did not use it up or replace it.
        var user = await auth.SignInWithCredentialAsync(auth.GetCredential(resent.VerificationId!, cloud.Sms.LastCode(Phone)!));
        Assert.Equal(Phone, user.PhoneNumber);

        Assert.Equal(AuthError.InvalidVerificationId, (await Fails("made-up", "123456")).Error);
    }

    /// <summary>
    /// The cases are an empty number, one without the plus sign, one with spaces and one too short.
    /// The refusal must come through the failure callback: an exception from VerifyPhoneNumber
    /// would fail the test.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("11987654321")]
    [InlineData("+55 11 98765")]
    [InlineData("+12")]
    public void A_malformed_number_gets_verification_failed_and_no_sms(string phone)
    {
        using var cloud = Open();
        var probe = new VerificationProbe();
        cloud.Auth.VerifyPhoneNumber(probe.Options(phone));
        Assert.Equal("failed", probe.Next());
        Assert.Contains("international", probe.Failure);
        Assert.Null(cloud.Sms.LastCode());
    }

    /// <summary>
    /// Nothing here moves the manual clock, so the automatic verification and the timeout have to
    /// elapse without it. In the first half 50 ms lies well inside the 10-second timeout, so
    /// "completed" comes first.
    /// </summary>
    [Fact]
    public async Task Automatic_verification_hands_over_a_credential_and_otherwise_the_retrieval_times_out()
    {
        using (var cloud = Open(autoVerify: TimeSpan.FromMilliseconds(50)))
        {
            var probe = RequestCode(cloud, timeoutMs: 10_000);
            Assert.Equal("completed", probe.Next());
            var user = await cloud.Auth.SignInWithCredentialAsync(probe.AutoCredential!);
            Assert.Equal(Phone, user.PhoneNumber);
            Assert.Empty(probe.Calls); // no timeout after an automatic verification
        }
        using (var cloud = Open())
        {
            var probe = RequestCode(cloud, timeoutMs: 100);
            Assert.Equal("timeout same id", probe.Next());
            // The typed-code path stays open after the timeout.
            await cloud.Auth.SignInWithCredentialAsync(cloud.Auth.GetCredential(probe.VerificationId!, cloud.Sms.LastCode(Phone)!));
        }
    }

    [Fact]
    public void Test_numbers_use_their_fixed_code_and_requests_are_limited_per_number()
    {
        var issuer = new PhoneCodeIssuer(new PhoneCodeOptions
        {
            MaxCodesPerNumberPerHour = 3,
            MaxCodesPerClientPerHour = 4,
            TestNumbers = new Dictionary<string, string> { ["+5511999990000"] = "424242" },
        }, _clock);

        var test = issuer.Issue("+5511999990000", null, "client");
        // A test number's code is fixed in the options, so the issuer returns none to send.
        Assert.Null(test.Code);
        Assert.Equal(CodeCheck.Ok, issuer.Check(test.VerificationId, "424242").Result);

        for (int i = 0; i < 3; i++) issuer.Issue(Phone, null, "client");
        Assert.Equal(AuthError.TooManyRequests, Assert.Throws<CloudAuthException>(() => issuer.Issue(Phone, null, "client")).Error);
        // This succeeds as the client's fourth counted request: three for Phone and this one.
        // Neither the test number's request nor the refused one can have counted, or the limit of
        // four would already be reached.
        issuer.Issue("+5511911112222", null, "client");
        Assert.Equal(AuthError.TooManyRequests, Assert.Throws<CloudAuthException>(() => issuer.Issue("+5511933334444", null, "client")).Error);
        // A full hour empties both counts; requests exactly one hour old no longer count.
        _clock.Advance(TimeSpan.FromHours(1));
        Assert.NotNull(issuer.Issue(Phone, null, "client").Code);
    }

    [Fact]
    public void A_refused_request_says_when_the_hour_has_room_again()
    {
        var issuer = new PhoneCodeIssuer(new PhoneCodeOptions { MaxCodesPerNumberPerHour = 2, MaxCodesPerClientPerHour = 2 }, _clock);
        issuer.Issue(Phone, null, "a");
        _clock.Advance(TimeSpan.FromMinutes(10));
        issuer.Issue(Phone, null, "b");
        // The clock now stands at minute 30, with requests for the number at minutes 0 and 10.
        // Different clients made them, so only the number's limit of two can refuse client "c"
        // next.
        _clock.Advance(TimeSpan.FromMinutes(20));
        // The number's first request leaves its hour 30 minutes from now.
        Assert.Equal(TimeSpan.FromMinutes(30), Assert.Throws<CloudAuthException>(() => issuer.Issue(Phone, null, "c")).RetryAfter);
        issuer.Issue("+5511911112222", null, "c");
        // Both requests of client "c" fall at minute 30 and leave its hour at minute 90, 60
        // minutes away, while the number has room again in 30.
        issuer.Issue("+5511911113333", null, "c");
        // Over both limits: the later of the two.
        Assert.Equal(TimeSpan.FromMinutes(60), Assert.Throws<CloudAuthException>(() => issuer.Issue(Phone, null, "c")).RetryAfter);
        // At minute 60 the request from minute 0 has left both the number's count and that of
        // client "a", so one more fits.
        _clock.Advance(TimeSpan.FromMinutes(30));
        Assert.NotNull(issuer.Issue(Phone, null, "a").Code);
    }

    [Fact]
    public void A_stranger_cannot_cancel_a_live_code_use_up_a_number_from_a_refused_client_or_find_a_test_code()
    {
        const string test = "+5511999990000";
        var issuer = new PhoneCodeIssuer(new PhoneCodeOptions
        {
            MaxCodesPerNumberPerHour = 3,
            MaxCodesPerClientPerHour = 2,
            MaxAttempts = 3,
            TestNumbers = new Dictionary<string, string> { [test] = "424242" },
        }, _clock);

        // The victim's code stays valid while a stranger asks for codes for the same number without its resend token.
        var victim = issuer.Issue(Phone, null, "victim");
        // Asking again without a resend token adds a second verification beside the first; only a
        // request with the valid token replaces the earlier code.
        issuer.Issue(Phone, null, "stranger");
        Assert.Equal(AuthError.InvalidVerificationId, Assert.Throws<CloudAuthException>(() => issuer.Issue(Phone, "made-up-token", "stranger")).Error);
        Assert.Equal(CodeCheck.Ok, issuer.Check(victim.VerificationId, victim.Code!).Result);

        // A client over its limit is refused without using up the number's hour.
        const string other = "+5511955556666";
        issuer.Issue("+5511900000002", null, "greedy");
        issuer.Issue("+5511900000003", null, "greedy");
        for (int i = 0; i < 5; i++)
            Assert.Equal(AuthError.TooManyRequests, Assert.Throws<CloudAuthException>(() => issuer.Issue(other, null, "greedy")).Error);
        // The number allows three codes an hour and all three are still there after five refusals.
        // Each comes from a new client, so the refusal of "owner9" can only be the number's limit.
        for (int i = 0; i < 3; i++) issuer.Issue(other, null, "owner" + i);
        Assert.Equal(AuthError.TooManyRequests, Assert.Throws<CloudAuthException>(() => issuer.Issue(other, null, "owner9")).Error);

        // A test number's wrong tries count across verifications: fresh ones do not buy more guesses.
        for (int i = 0; i < 3; i++)
            Assert.NotEqual(CodeCheck.Ok, issuer.Check(issuer.Issue(test, null, "guesser").VerificationId, "00000" + i).Result);
        // Three wrong tries, one on each of three verifications, reach MaxAttempts for the number,
        // so even the right code fails on a fourth. The guesser asks four times despite a client
        // limit of two, so test numbers are outside that limit.
        Assert.Equal(CodeCheck.TooManyAttempts, issuer.Check(issuer.Issue(test, null, "guesser").VerificationId, "424242").Result);
        // The count of wrong tries on a test number lapses after an hour, so the number is not
        // locked for good.
        _clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(CodeCheck.Ok, issuer.Check(issuer.Issue(test, null, "tester").VerificationId, "424242").Result);
    }

    [Fact]
    public void An_unreadable_sign_in_state_is_moved_aside_and_nobody_is_signed_in()
    {
        File.WriteAllText(Path.Combine(_folder.Path, EmbeddedPhoneAuthFile), "{ not json");
        // The capture has to be in place before the cloud opens, because the damaged file is
        // reported while the saved state is read.
        using var log = new LogCapture();
        using var cloud = Open();
        Assert.Null(cloud.Auth.CurrentUser);
        Assert.Single(Directory.GetFiles(_folder.Path, EmbeddedPhoneAuthFile + ".corrupt-*"));
        Assert.Contains(log.Lines, l => l.Level == CloudLogLevel.Error && l.Text.Contains("moved aside"));
    }

    [Fact]
    public void A_damaged_sign_in_state_that_cannot_be_moved_aside_still_lets_the_app_start_signed_out()
    {
        var file = Path.Combine(_folder.Path, EmbeddedPhoneAuthFile);
        File.WriteAllText(file, "{ not json");
        // Every name the file could be moved aside to in the next two minutes is taken (by a folder), so the
        // move fails for any user on any file system.
        var now = DateTime.UtcNow;
        // The names carry a time stamp in whole seconds, so one folder per second is needed. They
        // follow the system time, not the manual clock, and start two seconds back.
        for (int s = -2; s <= 120; s++)
            Directory.CreateDirectory(file + ".corrupt-" + now.AddSeconds(s).ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture));
        using var log = new LogCapture();
        using var cloud = Open();
        Assert.Null(cloud.Auth.CurrentUser);
        // The damaged file stays where it was, so a failed move must not delete it.
        Assert.True(File.Exists(file));
        Assert.Contains(log.Lines, l => l.Level == CloudLogLevel.Error && l.Text.Contains("could not be moved aside") && l.Text.Contains("nobody is signed in"));
    }

    [Fact]
    public async Task A_sign_in_that_cannot_be_saved_keeps_the_player_signed_in_and_logs_why()
    {
        // A directory where the temporary file goes: every save fails as on a read-only folder.
        Directory.CreateDirectory(Path.Combine(_folder.Path, EmbeddedPhoneAuthFile + ".tmp"));
        using var log = new LogCapture();
        using var cloud = Open();
        var changes = new BlockingCollection<CloudUser?>();
        cloud.Auth.StateChanged += (_, _) => changes.Add(cloud.Auth.CurrentUser);
        var probe = RequestCode(cloud);

        // Saving fails during this call, yet it must return the user and raise StateChanged; the
        // failure shows only in the log.
        var user = await cloud.Auth.SignInWithCredentialAsync(cloud.Auth.GetCredential(probe.VerificationId!, cloud.Sms.LastCode(Phone)!));
        Assert.Same(user, cloud.Auth.CurrentUser);
        Assert.True(changes.TryTake(out var seen, 5000));
        Assert.Same(user, seen);
        Assert.Contains(log.Lines, l => l.Level == CloudLogLevel.Error && l.Text.Contains("could not be saved"));
    }

    /// <summary>
    /// Taken from the class that owns the file, so the tests follow if its name changes.
    /// </summary>
    const string EmbeddedPhoneAuthFile = Cloud.Embedded.EmbeddedPhoneAuth.StateFileName;
}
