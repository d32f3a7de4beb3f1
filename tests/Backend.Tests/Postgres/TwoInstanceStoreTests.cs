using System.Collections.Concurrent;
using Backend.Postgres;
using Cloud;
using Cloud.Auth;
using Cloud.Store;
using Cloud.Tree;
using Npgsql;

namespace Backend.Tests.Postgres;

/// <summary>
/// Two instances' stores on one PostgreSQL database, in one process: what one writes the other hears in
/// the same order under the same event numbers, a rule checked on one instance sees every write the
/// other acknowledged, and sign-in records made on one are used on the other.
/// </summary>
public sealed class TwoInstanceStoreTests : IDisposable
{
    sealed class Instance : IDisposable
    {
        public readonly NpgsqlDataSource Db;
        public readonly PostgresNotifications Notifications;
        public readonly PostgresTree Tree;
        public readonly PostgresSignIn SignIn;
        public readonly BlockingCollection<CommittedWrite> Heard = new();

        public Instance(string connectionString, PhoneCodeOptions codes)
        {
            Db = PostgresSchema.Open(connectionString);
            var id = PostgresSchema.Ensure(Db);
            Notifications = new PostgresNotifications(Db);
            Tree = PostgresTree.Open(Db, id, Notifications);
            SignIn = new PostgresSignIn(Db, Notifications, codes, TimeProvider.System);
            Tree.Committed += w => Heard.Add(w);
            Notifications.Start().Wait(TimeSpan.FromSeconds(30));
        }

        public CommittedWrite Next() =>
            Heard.TryTake(out var w, TimeSpan.FromSeconds(20)) ? w : throw new TimeoutException("no write arrived");

        public void Dispose()
        {
            Tree.Dispose();
            Notifications.Dispose();
            Db.Dispose();
        }
    }

    static readonly PhoneCodeOptions Codes = new() { MaxAttempts = 3 };
    readonly string _cs = StoreUnderTest.IsPostgres ? StoreUnderTest.DatabaseFor("two-instances-" + Guid.NewGuid()) : "";
    readonly List<Instance> _instances = [];

    Instance Start()
    {
        var i = new Instance(_cs, Codes);
        _instances.Add(i);
        while (i.Heard.TryTake(out _)) { } // the load at start
        return i;
    }

    public void Dispose()
    {
        foreach (var i in _instances) i.Dispose();
    }

    static string[] P(string path) => path.Split('/');

    [PostgresFact]
    public async Task Writes_through_one_instance_reach_the_other_in_order_with_the_same_numbers_large_values_included()
    {
        var a = Start();
        var b = Start();
        var big = new string('x', 20_000); // over NOTIFY's 8000 bytes: fetched from the events table
        var values = new[] { "\"one\"", "{\"n\":2}", $"\"{big}\"", "null", "{\"n\":5}" };
        foreach (var v in values) await a.Tree.WriteAsync(P("pairs/p1/answerTime"), Node.Parse(v));
        for (int k = 0; k < values.Length; k++)
        {
            var mine = a.Next();
            var theirs = b.Next();
            Assert.Equal(mine.Sequence, theirs.Sequence);
            Assert.Equal(["pairs", "p1", "answerTime"], theirs.Path);
            Assert.Equal(mine.NewRoot?.Json ?? "null", theirs.NewRoot?.Json ?? "null");
        }
        Assert.Equal("{\"n\":5}", b.Tree.Read(P("pairs/p1/answerTime"))!.Json);

        // A third instance started now loads the same tree and the same last number.
        var c = Start();
        Assert.Equal(a.Tree.CommittedState.Sequence, c.Tree.CommittedState.Sequence);
        Assert.Equal(a.Tree.Read([])!.Json, c.Tree.Read([])!.Json);
    }

    [PostgresFact]
    public async Task A_check_on_one_instance_sees_what_the_other_acknowledged_so_only_one_of_two_racing_creations_wins()
    {
        var a = Start();
        var b = Start();
        // "Create only if absent" from both instances at once, for 40 records: each must be created once.
        void OnlyIfAbsent(string[] path, Node? before, Node? after)
        {
            if (before?.At(path) != null) throw new InvalidOperationException("already there");
        }
        var tasks = new List<Task<bool>>();
        for (int n = 0; n < 40; n++)
        {
            var path = P($"invites/C{n:D3}");
            foreach (var (inst, who) in new[] { (a, "a"), (b, "b") })
                tasks.Add(Task.Run(async () =>
                {
                    try
                    {
                        await inst.Tree.WriteAsync(path, Node.Parse($"{{\"by\":\"{who}\"}}"), (x, y) => OnlyIfAbsent(path, x, y));
                        return true;
                    }
                    catch (InvalidOperationException) { return false; }
                }));
        }
        var won = await Task.WhenAll(tasks);
        for (int n = 0; n < 40; n++) Assert.Single(new[] { won[2 * n], won[2 * n + 1] }, w => w);

        // Both instances end with the winners' values, and the database agrees.
        var expected = a.Tree.Read(P("invites"))!.Json;
        for (int i = 0; i < 200 && b.Tree.Read(P("invites"))?.Json != expected; i++) await Task.Delay(25);
        Assert.Equal(expected, b.Tree.Read(P("invites"))!.Json);
        Assert.Equal(expected, Start().Tree.Read(P("invites"))!.Json);
    }

    [PostgresFact]
    public async Task The_tree_size_counts_each_accepted_write_once_though_racing_instances_check_writes_again()
    {
        var a = Start();
        var b = Start();
        var settings = Microsoft.Extensions.Options.Options.Create(new Backend.Settings.BackendSettings());
        var quotas = new[] { new Backend.Quotas.TreeQuota(settings, new PostgresTreeStore(a.Tree)), new Backend.Quotas.TreeQuota(settings, new PostgresTreeStore(b.Tree)) };
        // Both instances create the same records at once, each only where it is absent, with the size
        // counted as the endpoints count it: a batch that finds the other's write first is checked
        // again (the check then refuses), and a write that wins after such a second check counts once.
        var tasks = new List<Task>();
        for (int n = 0; n < 40; n++)
        {
            var path = P($"invites/Q{n:D3}");
            for (int i = 0; i < 2; i++)
            {
                var (inst, quota, value) = (i == 0 ? a : b, quotas[i], Node.Parse(i == 0 ? "{\"by\":\"a\"}" : "{\"by\":\"bb\"}"));
                tasks.Add(Task.Run(async () =>
                {
                    using var size = quota.Begin();
                    try
                    {
                        await inst.Tree.WriteAsync(path, value, (x, y) =>
                        {
                            if (x?.At(path) != null) throw new InvalidOperationException("already there");
                            size.Check(path, x, y);
                        });
                        size.Accepted();
                    }
                    catch (InvalidOperationException) { }
                }));
            }
        }
        await Task.WhenAll(tasks);
        long stored = 0;
        foreach (var record in ((Branch)Start().Tree.Read(P("invites"))!).Children.Values) stored += System.Text.Encoding.UTF8.GetByteCount(record.Json);
        Assert.Equal(stored, quotas[0].Bytes + quotas[1].Bytes);
    }

    [PostgresFact]
    public async Task A_check_that_reads_another_record_is_atomic_with_its_write_across_instances()
    {
        var a = Start();
        var b = Start();
        // "At most one of the two records": each instance writes one if the other is absent (a read it notes).
        // Without the read locked, both could see the other absent and both commit.
        void OnlyIfOtherAbsent(string[] other, Node? before)
        {
            Backend.Tree.CheckReads.Note(other);
            if (before?.At(other) != null) throw new InvalidOperationException("the other is there");
        }
        var tasks = new List<Task<bool>>();
        for (int n = 0; n < 40; n++)
        {
            var left = P($"invites/L{n:D3}");
            var right = P($"invites/R{n:D3}");
            foreach (var (inst, mine, other) in new[] { (a, left, right), (b, right, left) })
                tasks.Add(Task.Run(async () =>
                {
                    try
                    {
                        await inst.Tree.WriteAsync(mine, Node.Parse("{\"v\":1}"), (x, _) => OnlyIfOtherAbsent(other, x));
                        return true;
                    }
                    catch (InvalidOperationException) { return false; }
                }));
        }
        var won = await Task.WhenAll(tasks);
        for (int n = 0; n < 40; n++) Assert.Single(new[] { won[2 * n], won[2 * n + 1] }, w => w);
        var fresh = Start().Tree;
        for (int n = 0; n < 40; n++)
            Assert.NotEqual(fresh.Read(P($"invites/L{n:D3}")) == null, fresh.Read(P($"invites/R{n:D3}")) == null);
    }

    [PostgresFact]
    public async Task A_check_sees_only_what_it_writes_and_notes_so_an_unnoted_read_finds_nothing()
    {
        var a = Start();
        await a.Tree.WriteAsync(P("invites/SEEN"), Node.Parse("{\"v\":1}"));
        Node? unnoted = Node.Parse("1"), noted = null, own = null;
        await a.Tree.WriteAsync(P("users/u9"), Node.Parse("{\"v\":2}"), (before, _) =>
        {
            unnoted = before?.At(P("invites/SEEN"));
            own = before?.At(P("users/u9"));
        });
        await a.Tree.WriteAsync(P("users/u9"), Node.Parse("{\"v\":3}"), (before, _) =>
        {
            Backend.Tree.CheckReads.Note("invites", "SEEN");
            noted = before?.At(P("invites/SEEN"));
            own = before?.At(P("users/u9"));
        });
        Assert.Null(unnoted);
        Assert.Equal("{\"v\":1}", noted?.Json);
        Assert.Equal("{\"v\":2}", own?.Json);
    }

    [PostgresFact]
    public async Task Concurrent_writes_through_two_instances_reach_both_in_one_order_without_a_gap()
    {
        var a = Start();
        var b = Start();
        long start = a.Tree.CommittedState.Sequence;
        const int PerInstance = 600;
        // Different records from both (they commit side by side), and one record written by both.
        var writes = Enumerable.Range(0, PerInstance).SelectMany(n => new[]
        {
            a.Tree.WriteAsync(P($"users/a{n % 50}"), Node.Parse($"{{\"n\":{n}}}")),
            b.Tree.WriteAsync(P($"users/b{n % 50}"), Node.Parse($"{{\"n\":{n}}}")),
            (n % 2 == 0 ? a : b).Tree.WriteAsync(P("pairs/shared"), Node.Parse($"{{\"n\":{n}}}")),
        }).ToList();
        await Task.WhenAll(writes);
        List<(long, string, string)> Seen(Instance i) => Enumerable.Range(0, writes.Count)
            .Select(_ => i.Next()).Select(w => (w.Sequence, string.Join('/', w.Path), w.NewRoot!.At(w.Path)!.Json)).ToList();
        var onA = Seen(a);
        var onB = Seen(b);
        Assert.Equal(Enumerable.Range(1, writes.Count).Select(k => start + k), onA.Select(e => e.Item1));
        Assert.Equal(onA, onB);
        // The last write of each record is what both trees and the database hold.
        Assert.Equal(a.Tree.Read([])!.Json, b.Tree.Read([])!.Json);
        Assert.Equal(a.Tree.Read([])!.Json, Start().Tree.Read([])!.Json);
    }

    [PostgresFact]
    public async Task A_refused_write_changes_nothing_anywhere_and_the_next_write_in_the_batch_still_commits()
    {
        var a = Start();
        var b = Start();
        var refused = a.Tree.WriteAsync(P("users/u1/playerName"), Node.Parse("\"Mallory\""), (_, _) => throw new InvalidOperationException("refused"));
        var fine = a.Tree.WriteAsync(P("users/u1/playerName"), Node.Parse("\"Ana\""));
        await Assert.ThrowsAsync<InvalidOperationException>(() => refused);
        await fine;
        var w = b.Next();
        Assert.Equal("\"Ana\"", w.NewRoot!.At(P("users/u1/playerName"))!.Json);
        Assert.False(b.Heard.TryTake(out _, TimeSpan.Zero));
    }

    [PostgresFact]
    public void A_code_sent_through_one_instance_is_checked_on_the_other_and_its_tries_are_counted_across_both()
    {
        var a = Start();
        var b = Start();
        var phone = Clients.NewPhone();
        var issued = a.SignIn.Issue(phone, null);
        var wrong = issued.Code == "000000" ? "111111" : "000000";
        Assert.Equal(CodeCheck.Wrong, b.SignIn.Check(issued.VerificationId, wrong).Result);
        Assert.Equal(CodeCheck.Wrong, a.SignIn.Check(issued.VerificationId, wrong).Result);
        Assert.Equal(CodeCheck.TooManyAttempts, b.SignIn.Check(issued.VerificationId, wrong).Result);
        Assert.Equal(CodeCheck.TooManyAttempts, a.SignIn.Check(issued.VerificationId, issued.Code!).Result);

        // A new code replaces the old one everywhere; the right code opens a session once.
        var again = b.SignIn.Issue(phone, issued.ResendToken);
        Assert.Equal(CodeCheck.UnknownVerification, a.SignIn.Check(issued.VerificationId, issued.Code!).Result);
        Assert.Equal(CodeCheck.Ok, a.SignIn.Check(again.VerificationId, again.Code!).Result);
        Assert.Equal(CodeCheck.UnknownVerification, b.SignIn.Check(again.VerificationId, again.Code!).Result);
    }

    [PostgresFact]
    public void A_stranger_asking_for_a_code_on_another_instance_does_not_cancel_the_one_being_typed()
    {
        var a = Start();
        var b = Start();
        var phone = Clients.NewPhone();
        var mine = a.SignIn.Issue(phone, null);
        var stranger = b.SignIn.Issue(phone, null);
        // Both live, each with its own code; the right one signs the number in and ends the other.
        Assert.True(a.SignIn.IsPending(stranger.VerificationId));
        Assert.Equal(CodeCheck.Ok, b.SignIn.Check(mine.VerificationId, mine.Code!).Result);
        Assert.Equal(CodeCheck.UnknownVerification, a.SignIn.Check(stranger.VerificationId, stranger.Code!).Result);
        // A resend token of a used-up code is no longer the number's.
        var e = Assert.Throws<CloudAuthException>(() => a.SignIn.Issue(phone, mine.ResendToken));
        Assert.Equal(AuthError.InvalidVerificationId, e.Error);
    }

    [PostgresFact]
    public async Task A_session_opened_on_one_instance_works_on_the_other_until_it_signs_out_anywhere()
    {
        var a = Start();
        var b = Start();
        var ended = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        b.SignIn.SessionEnded += (hash, _) => ended.TrySetResult(hash);
        var phone = Clients.NewPhone();
        var s = a.SignIn.OpenSession(phone, "hash-1", DateTimeOffset.UtcNow.AddDays(1));
        Assert.Equal(s.UserId, b.SignIn.FindSession("hash-1")?.UserId);
        // The same number on the other instance is the same player.
        Assert.Equal(s.UserId, b.SignIn.OpenSession(phone, "hash-2", DateTimeOffset.UtcNow.AddDays(1)).UserId);

        Assert.True(a.SignIn.EndSession("hash-1"));
        Assert.Equal("hash-1", await ended.Task.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Null(b.SignIn.FindSession("hash-1"));
        Assert.NotNull(a.SignIn.FindSession("hash-2"));
    }
}
