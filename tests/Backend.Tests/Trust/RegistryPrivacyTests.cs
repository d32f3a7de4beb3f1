using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Backend.Tests.Trust;

/// <summary>
/// A player's registry number reaches that player and the operator only: every way another player
/// reads the tree (whole nodes, the record, the field, queries, shallow reads, listeners, their missed
/// writes) serves the record without it, and the version tags are of what is served.
/// </summary>
public sealed class RegistryPrivacyTests : IAsyncLifetime
{
    readonly InProcessBackend backend = InProcessBackend.WithRules();

    public Task InitializeAsync() => backend.InitializeAsync();
    public Task DisposeAsync() => backend.DisposeAsync();

    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    static string Player(string uid, string registry, string name) =>
        $"{{\"playerId\":\"{uid}\",\"playerPairId\":\"\",\"playerRegistry\":\"{registry}\",\"playerName\":\"{name}\",\"playerUnit\":\"Campinas\",\"playerDivision\":\"Logística\"}}";

    static async Task<string> Get(HttpClient http, string path)
    {
        var r = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }

    static async Task<(HttpResponseMessage, StreamReader)> Listen(HttpClient http, string path, string? lastId = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, path);
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (lastId != null) req.Headers.Add("Last-Event-ID", lastId);
        var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        resp.EnsureSuccessStatusCode();
        return (resp, new StreamReader(await resp.Content.ReadAsStreamAsync()));
    }

    /// <summary>The next event's id and data line.</summary>
    static async Task<(string Id, string Data)> Next(StreamReader r)
    {
        string? id = null, data = null;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var line = await r.ReadLineAsync(timeout.Token) ?? throw new EndOfStreamException();
            if (line.Length == 0 && data != null) return (id!, data);
            if (line.StartsWith("id: ")) id = line[4..];
            else if (line.StartsWith("data: ")) data = line[6..];
        }
    }

    [Fact]
    public async Task Another_players_registry_number_is_served_by_no_read_while_the_own_record_and_the_operator_keep_it()
    {
        var (me, mine) = await Clients.RawSignInAsync(backend);
        var (other, theirs) = await Clients.RawSignInAsync(backend);
        string myRegistry = "R" + Guid.NewGuid().ToString("N")[..9], theirRegistry = "R" + Guid.NewGuid().ToString("N")[..9];
        (await me.PutAsync($"users/{mine}.json", Json(Player(mine, myRegistry, "Ana")))).EnsureSuccessStatusCode();
        (await other.PutAsync($"users/{theirs}.json", Json(Player(theirs, theirRegistry, "Bruno")))).EnsureSuccessStatusCode();

        // Listeners opened before the other player's next write: their first values and that write's events.
        var listened = new[] { "users.json", ".json", $"users/{theirs}.json", $"users/{theirs}/playerRegistry.json" };
        var streams = new List<(string Path, HttpResponseMessage Resp, StreamReader Reader, string First, string Id)>();
        foreach (var path in listened)
        {
            var (resp, reader) = await Listen(me, path);
            var (id, first) = await Next(reader);
            streams.Add((path, resp, reader, first, id));
        }
        // The owner listens to the same record: both hear one write, each as a read of theirs would serve it.
        var (ownResp, ownReader) = await Listen(other, $"users/{theirs}.json");
        await Next(ownReader);
        (await other.PutAsync($"users/{theirs}.json", Json(Player(theirs, theirRegistry, "Bruno Lima")))).EnsureSuccessStatusCode();
        Assert.Contains(theirRegistry, (await Next(ownReader)).Data);
        ownResp.Dispose();

        // (what is read, as whom, the answer holds the registry of: the reader, the other player)
        var reads = new (string What, HttpClient Who, string Path, bool Mine, bool Theirs)[]
        {
            ("whole users", me, "users.json", true, false),
            ("root", me, ".json", false, false),
            ("another player's record", me, $"users/{theirs}.json", false, false),
            ("another player's registry field", me, $"users/{theirs}/playerRegistry.json", false, false),
            ("a query ordered by the registry", me, $"users.json?orderBy=%22playerRegistry%22&equalTo=%22{theirRegistry}%22", false, false),
            ("a query on the record's fields", me, $"users/{theirs}.json?orderBy=%22x%22", false, false),
            ("a shallow read of the record", me, $"users/{theirs}.json?shallow=true", false, false),
            ("the own record", me, $"users/{mine}.json", true, false),
            ("the own registry field", me, $"users/{mine}/playerRegistry.json", true, false),
            ("the other player's whole users", other, "users.json", false, true),
        };
        foreach (var (what, who, path, holdsMine, holdsTheirs) in reads)
        {
            var body = await Get(who, path);
            Assert.True(holdsMine == body.Contains(myRegistry), $"{what}: {body}");
            Assert.True(holdsTheirs == body.Contains(theirRegistry), $"{what}: {body}");
        }
        Assert.Contains("Bruno Lima", await Get(me, $"users/{theirs}.json")); // the rest of the record is served
        Assert.Equal("null", await Get(me, $"users.json?orderBy=%22playerRegistry%22&equalTo=%22{theirRegistry}%22"));
        Assert.DoesNotContain("playerRegistry", await Get(me, $"users/{theirs}.json?shallow=true"));

        // The operator reads everything.
        var op = new HttpRequestMessage(HttpMethod.Get, "operator/tree/users.json");
        op.Headers.Add("X-Operator-Key", backend.OperatorKey);
        var all = await (await me.SendAsync(op)).Content.ReadAsStringAsync();
        Assert.Contains(myRegistry, all);
        Assert.Contains(theirRegistry, all);

        // Listeners: neither the first value nor the write's event carries it; nor do the missed writes
        // replayed to a listener that comes back with its last id.
        foreach (var (path, resp, reader, first, id) in streams)
        {
            var (_, change) = await Next(reader);
            Assert.DoesNotContain(theirRegistry, first);
            Assert.DoesNotContain(theirRegistry, change);
            if (path != $"users/{theirs}/playerRegistry.json") Assert.Contains("Bruno Lima", change);
            resp.Dispose();
            var (again, replay) = await Listen(me, path, id);
            Assert.DoesNotContain(theirRegistry, (await Next(replay)).Data);
            again.Dispose();
        }
        Assert.Contains(myRegistry, streams[0].First); // the own entry of a whole "users" listener
    }

    [Fact]
    public async Task Version_tags_follow_what_is_served()
    {
        var (me, mine) = await Clients.RawSignInAsync(backend);
        var (other, theirs) = await Clients.RawSignInAsync(backend);
        (await me.PutAsync($"users/{mine}.json", Json(Player(mine, "R1000", "Ana")))).EnsureSuccessStatusCode();
        (await other.PutAsync($"users/{theirs}.json", Json(Player(theirs, "R2000", "Bruno")))).EnsureSuccessStatusCode();

        async Task<(HttpStatusCode Status, string? Tag)> Read(HttpClient who, string path, string? ifNoneMatch = null)
        {
            var req = new HttpRequestMessage(HttpMethod.Get, path);
            if (ifNoneMatch != null) req.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
            var r = await who.SendAsync(req);
            return (r.StatusCode, r.Headers.ETag?.Tag);
        }

        // The tag of the record as served is not that of the stored record (which would let anyone test registry numbers against it).
        var record = await Read(me, $"users/{theirs}.json");
        var stored = await Read(other, $"users/{theirs}.json");
        Assert.NotEqual(stored.Tag, record.Tag);
        Assert.Equal(HttpStatusCode.NotModified, (await Read(me, $"users/{theirs}.json", record.Tag)).Status);

        // Each player's whole "users" holds the own registry, so each has its own tag; both answer 304 when nothing changed.
        var mineUsers = await Read(me, "users.json");
        var theirUsers = await Read(other, "users.json");
        Assert.NotEqual(mineUsers.Tag, theirUsers.Tag);
        Assert.Equal(HttpStatusCode.NotModified, (await Read(me, "users.json", mineUsers.Tag)).Status);
        var root = await Read(me, ".json");
        Assert.Equal(root.Tag, (await Read(other, ".json")).Tag); // the root is one text for every player

        // A change of the other's registry alone changes nothing another player is served; the own one changes the own tags.
        (await other.PutAsync($"users/{theirs}.json", Json(Player(theirs, "R2001", "Bruno")))).EnsureSuccessStatusCode();
        Assert.Equal(HttpStatusCode.NotModified, (await Read(me, $"users/{theirs}.json", record.Tag)).Status);
        Assert.Equal(HttpStatusCode.NotModified, (await Read(me, "users.json", mineUsers.Tag)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Read(other, "users.json", theirUsers.Tag)).Status);
        (await other.PutAsync($"users/{theirs}.json", Json(Player(theirs, "R2001", "Bruno Lima")))).EnsureSuccessStatusCode();
        Assert.Equal(HttpStatusCode.OK, (await Read(me, "users.json", mineUsers.Tag)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Read(me, ".json", root.Tag)).Status);
    }

    [Fact]
    public async Task A_large_node_read_compressed_is_the_redacted_one()
    {
        // Without the value rules a record may be large, so "users" passes the size from which its
        // compressed body is made once and shared.
        await using var open = new InProcessBackend();
        await open.InitializeAsync();
        var (me, _) = await Clients.RawSignInAsync(open);
        var (other, theirs) = await Clients.RawSignInAsync(open);
        var filler = new string('x', 40_000);
        (await other.PutAsync($"users/{theirs}.json", Json($"{{\"playerRegistry\":\"R31337\",\"playerName\":\"{filler}\"}}"))).EnsureSuccessStatusCode();
        foreach (var (path, encoding) in new[] { ("users.json", "gzip"), (".json", "br"), ("users.json", "br"), (".json", "gzip") })
        {
            var req = new HttpRequestMessage(HttpMethod.Get, path);
            req.Headers.AcceptEncoding.ParseAdd(encoding);
            var r = await me.SendAsync(req);
            Assert.Equal(encoding, Assert.Single(r.Content.Headers.ContentEncoding));
            var raw = await r.Content.ReadAsStreamAsync();
            Stream plain = encoding == "gzip" ? new System.IO.Compression.GZipStream(raw, System.IO.Compression.CompressionMode.Decompress) : new System.IO.Compression.BrotliStream(raw, System.IO.Compression.CompressionMode.Decompress);
            var body = await new StreamReader(plain).ReadToEndAsync();
            Assert.Contains(filler, body);
            Assert.DoesNotContain("R31337", body);
        }
    }
}
