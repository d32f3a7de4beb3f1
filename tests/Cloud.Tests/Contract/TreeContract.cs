/*
 * Checks a database tree through its references: reading and writing JSON, push keys, change
 * events, queries, conditional writes and transactions. A derived class supplies StartAsync;
 * InitializeAsync calls it before a test and picks a random node, and DisposeAsync disposes the
 * services afterwards. Tests mostly write raw JSON and compare the exact text read back, so key
 * order and compact form are part of what is checked. Event tests attach a recorder, await
 * WhenListeningAsync, and only then make the writes whose events they expect.
 */
using System.Text.Json.Nodes;
using Cloud;

namespace Cloud.Tests.Contract;

/// <summary>
/// The behaviour every tree adapter must have, written once. The embedded adapter runs it in this
/// project and the HTTP adapter against a real backend in Backend.Tests (the file is linked there),
/// so the two cannot drift apart. Tests write under "invites" (any signed-in player may) and under
/// the signed-in user's own record.
/// </summary>
public abstract class TreeContract : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, so a derived constructor must not use it, nor Db, Uid or
    /// Base.
    /// </summary>
    protected ICloudServices Cloud = null!;
    protected IDatabase Db => Cloud.Database;
    /// <summary>The signed-in user (any id for an adapter without access rules).</summary>
    protected string Uid = null!;
    /// <summary>A node of its own for each test, under "invites".</summary>
    protected DatabaseReference Base = null!;

    /// <summary>
    /// Called once per test. The services returned are disposed by DisposeAsync, so an
    /// implementation should hand out an instance that no other test still needs.
    /// </summary>
    protected abstract Task<(ICloudServices Cloud, string Uid)> StartAsync();

    public async Task InitializeAsync()
    {
        (Cloud, Uid) = await StartAsync();
        // The random key lets tests share one tree: several of them count on finding nothing at
        // Base when they start.
        Base = Db.GetReference("invites").Child("T" + Guid.NewGuid().ToString("N")[..12]);
    }

    public Task DisposeAsync()
    {
        Cloud.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Gives null when nothing is stored at the node, and JSON text otherwise, so a stored string
    /// comes back with its quotes.
    /// </summary>
    static async Task<string?> Raw(DatabaseReference r) => (await r.GetValueAsync()).GetRawJsonValue();

    [Fact]
    public async Task Snapshot_has_key_count_children_in_key_order_and_compact_json()
    {
        // The members are written out of order on purpose. Plain ordinal order would give -Kz, 10,
        // 2, a, b; the integer-like keys have to be taken out first and sorted as numbers, which
        // puts 2 before 10.
        await Base.SetRawJsonValueAsync("""{ "b": 1, "a": {"x": true}, "10": "ten", "2": "two", "-Kz": 2.5 }""");
        var snap = await Base.GetValueAsync();

        Assert.True(snap.Exists);
        Assert.Equal(Base.Key, snap.Key);
        Assert.Equal(5, snap.ChildrenCount);
        // integer-like keys first by value, then the others in ordinal order
        Assert.Equal(["2", "10", "-Kz", "a", "b"], snap.Children.Select(c => c.Key!).ToArray());
        Assert.Equal("""{"2":"two","10":"ten","-Kz":2.5,"a":{"x":true},"b":1}""", snap.GetRawJsonValue());
        Assert.True((bool)snap.Child("a/x").Value!);
        Assert.Equal(1L, snap.Child("b").Value);
        Assert.False(snap.Child("nothing").Exists);
        Assert.Null(snap.Child("nothing").GetRawJsonValue());

        var absent = await Base.Child("missing").GetValueAsync();
        Assert.False(absent.Exists);
        Assert.Equal(0, absent.ChildrenCount);
        // A snapshot of an absent node still knows its key, so callers can tell what they asked
        // for.
        Assert.Equal("missing", absent.Key);
    }

    [Fact]
    public async Task Records_round_trip_with_their_lists_as_arrays()
    {
        // Push only makes the key; it is needed before the write because the record repeats it in
        // its pairId member.
        var pairId = Db.GetReference("pairs").Push().Key!;
        var pair = Db.GetReference("pairs").Child(pairId);
        await pair.SetRawJsonValueAsync(TestData.PairJson(pairId, answered: 1, pilot: Uid, coPilot: Uid));

        var read = JsonNode.Parse((await Raw(pair))!)!.AsObject();
        Assert.Equal(pairId, (string?)read["pairId"]);
        // AsArray throws if the list comes back as an object with the keys 0, 1, 2, so this checks
        // the shape as well as the content.
        var pilot = read["pilotQuestions"]!.AsArray();
        Assert.Equal([0, 2, 5, 7, 8, 11], pilot.Select(q => (int)q!["questionId"]!).ToArray());
        Assert.True((bool)pilot[0]!["isAnswered"]!);
        Assert.Equal(6, read["coPilotQuestions"]!.AsArray().Count);
        Assert.Equal(100, (int)read["answerTime"]!);

        // Eleven or more entries still come back in index order.
        var list = Enumerable.Range(0, 12).Select(i => $"\"v{i}\"");
        // Twelve entries have the indexes 0 to 11. Sorted as text, 10 and 11 would land between 1
        // and 2, a mistake that a list of ten or fewer could not reveal.
        await Base.SetRawJsonValueAsync("[" + string.Join(",", list) + "]");
        Assert.Equal("[" + string.Join(",", list) + "]", await Raw(Base));
    }

    [Fact]
    public async Task Empty_objects_arrays_and_nulls_are_absent_but_empty_text_stays()
    {
        // Absence works upwards: f is empty and vanishes, which leaves e empty, so e vanishes too.
        // Only d remains, because empty text is a value.
        await Base.SetRawJsonValueAsync("""{"a":{},"b":[],"c":null,"d":"","e":{"f":{}}}""");
        Assert.Equal("""{"d":""}""", await Raw(Base));

        // Writing an empty object over a node that holds data therefore acts as a removal.
        await Base.SetRawJsonValueAsync("{}");
        Assert.False((await Base.GetValueAsync()).Exists);
    }

    [Fact]
    public async Task Plain_values_set_and_null_removes_and_empty_parents_vanish()
    {
        await Base.Child("text").SetValueAsync("abc");
        await Base.Child("flag").SetValueAsync(true);
        await Base.Child("count").SetValueAsync(42);
        await Base.Child("real").SetValueAsync(0.5);
        // The parents "deep" and "er" do not exist yet; the write creates them.
        await Base.Child("deep/er/still").SetValueAsync("x");
        Assert.Equal("""{"count":42,"deep":{"er":{"still":"x"}},"flag":true,"real":0.5,"text":"abc"}""", await Raw(Base));

        await Base.Child("text").SetValueAsync(null);
        // Removing "still" empties "er", and that in turn empties "deep", so neither shows in the
        // next read.
        await Base.Child("deep/er/still").RemoveValueAsync();
        Assert.Equal("""{"count":42,"flag":true,"real":0.5}""", await Raw(Base));

        // Own record's pair id as a plain text value.
        var user = Db.GetReference("users").Child(Uid);
        await user.SetRawJsonValueAsync(TestData.PlayerJson(Uid));
        // Writes one member of an existing record; the playerId check below shows that its
        // siblings survive.
        await user.Child("playerPairId").SetValueAsync("-Pair1");
        Assert.Equal("\"-Pair1\"", await Raw(user.Child("playerPairId")));
        Assert.Equal(Uid, (string?)(await user.GetValueAsync()).Child("playerId").Value);

        await Base.RemoveValueAsync();
        Assert.False((await Base.GetValueAsync()).Exists);
    }

    [Fact]
    public async Task Push_makes_ordered_20_character_keys_and_writes_nothing()
    {
        var pairs = Db.GetReference("pairs");
        // Two hundred keys made in a tight loop are likely to share timestamps, so order and
        // uniqueness must also hold between keys of the same moment.
        var keys = Enumerable.Range(0, 200).Select(_ => pairs.Push().Key!).ToList();
        foreach (var k in keys)
        {
            Assert.Equal(20, k.Length);
            Assert.All(k, c => Assert.Contains(c, PushIdGenerator.Alphabet));
        }
        Assert.Equal(keys, keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The key exists only in the caller's hands until something is written under it.
        Assert.False((await pairs.Child(keys[0]).GetValueAsync()).Exists);

        // Children read back in creation order.
        foreach (var k in keys.Take(5).Reverse()) await Base.Child(k).SetValueAsync(k);
        // The five were written last key first, so this order can come only from the keys, not
        // from the order of the writes.
        Assert.Equal(keys.Take(5), (await Base.GetValueAsync()).Children.Select(c => c.Key));
    }

    [Fact]
    public async Task Bad_json_and_bad_keys_are_refused_and_change_nothing()
    {
        // A known value goes in first, so the read after the loop can show that none of the
        // refused writes replaced or cleared it.
        await Base.SetRawJsonValueAsync("""{"keep":1}""");
        // The cases are JSON cut short, single quotes, a forbidden character in a top-level key
        // and in a nested key, text after the value, and no text at all. Empty text is an error
        // here and not a removal; "{}" or "null" does that.
        foreach (var bad in new[] { "{\"a\":", "{'a':1}", "{\"a.b\":1}", "{\"a\":{\"x#\":1}}", "{\"a\":1} trailing", "" })
        {
            var e = await Assert.ThrowsAsync<DatabaseException>(() => Base.SetRawJsonValueAsync(bad));
            Assert.Equal(DatabaseErrorCode.InvalidData, e.Error.Code);
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
        }
        Assert.Equal("""{"keep":1}""", await Raw(Base));

        // Child refuses a bad path at once, with ArgumentException and before any read or write,
        // whereas bad JSON surfaces as a DatabaseException from the awaited write.
        foreach (var badPath in new[] { "a.b", "a#", "$x", "x[0]", "y]", "ctl\u0001", new string('k', 800) })
            Assert.Throws<ArgumentException>(() => Base.Child(badPath));
        // Each key is fine by itself and the path is short; forty levels below Base are simply too
        // deep.
        Assert.Throws<ArgumentException>(() => Base.Child(string.Join('/', Enumerable.Repeat("d", 40))));
    }

    /// <summary>
    /// Events are checked in sequence: Next hands over the oldest one not yet taken, so a write
    /// that should be silent is followed by one that must report. An unwanted event would come out
    /// first and fail the comparison.
    /// </summary>
    [Fact]
    public async Task Child_changed_reports_each_changed_member_in_key_order_only()
    {
        var invite = Base.Child("ABCD");
        var rec = new EventRecorder();
        invite.ChildChanged += rec.Handler;
        // Without this wait the writes below could run before the listener is in place, and what
        // it reports would depend on timing.
        await invite.WhenListeningAsync();
        try
        {
            // Creating the record adds members: no event. The sentinel then proves nothing came before it.
            await invite.SetRawJsonValueAsync(TestData.InviteJson("ABCD", Uid));
            // The first sentinel write adds a member and is silent; the second changes 1 to 2 and
            // gives the event awaited next.
            await invite.Child("sentinel").SetValueAsync(1);
            await invite.Child("sentinel").SetValueAsync(2);
            Assert.Equal("sentinel", rec.Next().Snapshot.Key);

            // Two members change: two events, in key order, with the new values.
            await invite.SetRawJsonValueAsync(TestData.InviteJson("ABCD", Uid, coPilot: "other", status: 2).Replace("}", ",\"sentinel\":2}"));
            // The write above replaces the whole record, so its Replace puts the sentinel back
            // with the unchanged value 2, which keeps it out of the events. Replace acts on every
            // closing brace, so it suits only a record without nested objects. Of the two changed
            // members, coPilotId sorts before status.
            var first = rec.Next();
            var second = rec.Next();
            Assert.Equal(("coPilotId", "\"other\""), (first.Snapshot.Key, first.Snapshot.GetRawJsonValue()));
            Assert.Equal(("status", "2"), (second.Snapshot.Key, second.Snapshot.GetRawJsonValue()));
            Assert.Null(first.DatabaseError);

            // Same value again, a new member, a removed member: nothing; then a write below the node.
            await invite.Child("status").SetValueAsync(2);
            await invite.Child("extra").SetValueAsync("x");
            await invite.Child("extra").RemoveValueAsync();
            // Status already was 2, so the three writes before this one must be silent, and the
            // next event has to carry 3.
            await invite.Child("status").SetValueAsync(3);
            var below = rec.Next();
            Assert.Equal(("status", "3"), (below.Snapshot.Key, below.Snapshot.GetRawJsonValue()));

            // A whole-record write that only adds a member reports nothing.
            var withExtra = JsonNode.Parse((await Raw(invite))!)!.AsObject();
            // The listener compares members, not writes: the whole record is written again, but
            // the members it already had keep their values.
            withExtra["added"] = "new";
            await invite.SetRawJsonValueAsync(withExtra.ToJsonString());
            await invite.Child("sentinel").SetValueAsync(3);
            Assert.Equal("sentinel", rec.Next().Snapshot.Key);

            // A write above the listened node that changes one member of it.
            var whole = JsonNode.Parse((await Raw(Base))!)!.AsObject();
            // The write goes to the parent and carries the whole tree below it, yet the listener
            // gets only the one member that differs, with a path under its own node.
            whole["ABCD"]!["pairName"] = "Renamed";
            await Base.SetRawJsonValueAsync(whole.ToJsonString());
            var above = rec.Next();
            Assert.Equal(("pairName", "\"Renamed\""), (above.Snapshot.Key, above.Snapshot.GetRawJsonValue()));
            Assert.Equal(invite.Path + "/pairName", above.Snapshot.Path);
            // All expected events have been taken, so anything left over would be a surplus
            // report.
            Assert.Empty(rec.Drain());
        }
        finally { invite.ChildChanged -= rec.Handler; }

        // Removing the last handler stops listening.
        await invite.Child("status").SetValueAsync(1);
        // Status went from 3 to 1, a change that would have been reported while the handler was
        // attached.
        Assert.Empty(rec.Drain());
    }

    /// <summary>
    /// A listener hears about its direct children only as wholes: a change deeper down is reported
    /// under the child's key with the child's complete value.
    /// </summary>
    [Fact]
    public async Task A_changed_child_record_is_reported_for_a_listener_on_its_parent()
    {
        var rec = new EventRecorder();
        var parent = Base;
        await parent.Child("a").SetRawJsonValueAsync("""{"n":1}""");
        await parent.Child("b").SetRawJsonValueAsync("""{"n":1}""");
        parent.ChildChanged += rec.Handler;
        await parent.WhenListeningAsync();
        try
        {
            // Written at b/n, but reported as b with {"n":2}.
            await parent.Child("b/n").SetValueAsync(2);
            var e = rec.Next();
            Assert.Equal(("b", """{"n":2}"""), (e.Snapshot.Key, e.Snapshot.GetRawJsonValue()));
            await parent.Child("c").SetRawJsonValueAsync("""{"n":1}""");
            // Adding c just before is silent, so the next event must belong to a.
            await parent.Child("a/n").SetValueAsync(5);
            Assert.Equal("a", rec.Next().Snapshot.Key);
        }
        finally { parent.ChildChanged -= rec.Handler; }
    }

    /// <summary>
    /// A caller that blocks its own thread must still get its completions and events, so these have
    /// to arrive on other threads. The test makes calls from a thread of its own and records where
    /// the continuations and handlers ran.
    /// </summary>
    [Fact]
    public async Task Completions_and_events_run_off_the_callers_thread()
    {
        var rec = new EventRecorder();
        Base.ChildChanged += rec.Handler;
        await Base.WhenListeningAsync();
        try
        {
            // Gives x a value first, so that the writes below change a member and raise events;
            // adding x would not.
            await Base.SetRawJsonValueAsync("""{"x":1}""");
            int caller = 0, setThread = 0, getThread = 0;
            // A write that is already done when its continuation is attached runs that continuation inline
            // on the attaching thread, which says nothing of where the tree completes it; such a sample
            // (seen on a busy machine) is taken again.
            bool doneBeforeAttach = true;
            // Stops at the first usable sample and tries at most five. Each writes a different
            // value, 2 to 6, so each is a real change.
            for (int sample = 0; sample < 5 && doneBeforeAttach; sample++)
            {
                // A dedicated thread, not one from the pool: it stays blocked until both
                // continuations have run, so the pool cannot lend it out to run them.
                var t = new Thread(() =>
                {
                    caller = Environment.CurrentManagedThreadId;
                    // Waited on through events, not the tasks: a thread that waits on a task may run a queued
                    // continuation itself, which says nothing about where completions are delivered.
                    using var setDone = new ManualResetEventSlim();
                    using var getDone = new ManualResetEventSlim();
                    // True only while ContinueWith is running. A continuation that sees it true on
                    // the calling thread was run inline by the attaching itself, and the sample is
                    // void.
                    bool attaching = true;
                    // ExecuteSynchronously asks for the continuation to run on the thread that
                    // completes the write, so setThread shows where the tree completes it. Without
                    // the option it would be queued to the scheduler and show nothing about the
                    // tree.
                    Base.Child("x").SetValueAsync(2 + sample).ContinueWith(_ =>
                    {
                        setThread = Environment.CurrentManagedThreadId;
                        doneBeforeAttach = attaching && setThread == caller;
                        setDone.Set();
                    }, TaskContinuationOptions.ExecuteSynchronously);
                    attaching = false;
                    // A read may already be complete when the continuation is attached, so attach it as the app does.
                    Base.GetValueAsync().ContinueWith(_ => { getThread = Environment.CurrentManagedThreadId; getDone.Set(); });
                    Assert.True(setDone.Wait(TimeSpan.FromSeconds(20)) && getDone.Wait(TimeSpan.FromSeconds(20)));
                });
                t.Start();
                t.Join();
            }
            // A tree that finished every write before returning would void all five samples, and
            // it fails here instead of passing unmeasured.
            Assert.False(doneBeforeAttach, "every write was done before its continuation could be attached");
            Assert.NotEqual(caller, setThread);
            Assert.NotEqual(caller, getThread);
            // Waits until an event has arrived; otherwise the check of the recorded threads could
            // pass on an empty list.
            rec.Next();
            Assert.DoesNotContain(caller, rec.Threads);
        }
        finally { Base.ChildChanged -= rec.Handler; }
    }

    [Fact]
    public async Task The_root_read_sees_every_top_level_child()
    {
        await Db.GetReference("users").Child(Uid).SetRawJsonValueAsync(TestData.PlayerJson(Uid));
        var pairId = Db.GetReference("pairs").Push().Key!;
        await Db.GetReference("pairs").Child(pairId).SetRawJsonValueAsync(TestData.PairJson(pairId, pilot: Uid, coPilot: Uid));
        await Base.SetRawJsonValueAsync(TestData.InviteJson("WXYZ", Uid));

        // The root may also hold data of other tests, so the checks ask whether the expected
        // children are present and do not compare the whole.
        var root = await Db.RootReference.GetValueAsync();
        // The root is the one node without a name, hence the null key; its path is a single slash.
        Assert.Null(root.Key);
        Assert.Equal("/", root.Path);
        Assert.True(root.Child("users").HasChild(Uid));
        Assert.True(root.Child("pairs").HasChild(pairId));
        // The invite was written at Base itself, so "code" lies directly under it, with no further
        // key between.
        Assert.Equal("WXYZ", root.Child($"invites/{Base.Key}/code").Value);
        var all = JsonNode.Parse(root.GetRawJsonValue()!)!.AsObject();
        Assert.True(all.ContainsKey("users") && all.ContainsKey("pairs") && all.ContainsKey("invites"));
    }

    /// <summary>
    /// The sample mixes types and leaves members out on purpose: n is 3, 1, 2.5 and 5 for a to d
    /// and absent for "10", while pilotId is true for d and text for the others. A query picks
    /// children by index order, but the answer lists them in key order.
    /// </summary>
    [Fact]
    public async Task Queries_choose_children_by_a_child_value_in_index_order()
    {
        await Base.SetRawJsonValueAsync("""
            { "a": {"pilotId": "p2", "n": 3}, "b": {"pilotId": "p1", "n": 1}, "c": {"pilotId": "p2", "n": 2.5},
              "d": {"n": 5, "pilotId": true}, "10": {"pilotId": "p1"} }
            """);
        async Task<string[]> Keys(Query q) => [.. (await q.GetValueAsync()).Children.Select(c => c.Key!)];

        Assert.Equal(["a", "c"], await Keys(Base.OrderByChild("pilotId").EqualTo("p2")));
        // Both bounds are inclusive, so 3 is in. By index c (2.5) precedes a (3); the answer still
        // lists a first.
        Assert.Equal(["a", "c"], await Keys(Base.OrderByChild("n").StartAt(2).EndAt(3)));
        // In index order: absent values first, then numbers; the answer itself comes in key order.
        Assert.Equal(["10", "b"], await Keys(Base.OrderByChild("n").LimitToFirst(2)));
        Assert.Equal(["d"], await Keys(Base.OrderByChild("n").LimitToLast(1)));
        Assert.Equal(["d"], await Keys(Base.OrderByChild("pilotId").EqualTo(true)));
        // The range holds only text: "p1" and "p2" fall between the bounds, while the true of d is
        // of another type and stays out.
        Assert.Equal(["10", "a", "b", "c"], await Keys(Base.OrderByChild("pilotId").StartAt("p").EndAt("p9")));
        Assert.Empty(await Keys(Base.OrderByChild("pilotId").EqualTo("nobody")));
        // Querying a node that does not exist gives an absent snapshot, not an error.
        Assert.False((await Base.Child("missing").OrderByChild("n").EqualTo(1).GetValueAsync()).Exists);
        // Both a and c match; with equal index values the key decides, so the limit of one keeps
        // a. The child arrives as its full record, not just the member queried.
        Assert.Equal("""{"n":3,"pilotId":"p2"}""", (await Base.OrderByChild("pilotId").EqualTo("p2").LimitToFirst(1).GetValueAsync()).Child("a").GetRawJsonValue());
    }

    [Fact]
    public async Task A_query_on_an_indexed_node_follows_every_write()
    {
        // "invites" by "pilotId" is one of the indexes the app queries.
        var invites = Db.GetReference("invites");
        // Both invites are piloted by Uid, and Mine is compared exactly, so StartAsync must
        // provide a user who pilots no other invite in the tree.
        var mine = new[] { "Q" + Guid.NewGuid().ToString("N")[..8], "Q" + Guid.NewGuid().ToString("N")[..8] };
        foreach (var code in mine) await invites.Child(code).SetRawJsonValueAsync(TestData.InviteJson(code, Uid));
        async Task<string[]> Mine() => [.. (await invites.OrderByChild("pilotId").EqualTo(Uid).GetValueAsync()).Children.Select(c => c.Key!)];
        Assert.Equal(mine.Order(StringComparer.Ordinal), await Mine());

        await invites.Child(mine[0]).RemoveValueAsync();
        // A removed record must leave the index too; a stale entry would still bring up the first
        // code.
        Assert.Equal([mine[1]], await Mine());
        await invites.Child(mine[1]).RemoveValueAsync();
        Assert.Empty(await Mine());
        // Writing the same code again must put it back into the index after its removal.
        await invites.Child(mine[0]).SetRawJsonValueAsync(TestData.InviteJson(mine[0], Uid));
        Assert.Equal([mine[0]], await Mine());
    }

    /// <summary>
    /// Contains matches a value inside a list member, where EqualTo compares the member itself. The
    /// first half runs on a node without an index, the second on an indexed one, and both must give
    /// the same kind of answer.
    /// </summary>
    [Fact]
    public async Task A_query_by_a_list_member_finds_the_records_whose_list_holds_it_and_follows_every_write()
    {
        async Task<string[]> Keys(Query q) => [.. (await q.GetValueAsync()).Children.Select(c => c.Key!)];
        // A node without an index: every child is looked at.
        await Base.SetRawJsonValueAsync("""
            { "b": {"refusedPlayers": ["p1", "p2"]}, "a": {"refusedPlayers": ["p2", "p2"]}, "c": {"refusedPlayers": "p2"},
              "d": {"other": ["p2"]}, "e": {"refusedPlayers": ["p3"]}, "f": {"n": 1} }
            """);
        // In a the value occurs twice but a is listed once; c holds "p2" as plain text, not in a
        // list, and d holds it under another member, so neither matches.
        Assert.Equal(["a", "b"], await Keys(Base.OrderByChild("refusedPlayers").Contains("p2")));
        Assert.Equal(["b"], await Keys(Base.OrderByChild("refusedPlayers").Contains("p1")));
        Assert.Equal(["a"], await Keys(Base.OrderByChild("refusedPlayers").Contains("p2").LimitToFirst(1)));
        Assert.Empty(await Keys(Base.OrderByChild("refusedPlayers").Contains("nobody")));
        // Contains cannot be combined with EqualTo; the refusal comes while the query is built,
        // before anything is read.
        Assert.Throws<ArgumentException>(() => Base.OrderByChild("refusedPlayers").Contains("p1").EqualTo("p1"));

        // "invites" by "refusedPlayers", an index of the trees that keep indexes: it follows writes of the
        // whole record and of the list alone, and the answer carries only the records that hold the value.
        var invites = Db.GetReference("invites");
        string me = "R" + Guid.NewGuid().ToString("N")[..10];
        // Sorted beforehand, so that the expected answers can be written as codes[0], codes[1],
        // codes[2] in key order.
        string[] codes = [.. Enumerable.Range(0, 3).Select(_ => "L" + Guid.NewGuid().ToString("N")[..8]).Order(StringComparer.Ordinal)];
        // Replace fills the invite's empty list and would fill any other "[]" in that JSON as
        // well. The first two invites refuse the player "me"; the third has a list without that
        // player.
        await invites.Child(codes[0]).SetRawJsonValueAsync(TestData.InviteJson(codes[0], "pilot-a").Replace("[]", $"[\"{me}\"]"));
        await invites.Child(codes[1]).SetRawJsonValueAsync(TestData.InviteJson(codes[1], "pilot-b").Replace("[]", $"[\"x\",\"{me}\"]"));
        await invites.Child(codes[2]).SetRawJsonValueAsync(TestData.InviteJson(codes[2], "pilot-c").Replace("[]", "[\"x\"]"));
        async Task<string[]> Refusing() => await Keys(invites.OrderByChild("refusedPlayers").Contains(me));
        Assert.Equal([codes[0], codes[1]], await Refusing());

        // An empty list counts as absent, so this removes the member, and the record must drop out
        // of the index although the rest of it is untouched.
        await invites.Child(codes[0]).Child("refusedPlayers").SetRawJsonValueAsync("[]");
        Assert.Equal([codes[1]], await Refusing());
        // The opposite case: a write to the list alone must bring the record into the index.
        await invites.Child(codes[2]).Child("refusedPlayers").SetRawJsonValueAsync($"[\"{me}\"]");
        Assert.Equal([codes[1], codes[2]], await Refusing());
        await invites.Child(codes[1]).RemoveValueAsync();
        var answer = await invites.OrderByChild("refusedPlayers").Contains(me).GetValueAsync();
        Assert.Equal([codes[2]], answer.Children.Select(c => c.Key!));
        Assert.Equal("pilot-c", answer.Child(codes[2] + "/pilotId").Value);
        // codes[1] is gone already; removing an absent node is allowed, so the loop need not skip
        // it.
        foreach (var code in codes) await invites.Child(code).RemoveValueAsync();
        Assert.Empty(await Refusing());
    }

    [Fact]
    public async Task A_conditional_write_lands_only_on_the_version_it_was_made_for()
    {
        // An absent node has a tag as well. Passing it to a conditional write means "only if
        // nothing is there", which makes it a create that cannot overwrite.
        var (absent, noneTag) = await Base.GetVersionedValueAsync();
        Assert.False(absent.Exists);
        // A conditional write returns the tag of the new value when it lands and null when the tag
        // no longer matches; losing is a result, not an exception.
        var v1 = await Base.SetRawJsonValueIfMatchAsync("""{"n":1}""", noneTag);
        Assert.NotNull(v1);
        // Creating again "only if nothing is there" loses: something is there now.
        Assert.Null(await Base.SetRawJsonValueIfMatchAsync("""{"n":99}""", noneTag));

        var (snap, tag) = await Base.GetVersionedValueAsync();
        Assert.Equal("""{"n":1}""", snap.GetRawJsonValue());
        // The write's tag equals the one a read gives, so a writer can chain conditional writes
        // without reading in between.
        Assert.Equal(v1, tag);
        await Base.SetRawJsonValueAsync("""{"n":2}"""); // another writer, unconditionally
        // The tag belongs to {"n":1}, but {"n":2} is there by now, so the write is refused and the
        // other writer's value stays.
        Assert.Null(await Base.SetRawJsonValueIfMatchAsync("""{"n":3}""", tag));
        Assert.Equal("""{"n":2}""", await Raw(Base));

        // The same value has the same tag however it was reached; a removal is conditional too.
        var (_, tag2) = await Base.GetVersionedValueAsync();
        Assert.NotEqual(tag, tag2);
        // The JSON text "null" removes the node. The result is not null even so, because the write
        // landed.
        Assert.NotNull(await Base.SetRawJsonValueIfMatchAsync("null", tag2));
        Assert.Null(await Raw(Base));
        // The node is absent again and has the very tag it started with: a tag depends on the
        // value, not on the number of writes.
        Assert.Equal(noneTag, (await Base.GetVersionedValueAsync()).ETag);
    }

    /// <summary>
    /// Eight writers each add 1 six times to the same count. If an update were computed from an
    /// outdated value and still written, the total would fall short of 48.
    /// </summary>
    [Fact]
    public async Task Transactions_racing_on_one_node_lose_no_update()
    {
        await Base.SetRawJsonValueAsync("""{"count":0}""");
        const int writers = 8, rounds = 6;
        var all = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            for (int i = 0; i < rounds; i++)
            {
                // The update function runs again with the newer value when another write got in
                // between, so it must compute from "current" alone and have no side effects. One
                // transaction can lose to at most the 42 commits of the other seven writers, so
                // 200 attempts leave ample room.
                var r = await Base.RunTransactionAsync(current =>
                {
                    // The null-forgiving marks hold because {"count":0} is written before the race
                    // and no writer removes it.
                    var o = JsonNode.Parse(current.GetRawJsonValue()!)!.AsObject();
                    o["count"] = (int)o["count"]! + 1;
                    // Only one writer touches this member, yet every commit rewrites the whole
                    // record; a wrong value at the end would show whose update was overwritten.
                    o["w" + w] = i + 1;
                    return o.ToJsonString();
                }, maxAttempts: 200);
                Assert.True(r.Committed);
            }
        })).ToArray();
        await Task.WhenAll(all);
        var final = JsonNode.Parse((await Raw(Base))!)!.AsObject();
        Assert.Equal(writers * rounds, (int)final["count"]!);
        for (int w = 0; w < writers; w++) Assert.Equal(rounds, (int)final["w" + w]!);

        // An update that gives nothing writes nothing and reports what it saw.
        var none = await Base.RunTransactionAsync(_ => null);
        Assert.False(none.Committed);
        Assert.Equal(writers * rounds, (int)JsonNode.Parse(none.Snapshot.GetRawJsonValue()!)!["count"]!);
    }
}
