/*
 * Answers session and player lookups from two in-memory maps and makes changes durable in SQLite.
 * The constructor fills the maps on the caller's thread and then starts the GroupCommitter thread,
 * which from there on runs the statements on the connection. Sign-ins and sign-outs are queued as
 * AuthWrites under _gate, and the caller awaits a task that ends when the batch holding its write
 * commits or fails. Locks nest one way, _gate and then the queue's; the writer takes only the
 * queue's, so it never waits for a lookup. Dispose lets the writer empty the queue before the
 * connection closes.
 */
using Cloud;
using Cloud.Auth;
using Microsoft.Data.Sqlite;

namespace Backend.Auth;

/// <summary>
/// Players and sessions in auth.db (SQLite, WAL, full sync), both held in memory for lookups. One writer
/// thread saves the sign-ins and sign-outs waiting at each moment in one transaction (group commit).
/// </summary>
public sealed class SqliteSignInStore : ISignInStore
{
    readonly SqliteConnection _db;
    /// <summary>
    /// Guards both maps. Writes are also queued while it is held, so their order in the queue is
    /// the order in which the maps were read and changed.
    /// </summary>
    readonly object _gate = new();
    /// <summary>
    /// Token hash to session. A new sign-in enters only after its commit, while a sign-out leaves
    /// before its commit.
    /// </summary>
    readonly Dictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    /// <summary>
    /// Phone number to player id. A new player enters before the commit, so a second sign-in from
    /// the same phone meanwhile finds the same id.
    /// </summary>
    readonly Dictionary<string, string> _users = new(StringComparer.Ordinal);
    readonly GroupCommitter _commits;

    public SqliteSignInStore(string file, TimeProvider time)
    {
        // Without pooling, disposing the connection really closes the file instead of keeping a
        // handle open for reuse.
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        try
        {
            _db.Open();
            Exec("PRAGMA journal_mode = WAL;");
            // With FULL, a commit in WAL mode returns only after the log is synced to disk, which
            // is what lets a finished task mean that the sign-in is saved.
            Exec("PRAGMA synchronous = FULL;");
            Exec("CREATE TABLE IF NOT EXISTS users (phone TEXT PRIMARY KEY NOT NULL, uid TEXT NOT NULL UNIQUE) WITHOUT ROWID;");
            Exec("CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY NOT NULL, uid TEXT NOT NULL, phone TEXT NOT NULL, expires INTEGER NOT NULL) WITHOUT ROWID;");
            // Expired rows are dropped before the load below, so they never reach memory. Expiry
            // is stored in whole seconds: a session ending at 12:00:00.7 is stored, and later read
            // back, as 12:00:00.
            Exec("DELETE FROM sessions WHERE expires <= $now;", ("$now", time.GetUtcNow().ToUnixTimeSeconds()));
            using (var cmd = _db.CreateCommand())
            {
                cmd.CommandText = "SELECT phone, uid FROM users;";
                using var r = cmd.ExecuteReader();
                while (r.Read()) _users[r.GetString(0)] = r.GetString(1);
            }
            using (var cmd = _db.CreateCommand())
            {
                cmd.CommandText = "SELECT token_hash, uid, phone, expires FROM sessions;";
                using var r = cmd.ExecuteReader();
                while (r.Read()) _sessions[r.GetString(0)] = new Session(r.GetString(1), r.GetString(2), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(3)));
            }
            // Last on purpose: the writer thread prepares its statements on this connection at
            // once, so the tables must exist and the loading above must be done with the
            // connection.
            _commits = new GroupCommitter(_db);
        }
        catch (SqliteException e)
        {
            _db.Dispose();
            // Never moved aside: it maps phone numbers to player ids, and without it every player would
            // come back as a new one, cut off from their records.
            throw new CloudStoreException($"The sign-in data file {file} cannot be used ({e.Message}). " +
                "Restore it from a backup; only if it is lost for good, move it away to start with no players (each then signs in as a new one).", e);
        }
    }

    public async Task<Session> OpenSessionAsync(string phone, string tokenHash, DateTimeOffset expires)
    {
        Session session;
        bool newUser;
        Task durable;
        lock (_gate)
        {
            // The id is chosen and the write queued under one lock. If two sign-ins come from one
            // new phone, the first queues the user's row and the second, with newUser false,
            // queues only a session behind it.
            newUser = !_users.TryGetValue(phone, out var uid);
            if (newUser)
            {
                uid = PhoneCodeIssuer.NewUserId();
                _users[phone] = uid!;
            }
            session = new Session(uid!, phone, expires);
            durable = _commits.Enqueue(new AuthWrite(AuthWriteKind.SignIn, tokenHash, session, newUser));
        }
        // Awaited outside the lock, so lookups and other sign-ins go on during the flush and can
        // join the next batch.
        try { await durable.ConfigureAwait(false); }
        catch
        {
            // Takes back the id that was never saved, so the next sign-in from this phone counts
            // as new and inserts the user's row again. The entry goes only if this call added it
            // and it still holds this id.
            lock (_gate)
                if (newUser && _users.TryGetValue(phone, out var uid) && uid == session.UserId) _users.Remove(phone);
            throw;
        }
        // Published only now, so no request can use a token whose session might be missing after a
        // restart.
        lock (_gate) _sessions[tokenHash] = session;
        return session;
    }

    public Session? FindSession(string tokenHash)
    {
        // Expiry is not compared here: a session that ran out since the start is still returned,
        // with its Expires for the caller to check.
        lock (_gate) return _sessions.GetValueOrDefault(tokenHash);
    }

    public Task RemoveSessionAsync(string tokenHash)
    {
        lock (_gate)
        {
            // An unknown hash, or a second sign-out of the same token, finishes at once without a
            // write. Otherwise the token stops working here, and the returned task only tells when
            // its row is gone from the file.
            if (!_sessions.Remove(tokenHash)) return Task.CompletedTask;
            return _commits.Enqueue(new AuthWrite(AuthWriteKind.SignOut, tokenHash, null, false));
        }
    }

    /// <summary>
    /// Counts committed transactions, not writes: 50 sign-ins saved in one batch add 1.
    /// </summary>
    public long CommitCount => _commits.Commits;

    public IReadOnlyList<KnownPlayer> Players()
    {
        lock (_gate)
        {
            // Sessions are grouped by player first, so each player is matched by one lookup. A
            // player without sessions gets an empty list, and expiry times already past are
            // included.
            var sessions = _sessions.Values.GroupBy(x => x.UserId).ToDictionary(g => g.Key, g => g.Select(x => x.Expires).ToList(), StringComparer.Ordinal);
            return _users.Select(kv => new KnownPlayer(kv.Value, kv.Key, sessions.GetValueOrDefault(kv.Value) ?? [])).ToList();
        }
    }

    public async Task<int> RemoveSessionsOfAsync(string userId)
    {
        var writes = new List<Task>();
        lock (_gate)
        {
            // The matching hashes are copied to a list first, because the loop removes from the
            // map being searched.
            foreach (var h in _sessions.Where(kv => kv.Value.UserId == userId).Select(kv => kv.Key).ToList())
            {
                _sessions.Remove(h);
                writes.Add(_commits.Enqueue(new AuthWrite(AuthWriteKind.SignOut, h, null, false)));
            }
        }
        // Waits for the writes together, after the lock is released, so they can share a commit.
        // The count returned is of sessions removed, 0 if the player had none.
        await Task.WhenAll(writes).ConfigureAwait(false);
        return writes.Count;
    }

    enum AuthWriteKind { SignIn, SignOut }

    /// <summary>
    /// A sign-in carries its Session, and NewUser says whether the users row goes in with it; a
    /// sign-out carries only the hash, with a null Session.
    /// </summary>
    sealed record AuthWrite(AuthWriteKind Kind, string TokenHash, Session? Session, bool NewUser);

    /// <summary>
    /// One writer thread takes every sign-in and sign-out waiting at that moment into one transaction
    /// (one flush to disk for all of them), in the order they were queued.
    /// </summary>
    sealed class GroupCommitter : IDisposable
    {
        readonly SqliteConnection _db;
        /// <summary>
        /// Doubles as the lock and the wait condition for itself and _stopping.
        /// </summary>
        readonly Queue<(AuthWrite Write, TaskCompletionSource Done)> _queue = new();
        readonly Thread _thread;
        bool _stopping;

        public GroupCommitter(SqliteConnection db)
        {
            _db = db;
            _thread = new Thread(Run) { IsBackground = true, Name = "sign-in-writer" };
            _thread.Start();
        }

        public long Commits => Interlocked.Read(ref _commits);
        long _commits;

        public Task Enqueue(AuthWrite w)
        {
            // Continuations run elsewhere, so a caller's code after its await cannot hold up the
            // writer thread when it completes the batch.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_queue)
            {
                // After Dispose has begun, a write fails through its task rather than by a throw
                // here, and nothing is added behind the writer's last look at the queue.
                if (_stopping) done.SetException(new CloudStoreException("The sign-in store is closed."));
                else
                {
                    _queue.Enqueue((w, done));
                    Monitor.Pulse(_queue);
                }
            }
            return done.Task;
        }

        void Run()
        {
            // Prepared once and reused for each write; values are set by position, in the order
            // the names are given here.
            using var user = Command("INSERT INTO users (phone, uid) VALUES ($p, $u);", "$p", "$u");
            using var open = Command("INSERT INTO sessions (token_hash, uid, phone, expires) VALUES ($h, $u, $p, $e);", "$h", "$u", "$p", "$e");
            using var close = Command("DELETE FROM sessions WHERE token_hash = $h;", "$h");
            var batch = new List<(AuthWrite Write, TaskCompletionSource Done)>();
            while (true)
            {
                batch.Clear();
                lock (_queue)
                {
                    while (_queue.Count == 0 && !_stopping) Monitor.Wait(_queue);
                    // Reached empty only when stopping, so writes queued before Dispose are still
                    // saved. A batch takes at most 1024: with 1500 waiting, 1024 go into this
                    // transaction and 476 are left for the next.
                    if (_queue.Count == 0) return;
                    while (_queue.Count > 0 && batch.Count < 1024) batch.Add(_queue.Dequeue());
                }
                try
                {
                    // If a statement throws, the transaction is disposed uncommitted and rolls
                    // back, so a batch is saved whole or not at all.
                    using (var tx = _db.BeginTransaction())
                    {
                        user.Transaction = open.Transaction = close.Transaction = tx;
                        foreach (var (w, _) in batch)
                        {
                            if (w.Kind == AuthWriteKind.SignOut)
                            {
                                close.Parameters[0].Value = w.TokenHash;
                                close.ExecuteNonQuery();
                                continue;
                            }
                            var s = w.Session!;
                            if (w.NewUser)
                            {
                                // The users row goes in before the session, in the same
                                // transaction, so a new player's id and first session are saved
                                // together.
                                user.Parameters[0].Value = s.PhoneNumber;
                                user.Parameters[1].Value = s.UserId;
                                user.ExecuteNonQuery();
                            }
                            open.Parameters[0].Value = w.TokenHash;
                            open.Parameters[1].Value = s.UserId;
                            open.Parameters[2].Value = s.PhoneNumber;
                            open.Parameters[3].Value = s.Expires.ToUnixTimeSeconds();
                            open.ExecuteNonQuery();
                        }
                        tx.Commit();
                    }
                    Interlocked.Increment(ref _commits);
                    // Callers are released only after the commit, when their rows are on disk.
                    foreach (var (_, done) in batch) done.TrySetResult();
                }
                catch (Exception e)
                {
                    // One failing write fails its whole batch, and each caller in it gets this
                    // same error. The loop then goes on, so later batches are still tried.
                    CloudLog.Error($"Saving sign-ins failed: {e.Message}");
                    var error = new CloudStoreException($"The sign-in could not be saved: {e.Message}", e);
                    foreach (var (_, done) in batch) done.TrySetException(error);
                }
            }
        }

        SqliteCommand Command(string sql, params string[] parameters)
        {
            var cmd = _db.CreateCommand();
            cmd.CommandText = sql;
            foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, ""));
            cmd.Prepare();
            return cmd;
        }

        public void Dispose()
        {
            lock (_queue)
            {
                if (_stopping) return;
                _stopping = true;
                Monitor.PulseAll(_queue);
            }
            // Waits until the queue is written out, since the caller closes the connection next.
            _thread.Join();
        }
    }

    void Exec(string sql, params (string Name, object Value)[] args)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // The writer must have ended before the connection it uses is disposed.
        _commits.Dispose();
        lock (_gate) _db.Dispose();
    }
}
