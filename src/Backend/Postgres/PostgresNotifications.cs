using Cloud;
using Npgsql;

namespace Backend.Postgres;

/// <summary>
/// One connection per instance that LISTENs on the backend's channels and hands each notification to
/// its channel's handler, on this class's own loop. NOTIFY is not kept while nobody listens, so after
/// every (re)connection and every quiet <see cref="IdleCheck"/> interval the <see cref="Resync"/>
/// handlers run: they read what they may have missed from the tables.
/// </summary>
public sealed class PostgresNotifications : IDisposable
{
    readonly NpgsqlDataSource _db;
    readonly Dictionary<string, Action<string>> _handlers = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _stop = new();
    readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Task? _loop;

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
        _loop = Task.Run(LoopAsync);
        return _listening.Task;
    }

    async Task LoopAsync()
    {
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
                conn.Notification += (_, e) =>
                {
                    if (_handlers.TryGetValue(e.Channel, out var h))
                    {
                        try { h(e.Payload); }
                        catch (Exception ex) { CloudLog.Error($"A PostgreSQL notification on {e.Channel} could not be handled: {ex.Message}"); }
                    }
                };
                foreach (var channel in _handlers.Keys)
                {
                    await using var cmd = new NpgsqlCommand($"LISTEN {channel};", conn);
                    await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }
                Volatile.Write(ref _isListening, true);
                _listening.TrySetResult();
                Connected?.Invoke();
                RunResync();
                while (!ct.IsCancellationRequested)
                {
                    using var quiet = CancellationTokenSource.CreateLinkedTokenSource(ct);
                    quiet.CancelAfter(IdleCheck);
                    try { await conn.WaitAsync(quiet.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) when (!ct.IsCancellationRequested) { RunResync(); }
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException)
            {
                Volatile.Write(ref _isListening, false);
                CloudLog.Warning($"The PostgreSQL notification connection failed ({e.Message}); connecting again.");
                try { await Task.Delay(TimeSpan.FromMilliseconds(500), ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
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
        _stop.Cancel();
        try { _loop?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
