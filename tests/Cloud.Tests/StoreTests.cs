/*
 * Checks the embedded store on real files in temporary folders: writes must outlive a reopen and a
 * killed process, unreadable or foreign files must be kept intact, push keys must sort by
 * creation, and indexed queries must agree with a scan. The store tests mostly write through one
 * EmbeddedCloud, dispose it to release the file, then open the folder again and compare. The kill
 * test runs this same assembly as a child process through Program. The commit and index tests open
 * a LocalTree directly.
 */
using System.Diagnostics;
using Cloud;
using Microsoft.Data.Sqlite;

namespace Cloud.Tests;

public sealed class StoreTests : IDisposable
{
    readonly TempFolder _folder = new();
    string DbFile => Path.Combine(_folder.Path, EmbeddedCloud.DatabaseFileName);

    public void Dispose() => _folder.Dispose();

    static async Task<string?> RootJson(EmbeddedCloud c) => (await c.Database.RootReference.GetValueAsync()).GetRawJsonValue();

    public static TheoryData<string, string[]> WriteSequences => new()
    {
        // (name, steps "path=json"; an empty json removes)
        { "records", ["pairs/p1=" + TestData.PairJson("p1"), "users/u1=" + TestData.PlayerJson("u1"), "users/u1/playerPairId=\"p1\""] },
        { "removals prune parents", ["invites/AB={\"a\":1,\"b\":2}", "invites/AB/a=", "invites/AB/b=", "users/x=\"y\""] },
        { "whole top-level node", ["pairs/p1={\"n\":1}", "pairs={\"p2\":{\"n\":2},\"p3\":7}", "pairs/p2/n=3"] },
        { "leaf above record depth, then below it", ["users=\"flat\"", "users/u1/playerName=\"Ana\"", "x=5", "x="] },
        { "root replaced", ["pairs/p1={\"n\":1}", "={\"users\":{\"u\":{\"a\":1}},\"top\":true}", "users/u/b=2"] },
        { "root leaf then records", ["=\"everything\"", "pairs/p/n=1"] },
        { "root removed", ["pairs/p/n=1", "="] },
    };

    [Theory]
    [MemberData(nameof(WriteSequences))]
    public async Task What_was_written_is_what_a_new_process_reads(string name, string[] steps)
    {
        _ = name;
        string? expected;
        using (var cloud = EmbeddedCloud.Open(_folder.Path))
        {
            foreach (var step in steps)
            {
                // Splits at the first '=' only. "={...}" gives an empty path, which is the root,
                // and "x=" gives an empty json, which removes x.
                var eq = step.IndexOf('=');
                var (path, json) = (step[..eq], step[(eq + 1)..]);
                var r = cloud.Database.GetReference(path);
                await (json.Length == 0 ? r.RemoveValueAsync() : r.SetRawJsonValueAsync(json));
            }
            // Read from the store that did the writing, before it closes, so the comparison below
            // is between the live tree and what the file gives back.
            expected = await RootJson(cloud);
        }
        using var again = EmbeddedCloud.Open(_folder.Path);
        Assert.Equal(expected, await RootJson(again));
    }

    [Fact]
    public async Task A_write_that_reported_success_survives_a_killed_process()
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on; without it, the
        // one on the search path is used.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("write-until-killed");
        psi.ArgumentList.Add(_folder.Path);
        // Far more records than the loop below waits for, so the child is still writing when it is
        // killed. The last would be p99999, which still fits the five digits of the key.
        psi.ArgumentList.Add("100000");
        using var child = Process.Start(psi)!;
        int lastReported = -1;
        try
        {
            // Kill the writer while it is in the middle of its writes, right after one was reported.
            while (lastReported < 50)
            {
                var line = child.StandardOutput.ReadLine() ?? throw new Exception("the writer ended early: " + child.StandardError.ReadToEnd());
                if (line.StartsWith("written ")) lastReported = int.Parse(line["written ".Length..]);
            }
        }
        finally
        {
            // In a finally block so that a failed read leaves no child running. The wait matters
            // because a folder still in use cannot be opened again.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }

        using var cloud = EmbeddedCloud.Open(_folder.Path);
        var pairs = await cloud.Database.GetReference("pairs").GetValueAsync();
        for (int i = 0; i <= lastReported; i++)
            Assert.Equal(TestData.PairJson($"p{i:D5}", i).Length, pairs.Child($"p{i:D5}").GetRawJsonValue()?.Length);
        // At least, not exactly: the child may have committed more records between its last report
        // read here and the kill.
        Assert.True(pairs.ChildrenCount >= lastReported + 1);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("damaged row")]
    public async Task An_unreadable_file_is_moved_aside_reported_and_never_overwritten(string damage)
    {
        if (damage == "garbage")
        {
            // The cast keeps the low eight bits, so i = 37 gives 259, stored as 3. The result does
            // not begin with SQLite's file header.
            await File.WriteAllBytesAsync(DbFile, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray());
        }
        else
        {
            using (var c = EmbeddedCloud.Open(_folder.Path)) await c.Database.GetReference("pairs/p1").SetRawJsonValueAsync("{\"n\":1}");
            // Without pooling, disposing the connection really closes the file, so it is free when
            // the store opens it below.
            using var conn = new SqliteConnection($"Data Source={DbFile};Pooling=False");
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The file stays a valid SQLite database; only the JSON of one row is cut short, so
            // the damage shows when that row is parsed.
            cmd.CommandText = "UPDATE tree SET json = '{\"n\":' WHERE path = 'pairs/p1';";
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        var before = await File.ReadAllBytesAsync(DbFile);

        // Installed before the store opens, because the error is logged during opening.
        using var log = new LogCapture();
        using var cloud = EmbeddedCloud.Open(_folder.Path);

        Assert.NotNull(cloud.StoreNotice);
        // SQLite's -wal and -shm companions may be moved along with the database, so they are left
        // out before exactly one file is required.
        var aside = Directory.GetFiles(_folder.Path, EmbeddedCloud.DatabaseFileName + ".corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).Single();
        Assert.Contains(Path.GetFileName(aside), cloud.StoreNotice);
        Assert.Equal(before, await File.ReadAllBytesAsync(aside));
        Assert.Contains(log.Lines, l => l.Level == CloudLogLevel.Error && l.Text.Contains(aside));

        // The new store works.
        await cloud.Database.GetReference("pairs/p2").SetValueAsync(1);
        // The damaged store's pairs/p1 is not carried over; the new tree holds p2 alone.
        Assert.Equal("{\"pairs\":{\"p2\":1}}", await RootJson(cloud));
    }

    [Fact]
    public async Task A_file_in_use_or_of_another_program_is_refused_and_left_alone()
    {
        using (var first = EmbeddedCloud.Open(_folder.Path))
        {
            // The refusal applies within one process too, and the write after it shows that the
            // first store keeps working.
            var e = Assert.Throws<CloudStoreException>(() => EmbeddedCloud.Open(_folder.Path));
            Assert.Contains("in use", e.Message);
            await first.Database.GetReference("a/b").SetValueAsync(1);
        }
        using (var reopened = EmbeddedCloud.Open(_folder.Path)) Assert.Equal("{\"a\":{\"b\":1}}", await RootJson(reopened));

        using var other = new TempFolder();
        var foreign = Path.Combine(other.Path, EmbeddedCloud.DatabaseFileName);
        using (var conn = new SqliteConnection($"Data Source={foreign};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // A sound database with a table that is not the store's. It must be refused rather
            // than treated as corrupt, hence no file moved aside below.
            cmd.CommandText = "CREATE TABLE accounts (id INTEGER); INSERT INTO accounts VALUES (1);";
            cmd.ExecuteNonQuery();
        }
        var bytes = await File.ReadAllBytesAsync(foreign);
        Assert.Throws<CloudStoreException>(() => EmbeddedCloud.Open(other.Path));
        Assert.Equal(bytes, await File.ReadAllBytesAsync(foreign));
        Assert.Empty(Directory.GetFiles(other.Path, "*.corrupt-*"));
    }

    [Fact]
    public async Task Concurrent_writes_all_land_and_read_back_after_reopen()
    {
        using (var cloud = EmbeddedCloud.Open(_folder.Path))
        {
            var pairs = cloud.Database.GetReference("pairs");
            await Task.WhenAll(Enumerable.Range(0, 2000).Select(i => pairs.Child($"k{i}").SetValueAsync(i)));
        }
        using var again = EmbeddedCloud.Open(_folder.Path);
        var snap = await again.Database.GetReference("pairs").GetValueAsync();
        Assert.Equal(2000, snap.ChildrenCount);
        // Whole numbers read back as long; a boxed int would not equal a boxed long, so the cast
        // is needed.
        Assert.All(Enumerable.Range(0, 2000), i => Assert.Equal((long)i, snap.Child($"k{i}").Value));
    }
}

public sealed class PushKeyTests
{
    [Fact]
    public void Keys_from_many_threads_sort_in_creation_order()
    {
        using var folder = new TempFolder();
        using var cloud = EmbeddedCloud.Open(folder.Path);
        var pairs = cloud.Database.GetReference("pairs");
        var created = new List<string>();
        Parallel.For(0, 8, _ =>
        {
            // Push runs inside the lock as well: with only Add locked, two threads could append
            // their keys in the opposite order to their creation.
            for (int i = 0; i < 2000; i++)
                lock (created) created.Add(pairs.Push().Key!); // the list order is the creation order
        });
        // Needed beside the order check, which equal neighbouring keys would pass. Eight threads
        // make 2000 keys each.
        Assert.Equal(16000, created.Distinct().Count());
        Assert.Equal(created, created.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void Keys_stay_ordered_within_one_millisecond_and_when_the_clock_steps_back()
    {
        var clock = new ManualClock(DateTimeOffset.FromUnixTimeMilliseconds(1_574_726_400_000));
        var gen = new PushIdGenerator(clock);
        var keys = new List<string>();
        for (int i = 0; i < 5000; i++) keys.Add(gen.Next());
        // The clock stood still for keys 0 to 4999. The next key, keys[5000], must still sort
        // after them, so it is expected to keep their time characters although the clock now reads
        // ten seconds earlier.
        clock.Advance(TimeSpan.FromSeconds(-10));
        for (int i = 0; i < 10; i++) keys.Add(gen.Next());
        // Ends ten seconds past the start, so the last key must carry a new time.
        clock.Advance(TimeSpan.FromSeconds(20));
        keys.Add(gen.Next());
        Assert.Equal(keys, keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The first 8 characters carry the time.
        Assert.Equal(keys[0][..8], keys[5000][..8]);
        Assert.NotEqual(keys[0][..8], keys[^1][..8]);
    }
}

public sealed class GroupCommitTests
{
    [Fact]
    public async Task Writes_waiting_together_share_one_commit_and_each_completes_after_it()
    {
        using var folder = new TempFolder();
        using var tree = Cloud.Store.LocalTree.Open(Path.Combine(folder.Path, "t.db"));
        // ToList starts all 300 writes before any is awaited; awaited one by one, there would
        // never be several waiting to share a commit.
        var writes = Enumerable.Range(0, 300).Select(i => tree.WriteAsync(["pairs", $"p{i}"], Cloud.Tree.Node.Parse(TestData.PairJson($"p{i}")))).ToList();
        await Task.WhenAll(writes);
        // The exact count depends on timing, so any sharing at all is enough.
        Assert.True(tree.CommitCount < 300, $"{tree.CommitCount} commits for 300 writes");
        Assert.Equal(300, ((Cloud.Tree.Branch)tree.Read(["pairs"], committed: true)!).Children.Count);
    }
}

public sealed class ChildIndexTests
{
    /// <summary>
    /// The store's indexes answer as a look at every child would, through random writes of whole records,
    /// of single members and of lists, and removals: for equality, ranges, limits and list members.
    /// </summary>
    [Fact]
    public async Task Indexed_answers_equal_a_scan_of_every_child_through_random_writes()
    {
        using var folder = new TempFolder();
        using var tree = Cloud.Store.LocalTree.Open(Path.Combine(folder.Path, "t.db"));
        // A fixed seed repeats the same sequence of writes, so a failure can be reproduced.
        var random = new Random(7);
        // With four ids and 30 codes, many records share a value and the same record is often
        // rewritten or removed, which makes index entries change and go away.
        string[] ids = ["p0", "p1", "p2", "p3"];
        string Id() => ids[random.Next(ids.Length)];
        string List() => "[" + string.Join(",", Enumerable.Range(0, random.Next(4)).Select(_ => "\"" + Id() + "\"")) + "]";
        for (int step = 0; step < 400; step++)
        {
            string code = "C" + random.Next(30);
            string[] path;
            string json;
            switch (random.Next(4))
            {
                case 0: (path, json) = (["invites", code], $"{{\"pilotId\":\"{Id()}\",\"coPilotId\":\"{Id()}\",\"refusedPlayers\":{List()}}}"); break;
                // Writing one member leaves the record's others as they were. If the record is
                // absent, it comes into being with this member alone, so queries also meet records
                // that lack the member they ask for.
                case 1: (path, json) = (["invites", code, "refusedPlayers"], List()); break;
                case 2: (path, json) = (["invites", code, "pilotId"], "\"" + Id() + "\""); break;
                default: (path, json) = (["invites", code], "null"); break;
            }
            await tree.WriteAsync(path, json == "null" ? null : Cloud.Tree.Node.Parse(json));
            // Compares after steps 19, 39 and so on up to 399, which makes 20 rounds.
            if (step % 20 != 19) continue;
            var node = tree.Read(["invites"], committed: true);
            foreach (var id in ids)
            {
                Cloud.Tree.TreeQuery[] queries =
                [
                    new("pilotId", EqualTo: new Cloud.Tree.Leaf(id)),
                    new("refusedPlayers", Contains: new Cloud.Tree.Leaf(id)),
                    new("refusedPlayers", Contains: new Cloud.Tree.Leaf(id), LimitToLast: 1),
                    new("pilotId", StartAt: new Cloud.Tree.Leaf(id), LimitToFirst: 3),
                ];
                // Scan works on the node just read and serves as the reference. No write comes
                // between the two answers, and a query without matches must give the same result
                // both ways.
                foreach (var q in queries)
                    Assert.Equal(q.Scan(node)?.Json, tree.Query(["invites"], q)?.Json);
            }
        }
    }
}
