using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Text;
using Backend.Tree;
using Cloud;
using Cloud.Store;
using Cloud.Tree;
using Npgsql;
using NpgsqlTypes;

namespace Backend.Postgres;

/// <summary>
/// The writes of <see cref="PostgresTree"/>. Each instance has a few writer lanes, each a thread with its own
/// connection; a lane takes the writes waiting at that moment into one transaction (group commit). Each
/// write's check sees only the records the write touches and those it reads (<see cref="CheckReads"/>);
/// the transaction locks exactly those (<see cref="RecordLocks"/>), so batches of different instances that
/// touch different records commit side by side, and two that touch the same record one after the other.
/// Within an instance, a lane takes only writes whose records no other lane holds (claims, below), so the
/// lanes' batches never wait for each other's locks and each is checked on a tree that holds every earlier
/// write of what it touches. Event numbers are taken last, from the head row, in the statement before
/// COMMIT: the head's lock is held only while the batch's events are stored and committed, so the numbers
/// follow the commits with no gap and a listener that resumes after one never misses a lower one that
/// commits later. That commit does not wait for its flush (so the head's lock is not held through one); a
/// second, empty transaction in the same round trip commits synchronously, which flushes the log up to and
/// past the batch, and only then is any write answered: every answered write is on disk, and the flushes
/// of all lanes' and instances' batches are shared as PostgreSQL's group commit shares them.
/// </summary>
public sealed partial class PostgresTree
{
    sealed class Pending(string[] path, Node? value, Action<Node?, Node?>? check, IReadOnlyList<string[]>? reads)
    {
        public readonly string[] Path = path;
        public readonly Node? Value = value;
        public readonly Action<Node?, Node?>? Check = check;
        public readonly IReadOnlyList<string[]>? Reads = reads;
        public readonly TaskCompletionSource Tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Exception? Refused;
        public RecordLocks Locks = new();
        /// <summary>What this write holds in the lanes' claims (under _queueGate), and whose it is.</summary>
        public readonly List<KeyValuePair<string, bool>> Claimed = [];
        public int ClaimedBy = -1;
        /// <summary>What the write was last seen to lock (before its first check, what it names): what a lane must be free to take.</summary>
        public RecordLocks? Wants;
        public long Seq;
        public readonly long Queued = Stopwatch.GetTimestamp();
    }

    // What the writer does, for dotnet-counters (meter "Backend.Postgres"): how many writes a batch takes, how
    // long its oldest write waited for it, and how long the batch's checks and its database round trips took.
    static readonly Meter WriterMeter = new("Backend.Postgres");
    static readonly Histogram<int> BatchWrites = WriterMeter.CreateHistogram<int>("eq.writer.batch.writes", "{write}", "Writes taken into one batch.");
    static readonly Histogram<double> BatchQueued = WriterMeter.CreateHistogram<double>("eq.writer.batch.queued", "ms", "How long the oldest write of a batch waited for the writer.");
    static readonly Histogram<double> BatchChecks = WriterMeter.CreateHistogram<double>("eq.writer.batch.checks", "ms", "The checks of a batch on the writer thread.");
    static readonly Histogram<double> BatchDatabase = WriterMeter.CreateHistogram<double>("eq.writer.batch.database", "ms", "A batch's round trips to PostgreSQL (locks, rows, commit and flush).");
    static readonly Counter<long> BatchConflicts = WriterMeter.CreateCounter<long>("eq.writer.batch.conflicts", "{batch}", "Batches that found another instance's change of what they touch and were checked again.");

    /// <summary>
    /// Writes <paramref name="value"/> at <paramref name="path"/> (null removes). <paramref name="check"/> sees, before and
    /// after the write, the latest committed value of every instance of the written record, of the records named in
    /// <paramref name="reads"/> and of those it notes with <see cref="CheckReads.Note"/>, and nothing else of the tree; it may
    /// throw to refuse the write, which then changes nothing. It may run more than once; only its last outcome counts.
    /// </summary>
    public Task WriteAsync(string[] path, Node? value, Action<Node?, Node?>? check = null, IReadOnlyList<string[]>? reads = null)
    {
        var w = new Pending(path, value, check, reads);
        lock (_queueGate)
        {
            if (_stopping) w.Tcs.SetException(new CloudStoreException("The cloud store is closed."));
            else
            {
                _queue.AddLast(w);
                Monitor.Pulse(_queueGate);
            }
        }
        return w.Tcs.Task;
    }

    /// <summary>This instance's committed writes whose number comes after events of others not yet here, by number (under <see cref="CommitGate"/>).</summary>
    readonly Dictionary<long, Pending> _own = [];
    int _ownWaiting;

    /// <summary>How long committed writes of this instance wait for the others' events before them to arrive by NOTIFY, before they are read from the table.</summary>
    static readonly TimeSpan OwnWait = TimeSpan.FromMilliseconds(20);

    void LaneLoop(object? state)
    {
        var lane = (int)state!;
        NpgsqlConnection? conn = null;
        var batch = new List<Pending>();
        var carried = new List<Pending>();
        while (true)
        {
            batch.Clear();
            batch.AddRange(carried);
            carried.Clear();
            bool catchUp = false;
            lock (_queueGate)
            {
                while (true)
                {
                    Take(batch, lane);
                    if (batch.Count > 0 || (_stopping && _queue.Count == 0)) break;
                    if (Volatile.Read(ref _ownWaiting) == 0) Monitor.Wait(_queueGate);
                    else if (!Monitor.Wait(_queueGate, OwnWait))
                    {
                        catchUp = true;
                        break;
                    }
                }
                if (batch.Count == 0 && !catchUp) break;
                // More is waiting than this lane took: another lane takes it meanwhile.
                if (_queue.Count > 0) Monitor.Pulse(_queueGate);
            }
            try
            {
                conn ??= _db.OpenConnection();
                if (catchUp)
                {
                    if (Interlocked.Exchange(ref _catchingUp, 1) == 0)
                        try { CatchUp(conn, null, long.MaxValue); }
                        finally { Volatile.Write(ref _catchingUp, 0); }
                }
                else
                {
                    CommitBatch(conn, batch, carried, lane);
                    PruneEvents(conn);
                }
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException or FormatException)
            {
                CloudLog.Error($"Writing to PostgreSQL failed: {e.Message}");
                conn?.Dispose();
                conn = null;
                var error = new CloudStoreException($"The write could not be saved: {e.Message}", e);
                foreach (var w in batch) w.Tcs.TrySetException(error);
                Release(batch);
                carried.Clear();
            }
        }
        // The last lane out: what is committed but not yet in this instance's tree is caught up once more, and answered either way.
        if (Interlocked.Decrement(ref _lanesRunning) == 0)
        {
            try
            {
                conn ??= _db.OpenConnection();
                if (Volatile.Read(ref _ownWaiting) > 0) CatchUp(conn, null, long.MaxValue);
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException) { }
            lock (CommitGate)
            {
                foreach (var w in _own.Values) w.Tcs.TrySetResult();
                _own.Clear();
            }
        }
        conn?.Dispose();
    }

    int _lanesRunning;
    int _catchingUp;

    // ---- the lanes' claims ----------------------------------------------------------------------

    /// <summary>
    /// Who holds a lock name among this instance's lanes (under _queueGate): how many writes of each lane hold
    /// it shared and exclusively, and, in the last slot, committed writes this tree does not hold yet (no lane
    /// may plan on a tree that lacks them).
    /// </summary>
    sealed class Claim(int slots)
    {
        public readonly int[] Shared = new int[slots];
        public readonly int[] Exclusive = new int[slots];
        public int AllShared, AllExclusive;
    }

    readonly Dictionary<string, Claim> _claims = new(StringComparer.Ordinal);

    int UnappliedSlot => _lanes.Length;

    bool HeldElsewhere(string key, bool exclusive, int lane)
    {
        // Stopping, the lanes drain the queue whatever they hold: the database's locks still keep them apart.
        if (_stopping || !_claims.TryGetValue(key, out var c)) return false;
        return c.AllExclusive - c.Exclusive[lane] > 0 || (exclusive && c.AllShared - c.Shared[lane] > 0);
    }

    /// <summary>True when a lock of <paramref name="locks"/> not yet claimed by <paramref name="w"/> is held by another lane, or conflicts with one of a write passed over.</summary>
    bool Blocked(Pending w, RecordLocks locks, int lane, Dictionary<string, bool>? passedOver)
    {
        foreach (var (key, exclusive) in locks.Entries)
        {
            if (HasClaim(w, key, exclusive)) continue;
            if (HeldElsewhere(key, exclusive, lane)) return true;
            if (passedOver != null && passedOver.TryGetValue(key, out var x) && (x || exclusive)) return true;
        }
        return false;
    }

    static bool HasClaim(Pending w, string key, bool exclusive)
    {
        foreach (var (k, x) in w.Claimed)
            if (k == key && (x || !exclusive)) return true;
        return false;
    }

    static void PassOver(ref Dictionary<string, bool>? passedOver, RecordLocks locks)
    {
        passedOver ??= new(StringComparer.Ordinal);
        foreach (var (key, exclusive) in locks.Entries) passedOver[key] = exclusive || (passedOver.TryGetValue(key, out var x) && x);
    }

    /// <summary>Adds to <paramref name="w"/>'s claims (in <paramref name="slot"/>) every lock of <paramref name="locks"/> it does not hold yet.</summary>
    void AddClaims(Pending w, RecordLocks locks, int slot)
    {
        w.ClaimedBy = slot;
        foreach (var (key, exclusive) in locks.Entries)
        {
            if (HasClaim(w, key, exclusive)) continue;
            if (!_claims.TryGetValue(key, out var c)) _claims[key] = c = new Claim(_lanes.Length + 1);
            if (exclusive) { c.Exclusive[slot]++; c.AllExclusive++; }
            else { c.Shared[slot]++; c.AllShared++; }
            w.Claimed.Add(new(key, exclusive));
        }
    }

    /// <summary>Gives up every claim of <paramref name="w"/> (under _queueGate); the caller wakes the lanes.</summary>
    void ReleaseClaims(Pending w)
    {
        if (w.ClaimedBy < 0) return;
        foreach (var (key, exclusive) in w.Claimed)
        {
            var c = _claims[key];
            if (exclusive) { c.Exclusive[w.ClaimedBy]--; c.AllExclusive--; }
            else { c.Shared[w.ClaimedBy]--; c.AllShared--; }
            if (c.AllExclusive == 0 && c.AllShared == 0) _claims.Remove(key);
        }
        w.Claimed.Clear();
        w.ClaimedBy = -1;
    }

    /// <summary>Moves <paramref name="w"/>'s claims to another slot (a committed write that waits to join the tree).</summary>
    void MoveClaims(Pending w, int slot)
    {
        if (w.ClaimedBy < 0 || w.ClaimedBy == slot) return;
        foreach (var (key, exclusive) in w.Claimed)
        {
            var c = _claims[key];
            if (exclusive) { c.Exclusive[w.ClaimedBy]--; c.Exclusive[slot]++; }
            else { c.Shared[w.ClaimedBy]--; c.Shared[slot]++; }
        }
        w.ClaimedBy = slot;
    }

    /// <summary>
    /// Frees the records of <paramref name="writes"/> for the lanes and wakes them: writes of this instance
    /// that joined the tree (under CommitGate), or a failed batch.
    /// </summary>
    void Release(IEnumerable<Pending> writes)
    {
        lock (_queueGate)
        {
            foreach (var w in writes) ReleaseClaims(w);
            Monitor.PulseAll(_queueGate);
        }
    }

    /// <summary>
    /// Moves into <paramref name="batch"/> (under _queueGate), in their order, the waiting writes that touch
    /// nothing another lane holds, up to a batch; a write passed over holds back the later ones that touch
    /// what it touches, so the writes of one record keep their order.
    /// </summary>
    void Take(List<Pending> batch, int lane)
    {
        Dictionary<string, bool>? passedOver = null;
        int looked = 0;
        for (var n = _queue.First; n != null && batch.Count < _options.MaxBatch && looked < 4 * _options.MaxBatch; looked++)
        {
            var next = n.Next;
            var w = n.Value;
            var locks = w.Wants ??= FirstLocks(w);
            if (Blocked(w, locks, lane, passedOver)) PassOver(ref passedOver, locks);
            else
            {
                _queue.Remove(n);
                AddClaims(w, locks, lane);
                batch.Add(w);
            }
            n = next;
        }
    }

    /// <summary>What a write locks before its check ran: its record, and the records it names as read.</summary>
    static RecordLocks FirstLocks(Pending w)
    {
        var locks = new RecordLocks();
        locks.Add(RecordLocks.NodeOf(w.Path), true);
        if (w.Reads != null) foreach (var r in w.Reads) locks.Add(RecordLocks.NodeOf(r), false);
        return locks;
    }

    const string DivisionByZero = "22012";

    /// <summary>
    /// Commits one batch. The batch is checked on this instance's tree as it is; one round trip then locks
    /// what the checks read and write, makes sure no event this tree lacks changed any of it (or fails the
    /// transaction), stores the rows, takes the event numbers and commits. When an event this tree lacked
    /// did change something of it, the locks are taken again, the tree catches up (nothing it holds can
    /// change any more) and the batch is checked again and committed. A write whose check then reads
    /// something not locked goes to the next batch.
    /// </summary>
    void CommitBatch(NpgsqlConnection conn, List<Pending> batch, List<Pending> carried, int lane)
    {
        long expected;
        Node? root;
        lock (CommitGate) (expected, root) = (_seq, _root);
        BatchWrites.Record(batch.Count);
        BatchQueued.Record(Stopwatch.GetElapsedTime(batch[0].Queued).TotalMilliseconds);
        var started = Stopwatch.GetTimestamp();
        var guessed = Plan(batch, root, null, lane);
        BatchChecks.Record(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        if (guessed.Deferred.Count > 0)
        {
            // Their checks read what another lane holds: back to the front of the queue, for a later batch.
            batch.RemoveAll(guessed.Deferred.Contains);
            lock (_queueGate)
            {
                for (int i = guessed.Deferred.Count - 1; i >= 0; i--)
                {
                    ReleaseClaims(guessed.Deferred[i]);
                    _queue.AddFirst(guessed.Deferred[i]);
                }
                Monitor.PulseAll(_queueGate);
            }
            if (batch.Count == 0) return;
        }
        started = Stopwatch.GetTimestamp();
        var (keys, exclusive) = guessed.Locks.Numbers();
        using (var b = new NpgsqlBatch(conn))
        {
            b.BatchCommands.Add(Command("BEGIN;"));
            b.BatchCommands.Add(Command(RecordLocks.TakeSql, Array(keys, NpgsqlDbType.Bigint), Array(exclusive, NpgsqlDbType.Boolean)));
            var args = guessed.Locks.GuardArguments(expected);
            var types = RecordLocks.GuardTypes;
            b.BatchCommands.Add(Command(RecordLocks.GuardSql, [.. args.Select((a, i) => new NpgsqlParameter { Value = a, NpgsqlDbType = types[i] })]));
            guessed.AddTo(b);
            b.BatchCommands.Add(Command("COMMIT;"));
            AddFlush(b, guessed);
            try
            {
                var first = Execute(b);
                BatchDatabase.Record(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Finish(batch, guessed, first);
                return;
            }
            catch (PostgresException e) when (e.SqlState == DivisionByZero) { }
        }
        using (var rollback = new NpgsqlCommand("ROLLBACK;", conn)) rollback.ExecuteNonQuery();
        BatchConflicts.Add(1);

        // Another instance changed something this batch reads or writes: hold it, catch up, check again.
        long from;
        lock (CommitGate) from = _seq;
        long head;
        var missed = new List<(long Seq, string Path, string? Json)>();
        using (var begin = new NpgsqlBatch(conn))
        {
            begin.BatchCommands.Add(Command("BEGIN;"));
            begin.BatchCommands.Add(Command(RecordLocks.TakeSql, Array(keys, NpgsqlDbType.Bigint), Array(exclusive, NpgsqlDbType.Boolean)));
            begin.BatchCommands.Add(Command("SELECT seq FROM eq_head WHERE id = 1;"));
            begin.BatchCommands.Add(Command("SELECT seq, path, json FROM eq_events WHERE seq > $1 ORDER BY seq LIMIT 1000;", new NpgsqlParameter { Value = from }));
            using var r = begin.ExecuteReader();
            r.Read(); // the locks
            r.NextResult();
            r.Read();
            head = r.GetInt64(0);
            r.NextResult();
            while (r.Read()) missed.Add((r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)));
        }
        bool behind;
        lock (CommitGate)
        {
            foreach (var (seq, path, json) in missed)
                if (seq == _seq + 1 && seq <= head) ApplyEvent(seq, path, json);
            behind = _seq < head;
        }
        if (behind) CatchUp(conn, null, head);
        lock (CommitGate)
        {
            if (_seq < head) throw new InvalidOperationException($"the tree is at event {_seq} but the database at {head}");
            root = _root;
        }
        var plan = Plan(batch, root, guessed.Locks, -1);
        foreach (var w in batch)
            if (w.Locks is { } l && !guessed.Locks.Covers(l)) carried.Add(w);
        using (var b = new NpgsqlBatch(conn))
        {
            plan.AddTo(b);
            b.BatchCommands.Add(Command("COMMIT;"));
            AddFlush(b, plan);
            var first = Execute(b);
            BatchDatabase.Record(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            Finish(batch.Except(carried).ToList(), plan, first);
        }
    }

    /// <summary>After the batch's COMMIT: an empty transaction whose synchronous commit waits until the log is flushed past the batch.</summary>
    static void AddFlush(NpgsqlBatch b, BatchPlan plan)
    {
        if (plan.Accepted.Count == 0) return;
        b.BatchCommands.Add(Command("BEGIN;"));
        b.BatchCommands.Add(Command("SELECT pg_current_xact_id();"));
        b.BatchCommands.Add(Command("COMMIT;"));
    }

    /// <summary>Runs a batch and returns the first event number it took (0 when it stored no write).</summary>
    static long Execute(NpgsqlBatch b)
    {
        long first = 0;
        using var r = b.ExecuteReader();
        do
        {
            if (r.FieldCount > 0 && r.GetName(0) == "base" && r.Read()) first = r.GetInt64(0) + 1;
        } while (r.NextResult());
        return first;
    }

    /// <summary>What a batch writes: each write checked in order, the locks of all of them, and the statements for those accepted.</summary>
    sealed class BatchPlan
    {
        public readonly RecordLocks Locks = new();
        public readonly RowChanges Rows = new();
        public readonly List<Pending> Accepted = [];
        public readonly List<Pending> Deferred = [];
        public readonly List<string> Paths = [];
        public readonly List<string?> Values = [];
        public readonly List<string> Kinds = [];
        public readonly List<string?> Records = [];
        public readonly List<string> Notices = [];

        public void AddTo(NpgsqlBatch b)
        {
            if (Accepted.Count == 0) return;
            b.BatchCommands.Add(Command("SET LOCAL synchronous_commit = off;"));
            Rows.AddCommands(b);
            // The head's lock is taken here and held to the commit: numbers in commit order, and a short hold.
            b.BatchCommands.Add(Command(
                "WITH h AS (UPDATE eq_head SET seq = seq + $1 WHERE id = 1 RETURNING seq - $1 AS base), " +
                "e AS (INSERT INTO eq_events (seq, path, json, coll, rec) SELECT h.base + t.o, t.p, t.j, t.c, t.r FROM h, " +
                "unnest($2::text[], $3::text[], $4::text[], $5::text[]) WITH ORDINALITY AS t(p, j, c, r, o)), " +
                "n AS (SELECT pg_notify('" + EventsChannel + "', (h.base + t.o)::text || t.m) FROM h, unnest($6::text[]) WITH ORDINALITY AS t(m, o)) " +
                "SELECT h.base AS base, (SELECT count(*) FROM n) AS notified FROM h;",
                new NpgsqlParameter { Value = (long)Accepted.Count },
                Array(Paths.ToArray(), NpgsqlDbType.Text), Array(Values.ToArray(), NpgsqlDbType.Text),
                Array(Kinds.ToArray(), NpgsqlDbType.Text), Array(Records.ToArray(), NpgsqlDbType.Text),
                Array(Notices.ToArray(), NpgsqlDbType.Text)));
        }
    }

    /// <summary>
    /// Checks each write in order on <paramref name="root"/>, showing its check only the records it may read.
    /// With <paramref name="held"/> (the locks of the transaction), a write whose check reads more than is held is left out.
    /// With a <paramref name="lane"/>, a write whose check reads what another lane holds is deferred, and so is
    /// every later one that touches what a deferred one touches; the others claim what their checks read.
    /// </summary>
    BatchPlan Plan(List<Pending> batch, Node? root, RecordLocks? held, int lane)
    {
        var plan = new BatchPlan();
        Dictionary<string, bool>? passedOver = null;
        foreach (var w in batch)
        {
            w.Refused = null;
            w.Seq = 0;
            var refused = CheckOn(w, root);
            if (held != null && !held.Covers(w.Locks)) continue;
            if (lane >= 0)
            {
                bool defer;
                lock (_queueGate)
                {
                    defer = Blocked(w, w.Locks, lane, passedOver);
                    if (!defer) AddClaims(w, w.Locks, lane);
                }
                if (defer)
                {
                    w.Wants = w.Locks;
                    PassOver(ref passedOver, w.Locks);
                    plan.Deferred.Add(w);
                    continue;
                }
            }
            plan.Locks.AddAll(w.Locks);
            if (refused != null)
            {
                w.Refused = refused;
                continue;
            }
            var newRoot = Node.SetAt(root, w.Path, w.Value);
            if (TooLarge(w.Path, newRoot) is { } problem)
            {
                w.Refused = new RecordTooLargeException(problem);
                continue;
            }
            plan.Rows.Add(w.Path, root, newRoot);
            root = newRoot;
            plan.Accepted.Add(w);
            var pathText = string.Join('/', w.Path);
            var json = newRoot?.At(w.Path)?.Json;
            var (kind, record) = RecordLocks.EventColumns(w.Path);
            plan.Paths.Add(pathText);
            plan.Values.Add(json);
            plan.Kinds.Add(kind);
            plan.Records.Add(record);
            var notice = $"\n{pathText}\n{json ?? "null"}";
            plan.Notices.Add(Encoding.UTF8.GetByteCount(notice) <= NotifyLimitBytes ? notice : $"\n{pathText}");
        }
        return plan;
    }

    /// <summary>Runs the write's check on the part of <paramref name="root"/> it reads (grown while the check notes more) and sets its locks; what it threw, or null.</summary>
    static Exception? CheckOn(Pending w, Node? root)
    {
        var locks = new RecordLocks();
        var seen = new List<string[]>();
        void See(string[] node, bool written)
        {
            locks.Add(node, written);
            if (!seen.Any(s => IsWithin(node, s))) seen.Add(node);
        }
        See(RecordLocks.NodeOf(w.Path), true);
        if (w.Reads != null) foreach (var r in w.Reads) See(RecordLocks.NodeOf(r), false);
        w.Locks = locks;
        if (w.Check == null) return null;
        for (int pass = 0; pass < 4; pass++)
        {
            var view = Restrict(root, seen);
            var (reads, refused) = CheckReads.During(() => w.Check(view, Node.SetAt(view, w.Path, w.Value)));
            bool more = false;
            foreach (var r in reads)
            {
                var node = RecordLocks.NodeOf(r);
                if (seen.Any(s => IsWithin(node, s))) continue;
                See(node, false);
                more = true;
            }
            if (!more) return refused;
        }
        return new CloudStoreException("The write's checks kept reading more of the tree; try again.");
    }

    static bool IsWithin(string[] node, string[] outer) => outer.Length <= node.Length && CloudPath.StartsWith(node, outer);

    /// <summary>The tree with only <paramref name="nodes"/> of <paramref name="root"/> (records, kinds, or the root itself).</summary>
    static Node? Restrict(Node? root, List<string[]> nodes)
    {
        Node? view = null;
        foreach (var n in nodes)
        {
            if (n.Length == 0) return root;
            if (root?.At(n) is { } v) view = Node.SetAt(view, n, v);
        }
        return view;
    }

    /// <summary>After the commit: each accepted write joins this instance's tree in number order (now, or once the others' events before it arrived), then it is answered.</summary>
    void Finish(List<Pending> batch, BatchPlan plan, long first)
    {
        if (plan.Accepted.Count > 0) Interlocked.Increment(ref _commits);
        var done = new List<Pending>();
        lock (CommitGate)
        {
            long seq = first;
            foreach (var w in plan.Accepted) w.Seq = seq++;
            foreach (var w in plan.Accepted)
            {
                // The notification loop may have applied this instance's own events first.
                if (w.Seq <= _seq) done.Add(w);
                else if (w.Seq == _seq + 1)
                {
                    Apply(w.Seq, w.Path, w.Value);
                    done.Add(w);
                }
                else _own[w.Seq] = w;
            }
            // Another lane's writes right after these, committed first, join now too.
            while (_own.Remove(_seq + 1, out var next))
            {
                Apply(next.Seq, next.Path, next.Value);
                done.Add(next);
            }
            Volatile.Write(ref _ownWaiting, _own.Count);
            lock (_queueGate)
            {
                foreach (var w in batch)
                    if (!_own.ContainsKey(w.Seq) || w.Seq == 0) ReleaseClaims(w);
                    else MoveClaims(w, UnappliedSlot);
                foreach (var w in done) ReleaseClaims(w);
                Monitor.PulseAll(_queueGate);
            }
        }
        foreach (var w in batch)
            if (w.Refused != null) w.Tcs.TrySetException(w.Refused);
        foreach (var w in done) w.Tcs.TrySetResult();
    }

    long _lastPrune;

    int _pruning;

    void PruneEvents(NpgsqlConnection conn)
    {
        long seq;
        lock (CommitGate) seq = _seq;
        if (seq - Interlocked.Read(ref _lastPrune) < Math.Min(10_000, _options.KeepEvents) || seq <= _options.KeepEvents) return;
        // One lane prunes; the others go on writing.
        if (Interlocked.Exchange(ref _pruning, 1) != 0) return;
        try
        {
            Interlocked.Exchange(ref _lastPrune, seq);
            using var cmd = new NpgsqlCommand("DELETE FROM eq_events WHERE seq <= $1;", conn);
            cmd.Parameters.Add(new NpgsqlParameter { Value = seq - _options.KeepEvents });
            cmd.ExecuteNonQuery();
        }
        finally { Volatile.Write(ref _pruning, 0); }
    }

    /// <summary>Why the write would make a stored row (a record, or a value above record depth) too large, or null.</summary>
    string? TooLarge(string[] path, Node? newRoot)
    {
        var limit = _options.MaxRecordBytes;
        if (limit <= 0) return null;
        IEnumerable<(string Path, Node Node)> Rows()
        {
            if (path.Length >= RecordDepth)
            {
                if (newRoot?.Child(path[0])?.Child(path[1]) is { } n) yield return (path[0] + "/" + path[1], n);
            }
            else if (path.Length == 1)
            {
                if (newRoot?.Child(path[0]) is Leaf l) yield return (path[0], l);
                else if (newRoot?.Child(path[0]) is Branch b) foreach (var (k, v) in b.Children) yield return (path[0] + "/" + k, v);
            }
            else if (newRoot is Branch top)
                foreach (var (k, v) in top.Children)
                    if (v is Branch b) { foreach (var (k2, v2) in b.Children) yield return (k + "/" + k2, v2); }
                    else yield return (k, v);
        }
        foreach (var (p, n) in Rows())
        {
            var json = n.Json;
            // A UTF-8 byte is at most one UTF-16 unit, so most rows are cleared without counting.
            if (json.Length <= limit / 3) continue;
            var bytes = Encoding.UTF8.GetByteCount(json);
            if (bytes > limit) return $"The record {p} would hold {bytes} bytes; a record holds at most {limit}.";
        }
        return null;
    }

    static NpgsqlBatchCommand Command(string sql, params NpgsqlParameter[] parameters)
    {
        var c = new NpgsqlBatchCommand(sql);
        foreach (var p in parameters) c.Parameters.Add(p);
        return c;
    }

    static NpgsqlParameter Array<T>(T[] values, NpgsqlDbType element) =>
        new() { Value = values, NpgsqlDbType = NpgsqlDbType.Array | element };

    /// <summary>The rows of eq_tree a batch changes, as few statements as keep their order right.</summary>
    sealed class RowChanges
    {
        readonly List<NpgsqlBatchCommand> _done = [];
        readonly Dictionary<string, string?> _rows = new(StringComparer.Ordinal);

        public void Add(string[] path, Node? oldRoot, Node? newRoot)
        {
            // A leaf above record depth is its own row; writing below it replaces it.
            if (path.Length >= 1 && oldRoot is Leaf) _rows[""] = null;
            if (path.Length >= RecordDepth && oldRoot?.Child(path[0]) is Leaf) _rows[path[0]] = null;
            if (path.Length >= RecordDepth)
            {
                _rows[path[0] + "/" + path[1]] = newRoot?.Child(path[0])?.Child(path[1])?.Json;
            }
            else if (path.Length == 1)
            {
                Flush();
                // '0' follows '/': [p/, p0) is exactly the rows below p.
                _done.Add(Command("DELETE FROM eq_tree WHERE path = $1 OR (path >= $2 AND path < $3);",
                    new NpgsqlParameter { Value = path[0] }, new NpgsqlParameter { Value = path[0] + "/" }, new NpgsqlParameter { Value = path[0] + "0" }));
                AddRows(path[0], newRoot?.Child(path[0]));
            }
            else
            {
                Flush();
                _done.Add(Command("DELETE FROM eq_tree;"));
                if (newRoot is Leaf) _rows[""] = newRoot.Json;
                else if (newRoot is Branch b)
                    foreach (var (k, v) in b.Children) AddRows(k, v);
            }
        }

        void AddRows(string top, Node? node)
        {
            if (node is Leaf) _rows[top] = node.Json;
            else if (node is Branch b)
                foreach (var (k, v) in b.Children) _rows[top + "/" + k] = v.Json;
        }

        void Flush()
        {
            if (_rows.Count == 0) return;
            var upsertPaths = new List<string>();
            var upsertJson = new List<string>();
            var deletes = new List<string>();
            foreach (var (p, j) in _rows)
                if (j == null) deletes.Add(p);
                else { upsertPaths.Add(p); upsertJson.Add(j); }
            if (deletes.Count > 0)
                _done.Add(Command("DELETE FROM eq_tree WHERE path = ANY($1);", Array(deletes.ToArray(), NpgsqlDbType.Text)));
            if (upsertPaths.Count > 0)
                _done.Add(Command("INSERT INTO eq_tree (path, json) SELECT * FROM unnest($1::text[], $2::text[]) ON CONFLICT (path) DO UPDATE SET json = excluded.json;",
                    Array(upsertPaths.ToArray(), NpgsqlDbType.Text), Array(upsertJson.ToArray(), NpgsqlDbType.Text)));
            _rows.Clear();
        }

        public void AddCommands(NpgsqlBatch b)
        {
            Flush();
            foreach (var c in _done) b.BatchCommands.Add(c);
        }
    }

    public void Dispose()
    {
        lock (_queueGate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_queueGate);
        }
        foreach (var lane in _lanes) lane.Join();
        lock (_barrierGate)
        {
            _headStopped = true;
            Monitor.PulseAll(_barrierGate);
        }
        _head.Join(TimeSpan.FromSeconds(5));
    }
}
