using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cloud.Tree;

/// <summary>
/// A read of some children of a node: ordered by the value of one child key of each (<see cref="OrderBy"/>),
/// kept between <see cref="StartAt"/> and <see cref="EndAt"/> (or equal to <see cref="EqualTo"/>), then the
/// first or last N of that order. The answer is the node with only those children. Values order as the
/// hosted realtime trees order them: absent, false, true, numbers, texts, then objects; ties by key.
/// <see cref="Contains"/> is this tree's own addition: it keeps the children whose <see cref="OrderBy"/>
/// child is a list (an object of plain values, as a JSON array is stored) holding that value, in key
/// order, so a phone finds the records whose list names it ("invites" whose "refusedPlayers" hold a
/// player) without reading every record.
/// </summary>
public sealed record TreeQuery(string OrderBy, Leaf? EqualTo = null, Leaf? StartAt = null, Leaf? EndAt = null, int? LimitToFirst = null, int? LimitToLast = null,
    Leaf? Contains = null)
{
    /// <summary>Why the query cannot be answered, or null.</summary>
    public string? Problem()
    {
        if (CloudPath.KeyProblem(OrderBy) is { } p) return "orderBy: " + p;
        if (EqualTo != null && (StartAt != null || EndAt != null)) return "equalTo cannot be combined with startAt or endAt";
        if (Contains != null && (EqualTo != null || StartAt != null || EndAt != null)) return "contains cannot be combined with equalTo, startAt or endAt";
        if (LimitToFirst != null && LimitToLast != null) return "limitToFirst and limitToLast cannot be combined";
        if (LimitToFirst is <= 0 || LimitToLast is <= 0) return "a limit must be a positive number";
        return null;
    }

    /// <summary>The child of a record that the query orders by.</summary>
    public Leaf? ValueOf(Node record) => record.Child(OrderBy) as Leaf;

    public bool Admits(Leaf? value)
    {
        if (EqualTo != null) return IndexOrder.CompareValues(value, EqualTo) == 0;
        if (StartAt != null && IndexOrder.CompareValues(value, StartAt) < 0) return false;
        if (EndAt != null && IndexOrder.CompareValues(value, EndAt) > 0) return false;
        return true;
    }

    /// <summary>Whether <paramref name="record"/>'s list child holds <see cref="Contains"/>.</summary>
    public bool ListHolds(Node record) =>
        Contains != null && record.Child(OrderBy) is Branch list
        && list.Children.Values.Any(m => m is Leaf l && IndexOrder.CompareValues(l, Contains) == 0);

    /// <summary>The answer by looking at every child (no index): the node with the matching children.</summary>
    public Node? Scan(Node? node)
    {
        if (node is not Branch b) return null;
        if (Contains != null) return Build(b.Children.Where(c => ListHolds(c.Value)).Select(c => (c.Key, c.Value)));
        var matching = new List<(Leaf? Value, string Key, Node Child)>();
        foreach (var (k, v) in b.Children)
        {
            var value = ValueOf(v);
            if (Admits(value)) matching.Add((value, k, v));
        }
        matching.Sort((x, y) => IndexOrder.Compare(x.Value, x.Key, y.Value, y.Key));
        return Build(matching.Select(m => (m.Key, m.Child)));
    }

    /// <summary>The matching children in index order, cut to the limit, as one node.</summary>
    public Node? Build(IEnumerable<(string Key, Node Child)> ordered)
    {
        IEnumerable<(string Key, Node Child)> kept = ordered;
        if (LimitToFirst is { } first) kept = kept.Take(first);
        else if (LimitToLast is { } last) kept = kept.TakeLast(last);
        var builder = System.Collections.Immutable.ImmutableSortedDictionary.CreateBuilder<string, Node>(KeyComparer.Instance);
        foreach (var (k, v) in kept) builder[k] = v;
        return builder.Count == 0 ? null : new Branch(builder.ToImmutable());
    }

    // ---- the query string: ?orderBy="key"&equalTo="value"&limitToFirst=2 (values as JSON) ----

    public string ToQueryString()
    {
        var sb = new StringBuilder("?orderBy=").Append(Uri.EscapeDataString(JsonSerializer.Serialize(OrderBy)));
        void Add(string name, Leaf? v)
        {
            if (v != null) sb.Append('&').Append(name).Append('=').Append(Uri.EscapeDataString(v.Json));
        }
        Add("equalTo", EqualTo);
        Add("startAt", StartAt);
        Add("endAt", EndAt);
        Add("contains", Contains);
        if (LimitToFirst is { } f) sb.Append("&limitToFirst=").Append(f.ToString(CultureInfo.InvariantCulture));
        if (LimitToLast is { } l) sb.Append("&limitToLast=").Append(l.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>A query from the decoded parameters of a request (null when there is no orderBy).</summary>
    /// <exception cref="FormatException">a parameter is not a JSON text, number or boolean, or the combination is not allowed.</exception>
    public static TreeQuery? FromParameters(Func<string, string?> get)
    {
        var orderBy = get("orderBy");
        if (orderBy == null)
        {
            foreach (var other in new[] { "equalTo", "startAt", "endAt", "limitToFirst", "limitToLast", "contains" })
                if (get(other) != null) throw new FormatException($"{other} needs orderBy.");
            return null;
        }
        var key = Node.Parse(orderBy, 0) is Leaf { Value: string s } ? s : throw new FormatException("orderBy must be a JSON text naming a child key, e.g. orderBy=\"pilotId\".");
        Leaf? Value(string name)
        {
            var text = get(name);
            if (text == null) return null;
            try { return Node.Parse(text, 0) as Leaf ?? throw new FormatException($"{name} must be a JSON text, number or boolean."); }
            catch (FormatException) { throw new FormatException($"{name} must be a JSON text, number or boolean."); }
        }
        int? Limit(string name)
        {
            var text = get(name);
            if (text == null) return null;
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new FormatException($"{name} must be a positive whole number.");
        }
        var q = new TreeQuery(key, Value("equalTo"), Value("startAt"), Value("endAt"), Limit("limitToFirst"), Limit("limitToLast"), Value("contains"));
        return q.Problem() is { } problem ? throw new FormatException(problem + ".") : q;
    }

    /// <summary>The node with each direct child replaced by true when it has children of its own (a shallow read).</summary>
    public static Node? Shallow(Node? node)
    {
        if (node is not Branch b) return node;
        var builder = System.Collections.Immutable.ImmutableSortedDictionary.CreateBuilder<string, Node>(KeyComparer.Instance);
        foreach (var (k, v) in b.Children) builder[k] = v is Branch ? Leaf.True : v;
        return new Branch(builder.ToImmutable());
    }
}

/// <summary>The order of an index: by child value (absent, false, true, numbers, texts), then by key.</summary>
public static class IndexOrder
{
    static int Rank(Leaf? v) => v?.Value switch
    {
        null => 0,
        bool b => b ? 2 : 1,
        long or double => 3,
        string => 4,
        _ => 5,
    };

    public static int CompareValues(Leaf? a, Leaf? b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        return (a?.Value, b?.Value) switch
        {
            (long x, long y) => x.CompareTo(y),
            (long x, double y) => ((double)x).CompareTo(y),
            (double x, long y) => x.CompareTo((double)y),
            (double x, double y) => x.CompareTo(y),
            (string x, string y) => string.CompareOrdinal(x, y),
            _ => 0,
        };
    }

    public static int Compare(Leaf? a, string keyA, Leaf? b, string keyB)
    {
        var c = CompareValues(a, b);
        return c != 0 ? c : KeyComparer.Instance.Compare(keyA, keyB);
    }
}
