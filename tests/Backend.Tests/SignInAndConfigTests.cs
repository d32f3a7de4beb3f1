/*
 * Exercises phone sign-in, SMS sending and remote configuration over HTTP, through the client
 * library and, where the status code or header matters, with bare requests. A sign-in starts with
 * VerifyPhoneNumber, waits for the probe to report "sent", and then joins the probe's verification
 * id with the code into a credential. SignInTests shares one backend, while tests that need
 * special settings start their own and call InitializeAsync before connecting a client.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Cloud;
using Cloud.Tests;

namespace Backend.Tests;

/// <summary>
/// The class fixture keeps one backend for these tests, so messages and users left by one are still
/// there for the next. A test that counts messages therefore has to use a new number and ask only
/// for that number.
/// </summary>
public sealed class SignInTests(InProcessBackend backend) : IClassFixture<InProcessBackend>
{
    [Fact]
    public async Task The_sms_goes_to_the_outbox_the_operator_key_guards_it_and_a_wrong_code_is_clear()
    {
        using var cloud = Clients.Connect(backend);
        var phone = Clients.NewPhone();
        var probe = new VerificationProbe();
        cloud.Auth.VerifyPhoneNumber(probe.Options(phone));
        Assert.Equal("sent", probe.Next());

        using var http = new HttpClient { BaseAddress = backend.Url };
        // Builds a new request on each call because an HttpRequestMessage can be sent only once.
        // The number is escaped since a plus sign in a query string would otherwise be read as a
        // space. A null key leaves the header out, which is a different case from a wrong key.
        async Task<HttpResponseMessage> Outbox(string? key)
        {
            var req = new HttpRequestMessage(HttpMethod.Get, "operator/outbox?phone=" + Uri.EscapeDataString(phone));
            if (key != null) req.Headers.Add("X-Operator-Key", key);
            return await http.SendAsync(req);
        }
        Assert.Equal(HttpStatusCode.Forbidden, (await Outbox(null)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Outbox("wrong-key")).StatusCode);
        var messages = (await (await Outbox(backend.OperatorKey)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("messages");
        Assert.Equal(1, messages.GetArrayLength());

        var code = ((ISmsInbox)cloud.Auth).LastCode(phone)!;
        Assert.Contains(code, messages[0].GetProperty("text").GetString());
        // The code could happen to be 000000, and then 111111 is used, so the attempt is wrong
        // whatever code was sent.
        var wrong = code == "000000" ? "111111" : "000000";
        var e = await Assert.ThrowsAsync<CloudAuthException>(() => cloud.Auth.SignInWithCredentialAsync(cloud.Auth.GetCredential(probe.VerificationId!, wrong)));
        Assert.Equal(AuthError.InvalidCode, e.Error);
        // One miss leaving 4 tries means that 5 are allowed here. The miss does not use up the
        // verification id: the right code is accepted with the same id just below.
        Assert.Contains("4 tries left", e.Message);

        var user = await cloud.Auth.SignInWithCredentialAsync(cloud.Auth.GetCredential(probe.VerificationId!, code));
        Assert.Equal((phone, "phone"), (user.PhoneNumber, user.ProviderId));
        Assert.Same(user, cloud.Auth.CurrentUser);
    }

    [Fact]
    public async Task A_fixed_test_number_signs_in_without_an_sms_and_keeps_its_user_id()
    {
        string uid;
        using (var cloud = Clients.Connect(backend))
        {
            var probe = new VerificationProbe();
            cloud.Auth.VerifyPhoneNumber(probe.Options(TestBackendSettings.TestPhone));
            Assert.Equal("sent", probe.Next());
            // The probe reports "sent" for a test number too, so only the empty inbox shows that
            // no message was made. The code comes from the test settings instead.
            Assert.Null(((ISmsInbox)cloud.Auth).LastCode(TestBackendSettings.TestPhone));
            uid = (await cloud.Auth.SignInWithCredentialAsync(cloud.Auth.GetCredential(probe.VerificationId!, TestBackendSettings.TestCode))).UserId;
        }
        // A second client goes through the whole sign-in again. The equal id shows that the
        // backend ties the user to the number and does not make a new user at each sign-in.
        using (var cloud = Clients.Connect(backend))
        {
            var probe = new VerificationProbe();
            cloud.Auth.VerifyPhoneNumber(probe.Options(TestBackendSettings.TestPhone));
            Assert.Equal("sent", probe.Next());
            Assert.Equal(uid, (await cloud.Auth.SignInWithCredentialAsync(cloud.Auth.GetCredential(probe.VerificationId!, TestBackendSettings.TestCode))).UserId);
        }
    }

    [Fact]
    public async Task The_session_survives_a_restart_of_the_client_and_signing_out_revokes_the_token()
    {
        using var folder = new TempFolder();
        string uid;
        using (var cloud = Clients.Connect(backend, folder.Path))
        {
            uid = (await Clients.SignInAsync(cloud)).UserId;
            // Writes a record that the next client can read, so the test proves that the restored
            // session opens the database and not only that the user id was remembered.
            await cloud.Database.GetReference($"users/{uid}").SetRawJsonValueAsync(TestData.PlayerJson(uid));
        }
        // Read before the sign-out, because the token is needed afterwards to ask the backend
        // directly, without the client.
        var saved = await File.ReadAllTextAsync(Path.Combine(folder.Path, "session.json"));
        using (var cloud = Clients.Connect(backend, folder.Path))
        {
            Assert.Equal(uid, cloud.Auth.CurrentUser?.UserId);
            Assert.True((await cloud.Database.GetReference($"users/{uid}").GetValueAsync()).Exists);
            cloud.Auth.SignOut();
            Assert.Null(cloud.Auth.CurrentUser);
        }
        // The old token no longer opens the tree.
        var token = JsonDocument.Parse(saved).RootElement.GetProperty("token").GetString();
        using var http = new HttpClient { BaseAddress = backend.Url };
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        // SignOut returns nothing to await, so the revocation may reach the backend a little
        // later. The loop asks up to 50 times, 100 ms apart, so its waits add up to about 5
        // seconds. It does not fail by itself; the assertion after it asks once more and decides.
        for (int i = 0; i < 50 && (await http.GetAsync("users.json")).StatusCode != HttpStatusCode.Unauthorized; i++) await Task.Delay(100);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("users.json")).StatusCode);
    }

    [Fact]
    public async Task Malformed_sign_in_requests_are_refused()
    {
        using var http = new HttpClient { BaseAddress = backend.Url };
        // The rows cover a bad number, a body that is not JSON, a missing field, an unknown
        // verification id, and valid JSON that is an array instead of an object. Each must give
        // 400 with a JSON body holding "error", not a server error.
        foreach (var (path, body, expected) in new[]
        {
            ("auth/sendCode", "{\"phoneNumber\":\"12345\"}", HttpStatusCode.BadRequest),
            ("auth/sendCode", "not json", HttpStatusCode.BadRequest),
            ("auth/sendCode", "{}", HttpStatusCode.BadRequest),
            ("auth/verify", "{\"verificationId\":\"nope\",\"code\":\"123456\"}", HttpStatusCode.BadRequest),
            ("auth/verify", "[1]", HttpStatusCode.BadRequest),
        })
        {
            var resp = await http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(expected, resp.StatusCode);
            Assert.True((await resp.Content.ReadFromJsonAsync<JsonElement>()).TryGetProperty("error", out _));
        }
    }
}

public sealed class WebhookSenderTests
{
    [Fact]
    public async Task The_webhook_sender_posts_the_message_to_the_gateway()
    {
        // The port is chosen first because HttpListener needs a definite port in its prefix, and
        // the backend needs the same one in its settings.
        var port = FreePort();
        using var gateway = new HttpListener();
        gateway.Prefixes.Add($"http://127.0.0.1:{port}/sms/");
        gateway.Start();
        // Starts listening before the backend has anything to send, and serves exactly one
        // request. The reply is 202, so the "sent" expected below also shows that the backend
        // accepts a success status other than 200.
        var received = Task.Run(async () =>
        {
            var ctx = await gateway.GetContextAsync();
            using var reader = new StreamReader(ctx.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            var auth = ctx.Request.Headers["Authorization"];
            ctx.Response.StatusCode = 202;
            ctx.Response.Close();
            return (body, auth);
        });

        await using var backend = new InProcessBackend("--Backend:Sms:Sender=webhook", $"--Backend:Sms:WebhookUrl=http://127.0.0.1:{port}/sms/", "--Backend:Sms:WebhookAuthorization=Key gateway-secret");
        await backend.InitializeAsync();
        using var cloud = Clients.Connect(backend);
        var phone = Clients.NewPhone();
        var probe = new VerificationProbe();
        cloud.Auth.VerifyPhoneNumber(probe.Options(phone));
        Assert.Equal("sent", probe.Next());

        // Without the time limit, a message that never reached the gateway would hang the test
        // instead of failing it.
        var (body, auth) = await received.WaitAsync(TimeSpan.FromSeconds(15));
        var msg = JsonDocument.Parse(body).RootElement;
        Assert.Equal(phone, msg.GetProperty("to").GetString());
        Assert.Matches(@"\d{6}", msg.GetProperty("text").GetString());
        Assert.Equal("Key gateway-secret", auth);
        Assert.Null(((ISmsInbox)cloud.Auth).LastCode(phone)); // nothing in the outbox with a real sender
    }

    [Fact]
    public async Task An_unreachable_gateway_fails_the_request_clearly()
    {
        // Nothing listens on the port FreePort has just released, so the backend's post to the
        // gateway cannot connect.
        await using var backend = new InProcessBackend("--Backend:Sms:Sender=webhook", $"--Backend:Sms:WebhookUrl=http://127.0.0.1:{FreePort()}/sms/");
        await backend.InitializeAsync();
        using var cloud = Clients.Connect(backend);
        var probe = new VerificationProbe();
        cloud.Auth.VerifyPhoneNumber(probe.Options(Clients.NewPhone()));
        Assert.Equal("failed", probe.Next());
        Assert.Contains("SMS could not be sent", probe.Failure);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is stopped before the
    /// return, so nothing reserves the number: callers either bind it at once or rely on nobody
    /// listening there.
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

public sealed class RemoteConfigTests
{
    [Fact]
    public async Task Values_come_from_the_backend_settings_and_asking_too_often_is_throttled()
    {
        // Two fetches are allowed in 600 seconds, so the third one below is the one refused.
        await using var backend = new InProcessBackend("--RemoteConfig:isWeek=true", "--RemoteConfig:iosLink=https://ios.example/app", "--Backend:MaxConfigFetchesPerWindow=2", "--Backend:ConfigFetchWindowSeconds=600");
        await backend.InitializeAsync();
        using var cloud = Clients.Connect(backend);
        var rc = cloud.RemoteConfig;
        // The defaults differ from what the backend serves, so each value read after activation
        // shows where it came from: isWeek must turn from false to true, and androidLink must lose
        // "default" though no argument here sets it.
        await rc.SetDefaultsAsync(new Dictionary<string, object> { ["isWeek"] = false, ["androidLink"] = "default" });

        var before = DateTime.UtcNow.AddSeconds(-5);
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        Assert.InRange(rc.Info.FetchTime, before, DateTime.UtcNow.AddSeconds(5));
        Assert.True(await rc.ActivateAsync());
        Assert.True(rc.GetValue("isWeek").BooleanValue);
        Assert.Equal("https://ios.example/app", rc.GetValue("iosLink").StringValue);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.example.safetyweek", rc.GetValue("androidLink").StringValue);

        await rc.FetchAsync(TimeSpan.Zero);
        var e = await Assert.ThrowsAsync<RemoteConfigThrottledException>(() => rc.FetchAsync(TimeSpan.Zero));
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Throttled), (rc.Info.LastFetchStatus, rc.Info.LastFetchFailureReason));
        // The window is 600 seconds, or 10 minutes, and the fetches came moments ago. The end must
        // then lie about 10 minutes ahead, with a minute allowed on either side.
        Assert.InRange(rc.Info.ThrottledEndTime, DateTime.UtcNow.AddMinutes(9), DateTime.UtcNow.AddMinutes(11));
        Assert.Equal(e.ThrottledUntil, rc.Info.ThrottledEndTime);
        Assert.True(rc.GetValue("isWeek").BooleanValue); // the active values stay
    }

    [Fact]
    public async Task An_unreachable_backend_is_a_failed_fetch_and_an_unavailable_service()
    {
        // No backend is expected on port 1, and the 3-second limit bounds the wait on a machine
        // where the connection is dropped rather than refused.
        using var cloud = HttpCloud.Connect(new Uri("http://127.0.0.1:1"), new HttpCloudOptions { RequestTimeout = TimeSpan.FromSeconds(3) });
        // ThrowsAnyAsync also accepts exceptions derived from CloudException, which ThrowsAsync
        // would reject.
        await Assert.ThrowsAnyAsync<CloudException>(() => cloud.RemoteConfig.FetchAsync(TimeSpan.Zero));
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (cloud.RemoteConfig.Info.LastFetchStatus, cloud.RemoteConfig.Info.LastFetchFailureReason));
        Assert.NotEqual(DependencyStatus.Available, await cloud.CheckAndFixDependenciesAsync());
        Assert.False(cloud.IsReachable);
    }
}

public sealed class CodeLimitTests
{
    [Fact]
    public async Task Too_many_codes_for_one_number_answer_429_and_the_adapter_reports_verification_failed()
    {
        await using var backend = new InProcessBackend("--Backend:MaxCodesPerNumberPerHour=2");
        await backend.InitializeAsync();
        using var http = new HttpClient { BaseAddress = backend.Url };
        var phone = Clients.NewPhone();
        // Uses up the number's allowance of 2, so the next request is the first over the limit.
        for (int i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("auth/sendCode", new { phoneNumber = phone })).StatusCode);
        var refused = await http.PostAsJsonAsync("auth/sendCode", new { phoneNumber = phone });
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        var retry = refused.Headers.RetryAfter?.Delta;
        // The hour started with the requests just made, so slightly less than 60 minutes should
        // remain; 3598 seconds passes, for instance. A missing header leaves retry null, and
        // comparisons with null are false, so that fails too.
        Assert.True(retry > TimeSpan.FromMinutes(59) && retry <= TimeSpan.FromHours(1), $"Retry-After {retry}");

        // The client has asked for nothing yet, but the bare requests spent this number's
        // allowance. Its first attempt is refused because the limit belongs to the number, not to
        // the connection.
        using var cloud = Clients.Connect(backend);
        var probe = new VerificationProbe();
        cloud.Auth.VerifyPhoneNumber(probe.Options(phone));
        Assert.Equal("failed", probe.Next());
        Assert.Contains("Too many", probe.Failure);
        // Another number is not affected.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("auth/sendCode", new { phoneNumber = Clients.NewPhone() })).StatusCode);
    }
}
