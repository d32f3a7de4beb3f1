using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Backend.Audit;

/// <summary>One security event. Never holds a code, a token or a key: only who, what, where and why.</summary>
public sealed record AuditEntry(string Event)
{
    /// <summary>The player's id, when the request was signed in.</summary>
    public string? Player { get; init; }
    /// <summary>The rule that refused, or the operator's action.</summary>
    public string? Rule { get; init; }
    public string? Path { get; init; }
    public string? Method { get; init; }
    public string? Client { get; init; }
    public int? Status { get; init; }
    public string? Detail { get; init; }
}

/// <summary>The audit log: one JSON line per security event (refused writes, sign-in failures and limits, operator actions).</summary>
public interface IAuditLog
{
    void Write(AuditEntry entry);
}

/// <summary>
/// Appends audit lines to a file, written by one background task so a request never waits for the disk.
/// When the queue is full (a flood of refusals), lines are dropped and their count is written with the next line.
/// </summary>
public sealed class FileAuditLog : IAuditLog, IDisposable
{
    const int Queue = 65_536;
    readonly Channel<(DateTimeOffset Time, AuditEntry Entry)> _queue =
        Channel.CreateBounded<(DateTimeOffset, AuditEntry)>(new BoundedChannelOptions(Queue) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    readonly TimeProvider _time;
    readonly FileStream _file;
    readonly Task _writer;
    long _dropped;

    public FileAuditLog(string file, TimeProvider time)
    {
        _time = time;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file))!);
        _file = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read);
        FilePath = System.IO.Path.GetFullPath(file);
        _writer = Task.Run(WriteLoop);
    }

    public string FilePath { get; }

    public void Write(AuditEntry entry)
    {
        if (!_queue.Writer.TryWrite((_time.GetUtcNow(), entry))) Interlocked.Increment(ref _dropped);
    }

    async Task WriteLoop()
    {
        var buffer = new MemoryStream();
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            buffer.SetLength(0);
            while (_queue.Reader.TryRead(out var item)) Line(buffer, item.Time, item.Entry);
            try
            {
                buffer.WriteTo(_file);
                await _file.FlushAsync().ConfigureAwait(false);
            }
            catch (IOException) { } // a full disk must not take the backend down; the lines are lost
        }
    }

    void Line(MemoryStream into, DateTimeOffset time, AuditEntry e)
    {
        using (var w = new Utf8JsonWriter(into))
        {
            w.WriteStartObject();
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", e.Event);
            Optional(w, "player", e.Player);
            Optional(w, "rule", e.Rule);
            Optional(w, "method", e.Method);
            Optional(w, "path", e.Path);
            Optional(w, "client", e.Client);
            if (e.Status is { } s) w.WriteNumber("status", s);
            Optional(w, "detail", e.Detail);
            var dropped = Interlocked.Exchange(ref _dropped, 0);
            if (dropped > 0) w.WriteNumber("droppedBefore", dropped);
            w.WriteEndObject();
        }
        into.WriteByte((byte)'\n');
    }

    static void Optional(Utf8JsonWriter w, string name, string? value)
    {
        if (value != null) w.WriteString(name, value.Length > 300 ? value[..300] : value);
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        try { _writer.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _file.Dispose();
    }
}

/// <summary>Short forms for the entries the endpoints write.</summary>
public static class AuditExtensions
{
    /// <summary>An entry about <paramref name="ctx"/>'s request: its player, method, path and client address.</summary>
    public static AuditEntry For(this HttpContext ctx, string evt) => new(evt)
    {
        Player = Auth.PlayerClaims.PlayerIdOrNull(ctx.User),
        Method = ctx.Request.Method,
        Path = ctx.Request.Path.Value,
        Client = Requests.ClientAddress.Of(ctx),
    };

    /// <summary>A phone number as the log shows it: the country code and the last two digits.</summary>
    public static string MaskPhone(string? phone) =>
        phone is { Length: > 6 } p ? p[..3] + new string('•', p.Length - 5) + p[^2..] : "•";
}
