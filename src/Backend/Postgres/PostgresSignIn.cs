using System.Collections.Concurrent;
using Backend.Auth;
using Backend.Sms;
using Cloud;
using Cloud.Auth;
using Npgsql;

namespace Backend.Postgres;

/// <summary>
/// Sign-in records shared by every instance: pending codes (the rules of <see cref="PhoneCodeIssuer"/>
/// over <see cref="PostgresPhoneCodeStore"/>: a code sent through one instance is checked on any other),
/// players (phone → stable id), sessions and the development SMS outbox. Codes, verification ids, resend
/// tokens and session tokens are kept only as hashes. Sessions are cached per instance; a sign-out
/// anywhere reaches every instance's cache through NOTIFY. The per-number and per-client code limits
/// are counted by each instance on its own.
/// </summary>
public sealed class PostgresSignIn : IPhoneCodes
{
    public const string SignOutChannel = "eq_signout";
    const int OutboxKeep = 1000;

    readonly NpgsqlDataSource _db;
    readonly TimeProvider _time;
    readonly PhoneCodeIssuer _codes;
    readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    long _outboxWrites;

    public PostgresSignIn(NpgsqlDataSource db, PostgresNotifications notifications, PhoneCodeOptions options, TimeProvider time)
    {
        _db = db;
        _time = time;
        _codes = new PhoneCodeIssuer(options, time, new PostgresPhoneCodeStore(db, time));
        notifications.On(SignOutChannel, hash =>
        {
            if (_sessions.TryRemove(hash, out var s)) SessionEnded?.Invoke(hash, s);
        });
        // Notifications may have been missed while the connection was down: ask the table again.
        notifications.Connected += () => _sessions.Clear();
    }

    /// <summary>A session ended on some instance (signed out): its token hash and session.</summary>
    public event Action<string, Session>? SessionEnded;

    // ---- codes ------------------------------------------------------------------------------

    /// <summary>As <see cref="PhoneCodeIssuer.Issue"/>: the same rules, with the numbers' codes in the database.</summary>
    public IssuedCode Issue(string phone, string? resendToken, string? clientKey = null) => _codes.Issue(phone, resendToken, clientKey);

    /// <summary>As <see cref="PhoneCodeIssuer.Check"/>: a right code is used up, a wrong one costs a try, on every instance.</summary>
    public CheckedCode Check(string verificationId, string code) => _codes.Check(verificationId, code);

    /// <summary>The verification can still be used (not used up, replaced or expired).</summary>
    public bool IsPending(string verificationId) => _codes.IsPending(verificationId);

    // ---- players and sessions ----------------------------------------------------------------

    /// <summary>Opens a session for the player of <paramref name="phone"/> (a new player id on the number's first sign-in), committed before it returns.</summary>
    public Session OpenSession(string phone, string tokenHash, DateTimeOffset expires)
    {
        using var conn = _db.OpenConnection();
        using var tx = conn.BeginTransaction();
        Exec(conn, tx, "INSERT INTO eq_users (phone, uid) VALUES ($1, $2) ON CONFLICT (phone) DO NOTHING;", phone, PhoneCodeIssuer.NewUserId());
        var uid = (string)Scalar(conn, tx, "SELECT uid FROM eq_users WHERE phone = $1;", phone)!;
        Exec(conn, tx, "INSERT INTO eq_sessions (token_hash, uid, phone, expires) VALUES ($1, $2, $3, $4);", tokenHash, uid, phone, expires.ToUnixTimeSeconds());
        tx.Commit();
        var s = new Session(uid, phone, expires);
        _sessions[tokenHash] = s;
        return s;
    }

    /// <summary>The session of a token hash (cached), or null when unknown or expired.</summary>
    public Session? FindSession(string tokenHash)
    {
        var now = _time.GetUtcNow();
        if (_sessions.TryGetValue(tokenHash, out var cached))
        {
            if (now < cached.Expires) return cached;
            EndSession(tokenHash);
            return null;
        }
        using var conn = _db.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT uid, phone, expires FROM eq_sessions WHERE token_hash = $1;", conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = tokenHash });
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var s = new Session(r.GetString(0), r.GetString(1), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(2)));
        r.Close();
        if (now >= s.Expires)
        {
            EndSession(tokenHash);
            return null;
        }
        _sessions[tokenHash] = s;
        return s;
    }

    /// <summary>Removes a session everywhere; every instance's cache drops it. False when it was not there.</summary>
    public bool EndSession(string tokenHash)
    {
        _sessions.TryRemove(tokenHash, out _);
        using var conn = _db.OpenConnection();
        using var tx = conn.BeginTransaction();
        var removed = Exec(conn, tx, "DELETE FROM eq_sessions WHERE token_hash = $1;", tokenHash) > 0;
        if (removed) Exec(conn, tx, "SELECT pg_notify('" + SignOutChannel + "', $1);", tokenHash);
        tx.Commit();
        return removed;
    }

    /// <summary>Every player with the expiry of each stored session (for the operator).</summary>
    public IReadOnlyList<KnownPlayer> Players()
    {
        using var conn = _db.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT u.uid, u.phone, s.expires FROM eq_users u LEFT JOIN eq_sessions s ON s.uid = u.uid ORDER BY u.uid;", conn);
        using var r = cmd.ExecuteReader();
        var players = new List<KnownPlayer>();
        string? uid = null, phone = null;
        var expiries = new List<DateTimeOffset>();
        while (r.Read())
        {
            if (r.GetString(0) != uid)
            {
                if (uid != null) players.Add(new KnownPlayer(uid, phone!, expiries));
                (uid, phone, expiries) = (r.GetString(0), r.GetString(1), new List<DateTimeOffset>());
            }
            if (!r.IsDBNull(2)) expiries.Add(DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(2)));
        }
        if (uid != null) players.Add(new KnownPlayer(uid, phone!, expiries));
        return players;
    }

    /// <summary>Removes every session of a player everywhere (every instance's cache drops them); how many there were.</summary>
    public int EndSessionsOf(string userId)
    {
        var hashes = new List<string>();
        using (var conn = _db.OpenConnection())
        using (var cmd = new NpgsqlCommand("SELECT token_hash FROM eq_sessions WHERE uid = $1;", conn))
        {
            cmd.Parameters.Add(new NpgsqlParameter { Value = userId });
            using var r = cmd.ExecuteReader();
            while (r.Read()) hashes.Add(r.GetString(0));
        }
        return hashes.Count(EndSession);
    }

    // ---- development outbox ---------------------------------------------------------------------

    public void AddToOutbox(SmsMessage m)
    {
        using var conn = _db.OpenConnection();
        Exec(conn, null, "INSERT INTO eq_outbox (phone, text, sent_at) VALUES ($1, $2, $3);", m.PhoneNumber, m.Text, m.SentAt);
        if (Interlocked.Increment(ref _outboxWrites) % 100 == 0)
            Exec(conn, null, "DELETE FROM eq_outbox WHERE id <= (SELECT max(id) FROM eq_outbox) - $1;", (long)OutboxKeep);
    }

    public IReadOnlyList<SmsMessage> Outbox(string? phone)
    {
        using var conn = _db.OpenConnection();
        using var cmd = new NpgsqlCommand(phone == null
            ? "SELECT phone, text, sent_at FROM eq_outbox ORDER BY id DESC LIMIT $1;"
            : "SELECT phone, text, sent_at FROM eq_outbox WHERE phone = $2 ORDER BY id DESC LIMIT $1;", conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = (long)OutboxKeep });
        if (phone != null) cmd.Parameters.Add(new NpgsqlParameter { Value = phone });
        var list = new List<SmsMessage>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new SmsMessage(r.GetString(0), r.GetString(1), r.GetFieldValue<DateTimeOffset>(2)));
        list.Reverse();
        return list;
    }

    static int Exec(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, params object[] args)
    {
        using var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        return cmd.ExecuteNonQuery();
    }

    static object? Scalar(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, params object[] args)
    {
        using var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        return cmd.ExecuteScalar();
    }
}

/// <summary>The development SMS sender when the sign-in records are in PostgreSQL: every instance's operator endpoint sees every message.</summary>
public sealed class PostgresOutboxSender(PostgresSignIn signIn) : ISmsSender, ISmsOutbox
{
    public IReadOnlyList<SmsMessage> Messages(string? phone) => signIn.Outbox(phone);

    public Task SendAsync(SmsMessage message, CancellationToken ct)
    {
        signIn.AddToOutbox(message);
        return Task.CompletedTask;
    }
}
