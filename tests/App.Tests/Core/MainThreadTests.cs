/*
 * Exercises the static MainThread queue, first by posting and draining directly, then through the
 * component that drains it inside a running app. Callbacks append to a list or add to a number, so
 * the recorded result shows which ran, in what order and in which drain.
 */
using Engine;

namespace App.Tests;

// The queue is process-wide, so these tests share one collection and never run in parallel with each other.
[Collection("MainThread")]
public class MainThreadTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so callbacks left by an earlier test cannot
    /// run in the next one.
    /// </summary>
    public MainThreadTests() => MainThread.ClearForTests();

    [Fact]
    public void Empty_drain_does_nothing_and_a_callback_posted_from_a_callback_runs_in_the_same_drain()
    {
        Assert.Equal(0, MainThread.Drain());
        var order = new List<string>();
        // The queue holds a and b when the drain starts; running a puts c behind b, which gives a,
        // b, c and a count of 3.
        MainThread.Enqueue(() => { order.Add("a"); MainThread.Enqueue(() => order.Add("c")); });
        MainThread.Enqueue(() => order.Add("b"));
        Assert.Equal(3, MainThread.Drain());
        Assert.Equal(new[] { "a", "b", "c" }, order);
        Assert.Equal(0, MainThread.Pending);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_ends_the_drain_and_the_rest_run_next_frame()
    {
        var order = new List<int>();
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) lock (errors) errors.Add(e.Message); }
        Log.Written += OnLog;
        try
        {
            MainThread.Enqueue(() => order.Add(1));
            MainThread.Enqueue(() => throw new InvalidOperationException("boom"));
            MainThread.Enqueue(() => order.Add(3));
            MainThread.Drain();
            // The second callback threw after being taken off the queue, so only the third is
            // still pending.
            Assert.Equal(new[] { 1 }, order);
            Assert.Contains(errors, m => m.Contains("boom"));
            Assert.Equal(1, MainThread.Pending);
            MainThread.Drain();
            Assert.Equal(new[] { 1, 3 }, order);
            MainThread.Drain();
            Assert.Equal(new[] { 1, 3 }, order); // never run twice
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void Many_posting_threads_keep_each_threads_order_and_lose_nothing()
    {
        // 8 threads posting 5000 callbacks each must give 40000 entries.
        const int threads = 8, per = 5000;
        var seen = new List<(int thread, int seq)>();
        var start = new ManualResetEventSlim();
        var posters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.Wait();
            // The copy k is needed because the callback runs later, when the loop's shared i has
            // already moved on. The list takes no lock since callbacks run only on the draining
            // thread.
            for (int i = 0; i < per; i++) { int k = i; MainThread.Enqueue(() => seen.Add((t, k))); }
        })).ToList();
        posters.ForEach(p => p.Start());
        start.Set();
        // Drain concurrently with the posting, as the main loop does.
        while (posters.Any(p => p.IsAlive) || MainThread.Pending > 0) MainThread.Drain();
        Assert.Equal(threads * per, seen.Count);
        // GroupBy keeps the order within each group, so this checks each thread's own sequence and
        // leaves the interleaving between threads free.
        foreach (var g in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, per), g.Select(x => x.seq));
    }

    [Fact]
    public void The_component_drains_once_per_frame_and_the_queue_survives_a_scene_reload()
    {
        using var app = new TestApp(s => s.CreateObject("mt").AddComponent<MainThread>());
        int ran = 0;
        MainThread.Enqueue(() => { ran++; app.Runtime.ReloadScene(); MainThread.Enqueue(() => ran += 10); });
        app.Frames(1); // both run in this frame's drain, then the scene reloads
        Assert.Equal(11, ran);
        // The total goes from 1 + 10 = 11 to 111 only if the reloaded scene drains the queue too.
        MainThread.Enqueue(() => ran += 100);
        app.Frames(1);
        Assert.Equal(111, ran);
    }
}
