using Cloud;
using Engine;

namespace App.Tests;

/// <summary>The hall's feed when the tree or the standings misbehave: it must keep going, and not pile up reads.</summary>
[Collection("MainThread")]
public class HallFeedTests
{
    [Fact]
    public void A_build_that_fails_is_logged_and_the_next_tick_builds_again()
    {
        using var hall = new HallSession();
        var feed = hall.Display.feed!;
        hall.Ok("wait 1");
        int failures = 0;
        feed.buildStandings = (players, pairs, day) =>
        {
            if (Interlocked.Increment(ref failures) == 1) throw new InvalidOperationException("a record nobody expected");
            return HallStandings.Build(players, pairs, day);
        };
        int before = feed.updates;
        Log.Drain();
        // A new record makes the feed build again: the first build fails, the one after it shows the record.
        TestWorld.Put("users/u1", """{"playerId":"u1","playerName":"Ana Souza"}""");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (feed.updates == before && clock.Elapsed.TotalSeconds < 15)
        {
            hall.Do("frames 1");
            Thread.Sleep(2);
        }
        Assert.True(feed.updates > before, "the hall stopped building after a failed build");
        Assert.True(failures >= 2);
        Assert.Contains(Log.Drain(), l => l.Level == LogLevel.Error && l.Message.Contains("a record nobody expected"));
    }

    [Fact]
    public void While_a_node_is_missing_a_slow_read_of_the_tree_is_not_started_again_until_it_ends()
    {
        using var hall = new HallSession();
        var feed = hall.Display.feed!;
        hall.Ok("wait 1");
        int reads = 0;
        var pending = new TaskCompletionSource<DataSnapshot>();
        feed.readTree = () =>
        {
            Interlocked.Increment(ref reads);
            return pending.Task;
        };
        // "live" is missing on a fresh embedded hall, so the tree would be read every couple of seconds.
        hall.Ok("wait 10");
        Assert.Equal(1, reads);

        pending.SetException(new TimeoutException("the tree did not answer"));
        pending = new TaskCompletionSource<DataSnapshot>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref reads) < 2 && clock.Elapsed.TotalSeconds < 15)
        {
            hall.Do("frames 1");
            Thread.Sleep(2);
        }
        Assert.Equal(2, reads);
    }
}
