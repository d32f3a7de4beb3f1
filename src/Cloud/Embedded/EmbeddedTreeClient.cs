using Cloud.Store;
using Cloud.Tree;

namespace Cloud.Embedded;

/// <summary>The tree in this process: reads see every write made so far; listeners hear of committed writes.</summary>
internal sealed class EmbeddedTreeClient : TreeClient, IDisposable
{
    readonly LocalTree _tree;
    readonly PushIdGenerator _ids;
    readonly SerialDispatcher _events = new("child-changed listener");
    readonly object _gate = new();
    List<Listener> _listeners = [];

    sealed record Listener(string[] Path, Action<ChildChangedEventArgs> OnEvent);

    public EmbeddedTreeClient(LocalTree tree, PushIdGenerator ids)
    {
        _tree = tree;
        _ids = ids;
        _tree.Committed += OnCommitted;
    }

    public override Task SetAsync(string[] path, Node? value) => _tree.WriteAsync(path, value);

    /// <summary>See <see cref="EmbeddedCloud.HoldAnswer"/>.</summary>
    public Func<string, Task?>? HoldAnswer { get; set; }

    public override Task<Node?> GetAsync(string[] path) => Answer(path, _tree.Read(path));

    public override string NewPushKey() => _ids.Next();

    // Queries see every write made so far, as reads do: the store's index follows committed writes, so the
    // embedded tree (one machine's players) looks at the children of what was written.
    public override Task<Node?> QueryAsync(string[] path, TreeQuery query) => Answer(path, query.Scan(_tree.Read(path)));

    Task<Node?> Answer(string[] path, Node? value)
    {
        var hold = HoldAnswer?.Invoke(CloudPath.Join(path));
        if (hold == null) return Completion.OnPool(value);
        return hold.ContinueWith(_ => value, CancellationToken.None, TaskContinuationOptions.RunContinuationsAsynchronously, TaskScheduler.Default);
    }

    public override Task<(Node? Value, string ETag)> GetVersionedAsync(string[] path)
    {
        var node = _tree.Read(path);
        return Completion.OnPool((node, NodeETag.Of(node)));
    }

    public override async Task<string?> SetIfMatchAsync(string[] path, Node? value, string ifMatch)
    {
        // The comparison runs where the write is applied, so nothing can slip in between.
        try
        {
            await _tree.WriteAsync(path, value, (before, _) =>
            {
                if (!NodeETag.Matches(ifMatch, before?.At(path))) throw new VersionConflictException();
            }).ConfigureAwait(false);
        }
        catch (VersionConflictException)
        {
            await Task.Yield(); // as every completion: never on the caller's thread
            return null;
        }
        return NodeETag.Of(value);
    }

    sealed class VersionConflictException : Exception;

    public override ListenHandle Listen(string[] path, Action<ChildChangedEventArgs> onEvent)
    {
        var l = new Listener(path, onEvent);
        lock (_gate) _listeners = [.. _listeners, l];
        return new Unsubscribe(this, l);
    }

    sealed class Unsubscribe(EmbeddedTreeClient owner, Listener l) : ListenHandle
    {
        public override Task Ready => Task.CompletedTask;

        public override void Dispose()
        {
            lock (owner._gate) owner._listeners = owner._listeners.Where(x => !ReferenceEquals(x, l)).ToList();
        }
    }

    void OnCommitted(CommittedWrite w)
    {
        List<Listener> listeners;
        lock (_gate) listeners = _listeners;
        foreach (var l in listeners)
        {
            bool below = CloudPath.StartsWith(w.Path, l.Path) && w.Path.Length > l.Path.Length;
            bool above = CloudPath.StartsWith(l.Path, w.Path);
            if (!below && !above) continue;
            // The diff runs on the dispatcher, off the writer thread.
            _events.Post(() =>
            {
                var before = w.OldRoot?.At(l.Path);
                var after = w.NewRoot?.At(l.Path);
                var changed = below ? ChildDiff.ChangedUnder(before, after, w.Path[l.Path.Length]) : ChildDiff.Changed(before, after);
                foreach (var (key, value) in changed)
                    l.OnEvent(new ChildChangedEventArgs(new DataSnapshot(key, CloudPath.Append(l.Path, [key]), value)));
            });
        }
    }

    public Task DrainEventsAsync() => _events.DrainAsync();

    public void Dispose()
    {
        _tree.Committed -= OnCommitted;
        _events.Dispose();
    }
}
