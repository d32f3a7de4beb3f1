using System.Net;
using System.Text;

namespace Backend.Tests.Postgres;

/// <summary>
/// A new pair is checked against the pilot's invites only (found through the index, not by reading and
/// locking every invite of the event), and still sees a request that reached the other instance an
/// instant before; a pair without such an invite is refused on either instance.
/// </summary>
public sealed class PairsAcrossInstancesTests : IAsyncLifetime
{
    BackendProcess a = null!, b = null!;

    public async Task InitializeAsync()
    {
        if (!StoreUnderTest.IsPostgres) return;
        a = await BackendProcess.StartAsync();
        b = await BackendProcess.StartAsync($"--Backend:Postgres:ConnectionString={StoreUnderTest.DatabaseFor(a.DataFolder)}");
    }

    public async Task DisposeAsync()
    {
        if (b != null) await b.DisposeAsync();
        if (a != null) await a.DisposeAsync();
    }

    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    static string Player(string uid, string name) =>
        $"{{\"playerId\":\"{uid}\",\"playerPairId\":\"\",\"playerRegistry\":\"R-{uid[..4]}\",\"playerName\":\"{name}\",\"playerUnit\":\"Campinas\",\"playerDivision\":\"Logística\"}}";

    static string Invite(string code, string pilot, string coPilot, int status) =>
        $"{{\"pairName\":\"Pit Stop\",\"pilotId\":\"{pilot}\",\"coPilotId\":\"{coPilot}\",\"code\":\"{code}\",\"status\":{status},\"refusedPlayers\":[]}}";

    static async Task Put(HttpClient who, string path, string body, HttpStatusCode expected, string? rule = null)
    {
        using var r = await who.PutAsync(path, Json(body));
        var text = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == expected, $"PUT {path}: {(int)r.StatusCode} {text}");
        if (rule != null) Assert.Contains(rule, text, StringComparison.Ordinal);
    }

    [PostgresFact]
    public async Task A_pair_right_after_the_request_on_the_other_instance_is_taken_and_one_without_an_invite_is_refused_on_both()
    {
        var (mallory, m) = await Clients.RawSignInAsync(b);
        await Put(mallory, $"users/{m}.json", Player(m, "Mallory"), HttpStatusCode.OK);
        for (int n = 0; n < 8; n++)
        {
            // The pilot plays through one instance, the co-pilot through the other.
            var (pilot, p) = await Clients.RawSignInAsync(a);
            var (coPilot, c) = await Clients.RawSignInAsync(b);
            await Put(pilot, $"users/{p}.json", Player(p, "Ana"), HttpStatusCode.OK);
            await Put(coPilot, $"users/{c}.json", Player(c, "Bruno"), HttpStatusCode.OK);
            var code = Rules.InviteCodes.New(Random.Shared);
            await Put(pilot, $"invites/{code}.json", Invite(code, p, "", 1), HttpStatusCode.OK);

            // Someone else's pair naming the co-pilot, before and after the request: never without its pilot's invite.
            var fake = "-Fake" + Guid.NewGuid().ToString("N")[..12];
            await Put(mallory, $"pairs/{fake}.json", FairPairing.NewPair(fake, m, c).ToJsonString(), HttpStatusCode.Forbidden, "pair-without-invite");
            await Put(coPilot, $"invites/{code}.json", Invite(code, p, c, 2), HttpStatusCode.OK);
            var key = "-Pair" + Guid.NewGuid().ToString("N")[..12];
            await Put(pilot, $"pairs/{key}.json", FairPairing.NewPair(key, p, c).ToJsonString(), HttpStatusCode.OK);
            await Put(mallory, $"pairs/{fake}.json", FairPairing.NewPair(fake, m, c).ToJsonString(), HttpStatusCode.Forbidden, "pair-without-invite");
            pilot.Dispose();
            coPilot.Dispose();
        }
        mallory.Dispose();
    }
}
