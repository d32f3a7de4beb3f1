/*
 * Drives the operator API over HTTP and compares its answers with a known event that SeedEvent
 * writes straight into the tree store. Tests that change something act through the API, then read
 * the store again, so a good response with no effect would still fail. Expected places, totals and
 * report lines follow from the seeded numbers, so changing a seeded pair means recomputing them
 * across several tests. Each test gets its own backend, because xUnit creates a new instance of
 * the class for it. Audit and backup checks branch on whether the store under test is PostgreSQL
 * or SQLite files.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.VisualBasic.FileIO;
using static Backend.Tests.OperatorSupport;

namespace Backend.Tests;

/// <summary>The operator API on a backend in the test process: the key, each endpoint's answer, and what it changes in the tree.</summary>
public class OperatorApiTests : IAsyncLifetime
{
    readonly InProcessBackend backend = new();
    public Task InitializeAsync() => backend.InitializeAsync();
    public Task DisposeAsync() => backend.DisposeAsync();

    /// <summary>Six two-player pairs (two tied, whose order is the tree's key order), a solo pair and an invite.</summary>
    async Task SeedEvent()
    {
        // The values are chosen to separate the sort keys. pC is faster than pA and pB but has 5
        // right against 6, and pE and pF are equal in all three. The names of pB and pC carry a
        // comma, quotes and a leading equals sign for the CSV checks.
        var pairs = new (string id, string name, int a, int c, int t, string u1, string u2, string div)[]
        {
            ("pA", "Capacete Dourado", 7, 6, 250_000, "Curitiba", "Recife", "Logística"),
            ("pB", "Luvas de Ouro, \"as rápidas\"", 7, 6, 260_000, "Lima", "Lima", "Operações"),
            ("pC", "=Zona Verde", 7, 5, 240_000, "Curitiba", "Curitiba", "Logística"),
            ("pD", "Olho Vivo", 6, 6, 210_000, "Recife", "Curitiba", "Manutenção"),
            ("pE", "Pit Stop", 4, 4, 100_000, "Lima", "Recife", "Operações"),
            ("pF", "Rota Limpa", 4, 4, 100_000, "Lima", "Curitiba", "Logística"),
        };
        // Both members share the pair's division but may differ in unit, which the unit filter and
        // the joined units column rely on.
        foreach (var p in pairs)
        {
            await Put(backend, "pairs/" + p.id, Pair(p.id, p.id + "-p", p.id + "-c", p.name, p.a, p.c, p.t));
            await Put(backend, "users/" + p.id + "-p", Player(p.id + "-p", "Piloto " + p.id, p.u1, p.div, p.id));
            await Put(backend, "users/" + p.id + "-c", Player(p.id + "-c", "Copiloto " + p.id, p.u2, p.div, p.id));
        }
        // The same id in both seats is what makes a pair solo. With 12 answered it would top the
        // ranking if it were not left out.
        await Put(backend, "pairs/solo1", Pair("solo1", "solo-u", "solo-u", "Solo - Marta", 12, 12, 1));
        await Put(backend, "users/solo-u", Player("solo-u", "Marta", "Curitiba", "Logística", "solo1"));
        await Put(backend, "invites/AB12", """{"pairName":"Capacete Dourado","pilotId":"pA-p","coPilotId":"pA-c","code":"AB12","status":3,"refusedPlayers":[]}""");
    }

    /// <summary>
    /// The paths name seeded ids, so a refusal cannot be mistaken for a record that does not exist.
    /// MemberData needs this to be public and static.
    /// </summary>
    public static TheoryData<string, string> Endpoints => new()
    {
        { "GET", "operator/ranking" }, { "GET", "operator/ranking?format=csv" }, { "GET", "operator/players?format=csv" },
        { "GET", "operator/stats" }, { "GET", "operator/tree.json" }, { "GET", "operator/tree/users.json" },
        { "POST", "operator/players/pA-p/reset" }, { "POST", "operator/pairs/pA/unlink" }, { "DELETE", "operator/pairs/pA" },
        { "DELETE", "operator/invites/AB12" }, { "GET", "operator/reports/membership" }, { "GET", "operator/reports/solo" },
        { "GET", "operator/config" }, { "PUT", "operator/config" }, { "GET", "operator/announcement" },
        { "PUT", "operator/announcement" }, { "DELETE", "operator/announcement" }, { "GET", "operator/backup" },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Every_operator_endpoint_is_refused_without_the_key_a_wrong_key_or_a_players_token(string method, string path)
    {
        await SeedEvent();
        // Taken after seeding and before any request, as the state that the whole run of refused
        // calls must leave unchanged.
        var before = TreeOf(backend).Read([])!.Json;
        var (player, _) = await Clients.RawSignInAsync(backend);
        foreach (var (who, client) in new (string, HttpClient)[]
        {
            ("no key", new HttpClient { BaseAddress = backend.Url }),
            ("a wrong key", WithKey("not-the-key")),
            ("a player's token", player),
        })
        {
            // A request message can be sent once, so each client gets a new one.
            var req = new HttpRequestMessage(new HttpMethod(method), path);
            // One body serves both PUT endpoints: isWeek is a configuration value and pt an
            // announcement text.
            if (method == "PUT") req.Content = Body("""{"isWeek":true,"pt":"x"}""");
            var r = await client.SendAsync(req);
            Assert.True(r.StatusCode == HttpStatusCode.Forbidden, $"{method} {path} with {who}: {(int)r.StatusCode}");
            // Even a refusal's body must not carry event data; "Capacete" is part of a seeded pair
            // name.
            Assert.DoesNotContain("Capacete", await r.Content.ReadAsStringAsync());
        }
        Assert.Equal(before, TreeOf(backend).Read([])!.Json);
    }

    HttpClient WithKey(string key)
    {
        var http = new HttpClient { BaseAddress = backend.Url };
        http.DefaultRequestHeaders.Add("X-Operator-Key", key);
        return http;
    }

    /// <summary>
    /// Reads the export with a separate, quote-aware CSV parser, so commas and doubled quotes
    /// inside a field are really tested. Row 0 of the result is the header.
    /// </summary>
    static List<string[]> ParseCsv(string text)
    {
        using var parser = new TextFieldParser(new StringReader(text)) { HasFieldsEnclosedInQuotes = true };
        parser.SetDelimiters(",");
        var rows = new List<string[]>();
        while (!parser.EndOfData) rows.Add(parser.ReadFields()!);
        return rows;
    }

    [Fact]
    public async Task The_ranking_export_is_the_apps_order_with_places_kept_under_a_filter_in_csv_and_json()
    {
        await SeedEvent();
        var op = OperatorClient(backend);
        var csv = await op.GetAsync("operator/ranking?format=csv");
        Assert.Equal("text/csv", csv.Content.Headers.ContentType!.MediaType);
        var rows = ParseCsv(await csv.Content.ReadAsStringAsync());
        Assert.Equal(["place", "pairId", "pairName", "pilotId", "pilotName", "coPilotId", "coPilotName", "units", "divisions", "answered", "correct", "time"], rows[0]);
        // Answered ↓, right ↓, time ↑; a tie keeps the tree's order; the solo pair is not ranked.
        Assert.Equal(["pA", "pB", "pC", "pD", "pE", "pF"], rows.Skip(1).Select(r => r[1]));
        Assert.Equal(["1", "2", "3", "4", "5", "6"], rows.Skip(1).Select(r => r[0]));
        Assert.Equal("Luvas de Ouro, \"as rápidas\"", rows[2][2]); // quoted and read back whole
        Assert.Equal("'=Zona Verde", rows[3][2]); // a formula-like name is not run by a spreadsheet
        // Row 1 is pA. Its members come from different units, so both are listed with a slash
        // between them.
        Assert.Equal(["Piloto pA", "Copiloto pA", "Curitiba / Recife", "7", "6", "250000"], new[] { rows[1][4], rows[1][6], rows[1][7], rows[1][9], rows[1][10], rows[1][11] });

        // One member from the unit is enough: pA, pD and pE each have one in Recife. They keep
        // places 1, 4 and 5 from the full ranking and are not renumbered 1 to 3.
        var json = await Json(await op.GetAsync("operator/ranking?unit=Recife"));
        var recife = json.GetProperty("pairs").EnumerateArray().Select(p => (p.GetProperty("pairId").GetString(), p.GetProperty("place").GetInt32())).ToList();
        Assert.Equal([("pA", 1), ("pD", 4), ("pE", 5)], recife);
        // Both filters must hold. pB, pE and pF have members in Lima, but of these only pF is in
        // Logística.
        var both = await Json(await op.GetAsync("operator/ranking?unit=Lima&division=Logística"));
        Assert.Equal(["pF"], both.GetProperty("pairs").EnumerateArray().Select(p => p.GetProperty("pairId").GetString()));
    }

    [Fact]
    public async Task Players_stats_and_the_tree_show_the_whole_event()
    {
        await SeedEvent();
        var (_, uid) = await Clients.RawSignInAsync(backend); // signed in, not registered
        var op = OperatorClient(backend);

        var players = ParseCsv(await (await op.GetAsync("operator/players?format=csv")).Content.ReadAsStringAsync());
        var header = players[0].ToList();
        // Single also proves that the account appears in exactly one row, though it has no player
        // record.
        var me = players.Single(r => r[0] == uid);
        Assert.Equal("no", me[header.IndexOf("registered")]);
        Assert.Equal("1", me[header.IndexOf("openSessions")]);
        Assert.StartsWith("+55", me[header.IndexOf("phoneNumber")]);
        var pilot = players.Single(r => r[0] == "pA-p");
        // Columns are looked up by header name, so their order is free to change here, unlike in
        // the ranking export.
        Assert.Equal(["yes", "pA", "Capacete Dourado", "pilot", "7"], new[] { "registered", "pairId", "pairName", "role", "answered" }.Select(c => pilot[header.IndexOf(c)]));
        Assert.Equal("solo", players.Single(r => r[0] == "solo-u")[header.IndexOf("role")]);

        var stats = await Json(await op.GetAsync("operator/stats"));
        Assert.Equal(6, stats.GetProperty("pairs").GetInt32());
        Assert.Equal(1, stats.GetProperty("soloPairs").GetInt32());
        // Six pairs of two plus the solo player make 13; the account that merely signed in is not
        // counted.
        Assert.Equal(13, stats.GetProperty("players").GetProperty("registered").GetInt32());
        Assert.Equal(1, stats.GetProperty("invites").GetProperty("Complete").GetInt32());
        var answers = stats.GetProperty("answers");
        // 7+7+7+6+4+4 marks in the pairs and 12 in the solo pair, spread over the plan's days and boards.
        Assert.Equal(47, answers.GetProperty("total").GetInt32());
        // The days and boards are summed again to show that no mark is dropped or counted twice in
        // the breakdown: 35 from the pairs plus 12 from the solo pair.
        Assert.Equal(47, answers.GetProperty("perDay").EnumerateArray().Sum(d => d.GetProperty("perBoard").EnumerateArray().Sum(b => b.GetInt32())));
        // The field is present but null, which differs from reporting zero.
        Assert.Equal(JsonValueKind.Null, answers.GetProperty("pendingOnPhones").ValueKind);

        var pair = await Json(await op.GetAsync("operator/tree/pairs/pA.json"));
        Assert.Equal("Capacete Dourado", pair.GetProperty("pairName").GetString());
        var root = await Json(await op.GetAsync("operator/tree.json"));
        // No announcement was made in this test, yet the node and its pt field are already in the
        // tree.
        Assert.True(root.GetProperty("live").GetProperty("announcement").TryGetProperty("pt", out _));
        // Read-only: a write there is no operator endpoint and changes nothing.
        Assert.False((await op.PutAsync("operator/tree/pairs/pA.json", Body("{}"))).IsSuccessStatusCode);
        Assert.Contains("Capacete Dourado", TreeOf(backend).Read(["pairs", "pA"])!.Json);
    }

    [Fact]
    public async Task The_repair_reports_give_the_lines_of_the_apps_keys()
    {
        await SeedEvent();
        // A player in two pairs, a co-pilot pointing at a solo pair, and a solo pair without points with an invite.
        await Put(backend, "pairs/pG", Pair("pG", "pA-p", "solo-u", "Dupla extra", 4, 4, 10));
        // Zero answered makes this the solo pair without points, while solo1 has 12.
        await Put(backend, "pairs/solo2", Pair("solo2", "lone", "lone", "Solo - Léo", 0, 0, 0));
        await Put(backend, "users/lone", Player("lone", "Léo", "Lima", "Operações", "solo2"));
        await Put(backend, "invites/CD34", """{"pairName":"X","pilotId":"lone","coPilotId":"","code":"CD34","status":1,"refusedPlayers":[]}""");
        var op = OperatorClient(backend);
        // Joins level and text into one string, so a changed severity fails the comparison as well
        // as a changed wording.
        static List<string> Lines(JsonElement j) => j.GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("level").GetString() + " " + l.GetProperty("text").GetString()).ToList();

        var membership = Lines(await Json(await op.GetAsync("operator/reports/membership")));
        Assert.Equal([
            "info 2 pairs in pA-p",
            "info 2 pairs in solo-u",
            "warning Copilotos com dupla, porém com pair vazio: 0",
            "warning Copilotos com dupla, porém com ID de pair errado: 1",
            "warning Copilotos com dupla, porém com ID de pair errado e jogando Solo: 1",
            "warning Copilotos com dupla, porém com ID de pair errado e em Dupla errada: 0",
        ], membership);

        var solo = Lines(await Json(await op.GetAsync("operator/reports/solo")));
        // CD34 belongs to lone, who is in no two-player pair, hence 1 invite and 0 accepted. The
        // seven pairs are the six seeded ones plus pG, and those with 4 points are pE, pF and pG.
        // The two solo players split into solo2 without points and solo1 with.
        Assert.Equal([
            "info solo2",
            "warning Invites de jogadores solo: 1",
            "warning Invites de jogadores solo que foram aceitos em duplas: 0",
            "warning Número de duplas: 7",
            "warning Número de duplas que fizeram 4 pontos: 3",
            "warning Jogadores Solo: 2",
            "warning Jogadores Solo sem pontos: 1",
            "warning Jogadores Solo com pontos: 1",
        ], solo);
        // A report reads only.
        Assert.NotNull(TreeOf(backend).Read(["pairs", "solo2"]));
    }

    [Fact]
    public async Task Moderation_unlinks_removes_and_resets_through_the_protocols_own_records()
    {
        await SeedEvent();
        var op = OperatorClient(backend);
        // Gives null when the path is missing or is not a text leaf, so the checks against an
        // empty string prove that the field was emptied and not removed.
        string? Text(params string[] path) => (TreeOf(backend).Read(path) as Cloud.Tree.Leaf)?.Value as string;

        // AB12 names pA-p and pA-c, the two members of this pair, and was seeded with status 3.
        var unlinked = await Json(await op.PostAsync("operator/pairs/pA/unlink", null));
        Assert.Equal(["AB12"], unlinked.GetProperty("invalidatedInvites").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("", Text("users", "pA-p", "playerPairId"));
        Assert.Equal("", Text("users", "pA-c", "playerPairId"));
        // The invite as a pilot's cancel leaves it: the phones' invite listeners hear it.
        Assert.Equal("", Text("invites", "AB12", "pilotId"));
        Assert.Equal(0L, (TreeOf(backend).Read(["invites", "AB12", "status"]) as Cloud.Tree.Leaf)?.Value);
        Assert.NotNull(TreeOf(backend).Read(["pairs", "pA"])); // its answers are kept

        // Removing a pair drops its record as well as freeing its members, where unlinking kept
        // the record.
        await Json(await op.DeleteAsync("operator/pairs/pB"));
        Assert.Null(TreeOf(backend).Read(["pairs", "pB"]));
        Assert.Equal("", Text("users", "pB-c", "playerPairId"));
        // Unlinking blanked the invite but left its record, so this first removal still finds it
        // and the second gets 404.
        await Json(await op.DeleteAsync("operator/invites/AB12"));
        Assert.Null(TreeOf(backend).Read(["invites", "AB12"]));
        Assert.Equal(HttpStatusCode.NotFound, (await op.DeleteAsync("operator/invites/AB12")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await op.PostAsync("operator/pairs/nope/unlink", null)).StatusCode);

        // A reset signs the player out on every device and clears the record; the partner is unlinked.
        var (phone1, uid) = await Clients.RawSignInAsync(backend);
        // Written with the player's own session, which shows that the token works before the reset
        // ends it.
        Assert.Equal(HttpStatusCode.OK, (await phone1.PutAsync($"users/{uid}.json", Body(Player(uid, "Nina", "Lima", "Operações", "pN")))).StatusCode);
        await Put(backend, "pairs/pN", Pair("pN", uid, "pD-c", "Nova", 1, 1, 5));
        // pD-c was seeded pointing at pD. It must point at pN here, so that the emptied field
        // further down shows the reset freeing the partner.
        await Put(backend, $"users/pD-c/playerPairId", "\"pN\"");
        var reset = await Json(await op.PostAsync($"operator/players/{uid}/reset", null));
        // The player signed in once, so exactly one session ends.
        Assert.Equal(1, reset.GetProperty("signedOutSessions").GetInt32());
        Assert.True(reset.GetProperty("removedPlayer").GetBoolean());
        Assert.Null(TreeOf(backend).Read(["users", uid]));
        Assert.Equal("", Text("users", "pD-c", "playerPairId"));
        // The same client, with the same token, is now refused as unauthenticated.
        Assert.Equal(HttpStatusCode.Unauthorized, (await phone1.GetAsync("pairs.json")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await op.PostAsync("operator/players/nobody/reset", null)).StatusCode);

        // Every action is a line of the audit log (a file, or a table on PostgreSQL), without the key.
        string AuditText()
        {
            if (StoreUnderTest.IsPostgres) return string.Join("\n", StoreUnderTest.AuditLines(backend.DataFolder, "operator_action"));
            // The cast is needed to reach the file's path, which is taken from the concrete log
            // class.
            var file = ((Backend.Audit.FileAuditLog)backend.App.Services.GetRequiredService<Backend.Audit.IAuditLog>()).FilePath;
            // The running backend may still hold the log open for writing, so the reader has to
            // share write and delete access or the open can fail.
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        string text = "";
        // Polls for up to 100 × 50 ms, about five seconds, for the line of the last action. If it
        // never comes, the loop simply ends and the checks below fail.
        for (int i = 0; i < 100 && !text.Contains("operator.resetPlayer", StringComparison.Ordinal); i++)
        {
            await Task.Delay(50);
            text = AuditText();
        }
        foreach (var action in new[] { "operator.unlinkPair", "operator.removePair", "operator.removeInvite", "operator.resetPlayer" })
            Assert.Contains(action, text);
        Assert.DoesNotContain(backend.OperatorKey, text);
    }

    [Fact]
    public async Task Configuration_and_announcements_are_kept_served_and_checked()
    {
        var op = OperatorClient(backend);
        var http = new HttpClient { BaseAddress = backend.Url };
        // Reads through the public config endpoint with a client that has no operator key, as an
        // app would see it.
        async Task<JsonElement> Served() => (await Json(await http.GetAsync("config"))).GetProperty("values");
        Assert.Equal("false", (await Served()).GetProperty("isWeek").GetString());

        var changed = await Json(await op.PutAsync("operator/config", Body("""{"isWeek":true,"iosLink":"https://apps.example.com/rally"}""")));
        // Sent as a JSON boolean, but kept and served as the text "true".
        Assert.Equal("true", changed.GetProperty("values").GetProperty("isWeek").GetString());
        var served = await Served();
        Assert.Equal("true", served.GetProperty("isWeek").GetString());
        Assert.Equal("https://apps.example.com/rally", served.GetProperty("iosLink").GetString());
        // Kept in the tree, where apps can listen to it.
        Assert.Contains("\"isWeek\":\"true\"", TreeOf(backend).Read(["live", "config"])!.Json);

        // In turn: a non-boolean flag, a link with a script scheme, a name that cannot be set
        // here, an object with nothing to change, and a body that is not an object.
        foreach (var bad in new[] { """{"isWeek":"yes"}""", """{"iosLink":"javascript:alert(1)"}""", """{"siteKey":"x"}""", "{}", "[1]" })
            Assert.Equal(HttpStatusCode.BadRequest, (await op.PutAsync("operator/config", Body(bad))).StatusCode);
        // The rejected requests left the earlier value standing.
        Assert.Equal("true", (await Served()).GetProperty("isWeek").GetString());

        var a = await Json(await op.PutAsync("operator/announcement", Body("""{"pt":"Ranking final às 17:00 no auditório","es":"Ranking final a las 17:00 en el auditorio"}""")));
        var id = a.GetProperty("id").GetString();
        Assert.False(string.IsNullOrEmpty(id));
        var read = await Json(await op.GetAsync("operator/announcement"));
        Assert.Equal((id, "Ranking final às 17:00 no auditório"), (read.GetProperty("id").GetString(), read.GetProperty("pt").GetString()));
        // In turn: an empty text, a line break (the JSON escape decodes to one), 281 characters,
        // an unaccepted language beside a valid text, and a number in place of text.
        foreach (var bad in new[] { """{"pt":""}""", """{"pt":"a\nb"}""", "{\"pt\":\"" + new string('x', 281) + "\"}", """{"pt":"ok","fr":"non"}""", """{"pt":5}""" })
            Assert.Equal(HttpStatusCode.BadRequest, (await op.PutAsync("operator/announcement", Body(bad))).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await op.DeleteAsync("operator/announcement")).StatusCode);
        // Reading after the removal still succeeds and gives an empty pt, not a 404.
        Assert.Equal("", (await Json(await op.GetAsync("operator/announcement"))).GetProperty("pt").GetString());
    }

    [Fact]
    public async Task A_backup_made_while_writes_go_on_holds_both_data_files_as_readable_databases()
    {
        await SeedEvent();
        using var writing = new CancellationTokenSource();
        // Keeps changing one value of pE for as long as the backup request runs. The pair checked
        // at the end is pA, which this loop does not touch.
        var writer = Task.Run(async () =>
        {
            for (int i = 0; !writing.IsCancellationRequested; i++)
                await Put(backend, "pairs/pE/answerTime", (100_000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        var r = await OperatorClient(backend).GetAsync("operator/backup");
        writing.Cancel();
        // The token is only polled between writes, so the loop ends normally and awaiting it
        // throws only if a write failed.
        await writer;
        if (StoreUnderTest.IsPostgres)
        {
            // The event is in PostgreSQL: its own tools back it up.
            Assert.Equal(HttpStatusCode.NotImplemented, r.StatusCode);
            return;
        }
        Assert.Equal("application/zip", r.Content.Headers.ContentType!.MediaType);
        using var zip = new ZipArchive(await r.Content.ReadAsStreamAsync());
        // Sorted first, so the order of entries in the archive does not matter.
        Assert.Equal(["auth.db", "tree.db"], zip.Entries.Select(e => e.FullName).Order());
        using var folder = new Cloud.Tests.TempFolder();
        foreach (var e in zip.Entries)
        {
            var file = Path.Combine(folder.Path, e.FullName);
            e.ExtractToFile(file);
            // Without pooling, disposing the connection really closes the file; a pooled one could
            // keep it open and get in the way of removing the temporary folder.
            using var db = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            db.Open();
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA integrity_check;";
            // SQLite answers with the single value "ok" when it finds no damage, and with a
            // description of the problem otherwise.
            Assert.Equal("ok", check.ExecuteScalar());
        }
        // Opening it as a tree goes beyond the integrity check: the copy must hold the event's
        // data in a form the store can read. Declared after folder, it is disposed first, which
        // releases the file.
        using var tree = Cloud.Store.LocalTree.Open(Path.Combine(folder.Path, "tree.db"));
        Assert.Contains("Capacete Dourado", tree.Read(["pairs", "pA"])!.Json);
    }
}
