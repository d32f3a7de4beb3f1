using System.Net;
using System.Text;
using System.Text.Json;

namespace Backend.Tests.Trust;

/// <summary>Quota breaches, the operator key's attempt limit, a sign-out ending its listeners and a data file removed while running.</summary>
public sealed class QuotaAndSessionTests
{
    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    static string Player(string uid, string name = "Ana", string registry = "R1") =>
        $"{{\"playerId\":\"{uid}\",\"playerPairId\":\"\",\"playerRegistry\":\"{registry}\",\"playerName\":\"{name}\",\"playerUnit\":\"Campinas\",\"playerDivision\":\"Logística\"}}";

    /// <summary>A player record with every text at its longest (about 600 bytes).</summary>
    static string LargestPlayer(string uid) =>
        Player(uid, new string('n', 120), new string('r', 120)).Replace("Campinas", new string('u', 120)).Replace("Logística", new string('d', 120));

    static HttpRequestMessage Listen(string path)
    {
        var r = new HttpRequestMessage(HttpMethod.Get, path);
        r.Headers.Accept.ParseAdd("text/event-stream");
        return r;
    }

    [Fact]
    public async Task Quota_breaches_answer_413_or_429_with_retry_after_and_never_harm_another_player()
    {
        await using var backend = InProcessBackend.WithRules("--Backend:WriteBurst=3", "--Backend:WritesPerSecond=1", "--Backend:MaxListenersPerPlayer=2", "--Backend:MaxUserRecordBytes=256");
        await backend.InitializeAsync();
        var (a, uidA) = await Clients.RawSignInAsync(backend);
        var (b, uidB) = await Clients.RawSignInAsync(backend);

        // A record over its kind's size, though every field is within its own bound.
        var big = await a.PutAsync($"users/{uidA}.json", Json(Player(uidA, new string('n', 120), new string('r', 120))));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        Assert.Equal("quota.record-size", JsonDocument.Parse(await big.Content.ReadAsStringAsync()).RootElement.GetProperty("rule").GetString());

        // The write rate: the burst is taken, the next is refused with Retry-After; another player still writes.
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, (await a.PutAsync($"users/{uidA}.json", Json(Player(uidA)))).StatusCode);
        var flood = await a.PutAsync($"users/{uidA}.json", Json(Player(uidA, "Ana Maria")));
        Assert.Equal(HttpStatusCode.TooManyRequests, flood.StatusCode);
        Assert.NotNull(flood.Headers.RetryAfter);
        Assert.Equal("quota.write-rate", JsonDocument.Parse(await flood.Content.ReadAsStringAsync()).RootElement.GetProperty("rule").GetString());
        Assert.Equal(HttpStatusCode.OK, (await b.PutAsync($"users/{uidB}.json", Json(Player(uidB)))).StatusCode);
        Assert.Contains("\"Ana\"", await (await b.GetAsync($"users/{uidA}.json")).Content.ReadAsStringAsync());

        // Listeners per player: two are held, a third is refused; another player still listens.
        var open = new List<HttpResponseMessage>();
        for (int i = 0; i < 2; i++)
        {
            var r = await a.SendAsync(Listen("pairs.json"), HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            open.Add(r);
        }
        var third = await a.SendAsync(Listen("pairs.json"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.NotNull(third.Headers.RetryAfter);
        using (var other = await b.SendAsync(Listen("pairs.json"), HttpCompletionOption.ResponseHeadersRead))
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        foreach (var r in open) r.Dispose();
    }

    [Fact]
    public async Task A_write_that_would_grow_the_tree_past_its_limit_is_refused_and_counts_nothing_while_others_still_write()
    {
        await using var backend = InProcessBackend.WithRules("--Backend:MaxTreeBytes=1024");
        await backend.InitializeAsync();
        var (a, uidA) = await Clients.RawSignInAsync(backend);
        var (b, uidB) = await Clients.RawSignInAsync(backend);
        Assert.Equal(HttpStatusCode.OK, (await a.PutAsync($"users/{uidA}.json", Json(Player(uidA)))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await b.PutAsync($"users/{uidB}.json", Json(LargestPlayer(uidB)))).StatusCode);
        var before = await (await b.GetAsync("users.json")).Content.ReadAsStringAsync();

        // Every field within its bound and the record within its kind's size, but the tree would pass 1,024 bytes
        // (the other player's record of the same size is there).
        var full = await a.PutAsync($"users/{uidA}.json", Json(LargestPlayer(uidA)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, full.StatusCode);
        Assert.StartsWith("application/problem+json", full.Content.Headers.ContentType?.ToString());
        var error = JsonDocument.Parse(await full.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("quota.tree-size", error.GetProperty("rule").GetString());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("error").GetString()));
        Assert.Equal(before, await (await b.GetAsync("users.json")).Content.ReadAsStringAsync());

        // The refused write took no room: the other player's small new record, and the refused player's own, still go in.
        var invite = $"{{\"pairName\":\"Pit Stop\",\"pilotId\":\"{uidB}\",\"coPilotId\":\"\",\"code\":\"K7Q2\",\"status\":1,\"refusedPlayers\":[]}}";
        Assert.Equal(HttpStatusCode.OK, (await b.PutAsync("invites/K7Q2.json", Json(invite))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await a.PutAsync($"users/{uidA}.json", Json(Player(uidA, "Ana Maria")))).StatusCode);
    }

    [Fact]
    public async Task A_client_refused_for_its_own_code_requests_uses_up_none_of_the_victim_numbers_hour()
    {
        // Two clients told apart by the address a trusted balancer forwards.
        await using var backend = InProcessBackend.WithRules(
            "--Backend:MaxCodesPerClientPerHour=3", "--Backend:MaxCodesPerNumberPerHour=5", "--Backend:TrustedProxies:0=127.0.0.1");
        await backend.InitializeAsync();
        using var http = new HttpClient { BaseAddress = backend.Url };
        var victim = Clients.NewPhone();
        async Task<HttpResponseMessage> SendCode(string from)
        {
            var req = new HttpRequestMessage(HttpMethod.Post, "auth/sendCode") { Content = Json($"{{\"phoneNumber\":\"{victim}\"}}") };
            req.Headers.Add("X-Forwarded-For", from);
            return await http.SendAsync(req);
        }

        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await SendCode("10.2.0.1")).StatusCode);
        // Far more tries than the number's hour holds, all refused for the client.
        for (int i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.TooManyRequests, (await SendCode("10.2.0.1")).StatusCode);
        // The victim, from its own phone, still gets its codes: the number's hour holds the three sent, not the refused.
        Assert.Equal(HttpStatusCode.OK, (await SendCode("10.2.0.9")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await SendCode("10.2.0.9")).StatusCode);
        // And the number's own limit still holds.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SendCode("10.2.0.9")).StatusCode);
    }

    [Fact]
    public async Task Wrong_operator_keys_lock_the_address_out_even_for_the_right_key()
    {
        await using var backend = InProcessBackend.WithRules("--Backend:MaxOperatorKeyFailures=3");
        await backend.InitializeAsync();
        using var http = new HttpClient { BaseAddress = backend.Url };
        async Task<HttpStatusCode> Outbox(string key)
        {
            var req = new HttpRequestMessage(HttpMethod.Get, "operator/outbox");
            req.Headers.Add("X-Operator-Key", key);
            return (await http.SendAsync(req)).StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await Outbox(backend.OperatorKey));
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Forbidden, await Outbox("guess-" + i + "-xxxxxxxxxxxx"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Outbox(backend.OperatorKey));
    }

    [Fact]
    public async Task A_sign_out_ends_that_tokens_listeners_with_auth_revoked()
    {
        await using var backend = InProcessBackend.WithRules();
        await backend.InitializeAsync();
        var (a, _) = await Clients.RawSignInAsync(backend);
        using var stream = await a.SendAsync(Listen("invites.json"), HttpCompletionOption.ResponseHeadersRead);
        var reader = new StreamReader(await stream.Content.ReadAsStreamAsync());
        Assert.StartsWith(": listening", await reader.ReadLineAsync());
        Assert.Equal(HttpStatusCode.NoContent, (await a.PostAsync("auth/signOut", null)).StatusCode);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var lines = new List<string>();
        while (await reader.ReadLineAsync(limit.Token) is { } line) lines.Add(line);
        Assert.Contains("event: auth_revoked", lines);
    }

    [Fact]
    public async Task A_data_file_removed_while_running_fails_health_and_refuses_writes_with_503()
    {
        await using var backend = InProcessBackend.WithRules();
        await backend.InitializeAsync();
        var (a, uid) = await Clients.RawSignInAsync(backend);
        Assert.Equal(HttpStatusCode.OK, (await a.PutAsync($"users/{uid}.json", Json(Player(uid)))).StatusCode);
        var tree = Path.Combine(backend.DataFolder, "tree.db");
        if (!File.Exists(tree)) return; // the event lives in a database server, not in the data folder
        File.Move(tree, tree + ".moved");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await a.GetAsync("health")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await a.PutAsync($"users/{uid}.json", Json(Player(uid, "Ana Maria")))).StatusCode);
        File.Move(tree + ".moved", tree);
    }
}
