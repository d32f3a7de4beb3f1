/*
 * Sends plain HTTP requests to a backend running in the test process, which serves a JSON tree
 * under paths such as users/{uid}.json. The tests cover its refusals: 401 without a valid token,
 * 403 for writes the ownership rules deny, 400, 405 and 413 for bad requests, and 412 for an
 * outdated version tag. After the refused writes of signed-in clients they read the data back to
 * see that it is unchanged. All tests of the class share one backend and its data, so they sign in
 * users of their own and put random parts in their node names.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Cloud.Tests;

namespace Backend.Tests;

/// <summary>
/// xUnit runs the tests of one class one after another. The comparison of the whole tree before and
/// after a write relies on that, since a parallel write would change it.
/// </summary>
public sealed class AccessAndInputTests(InProcessBackend backend) : IClassFixture<InProcessBackend>
{
    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Returns the body whatever the status, so a refused read yields the error's JSON and not an
    /// exception.
    /// </summary>
    static async Task<string> Read(HttpClient http, string path) => await (await http.GetAsync(path)).Content.ReadAsStringAsync();

    [Fact]
    public async Task Every_tree_request_needs_a_valid_token()
    {
        using var anon = new HttpClient { BaseAddress = backend.Url };
        // Covers reading the root, reading a branch, and each kind of write. The answer must be
        // 401 whether or not the node exists.
        foreach (var (method, path) in new[] { ("GET", ".json"), ("GET", "users.json"), ("PUT", "invites/ABCD.json"), ("POST", "pairs.json"), ("DELETE", "invites/ABCD.json") })
        {
            var req = new HttpRequestMessage(new HttpMethod(method), path) { Content = method is "PUT" or "POST" ? Json("{\"a\":1}") : null };
            var resp = await anon.SendAsync(req);
            Assert.Equal(HttpStatusCode.Unauthorized, resp.StatusCode);
            Assert.True((await resp.Content.ReadFromJsonAsync<JsonElement>()).TryGetProperty("error", out _));
        }
        // A listener is a GET that accepts an event stream. It has to be refused with a plain
        // status: SendAsync waits for the whole body by default, so a stream that stayed open
        // would hold up the test.
        var listen = new HttpRequestMessage(HttpMethod.Get, "invites.json");
        listen.Headers.Accept.ParseAdd("text/event-stream");
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.SendAsync(listen)).StatusCode);

        // A token that was never issued must fare like a missing one.
        anon.DefaultRequestHeaders.Authorization = new("Bearer", "made-up-token");
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.GetAsync("users.json")).StatusCode);
    }

    [Fact]
    public async Task Writes_follow_the_ownership_rules_and_a_refused_write_changes_nothing()
    {
        var (a, uidA) = await Clients.RawSignInAsync(backend);
        var (b, uidB) = await Clients.RawSignInAsync(backend);
        Assert.NotEqual(uidA, uidB);
        var pairOfA = "-PairA" + Guid.NewGuid().ToString("N")[..8];
        var pairOfBoth = "-PairAB" + Guid.NewGuid().ToString("N")[..8];
        // These two records are the targets of the attempts by b. The pair names a as both pilot
        // and co-pilot, so b has no part in it.
        Assert.Equal(HttpStatusCode.OK, (await a.PutAsync($"users/{uidA}.json", Json(TestData.PlayerJson(uidA)))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await a.PutAsync($"pairs/{pairOfA}.json", Json(TestData.PairJson(pairOfA, pilot: uidA, coPilot: uidA)))).StatusCode);

        // (who, method, path, body, expected)
        var cases = new (HttpClient Who, string Method, string Path, string? Body, HttpStatusCode Expected)[]
        {
            (b, "PUT", $"users/{uidA}.json", TestData.PlayerJson(uidA, "stolen"), HttpStatusCode.Forbidden),
            (b, "PUT", $"users/{uidA}/playerName.json", "\"Mallory\"", HttpStatusCode.Forbidden),
            (b, "DELETE", $"users/{uidA}.json", null, HttpStatusCode.Forbidden),
            (b, "PUT", $"users/{uidA}/playerPairId.json", $"\"{pairOfBoth}\"", HttpStatusCode.OK), // the accepting pilot writes it
            (b, "PUT", $"users/{uidA}/playerPairId/x.json", "\"y\"", HttpStatusCode.Forbidden), // nothing lives below it
            (b, "DELETE", $"users/{uidA}/playerPairId/x.json", null, HttpStatusCode.Forbidden),
            (b, "PUT", $"pairs/{pairOfA}.json", TestData.PairJson(pairOfA, pilot: uidA, coPilot: uidA, answered: 9), HttpStatusCode.Forbidden),
            (b, "PUT", $"pairs/{pairOfA}/answeredQuestions.json", "12", HttpStatusCode.Forbidden),
            (b, "DELETE", $"pairs/{pairOfA}.json", null, HttpStatusCode.Forbidden),
            (b, "PUT", $"pairs/{pairOfBoth}.json", TestData.PairJson(pairOfBoth, pilot: uidB, coPilot: uidA), HttpStatusCode.OK),
            (a, "PUT", $"pairs/{pairOfBoth}/answeredQuestions.json", "1", HttpStatusCode.OK), // named as co-pilot in the stored record
            (b, "PUT", $"invites/Q{uidA[..4]}.json", TestData.InviteJson("Q" + uidA[..4], uidA), HttpStatusCode.OK),
            (a, "DELETE", $"invites/Q{uidA[..4]}.json", null, HttpStatusCode.OK),
            (a, "PUT", ".json", "{}", HttpStatusCode.Forbidden),
            (a, "PUT", "users.json", "{}", HttpStatusCode.Forbidden),
            (a, "DELETE", "invites.json", null, HttpStatusCode.Forbidden),
            (a, "PUT", "secrets/x.json", "1", HttpStatusCode.Forbidden),
            (a, "POST", "users.json", TestData.PlayerJson(uidA), HttpStatusCode.Forbidden),
        };
        // The order matters, as later cases build on earlier ones: b creates the shared pair
        // before a may write its answeredQuestions, and b creates the invite that a then deletes.
        foreach (var c in cases)
        {
            // Takes the whole tree as text, so a refused write that left a trace anywhere would
            // show in the comparison below.
            var before = await Read(a, ".json");
            var resp = await c.Who.SendAsync(new HttpRequestMessage(new HttpMethod(c.Method), c.Path) { Content = c.Body == null ? null : Json(c.Body) });
            // Assert.True with a message instead of Assert.Equal, so that a failure names the
            // request and the server's answer.
            Assert.True(c.Expected == resp.StatusCode, $"{c.Method} {c.Path}: {(int)resp.StatusCode} {await resp.Content.ReadAsStringAsync()}");
            if (c.Expected == HttpStatusCode.Forbidden)
            {
                Assert.False(string.IsNullOrEmpty((await resp.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()));
                Assert.Equal(before, await Read(a, ".json"));
            }
        }
        // Still the value b was allowed to write: the refused requests below this node neither
        // replaced nor removed it. The quotes belong to the JSON string.
        Assert.Equal($"\"{pairOfBoth}\"", await Read(a, $"users/{uidA}/playerPairId.json"));

        // Push on "pairs" with a record naming the pusher; the answer carries the new key.
        var pushed = await a.PostAsync("pairs.json", Json(TestData.PairJson("x", pilot: uidA, coPilot: uidA)));
        var name = (await pushed.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("name").GetString()!;
        // The server makes the key, 20 characters long, and stores the record under it, although
        // the record was built with the id "x".
        Assert.Equal(20, name.Length);
        Assert.Contains(uidA, await Read(a, $"pairs/{name}.json"));
        // The rule looks at the pushed record itself: b is signed in but not named in it, so the
        // push is refused.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.PostAsync("pairs.json", Json(TestData.PairJson("y", pilot: uidA, coPilot: uidA)))).StatusCode);
    }

    [Fact]
    public async Task Bad_requests_get_json_errors_change_nothing_and_the_server_keeps_serving()
    {
        var (a, _) = await Clients.RawSignInAsync(backend);
        var node = "invites/B" + Guid.NewGuid().ToString("N")[..10];
        // A known value under the node that the bad writes aim at; it is read back at the end to
        // show that none of them took effect.
        await a.PutAsync($"{node}.json", Json("{\"keep\":true}"));
        // Thirty-three segments, a path deeper than the server accepts even for a read.
        var deep = string.Join('/', Enumerable.Repeat("d", 33));
        // 1 << 20 is 1,048,576, so with the ten extra characters and the two quotes the body has
        // 1,048,588 bytes, just over 1 MiB.
        var big = "\"" + new string('x', (1 << 20) + 10) + "\"";
        // The 400 cases include cut-off JSON, a key with a dot, bytes that are not valid UTF-8,
        // and path segments with "#" (sent as %23) or "$". The 405 cases use methods the tree does
        // not offer.
        var cases = new (string Method, string Path, HttpContent? Body, HttpStatusCode Expected)[]
        {
            ("PUT", $"{node}.json", Json("{\"keep\":"), HttpStatusCode.BadRequest),
            ("PUT", $"{node}.json", Json("{\"a.b\":1}"), HttpStatusCode.BadRequest),
            ("PUT", $"{node}.json", new ByteArrayContent([0x22, 0xff, 0xfe, 0x22]), HttpStatusCode.BadRequest),
            ("PUT", $"{node}/a%23b.json", Json("1"), HttpStatusCode.BadRequest),
            ("PUT", $"{node}/a$b.json", Json("1"), HttpStatusCode.BadRequest),
            ("GET", $"{deep}.json", null, HttpStatusCode.BadRequest),
            ("PUT", $"{node}/x.json", Json("[" + string.Join(",", Enumerable.Repeat("[", 40)) + string.Join(",", Enumerable.Repeat("]", 40)) + "]"), HttpStatusCode.BadRequest),
            ("PUT", $"{node}.json", Json(big), HttpStatusCode.RequestEntityTooLarge),
            ("PATCH", $"{node}.json", Json("{}"), HttpStatusCode.MethodNotAllowed),
            ("OPTIONS", $"{node}.json", null, HttpStatusCode.MethodNotAllowed),
        };
        foreach (var c in cases)
        {
            var resp = await a.SendAsync(new HttpRequestMessage(new HttpMethod(c.Method), c.Path) { Content = c.Body });
            Assert.True(c.Expected == resp.StatusCode, $"{c.Method} {c.Path}: {(int)resp.StatusCode}");
            // Throws if the body is not JSON, so the 405 and 413 answers must carry a JSON error
            // with a message too.
            var error = await resp.Content.ReadFromJsonAsync<JsonElement>();
            Assert.False(string.IsNullOrEmpty(error.GetProperty("error").GetString()));
        }
        Assert.Equal("{\"keep\":true}", await Read(a, $"{node}.json"));
        // Asked last, to show that the server still answers after all the bad requests.
        Assert.Equal(HttpStatusCode.OK, (await a.GetAsync("health")).StatusCode);
    }

    [Fact]
    public async Task A_write_with_an_old_version_tag_is_refused_with_412_and_the_current_tag()
    {
        var (a, _) = await Clients.RawSignInAsync(backend);
        var path = $"invites/E{Guid.NewGuid().ToString("N")[..8]}.json";
        var first = await a.PutAsync(path, Json("{\"v\":1}"));
        // A write returns the tag of the version it made, and the read below gives the same one,
        // so a client can take it from either.
        var tag1 = first.Headers.ETag!.Tag;
        var read = await a.GetAsync(path);
        Assert.Equal(tag1, read.Headers.ETag!.Tag);
        // Sent without If-Match, so it goes through unconditionally and makes tag1 outdated.
        var second = await a.PutAsync(path, Json("{\"v\":2}"));
        var tag2 = second.Headers.ETag!.Tag;
        Assert.NotEqual(tag1, tag2);

        foreach (var method in new[] { HttpMethod.Put, HttpMethod.Delete })
        {
            var stale = new HttpRequestMessage(method, path) { Content = method == HttpMethod.Put ? Json("{\"v\":3}") : null };
            // Sends the tag exactly as received, quotes included, without the client's header
            // parsing.
            stale.Headers.TryAddWithoutValidation("If-Match", tag1);
            var refused = await a.SendAsync(stale);
            Assert.Equal(HttpStatusCode.PreconditionFailed, refused.StatusCode);
            // The refusal carries the current tag, so a client learns the new version without
            // another read.
            Assert.Equal(tag2, refused.Headers.ETag!.Tag);
        }
        // Neither the PUT of 3 nor the DELETE took effect.
        Assert.Equal("{\"v\":2}", await Read(a, path));

        // The same body as the refused PUT, now with the current tag, so the tag alone makes the
        // difference.
        var fresh = new HttpRequestMessage(HttpMethod.Put, path) { Content = Json("{\"v\":3}") };
        fresh.Headers.TryAddWithoutValidation("If-Match", tag2);
        Assert.Equal(HttpStatusCode.OK, (await a.SendAsync(fresh)).StatusCode);
        Assert.Equal("{\"v\":3}", await Read(a, path));
    }
}
