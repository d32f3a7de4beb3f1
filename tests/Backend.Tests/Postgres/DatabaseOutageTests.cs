/*
 * Takes the database away from a running in-process backend and gives it back, watching the status
 * codes of writes and of the health address. Connections switches access through an
 * administrator's connection, and Until repeats a request until the wanted status shows, because
 * neither change need be visible at once. The finally block restores access even when an assertion
 * fails.
 */
using System.Net;
using System.Text;
using Npgsql;

namespace Backend.Tests.Postgres;

/// <summary>
/// The shared database stops taking connections while an instance serves: its writes answer 503
/// instead of being acknowledged, /health fails; once the database is back both recover by themselves
/// and what was refused is not in the tree.
/// </summary>
public sealed class DatabaseOutageTests
{
    static void Connections(string database, bool allowed)
    {
        // This connection must be to another database: PostgreSQL refuses to disallow connections
        // to the one the session is in.
        using var admin = new NpgsqlConnection(StoreUnderTest.AdminConnectionString);
        admin.Open();
        // The name is the fixture's own, made of hex digits: nothing to quote.
        using (var alter = new NpgsqlCommand($"ALTER DATABASE {database} ALLOW_CONNECTIONS {(allowed ? "true" : "false")};", admin)) alter.ExecuteNonQuery();
        if (allowed) return;
        // Forbidding connections leaves open sessions alive, so they are ended here. The order
        // matters: ended first, the backend's pool could reconnect before the ban.
        using var cut = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = $1;", admin);
        cut.Parameters.Add(new NpgsqlParameter { Value = database });
        cut.ExecuteScalar();
    }

    static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    /// <summary>
    /// Tries up to 150 times with 100 ms pauses, about 15 s plus the requests' own time, and
    /// returns the last status rather than throwing, so a failed assertion shows what was really
    /// answered.
    /// </summary>
    static async Task<HttpStatusCode> Until(Func<Task<HttpStatusCode>> request, HttpStatusCode wanted)
    {
        var last = HttpStatusCode.OK;
        for (int i = 0; i < 150; i++)
        {
            last = await request();
            if (last == wanted) return last;
            await Task.Delay(100);
        }
        return last;
    }

    [PostgresFact]
    public async Task Writes_answer_503_and_health_fails_while_the_database_is_away_and_both_recover_when_it_is_back()
    {
        await using var backend = new InProcessBackend();
        await backend.InitializeAsync();
        var (http, uid) = await Clients.RawSignInAsync(backend);
        (await http.PutAsync($"users/{uid}/playerName.json", Json("\"Ana\""))).EnsureSuccessStatusCode();
        var database = new NpgsqlConnectionStringBuilder(StoreUnderTest.DatabaseFor(backend.DataFolder)).Database!;

        Connections(database, allowed: false);
        try
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable,
                await Until(async () => (await http.PutAsync($"users/{uid}/playerName.json", Json("\"Bia\""))).StatusCode, HttpStatusCode.ServiceUnavailable));
            Assert.Equal(HttpStatusCode.ServiceUnavailable,
                await Until(async () => (await http.GetAsync("health")).StatusCode, HttpStatusCode.ServiceUnavailable));
        }
        finally { Connections(database, allowed: true); }

        Assert.Equal(HttpStatusCode.OK, await Until(async () => (await http.GetAsync("health")).StatusCode, HttpStatusCode.OK));
        Assert.Equal(HttpStatusCode.OK,
            await Until(async () => (await http.PutAsync($"users/{uid}/playerUnit.json", Json("\"Campinas\""))).StatusCode, HttpStatusCode.OK));
        // The write after the outage went to playerUnit, so playerName still shows whether any
        // "Bia" write got through: a single stored one would replace "Ana".
        Assert.Equal("\"Ana\"", await http.GetStringAsync($"users/{uid}/playerName.json"));
    }
}
