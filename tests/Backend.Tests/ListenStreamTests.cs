/*
 * Reads the backend's event stream line by line, without the adapter, to pin down what goes over
 * the wire. Open starts a stream, optionally resuming after an event id, and Next turns the
 * following lines into one Sse value. The tests alternate writes on the same HttpClient with calls
 * to Next, so the order of the calls is the order in which events are expected. Each test runs its
 * own backend, because ids and queue limits belong to one run.
 */
using System.Net.Http.Headers;
using System.Text;
using Cloud.Tests;

namespace Backend.Tests;

/// <summary>The event stream as a raw client sees it: sequence ids, resume, keep-alive, overflow.</summary>
public sealed class ListenStreamTests
{
    /// <summary>
    /// Either an event, with KeepAlive false, or a keep-alive line, with KeepAlive true and the
    /// other members null.
    /// </summary>
    sealed record Sse(string? Id, string? Type, string? Data, bool KeepAlive);

    static async Task<(HttpResponseMessage, StreamReader)> Open(HttpClient http, string path, string? lastId = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, path);
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (lastId != null) req.Headers.Add("Last-Event-ID", lastId);
        var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        resp.EnsureSuccessStatusCode();
        return (resp, new StreamReader(await resp.Content.ReadAsStreamAsync()));
    }

    /// <summary>
    /// Gathers fields until a blank line closes the event. The 20 seconds cover the whole call, not
    /// each line, and a stream closed by the server throws EndOfStreamException, which the overflow
    /// test uses as its end.
    /// </summary>
    static async Task<Sse> Next(StreamReader r, bool skipKeepAlive = true)
    {
        string? id = null, type = null, data = null;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var line = await r.ReadLineAsync(timeout.Token) ?? throw new EndOfStreamException();
            if (line.Length == 0)
            {
                // A blank line with no type or data gathered, such as one after a comment line,
                // ends nothing and is skipped.
                if (type != null || data != null) return new Sse(id, type, data, false);
                continue;
            }
            if (line.StartsWith(':'))
            {
                if (line.Contains("keep-alive") && !skipKeepAlive) return new Sse(null, null, null, true);
                continue;
            }
            if (line.StartsWith("id: ")) id = line[4..];
            else if (line.StartsWith("event: ")) type = line[7..];
            else if (line.StartsWith("data: ")) data = line[6..];
        }
    }

    static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    [Fact]
    public async Task A_stream_starts_with_the_whole_value_and_resumes_from_its_last_id()
    {
        await using var backend = new InProcessBackend();
        await backend.InitializeAsync();
        var (http, _) = await Clients.RawSignInAsync(backend);
        await http.PutAsync("invites/RS.json", Json("{\"a\":1,\"b\":1}"));

        var (resp, r) = await Open(http, "invites/RS.json");
        var first = await Next(r);
        Assert.Equal("put", first.Type);
        Assert.Equal("{\"path\":\"/\",\"data\":{\"a\":1,\"b\":1}}", first.Data);
        await http.PutAsync("invites/RS/a.json", Json("2"));
        var live = await Next(r);
        Assert.Equal("{\"path\":\"/a\",\"data\":2}", live.Data);
        Assert.True((await Next(r, skipKeepAlive: false)).KeepAlive); // idle streams get keep-alive lines
        resp.Dispose();

        // Missed while away: exactly those writes, in order, with rising ids.
        await http.PutAsync("invites/RS/b.json", Json("5"));
        await http.PutAsync("invites/other.json", Json("1")); // not under the listened node
        await http.DeleteAsync("invites/RS/a.json");
        // Resuming from the id of the write a=2 must give neither that write nor the whole value
        // again, so the first event is b=5.
        var (resp2, r2) = await Open(http, "invites/RS.json", live.Id);
        var m1 = await Next(r2);
        var m2 = await Next(r2);
        Assert.Equal("{\"path\":\"/b\",\"data\":5}", m1.Data);
        Assert.Equal("{\"path\":\"/a\",\"data\":null}", m2.Data);
        // The sequence is the number after the last dot: "oldrun.12" would give 12.
        long Seq(Sse e) => long.Parse(e.Id![(e.Id!.LastIndexOf('.') + 1)..]);
        Assert.True(Seq(live) < Seq(m1) && Seq(m1) < Seq(m2));
        resp2.Dispose();

        // An id the backend does not know (another run) gets the whole value again.
        var (resp3, r3) = await Open(http, "invites/RS.json", "oldrun.12");
        Assert.Equal("{\"path\":\"/\",\"data\":{\"b\":5}}", (await Next(r3)).Data);
        resp3.Dispose();
    }

    [Fact]
    public async Task A_listener_that_cannot_keep_up_is_told_and_closed()
    {
        await using var backend = new InProcessBackend("--Backend:ListenerQueue=16");
        await backend.InitializeAsync();
        var (http, _) = await Clients.RawSignInAsync(backend);
        var (resp, r) = await Open(http, "invites.json");
        Assert.Equal("put", (await Next(r)).Type);

        // Far more than the socket buffers and the queue hold while the client reads nothing.
        var big = "\"" + new string('x', 200_000) + "\"";
        // About 30 MB in all (150 times 200,000 characters), against a queue of 16 events.
        for (int i = 0; i < 150; i++) await http.PutAsync($"invites/SLOW{i}.json", Json(big));

        var seen = new List<string?>();
        // The loop ends only when the server closes the stream. If it stayed open and silent, the
        // timeout in Next would throw another exception and fail the test.
        try
        {
            while (true) seen.Add((await Next(r)).Type);
        }
        catch (EndOfStreamException) { }
        Assert.Equal("overflow", seen[^1]);
        Assert.All(seen.SkipLast(1), t => Assert.Equal("put", t));
        // All 150 writes plus the overflow event would make 151, so a smaller count shows that the
        // listener was cut off before receiving everything.
        Assert.True(seen.Count < 151);
        resp.Dispose();
    }
}
