using System.Text.Json;
using System.Threading.Channels;
using Backend.Audit;
using Cloud;
using Npgsql;
using NpgsqlTypes;

namespace Backend.Postgres;

/// <summary>
/// The audit log of every instance in one table (eq_audit: time and the entry as JSON), written by one
/// background task per instance in batches, so a request never waits for the database. When the queue
/// is full (a flood of refusals) entries are dropped and their count goes with the next one.
/// </summary>
public sealed class PostgresAuditLog : IAuditLog, IDisposable
{
    const int Queue = 65_536;
    readonly NpgsqlDataSource _db;
    readonly TimeProvider _time;
    readonly Channel<(DateTimeOffset Time, AuditEntry Entry)> _queue =
        Channel.CreateBounded<(DateTimeOffset, AuditEntry)>(new BoundedChannelOptions(Queue) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    readonly Task _writer;
    long _dropped;

    public PostgresAuditLog(NpgsqlDataSource db, TimeProvider time)
    {
        _db = db;
        _time = time;
        _writer = Task.Run(WriteLoop);
    }

    public void Write(AuditEntry entry)
    {
        if (!_queue.Writer.TryWrite((_time.GetUtcNow(), entry))) Interlocked.Increment(ref _dropped);
    }

    async Task WriteLoop()
    {
        var times = new List<DateTimeOffset>();
        var lines = new List<string>();
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            times.Clear();
            lines.Clear();
            while (lines.Count < 1000 && _queue.Reader.TryRead(out var item))
            {
                times.Add(item.Time);
                lines.Add(Line(item.Entry));
            }
            try
            {
                await using var conn = await _db.OpenConnectionAsync().ConfigureAwait(false);
                await using var cmd = new NpgsqlCommand("INSERT INTO eq_audit (at, line) SELECT * FROM unnest($1::timestamptz[], $2::text[]);", conn);
                cmd.Parameters.Add(new NpgsqlParameter { Value = times.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
                cmd.Parameters.Add(new NpgsqlParameter { Value = lines.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
                await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
            {
                // The database away must not take the backend down; these entries are lost.
                Interlocked.Add(ref _dropped, lines.Count);
                CloudLog.Warning($"Audit entries could not be saved to PostgreSQL: {e.Message}");
            }
        }
    }

    string Line(AuditEntry e)
    {
        var o = new Dictionary<string, object?> { ["event"] = e.Event };
        void Optional(string name, string? value) { if (value != null) o[name] = value.Length > 300 ? value[..300] : value; }
        Optional("player", e.Player);
        Optional("rule", e.Rule);
        Optional("method", e.Method);
        Optional("path", e.Path);
        Optional("client", e.Client);
        if (e.Status is { } s) o["status"] = s;
        Optional("detail", e.Detail);
        var dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0) o["droppedBefore"] = dropped;
        return JsonSerializer.Serialize(o);
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        try { _writer.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
