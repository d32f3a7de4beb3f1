using System.Text;
using NpgsqlTypes;

namespace Backend.Postgres;

/// <summary>
/// What a batch of writes reads and writes, as PostgreSQL advisory locks that every instance takes in the
/// same order (so two batches never wait for each other in a circle), and the question whether an event
/// committed after a given one changed any of it. Three levels: the root, a kind ("users") and a record
/// ("users/&lt;uid&gt;"). A record read takes it shared, a record written takes it exclusively, and
/// either takes its kind and the root shared; a whole kind read or written takes the kind exclusively;
/// the root read or written takes the root exclusively. So a write of a record excludes the writes and
/// reads of that record and the readers of its whole kind, and nothing else.
/// </summary>
public sealed class RecordLocks
{
    readonly Dictionary<string, bool> _locks = new(StringComparer.Ordinal);
    readonly HashSet<string> _records = new(StringComparer.Ordinal);
    readonly HashSet<string> _wholeKinds = new(StringComparer.Ordinal);
    readonly HashSet<string> _kinds = new(StringComparer.Ordinal);
    bool _root;

    /// <summary>The node a path belongs to for locking: its record (two keys), or the whole kind, or the root.</summary>
    public static string[] NodeOf(IReadOnlyList<string> path) => path.Count >= 2 ? [path[0], path[1]] : [.. path];

    public bool IsEmpty => _locks.Count == 0;

    /// <summary>Every lock name held, and whether exclusively.</summary>
    public IEnumerable<KeyValuePair<string, bool>> Entries => _locks;

    /// <summary>Adds the node at <paramref name="node"/> (at most two keys), read or written.</summary>
    public void Add(IReadOnlyList<string> node, bool written)
    {
        if (node.Count == 0)
        {
            _root = true;
            Lock("/", true);
            return;
        }
        Lock("/", false);
        var kind = node[0];
        _kinds.Add(kind);
        if (node.Count == 1)
        {
            _wholeKinds.Add(kind);
            Lock(kind + "/", true);
            return;
        }
        Lock(kind + "/", false);
        var record = kind + "/" + node[1];
        _records.Add(record);
        Lock(record, written);
    }

    /// <summary>True when every node of <paramref name="other"/> is held here at least as strongly.</summary>
    public bool Covers(RecordLocks other)
    {
        foreach (var (key, exclusive) in other._locks)
            if (!_locks.TryGetValue(key, out var mine) || (exclusive && !mine)) return false;
        return true;
    }

    public void AddAll(RecordLocks other)
    {
        foreach (var (key, exclusive) in other._locks) Lock(key, exclusive);
        _records.UnionWith(other._records);
        _wholeKinds.UnionWith(other._wholeKinds);
        _kinds.UnionWith(other._kinds);
        _root |= other._root;
    }

    void Lock(string key, bool exclusive) => _locks[key] = exclusive || (_locks.TryGetValue(key, out var e) && e);

    /// <summary>Takes every lock, in the order of their numbers; held until the transaction ends.</summary>
    public const string TakeSql =
        "SELECT count(*) FROM (SELECT CASE WHEN t.x THEN pg_advisory_xact_lock(t.k) ELSE pg_advisory_xact_lock_shared(t.k) END " +
        "FROM unnest($1::bigint[], $2::boolean[]) AS t(k, x)) AS s;";

    public (long[] Keys, bool[] Exclusive) Numbers()
    {
        // Two names with the same number only make their writes wait for each other.
        var merged = new SortedDictionary<long, bool>();
        foreach (var (key, exclusive) in _locks)
        {
            var n = Number(key);
            merged[n] = exclusive || (merged.TryGetValue(n, out var e) && e);
        }
        return (merged.Keys.ToArray(), merged.Values.ToArray());
    }

    /// <summary>
    /// Fails the transaction (division by zero) when an event after $1 changed a node held here, or when
    /// the events after $1 were pruned; run after <see cref="TakeSql"/>, so nothing held changes later.
    /// An event's coll is its kind ('' for the root) and its rec its record (null above record depth).
    /// </summary>
    public const string GuardSql =
        // In the order of the key, with a limit: the plan stays a short index scan from $1 whatever the table holds.
        "SELECT 1 / (CASE WHEN EXISTS (SELECT 1 FROM (SELECT coll, rec FROM eq_events WHERE seq > $1 ORDER BY seq LIMIT 1000000) AS e " +
        "WHERE coll IS NULL OR coll = '' OR $2 OR rec = ANY($3) OR coll = ANY($4) OR (rec IS NULL AND coll = ANY($5))) " +
        "OR ((SELECT seq FROM eq_head WHERE id = 1) > $1 AND NOT EXISTS (SELECT 1 FROM eq_events WHERE seq = $1 + 1)) THEN 0 ELSE 1 END);";

    public object[] GuardArguments(long after) => [after, _root, _records.ToArray(), _wholeKinds.ToArray(), _kinds.ToArray()];

    public static NpgsqlDbType[] GuardTypes =>
        [NpgsqlDbType.Bigint, NpgsqlDbType.Boolean, NpgsqlDbType.Array | NpgsqlDbType.Text, NpgsqlDbType.Array | NpgsqlDbType.Text, NpgsqlDbType.Array | NpgsqlDbType.Text];

    /// <summary>The kind and record columns of an event at <paramref name="path"/>.</summary>
    public static (string Coll, string? Rec) EventColumns(IReadOnlyList<string> path) =>
        path.Count == 0 ? ("", null) : path.Count == 1 ? (path[0], null) : (path[0], path[0] + "/" + path[1]);

    /// <summary>FNV-1a over the name's UTF-8 bytes: the same number on every instance.</summary>
    static long Number(string key)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes("eq-tree:" + key))
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return unchecked((long)h);
    }
}
