using System.Text.Json;
using Cloud.Auth;
using Npgsql;
using NpgsqlTypes;

namespace Backend.Postgres;

/// <summary>
/// The numbers' sign-in codes in PostgreSQL, for the code rules of <see cref="PhoneCodeIssuer"/>: a code
/// sent through one instance is checked on any other, and its tries are counted across all of them.
/// eq_code_numbers holds each number's state (hashes only) as JSON, updated under a lock of the number;
/// eq_code_ids finds the number of a verification id's hash.
/// </summary>
public sealed class PostgresPhoneCodeStore(NpgsqlDataSource db, TimeProvider time) : IPhoneCodeStore
{
    long _updates;

    public T Update<T>(string phone, Func<NumberCodes, T> update)
    {
        using var conn = db.OpenConnection();
        using var tx = conn.BeginTransaction();
        // One number's updates one at a time, on every instance.
        Exec(conn, tx, "SELECT pg_advisory_xact_lock(hashtext('codes:' || $1));", phone);
        string? text;
        using (var cmd = new NpgsqlCommand("SELECT state FROM eq_code_numbers WHERE phone = $1;", conn, tx))
        {
            cmd.Parameters.Add(new NpgsqlParameter { Value = phone });
            text = cmd.ExecuteScalar() as string;
        }
        var state = text == null ? new NumberCodes() : JsonSerializer.Deserialize<NumberCodes>(text) ?? new NumberCodes();
        var before = state.Live.Select(c => c.IdHash).ToHashSet(StringComparer.Ordinal);
        var result = update(state); // a throw leaves the transaction uncommitted: nothing changes
        var after = state.Live.Select(c => c.IdHash).ToHashSet(StringComparer.Ordinal);
        if (state.IsEmpty) Exec(conn, tx, "DELETE FROM eq_code_numbers WHERE phone = $1;", phone);
        else
        {
            Exec(conn, tx, "INSERT INTO eq_code_numbers (phone, state, forget_after) VALUES ($1, $2, $3) " +
                "ON CONFLICT (phone) DO UPDATE SET state = excluded.state, forget_after = excluded.forget_after;",
                phone, JsonSerializer.Serialize(state), state.ForgetAfter().ToUnixTimeMilliseconds());
            var gone = before.Except(after).ToArray();
            if (gone.Length > 0) Exec(conn, tx, "DELETE FROM eq_code_ids WHERE id_hash = ANY($1);", (object)gone);
            var added = after.Except(before).ToArray();
            if (added.Length > 0)
                Exec(conn, tx, "INSERT INTO eq_code_ids (id_hash, phone) SELECT unnest($1::text[]), $2 ON CONFLICT (id_hash) DO NOTHING;", added, phone);
        }
        tx.Commit();
        // Now and then, on its own (it holds no number's lock), the numbers nobody asked about for an hour.
        if (Interlocked.Increment(ref _updates) % 200 == 0)
        {
            using var sweep = new NpgsqlCommand("DELETE FROM eq_code_numbers WHERE forget_after < $1;", conn);
            sweep.Parameters.Add(new NpgsqlParameter { Value = time.GetUtcNow().ToUnixTimeMilliseconds() });
            sweep.ExecuteNonQuery();
        }
        return result;
    }

    public string? PhoneOf(string idHash)
    {
        using var conn = db.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT phone FROM eq_code_ids WHERE id_hash = $1;", conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = idHash });
        return cmd.ExecuteScalar() as string;
    }

    static void Exec(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, params object[] args)
    {
        using var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var a in args)
            cmd.Parameters.Add(a is string[] list
                ? new NpgsqlParameter { Value = list, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text }
                : new NpgsqlParameter { Value = a });
        cmd.ExecuteNonQuery();
    }
}
