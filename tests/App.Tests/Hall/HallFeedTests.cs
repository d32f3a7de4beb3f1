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
        Log.Drain();
        int calls = 0;
        HallStandings? afterFailure = null;
        feed.buildStandings = (players, pairs, day) =>
        {
            if (Interlocked.Increment(ref calls) == 1) throw new InvalidOperationException("a record nobody expected");
            var built = HallStandings.Build(players, pairs, day);
            Volatile.Write(ref afterFailure, built);
            return built;
        };
        // A new record makes the feed build again: the first build fails, a later one reaches the display.
        TestWorld.Put("users/u1", """{"playerId":"u1","playerName":"Ana Souza"}""");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((Volatile.Read(ref afterFailure) is not { } built || !ReferenceEquals(feed.standings, built)) && clock.Elapsed.TotalSeconds < 15)
        {
            hall.Do("frames 1");
            Thread.Sleep(2);
        }
        Assert.True(afterFailure != null && ReferenceEquals(feed.standings, afterFailure), "the hall stopped building after a failed build");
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
