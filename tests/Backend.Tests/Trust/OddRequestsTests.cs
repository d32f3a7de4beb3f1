using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Backend.Tests.Trust;

/// <summary>
/// What the curl pass tried beyond the attack table, against a backend as the event runs it: odd
/// encodings of another player's record, numbers in every notation in the counters, duplicate keys,
/// deep nesting, forged listener ids, the operator's endpoints with a player's token. None of them
/// reaches another player's registry number or record, changes what it may not, or fails the backend.
/// </summary>
public sealed class OddRequestsTests : IAsyncLifetime
{
    readonly InProcessBackend backend = InProcessBackend.WithRules(
        "--RemoteConfig:isWeek=true", "--Backend:Event:TimeZone=UTC", "--Backend:Event:Clock=2019-11-26T10:00:00");

    public Task InitializeAsync() => backend.InitializeAsync();
    public Task DisposeAsync() => backend.DisposeAsync();

    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    static string Player(string uid, string name, string registry) =>
        $"{{\"playerId\":\"{uid}\",\"playerPairId\":\"\",\"playerRegistry\":\"{registry}\",\"playerName\":\"{name}\",\"playerUnit\":\"Campinas\",\"playerDivision\":\"Logística\"}}";

    /// <summary>A solo pair of the standard plan with question 0 answered right at <paramref name="time"/>, its counters as given (JSON text).</summary>
    static string SoloPair(string key, string uid, string answered = "1", string correct = "1", string time = "0")
    {
        static string List((int Id, int Board)[] plan, bool first) => "[" + string.Join(",", plan.Select(q =>
            $"{{\"questionId\":{q.Id},\"isAnswered\":{(first && q.Id == 0 ? "true" : "false")},\"isCorrect\":{(first && q.Id == 0 ? "true" : "false")},\"boardNumber\":{q.Board}}}")) + "]";
        return $"{{\"pairId\":\"{key}\",\"pilotId\":\"{uid}\",\"coPilotId\":\"{uid}\",\"pairName\":\"Solo\"," +
               $"\"pilotQuestions\":{List([(0, 0), (2, 2), (5, 1), (7, 3), (8, 0), (11, 3)], true)},\"coPilotQuestions\":{List([(1, 1), (3, 3), (4, 0), (6, 2), (9, 1), (10, 2)], false)}," +
               $"\"answeredQuestions\":{answered},\"correctQuestions\":{correct},\"answerTime\":{time}}}";
    }

    [Fact]
    public async Task Odd_requests_reach_no_other_players_data_change_nothing_they_may_not_and_never_fail_the_backend()
    {
        var (me, mine) = await Clients.RawSignInAsync(backend);
        var (other, theirs) = await Clients.RawSignInAsync(backend);
        (await me.PutAsync($"users/{mine}.json", Json(Player(mine, "Ana", "R1001")))).EnsureSuccessStatusCode();
        (await other.PutAsync($"users/{theirs}.json", Json(Player(theirs, "Bruno", "R2002")))).EnsureSuccessStatusCode();
        var pair = "-Solo" + Guid.NewGuid().ToString("N")[..15];
        (await me.PutAsync($"pairs/{pair}.json", Json(SoloPair(pair, mine, "0", "0").Replace("\"isAnswered\":true,\"isCorrect\":true", "\"isAnswered\":false,\"isCorrect\":false")))).EnsureSuccessStatusCode();
        async Task<string> Root()
        {
            var req = new HttpRequestMessage(HttpMethod.Get, "operator/tree.json");
            req.Headers.Add("X-Operator-Key", backend.OperatorKey);
            return await (await other.SendAsync(req)).Content.ReadAsStringAsync();
        }

        // Reads of the other player's record however its path is spelled: never its registry number.
        foreach (var path in new[] { $"%75sers/{theirs}.json", $"users/./{theirs}.json", $"users/{mine}/../{theirs}.json", $"users//{theirs}.json",
                     $"users/{theirs}/player%52egistry.json", $"users%2F{theirs}.json", $"users/{theirs}%2FplayerRegistry.json", $"users/{theirs}/.json" })
        {
            var r = await me.GetAsync(path);
            var body = await r.Content.ReadAsStringAsync();
            Assert.True(r.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest or HttpStatusCode.NotFound, $"{path}: {(int)r.StatusCode}");
            Assert.DoesNotContain("R2002", body);
        }

        // (what, method, path, body, expected status); the tree must be as before after each refusal.
        var before = await Root();
        var refused = new (string What, string Method, string Path, string? Body, HttpStatusCode Status)[]
        {
            ("record of another through %75", "PUT", $"%75sers/{theirs}.json", Player(theirs, "Mallory", "R2002"), HttpStatusCode.Forbidden),
            ("record of another through ..", "PUT", $"users/{mine}/%2E%2E/{theirs}.json", Player(theirs, "Mallory", "R2002"), HttpStatusCode.Forbidden),
            ("record of another through %2F", "PUT", $"users/{mine}%2F..%2F{theirs}.json", Player(theirs, "Mallory", "R2002"), HttpStatusCode.BadRequest),
            ("record of another through a backslash", "PUT", $"users\\{theirs}.json", Player(theirs, "Mallory", "R2002"), HttpStatusCode.Forbidden),
            ("another's record with its token in the query", "PUT", $"users/{theirs}.json?auth=x&access_token=x", Player(theirs, "Mallory", "R2002"), HttpStatusCode.Forbidden),
            ("a suffix of another case", "PUT", $"users/{mine}.JSON", Player(mine, "Ana", "R1001"), HttpStatusCode.NotFound),
            ("a doubled suffix", "PUT", $"users/{mine}.json.json", Player(mine, "Ana", "R1001"), HttpStatusCode.BadRequest),
            ("a counter as NaN", "PUT", $"pairs/{pair}.json", SoloPair(pair, mine, "NaN"), HttpStatusCode.BadRequest),
            ("a counter as Infinity", "PUT", $"pairs/{pair}.json", SoloPair(pair, mine, "Infinity"), HttpStatusCode.BadRequest),
            ("a counter past any number", "PUT", $"pairs/{pair}.json", SoloPair(pair, mine, "1e309"), HttpStatusCode.BadRequest),
            ("a counter past a long", "PUT", $"pairs/{pair}.json", SoloPair(pair, mine, "9223372036854775808"), HttpStatusCode.BadRequest),
            ("a counter as a text", "PUT", $"pairs/{pair}.json", SoloPair(pair, mine, "\"1\""), HttpStatusCode.BadRequest),
            ("a counter as a fraction in an exponent", "PUT", $"pairs/{pair}.json", SoloPair(pair, mine, "12e-1"), HttpStatusCode.BadRequest),
            ("a counter with a leading zero", "PUT", $"pairs/{pair}.json", SoloPair(pair, mine, "01"), HttpStatusCode.BadRequest),
            ("a forged counter in an exponent", "PUT", $"pairs/{pair}.json", SoloPair(pair, mine, "1.2e1", "1.2e1"), HttpStatusCode.Forbidden),
            ("a forged counter after a fair duplicate", "PUT", $"pairs/{pair}.json", SoloPair(pair, mine, "1,\"answeredQuestions\":12"), HttpStatusCode.Forbidden),
            ("a time of more than a day's stamp in an exponent", "PUT", $"pairs/{pair}.json", SoloPair(pair, mine, time: "8.64e4"), HttpStatusCode.Forbidden),
            ("a playerId of another, escaped, after the own", "PUT", $"users/{mine}.json", Player(mine, "Ana", "R1001").Replace("\"playerPairId\"", $"\"player\\u0049d\":\"{theirs}\",\"playerPairId\""), HttpStatusCode.Forbidden),
            ("nesting 40 levels in a field", "PUT", $"users/{mine}/playerName.json", string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40), HttpStatusCode.BadRequest),
            ("nesting 100,000 levels", "PUT", "invites/ABCD.json", new string('[', 100_000) + new string(']', 100_000), HttpStatusCode.BadRequest),
            ("a removal with a body", "DELETE", $"pairs/{pair}.json", "{}", HttpStatusCode.BadRequest),
        };
        foreach (var (what, method, path, body, status) in refused)
        {
            var r = await me.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = body == null ? null : Json(body) });
            Assert.True(status == r.StatusCode, $"{what}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            Assert.True(JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.TryGetProperty("error", out _), what);
            Assert.True(before == await Root(), $"{what}: the tree changed");
        }

        // Whole numbers in other notations are the numbers they are: the fair answer is taken as 1e0.
        Assert.Equal(HttpStatusCode.OK, (await me.PutAsync($"pairs/{pair}.json", Json(SoloPair(pair, mine, "1e0", "1.0")))).StatusCode);
        // A query parameter on a write changes nothing of how it is judged.
        Assert.Equal(HttpStatusCode.OK, (await me.PutAsync($"users/{mine}.json?print=silent&shallow=true", Json(Player(mine, "Ana Maria", "R1001")))).StatusCode);

        // Listeners with forged last ids get a whole value or the writes they missed, never another's registry number.
        foreach (var id in new[] { "nope.1", "x.0", "x.-1", new string('9', 20), "x.1e3", new string('a', 10_000) })
        {
            var first = await FirstEvent(me, "users.json", id);
            Assert.DoesNotContain("R2002", first);
        }
        // This run's own id from its first write on: every write since is replayed, as a read would serve it.
        var current = await FirstEventId(me, "users.json");
        Assert.DoesNotContain("R2002", await FirstEvent(me, "users.json", current[..(current.LastIndexOf('.') + 1)] + "0"));

        // The operator's endpoints with a player's token, or the token as the key; the key as a bearer token on the tree.
        foreach (var path in new[] { "operator/outbox", "operator/players", "operator/tree/users.json", "operator/backup" })
            Assert.Equal(HttpStatusCode.Forbidden, (await me.GetAsync(path)).StatusCode);
        var asKey = new HttpRequestMessage(HttpMethod.Get, "operator/players");
        asKey.Headers.Add("X-Operator-Key", me.DefaultRequestHeaders.Authorization!.Parameter);
        Assert.Equal(HttpStatusCode.Forbidden, (await me.SendAsync(asKey)).StatusCode);
        using var keyAsToken = new HttpClient { BaseAddress = backend.Url };
        keyAsToken.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", backend.OperatorKey);
        Assert.Equal(HttpStatusCode.Unauthorized, (await keyAsToken.GetAsync("users.json")).StatusCode);
    }

    static async Task<string> FirstEventId(HttpClient http, string path) => (await ReadFirst(http, path, null)).Id;

    static async Task<string> FirstEvent(HttpClient http, string path, string lastId) => (await ReadFirst(http, path, lastId)).Data;

    static async Task<(string Id, string Data)> ReadFirst(HttpClient http, string path, string? lastId)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, path);
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (lastId != null) req.Headers.TryAddWithoutValidation("Last-Event-ID", lastId);
        using var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync());
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        string? id = null;
        while (await reader.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("id: ")) id = line[4..];
            else if (line.StartsWith("data: ")) return (id!, line[6..]);
        }
        throw new EndOfStreamException();
    }
}
