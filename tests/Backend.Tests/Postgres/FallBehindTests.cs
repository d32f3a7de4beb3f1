using Backend.Postgres;
using Backend.Tree;
using Cloud.Store;
using Cloud.Tree;
using Npgsql;

namespace Backend.Tests.Postgres;

/// <summary>
/// An instance that missed more events than the database keeps (here 5) reads the whole tree again
/// instead of the events, and its listeners, open or resuming, get the whole fresh value. The lagging
/// instance hears no notifications at all, so it falls behind exactly when the test lets it.
/// </summary>
public sealed class FallBehindTests : IDisposable
{
    readonly string _cs = StoreUnderTest.IsPostgres ? StoreUnderTest.DatabaseFor("fall-behind-" + Guid.NewGuid()) : "";
    readonly List<IDisposable> _open = [];

    (PostgresTree Tree, List<CommittedWrite> Heard) Open(bool listening)
    {
        var db = PostgresSchema.Open(_cs);
        var id = PostgresSchema.Ensure(db);
        var notifications = new PostgresNotifications(db);
        var tree = PostgresTree.Open(db, id, notifications, new PostgresTreeOptions { KeepEvents = 5 });
        var heard = new List<CommittedWrite>();
        tree.Committed += heard.Add;
        if (listening) Assert.True(notifications.Start().Wait(TimeSpan.FromSeconds(30)));
        _open.Add(tree);
        _open.Add(notifications);
        _open.Add(db);
        return (tree, heard);
    }

    public void Dispose()
    {
        foreach (var d in _open) d.Dispose();
    }

    static string[] P(string path) => path.Split('/');

    static TreeEvent Next(TreeListener l) =>
        l.Events.TryRead(out var e) ? e : throw new InvalidOperationException("no event is waiting");

    [PostgresFact]
    public async Task An_instance_behind_the_pruned_events_reloads_the_whole_tree_and_its_listeners_get_the_fresh_value()
    {
        var (writer, _) = Open(listening: true);
        var (behind, heard) = Open(listening: false);
        var hub = new EventHub(behind, replayWrites: 1000, listenerQueue: 100, runId: behind.StoreId);
        var open = hub.Subscribe(P("users/u1"), null);
        Assert.Null(Next(open).Data);

        // A few events: caught up one by one from the table.
        for (int n = 1; n <= 3; n++) await writer.WriteAsync(P("users/u1"), Node.Parse($"{{\"n\":{n}}}"));
        await behind.ReadBarrierAsync(CancellationToken.None);
        Assert.Equal(3, heard.Count);
        Assert.All(heard, w => Assert.Equal(P("users/u1"), w.Path));
        var resumeFrom = hub.EventId(Next(open).Sequence);
        Assert.Equal(2, open.Events.Count);
        while (open.Events.TryRead(out _)) { }

        // Thirty more, of which the database keeps the last few: the whole tree is read again, as one event of the root.
        for (int n = 4; n <= 33; n++) await writer.WriteAsync(P(n % 2 == 0 ? "users/u1" : $"pairs/p{n}"), Node.Parse($"{{\"n\":{n}}}"));
        using (var conn = new NpgsqlConnection(_cs))
        {
            conn.Open();
            using var oldest = new NpgsqlCommand("SELECT min(seq) FROM eq_events;", conn);
            Assert.True((long)oldest.ExecuteScalar()! > heard[^1].Sequence + 1, "the events the lagging instance needs next are pruned");
        }
        heard.Clear();
        await behind.ReadBarrierAsync(CancellationToken.None);
        var reload = Assert.Single(heard);
        Assert.Empty(reload.Path);
        Assert.Equal(writer.CommittedState.Sequence, reload.Sequence);
        Assert.Equal(writer.Read([])!.Json, behind.Read([])!.Json);

        // The open listener gets the fresh whole value of its path; one resuming from before the gap gets
        // what it missed before the gap, then the fresh value.
        var fresh = Next(open);
        Assert.Empty(fresh.RelativePath);
        Assert.Equal("{\"n\":32}", fresh.Data?.Json);
        Assert.False(open.Events.TryRead(out _));
        var resumed = hub.Subscribe(P("users/u1"), resumeFrom);
        Assert.Equal(["{\"n\":2}", "{\"n\":3}", "{\"n\":32}"], new[] { Next(resumed), Next(resumed), Next(resumed) }.Select(e => e.Data?.Json));
        Assert.False(resumed.Events.TryRead(out _));

        // And it follows the events again afterwards.
        heard.Clear();
        await writer.WriteAsync(P("users/u1"), Node.Parse("{\"n\":34}"));
        await behind.ReadBarrierAsync(CancellationToken.None);
        Assert.Equal(P("users/u1"), Assert.Single(heard).Path);
        Assert.Equal("{\"n\":34}", Next(open).Data?.Json);
    }
}
