using Backend.Postgres;
using Cloud.Store;
using Cloud.Tree;
using Npgsql;

namespace Backend.Tests.Postgres;

/// <summary>
/// An instance commits several batches at once (its writer lanes): writes racing on the same records
/// through every lane of two instances are neither lost nor doubled, and a check that reads what
/// another lane is writing is as atomic with its write as within one batch.
/// </summary>
public sealed class WriterLanesTests : IDisposable
{
    readonly string _cs = StoreUnderTest.IsPostgres ? StoreUnderTest.DatabaseFor("lanes-" + Guid.NewGuid()) : "";
    readonly List<IDisposable> _open = [];

    PostgresTree Start(int writers)
    {
        var db = PostgresSchema.Open(_cs);
        var id = PostgresSchema.Ensure(db);
        var notifications = new PostgresNotifications(db);
        var tree = PostgresTree.Open(db, id, notifications, new PostgresTreeOptions { Writers = writers });
        notifications.Start().Wait(TimeSpan.FromSeconds(30));
        _open.Add(db);
        _open.Add(notifications);
        _open.Add(tree);
        return tree;
    }

    public void Dispose()
    {
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Dispose();
    }

    static string[] P(string path) => path.Split('/');

    sealed class Stale(string message) : Exception(message);

    [PostgresFact]
    public async Task Increments_racing_through_every_lane_of_two_instances_are_neither_lost_nor_doubled()
    {
        var trees = new[] { Start(4), Start(4) };
        const int Counters = 4, Workers = 6, Each = 12;
        // Each worker adds one to a counter as it last saw it, and only if it is still that value: a lane that
        // checked on a tree missing another lane's or instance's increment would let two workers count as one.
        var workers = Enumerable.Range(0, Counters * Workers).Select(k => Task.Run(async () =>
        {
            var tree = trees[k % 2];
            var path = P($"pairs/c{k % Counters}/n");
            int retries = 0;
            for (int done = 0; done < Each;)
            {
                var seen = tree.Read(path) is Leaf { Value: long v } ? v : 0;
                try
                {
                    await tree.WriteAsync(path, Node.Parse((seen + 1).ToString()), (before, _) =>
                    {
                        var now = before?.At(path) is Leaf { Value: long n } ? n : 0;
                        if (now != seen) throw new Stale($"the counter is at {now}, not {seen}");
                    });
                    done++;
                }
                catch (Stale)
                {
                    if (++retries > 5000) throw;
                    await Task.Yield();
                }
            }
        })).ToList();
        await Task.WhenAll(workers);

        for (int c = 0; c < Counters; c++)
        {
            var path = P($"pairs/c{c}/n");
            Assert.Equal((long)Workers * Each, trees[0].Read(path) is Leaf { Value: long v } ? v : -1);
        }
        // The other instance and a fresh one hold the same tree.
        for (int i = 0; i < 200 && trees[1].Read([])?.Json != trees[0].Read([])?.Json; i++) await Task.Delay(25);
        Assert.Equal(trees[0].Read([])!.Json, trees[1].Read([])!.Json);
        Assert.Equal(trees[0].Read([])!.Json, Start(1).Read([])!.Json);
    }

    [PostgresFact]
    public async Task A_check_reading_what_another_lane_writes_on_the_same_instance_is_atomic_with_its_write()
    {
        var tree = Start(4);
        // "At most one of the two records", both written through one instance at once: without the lanes
        // keeping a check's reads apart from each other's writes, two lanes could both find the other absent.
        void OnlyIfOtherAbsent(string[] other, Node? before)
        {
            Backend.Tree.CheckReads.Note(other);
            if (before?.At(other) != null) throw new Stale("the other is there");
        }
        const int Pairs = 80;
        var tasks = new List<Task<bool>>();
        for (int n = 0; n < Pairs; n++)
        {
            var left = P($"invites/L{n:D3}");
            var right = P($"invites/R{n:D3}");
            foreach (var (mine, other) in new[] { (left, right), (right, left) })
                tasks.Add(Task.Run(async () =>
                {
                    try
                    {
                        await tree.WriteAsync(mine, Node.Parse("{\"v\":1}"), (x, _) => OnlyIfOtherAbsent(other, x));
                        return true;
                    }
                    catch (Stale) { return false; }
                }));
        }
        var won = await Task.WhenAll(tasks);
        for (int n = 0; n < Pairs; n++) Assert.Single(new[] { won[2 * n], won[2 * n + 1] }, w => w);
        var fresh = Start(1);
        for (int n = 0; n < Pairs; n++)
            Assert.NotEqual(fresh.Read(P($"invites/L{n:D3}")) == null, fresh.Read(P($"invites/R{n:D3}")) == null);
    }
}
