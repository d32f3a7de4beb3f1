using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Cloud;
using Cloud.Store;
using Cloud.Tree;

namespace Backend.Tree;

/// <summary>
/// Fans committed writes out to listeners. Event ids are "run.sequence": with a store of one process
/// the run part changes with every start of the backend, so an id from an earlier run always gets a
/// fresh whole value; with a store shared by several instances it is the store's id and the sequence
/// is the store's, so an id resumes on any instance. The last
/// writes are kept (bounded in number and in bytes) so a listener that reconnects with its last id gets
/// exactly what it missed, or the whole value once they are no longer all kept.
/// A listener whose queue is full is closed with an "overflow" event rather than losing events quietly.
/// </summary>
public sealed class EventHub : ITreeEvents
{
    readonly ICommitFeed _tree;
    readonly int _replay;
    readonly long _replayBytes;
    readonly int _queue;
    // The recent writes as events: the written path and its new value only, never a whole tree version,
    // so what the buffer holds is bounded by its byte budget whatever the size of the tree.
    readonly Queue<RecentWrite> _recent = new();
    long _recentBytes;
    long _firstKept = 1; // the oldest sequence still known (every later one is in _recent)
    // Listeners by their path, so a write reaches only those on its path or below it: a scan of every
    // listener on every write would make each commit cost as much as the number of open listeners.
    readonly SubscriberIndex _subscribers = new();
    readonly List<TreeListener> _matched = []; // used only on the writer thread

    public string RunId { get; }

    readonly record struct RecentWrite(long Sequence, string[] Path, Node? Value, long Bytes);

    /// <param name="runId">the first part of every event id; by default new at every start. Instances that share one store pass the store's, so an id resumes on any of them.</param>
    public EventHub(ICommitFeed tree, int replayWrites, int listenerQueue, long replayBytes = 64L << 20, string? runId = null)
    {
        RunId = runId ?? Cloud.Auth.PhoneCodeIssuer.NewSecret(6);
        _tree = tree;
        _replay = Math.Max(1, replayWrites);
        _replayBytes = Math.Max(1, replayBytes);
        _queue = Math.Max(16, listenerQueue);
        _firstKept = tree.CommittedState.Sequence + 1;
        _tree.Committed += OnCommitted;
    }

    /// <summary>Writes kept for listeners that reconnect, and the bytes of their values.</summary>
    public (int Writes, long Bytes) ReplayHeld
    {
        get { lock (_tree.CommitGate) return (_recent.Count, _recentBytes); }
    }

    public string EventId(long seq) => RunId + "." + seq;

    public TreeListener Subscribe(string[] path, string? lastEventId)
    {
        var channel = Channel.CreateBounded<TreeEvent>(new BoundedChannelOptions(_queue) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        var sub = new TreeListener(path, channel);
        lock (_tree.CommitGate)
        {
            var (root, seq) = _tree.CommittedState;
            var missed = Missed(path, lastEventId, seq);
            if (missed == null) channel.Writer.TryWrite(new TreeEvent(seq, [], root?.At(path)));
            else
                foreach (var e in missed)
                    if (!channel.Writer.TryWrite(e)) { Overflow(sub); break; }
            lock (_subscribers) _subscribers.Add(sub);
        }
        return sub;
    }

    public void Unsubscribe(TreeListener sub)
    {
        lock (_subscribers) _subscribers.Remove(sub);
    }

    public int Count
    {
        get { lock (_subscribers) return _subscribers.Count; }
    }

    /// <summary>The events after <paramref name="lastEventId"/>, or null when they are not all known any more.</summary>
    List<TreeEvent>? Missed(string[] path, string? lastEventId, long current)
    {
        if (lastEventId == null) return null;
        var dot = lastEventId.LastIndexOf('.');
        if (dot < 0 || lastEventId[..dot] != RunId || !long.TryParse(lastEventId[(dot + 1)..], out var last) || last > current) return null;
        if (last == current) return [];
        if (_firstKept > last + 1) return null;
        var list = new List<TreeEvent>();
        foreach (var w in _recent)
            if (w.Sequence > last && ToEvent(path, w.Sequence, w.Path, w.Value) is { } e) list.Add(e);
        return list;
    }

    /// <summary>What a listener of <paramref name="listened"/> hears of a write of <paramref name="value"/> at <paramref name="written"/>.</summary>
    static TreeEvent? ToEvent(string[] listened, long seq, string[] written, Node? value)
    {
        if (CloudPath.StartsWith(written, listened))
            return new TreeEvent(seq, written[listened.Length..], value);
        if (CloudPath.StartsWith(listened, written))
            return new TreeEvent(seq, [], value?.At(listened, written.Length));
        return null;
    }

    // Runs on the store's writer thread under its commit gate: only cheap work here. The value's text is
    // made here once; every listener's event and the record's row use the same text.
    void OnCommitted(CommittedWrite w)
    {
        var value = w.NewRoot?.At(w.Path);
        var bytes = 64L + 8 * w.Path.Length + 2L * (value?.Json.Length ?? 0);
        _recent.Enqueue(new RecentWrite(w.Sequence, w.Path, value, bytes));
        _recentBytes += bytes;
        while (_recent.Count > _replay || (_recentBytes > _replayBytes && _recent.Count > 0))
        {
            var gone = _recent.Dequeue();
            _recentBytes -= gone.Bytes;
            _firstKept = gone.Sequence + 1;
        }
        _matched.Clear();
        lock (_subscribers) _subscribers.Matching(w.Path, _matched);
        foreach (var s in _matched)
        {
            if (s.Overflowed) continue;
            var e = ToEvent(s.Path, w.Sequence, w.Path, value);
            if (e != null && !s.Channel.Writer.TryWrite(e)) Overflow(s);
        }
        _matched.Clear();
    }

    void Overflow(TreeListener s)
    {
        s.Overflowed = true;
        s.Channel.Writer.TryComplete();
        Unsubscribe(s);
    }

    /// <summary>Writes one server-sent event to <paramref name="output"/> as UTF-8: the value's text is encoded straight into it, so a listener's event costs no text of its own.</summary>
    public void Write(TreeEvent e, IBufferWriter<byte> output)
    {
        output.Write("id: "u8);
        Encoding.UTF8.GetBytes(RunId, output);
        output.Write("."u8);
        var digits = output.GetSpan(20);
        e.Sequence.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        output.Advance(n);
        output.Write("\nevent: put\ndata: {\"path\":"u8);
        if (e.RelativePath.Length == 0) output.Write("\"/\""u8);
        else Encoding.UTF8.GetBytes(JsonSerializer.Serialize(CloudPath.Join(e.RelativePath)), output);
        output.Write(",\"data\":"u8);
        if (e.Data == null) output.Write("null"u8);
        else Encoding.UTF8.GetBytes(e.Data.Json, output);
        output.Write("}\n\n"u8);
    }

    public string Format(TreeEvent e)
    {
        var text = new ArrayBufferWriter<byte>(64 + (e.Data?.Json.Length ?? 4));
        Write(e, text);
        return Encoding.UTF8.GetString(text.WrittenSpan);
    }
}
