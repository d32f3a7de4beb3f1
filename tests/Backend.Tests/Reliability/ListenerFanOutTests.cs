using Backend.Tree;
using Cloud.Store;
using Cloud.Tests;
using Cloud.Tree;

namespace Backend.Tests.Reliability;

/// <summary>
/// Listeners are found by their path, not by looking at every open listener on every write (with 2,000
/// phones listening, that scan on the commit thread capped the backend at about 6,000 writes a second).
/// These cases pin down who hears a write: listeners on its path, above it and below it, and no one else.
/// </summary>
public sealed class ListenerFanOutTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly LocalTree _tree;
    readonly EventHub _hub;

    public ListenerFanOutTests()
    {
        _tree = LocalTree.Open(Path.Combine(_folder.Path, "tree.db"));
        _hub = new EventHub(_tree, replayWrites: 64, listenerQueue: 64);
    }

    public void Dispose()
    {
        _tree.Dispose();
        _folder.Dispose();
    }

    static string[] P(string path) => path.Length == 0 ? [] : path.Split('/');

    static List<TreeEvent> Drain(TreeListener s)
    {
        var all = new List<TreeEvent>();
        while (s.Events.TryRead(out var e)) all.Add(e);
        return all;
    }

    [Fact]
    public async Task A_write_reaches_the_listeners_on_its_path_above_and_below_and_no_others()
    {
        await _tree.WriteAsync(P("pairs/A"), Node.Parse("{\"answeredQuestions\":1,\"pairName\":\"A\"}"));
        await _tree.WriteAsync(P("pairs/B"), Node.Parse("{\"answeredQuestions\":5}"));
        var listened = new[] { "", "pairs", "pairs/A", "pairs/A/answeredQuestions", "pairs/A/pairName", "pairs/B", "pairs/AB", "users", "users/A", "invites/A" };
        var subs = listened.ToDictionary(p => p, p => _hub.Subscribe(P(p), null));
        // (write, value, listeners that hear it)
        var cases = new (string Path, string Json, string[] Hear)[]
        {
            ("pairs/A", "{\"answeredQuestions\":2,\"pairName\":\"A\"}", ["", "pairs", "pairs/A", "pairs/A/answeredQuestions", "pairs/A/pairName"]),
            ("pairs/A/answeredQuestions", "3", ["", "pairs", "pairs/A", "pairs/A/answeredQuestions"]),
            ("pairs/B", "{\"answeredQuestions\":6}", ["", "pairs", "pairs/B"]),
            ("users/A", "{\"playerId\":\"A\"}", ["", "users", "users/A"]),
            ("invites/Z", "{\"code\":\"Z\"}", [""]),
        };
        foreach (var s in subs.Values) Assert.Single(Drain(s)); // the whole value comes first
        foreach (var c in cases)
        {
            // Events are handed over on the commit thread before the write's task completes.
            await _tree.WriteAsync(P(c.Path), Node.Parse(c.Json));
            foreach (var (path, s) in subs)
            {
                var got = Drain(s);
                Assert.True(c.Hear.Contains(path) == (got.Count == 1), $"write {c.Path}: listener on \"{path}\" got {got.Count} events");
                if (got.Count == 1)
                {
                    // What it hears is the value at the write's path relative to it, or its own whole value.
                    var e = got[0];
                    var expected = P(path).Length <= P(c.Path).Length ? _tree.Read(P(c.Path), committed: true) : _tree.Read(P(path), committed: true);
                    Assert.True(Node.DeepEquals(expected, e.Data), $"write {c.Path}: listener on \"{path}\" got {e.Data?.Json}");
                }
            }
        }
    }

    [Fact]
    public async Task A_listener_that_left_hears_nothing_and_leaving_twice_changes_nothing()
    {
        var a = _hub.Subscribe(P("pairs/A"), null);
        var b = _hub.Subscribe(P("pairs/A"), null);
        var c = _hub.Subscribe(P("pairs/A/answeredQuestions"), null);
        Assert.Equal(3, _hub.Count);
        _hub.Unsubscribe(a);
        _hub.Unsubscribe(a);
        _hub.Unsubscribe(c);
        Assert.Equal(1, _hub.Count);
        foreach (var s in new[] { a, b, c }) Drain(s);

        await _tree.WriteAsync(P("pairs/A/answeredQuestions"), new Leaf(4));
        Assert.False(a.Events.TryRead(out _));
        Assert.False(c.Events.TryRead(out _));
        Assert.True(b.Events.TryRead(out var e));
        Assert.Equal(["answeredQuestions"], e.RelativePath);

        // The index forgets emptied paths: a new listener there starts clean and hears the next write.
        _hub.Unsubscribe(b);
        Assert.Equal(0, _hub.Count);
        var d = _hub.Subscribe(P("pairs/A/answeredQuestions"), null);
        Drain(d);
        await _tree.WriteAsync(P("pairs/A"), Node.Parse("{\"answeredQuestions\":5}"));
        Assert.True(d.Events.TryRead(out var again));
        Assert.Equal("5", again.Data!.Json);
    }
}
