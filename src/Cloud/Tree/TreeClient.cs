namespace Cloud.Tree;

/// <summary>What a <see cref="DatabaseReference"/> needs from the store behind it (embedded or remote).</summary>
public abstract class TreeClient
{
    public abstract Task SetAsync(string[] path, Node? value);
    public abstract Task<Node?> GetAsync(string[] path);
    public abstract string NewPushKey();

    /// <summary>The children of the node at <paramref name="path"/> that the query admits (by default: a read of the whole node, then a scan).</summary>
    public virtual async Task<Node?> QueryAsync(string[] path, TreeQuery query) => query.Scan(await GetAsync(path).ConfigureAwait(false));

    /// <summary>
    /// Hands the JSON text (UTF-8) of the value at <paramref name="path"/> to <paramref name="read"/> ("null"
    /// when nothing is there); the text lives only during the call. A remote tree hands over the answer's
    /// body as it came, so <paramref name="read"/> checks it as it reads: a <see cref="System.Text.Json.JsonException"/>
    /// it throws is reported as an unreadable value. No tree nodes and no document are built on the way.
    /// </summary>
    public virtual async Task<T> ReadUtf8Async<T>(string[] path, Func<ReadOnlyMemory<byte>, T> read)
    {
        var node = await GetAsync(path).ConfigureAwait(false);
        return read(node?.Utf8 ?? "null"u8.ToArray());
    }

    /// <summary>The value at <paramref name="path"/> with its version tag (<see cref="NodeETag"/>).</summary>
    public abstract Task<(Node? Value, string ETag)> GetVersionedAsync(string[] path);

    /// <summary>
    /// Writes <paramref name="value"/> (null removes) only if the value there still has the tag
    /// <paramref name="ifMatch"/>; completes with the new value's tag, or with null when another write
    /// came first (nothing was changed then).
    /// </summary>
    public abstract Task<string?> SetIfMatchAsync(string[] path, Node? value, string ifMatch);

    /// <summary>The value at <paramref name="path"/> for a snapshot: its nodes, or (a remote tree) the text it was sent.</summary>
    internal virtual async Task<SnapshotValue> ReadAsync(string[] path) => new(await GetAsync(path).ConfigureAwait(false));

    /// <summary><see cref="ReadAsync"/> with the value's version tag.</summary>
    internal virtual async Task<(SnapshotValue Value, string ETag)> ReadVersionedAsync(string[] path)
    {
        var (node, etag) = await GetVersionedAsync(path).ConfigureAwait(false);
        return (new SnapshotValue(node), etag);
    }

    /// <summary><see cref="QueryAsync"/> for a snapshot.</summary>
    internal virtual async Task<SnapshotValue> ReadQueryAsync(string[] path, TreeQuery query) => new(await QueryAsync(path, query).ConfigureAwait(false));

    /// <summary>
    /// Whether a write is better handed over as the tree's text of the value (<see cref="CanonicalJson.TryMake"/>)
    /// than as nodes: a remote tree sends text and keeps no nodes.
    /// </summary>
    internal virtual bool WritesText => false;

    /// <summary>Writes the value whose tree text is <paramref name="canonical"/> (null removes); only where <see cref="WritesText"/>.</summary>
    internal virtual Task SetTextAsync(string[] path, byte[]? canonical) => SetAsync(path, canonical == null ? null : Node.Parse(canonical));

    /// <summary><see cref="SetIfMatchAsync"/> with the value's tree text (null removes); only where <see cref="WritesText"/>.</summary>
    internal virtual Task<string?> SetTextIfMatchAsync(string[] path, byte[]? canonical, string ifMatch) =>
        SetIfMatchAsync(path, canonical == null ? null : Node.Parse(canonical), ifMatch);

    /// <summary>Starts delivering child-changed events of the node at <paramref name="path"/>; dispose to stop.</summary>
    public abstract ListenHandle Listen(string[] path, Action<ChildChangedEventArgs> onEvent);
}

/// <summary>A running listener. <see cref="Ready"/> completes once changes from then on are sure to be reported.</summary>
public abstract class ListenHandle : IDisposable
{
    public abstract Task Ready { get; }
    public abstract void Dispose();
}

/// <summary>Which direct children of a node changed value between two versions; additions and removals are not changes.</summary>
public static class ChildDiff
{
    public static List<(string Key, Node Value)> Changed(Node? before, Node? after)
    {
        var result = new List<(string, Node)>();
        if (ReferenceEquals(before, after) || before is not Branch b || after is not Branch a) return result;
        // Walk the smaller side; only keys present on both sides count.
        foreach (var (k, newValue) in a.Children)
        {
            if (b.Children.TryGetValue(k, out var oldValue) && !Node.DeepEquals(oldValue, newValue))
                result.Add((k, newValue));
        }
        return result;
    }

    /// <summary>Only the one child on the write's path can have changed when the write is below the listened node.</summary>
    public static List<(string Key, Node Value)> ChangedUnder(Node? before, Node? after, string childKey)
    {
        var result = new List<(string, Node)>(1);
        var o = before?.Child(childKey);
        var n = after?.Child(childKey);
        if (o != null && n != null && !Node.DeepEquals(o, n)) result.Add((childKey, n));
        return result;
    }
}
