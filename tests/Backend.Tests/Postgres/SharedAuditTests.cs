/*
 * Refuses one write on each of two in-process backends sharing a database, then reads the audit
 * lines through the first one's data folder and expects both there.
 */
using System.Net;
using System.Text;

namespace Backend.Tests.Postgres;

/// <summary>The security events of every instance on one database land in its one audit table.</summary>
public sealed class SharedAuditTests
{
    [PostgresFact]
    public async Task A_write_refused_on_either_instance_is_in_the_one_audit_table_naming_its_player()
    {
        await using var first = new InProcessBackend();
        await first.InitializeAsync();
        await using var second = new InProcessBackend($"--Backend:Postgres:ConnectionString={StoreUnderTest.DatabaseFor(first.DataFolder)}");
        await second.InitializeAsync();

        var players = new List<string>();
        foreach (var instance in new IBackend[] { first, second })
        {
            var (http, uid) = await Clients.RawSignInAsync(instance);
            players.Add(uid);
            // Another player's record: refused by the access rules.
            var refused = await http.PutAsync("users/someone-else/playerName.json", new StringContent("\"Mallory\"", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        }

        IReadOnlyList<string> lines = [];
        // Polls for up to about 10 s, so a line written shortly after the 403 answer is still
        // found.
        for (int i = 0; i < 100 && lines.Count < 2; i++)
        {
            lines = StoreUnderTest.AuditLines(first.DataFolder, "write_refused");
            if (lines.Count < 2) await Task.Delay(100);
        }
        Assert.Equal(2, lines.Count);
        // Exactly one line per player: two lines for one refusal, or one lacking the player's id,
        // would fail here.
        foreach (var uid in players) Assert.Single(lines, l => l.Contains(uid, StringComparison.Ordinal));
        // Passes when the first instance's audit.log is absent or empty, so the events are not in
        // a local file as well.
        Assert.False(File.Exists(Path.Combine(first.DataFolder, "audit.log")) && new FileInfo(Path.Combine(first.DataFolder, "audit.log")).Length > 0);
    }
}
