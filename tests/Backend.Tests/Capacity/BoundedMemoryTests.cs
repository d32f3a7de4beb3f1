/*
 * Drives an in-process backend over HTTP and looks straight into its EventHub and ITreeStore to
 * see what stays in memory. One test overwrites a large value repeatedly, then checks the replay
 * total, whether the first tree can be collected, and what a listener that is far behind receives.
 * The other checks that the size limit covers a record's combined parts and that a refusal stores
 * nothing.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;
using Backend.Tree;
using Cloud.Store;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Tests;

/// <summary>What the backend keeps in memory is bounded by its settings, not by the traffic it saw.</summary>
public sealed class BoundedMemoryTests
{
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes; it is both the backend's setting and the bound asserted
    /// below.
    /// </summary>
    const int ReplayBytes = 4 << 20;

    static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    /// <summary>
    /// Kept out of line so that no strong reference to the root lingers in the test's own frame,
    /// which could keep it alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference RootNow(ITreeStore tree) => new(tree.Read([]));

    [Fact]
    public async Task Many_large_overwrites_keep_neither_old_tree_versions_nor_more_replay_than_its_budget()
    {
        await using var backend = new InProcessBackend($"--Backend:ReplayBytes={ReplayBytes}", "--Backend:MaxRecordBytes=600000");
        await backend.InitializeAsync();
        var hub = backend.App.Services.GetRequiredService<EventHub>();
        var tree = backend.App.Services.GetRequiredService<ITreeStore>();
        var (http, uid) = await Clients.RawSignInAsync(backend);

        var big = "\"" + new string('x', 500_000) + "\"";
        (await http.PutAsync($"users/{uid}/blob.json", Json(big))).EnsureSuccessStatusCode();
        var firstVersion = RootNow(tree);
        var (held0, _) = hub.ReplayHeld;
        // Each round swaps the first character: big[2..] drops the quote and the first x, and a
        // quote plus a letter replace them. The length stays 500,000 and successive values differ.
        for (int i = 0; i < 40; i++)
            (await http.PutAsync($"users/{uid}/blob.json", Json("\"" + (char)('a' + i % 26) + big[2..]))).EnsureSuccessStatusCode();

        var (writes, bytes) = hub.ReplayHeld;
        Assert.InRange(bytes, 1, ReplayBytes);
        Assert.True(writes < 40, $"{writes} writes of 1 MB of text each kept in a budget of 4 MiB");
        // The second collection takes what was only waiting for its finalizer.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(firstVersion.IsAlive, "a whole earlier version of the tree is still held");
        // Shows the first write was held for replay, so the bound is not met by keeping nothing.
        Assert.True(held0 >= 1);

        // A listener whose missed writes fell out of the buffer gets the whole value again.
        var req = new HttpRequestMessage(HttpMethod.Get, $"users/{uid}.json");
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        req.Headers.Add("Last-Event-ID", hub.EventId(1));
        // An event stream has no natural end, so waiting for the full body would hang.
        using var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync());
        string? line;
        do line = await reader.ReadLineAsync(); while (line != null && !line.StartsWith("data: "));
        Assert.StartsWith("data: {\"path\":\"/\",\"data\":{", line);
    }

    [Fact]
    public async Task A_record_over_the_size_limit_is_refused_and_changes_nothing()
    {
        await using var backend = new InProcessBackend("--Backend:MaxRecordBytes=20000");
        await backend.InitializeAsync();
        var (http, uid) = await Clients.RawSignInAsync(backend);
        (await http.PutAsync($"users/{uid}/a.json", Json("\"" + new string('x', 15_000) + "\""))).EnsureSuccessStatusCode();

        // Each part alone fits; together the record would not.
        var second = await http.PutAsync($"users/{uid}/b.json", Json("\"" + new string('é', 4_000) + "\""));
        // é takes two bytes in UTF-8: 15,000 + 8,000 exceeds 20,000, though the character count
        // would not. The last write, 15,000 + 4,000, fits.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, second.StatusCode);
        Assert.Contains("at most 20000", await second.Content.ReadAsStringAsync());
        Assert.Equal("null", await http.GetStringAsync($"users/{uid}/b.json"));
        (await http.PutAsync($"users/{uid}/b.json", Json("\"" + new string('é', 2_000) + "\""))).EnsureSuccessStatusCode();
    }
}
