/*
 * Sends awkward requests over HTTP to one backend shared by the whole class and checks the status,
 * the error body and, where data is at stake, that the stored value is unchanged. Tests sign in
 * fresh players through Clients, and several finish with a valid request close to the refused one,
 * which shows that the rule refuses no more than it should. Because the tree outlives each test,
 * most nodes carry random names, and the fixed ones must not be reused by another test here.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Cloud.Tests;

namespace Backend.Tests.Reliability;

/// <summary>What the fuzz run against the backend found, kept from coming back.</summary>
public sealed class FuzzFindingsTests(InProcessBackend backend) : IClassFixture<InProcessBackend>
{
    /// <summary>
    /// The text goes out exactly as given, with no serializer in between, so a test can send
    /// escapes that a serializer would not produce.
    /// </summary>
    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Returns the raw body without looking at the status; a node that does not exist reads as the
    /// text null.
    /// </summary>
    static async Task<string> Read(HttpClient http, string path) => await (await http.GetAsync(path)).Content.ReadAsStringAsync();

    /// <summary>
    /// The same removal is sent with two body sizes and then with none; only the last succeeds, so
    /// it is the body that gets the others refused.
    /// </summary>
    [Fact]
    public async Task A_removal_with_a_body_is_refused_413_past_the_size_limit_and_400_below_it_and_removes_nothing()
    {
        var (player, _) = await Clients.RawSignInAsync(backend);
        Assert.Equal(HttpStatusCode.OK, (await player.PutAsync("invites/DELB.json", Json("{\"a\":1}"))).StatusCode);
        // The first size is 1,048,576 + 100 = 1,048,676 bytes, as each x is one byte in UTF-8; the
        // second is 10 bytes and falls under the general refusal.
        foreach (var (size, status) in new[] { ((1 << 20) + 100, HttpStatusCode.RequestEntityTooLarge), (10, HttpStatusCode.BadRequest) })
        {
            var resp = await player.SendAsync(new HttpRequestMessage(HttpMethod.Delete, "invites/DELB.json") { Content = new StringContent(new string('x', size)) });
            Assert.Equal(status, resp.StatusCode);
            Assert.Equal("{\"a\":1}", await Read(player, "invites/DELB.json"));
        }
        Assert.Equal(HttpStatusCode.OK, (await player.DeleteAsync("invites/DELB.json")).StatusCode);
        Assert.Equal("null", await Read(player, "invites/DELB.json"));
    }

    [Theory]
    [InlineData("GET", "users.JSON")]
    [InlineData("PUT", "users/x.JSON")]
    [InlineData("DELETE", "invites/ABCD.Json")]
    [InlineData("POST", ".JSON")]
    public async Task A_path_ending_in_json_of_another_case_is_not_a_tree_path_with_or_without_a_token(string method, string path)
    {
        // The router's pattern matched regardless of case, so these were asked for a token (401) or
        // counted against the player's rate (429) instead of being not found.
        var (player, _) = await Clients.RawSignInAsync(backend);
        // The guest carries no token, yet must get the same 404 as the player: the path has to be
        // rejected before sign-in is considered.
        using var guest = new HttpClient { BaseAddress = backend.Url };
        foreach (var who in new[] { player, guest })
        {
            // A request message can be sent only once, so each client gets its own.
            var resp = await who.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = method is "PUT" or "POST" ? Json("1") : null });
            Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
            Assert.True(JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.TryGetProperty("error", out _));
        }
    }

    /// <summary>
    /// Covers three sides of the rule: an outsider cannot write themselves in, a member cannot
    /// write themselves out, and a player may create a pair that names them.
    /// </summary>
    [Fact]
    public async Task A_player_cannot_take_over_an_existing_pair_by_naming_themselves_in_it()
    {
        var (owner, ownerId) = await Clients.RawSignInAsync(backend);
        var (mallory, malloryId) = await Clients.RawSignInAsync(backend);
        var pair = "-Owned" + Guid.NewGuid().ToString("N")[..12];
        // The owner fills both seats, so Mallory has no claim to the pair through either field.
        Assert.Equal(HttpStatusCode.OK, (await owner.PutAsync($"pairs/{pair}.json", Json(TestData.PairJson(pair, answered: 1, pilot: ownerId, coPilot: ownerId)))).StatusCode);
        // Taken as the backend returns it, so the comparisons below do not depend on how it
        // formats or orders the JSON.
        var stored = await Read(owner, $"pairs/{pair}.json");

        // (method, path below the pair, body): every one of them names Mallory in the pair as it would be after.
        var attempts = new (string Method, string Path, string? Body)[]
        {
            ("PUT", "", TestData.PairJson(pair, answered: 0, pilot: malloryId, coPilot: malloryId)),
            ("PUT", "", TestData.PairJson(pair, answered: 0, pilot: ownerId, coPilot: malloryId)),
            ("PUT", "/pilotId", $"\"{malloryId}\""),
            ("PUT", "/coPilotId", $"\"{malloryId}\""),
            ("POST", "", $"{{\"pilotId\":\"{malloryId}\"}}"),
        };
        foreach (var (method, path, body) in attempts)
        {
            var resp = await mallory.SendAsync(new HttpRequestMessage(new HttpMethod(method), $"pairs/{pair}{path}.json") { Content = body == null ? null : Json(body) });
            Assert.True(resp.StatusCode == HttpStatusCode.Forbidden, $"{method} pairs/{pair}{path}: {(int)resp.StatusCode}");
            // Read after every attempt, so a change is pinned to the request that made it.
            Assert.Equal(stored, await Read(owner, $"pairs/{pair}.json"));
        }

        // The owner still writes it, but may not hand it over to others without being named.
        Assert.Equal(HttpStatusCode.OK, (await owner.PutAsync($"pairs/{pair}/answeredQuestions.json", Json("2"))).StatusCode);
        // The owner is named in the pair before this write but not after it, so membership
        // beforehand is not enough.
        var handOver = await owner.PutAsync($"pairs/{pair}.json", Json(TestData.PairJson(pair, pilot: malloryId, coPilot: malloryId)));
        Assert.Equal(HttpStatusCode.Forbidden, handOver.StatusCode);
        Assert.Contains("keep naming", (await handOver.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        // A new pair is still made by a player it names, as the accepting pilot and a solo player do.
        var fresh = "-Fresh" + Guid.NewGuid().ToString("N")[..12];
        Assert.Equal(HttpStatusCode.OK, (await mallory.PutAsync($"pairs/{fresh}.json", Json(TestData.PairJson(fresh, pilot: malloryId, coPilot: ownerId)))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await owner.PutAsync($"pairs/{fresh}/answeredQuestions.json", Json("1"))).StatusCode); // named as co-pilot
        Assert.Equal(HttpStatusCode.OK, (await owner.DeleteAsync($"pairs/{pair}.json")).StatusCode);
    }

    /// <summary>
    /// Each body is valid by JSON grammar and fails only when its escapes are decoded to text, so
    /// the refusal has to cover values, keys, array items and the sign-in endpoints alike.
    /// </summary>
    [Fact]
    public async Task Half_a_surrogate_pair_in_a_body_is_refused_as_bad_json_and_the_server_carries_on()
    {
        var (http, uid) = await Clients.RawSignInAsync(backend);
        var node = "invites/S" + Guid.NewGuid().ToString("N")[..10];
        await http.PutAsync($"{node}.json", Json("{\"keep\":true}"));
        // (path, body): well-formed JSON whose texts or keys escape one half of a surrogate pair.
        var cases = new (string Path, string Body)[]
        {
            ($"{node}.json", "\"\\ud800\""),
            ($"{node}.json", "{\"a\":\"x\\udc00y\"}"),
            ($"{node}.json", "{\"\\udfff\\ud800\":1}"),
            ($"{node}/child.json", "[\"\\ud83d\"]"),
            ("auth/sendCode", "{\"phoneNumber\":\"\\ud800\"}"),
            ("auth/verify", "{\"verificationId\":\"\\udc00\",\"code\":\"123456\"}"),
        };
        // The doubled backslash in C# sends the six characters of the escape itself, so the bytes
        // on the wire are plain ASCII.
        foreach (var (path, body) in cases)
        {
            var method = path.StartsWith("auth/") ? HttpMethod.Post : HttpMethod.Put;
            var resp = await http.SendAsync(new HttpRequestMessage(method, path) { Content = Json(body) });
            Assert.True(resp.StatusCode == HttpStatusCode.BadRequest, $"{path} {body}: {(int)resp.StatusCode}");
            Assert.False(string.IsNullOrEmpty((await resp.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()));
        }
        // Also shows that the refused write to the child path added nothing beneath the node.
        Assert.Equal("{\"keep\":true}", await Read(http, $"{node}.json"));
        // A paired surrogate (a real character beyond the basic plane) is fine.
        Assert.Equal(HttpStatusCode.OK, (await http.PutAsync($"{node}/emoji.json", Json("\"\\ud83d\\ude00\""))).StatusCode);
        // Deserializing first makes the check hold whether the backend returns the character
        // itself or its escapes.
        Assert.Equal("😀", JsonSerializer.Deserialize<string>(await Read(http, $"{node}/emoji.json")));
        Assert.Equal(HttpStatusCode.OK, (await http.PutAsync($"users/{uid}/playerName.json", Json("\"Ana\""))).StatusCode);
    }

    [Fact]
    public async Task A_push_at_the_deepest_level_is_refused_as_too_deep()
    {
        var (http, _) = await Clients.RawSignInAsync(backend);
        var deepest = "invites/" + string.Join('/', Enumerable.Repeat("d", 31)); // 32 keys: the most a path may have
        // A push adds a generated key below the path: 32 keys would become 33. The last request
        // drops one d, so 31 keys plus the new one make exactly 32.
        var resp = await http.PostAsync($"{deepest}.json", Json("1"));
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        Assert.Contains("deeper", (await resp.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        // None of the missing levels along the path may be left behind by the refused push.
        Assert.Equal("null", await Read(http, "invites/d.json"));
        // One level up there is room for the new key.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync($"{deepest[..deepest.LastIndexOf('/')]}.json", Json("1"))).StatusCode);
    }
}
