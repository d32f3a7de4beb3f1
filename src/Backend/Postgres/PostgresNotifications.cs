using Cloud;
using Npgsql;

namespace Backend.Postgres;

/// <summary>
/// One connection per instance that LISTENs on the backend's channels and hands each notification to
/// its channel's handler, on this class's own thread. The thread blocks in the connection's wait, so a
/// notification is handled as soon as it arrives, never queued behind the requests waiting for the
/// thread pool. NOTIFY is not kept while nobody listens, so after every (re)connection and every quiet
/// <see cref="IdleCheck"/> interval the <see cref="Resync"/> handlers run: they read what they may have
/// missed from the tables.
/// </summary>
public sealed class PostgresNotifications : IDisposable
{
    readonly NpgsqlDataSource _db;
    readonly Dictionary<string, Action<string>> _handlers = new(StringComparer.Ordinal);
    readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Notified by Dispose to wake the waiting thread at once.
    readonly string _wakeChannel = "eq_wake_" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
    volatile bool _stopping;
    Thread? _loop;

    public PostgresNotifications(NpgsqlDataSource db) => _db = db;

    public TimeSpan IdleCheck { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The LISTEN connection is up: this instance hears the others' writes as they commit.</summary>
    public bool IsListening => Volatile.Read(ref _isListening);
    bool _isListening;

    /// <summary>Runs on the loop after each (re)connection and each quiet interval.</summary>
    public event Action? Resync;

    /// <summary>Runs on the loop after each (re)connection, before <see cref="Resync"/>: what was notified meanwhile is lost.</summary>
    public event Action? Connected;

    /// <summary>Registers the handler of a channel; call before <see cref="Start"/>.</summary>
    public void On(string channel, Action<string> handler) => _handlers[channel] = handler;

    /// <summary>Starts listening; the task completes once the first LISTEN is in place.</summary>
    public Task Start()
    {
        _loop = new Thread(Loop) { IsBackground = true, Name = "postgres-notifications" };
        _loop.Start();
        return _listening.Task;
    }

    void Loop()
    {
        while (!_stopping)
        {
            try
            {
                using var conn = _db.OpenConnection();
                conn.Notification += (_, e) =>
                {
                    if (_handlers.TryGetValue(e.Channel, out var h))
                    {
                        try { h(e.Payload); }
                        catch (Exception ex) { CloudLog.Error($"A PostgreSQL notification on {e.Channel} could not be handled: {ex.Message}"); }
                    }
                };
                foreach (var channel in _handlers.Keys.Append(_wakeChannel))
                {
                    using var cmd = new NpgsqlCommand($"LISTEN {channel};", conn);
                    cmd.ExecuteNonQuery();
                }
                Volatile.Write(ref _isListening, true);
                _listening.TrySetResult();
                Connected?.Invoke();
                RunResync();
                int quietMs = (int)Math.Clamp(IdleCheck.TotalMilliseconds, 1, int.MaxValue);
                while (!_stopping)
                    if (!conn.Wait(quietMs) && !_stopping) RunResync();
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException)
            {
                Volatile.Write(ref _isListening, false);
                if (_stopping) return;
                CloudLog.Warning($"The PostgreSQL notification connection failed ({e.Message}); connecting again.");
                Thread.Sleep(500);
            }
        }
    }

    void RunResync()
    {
        try { Resync?.Invoke(); }
        catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException)
        {
            CloudLog.Warning($"Catching up from PostgreSQL failed: {e.Message}");
        }
    }

    int _disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stopping = true;
        if (_loop == null) return;
        // Wake the thread from its wait; without the database it wakes within one quiet interval.
        _ = Task.Run(() =>
        {
            try
            {
                using var conn = _db.OpenConnection();
                using var cmd = new NpgsqlCommand($"NOTIFY {_wakeChannel};", conn);
                cmd.ExecuteNonQuery();
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException or ObjectDisposedException) { }
        });
        _loop.Join(TimeSpan.FromSeconds(5));
    }
}
