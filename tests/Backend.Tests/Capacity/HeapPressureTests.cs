using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Backend.Tests;

/// <summary>
/// A backend whose live heap nears its limit refuses what would add lasting memory (new listeners, new
/// connections), keeps serving what is already open, and accepts again once memory falls.
/// </summary>
public sealed class HeapPressureTests
{
    // The smallest limit the settings take, with refusals from 30 % of it (77 MiB) until under 20 % (51 MiB).
    static readonly string[] SmallHeap =
    [
        .. TestBackendSettings.RoomyQuotas,
        "--Backend:Http2Cleartext=true", "--Backend:HeapLimitMiB=256", "--Backend:HeapNearPercent=30",
        "--Backend:ReplayBytes=65536",
    ];

    /// <summary>HTTP/2 without TLS: every request of this client, listeners included, shares its one connection.</summary>
    static HttpClient OneConnection(Uri url) => new(new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromMinutes(10) })
    {
        BaseAddress = url,
        DefaultRequestVersion = HttpVersion.Version20,
        DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
    };

    static HttpRequestMessage As(string token, HttpMethod method, string path, string? json = null)
    {
        var req = new HttpRequestMessage(method, path) { Version = HttpVersion.Version20, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        return req;
    }

    static Task<HttpResponseMessage> Listen(HttpClient http, string token, string path)
    {
        var req = As(token, HttpMethod.Get, path);
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        return http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
    }

    static async Task<string> NextData(StreamReader events)
    {
        string? line;
        do line = await events.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        while (line != null && !line.StartsWith("data: ", StringComparison.Ordinal));
        return line ?? throw new EndOfStreamException("the stream ended");
    }

    [Fact]
    public async Task Near_its_heap_limit_the_backend_refuses_new_listeners_and_connections_keeps_the_open_ones_and_recovers_when_memory_falls()
    {
        await using var backend = await BackendProcess.StartAsync(SmallHeap);
        using var http = OneConnection(backend.Url);
        var (token, uid) = await Clients.RawSignInOverAsync(http, backend);
        using var open = await Listen(http, token, $"users/{uid}.json");
        Assert.Equal(HttpStatusCode.OK, open.StatusCode);
        using var events = new StreamReader(await open.Content.ReadAsStreamAsync());
        Assert.Equal("data: {\"path\":\"/\",\"data\":null}", await NextData(events));

        // Players store large records of their own until a new listener is refused. What the tree holds
        // is live, so the collector cannot free it; the backend sees it at its next full collection.
        var players = new List<(string Token, string Uid)>();
        HttpResponseMessage? refused = null;
        for (int i = 0; refused == null; i++)
        {
            if (i < 40)
            {
                var p = await Clients.RawSignInOverAsync(http, backend);
                players.Add(p);
                var blob = "\"" + new string((char)('a' + i % 26), 900_000) + "\"";
                (await http.SendAsync(As(p.Token, HttpMethod.Put, $"users/{p.Uid}/blob.json", blob))).EnsureSuccessStatusCode();
            }
            else
            {
                Assert.True(i < 40 + 300, "no listener was refused with about 140 MiB of records held under a heap limit of 256 MiB");
                await Task.Delay(100); // the backend's background collection, asked for once the heap passed the mark
            }
            var (playerToken, playerUid) = players[^1];
            var probe = await Listen(http, playerToken, $"users/{playerUid}/name.json");
            if (probe.StatusCode == HttpStatusCode.ServiceUnavailable) refused = probe;
            else
            {
                Assert.Equal(HttpStatusCode.OK, probe.StatusCode);
                probe.Dispose();
            }
        }
        using (refused)
        {
            Assert.InRange(refused.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0, 1, 10);
            Assert.Contains("listeners", await refused.Content.ReadAsStringAsync());
        }

        // A new connection is closed before it holds anything; the open one keeps working, and the
        // listener opened before hears a write.
        using (var fresh = OneConnection(backend.Url))
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => fresh.GetAsync("health"));
        (await http.SendAsync(As(token, HttpMethod.Put, $"users/{uid}/name.json", "\"still heard\""))).EnsureSuccessStatusCode();
        Assert.Equal("data: {\"path\":\"/name\",\"data\":\"still heard\"}", await NextData(events));

        // The records go: once a full collection sees the heap low again, listeners and connections are welcome.
        foreach (var (t, u) in players)
            (await http.SendAsync(As(t, HttpMethod.Delete, $"users/{u}/blob.json"))).EnsureSuccessStatusCode();
        var (lastToken, lastUid) = players[^1];
        for (int attempt = 0; ; attempt++)
        {
            using var probe = await Listen(http, lastToken, $"users/{lastUid}/name.json");
            if (probe.StatusCode == HttpStatusCode.OK) break;
            Assert.Equal(HttpStatusCode.ServiceUnavailable, probe.StatusCode);
            Assert.True(attempt < 300, "listeners were still refused 30 s after the records were removed");
            await Task.Delay(100);
        }
        using var again = OneConnection(backend.Url);
        Assert.Equal(HttpStatusCode.OK, (await again.GetAsync("health")).StatusCode);

        // The operator's log tells of both changes (the console writes it a moment later).
        for (int attempt = 0; backend.LogLines("accepted again").Count == 0; attempt++)
        {
            Assert.True(attempt < 100, "the log did not tell that the backend accepts again");
            await Task.Delay(100);
        }
        Assert.Single(backend.LogLines("are refused (503, or closed) until it is under 51 MiB"));
        Assert.Matches(@"accepted again \([1-9]\d* refused meanwhile\)", Assert.Single(backend.LogLines("accepted again")));
    }
}
