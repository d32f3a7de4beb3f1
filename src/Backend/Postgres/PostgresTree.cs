using System.Text;
using Cloud;
using Cloud.Store;
using Cloud.Tree;
using Npgsql;
using NpgsqlTypes;

namespace Backend.Postgres;

public sealed class PostgresTreeOptions
{
    /// <summary>Most writes of this instance checked and committed together in one transaction.</summary>
    public int MaxBatch { get; init; } = 512;
    /// <summary>Writer lanes of this instance: batches checked and committed at the same time, each on its own connection.</summary>
    public int Writers { get; init; } = 4;
    /// <summary>Events kept in eq_events for instances that catch up and listeners that resume.</summary>
    public int KeepEvents { get; init; } = 100_000;
    /// <summary>Largest stored record in bytes of its compact JSON; 0 for no limit (as <see cref="LocalTreeOptions.MaxRecordBytes"/>).</summary>
    public int MaxRecordBytes { get; init; } = 4 << 20;
    /// <summary>Child keys kept in an index for queries (as <see cref="LocalTreeOptions.Indexes"/>).</summary>
    public IReadOnlyList<string> Indexes { get; init; } = LocalTreeOptions.DefaultIndexes;
}

/// <summary>
/// The tree of every instance in PostgreSQL. Each instance keeps the whole committed tree in memory
/// (reads need no database), follows every instance's writes through eq_events and NOTIFY, applying
/// them in event order, and commits its own writes in batches (see the writing half of this class). A
/// write's task completes only after its transaction committed, synchronously, and once this
/// instance's tree holds it.
/// </summary>
public sealed partial class PostgresTree : ICommitFeed, IReadableTree, IDisposable
{
    const int RecordDepth = 2;
    const int NotifyLimitBytes = 7900; // NOTIFY takes at most 8000 bytes
    public const string EventsChannel = "eq_events";

    readonly NpgsqlDataSource _db;
    readonly PostgresTreeOptions _options;
    readonly PostgresNotifications _notifications;
    readonly object _queueGate = new();
    readonly LinkedList<Pending> _queue = new();
    readonly Thread[] _lanes;
    readonly Thread _head;
    bool _stopping;
    Node? _root;
    long _seq;
    long _commits;
    bool _loaded;
    readonly List<ChildIndex> _indexes = [];

    /// <summary>Held while <see cref="Committed"/> runs, so a reader can take the committed root and sequence together.</summary>
    public object CommitGate { get; } = new();

    /// <summary>
    /// Raised under <see cref="CommitGate"/> once per write of any instance, in event order, on whichever
    /// thread brings it (the writer thread, the notification loop, a read catching up). Keep handlers short.
    /// </summary>
    public event Action<CommittedWrite>? Committed;

    /// <summary>Names this database in event ids, so an id resumes on every instance of it and nowhere else.</summary>
    public string StoreId { get; }

    public long CommitCount => Interlocked.Read(ref _commits);

    PostgresTree(NpgsqlDataSource db, PostgresTreeOptions options, string storeId, PostgresNotifications notifications)
    {
        _db = db;
        _options = options;
        StoreId = storeId;
        _notifications = notifications;
        foreach (var spec in options.Indexes)
        {
            var keys = CloudPath.Parse(spec);
            if (keys.Length < 1) throw new ArgumentException($"index \"{spec}\" names no child key");
            _indexes.Add(new ChildIndex(keys[..^1], keys[^1]));
        }
        _lanes = new Thread[Math.Max(1, options.Writers)];
        for (int i = 0; i < _lanes.Length; i++) _lanes[i] = new Thread(LaneLoop) { IsBackground = true, Name = $"postgres-tree-writer-{i}" };
        _lanesRunning = _lanes.Length;
        _head = new Thread(HeadLoop) { IsBackground = true, Name = "postgres-tree-head" };
    }

    /// <summary>Sets up the tables when missing, loads the tree and starts following the other instances.</summary>
    /// <exception cref="CloudStoreException">PostgreSQL cannot be reached or used.</exception>
    public static PostgresTree Open(NpgsqlDataSource db, string storeId, PostgresNotifications notifications, PostgresTreeOptions? options = null)
    {
        var tree = new PostgresTree(db, options ?? new PostgresTreeOptions(), storeId, notifications);
        notifications.On(EventsChannel, tree.OnNotification);
        notifications.Resync += tree.CatchUpFromTable;
        notifications.Connected += tree.CheckStillTheSame;
        try { tree.Reload(); }
        catch (NpgsqlException e) { throw new CloudStoreException($"The tree cannot be read from PostgreSQL: {e.Message}", e); }
        for (int i = 0; i < tree._lanes.Length; i++) tree._lanes[i].Start(i);
        tree._head.Start();
        return tree;
    }

    // ---- reading -----------------------------------------------------------------------------

    public Node? Read(IReadOnlyList<string> path, bool committed = true) => Volatile.Read(ref _root)?.At(path);

    public (Node? Root, long Sequence) CommittedState
    {
        get { lock (CommitGate) return (_root, _seq); }
    }

    /// <summary>The children of the node at <paramref name="path"/> that <paramref name="query"/> admits, through an index when one covers its key.</summary>
    public Node? Query(string[] path, TreeQuery query)
    {
        lock (CommitGate)
        {
            var node = _root?.At(path);
            if (node is not Branch b) return null;
            foreach (var index in _indexes)
            {
                if (index.ChildKey != query.OrderBy || path.Length != index.Parent.Length || !CloudPath.StartsWith(path, index.Parent)) continue;
                return query.Build(index.Keys(query).Select(k => (k, b.Children[k])));
            }
            return query.Scan(node);
        }
    }

    // ---- reading what other instances acknowledged ---------------------------------------------------

    readonly object _barrierGate = new();
    readonly SemaphoreSlim _catchUpGate = new(1, 1);
    TaskCompletionSource<long>? _nextHead;

    /// <summary>
    /// Completes once this instance has every write acknowledged (by any instance) before the call: it
    /// asks the database for its head and waits until this tree has caught up with it. Reads that
    /// arrive together share one question, asked after all of them arrived, so a burst of reads costs
    /// one round trip; a read is never answered from a question asked before it came.
    /// </summary>
    public async ValueTask ReadBarrierAsync(CancellationToken ct)
    {
        var head = await HeadAfterNow().WaitAsync(ct).ConfigureAwait(false);
        HeadWait wait;
        lock (CommitGate)
        {
            if (_seq >= head) return;
            if (!_waiters.TryGetValue(head, out wait!)) _waiters.Add(head, wait = new HeadWait());
        }
        // What is missing is usually on its way by NOTIFY: wait a little for it before asking the table.
        var arrived = wait.Arrived.Task;
        if (await Task.WhenAny(arrived, wait.Expired).ConfigureAwait(false) == arrived) return;
        ct.ThrowIfCancellationRequested();
        await _catchUpGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            lock (CommitGate) if (_seq >= head) return;
            await Task.Run(CatchUpFromTable, ct).ConfigureAwait(false);
        }
        finally { _catchUpGate.Release(); }
    }

    /// <summary>How long a read behind the database's head waits for the missing events to arrive by NOTIFY before it reads them from the table.</summary>
    static readonly TimeSpan NotifyWait = TimeSpan.FromMilliseconds(10);

    /// <summary>The reads waiting for this tree to reach one number: those of one question share it, and its time to wait for NOTIFY.</summary>
    sealed class HeadWait
    {
        public readonly TaskCompletionSource Arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly Task Expired = Task.Delay(NotifyWait);
    }

    // Reads waiting for this tree to reach a number, by the number (under CommitGate): an applied event
    // releases the lowest ones and looks no further.
    readonly SortedList<long, HeadWait> _waiters = [];

    // Under CommitGate, after _seq moved.
    void ReleaseWaiters()
    {
        while (_waiters.Count > 0 && _waiters.Keys[0] <= _seq)
        {
            _waiters.Values[0].Arrived.TrySetResult();
            _waiters.RemoveAt(0);
        }
    }

    Task<long> HeadAfterNow()
    {
        lock (_barrierGate)
        {
            // A question already on its way may have been asked before this read came: join the next one.
            _nextHead ??= new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            var mine = _nextHead.Task;
            if (_headStopped) mine = Task.FromException<long>(new CloudStoreException("The cloud store is closed."));
            else Monitor.Pulse(_barrierGate);
            return mine;
        }
    }

    bool _headStopped;

    /// <summary>
    /// The thread that asks the database for its head: it takes the question the reads that came meanwhile
    /// wait for, asks it on a connection it keeps, and answers them; one question at a time, none queued
    /// behind the requests waiting for the thread pool.
    /// </summary>
    void HeadLoop()
    {
        NpgsqlConnection? conn = null;
        NpgsqlCommand? cmd = null;
        while (true)
        {
            TaskCompletionSource<long> answering;
            lock (_barrierGate)
            {
                while (_nextHead == null && !_headStopped) Monitor.Wait(_barrierGate);
                if (_headStopped)
                {
                    _nextHead?.TrySetException(new CloudStoreException("The cloud store is closed."));
                    _nextHead = null;
                    break;
                }
                answering = _nextHead!;
                _nextHead = null;
            }
            try
            {
                if (conn == null)
                {
                    conn = _db.OpenConnection();
                    cmd = new NpgsqlCommand("SELECT seq FROM eq_head WHERE id = 1;", conn);
                    cmd.Prepare();
                }
                answering.TrySetResult((long)cmd!.ExecuteScalar()!);
            }
            catch (Exception e)
            {
                cmd?.Dispose();
                conn?.Dispose();
                (cmd, conn) = (null, null);
                answering.TrySetException(new CloudStoreException("PostgreSQL could not be asked for the latest writes: " + e.Message, e));
            }
        }
        cmd?.Dispose();
        conn?.Dispose();
    }

    // ---- following the database ----------------------------------------------------------------

    /// <summary>Replaces the tree by the database's, as one change of the root (at start, and when the events to catch up with were pruned).</summary>
    void Reload(bool force = false)
    {
        // One snapshot: the head and the rows as of the same moment.
        using var conn = _db.OpenConnection();
        using var t = conn.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        {
            long head;
            using (var cmd = new NpgsqlCommand("SELECT seq FROM eq_head WHERE id = 1;", conn, t)) head = (long)cmd.ExecuteScalar()!;
            Node? root = null;
            using (var cmd = new NpgsqlCommand("SELECT path, json FROM eq_tree ORDER BY length(path);", conn, t))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                {
                    var path = r.GetString(0);
                    var keys = path.Length == 0 ? [] : CloudPath.Parse(path);
                    var text = r.GetString(1);
                    var node = Node.Parse(text, CloudPath.MaxDepth - keys.Length);
                    // The row holds the node's own compact text: the first root read costs no more than later ones.
                    node?.KeepJson(text);
                    root = Node.SetAt(root, keys, node);
                }
            t.Commit();
            lock (CommitGate)
            {
                if (head <= _seq && _loaded && !force) return;
                _loaded = true;
                var old = _root;
                _root = root;
                _seq = head;
                _lastPath = null;
                _lastValue = null;
                foreach (var index in _indexes) index.Rebuild(root?.At(index.Parent));
                Raise(new CommittedWrite(head, [], old, root));
                ReleaseWaiters();
                // This instance's writes up to the head are in the tree now.
                var joined = new List<Pending>();
                foreach (var seq in _own.Keys.Where(k => k <= head).ToList())
                {
                    _own.Remove(seq, out var w);
                    joined.Add(w!);
                }
                Release(joined);
                foreach (var w in joined) w.Tcs.TrySetResult();
                Volatile.Write(ref _ownWaiting, _own.Count);
            }
        }
    }

    int _connections;

    /// <summary>
    /// After the notification connection came back (PostgreSQL may have restarted): a batch whose flush
    /// had not completed when the server stopped is lost, though its events may have reached this tree
    /// (its writers were not answered). When the database's head is behind this tree, or its event at this
    /// tree's number is not the one this tree applied last, the whole tree is read again.
    /// </summary>
    void CheckStillTheSame()
    {
        if (Interlocked.Increment(ref _connections) == 1) return;
        long seq;
        string? path, json;
        lock (CommitGate) (seq, path, json) = (_seq, _lastPath, _lastPath == null ? null : _lastValue?.Json);
        using var conn = _db.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT h.seq, e.path, e.json FROM eq_head h LEFT JOIN eq_events e ON e.seq = $1 WHERE h.id = 1;", conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = seq });
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return;
        var head = r.GetInt64(0);
        bool differs = head < seq || (path != null && !r.IsDBNull(1) && (r.GetString(1) != path || (r.IsDBNull(2) ? null : r.GetString(2)) != json));
        r.Close();
        if (!differs) return;
        CloudLog.Error($"The database lost writes this instance had applied (its head is {head}, this tree's {seq}); reading the whole tree again.");
        Reload(force: true);
    }

    // Payload: "seq\npath\njson", or "seq\npath" when the value is too large for NOTIFY.
    void OnNotification(string payload)
    {
        var a = payload.IndexOf('\n');
        if (a < 0 || !long.TryParse(payload.AsSpan(0, a), out var seq)) return;
        var b = payload.IndexOf('\n', a + 1);
        lock (CommitGate)
        {
            if (seq <= _seq) return;
            if (seq == _seq + 1 && (b > 0 || _own.ContainsKey(seq)))
            {
                ApplyEvent(seq, b > 0 ? payload[(a + 1)..b] : payload[(a + 1)..], b > 0 ? payload[(b + 1)..] : null);
                return;
            }
        }
        CatchUpFromTable();
    }

    /// <summary>Applies the events this instance has not seen yet, from the table.</summary>
    void CatchUpFromTable()
    {
        using var conn = _db.OpenConnection();
        CatchUp(conn, null, long.MaxValue);
    }

    void CatchUp(NpgsqlConnection conn, NpgsqlTransaction? tx, long upTo)
    {
        const int Page = 5000;
        while (true)
        {
            long from;
            lock (CommitGate) from = _seq;
            if (from >= upTo) return;
            var rows = new List<(long Seq, string Path, string? Json)>();
            long head = 0;
            // One statement, one snapshot: the head and the events after ours as of the same moment.
            using (var cmd = new NpgsqlCommand(
                "SELECT h.seq, e.seq, e.path, e.json FROM eq_head h LEFT JOIN LATERAL " +
                "(SELECT seq, path, json FROM eq_events WHERE seq > $1 AND seq <= $2 ORDER BY seq LIMIT " + Page + ") e ON true WHERE h.id = 1;", conn, tx))
            {
                cmd.Parameters.Add(new NpgsqlParameter { Value = from });
                cmd.Parameters.Add(new NpgsqlParameter { Value = upTo });
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    head = r.GetInt64(0);
                    if (!r.IsDBNull(1)) rows.Add((r.GetInt64(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
                }
            }
            bool pruned;
            if (rows.Count == 0)
            {
                // Nothing after ours as of that moment: current, unless the head is past us (what followed was pruned).
                pruned = Math.Min(head, upTo) > from;
            }
            else
            {
                lock (CommitGate)
                {
                    pruned = rows[0].Seq > _seq + 1;
                    if (!pruned)
                        foreach (var (seq, path, json) in rows)
                            if (seq == _seq + 1) ApplyEvent(seq, path, json);
                }
            }
            if (pruned)
            {
                // The events right after ours are gone: take the whole tree instead.
                Reload();
                return;
            }
            if (rows.Count < Page) return;
        }
    }

    // Under CommitGate, for seq == _seq + 1: an event read from a notification or the table (json null: removal).
    void ApplyEvent(long seq, string pathText, string? json)
    {
        if (_own.Remove(seq, out var mine))
        {
            // This instance's own write, waiting for the events before it: its value is at hand.
            Apply(seq, mine.Path, mine.Value);
            Volatile.Write(ref _ownWaiting, _own.Count);
            Release([mine]);
            mine.Tcs.TrySetResult();
            return;
        }
        var path = pathText.Length == 0 ? [] : pathText.Split('/');
        var value = Node.Parse(json ?? "null", CloudPath.MaxDepth - path.Length);
        // The event holds the value's own compact text (as the writing instance made it): the listeners'
        // events and later checks use it as it is instead of writing the value out again.
        if (json != null) value?.KeepJson(json);
        Apply(seq, path, value);
    }

    // The last event applied (null after a load of the whole tree), for the check after a reconnection.
    string? _lastPath;
    Node? _lastValue;

    // Under CommitGate, for seq == _seq + 1.
    void Apply(long seq, string[] path, Node? value)
    {
        var old = _root;
        var root = Node.SetAt(old, path, value);
        _root = root;
        _seq = seq;
        _lastPath = string.Join('/', path);
        _lastValue = root?.At(path);
        foreach (var index in _indexes) index.Apply(path, root);
        Raise(new CommittedWrite(seq, path, old, root));
        ReleaseWaiters();
    }

    void Raise(CommittedWrite w)
    {
        try { Committed?.Invoke(w); }
        catch (Exception e) { CloudLog.Error("A commit observer failed: " + e.Message); }
    }

}
