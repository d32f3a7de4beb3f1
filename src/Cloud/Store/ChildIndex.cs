using Cloud.Tree;

namespace Cloud.Store;

/// <summary>
/// The children of one node ordered by the value of one of their child keys ("pairs" by "pilotId"), kept
/// up to date write by write, so a query on that key costs the size of its answer instead of a scan of
/// every child. Not thread-safe: the store changes and reads it under its own lock.
/// </summary>
internal sealed class ChildIndex
{
    /// <summary>One child, or (with <see cref="Bound"/> −1 or +1) a search bound below or above every key of its value.</summary>
    readonly struct Entry(Leaf? value, string key, int bound = 0)
    {
        public Leaf? Value { get; } = value;
        public string Key { get; } = key;
        public int Bound { get; } = bound;
    }

    sealed class EntryOrder : IComparer<Entry>
    {
        public static readonly EntryOrder Instance = new();
        public int Compare(Entry x, Entry y)
        {
            var c = IndexOrder.CompareValues(x.Value, y.Value);
            if (c != 0) return c;
            if (x.Bound != 0 || y.Bound != 0) return x.Bound.CompareTo(y.Bound);
            return KeyComparer.Instance.Compare(x.Key, y.Key);
        }
    }

    readonly SortedSet<Entry> _ordered = new(EntryOrder.Instance);
    readonly Dictionary<string, Leaf?> _valueOf = new(StringComparer.Ordinal);
    // For a child key that holds a list: the children whose list holds each value (by the value's JSON), in
    // key order, and the values each child's list holds, so a change takes the old ones out.
    readonly Dictionary<string, SortedSet<string>> _holding = new(StringComparer.Ordinal);
    readonly Dictionary<string, string[]> _membersOf = new(StringComparer.Ordinal);

    public ChildIndex(string[] parent, string childKey)
    {
        Parent = parent;
        ChildKey = childKey;
    }

    public string[] Parent { get; }
    public string ChildKey { get; }

    /// <summary>Follows one committed write.</summary>
    public void Apply(string[] written, Node? newRoot)
    {
        if (written.Length > Parent.Length && CloudPath.StartsWith(written, Parent))
        {
            var key = written[Parent.Length];
            Set(key, newRoot?.At(Parent)?.Child(key));
        }
        else if (CloudPath.StartsWith(Parent, written)) Rebuild(newRoot?.At(Parent));
    }

    public void Rebuild(Node? parentNode)
    {
        _ordered.Clear();
        _valueOf.Clear();
        _holding.Clear();
        _membersOf.Clear();
        if (parentNode is Branch b)
            foreach (var (k, v) in b.Children) Set(k, v);
    }

    void Set(string key, Node? child)
    {
        if (_valueOf.Remove(key, out var old)) _ordered.Remove(new Entry(old, key));
        if (_membersOf.Remove(key, out var oldMembers))
            foreach (var m in oldMembers)
                if (_holding.TryGetValue(m, out var keys) && keys.Remove(key) && keys.Count == 0) _holding.Remove(m);
        if (child == null) return;
        var own = child.Child(ChildKey);
        var value = own as Leaf;
        _valueOf[key] = value;
        _ordered.Add(new Entry(value, key));
        if (own is Branch list)
        {
            var members = list.Children.Values.OfType<Leaf>().Select(MemberKey).Distinct(StringComparer.Ordinal).ToArray();
            if (members.Length == 0) return;
            _membersOf[key] = members;
            foreach (var m in members)
            {
                if (!_holding.TryGetValue(m, out var keys)) _holding[m] = keys = new SortedSet<string>(KeyComparer.Instance);
                keys.Add(key);
            }
        }
    }

    // Values that compare equal share a key: 2 and 2.0 are one member, as the query compares them.
    static string MemberKey(Leaf l) => l.Value is double d && d == Math.Floor(d) && Math.Abs(d) < 9e15 ? ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture) : l.Json;

    /// <summary>The keys of the children that <paramref name="q"/> admits, in index order (before any limit).</summary>
    public IEnumerable<string> Keys(TreeQuery q)
    {
        if (q.Contains != null) return _holding.TryGetValue(MemberKey(q.Contains), out var holding) ? holding.ToList() : [];
        var lo = q.EqualTo ?? q.StartAt;
        var hi = q.EqualTo ?? q.EndAt;
        if (_ordered.Count == 0) return [];
        var min = lo == null ? _ordered.Min : new Entry(lo, "", -1);
        var max = hi == null ? _ordered.Max : new Entry(hi, "", +1);
        if (EntryOrder.Instance.Compare(min, max) > 0) return [];
        return _ordered.GetViewBetween(min, max).Where(e => q.Admits(e.Value)).Select(e => e.Key).ToList();
    }
}
