using Cloud;
using Cloud.Auth;
using Microsoft.Data.Sqlite;

namespace Backend.Auth;

/// <summary>Players and sessions in auth.db (SQLite, WAL, full sync), with both tables held in memory for lookups.</summary>
public sealed class SqliteSignInStore : ISignInStore
{
    readonly SqliteConnection _db;
    readonly object _gate = new();
    readonly Dictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _users = new(StringComparer.Ordinal);

    public SqliteSignInStore(string file, TimeProvider time)
    {
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        try
        {
            _db.Open();
            Exec("PRAGMA journal_mode = WAL;");
            Exec("PRAGMA synchronous = FULL;");
            Exec("CREATE TABLE IF NOT EXISTS users (phone TEXT PRIMARY KEY NOT NULL, uid TEXT NOT NULL UNIQUE) WITHOUT ROWID;");
            Exec("CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY NOT NULL, uid TEXT NOT NULL, phone TEXT NOT NULL, expires INTEGER NOT NULL) WITHOUT ROWID;");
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

    public string UserIdFor(string phone)
    {
        lock (_gate)
        {
            if (_users.TryGetValue(phone, out var uid)) return uid;
            uid = PhoneCodeIssuer.NewUserId();
            Exec("INSERT INTO users (phone, uid) VALUES ($p, $u);", ("$p", phone), ("$u", uid));
            _users[phone] = uid;
            return uid;
        }
    }

    public void AddSession(string tokenHash, Session session)
    {
        lock (_gate)
        {
            Exec("INSERT INTO sessions (token_hash, uid, phone, expires) VALUES ($h, $u, $p, $e);",
                ("$h", tokenHash), ("$u", session.UserId), ("$p", session.PhoneNumber), ("$e", session.Expires.ToUnixTimeSeconds()));
            _sessions[tokenHash] = session;
        }
    }

    public Session? FindSession(string tokenHash)
    {
        lock (_gate) return _sessions.GetValueOrDefault(tokenHash);
    }

    public bool RemoveSession(string tokenHash)
    {
        lock (_gate)
        {
            if (!_sessions.Remove(tokenHash)) return false;
            Exec("DELETE FROM sessions WHERE token_hash = $h;", ("$h", tokenHash));
            return true;
        }
    }

    void Exec(string sql, params (string Name, object Value)[] args)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }
}
