/*
 * Drives a running backend over loopback connections and checks what travels on them: status
 * codes, entity tags, compression, query answers and how many connections and event streams stay
 * open. Each test builds its own InProcessBackend, which must be initialized before use and is
 * disposed with its data folder when the test ends. The raw tests use the signed-in HttpClient
 * from Clients.RawSignInAsync, so headers and bodies are seen as sent. The last test goes through
 * the adapter instead and counts listeners on the server side, in the ITreeEvents service taken
 * from the backend's own container.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Backend.Capacity;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Tests;

/// <summary>Whole-node reads that move nothing when nothing changed, compressed answers, and a crowd beyond the limits.</summary>
public sealed class ReadsAndLimitsTests
{
    static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    [Fact]
    public async Task A_whole_node_read_answers_304_while_unchanged_and_comes_compressed_when_asked()
    {
        await using var backend = new InProcessBackend();
        await backend.InitializeAsync();
        var (http, uid) = await Clients.RawSignInAsync(backend);
        var record = "{\"playerId\":\"" + uid + "\",\"playerName\":\"" + new string('a', 5000) + "\"}";
        (await http.PutAsync($"users/{uid}.json", Json(record))).EnsureSuccessStatusCode();

        var first = await http.GetAsync($"users/{uid}.json");
        // Tag holds the value with its quotes, so it can go back as an If-None-Match value
        // unchanged.
        var tag = first.Headers.ETag!.Tag;
        async Task<HttpResponseMessage> IfNoneMatch(string t)
        {
            // A request message can be sent only once, so each call builds a new one.
            var req = new HttpRequestMessage(HttpMethod.Get, $"users/{uid}.json");
            req.Headers.TryAddWithoutValidation("If-None-Match", t);
            return await http.SendAsync(req);
        }
        var again = await IfNoneMatch(tag);
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        Assert.Empty(await again.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.OK, (await IfNoneMatch("\"other\"")).StatusCode);

        (await http.PutAsync($"users/{uid}/playerName.json", Json("\"b\""))).EnsureSuccessStatusCode();
        var changed = await IfNoneMatch(tag);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        // The write went to a child, yet the tag of the whole record must change too; otherwise a
        // client holding the old tag would keep a stale copy.
        Assert.NotEqual(tag, changed.Headers.ETag!.Tag);
        Assert.Contains("\"playerName\":\"b\"", await changed.Content.ReadAsStringAsync());

        (await http.PutAsync($"users/{uid}/playerName.json", Json("\"" + new string('c', 5000) + "\""))).EnsureSuccessStatusCode();
        var gz = new HttpRequestMessage(HttpMethod.Get, $"users/{uid}.json");
        // The client is built without automatic decompression, so the Content-Encoding header
        // stays visible below and the byte count is that of the compressed body. The record holds
        // 5000 equal letters, so a length under 1000 is possible only if it was really compressed.
        gz.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
        var compressed = await http.SendAsync(gz);
        Assert.Equal("gzip", Assert.Single(compressed.Content.Headers.ContentEncoding));
        Assert.True((await compressed.Content.ReadAsByteArrayAsync()).Length < 1000);
        // A small answer (a short record, a write's echo, /health) goes as it is even when compression is welcome.
        foreach (var (small, answer) in new (Func<HttpRequestMessage>, string)[]
                 {
                     (() => new HttpRequestMessage(HttpMethod.Get, $"users/{uid}/playerId.json"), "\"" + uid),
                     (() => new HttpRequestMessage(HttpMethod.Put, $"users/{uid}/playerName.json") { Content = Json("\"c\"") }, "\"c\""),
                     (() => new HttpRequestMessage(HttpMethod.Post, "invites.json") { Content = Json("{\"pilotId\":\"" + uid + "\"}") }, "{\"name\":\""),
                     (() => new HttpRequestMessage(HttpMethod.Get, "health"), "{\"status\":\"ok\"}"),
                 })
        {
            var req = small();
            req.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
            req.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("br"));
            var r = await http.SendAsync(req);
            Assert.True(r.IsSuccessStatusCode, $"{req.Method} {req.RequestUri}: {(int)r.StatusCode}");
            Assert.Empty(r.Content.Headers.ContentEncoding);
            // Only the start is compared, because the key that the POST answers with is not known
            // beforehand.
            Assert.StartsWith(answer, await r.Content.ReadAsStringAsync());
        }

        // Queries and shallow reads, as a raw client writes them.
        Assert.Contains("\"" + uid + "\":true", await http.GetStringAsync("users.json?shallow=true"));
        // Here orderBy is valid JSON text (%22 is a quote), so the refusal comes from combining it
        // with shallow.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("users.json?shallow=true&orderBy=%22playerId%22")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("users.json?orderBy=playerId")).StatusCode); // not JSON text
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("users.json?equalTo=%22x%22")).StatusCode); // no orderBy
        // Both parameters are JSON text, so the quotes around the uid belong to the value and are
        // escaped along with it.
        var found = await http.GetStringAsync("users.json?orderBy=%22playerId%22&equalTo=" + Uri.EscapeDataString("\"" + uid + "\""));
        Assert.StartsWith("{\"" + uid + "\":{", found);
    }

    [Fact]
    public async Task A_flood_beyond_the_connection_limit_is_refused_while_open_streams_and_connections_keep_working()
    {
        await using var backend = new InProcessBackend("--Backend:MaxConnections=24", "--Backend:MaxEventStreams=3");
        await backend.InitializeAsync();
        var limits = backend.App.Services.GetRequiredService<ConnectionLimits>();
        // Proves that the arguments reached the service; the loop counts below (3, 36 and 30) only
        // make sense with these limits.
        Assert.Equal((24, 3), (limits.MaxConnections, limits.MaxEventStreams));
        var (http, uid) = await Clients.RawSignInAsync(backend);

        // The responses are kept undisposed so that their connections stay open throughout the
        // flood.
        var streams = new List<(HttpResponseMessage Response, StreamReader Reader)>();
        for (int i = 0; i < 3; i++)
        {
            var req = new HttpRequestMessage(HttpMethod.Get, $"users/{uid}.json");
            req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            // An event stream has no end to wait for, so the call must return once the headers are
            // in; buffering the body would hang.
            var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
            resp.EnsureSuccessStatusCode();
            streams.Add((resp, new StreamReader(await resp.Content.ReadAsStreamAsync())));
        }
        var over = new HttpRequestMessage(HttpMethod.Get, $"users/{uid}.json");
        over.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        // With three streams open the fourth is over the stream limit, though far below the 24
        // connections. It gets a proper HTTP answer, unlike the flood below, whose connections are
        // simply closed.
        var refused = await http.SendAsync(over, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        refused.Dispose(); // its connection goes back to the pool

        // 1.5 times the limit in bare connections, each sending a request head and nothing more.
        var flood = new List<TcpClient>();
        // Counts a refusal however it shows: an error while connecting or writing, an error while
        // reading, or a read that ends with zero bytes.
        int closedByServer = 0;
        try
        {
            for (int i = 0; i < 36; i++)
            {
                var c = new TcpClient();
                try
                {
                    await c.ConnectAsync(backend.Url.Host, backend.Url.Port);
                    // The blank line that ends a request head is left out, so the server goes on
                    // waiting for the rest and the connection keeps its place.
                    await c.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n"));
                }
                catch (Exception e) when (e is SocketException or IOException) { closedByServer++; }
                // Added even after a failure, so that the finally block disposes every client.
                flood.Add(c);
            }
            // Connections over the limit are closed by the server: reading them ends at once.
            foreach (var c in flood.Skip(30))
            {
                try
                {
                    // A connection the server left open would make this read wait; after 10
                    // seconds the cancellation throws an exception that the filter below does not
                    // catch, and the test fails.
                    using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                    if (await c.GetStream().ReadAsync(new byte[16], cut.Token) == 0) closedByServer++;
                }
                catch (Exception e) when (e is SocketException or IOException) { closedByServer++; }
            }
            // Skipping 30 of 36 leaves six. They lie past the limit of 24 even without counting
            // the streams and the pooled connection, so all six must have been closed.
            Assert.True(closedByServer >= 6, $"{closedByServer} of the connections over the limit were closed");

            // What was open before the flood keeps working: a write on the pooled connection, its event on every stream.
            (await http.PutAsync($"users/{uid}/playerName.json", Json("\"during the flood\""))).EnsureSuccessStatusCode();
            foreach (var (_, reader) in streams)
            {
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                string? line;
                // Skips the initial value, keep-alive lines and the other lines of the event until
                // the written text appears. A null line means that the server ended the stream,
                // which the assertion below reports.
                do line = await reader.ReadLineAsync(wait.Token); while (line != null && !line.Contains("during the flood"));
                Assert.NotNull(line);
            }
        }
        finally
        {
            // Frees the places the flood held; the new client below could not get in before this.
            foreach (var c in flood) c.Dispose();
        }

        // Once the crowd is gone, new clients get in again.
        using var fresh = new HttpClient { BaseAddress = backend.Url };
        // The server may notice the closed connections a little later, so a failed connection is
        // retried every 100 ms, for about 5 seconds. When i reaches 50 the filter no longer
        // matches and the exception fails the test. A status other than OK fails at once.
        for (int i = 0; ; i++)
        {
            try
            {
                Assert.Equal(HttpStatusCode.OK, (await fresh.GetAsync("health")).StatusCode);
                break;
            }
            catch (HttpRequestException) when (i < 50) { await Task.Delay(100); }
        }
        foreach (var (resp, _) in streams) resp.Dispose();
    }
}

/// <summary>What one phone's adapter holds open on the backend.</summary>
public sealed class AdapterConnectionTests
{
    [Fact]
    public async Task References_listening_on_one_path_share_one_stream_and_all_hear_each_change()
    {
        await using var backend = new InProcessBackend();
        await backend.InitializeAsync();
        var events = backend.App.Services.GetRequiredService<Backend.Tree.ITreeEvents>();
        using var cloud = Clients.Connect(backend);
        var user = await Clients.SignInAsync(cloud);
        var path = $"users/{user.UserId}";
        await cloud.Database.GetReference(path).SetRawJsonValueAsync("{\"playerId\":\"" + user.UserId + "\",\"playerName\":\"a\"}");

        // One result for each reference, so that a change heard by only one of them leaves the
        // other waiting and fails the test. TrySetResult keeps the first event and ignores later
        // ones.
        var heard = new[] { new TaskCompletionSource<string?>(), new TaskCompletionSource<string?>() };
        var first = cloud.Database.GetReference(path);
        var second = cloud.Database.GetReference(path);
        // The handlers are held in variables because removing one later needs the same delegate
        // that was added.
        EventHandler<Cloud.ChildChangedEventArgs> h0 = (_, e) => heard[0].TrySetResult(e.Snapshot.GetRawJsonValue());
        EventHandler<Cloud.ChildChangedEventArgs> h1 = (_, e) => heard[1].TrySetResult(e.Snapshot.GetRawJsonValue());
        first.ChildChanged += h0;
        second.ChildChanged += h1;
        // Both must be listening before the count is read and the write is made, or the change
        // could come before a handler is served.
        await first.WhenListeningAsync();
        await second.WhenListeningAsync();
        Assert.Equal(1, events.Count);

        await cloud.Database.GetReference(path).Child("playerName").SetValueAsync("b");
        foreach (var h in heard) Assert.Equal("\"b\"", await h.Task.WaitAsync(TimeSpan.FromSeconds(20)));

        // The stream ends with the last handler, not the first.
        first.ChildChanged -= h0;
        Assert.Equal(1, events.Count);
        second.ChildChanged -= h1;
        // Closing reaches the server after the handler is removed, so the count is polled for up
        // to about 5 seconds (100 times 50 ms).
        for (int i = 0; i < 100 && events.Count > 0; i++) await Task.Delay(50);
        Assert.Equal(0, events.Count);
    }
}
