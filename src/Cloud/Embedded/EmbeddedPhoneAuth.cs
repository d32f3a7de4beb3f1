/*
 * Signs phone numbers in with codes that are issued, delivered and checked inside the process.
 * VerifyPhoneNumber gets a code from the PhoneCodeIssuer and hands it out through events and
 * callbacks; SignInWithCredentialAsync checks the typed code with the same issuer, finds or
 * creates the phone's user id and saves. _gate guards the two maps, the last code and the current
 * user, and handlers run outside it. LoadState runs only in the constructor, without the lock;
 * SaveState expects the caller to hold it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cloud.Auth;

namespace Cloud.Embedded;

/// <summary>
/// Phone sign-in inside this process. The "SMS" goes to <see cref="SmsDelivered"/> (an on-screen banner)
/// and to <see cref="LastCode"/>; it is never logged. Users and the signed-in state are kept in
/// auth.json in the data folder.
/// </summary>
public sealed class EmbeddedPhoneAuth : IPhoneAuth, ISmsInbox
{
    public const string StateFileName = "auth.json";

    readonly string _stateFile;
    readonly PhoneCodeIssuer _codes;
    readonly TimeProvider _time;
    readonly TimeSpan? _autoVerifyDelay;
    readonly string _smsTemplate;
    readonly object _gate = new();
    /// <summary>
    /// Entries stay after a sign-out, so a number that signs in again gets the same user id.
    /// </summary>
    readonly Dictionary<string, string> _userIdByPhone = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in memory only; SaveState does not write codes.
    /// </summary>
    readonly Dictionary<string, string> _lastCodeByPhone = new(StringComparer.Ordinal);
    string? _lastCode;
    CloudUser? _current;

    internal EmbeddedPhoneAuth(string folder, PhoneCodeOptions codeOptions, TimeProvider time, TimeSpan? autoVerifyDelay, string smsTemplate)
    {
        _stateFile = Path.Combine(folder, StateFileName);
        _codes = new PhoneCodeIssuer(codeOptions, time);
        _time = time;
        _autoVerifyDelay = autoVerifyDelay;
        _smsTemplate = smsTemplate;
        LoadState();
    }

    public CloudUser? CurrentUser { get { lock (_gate) return _current; } }

    public event EventHandler? StateChanged;
    public event Action<SmsMessage>? SmsDelivered;

    public string? LastCode(string? phone = null)
    {
        // Without a phone this is the newest code sent to any number; a number that was sent none
        // gives null.
        lock (_gate) return phone == null ? _lastCode : _lastCodeByPhone.GetValueOrDefault(phone);
    }

    public void VerifyPhoneNumber(PhoneVerificationOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        // The caller gets control back at once, and the callbacks arrive on pool threads.
        _ = Task.Run(async () =>
        {
            IssuedCode issued;
            // A refusal by the issuer ends the flow here: VerificationFailed is called, and
            // neither CodeSent nor a timeout follows.
            try { issued = _codes.Issue(o.PhoneNumber, o.ForceResendingToken?.Value); }
            catch (CloudAuthException e)
            {
                Call(() => o.VerificationFailed?.Invoke(e.Message));
                return;
            }
            // Without a code there is no SMS and no automatic verification, but CodeSent and the
            // timeout still follow.
            string? code = issued.Code;
            if (code != null)
            {
                // The caller's text is used only if it has a place for the code. One such as "{0}
                // {1}" passes this test but fails to format, and the default template then takes
                // over.
                var template = o.SmsText is { } own && own.Contains("{0}", StringComparison.Ordinal) ? own : _smsTemplate;
                string text;
                try { text = string.Format(CultureInfo.InvariantCulture, template, code); }
                catch (FormatException) { text = string.Format(CultureInfo.InvariantCulture, _smsTemplate, code); }
                var sms = new SmsMessage(o.PhoneNumber, text, _time.GetUtcNow());
                // Stored before SmsDelivered is raised, so a handler that asks for LastCode
                // already finds this code.
                lock (_gate)
                {
                    _lastCode = code;
                    _lastCodeByPhone[o.PhoneNumber] = code;
                }
                Call(() => SmsDelivered?.Invoke(sms));
            }
            Call(() => o.CodeSent?.Invoke(issued.VerificationId, new ForceResendingToken(issued.ResendToken)));

            var timeout = TimeSpan.FromMilliseconds(o.TimeoutMs);
            // With a delay of 2 s and a timeout of 60 s the code is retrieved automatically; a
            // delay equal to or above the timeout leaves only the timeout path.
            if (_autoVerifyDelay is { } delay && delay < timeout && code != null)
            {
                await Task.Delay(delay, _time).ConfigureAwait(false);
                // Only the latest, unused code is retrieved; a resend or a typed sign-in makes it moot.
                if (_codes.IsPending(issued.VerificationId))
                    Call(() => o.VerificationCompleted?.Invoke(new PhoneCredential(issued.VerificationId, code)));
                // Ends the flow even if the code was no longer pending, so
                // CodeAutoRetrievalTimeOut is not called on this path.
                return;
            }
            await Task.Delay(timeout, _time).ConfigureAwait(false);
            if (_codes.IsPending(issued.VerificationId))
                Call(() => o.CodeAutoRetrievalTimeOut?.Invoke(issued.VerificationId));
        });
    }

    /// <summary>
    /// Nothing is checked here: nulls become empty strings, and the pair is judged at sign-in.
    /// </summary>
    public PhoneCredential GetCredential(string verificationId, string code) => new(verificationId ?? "", code ?? "");

    public Task<CloudUser> SignInWithCredentialAsync(PhoneCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        return Task.Run(() =>
        {
            var result = _codes.Check(credential.VerificationId, credential.Code);
            // A failed check faults the returned task before the users or the current user are
            // touched.
            if (result.Result != CodeCheck.Ok) throw result.ToException();
            var phone = result.PhoneNumber!;
            CloudUser user;
            bool changed;
            lock (_gate)
            {
                if (!_userIdByPhone.TryGetValue(phone, out var uid))
                {
                    uid = PhoneCodeIssuer.NewUserId();
                    _userIdByPhone[phone] = uid;
                }
                // Signing in again as the current user keeps the same CloudUser object and raises
                // no StateChanged.
                changed = _current?.UserId != uid;
                if (changed) _current = new CloudUser(uid, phone);
                user = _current!;
                // Saved even when nothing changed, which gives an earlier failed write another
                // chance.
                SaveState();
            }
            if (changed) RaiseStateChanged();
            return user;
        });
    }

    public void SignOut()
    {
        lock (_gate)
        {
            // A repeated sign-out neither writes the file nor raises the event.
            if (_current == null) return;
            _current = null;
            SaveState();
        }
        // Handlers run on the pool, possibly after SignOut has returned.
        Task.Run(RaiseStateChanged);
    }

    void RaiseStateChanged() => Call(() => StateChanged?.Invoke(this, EventArgs.Empty));

    /// <summary>
    /// Keeps a throwing handler from ending the flow that called it; handlers subscribed after it
    /// to the same event are skipped for that call.
    /// </summary>
    static void Call(Action a)
    {
        try { a(); }
        catch (Exception e) { CloudLog.Error("A sign-in callback failed: " + e.Message); }
    }

    void LoadState()
    {
        if (!File.Exists(_stateFile)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_stateFile)) as JsonObject ?? throw new FormatException("not a JSON object");
            // Users come first because "current" holds only a phone, resolved through this map. An
            // invalid phone or an empty id skips that entry, while an id that is not a string
            // throws and rejects the whole file.
            if (root["users"] is JsonObject users)
                foreach (var (phone, uid) in users)
                    if (PhoneCodeIssuer.IsValidPhone(phone) && uid?.GetValue<string>() is { Length: > 0 } id) _userIdByPhone[phone] = id;
            if (root["current"]?.GetValue<string>() is { } currentPhone && _userIdByPhone.TryGetValue(currentPhone, out var currentId))
                _current = new CloudUser(currentId, currentPhone);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // The app starts signed out whatever is wrong with the file; moving it aside is a courtesy
            // (a read-only file or folder keeps it in place, and the next save tries to replace it).
            var aside = _stateFile + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            string kept;
            try
            {
                File.Move(_stateFile, aside);
                kept = $"it was moved aside to {aside}";
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                kept = $"it could not be moved aside ({m.Message}) and stays in place";
            }
            CloudLog.Error($"The sign-in state {_stateFile} is unreadable ({e.Message}); {kept}, and nobody is signed in.");
            // The failure may have come halfway through the users, so what was already read is
            // dropped too.
            _userIdByPhone.Clear();
            _current = null;
        }
    }

    /// <summary>
    /// Writes the users and the signed-in state. A failure to write (full disk, read-only folder) does not
    /// undo the sign-in, whose code is already used up: the player stays signed in for this run, the error
    /// is logged, and the next save writes everything again.
    /// </summary>
    void SaveState()
    {
        var users = new JsonObject();
        // Sorted so that the same users always give the same text.
        foreach (var (phone, uid) in _userIdByPhone.OrderBy(p => p.Key, StringComparer.Ordinal)) users[phone] = uid;
        var root = new JsonObject { ["users"] = users, ["current"] = _current?.PhoneNumber };
        try { AtomicFile.Write(_stateFile, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloudLog.Error($"The sign-in state could not be saved to {_stateFile} ({e.Message}); it holds until the app closes.");
        }
    }
}

/// <summary>
/// The target is touched only by the final rename, so a failed write leaves the old content in
/// place. The temporary name is fixed per target, so writes to one path must not overlap;
/// SaveState's lock ensures that here.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Writes a temporary file, flushes it to disk and renames it over the target.</summary>
    public static void Write(string path, string text)
    {
        var tmp = path + ".tmp";
        // Create truncates a temporary file left over from an interrupted write.
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs))
        {
            w.Write(text);
            w.Flush();
            // The writer's own buffer has to be emptied first; then the bytes are forced to disk
            // before the rename makes them the current file.
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
