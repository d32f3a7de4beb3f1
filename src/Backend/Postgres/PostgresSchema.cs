using Cloud;
using Npgsql;

namespace Backend.Postgres;

/// <summary>
/// The backend's tables in PostgreSQL, created on first use by whichever instance starts first.
/// - eq_tree: one row per record ("pairs/&lt;id&gt;") with its compact JSON, like the SQLite store.
/// - eq_head: one row holding the last event's number; a write transaction takes its numbers from it in
///   its last statement before COMMIT, so numbers follow the commits.
/// - eq_events: every committed write (path, new value, and the kind and record it changed) under its
///   number, for instances catching up and listeners resuming on any instance; the oldest are pruned.
/// - eq_users, eq_sessions, eq_code_numbers, eq_code_ids, eq_outbox: sign-in; eq_audit: the security log.
/// </summary>
public static class PostgresSchema
{
    public const int Version = 2;

    const string Create = """
        CREATE TABLE IF NOT EXISTS eq_meta (key text PRIMARY KEY, value text NOT NULL);
        CREATE TABLE IF NOT EXISTS eq_tree (path text COLLATE "C" PRIMARY KEY, json text NOT NULL);
        CREATE TABLE IF NOT EXISTS eq_head (id int PRIMARY KEY CHECK (id = 1), seq bigint NOT NULL);
        INSERT INTO eq_head (id, seq) VALUES (1, 0) ON CONFLICT (id) DO NOTHING;
        CREATE TABLE IF NOT EXISTS eq_events (seq bigint PRIMARY KEY, path text NOT NULL, json text, written_at timestamptz NOT NULL DEFAULT now());
        ALTER TABLE eq_events ADD COLUMN IF NOT EXISTS coll text, ADD COLUMN IF NOT EXISTS rec text;
        CREATE TABLE IF NOT EXISTS eq_users (phone text PRIMARY KEY, uid text NOT NULL UNIQUE);
        CREATE TABLE IF NOT EXISTS eq_sessions (token_hash text PRIMARY KEY, uid text NOT NULL, phone text NOT NULL, expires bigint NOT NULL);
        CREATE INDEX IF NOT EXISTS eq_sessions_uid ON eq_sessions (uid);
        CREATE TABLE IF NOT EXISTS eq_code_numbers (phone text PRIMARY KEY, state text NOT NULL, forget_after bigint NOT NULL);
        CREATE TABLE IF NOT EXISTS eq_code_ids (id_hash text PRIMARY KEY, phone text NOT NULL REFERENCES eq_code_numbers (phone) ON DELETE CASCADE);
        CREATE INDEX IF NOT EXISTS eq_code_ids_phone ON eq_code_ids (phone);
        CREATE TABLE IF NOT EXISTS eq_outbox (id bigserial PRIMARY KEY, phone text NOT NULL, text text NOT NULL, sent_at timestamptz NOT NULL);
        CREATE INDEX IF NOT EXISTS eq_outbox_phone ON eq_outbox (phone, id);
        CREATE TABLE IF NOT EXISTS eq_audit (id bigserial PRIMARY KEY, at timestamptz NOT NULL DEFAULT now(), line text NOT NULL);
        """;

    /// <summary>Creates what is missing and returns this database's store id (part of every event id).</summary>
    /// <exception cref="CloudStoreException">the database cannot be reached or holds a newer format.</exception>
    public static string Ensure(NpgsqlDataSource db)
    {
        try
        {
            using var conn = db.OpenConnection();
            using var tx = conn.BeginTransaction();
            // Two instances starting together must not race on CREATE TABLE.
            Exec(conn, tx, "SELECT pg_advisory_xact_lock(727318001);");
            Exec(conn, tx, Create);
            var version = Scalar(conn, tx, "SELECT value FROM eq_meta WHERE key = 'version';") as string;
            if (version != null && int.TryParse(version, out var v) && v > Version)
                throw new CloudStoreException($"The database was set up by a newer version (format {v}); it is left untouched.");
            Exec(conn, tx, $"INSERT INTO eq_meta (key, value) VALUES ('version', '{Version}') ON CONFLICT (key) DO UPDATE SET value = excluded.value;");
            // Random on creation: an event id of another database never resumes here.
            Exec(conn, tx, "INSERT INTO eq_meta (key, value) VALUES ('store_id', substr(md5(random()::text || clock_timestamp()::text), 1, 10)) ON CONFLICT (key) DO NOTHING;");
            var id = (string)Scalar(conn, tx, "SELECT value FROM eq_meta WHERE key = 'store_id';")!;
            tx.Commit();
            return id;
        }
        catch (NpgsqlException e)
        {
            throw new CloudStoreException($"PostgreSQL cannot be used: {e.Message}", e);
        }
    }

    static void Exec(NpgsqlConnection conn, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, conn, tx);
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(NpgsqlConnection conn, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, conn, tx);
        return cmd.ExecuteScalar();
    }

    /// <summary>A data source whose every connection commits synchronously, whatever the server's default.</summary>
    public static NpgsqlDataSource Open(string connectionString)
    {
        NpgsqlConnectionStringBuilder csb;
        try { csb = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new CloudStoreException($"Backend:Postgres:ConnectionString is not a valid connection string: {e.Message}", e); }
        csb.Options = ((csb.Options ?? "") + " -c synchronous_commit=on").Trim();
        if (csb.MaxAutoPrepare == 0) csb.MaxAutoPrepare = 32;
        var b = new NpgsqlDataSourceBuilder(csb.ConnectionString);
        return b.Build();
    }
}
