using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Cloud;
using Cloud.Store;
using Cloud.Tree;

namespace Backend.Tree;

/// <summary>
/// Fans committed writes out to listeners. Event ids are "run.sequence": the run part changes with
/// every start of the backend, so an id from an earlier run always gets a fresh whole value. The last
/// writes are kept so a listener that reconnects with its last id gets exactly what it missed.
/// A listener whose queue is full is closed with an "overflow" event rather than losing events quietly.
/// </summary>
public sealed class EventHub : ITreeEvents
{
    readonly LocalTree _tree;
    readonly int _replay;
    readonly int _queue;
    readonly LinkedList<CommittedWrite> _recent = new();
    // Listeners by their path, so a write reaches only those on its path or below it: a scan of every
    // listener on every write would make each commit cost as much as the number of open listeners.
    readonly SubscriberIndex _subscribers = new();
    readonly List<TreeListener> _matched = []; // used only on the writer thread

    public string RunId { get; } = Cloud.Auth.PhoneCodeIssuer.NewSecret(6);

    public EventHub(LocalTree tree, int replayWrites, int listenerQueue)
    {
        _tree = tree;
        _replay = Math.Max(1, replayWrites);
        _queue = Math.Max(16, listenerQueue);
        _tree.Committed += OnCommitted;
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
        if (_recent.First == null || _recent.First.Value.Sequence > last + 1) return null;
        var list = new List<TreeEvent>();
        foreach (var w in _recent)
            if (w.Sequence > last && ToEvent(path, w) is { } e) list.Add(e);
        return list;
    }

    static TreeEvent? ToEvent(string[] listened, CommittedWrite w)
    {
        if (CloudPath.StartsWith(w.Path, listened))
            return new TreeEvent(w.Sequence, w.Path[listened.Length..], w.NewRoot?.At(w.Path));
        if (CloudPath.StartsWith(listened, w.Path))
            return new TreeEvent(w.Sequence, [], w.NewRoot?.At(listened));
        return null;
    }

    // Runs on the store's writer thread under its commit gate: only cheap work here.
    void OnCommitted(CommittedWrite w)
    {
        _recent.AddLast(w);
        while (_recent.Count > _replay) _recent.RemoveFirst();
        _matched.Clear();
        lock (_subscribers) _subscribers.Matching(w.Path, _matched);
        foreach (var s in _matched)
        {
            if (s.Overflowed) continue;
            var e = ToEvent(s.Path, w);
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

    public string Format(TreeEvent e)
    {
        var sb = new StringBuilder(64 + (e.Data?.Json.Length ?? 4));
        sb.Append("id: ").Append(EventId(e.Sequence)).Append("\nevent: put\ndata: {\"path\":");
        sb.Append(JsonSerializer.Serialize(CloudPath.Join(e.RelativePath)));
        sb.Append(",\"data\":").Append(e.Data?.Json ?? "null").Append("}\n\n");
        return sb.ToString();
    }
}
