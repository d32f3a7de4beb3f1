using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Backend.Tests;

/// <summary>
/// Which store the test backends use. With EVENTQUIZ_TEST_POSTGRES set to the connection string of a
/// throwaway cluster (scripts/postgres.sh start), every backend these tests start keeps its data in
/// PostgreSQL, in a database of its own named after its data folder (so a restart finds its data);
/// otherwise in SQLite files, the default. `.ci/run` runs the backend tests once each way.
/// </summary>
public static class StoreUnderTest
{
    public const string Variable = "EVENTQUIZ_TEST_POSTGRES";

    public static string? AdminConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static bool IsPostgres => AdminConnectionString != null;

    /// <summary>The settings that put a backend with this data folder on the store under test.</summary>
    public static IEnumerable<string> Args(string dataFolder) => IsPostgres
        ? ["--Backend:Store=postgres", $"--Backend:Postgres:ConnectionString={DatabaseFor(dataFolder)}"]
        : [];

    /// <summary>The connection string of the database for <paramref name="key"/>, made when missing.</summary>
    public static string DatabaseFor(string key)
    {
        var admin = AdminConnectionString ?? throw new InvalidOperationException($"{Variable} is not set");
        var name = "eqt_" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..20].ToLowerInvariant();
        lock (Created)
        {
            if (Created.Add(name))
            {
                using var conn = new NpgsqlConnection(admin);
                conn.Open();
                using var exists = new NpgsqlCommand("SELECT 1 FROM pg_database WHERE datname = $1;", conn);
                exists.Parameters.Add(new NpgsqlParameter { Value = name });
                if (exists.ExecuteScalar() == null)
                {
                    // The name is made of hex digits only, so it needs no quoting.
                    using var create = new NpgsqlCommand($"CREATE DATABASE {name};", conn);
                    create.ExecuteNonQuery();
                }
            }
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    static readonly HashSet<string> Created = [];

    /// <summary>The audit lines of event <paramref name="evt"/> in the database of <paramref name="dataFolder"/>'s backend.</summary>
    public static IReadOnlyList<string> AuditLines(string dataFolder, string evt)
    {
        using var conn = new NpgsqlConnection(DatabaseFor(dataFolder));
        conn.Open();
        using var exists = new NpgsqlCommand("SELECT to_regclass('eq_audit') IS NOT NULL;", conn);
        if (!(bool)exists.ExecuteScalar()!) return [];
        using var cmd = new NpgsqlCommand("SELECT line FROM eq_audit WHERE line LIKE $1 ORDER BY id;", conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = $"%\"event\":\"{evt}\"%" });
        var lines = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) lines.Add(r.GetString(0));
        return lines;
    }
}

/// <summary>A test that needs PostgreSQL: it runs in the PostgreSQL pass of the tests and is skipped in the other.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!StoreUnderTest.IsPostgres) Skip = $"needs PostgreSQL: set {StoreUnderTest.Variable} (scripts/postgres.sh start prints one)";
    }
}
