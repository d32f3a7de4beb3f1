using Cloud.Tree;

namespace Cloud;

/// <summary>
/// What a snapshot holds: the value's nodes, or the value's text in this tree's form
/// (<see cref="CanonicalJson"/>) as a remote tree sent it, read only as far as it is asked.
/// </summary>
internal readonly struct SnapshotValue
{
    public SnapshotValue(Node? node) => Node = node;
    public SnapshotValue(ReadOnlyMemory<byte> canonical) => Text = canonical;

    public Node? Node { get; }
    /// <summary>The value's compact JSON in the tree's own form; empty when <see cref="Node"/> holds the value (or nothing is there).</summary>
    public ReadOnlyMemory<byte> Text { get; }

    /// <summary>
    /// The value of a body of JSON: its text kept as it is when it is already in the tree's form (what a
    /// backend sends), else its nodes (an odd body reads exactly as before, errors included).
    /// </summary>
    /// <exception cref="FormatException">malformed JSON, a bad key, or too deep.</exception>
    public static SnapshotValue OfBody(ReadOnlyMemory<byte> utf8, int depthBudget = CloudPath.MaxDepth)
    {
        if (utf8.Span.SequenceEqual("null"u8)) return default;
        if (CanonicalJson.IsKept(utf8.Span, depthBudget)) return new SnapshotValue(utf8);
        return new SnapshotValue(Node.Parse(utf8.Span, depthBudget));
    }
}

/// <summary>An immutable view of the value at one path at one moment.</summary>
public sealed class DataSnapshot
{
    Node? _node;
    readonly ReadOnlyMemory<byte> _text;
    string? _json;

    internal DataSnapshot(string? key, string[] path, Node? node)
    {
        Key = key;
        PathKeys = path;
        _node = node;
    }

    internal DataSnapshot(string? key, string[] path, SnapshotValue value)
    {
        Key = key;
        PathKeys = path;
        _node = value.Node;
        _text = value.Text;
    }

    /// <summary>Last key of the path; null at the root.</summary>
    public string? Key { get; }
    public string Path => CloudPath.Join(PathKeys);
    internal string[] PathKeys { get; }

    /// <summary>The value's nodes (made from the kept text the first time they are asked for).</summary>
    internal Node? Node
    {
        get
        {
            if (_node != null || _text.IsEmpty) return _node;
            var made = Node.Parse(_text.Span);
            made?.KeepJson(GetRawJsonValue()!);
            return _node = made;
        }
    }

    public bool Exists => _node != null || !_text.IsEmpty;
    public long ChildrenCount => !_text.IsEmpty && _node == null ? TextChildren.Count(_text.Span) : _node is Branch b ? b.Children.Count : 0;

    /// <summary>Direct children in key order (integer-like keys first, by value).</summary>
    public IEnumerable<DataSnapshot> Children
    {
        get
        {
            if (!_text.IsEmpty && _node == null)
            {
                foreach (var (k, start, length) in TextChildren.List(_text.Span))
                    yield return new DataSnapshot(k, CloudPath.Append(PathKeys, [k]), new SnapshotValue(_text.Slice(start, length)));
                yield break;
            }
            if (_node is not Branch b) yield break;
            foreach (var (k, v) in b.Children) yield return new DataSnapshot(k, CloudPath.Append(PathKeys, [k]), v);
        }
    }

    public bool HasChild(string path) => Child(path).Exists;

    public DataSnapshot Child(string path)
    {
        var rel = CloudPath.Parse(path);
        if (rel.Length == 0) return this;
        var full = CloudPath.Append(PathKeys, rel);
        if (!_text.IsEmpty && _node == null)
        {
            var at = _text;
            foreach (var key in rel)
            {
                if (!TextChildren.Find(at.Span, key, out int start, out int length)) return new DataSnapshot(rel[^1], full, (Node?)null);
                at = at.Slice(start, length);
            }
            return new DataSnapshot(rel[^1], full, new SnapshotValue(at));
        }
        return new DataSnapshot(rel[^1], full, _node?.At(rel));
    }

    /// <summary>Compact JSON of the value; null when nothing is there.</summary>
    public string? GetRawJsonValue()
    {
        if (_json != null) return _json;
        if (!_text.IsEmpty) return _json = System.Text.Encoding.UTF8.GetString(_text.Span);
        return _node?.Json;
    }

    /// <summary>string, long, double, bool, a list (for array-like children) or a dictionary; null when absent.</summary>
    public object? Value => Node?.ToValue();

    public override string ToString() => $"DataSnapshot {Path} = {GetRawJsonValue() ?? "null"}";
}

public enum DatabaseErrorCode { PermissionDenied, Unauthorized, Disconnected, InvalidData, Unavailable, Other, Conflict }

public sealed class DatabaseError
{
    public DatabaseError(DatabaseErrorCode code, string message) { Code = code; Message = message; }
    public DatabaseErrorCode Code { get; }
    public string Message { get; }
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>A database operation failed; <see cref="Error"/> says why.</summary>
public sealed class DatabaseException : CloudException
{
    public DatabaseException(DatabaseError error, Exception? inner = null) : base(error.Message, inner) => Error = error;
    public DatabaseError Error { get; }
}

public sealed class ChildChangedEventArgs : EventArgs
{
    public ChildChangedEventArgs(DataSnapshot snapshot, DatabaseError? error = null)
    {
        Snapshot = snapshot;
        DatabaseError = error;
    }

    /// <summary>The changed child with its new value (an empty snapshot of the listened path when reporting an error).</summary>
    public DataSnapshot Snapshot { get; }
    public DatabaseError? DatabaseError { get; }
}
