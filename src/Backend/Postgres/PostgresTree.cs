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
    /// <summary>Events kept in eq_events for instances that catch up and listeners that resume.</summary>
    public int KeepEvents { get; init; } = 100_000;
    /// <summary>Largest stored record in bytes of its compact JSON; 0 for no limit (as <see cref="LocalTreeOptions.MaxRecordBytes"/>).</summary>
    public int MaxRecordBytes { get; init; } = 4 << 20;
    /// <summary>Child keys kept in an index for queries (as <see cref="LocalTreeOptions.Indexes"/>).</summary>
    public IReadOnlyList<string> Indexes { get; init; } = LocalTreeOptions.DefaultIndexes;
}

/// <summary>
/// The tree of every instance in PostgreSQL. Each instance keeps the whole committed tree in memory
/// (reads need no database), follows the other instances' writes through eq_events and NOTIFY, and
/// commits its own writes from one writer thread that takes every write waiting at that moment into one
/// transaction (group commit). That transaction first locks the eq_head row: the writes of all
/// instances are checked against the latest committed tree and numbered one transaction at a time, so
/// a rule or a compare-and-set that passes here cannot be undone by another instance's write, and
/// event numbers are gap-free and in commit order (a PostgreSQL sequence is neither: a later number can
/// commit first). A write's task completes only after its transaction committed, synchronously.
/// </summary>
public sealed class PostgresTree : ICommitFeed, IReadableTree, IDisposable
{
    const int RecordDepth = 2;
    const int NotifyLimitBytes = 7900; // NOTIFY takes at most 8000 bytes
    public const string EventsChannel = "eq_events";

    readonly NpgsqlDataSource _db;
    readonly PostgresTreeOptions _options;
    readonly PostgresNotifications _notifications;
    readonly object _queueGate = new();
    readonly Queue<Pending> _queue = new();
    readonly Thread _writer;
    bool _stopping;
    Node? _root;
    long _seq;
    long _commits;
    long _lastPrune;
    bool _loaded;
    readonly List<ChildIndex> _indexes = [];

    /// <summary>Held while <see cref="Committed"/> runs, so a reader can take the committed root and sequence together.</summary>
    public object CommitGate { get; } = new();

    /// <summary>
    /// Raised under <see cref="CommitGate"/> once per write of any instance, in event order: on the writer
    /// thread for this instance's writes, on the notification loop for the others'. Keep handlers short.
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
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "postgres-tree-writer" };
    }

    /// <summary>Sets up the tables when missing, loads the tree and starts following the other instances.</summary>
    /// <exception cref="CloudStoreException">PostgreSQL cannot be reached or used.</exception>
    public static PostgresTree Open(NpgsqlDataSource db, string storeId, PostgresNotifications notifications, PostgresTreeOptions? options = null)
    {
        var tree = new PostgresTree(db, options ?? new PostgresTreeOptions(), storeId, notifications);
        notifications.On(EventsChannel, tree.OnNotification);
        notifications.Resync += tree.CatchUpFromTable;
        try { tree.Reload(); }
        catch (NpgsqlException e) { throw new CloudStoreException($"The tree cannot be read from PostgreSQL: {e.Message}", e); }
        tree._writer.Start();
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
    bool _headQueryRunning;

    /// <summary>
    /// Completes once this instance has every write acknowledged (by any instance) before the call: it
    /// asks the database for its head and waits until this tree has caught up with it. Reads that
    /// arrive together share one question, asked after all of them arrived, so a burst of reads costs
    /// one round trip; a read is never answered from a question asked before it came.
    /// </summary>
    public async ValueTask ReadBarrierAsync(CancellationToken ct)
    {
        var head = await HeadAfterNow().WaitAsync(ct).ConfigureAwait(false);
        lock (CommitGate) if (_seq >= head) return;
        await _catchUpGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            lock (CommitGate) if (_seq >= head) return;
            await Task.Run(CatchUpFromTable, ct).ConfigureAwait(false);
        }
        finally { _catchUpGate.Release(); }
    }

    Task<long> HeadAfterNow()
    {
        lock (_barrierGate)
        {
            // A question already on its way may have been asked before this read came: join the next one.
            _nextHead ??= new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            var mine = _nextHead.Task;
            if (!_headQueryRunning) StartHeadQuery();
            return mine;
        }
    }

    // Under _barrierGate.
    void StartHeadQuery()
    {
        var answering = _nextHead!;
        _nextHead = null;
        _headQueryRunning = true;
        _ = Task.Run(async () =>
        {
            try
            {
                await using var conn = await _db.OpenConnectionAsync().ConfigureAwait(false);
                await using var cmd = new NpgsqlCommand("SELECT seq FROM eq_head WHERE id = 1;", conn);
                answering.TrySetResult((long)(await cmd.ExecuteScalarAsync().ConfigureAwait(false))!);
            }
            catch (Exception e) { answering.TrySetException(new CloudStoreException("PostgreSQL could not be asked for the latest writes: " + e.Message, e)); }
            finally
            {
                lock (_barrierGate)
                {
                    _headQueryRunning = false;
                    if (_nextHead != null) StartHeadQuery();
                }
            }
        });
    }

    // ---- following the database ----------------------------------------------------------------

    /// <summary>Replaces the tree by the database's, as one change of the root (at start, and when the events to catch up with were pruned).</summary>
    void Reload(NpgsqlConnection? inLock = null, NpgsqlTransaction? tx = null)
    {
        NpgsqlConnection? own = null;
        NpgsqlTransaction? ownTx = null;
        if (inLock == null)
        {
            own = _db.OpenConnection();
            ownTx = own.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        }
        try
        {
            var conn = inLock ?? own!;
            var t = tx ?? ownTx!;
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
            ownTx?.Commit();
            lock (CommitGate)
            {
                if (head <= _seq && _loaded) return;
                _loaded = true;
                var old = _root;
                _root = root;
                _seq = head;
                foreach (var index in _indexes) index.Rebuild(root?.At(index.Parent));
                Raise(new CommittedWrite(head, [], old, root));
            }
        }
        finally { own?.Dispose(); }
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
            if (seq == _seq + 1 && b > 0)
            {
                Apply(seq, payload[(a + 1)..b], payload[(b + 1)..]);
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
                            if (seq == _seq + 1) Apply(seq, path, json ?? "null");
                }
            }
            if (pruned)
            {
                // The events right after ours are gone: take the whole tree instead.
                Reload(tx == null ? null : conn, tx);
                return;
            }
            if (rows.Count < Page) return;
        }
    }

    // Under CommitGate, for seq == _seq + 1.
    void Apply(long seq, string pathText, string json)
    {
        var path = pathText.Length == 0 ? [] : pathText.Split('/');
        var value = Node.Parse(json, CloudPath.MaxDepth - path.Length);
        var old = _root;
        var root = Node.SetAt(old, path, value);
        _root = root;
        _seq = seq;
        foreach (var index in _indexes) index.Apply(path, root);
        Raise(new CommittedWrite(seq, path, old, root));
    }

    void Raise(CommittedWrite w)
    {
        try { Committed?.Invoke(w); }
        catch (Exception e) { CloudLog.Error("A commit observer failed: " + e.Message); }
    }

    // ---- writing -----------------------------------------------------------------------------

    sealed class Pending(string[] path, Node? value, Action<Node?, Node?>? check)
    {
        public readonly string[] Path = path;
        public readonly Node? Value = value;
        public readonly Action<Node?, Node?>? Check = check;
        public readonly TaskCompletionSource Tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Exception? Refused;
        public long Seq;
        public Node? OldRoot, NewRoot;
    }

    /// <summary>
    /// Writes <paramref name="value"/> at <paramref name="path"/> (null removes). <paramref name="check"/> sees the
    /// latest committed tree of all instances before and after and may throw to refuse the write, which then changes nothing.
    /// It may run twice (when another instance wrote in between, the batch is checked again on the newer tree); only its last outcome counts.
    /// </summary>
    public Task WriteAsync(string[] path, Node? value, Action<Node?, Node?>? check = null)
    {
        var w = new Pending(path, value, check);
        lock (_queueGate)
        {
            if (_stopping) w.Tcs.SetException(new CloudStoreException("The cloud store is closed."));
            else
            {
                _queue.Enqueue(w);
                Monitor.Pulse(_queueGate);
            }
        }
        return w.Tcs.Task;
    }

    void WriterLoop()
    {
        NpgsqlConnection? conn = null;
        var batch = new List<Pending>();
        while (true)
        {
            batch.Clear();
            lock (_queueGate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_queueGate);
                if (_queue.Count == 0) break;
                while (_queue.Count > 0 && batch.Count < _options.MaxBatch) batch.Add(_queue.Dequeue());
            }
            try
            {
                conn ??= _db.OpenConnection();
                CommitBatch(conn, batch);
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException or FormatException)
            {
                CloudLog.Error($"Writing to PostgreSQL failed: {e.Message}");
                conn?.Dispose();
                conn = null;
                var error = new CloudStoreException($"The write could not be saved: {e.Message}", e);
                foreach (var w in batch)
                    if (w.Refused != null) w.Tcs.TrySetException(w.Refused);
                    else w.Tcs.TrySetException(error);
            }
        }
        conn?.Dispose();
    }

    bool _lastWasStale;

    // Fails a guessed batch inside PostgreSQL when the head moved: division by zero aborts the transaction.
    const string Guard = "SELECT 1 / (CASE WHEN seq = $1 THEN 1 ELSE 0 END) FROM eq_head WHERE id = 1 FOR UPDATE;";
    const string DivisionByZero = "22012";

    /// <summary>
    /// Commits one batch. Most of the time this instance already has every committed write, so the batch
    /// is checked against its tree and sent in one round trip whose first statement locks the head and
    /// fails the transaction if the head moved. When it did (another instance wrote), or the last batch
    /// found it so, the head is locked first, the missing writes are applied, and the batch is checked
    /// again and committed.
    /// </summary>
    void CommitBatch(NpgsqlConnection conn, List<Pending> batch)
    {
        if (!_lastWasStale)
        {
            long expected;
            Node? root;
            lock (CommitGate) (expected, root) = (_seq, _root);
            var guessed = Plan(batch, expected, root);
            using var b = new NpgsqlBatch(conn);
            b.BatchCommands.Add(Command("BEGIN;"));
            b.BatchCommands.Add(Command(Guard, new NpgsqlParameter { Value = expected }));
            guessed.AddTo(b);
            b.BatchCommands.Add(Command("COMMIT;"));
            try
            {
                b.ExecuteNonQuery();
                Finish(batch, guessed);
                return;
            }
            catch (PostgresException e) when (e.SqlState == DivisionByZero)
            {
                using var rollback = new NpgsqlCommand("ROLLBACK;", conn);
                rollback.ExecuteNonQuery();
            }
        }

        {
            // The lock, then (in the same round trip, once the lock is held) what others wrote since ours.
            long from;
            lock (CommitGate) from = _seq;
            long head;
            var missed = new List<(long Seq, string Path, string? Json)>();
            using (var begin = new NpgsqlBatch(conn))
            {
                begin.BatchCommands.Add(Command("BEGIN;"));
                begin.BatchCommands.Add(Command("SELECT seq FROM eq_head WHERE id = 1 FOR UPDATE;"));
                begin.BatchCommands.Add(Command("SELECT seq, path, json FROM eq_events WHERE seq > $1 ORDER BY seq LIMIT 1000;", new NpgsqlParameter { Value = from }));
                using var r = begin.ExecuteReader();
                r.Read();
                head = r.GetInt64(0);
                r.NextResult();
                while (r.Read()) missed.Add((r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)));
            }
            // With the lock held nobody else commits: bring this instance's tree to the head first.
            bool behind;
            lock (CommitGate)
            {
                foreach (var (seq, path, json) in missed)
                    if (seq == _seq + 1 && seq <= head) Apply(seq, path, json ?? "null");
                behind = _seq != head;
            }
            _lastWasStale = from != head;
            if (behind) CatchUp(conn, null, head);
            Node? root;
            lock (CommitGate)
            {
                if (_seq != head) throw new InvalidOperationException($"the tree is at event {_seq} but the database at {head}");
                root = _root;
            }
            var plan = Plan(batch, head, root);
            using var b = new NpgsqlBatch(conn);
            plan.AddTo(b);
            b.BatchCommands.Add(Command("COMMIT;"));
            b.ExecuteNonQuery();
            Finish(batch, plan);
        }
    }

    /// <summary>What a batch writes: each write checked in order on the tree at <paramref name="head"/>, and the statements for those accepted.</summary>
    sealed class BatchPlan
    {
        public readonly RowChanges Rows = new();
        public readonly List<long> Seqs = [];
        public readonly List<string> Paths = [];
        public readonly List<string?> Values = [];
        public readonly List<string> Notices = [];
        public long Last;
        public long PruneUpTo;

        public void AddTo(NpgsqlBatch b)
        {
            if (Seqs.Count == 0) return;
            Rows.AddCommands(b);
            b.BatchCommands.Add(Command("INSERT INTO eq_events (seq, path, json) SELECT * FROM unnest($1::bigint[], $2::text[], $3::text[]);",
                Array(Seqs.ToArray(), NpgsqlDbType.Bigint), Array(Paths.ToArray(), NpgsqlDbType.Text), Array(Values.ToArray(), NpgsqlDbType.Text)));
            b.BatchCommands.Add(Command("SELECT count(pg_notify('" + EventsChannel + "', n)) FROM unnest($1::text[]) AS n;", Array(Notices.ToArray(), NpgsqlDbType.Text)));
            b.BatchCommands.Add(Command("UPDATE eq_head SET seq = $1 WHERE id = 1;", new NpgsqlParameter { Value = Last }));
            if (PruneUpTo > 0) b.BatchCommands.Add(Command("DELETE FROM eq_events WHERE seq <= $1;", new NpgsqlParameter { Value = PruneUpTo }));
        }
    }

    BatchPlan Plan(List<Pending> batch, long head, Node? root)
    {
        var plan = new BatchPlan();
        long seq = head;
        foreach (var w in batch)
        {
            w.Refused = null;
            w.Seq = 0;
            w.OldRoot = w.NewRoot = null;
            var newRoot = Node.SetAt(root, w.Path, w.Value);
            if (w.Check != null)
            {
                try { w.Check(root, newRoot); }
                catch (Exception e)
                {
                    w.Refused = e;
                    continue;
                }
            }
            if (TooLarge(w.Path, newRoot) is { } problem)
            {
                w.Refused = new RecordTooLargeException(problem);
                continue;
            }
            plan.Rows.Add(w.Path, root, newRoot);
            w.Seq = ++seq;
            w.OldRoot = root;
            w.NewRoot = newRoot;
            root = newRoot;
            var pathText = string.Join('/', w.Path);
            var json = newRoot?.At(w.Path)?.Json;
            plan.Seqs.Add(seq);
            plan.Paths.Add(pathText);
            plan.Values.Add(json);
            var notice = $"{seq}\n{pathText}\n{json ?? "null"}";
            plan.Notices.Add(Encoding.UTF8.GetByteCount(notice) <= NotifyLimitBytes ? notice : $"{seq}\n{pathText}");
        }
        plan.Last = seq;
        if (seq - _lastPrune >= Math.Min(10_000, _options.KeepEvents) && seq > _options.KeepEvents) plan.PruneUpTo = seq - _options.KeepEvents;
        return plan;
    }

    /// <summary>After the commit: the accepted writes become this instance's tree and go to the listeners, then every write is answered.</summary>
    void Finish(List<Pending> batch, BatchPlan plan)
    {
        if (plan.Seqs.Count > 0) Interlocked.Increment(ref _commits);
        if (plan.PruneUpTo > 0) _lastPrune = plan.Last;
        lock (CommitGate)
        {
            foreach (var w in batch)
            {
                // The notification loop may have applied this instance's own events first.
                if (w.Refused != null || w.Seq != _seq + 1) continue;
                _root = w.NewRoot;
                _seq = w.Seq;
                foreach (var index in _indexes) index.Apply(w.Path, w.NewRoot);
                Raise(new CommittedWrite(w.Seq, w.Path, w.OldRoot, w.NewRoot));
            }
        }
        foreach (var w in batch)
        {
            if (w.Refused != null) w.Tcs.TrySetException(w.Refused);
            else w.Tcs.TrySetResult();
            w.OldRoot = w.NewRoot = null;
        }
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
        _writer.Join();
    }
}
