using System.Globalization;
using Backend.Settings;
using Backend.Sms;
using Cloud;
using Cloud.Auth;

namespace Backend.Auth;

/// <summary>
/// Phone sign-in: codes through <see cref="PhoneCodeIssuer"/>, then a session token. Tokens are random,
/// kept only as hashes in the <see cref="ISignInStore"/>, and expire.
/// </summary>
public sealed class AuthService : IDisposable
{
    readonly IPhoneCodes _codes;
    readonly ISmsSender _sms;
    readonly ISignInStore _store;
    readonly bool _ownsStore;
    readonly SmsSettings _texts;
    readonly TimeSpan _tokenLifetime;
    readonly TimeProvider _time;

    /// <param name="codes">where pending codes are kept: by default in this process's memory.</param>
    public AuthService(ISignInStore store, BackendSettings settings, ISmsSender sms, TimeProvider time, IPhoneCodes? codes = null)
    {
        _store = store;
        // A sign-out through another instance closes this one's listeners of that session at once too.
        if (store is ISharedSignInStore shared) shared.EndedElsewhere += Revoke;
        _time = time;
        _sms = sms;
        _texts = settings.Sms;
        _tokenLifetime = TimeSpan.FromDays(settings.TokenLifetimeDays);
        _codes = codes ?? new PhoneCodeIssuer(new PhoneCodeOptions
        {
            CodeLifetime = TimeSpan.FromSeconds(settings.CodeLifetimeSeconds),
            MaxAttempts = settings.MaxCodeAttempts,
            MaxCodesPerNumberPerHour = settings.MaxCodesPerNumberPerHour,
            MaxCodesPerClientPerHour = settings.MaxCodesPerClientPerHour,
            TestNumbers = settings.TestNumbers,
        }, time);
    }

    /// <summary>Sign-in over its own store in <paramref name="file"/>, closed with this service.</summary>
    public AuthService(string file, BackendSettings settings, ISmsSender sms, TimeProvider time)
        : this(new SqliteSignInStore(file, time), settings, sms, time) => _ownsStore = true;

    /// <summary>Transactions that saved sign-ins so far; with group commit, fewer than the sign-ins.</summary>
    public long CommitCount => _store.CommitCount;

    /// <summary>Sends a new code to <paramref name="phone"/> (none to a test number), in <paramref name="language"/> (one of <see cref="SmsSettings.Languages"/>; null for the default).</summary>
    public async Task<IssuedCode> SendCodeAsync(string phone, string? resendToken, string clientKey, CancellationToken ct, string? language = null)
    {
        var issued = _codes.Issue(phone, resendToken, clientKey);
        if (issued.Code != null)
            await _sms.SendAsync(new SmsMessage(phone, string.Format(CultureInfo.InvariantCulture, _texts.TemplateFor(language), issued.Code), _time.GetUtcNow()), ct).ConfigureAwait(false);
        return issued;
    }

    /// <summary>
    /// Checks the code and opens a session; returns the new token (shown once, kept only hashed) once the
    /// session is on disk. Sign-ins arriving together share one commit.
    /// </summary>
    public async Task<(string Token, Session Session)> VerifyAsync(string verificationId, string code)
    {
        var result = _codes.Check(verificationId, code);
        if (result.Result != CodeCheck.Ok) throw result.ToException();
        var token = PhoneCodeIssuer.NewSecret(32);
        var session = await _store.OpenSessionAsync(result.PhoneNumber!, PhoneCodeIssuer.Hash(token), _time.GetUtcNow() + _tokenLifetime).ConfigureAwait(false);
        return (token, session);
    }

    /// <summary>The session of a bearer token, or null when it is unknown or expired.</summary>
    public Session? Authenticate(string? token) => Authenticate(token, out _);

    /// <summary>As <see cref="Authenticate(string?)"/>, also giving the token's hash (the session's key), so a request hashes its token once.</summary>
    public Session? Authenticate(string? token, out string? tokenHash)
    {
        tokenHash = null;
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        return AuthenticateHash(tokenHash = PhoneCodeIssuer.Hash(token));
    }

    /// <summary>The session whose token hashes to <paramref name="hash"/>, or null when it is unknown or expired.</summary>
    public Session? AuthenticateHash(string hash)
    {
        var s = _store.FindSession(hash);
        if (s == null) return null;
        if (_time.GetUtcNow() < s.Expires) return s;
        // The row of an expired session is cleared with the next commit; it is refused either way.
        _ = _store.RemoveSessionAsync(hash);
        return null;
    }

    public void SignOut(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return;
        var hash = PhoneCodeIssuer.Hash(token);
        _store.RemoveSessionAsync(hash).GetAwaiter().GetResult();
        Revoke(hash);
    }

    /// <summary>Whether the session of <paramref name="tokenHash"/> is still open (not signed out, not expired).</summary>
    public bool IsLive(string tokenHash) => _store.FindSession(tokenHash) is { } s && _time.GetUtcNow() < s.Expires;

    // Open listeners by the session they belong to, so that a sign-out ends them at once.
    readonly Dictionary<string, Watchers> _watchers = new(StringComparer.Ordinal);

    sealed class Watchers
    {
        public readonly CancellationTokenSource Signal = new();
        public int Count;
    }

    /// <summary>
    /// A token cancelled when the session of <paramref name="tokenHash"/> is signed out; dispose the
    /// result when the listener ends. An expiry is seen by <see cref="IsLive"/>.
    /// </summary>
    public SessionWatch Watch(string tokenHash)
    {
        lock (_watchers)
        {
            if (!_watchers.TryGetValue(tokenHash, out var w)) _watchers[tokenHash] = w = new Watchers();
            w.Count++;
            return new SessionWatch(this, tokenHash, w.Signal.Token);
        }
    }

    void Release(string tokenHash)
    {
        lock (_watchers)
        {
            if (!_watchers.TryGetValue(tokenHash, out var w) || --w.Count > 0) return;
            _watchers.Remove(tokenHash);
            w.Signal.Dispose();
        }
    }

    void Revoke(string tokenHash)
    {
        Watchers? w;
        lock (_watchers)
            if (_watchers.Remove(tokenHash, out w)) { }
        if (w == null) return;
        w.Signal.Cancel();
    }

    /// <summary>One listener's watch over its session.</summary>
    public sealed class SessionWatch(AuthService auth, string tokenHash, CancellationToken revoked) : IDisposable
    {
        int _disposed;
        public CancellationToken Revoked { get; } = revoked;
        public bool IsLive => !Revoked.IsCancellationRequested && auth.IsLive(tokenHash);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0) auth.Release(tokenHash);
        }
    }

    /// <summary>Every player who signed in, with the sessions open now and the start of the latest (sessions last the token lifetime).</summary>
    public List<SignedInPlayer> Players()
    {
        var now = _time.GetUtcNow();
        return _store.Players().Select(p =>
        {
            var open = p.SessionExpiries.Where(e => now < e).ToList();
            return new SignedInPlayer(p.UserId, p.PhoneNumber, open.Count, open.Count == 0 ? null : open.Max() - _tokenLifetime);
        }).OrderBy(p => p.UserId, StringComparer.Ordinal).ToList();
    }

    /// <summary>Ends every session of the player (the operator's reset): their tokens are refused from now on.</summary>
    public Task<int> SignOutEverywhereAsync(string userId) => _store.RemoveSessionsOfAsync(userId);

    public void Dispose()
    {
        if (_ownsStore) _store.Dispose();
    }
}
