using System.Globalization;
using Cloud.Tree;
using Microsoft.Data.Sqlite;

namespace Cloud.Store;

public sealed class LocalTreeOptions
{
    /// <summary>Full sync on every commit (survives power loss); off means WAL with normal sync (survives a killed process).</summary>
    public bool Durable { get; init; } = true;
    /// <summary>Most writes committed together in one transaction.</summary>
    public int MaxBatch { get; init; } = 512;
    /// <summary>Largest stored record ("pairs/&lt;id&gt;", or a value above record depth), in bytes of its compact JSON; 0 for no limit.</summary>
    public int MaxRecordBytes { get; init; } = 4 << 20;
    /// <summary>Child keys kept in an index for queries, each as "node/childKey" (e.g. "pairs/pilotId"); other queries look at every child.</summary>
    public IReadOnlyList<string> Indexes { get; init; } = DefaultIndexes;

    /// <summary>The keys the app queries: the pairs and invites that name a player as pilot or co-pilot.</summary>
    public static readonly IReadOnlyList<string> DefaultIndexes = ["pairs/pilotId", "pairs/coPilotId", "invites/pilotId", "invites/coPilotId", "invites/refusedPlayers"];
}

/// <summary>A write would make a record larger than the store's limit; nothing was changed.</summary>
public sealed class RecordTooLargeException(string message) : CloudException(message);

/// <summary>One write, once committed, in commit order.</summary>
public sealed record CommittedWrite(long Sequence, string[] Path, Node? OldRoot, Node? NewRoot);

/// <summary>
/// The whole tree in memory over a SQLite file in WAL mode. Each record at depth two ("pairs/&lt;id&gt;")
/// is one row holding its compact JSON, so a record write touches one row and a read of the root needs
/// no disk at all. Writes are applied in call order and committed by one writer thread that takes every
/// write waiting at that moment into one transaction (group commit); a write's task completes only after
/// its transaction is durable.
/// </summary>
public sealed class LocalTree : ICommitFeed, IReadableTree, IDisposable
{
    const int SchemaVersion = 1;
    const int RecordDepth = 2;

    readonly string _file;
    readonly LocalTreeOptions _options;
    readonly FileStream _lock;
    readonly SqliteConnection _conn;
    readonly object _applyGate = new();
    readonly object _queueGate = new();
    readonly Queue<Pending> _queue = new();
    readonly Thread _writer;
    bool _stopping;
    readonly List<ChildIndex> _indexes = [];
    Node? _applied;
    Node? _committed;
    long _sequence;

    /// <summary>Held while <see cref="Committed"/> runs, so a reader can take the committed root and sequence together.</summary>
    public object CommitGate { get; } = new();

    /// <summary>Raised on the writer thread, under <see cref="CommitGate"/>, once per write in commit order. Keep handlers short.</summary>
    public event Action<CommittedWrite>? Committed;

    /// <summary>Set when the data file was unreadable and was moved aside at open: the new name of the old file.</summary>
    public string? MovedAsideFile { get; }

    public string FilePath => _file;

    /// <summary>Transactions committed so far; with group commit, fewer than the writes.</summary>
    public long CommitCount => Interlocked.Read(ref _commits);
    long _commits;

    LocalTree(string file, LocalTreeOptions options, FileStream lockFile, SqliteConnection conn, Node? root, string? movedAside)
    {
        _file = file;
        _options = options;
        _lock = lockFile;
        _conn = conn;
        _applied = _committed = root;
        MovedAsideFile = movedAside;
        foreach (var spec in options.Indexes)
        {
            var keys = CloudPath.Parse(spec);
            if (keys.Length < 1) throw new ArgumentException($"index \"{spec}\" names no child key");
            var index = new ChildIndex(keys[..^1], keys[^1]);
            index.Rebuild(root?.At(index.Parent));
            _indexes.Add(index);
        }
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "cloud-store-writer" };
        _writer.Start();
    }

    /// <summary>
    /// Opens (or creates) the store. A file that is not a readable database of this store is moved aside
    /// (renamed with a time stamp), reported in the log and in <see cref="MovedAsideFile"/>, and a new one is started.
    /// </summary>
    /// <exception cref="CloudStoreException">the file cannot be opened for another reason (in use, no permission, newer format).</exception>
    public static LocalTree Open(string file, LocalTreeOptions? options = null)
    {
        options ??= new LocalTreeOptions();
        file = System.IO.Path.GetFullPath(file);
        var dir = System.IO.Path.GetDirectoryName(file)!;
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) { throw new CloudStoreException($"Cannot create the data folder {dir}: {e.Message}", e); }

        FileStream lockFile;
        try { lockFile = new FileStream(file + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException e) { throw new CloudStoreException($"The data file {file} is in use by another process.", e); }
        catch (UnauthorizedAccessException e) { throw new CloudStoreException($"No permission to use the data folder {dir}.", e); }

        try
        {
            string? movedAside = null;
            SqliteConnection conn;
            Node? root;
            try
            {
                (conn, root) = OpenAndLoad(file, options);
            }
            catch (CorruptStoreException e)
            {
                movedAside = MoveAside(file);
                CloudLog.Error($"The cloud data file {file} is unreadable ({e.Message}); it was moved aside to {movedAside} and a new, empty one was started.");
                (conn, root) = OpenAndLoad(file, options);
            }
            return new LocalTree(file, options, lockFile, conn, root, movedAside);
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    sealed class CorruptStoreException(string message, Exception? inner = null) : Exception(message, inner);

    static (SqliteConnection, Node?) OpenAndLoad(string file, LocalTreeOptions options)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout = 5000;");
            // Look before changing anything: a file of another program or a newer format is left as it is.
            var version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new CloudStoreException($"The data file {file} was written by a newer version (format {version}); it is left untouched.");
            if (version == 0)
            {
                var tables = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name <> 'tree';"), CultureInfo.InvariantCulture);
                if (tables > 0) throw new CloudStoreException($"The file {file} is a database of something else; it is left untouched.");
            }
            var check = Scalar(conn, "PRAGMA quick_check;")?.ToString();
            if (!string.Equals(check, "ok", StringComparison.Ordinal)) throw new CorruptStoreException("integrity check: " + check);

            var mode = Scalar(conn, "PRAGMA journal_mode = WAL;")?.ToString();
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new CloudStoreException($"The data file {file} cannot be switched to write-ahead logging (mode {mode}).");
            Exec(conn, options.Durable ? "PRAGMA synchronous = FULL;" : "PRAGMA synchronous = NORMAL;");
            if (version == 0)
            {
                Exec(conn, "CREATE TABLE IF NOT EXISTS tree (path TEXT PRIMARY KEY NOT NULL, json TEXT NOT NULL) WITHOUT ROWID;");
                Exec(conn, $"PRAGMA user_version = {SchemaVersion};");
            }

            Node? root = null;
            using (var cmd = conn.CreateCommand())
            {
                // Shallow rows first so that deeper ones win if both were ever present.
                cmd.CommandText = "SELECT path, json FROM tree ORDER BY length(path);";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    var path = r.GetString(0);
                    string[] keys;
                    Node? node;
                    try
                    {
                        keys = path.Length == 0 ? [] : CloudPath.Parse(path);
                        var text = r.GetString(1);
                        node = Node.Parse(text, CloudPath.MaxDepth - keys.Length);
                        // The row holds the node's own compact text: keep it, so the first read after a
                        // start costs no more than later ones.
                        node?.KeepJson(text);
                    }
                    catch (Exception e) when (e is FormatException or ArgumentException)
                    {
                        throw new CorruptStoreException($"row \"{path}\" is damaged: {e.Message}", e);
                    }
                    root = Node.SetAt(root, keys, node);
                }
            }
            return (conn, root);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            conn.Dispose();
            throw new CorruptStoreException(e.Message, e);
        }
        catch (CorruptStoreException)
        {
            conn.Dispose();
            throw;
        }
        catch (SqliteException e)
        {
            conn.Dispose();
            throw new CloudStoreException($"Cannot open the cloud data file {file}: {e.Message}", e);
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    static string MoveAside(string file)
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{file}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{file}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(file, target);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(file + suffix)) File.Move(file + suffix, target + suffix);
        }
        catch (Exception e)
        {
            throw new CloudStoreException($"The cloud data file {file} is unreadable and could not be moved aside: {e.Message}", e);
        }
        return target;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    // ---- reading -----------------------------------------------------------------------------

    /// <summary>The value at <paramref name="path"/>: as written so far (<paramref name="committed"/> false) or as durably committed.</summary>
    public Node? Read(IReadOnlyList<string> path, bool committed = false)
    {
        var root = committed ? Volatile.Read(ref _committed) : Volatile.Read(ref _applied);
        return root?.At(path);
    }

    /// <summary>
    /// The children of the committed node at <paramref name="path"/> that <paramref name="query"/> admits,
    /// through an index when one covers its key, else by looking at every child.
    /// </summary>
    public Node? Query(string[] path, TreeQuery query)
    {
        lock (CommitGate)
        {
            var node = _committed?.At(path);
            if (node is not Branch b) return null;
            foreach (var index in _indexes)
            {
                if (index.ChildKey != query.OrderBy || !CloudPath.StartsWith(path, index.Parent) || path.Length != index.Parent.Length) continue;
                return query.Build(index.Keys(query).Select(k => (k, b.Children[k])));
            }
            return query.Scan(node);
        }
    }

    /// <summary>The committed root and the sequence number of the last committed write; call under <see cref="CommitGate"/> to pair them with <see cref="Committed"/>.</summary>
    public (Node? Root, long Sequence) CommittedState
    {
        get { lock (CommitGate) return (_committed, _sequence); }
    }

    // ---- writing -----------------------------------------------------------------------------

    /// <summary>
    /// Writes <paramref name="value"/> at <paramref name="path"/> (null removes). <paramref name="check"/> sees the
    /// tree before and after and may throw to refuse the write, which then changes nothing.
    /// </summary>
    public Task WriteAsync(string[] path, Node? value, Action<Node?, Node?>? check = null)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_applyGate)
        {
            if (_stopping)
            {
                tcs.SetException(new CloudStoreException("The cloud store is closed."));
                return tcs.Task;
            }
            var oldRoot = _applied;
            var newRoot = Node.SetAt(oldRoot, path, value);
            if (check != null)
            {
                try { check(oldRoot, newRoot); }
                catch (Exception e)
                {
                    tcs.SetException(e);
                    return tcs.Task;
                }
            }
            var ops = RowOps(path, oldRoot, newRoot);
            if (TooLarge(ops) is { } problem)
            {
                tcs.SetException(new RecordTooLargeException(problem));
                return tcs.Task;
            }
            _applied = newRoot;
            lock (_queueGate)
            {
                _queue.Enqueue(new Pending(path, oldRoot, newRoot, ops, tcs));
                Monitor.Pulse(_queueGate);
            }
        }
        return tcs.Task;
    }

    string? TooLarge(List<RowOp> ops)
    {
        var limit = _options.MaxRecordBytes;
        if (limit <= 0) return null;
        foreach (var op in ops)
        {
            // A UTF-8 byte is at most one UTF-16 unit, so most rows are cleared without counting.
            if (op.Kind != OpKind.Upsert || op.Json == null || op.Json.Length <= limit / 3) continue;
            var bytes = System.Text.Encoding.UTF8.GetByteCount(op.Json);
            if (bytes > limit)
                return $"The record {(op.Path.Length == 0 ? "/" : op.Path)} would hold {bytes} bytes; a record holds at most {limit}.";
        }
        return null;
    }

    enum OpKind { Upsert, Delete, DeleteSubtree, DeleteAll }

    readonly record struct RowOp(OpKind Kind, string Path, string? Json = null);

    sealed record Pending(string[] Path, Node? OldRoot, Node? NewRoot, List<RowOp> Ops, TaskCompletionSource Tcs);

    static List<RowOp> RowOps(string[] path, Node? oldRoot, Node? newRoot)
    {
        var ops = new List<RowOp>(3);
        // A leaf above record depth is its own row; writing below it replaces it.
        if (path.Length >= 1 && oldRoot is Leaf) ops.Add(new(OpKind.Delete, ""));
        if (path.Length >= RecordDepth && oldRoot?.Child(path[0]) is Leaf) ops.Add(new(OpKind.Delete, path[0]));

        if (path.Length >= RecordDepth)
        {
            var key = path[0] + "/" + path[1];
            var node = newRoot?.Child(path[0])?.Child(path[1]);
            ops.Add(node == null ? new(OpKind.Delete, key) : new(OpKind.Upsert, key, node.Json));
        }
        else if (path.Length == 1)
        {
            ops.Add(new(OpKind.DeleteSubtree, path[0]));
            AddRows(ops, path[0], newRoot?.Child(path[0]));
        }
        else
        {
            ops.Add(new(OpKind.DeleteAll, ""));
            if (newRoot is Leaf) ops.Add(new(OpKind.Upsert, "", newRoot.Json));
            else if (newRoot is Branch b)
                foreach (var (k, v) in b.Children) AddRows(ops, k, v);
        }
        return ops;
    }

    static void AddRows(List<RowOp> ops, string top, Node? node)
    {
        if (node is Leaf) ops.Add(new(OpKind.Upsert, top, node.Json));
        else if (node is Branch b)
            foreach (var (k, v) in b.Children) ops.Add(new(OpKind.Upsert, top + "/" + k, v.Json));
    }

    void WriterLoop()
    {
        using var upsert = Command("INSERT INTO tree (path, json) VALUES ($p, $j) ON CONFLICT(path) DO UPDATE SET json = excluded.json;", "$p", "$j");
        using var delete = Command("DELETE FROM tree WHERE path = $p;", "$p");
        using var deleteSubtree = Command("DELETE FROM tree WHERE path = $p OR (path >= $lo AND path < $hi);", "$p", "$lo", "$hi");
        using var deleteAll = Command("DELETE FROM tree;");
        var batch = new List<Pending>();
        while (true)
        {
            batch.Clear();
            lock (_queueGate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_queueGate);
                if (_queue.Count == 0) return;
                while (_queue.Count > 0 && batch.Count < _options.MaxBatch) batch.Add(_queue.Dequeue());
            }
            try
            {
                using (var tx = _conn.BeginTransaction())
                {
                    foreach (var cmd in new[] { upsert, delete, deleteSubtree, deleteAll }) cmd.Transaction = tx;
                    foreach (var w in batch)
                        foreach (var op in w.Ops)
                        {
                            switch (op.Kind)
                            {
                                case OpKind.Upsert:
                                    upsert.Parameters[0].Value = op.Path;
                                    upsert.Parameters[1].Value = op.Json;
                                    upsert.ExecuteNonQuery();
                                    break;
                                case OpKind.Delete:
                                    delete.Parameters[0].Value = op.Path;
                                    delete.ExecuteNonQuery();
                                    break;
                                case OpKind.DeleteSubtree:
                                    // '0' follows '/' in byte order: [p/, p0) is exactly the rows below p.
                                    deleteSubtree.Parameters[0].Value = op.Path;
                                    deleteSubtree.Parameters[1].Value = op.Path + "/";
                                    deleteSubtree.Parameters[2].Value = op.Path + "0";
                                    deleteSubtree.ExecuteNonQuery();
                                    break;
                                case OpKind.DeleteAll:
                                    deleteAll.ExecuteNonQuery();
                                    break;
                            }
                        }
                    tx.Commit();
                }
                Interlocked.Increment(ref _commits);
            }
            catch (Exception e)
            {
                FailAfterCommitError(batch, e);
                continue;
            }

            lock (CommitGate)
            {
                foreach (var w in batch)
                {
                    _committed = w.NewRoot;
                    _sequence++;
                    foreach (var index in _indexes) index.Apply(w.Path, w.NewRoot);
                    try { Committed?.Invoke(new CommittedWrite(_sequence, w.Path, w.OldRoot, w.NewRoot)); }
                    catch (Exception e) { CloudLog.Error("A commit observer failed: " + e.Message); }
                }
            }
            foreach (var w in batch) w.Tcs.TrySetResult();
        }
    }

    void FailAfterCommitError(List<Pending> batch, Exception e)
    {
        CloudLog.Error($"Writing the cloud data file {_file} failed: {e.Message}");
        List<Pending> failed = [.. batch];
        lock (_applyGate)
        {
            // Writes still queued were applied on top of the failed ones: they fail too, and memory
            // returns to what the file holds.
            lock (_queueGate)
            {
                failed.AddRange(_queue);
                _queue.Clear();
            }
            _applied = _committed;
        }
        var error = new CloudStoreException($"The write could not be saved: {e.Message}", e);
        foreach (var w in failed) w.Tcs.TrySetException(error);
    }

    SqliteCommand Command(string sql, params string[] parameters)
    {
        var cmd = _conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, ""));
        cmd.Prepare();
        return cmd;
    }

    public void Dispose()
    {
        lock (_applyGate)
        {
            if (_stopping) return;
            lock (_queueGate)
            {
                _stopping = true;
                Monitor.PulseAll(_queueGate);
            }
        }
        _writer.Join();
        _conn.Dispose();
        _lock.Dispose();
    }
}
