/*
 * Signs a user in by phone over HTTP and holds the session. VerifyPhoneNumber asks for a code and
 * hands a verification id to CodeSent, GetCredential pairs that id with the typed code, and
 * SignInWithCredentialAsync trades the pair for a token. User and token change together under one
 * lock, which also covers writing them to disk, so memory and file move in step. SignOut and
 * TokenRejected clear both. State handlers run only after the lock is released.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Cloud.Http;

/// <summary>
/// Sign-in against the backend. The session token is kept in session.json in the data folder (readable
/// only by this user) so the player stays signed in across restarts; it is never logged. A token the
/// backend no longer accepts signs the player out.
/// </summary>
internal sealed partial class HttpPhoneAuth : IPhoneAuth, ISmsInbox
{
    const string SessionFile = "session.json";

    readonly HttpCloud _cloud;
    /// <summary>
    /// Guards _user and _token. Save is called while it is held, so two overlapping changes cannot
    /// reach the file in the opposite order.
    /// </summary>
    readonly object _gate = new();
    /// <summary>
    /// Null when no data folder is configured: Load and Save then do nothing and the session lives
    /// only as long as this object.
    /// </summary>
    readonly string? _file;
    CloudUser? _user;
    string? _token;

    public HttpPhoneAuth(HttpCloud cloud)
    {
        _cloud = cloud;
        if (cloud.Options.DataFolder != null)
        {
            Directory.CreateDirectory(cloud.Options.DataFolder);
            _file = Path.Combine(cloud.Options.DataFolder, SessionFile);
            Load();
        }
    }

    public CloudUser? CurrentUser { get { lock (_gate) return _user; } }
    internal string? Token { get { lock (_gate) return _token; } }
    /// <summary>The revocation of the last signed-out token, still on its way to the backend.</summary>
    internal Task PendingSignOut { get; private set; } = Task.CompletedTask;

    public event EventHandler? StateChanged;

    // The backend's SMS goes to a phone or the operator's outbox, never to this process.
    public event Action<SmsMessage>? SmsDelivered { add { } remove { } }

    public void VerifyPhoneNumber(PhoneVerificationOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        // The caller gets control back at once and learns the outcome only through the callbacks.
        // Nobody awaits this task, so expected failures have to be turned into VerificationFailed
        // in here.
        _ = Task.Run(async () =>
        {
            string id, resend;
            try
            {
                using var resp = await _cloud.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, new Uri(_cloud.Server, "auth/sendCode"))
                {
                    Content = JsonContent.Create(new { phoneNumber = o.PhoneNumber, resendToken = o.ForceResendingToken?.Value, language = o.SmsLanguage }),
                }, withToken: false).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode)
                {
                    var text = await HttpCloud.ErrorText(resp).ConfigureAwait(false);
                    Call(() => o.VerificationFailed?.Invoke(text));
                    return;
                }
                using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync().ConfigureAwait(false));
                id = doc.RootElement.GetProperty("verificationId").GetString()!;
                resend = doc.RootElement.GetProperty("resendToken").GetString()!;
            }
            catch (Exception e) when (e is CloudException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Covers a failed request as well as a success answer that cannot be used: bad
                // JSON, a missing property or one of the wrong type. A cancelled request ends
                // without any callback.
                Call(() => o.VerificationFailed?.Invoke(e.Message));
                return;
            }
            catch (OperationCanceledException) { return; }
            // Reported before the wait starts, so the user can type the code while the timeout is
            // still running.
            Call(() => o.CodeSent?.Invoke(id, new ForceResendingToken(resend)));
            // The wait runs on the cloud's own clock, and only its stopping token ends it early,
            // in which case no timeout is reported.
            try { await Task.Delay(TimeSpan.FromMilliseconds(o.TimeoutMs), _cloud.Time, _cloud.Stopping).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            // There is no automatic retrieval from a remote SMS; the typed-code path stays open.
            Call(() => o.CodeAutoRetrievalTimeOut?.Invoke(id));
        });
    }

    /// <summary>
    /// Makes no request. A null becomes an empty string, leaving it to the backend to judge the
    /// pair at sign-in.
    /// </summary>
    public PhoneCredential GetCredential(string verificationId, string code) => new(verificationId ?? "", code ?? "");

    public async Task<CloudUser> SignInWithCredentialAsync(PhoneCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        HttpResponseMessage resp;
        try
        {
            // A CloudException here surfaces as AuthError.Network, which lets callers tell an
            // unreachable backend from a refused code. Cancellation passes through unchanged.
            resp = await _cloud.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, new Uri(_cloud.Server, "auth/verify"))
            {
                Content = JsonContent.Create(new { verificationId = credential.VerificationId, code = credential.Code }),
            }, withToken: false).ConfigureAwait(false);
        }
        catch (CloudException e) { throw new CloudAuthException(AuthError.Network, e.Message, e); }
        using (resp)
        {
            var body = await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode)
            {
                var (message, reason) = ParseError(body, resp.StatusCode);
                throw new CloudAuthException(reason, message);
            }
            using var doc = JsonDocument.Parse(body);
            var r = doc.RootElement;
            var token = r.GetProperty("token").GetString()!;
            var uid = r.GetProperty("userId").GetString()!;
            var phone = r.GetProperty("phoneNumber").GetString()!;
            CloudUser user;
            bool changed;
            lock (_gate)
            {
                // With nobody signed in this compares null with the new id and is true. When the
                // same user signs in again, the existing CloudUser object stays, only the token is
                // replaced, and no state event follows.
                changed = _user?.UserId != uid;
                if (changed) _user = new CloudUser(uid, phone);
                _token = token;
                user = _user!;
                Save();
            }
            // Runs outside the lock but before the return, so handlers have seen the new state by
            // the time the caller gets the user.
            if (changed) RaiseStateChanged();
            return user;
        }
    }

    /// <summary>
    /// Falls back piece by piece: {"error":"wrong code"} gives that message with AuthError.Server,
    /// while a 502 with an HTML body gives "the backend answered 502" with AuthError.Server.
    /// </summary>
    static (string, AuthError) ParseError(string body, HttpStatusCode status)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var message = doc.RootElement.TryGetProperty("error", out var e) ? e.GetString() : null;
            var reason = doc.RootElement.TryGetProperty("reason", out var r) && Enum.TryParse<AuthError>(r.GetString(), out var parsed) ? parsed : AuthError.Server;
            return (message ?? $"the backend answered {(int)status}", reason);
        }
        catch (JsonException) { return ($"the backend answered {(int)status}", AuthError.Server); }
    }

    public void SignOut()
    {
        string? token;
        lock (_gate)
        {
            // A repeated sign-out ends here, with no file access, request or event.
            if (_user == null) return;
            // Copied before the field is cleared, because the revocation below is sent later and
            // must still carry it. That is also why the header is set by hand.
            token = _token;
            _user = null;
            _token = null;
            Save();
        }
        if (token != null)
            PendingSignOut = Task.Run(async () =>
            {
                try
                {
                    using var _ = await _cloud.SendAsync(() =>
                    {
                        var req = new HttpRequestMessage(HttpMethod.Post, new Uri(_cloud.Server, "auth/signOut"));
                        req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                        return req;
                    }, withToken: false).ConfigureAwait(false);
                }
                catch (Exception e) when (e is CloudException or OperationCanceledException) { /* the token expires anyway */ }
            });
        // Handlers run on a pool thread without waiting for the revocation, so the user is signed
        // out locally even when the backend cannot be reached.
        Task.Run(RaiseStateChanged);
    }

    /// <summary>The backend refused <paramref name="token"/>: if it is still ours, the session is over.</summary>
    internal void TokenRejected(string token)
    {
        lock (_gate)
        {
            // A refusal can arrive late. If a request went out with token A and the user has since
            // signed in with token B, the refusal of A must not end session B.
            if (_token != token) return;
            _token = null;
            _user = null;
            Save();
        }
        CloudLog.Warning("The sign-in is no longer valid; sign in again.");
        Task.Run(RaiseStateChanged);
    }

    /// <summary>The code of the last SMS to <paramref name="phone"/> in the backend's development outbox (needs the operator key).</summary>
    public string? LastCode(string? phone = null)
    {
        var key = _cloud.Options.OperatorKey;
        // Without an operator key no request is made.
        if (string.IsNullOrEmpty(key)) return null;
        var query = phone == null ? "" : "?phone=" + Uri.EscapeDataString(phone);
        try
        {
            // Blocks the calling thread until the backend has answered.
            using var resp = _cloud.SendAsync(() =>
            {
                var req = new HttpRequestMessage(HttpMethod.Get, new Uri(_cloud.Server, "operator/outbox" + query));
                req.Headers.TryAddWithoutValidation("X-Operator-Key", key);
                return req;
            }, withToken: false).GetAwaiter().GetResult();
            if (!resp.IsSuccessStatusCode) return null;
            var doc = JsonNode.Parse(resp.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            var last = doc?["messages"]?.AsArray().LastOrDefault();
            var text = last?["text"]?.GetValue<string>();
            return text == null ? null : CodePattern().Match(text) is { Success: true } m ? m.Value : null;
        }
        catch (Exception e) when (e is CloudException or JsonException or InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Exactly six digits in a row: "Code 123456." yields 123456, while 1234567 yields nothing
    /// because the lookarounds reject a longer run.
    /// </summary>
    [GeneratedRegex(@"(?<!\d)\d{6}(?!\d)")]
    private static partial Regex CodePattern();

    void RaiseStateChanged()
    {
        // A throwing handler keeps the ones after it from running, but it is only logged, so it
        // cannot make a completed sign-in look failed.
        try { StateChanged?.Invoke(this, EventArgs.Empty); }
        catch (Exception e) { CloudLog.Error("A sign-in state handler failed: " + e.Message); }
    }

    static void Call(Action a)
    {
        // Contains a throwing callback, so that a failing CodeSent handler, for example, does not
        // cancel the later timeout report.
        try { a(); }
        catch (Exception e) { CloudLog.Error("A sign-in callback failed: " + e.Message); }
    }

    void Load()
    {
        if (_file == null || !File.Exists(_file)) return;
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(_file))?.AsObject();
            var token = o?["token"]?.GetValue<string>();
            var uid = o?["userId"]?.GetValue<string>();
            var phone = o?["phoneNumber"]?.GetValue<string>();
            // All three or nothing: a partly filled file must not produce a user without a token.
            // No event is raised, since this runs inside the constructor before anyone can
            // subscribe.
            if (token != null && uid != null && phone != null)
            {
                _token = token;
                _user = new CloudUser(uid, phone);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            CloudLog.Error($"The saved sign-in {_file} is unreadable ({e.Message}); nobody is signed in.");
        }
    }

    /// <summary>
    /// Callers hold _gate and have already set the fields; a null token means signed out, and a
    /// missing file stands for that state.
    /// </summary>
    void Save()
    {
        if (_file == null) return;
        try
        {
            if (_token == null) { File.Delete(_file); return; }
            var text = new JsonObject { ["userId"] = _user!.UserId, ["phoneNumber"] = _user.PhoneNumber, ["token"] = _token }.ToJsonString();
            // Written beside the target and then moved over it, so an interrupted write leaves the
            // previous session file whole.
            var tmp = _file + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Set before the token is written, so its bytes do not go into a file with the
                // default mode. Windows does not support Unix modes.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                fs.Write(System.Text.Encoding.UTF8.GetBytes(text));
                // Forces the content to disk before the move gives it the final name.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only logged: the change in memory stands even if the file could not follow it.
            CloudLog.Error($"The sign-in could not be saved to {_file}: {e.Message}");
        }
    }
}
