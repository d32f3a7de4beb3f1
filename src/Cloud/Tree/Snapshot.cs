using Cloud.Tree;

namespace Cloud;

/// <summary>An immutable view of the value at one path at one moment.</summary>
public sealed class DataSnapshot
{
    readonly Node? _node;

    internal DataSnapshot(string? key, string[] path, Node? node)
    {
        Key = key;
        PathKeys = path;
        _node = node;
    }

    /// <summary>Last key of the path; null at the root.</summary>
    public string? Key { get; }
    public string Path => CloudPath.Join(PathKeys);
    internal string[] PathKeys { get; }
    internal Node? Node => _node;

    public bool Exists => _node != null;
    public long ChildrenCount => _node is Branch b ? b.Children.Count : 0;

    /// <summary>Direct children in key order (integer-like keys first, by value).</summary>
    public IEnumerable<DataSnapshot> Children
    {
        get
        {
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
        return new DataSnapshot(rel[^1], full, _node?.At(rel));
    }

    /// <summary>Compact JSON of the value; null when nothing is there.</summary>
    public string? GetRawJsonValue() => _node?.Json;

    /// <summary>string, long, double, bool, a list (for array-like children) or a dictionary; null when absent.</summary>
    public object? Value => _node?.ToValue();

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
