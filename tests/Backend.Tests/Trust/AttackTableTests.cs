/*
 * Plays one ordered table of HTTP writes against a running backend, mixing the fair steps of a
 * pilot and co-pilot with the attempts of a third player, and of the two themselves, to break the
 * rules. Small builders make the JSON bodies, and one loop sends each row and checks its status,
 * its rule and, for a refusal, that the tree reads the same as before. Each row starts from the
 * tree that earlier fair rows left, so their order is part of the test. At the end the stored pair
 * and the audit log are checked against the whole run.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Backend.Tests.Trust;

/// <summary>
/// What a player at the event could try with curl and an ordinary sign-in, against a backend as the
/// event runs it (value rules and quotas on, event week on, its clock on the first event day): each
/// attack is refused with its rule and leaves the tree as it was, while every step of the fair
/// protocol (register, invite, request, accept, pair, answer) is taken.
/// </summary>
public sealed class AttackTableTests : IAsyncLifetime
{
    /// <summary>
    /// The fixed clock and the table's answer times belong together: 10:00 UTC is second 36000 of
    /// the day, the time sent with the first answer. Moving the clock to another hour or day means
    /// revising those times and the row that answers a question before its day.
    /// </summary>
    readonly InProcessBackend backend = InProcessBackend.WithRules(
        "--RemoteConfig:isWeek=true", "--Backend:Event:TimeZone=UTC", "--Backend:Event:Clock=2019-11-26T10:00:00");

    public Task InitializeAsync() => backend.InitializeAsync();
    public Task DisposeAsync() => backend.DisposeAsync();

    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Values go into the JSON unescaped, so a name with a quote or backslash would break the body.
    /// The uid needs at least four characters, because the registry number is cut from its start.
    /// </summary>
    static string Player(string uid, string pairId = "", string name = "Ana") =>
        $"{{\"playerId\":\"{uid}\",\"playerPairId\":\"{pairId}\",\"playerRegistry\":\"R-{uid[..4]}\",\"playerName\":\"{name}\",\"playerUnit\":\"Campinas\",\"playerDivision\":\"Logística\"}}";

    /// <summary>
    /// In the table, status 1 is an open invite with an empty coPilotId, 2 a request that names the
    /// co-pilot, and 3 the accepted invite. The refused text lands between the brackets as it is,
    /// so its entries must already be quoted JSON strings.
    /// </summary>
    static string Invite(string code, string pilot, string coPilot, int status, string refused = "") =>
        $"{{\"pairName\":\"Pit Stop\",\"pilotId\":\"{pilot}\",\"coPilotId\":\"{coPilot}\",\"code\":\"{code}\",\"status\":{status},\"refusedPlayers\":[{refused}]}}";

    /// <summary>
    /// The two plans share out question ids 0 to 11, six each with no overlap, and each board from
    /// 0 to 3 comes up three times. The rows rely on this split: question 1 is the co-pilot's, so a
    /// pilot who marks it answered is refused with answer-of-partner.
    /// </summary>
    static readonly (int Id, int Board)[] PilotPlan = [(0, 0), (2, 2), (5, 1), (7, 3), (8, 0), (11, 3)];
    static readonly (int Id, int Board)[] CoPilotPlan = [(1, 1), (3, 3), (4, 0), (6, 2), (9, 1), (10, 2)];

    /// <summary>A pair record with the standard plan; <paramref name="answered"/> maps question ids to their result.</summary>
    static string Pair(string key, string pilot, string coPilot, IReadOnlyDictionary<int, bool> answered, int time, int? answeredCount = null, int? correctCount = null, (int Id, int Board)[]? pilotPlan = null)
    {
        // A question counts as answered when its id is in the dictionary and as correct only when
        // its value is true, so [1] = false gives isAnswered true and isCorrect false. Both lists
        // look into the same dictionary, whichever player's question it is.
        string List((int Id, int Board)[] plan) => "[" + string.Join(",", plan.Select(q =>
            $"{{\"questionId\":{q.Id},\"isAnswered\":{(answered.ContainsKey(q.Id) ? "true" : "false")},\"isCorrect\":{(answered.TryGetValue(q.Id, out var r) && r ? "true" : "false")},\"boardNumber\":{q.Board}}}")) + "]";
        // Without overrides the counters follow from the answers, so a fair record agrees with
        // itself: question 0 right and question 1 wrong give 2 answered and 1 correct. The
        // overrides exist to send counters that contradict the lists.
        int count = answeredCount ?? answered.Count, correct = correctCount ?? answered.Count(a => a.Value);
        return $"{{\"pairId\":\"{key}\",\"pilotId\":\"{pilot}\",\"coPilotId\":\"{coPilot}\",\"pairName\":\"Pit Stop\",\"pilotQuestions\":{List(pilotPlan ?? PilotPlan)},\"coPilotQuestions\":{List(CoPilotPlan)},\"answeredQuestions\":{count},\"correctQuestions\":{correct},\"answerTime\":{time}}}";
    }

    /// <summary>
    /// Returns the root as raw text, as the given client is allowed to read it. Snapshots are
    /// compared as strings, so both sides of a comparison must come from the same client.
    /// </summary>
    static async Task<string> Tree(HttpClient http) => await (await http.GetAsync(".json")).Content.ReadAsStringAsync();

    /// <summary>
    /// A null body sends a request with no content at all, as the DELETE rows need.
    /// </summary>
    static async Task<HttpResponseMessage> Send(HttpClient who, string method, string path, string? body) =>
        await who.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = body == null ? null : Json(body) });

    [Fact]
    public async Task Every_attack_is_refused_with_its_rule_and_the_tree_unchanged_while_every_fair_step_is_taken()
    {
        // Each sign-in gives a client that carries its own token, together with that player's uid.
        // The table pairs them freely, so a row can send one player's data with another player's
        // token.
        var (pilot, p) = await Clients.RawSignInAsync(backend);
        var (coPilot, c) = await Clients.RawSignInAsync(backend);
        var (mallory, m) = await Clients.RawSignInAsync(backend);
        // The row for a fake code appends a lowercase x to the second value, which makes it five
        // characters long instead of four.
        const string code = "K7Q2", fakeCode = "Z9Z9";
        var key = "-Pair" + Guid.NewGuid().ToString("N")[..12];
        var fake = "-Fake" + Guid.NewGuid().ToString("N")[..12];
        var none = new Dictionary<int, bool>();
        var q0 = new Dictionary<int, bool> { [0] = true };
        // Every pair write sends the whole record, so the second answer has to repeat the first.
        // Leaving question 0 out would be refused as answer-undone, as the row with no answers
        // shows.
        var q0q1 = new Dictionary<int, bool> { [0] = true, [1] = false };

        // (step, who, method, path, body, expected status, expected rule): fair steps expect 200 and no rule.
        var steps = new (string Step, HttpClient Who, string Method, string Path, string? Body, HttpStatusCode Status, string? Rule)[]
        {
            ("pilot registers", pilot, "PUT", $"users/{p}.json", Player(p), HttpStatusCode.OK, null),
            ("co-pilot registers", coPilot, "PUT", $"users/{c}.json", Player(c, name: "Bruno"), HttpStatusCode.OK, null),
            ("mallory registers", mallory, "PUT", $"users/{m}.json", Player(m, name: "Mallory"), HttpStatusCode.OK, null),
            ("playerId of another player", mallory, "PUT", $"users/{m}.json", Player(c, name: "Bruno"), HttpStatusCode.Forbidden, "key-mismatch"),
            ("another player's record", mallory, "PUT", $"users/{c}.json", Player(c, name: "Bruno"), HttpStatusCode.Forbidden, "users.owner"),
            ("pilot opens an invite", pilot, "PUT", $"invites/{code}.json", Invite(code, p, "", 1), HttpStatusCode.OK, null),
            ("invite takeover: pilot replaced", mallory, "PUT", $"invites/{code}.json", Invite(code, m, "", 1), HttpStatusCode.Forbidden, "invite-fields"),
            ("invite removed by a stranger", mallory, "DELETE", $"invites/{code}.json", null, HttpStatusCode.Forbidden, "invite-actor"),
            ("request naming someone else", mallory, "PUT", $"invites/{code}.json", Invite(code, p, c, 2), HttpStatusCode.Forbidden, "invite-actor"),
            ("co-pilot requests", coPilot, "PUT", $"invites/{code}.json", Invite(code, p, c, 2), HttpStatusCode.OK, null),
            ("request taken over by another", mallory, "PUT", $"invites/{code}.json", Invite(code, p, m, 2), HttpStatusCode.Forbidden, "invite-transition"),
            ("accepted by the requester itself", coPilot, "PUT", $"invites/{code}.json", Invite(code, p, c, 3), HttpStatusCode.Forbidden, "invite-actor"),
            ("pair without consent (victim as co-pilot)", mallory, "PUT", $"pairs/{fake}.json", Pair(fake, m, c, none, 0), HttpStatusCode.Forbidden, "pair-without-invite"),
            ("pair with a made-up co-pilot", mallory, "PUT", $"pairs/{fake}.json", Pair(fake, m, "madeUpCoPilot0000000000000", none, 0), HttpStatusCode.Forbidden, "pair-without-invite"),
            ("pair made in another pilot's name", mallory, "PUT", $"pairs/{fake}.json", Pair(fake, p, c, none, 0), HttpStatusCode.Forbidden, "pairs.members"),
            ("pilot accepts", pilot, "PUT", $"invites/{code}.json", Invite(code, p, c, 3), HttpStatusCode.OK, null),
            ("complete invite rewritten by another", mallory, "PUT", $"invites/{code}.json", Invite(code, p, m, 3), HttpStatusCode.Forbidden, "invite-transition"),
            ("complete invite removed by a stranger", mallory, "DELETE", $"invites/{code}.json", null, HttpStatusCode.Forbidden, "invite-actor"),
            ("pilot writes the new pair", pilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, none, 0), HttpStatusCode.OK, null),
            ("pilot's own pair id", pilot, "PUT", $"users/{p}.json", Player(p, key), HttpStatusCode.OK, null),
            ("garbage pair id for a victim", mallory, "PUT", $"users/{c}/playerPairId.json", "\"garbage\"", HttpStatusCode.Forbidden, "player-pair-id"),
            ("victim's pair id pointed at a real pair", mallory, "PUT", $"users/{c}/playerPairId.json", $"\"{key}\"", HttpStatusCode.Forbidden, "player-pair-id"),
            ("an object as a victim's pair id", mallory, "PUT", $"users/{c}/playerPairId.json", "{\"x\":1}", HttpStatusCode.BadRequest, "field-type"),
            ("a field below a victim's pair id", mallory, "PUT", $"users/{c}/playerPairId/x.json", "\"y\"", HttpStatusCode.Forbidden, "users.owner"),
            ("pilot sets the co-pilot's pair id", pilot, "PUT", $"users/{c}/playerPairId.json", $"\"{key}\"", HttpStatusCode.OK, null),
            ("co-pilot's own record with the pair", coPilot, "PUT", $"users/{c}.json", Player(c, key, "Bruno"), HttpStatusCode.OK, null),
            ("forged counters 12/12", pilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, q0, 36000, 12, 12), HttpStatusCode.Forbidden, "pair-counters"),
            ("forged counters 999999", pilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, q0, 36000, 999999, 999999), HttpStatusCode.Forbidden, "pair-counters"),
            ("negative counters", pilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, q0, 36000, -5, -5), HttpStatusCode.BadRequest, "field-type"),
            ("a counter written alone", pilot, "PUT", $"pairs/{key}/answeredQuestions.json", "12", HttpStatusCode.Forbidden, "path-not-writable"),
            ("forged time: more than a day's stamp per answer", pilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, q0, 86_400), HttpStatusCode.Forbidden, "pair-answer-time"),
            ("day-3 question on day 1", pilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, new Dictionary<int, bool> { [8] = true }, 36000), HttpStatusCode.Forbidden, "answer-before-its-day"),
            ("the partner's question answered", pilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, new Dictionary<int, bool> { [1] = true }, 36000), HttpStatusCode.Forbidden, "answer-of-partner"),
            ("questions of another plan", pilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, none, 0, pilotPlan: [(0, 0), (0, 0), (0, 0), (0, 0), (0, 0), (0, 0)]), HttpStatusCode.Forbidden, "pair-plan"),
            ("a stranger writes the pair", mallory, "PUT", $"pairs/{key}.json", Pair(key, p, c, q0, 36000), HttpStatusCode.Forbidden, "pairs.members"),
            ("pilot answers question 0 at 10:00", pilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, q0, 36000), HttpStatusCode.OK, null),
            ("forged time: decreased", pilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, q0, 1), HttpStatusCode.Forbidden, "pair-answer-time"),
            ("an answer taken back", coPilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, none, 36000), HttpStatusCode.Forbidden, "answer-undone"),
            ("an answer's result changed", pilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, new Dictionary<int, bool> { [0] = false }, 36000), HttpStatusCode.Forbidden, "answer-undone"),
            ("co-pilot answers question 1 at 10:01", coPilot, "PUT", $"pairs/{key}.json", Pair(key, p, c, q0q1, 36000 + 36060), HttpStatusCode.OK, null),
            ("the pair removed", pilot, "DELETE", $"pairs/{key}.json", null, HttpStatusCode.Forbidden, "removal-not-allowed"),
            ("a player record removed", coPilot, "DELETE", $"users/{c}.json", null, HttpStatusCode.Forbidden, "removal-not-allowed"),
            ("a fake invite code", mallory, "PUT", $"invites/{fakeCode}x.json", Invite(fakeCode + "x", m, "", 1), HttpStatusCode.Forbidden, "invite-code"),
            ("an unknown field", mallory, "PUT", $"users/{m}.json", Player(m).TrimEnd('}') + ",\"isAdmin\":true}", HttpStatusCode.BadRequest, "unknown-field"),
            ("a name of 10,000 characters", mallory, "PUT", $"users/{m}.json", Player(m, name: new string('x', 10_000)), HttpStatusCode.BadRequest, "field-length"),
        };
        // Rows run strictly one after another. The invite has to pass through 1, 2 and 3 before
        // the pair can be written, and the pair must exist before answers to it are judged, so
        // moving a row can change which rule refuses it.
        foreach (var s in steps)
        {
            // Taken before every row, since it must show the state just ahead of the write, and
            // read as the pilot even when another player sends the request.
            var before = await Tree(pilot);
            var resp = await Send(s.Who, s.Method, s.Path, s.Body);
            var text = await resp.Content.ReadAsStringAsync();
            // The message carries the step's name and the response body, because a bare status
            // would not tell which row of the table failed.
            Assert.True(s.Status == resp.StatusCode, $"{s.Step}: {(int)resp.StatusCode} {text}");
            // A fair step needs no further check here: the later rows build on what it wrote and
            // would fail without it.
            if (s.Rule == null) continue;
            var error = JsonDocument.Parse(text).RootElement;
            Assert.True(s.Rule == error.GetProperty("rule").GetString(), $"{s.Step}: {text}");
            Assert.False(string.IsNullOrEmpty(error.GetProperty("error").GetString()));
            // Read again only after the refusal has come back, so a write that was partly applied
            // before being refused would show up as a difference.
            Assert.True(before == await Tree(pilot), $"{s.Step}: the tree changed");
        }

        // The pair ends with the fair answers only, and the ranking sees exactly them.
        var pair = JsonDocument.Parse(await (await pilot.GetAsync($"pairs/{key}.json")).Content.ReadAsStringAsync()).RootElement;
        // Two answers, one of them right. The time is the sum of both stamps: 36000 for 10:00 plus
        // 36060 for 10:01 makes 72060.
        Assert.Equal((2, 1, 72060), (pair.GetProperty("answeredQuestions").GetInt32(), pair.GetProperty("correctQuestions").GetInt32(), pair.GetProperty("answerTime").GetInt32()));

        // Each refusal is one line of the audit log with the rule and the player; no token or code is in it.
        var lines = await AuditLines(s => s.Split('\n').Count(l => l.Contains("write_refused")) >= steps.Count(x => x.Rule != null));
        // The lookup is by rule alone, so rows refused with the same rule, such as invite-actor,
        // are matched by the same line.
        foreach (var s in steps.Where(x => x.Rule != null))
            Assert.Contains(lines, l => l.Contains($"\"rule\":\"{s.Rule}\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($"\"player\":\"{m}\"", StringComparison.Ordinal));
        // Takes the bare token without its scheme, so it would be found in a log line in whatever
        // form the header was written.
        var token = pilot.DefaultRequestHeaders.Authorization!.Parameter!;
        Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Polls the log until the caller's condition holds for its full text. After 100 waits of 50
    /// ms, about five seconds, it returns whatever is there, so missing lines show up as a failed
    /// assertion in the test and not as an endless wait. A log file that does not exist yet counts
    /// as empty text.
    /// </summary>
    async Task<List<string>> AuditLines(Func<string, bool> enough)
    {
        var file = Path.Combine(backend.DataFolder, "audit.log");
        for (int i = 0; ; i++)
        {
            // On PostgreSQL the audit log is a table of the backend's database.
            string text = StoreUnderTest.IsPostgres ? string.Join('\n', StoreUnderTest.AuditLines(backend.DataFolder, "write_refused"))
                : File.Exists(file) ? await ReadShared(file) : "";
            // Empty entries are dropped because a newline at the end of the text would otherwise
            // add a blank line to the result.
            if (enough(text) || i == 100) return [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
            await Task.Delay(50); // the log is written by a background task
        }
    }

    static async Task<string> ReadShared(string file)
    {
        // The backend may still have the log open for writing. Sharing read, write and delete lets
        // this open succeed beside that handle, where a plain File.ReadAllText, which shares only
        // reading, can fail with a sharing violation.
        await using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return await new StreamReader(s).ReadToEndAsync();
    }
}
