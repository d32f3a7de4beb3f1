using Cloud.Tree;

namespace Backend.Tree;

/// <summary>The tree the endpoints serve: committed reads and checked, durable writes.</summary>
public interface ITreeStore : IDisposable
{
    /// <summary>The durably committed value at <paramref name="path"/> (null when there is none).</summary>
    Node? Read(IReadOnlyList<string> path);

    /// <summary>The committed children of <paramref name="path"/> that <paramref name="query"/> selects, in its order, as one node.</summary>
    Node? Query(string[] path, TreeQuery query);

    /// <summary>
    /// Completes once every write acknowledged anywhere before the call can be read here. At once for a
    /// store of one process; a store shared by several instances first catches up with the others.
    /// </summary>
    ValueTask ReadBarrierAsync(CancellationToken ct) => ValueTask.CompletedTask;

    /// <summary>
    /// For a check that would otherwise read a whole kind to find a few records: the keys of the records of
    /// <paramref name="kind"/> whose <paramref name="childKey"/> is <paramref name="value"/>, or null when checks
    /// see the whole tree anyway (a store of one process). A store shared by instances answers from what it
    /// holds now, through its index; the check notes the records it then reads, so only those are locked, and
    /// the write's caller first waits (<see cref="ReadBarrierAsync"/>) until it holds every acknowledged write.
    /// </summary>
    IReadOnlyList<string>? KeysWhere(string kind, string childKey, string value) => null;

    /// <summary>
    /// Writes <paramref name="value"/> at <paramref name="path"/> (null removes); completes once committed.
    /// <paramref name="check"/> sees the whole tree before and after the write, with no other write in
    /// between, and may throw to refuse it; a refused write changes nothing. <paramref name="reads"/> names
    /// the records the check always reads besides the written one; whatever else it reads it notes with
    /// <see cref="CheckReads.Note"/>. A store shared by instances shows the check only those records.
    /// </summary>
    Task WriteAsync(string[] path, Node? value, Action<Node?, Node?>? check, IReadOnlyList<string[]>? reads = null);
}

/// <summary>The committed writes, fanned out to listeners of the tree.</summary>
public interface ITreeEvents
{
    /// <summary>
    /// Registers a listener of <paramref name="path"/>. Its first events are either the writes it missed
    /// since <paramref name="lastEventId"/> or one put of the whole value; then every later change.
    /// </summary>
    TreeListener Subscribe(string[] path, string? lastEventId);

    void Unsubscribe(TreeListener listener);

    /// <summary>Listeners open now.</summary>
    int Count { get; }

    /// <summary>The text of one server-sent event.</summary>
    string Format(TreeEvent e);

    /// <summary>The same event as <see cref="Format"/>, written as UTF-8 to <paramref name="output"/>.</summary>
    void Write(TreeEvent e, System.Buffers.IBufferWriter<byte> output);
}
