/*
 * Signs players in by phone code and keeps their sessions, in memory for lookups and in SQLite
 * across restarts. SendCodeAsync issues a code and texts it; Verify checks it, finds or creates
 * the player's id and opens a session under a new token; Authenticate then maps that token to its
 * session until it expires or SignOut removes it. The maps and the connection are shared by
 * request threads, so after construction they are used only under _gate. Each change is written to
 * the file inside that lock, on the calling thread.
 */
using System.Globalization;
using Cloud;
using Cloud.Auth;
using Microsoft.Data.Sqlite;

namespace Backend;

/// <summary>
/// Expires is fixed at sign-in and is the first moment the session no longer counts; use does not
/// extend it.
/// </summary>
public sealed record Session(string UserId, string PhoneNumber, DateTimeOffset Expires);

/// <summary>
/// Codes through <see cref="PhoneCodeIssuer"/>, users (phone → stable id) and session tokens. Tokens are
/// random, kept only as hashes, and expire; users and sessions live in auth.db in the data folder.
/// </summary>
public sealed class AuthService : IDisposable
{
    readonly PhoneCodeIssuer _codes;
    readonly ISmsSender _sms;
    /// <summary>
    /// A composite format string: the code replaces {0}, and a literal brace in the text has to be
    /// doubled.
    /// </summary>
    readonly string _template;
    readonly TimeSpan _tokenLifetime;
    readonly TimeProvider _time;
    readonly SqliteConnection _db;
    /// <summary>
    /// Guards both maps and the connection, which must not run statements from two threads at once.
    /// Issuing, checking and texting codes happen outside it.
    /// </summary>
    readonly object _gate = new();
    /// <summary>
    /// Keyed by the token's hash, as in the file, so neither holds a token that could be presented
    /// as it is.
    /// </summary>
    readonly Dictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _users = new(StringComparer.Ordinal);

    public AuthService(string file, BackendSettings settings, ISmsSender sms, TimeProvider time)
    {
        _time = time;
        _sms = sms;
        _template = settings.Sms.Template;
        _tokenLifetime = TimeSpan.FromDays(settings.TokenLifetimeDays);
        _codes = new PhoneCodeIssuer(new PhoneCodeOptions
        {
            CodeLifetime = TimeSpan.FromSeconds(settings.CodeLifetimeSeconds),
            MaxAttempts = settings.MaxCodeAttempts,
            MaxCodesPerNumberPerHour = settings.MaxCodesPerNumberPerHour,
            MaxCodesPerClientPerHour = settings.MaxCodesPerClientPerHour,
            TestNumbers = settings.TestNumbers,
        }, time);

        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        try
        {
            _db.Open();
            Exec("PRAGMA journal_mode = WAL;");
            // Each commit is synced to disk before Exec returns, so a token handed out by Verify
            // survives a power cut.
            Exec("PRAGMA synchronous = FULL;");
            Exec("CREATE TABLE IF NOT EXISTS users (phone TEXT PRIMARY KEY NOT NULL, uid TEXT NOT NULL UNIQUE) WITHOUT ROWID;");
            Exec("CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY NOT NULL, uid TEXT NOT NULL, phone TEXT NOT NULL, expires INTEGER NOT NULL) WITHOUT ROWID;");
            // Uses the same boundary as Authenticate, where a session whose expiry equals the
            // present time is over. Rows hold whole seconds, so after a restart a session may end
            // up to a second earlier than it was opened for.
            Exec("DELETE FROM sessions WHERE expires <= $now;", ("$now", time.GetUtcNow().ToUnixTimeSeconds()));
            using (var cmd = _db.CreateCommand())
            {
                cmd.CommandText = "SELECT phone, uid FROM users;";
                using var r = cmd.ExecuteReader();
                while (r.Read()) _users[r.GetString(0)] = r.GetString(1);
            }
            using (var cmd = _db.CreateCommand())
            {
                cmd.CommandText = "SELECT token_hash, uid, phone, expires FROM sessions;";
                using var r = cmd.ExecuteReader();
                while (r.Read()) _sessions[r.GetString(0)] = new Session(r.GetString(1), r.GetString(2), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(3)));
            }
        }
        catch (SqliteException e)
        {
            _db.Dispose();
            // Never moved aside: it maps phone numbers to player ids, and without it every player would
            // come back as a new one, cut off from their records.
            throw new CloudStoreException($"The sign-in data file {file} cannot be used ({e.Message}). " +
                "Restore it from a backup; only if it is lost for good, move it away to start with no players (each then signs in as a new one).", e);
        }
    }

    /// <summary>Sends a new code to <paramref name="phone"/> (none to a test number).</summary>
    public async Task<IssuedCode> SendCodeAsync(string phone, string? resendToken, string clientKey, CancellationToken ct)
    {
        // Issue runs before the text is sent, and its refusals leave here as exceptions or results
        // without a text. A null Code means there is nothing to send.
        var issued = _codes.Issue(phone, resendToken, clientKey);
        if (issued.Code != null)
            await _sms.SendAsync(new SmsMessage(phone, string.Format(CultureInfo.InvariantCulture, _template, issued.Code), _time.GetUtcNow()), ct).ConfigureAwait(false);
        return issued;
    }

    /// <summary>Checks the code and opens a session; returns the new token (shown once, kept only hashed).</summary>
    public (string Token, Session Session) Verify(string verificationId, string code)
    {
        var result = _codes.Check(verificationId, code);
        // A wrong, expired or otherwise refused code leaves here, before any token is made or
        // anything is stored.
        if (result.Result != CodeCheck.Ok) throw result.ToException();
        var phone = result.PhoneNumber!;
        var token = PhoneCodeIssuer.NewSecret(32);
        var hash = PhoneCodeIssuer.Hash(token);
        // Lookup and insert share one lock, so two first sign-ins from the same phone cannot
        // create two ids: the second finds the first's.
        lock (_gate)
        {
            if (!_users.TryGetValue(phone, out var uid))
            {
                uid = PhoneCodeIssuer.NewUserId();
                // The file comes before the map: if the insert throws, memory does not hold an id
                // that the file lacks.
                Exec("INSERT INTO users (phone, uid) VALUES ($p, $u);", ("$p", phone), ("$u", uid));
                _users[phone] = uid;
            }
            // With a lifetime of 30 days, the token still works one second before the 30 days are
            // up and is refused exactly when they are.
            var session = new Session(uid, phone, _time.GetUtcNow() + _tokenLifetime);
            Exec("INSERT INTO sessions (token_hash, uid, phone, expires) VALUES ($h, $u, $p, $e);",
                ("$h", hash), ("$u", uid), ("$p", phone), ("$e", session.Expires.ToUnixTimeSeconds()));
            // Set only after the insert succeeded. If that fails, the caller gets the exception
            // and no token, while a player id saved just above stays and is reused next time.
            _sessions[hash] = session;
            return (token, session);
        }
    }

    /// <summary>The session of a bearer token, or null when it is unknown or expired.</summary>
    public Session? Authenticate(string? token)
    {
        // Missing and overlong tokens are turned away before hashing, so the size of a header does
        // not decide how much work is done under this call.
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        var hash = PhoneCodeIssuer.Hash(token);
        lock (_gate)
        {
            if (!_sessions.TryGetValue(hash, out var s)) return null;
            if (_time.GetUtcNow() < s.Expires) return s;
            // Expired sessions are cleared when their token is next used; those never used again
            // stay until the next start deletes their rows.
            _sessions.Remove(hash);
            Exec("DELETE FROM sessions WHERE token_hash = $h;", ("$h", hash));
            return null;
        }
    }

    public void SignOut(string token)
    {
        var hash = PhoneCodeIssuer.Hash(token);
        lock (_gate)
        {
            // The file is touched only if the session was in memory, so signing out an unknown
            // token or repeating a sign-out does nothing.
            if (_sessions.Remove(hash)) Exec("DELETE FROM sessions WHERE token_hash = $h;", ("$h", hash));
        }
    }

    /// <summary>
    /// Runs one statement in its own implicit transaction. After construction, call it only with
    /// _gate held; values go in as parameters, never in the SQL text.
    /// </summary>
    void Exec(string sql, params (string Name, object Value)[] args)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Taking the lock lets a statement in progress finish before the connection closes.
        lock (_gate) _db.Dispose();
    }
}
