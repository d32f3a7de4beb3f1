using System.Buffers;
using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cloud.Tree;

/// <summary>
/// One immutable node of the JSON tree: a leaf (text, integer, real, boolean) or a branch of keyed
/// children. Nodes are shared between versions of the tree, so a snapshot is just a reference and a
/// write copies only the nodes on its path. Empty branches and nulls do not exist: they are absence.
/// Arrays are stored as branches keyed "0", "1", … and read back as arrays.
/// </summary>
public abstract class Node
{
    string? _json;

    // Readers asking for the text of one node at the same moment wait for one serialization instead of
    // each making their own copy (a root of many megabytes read by many clients at once). The locks are
    // shared by stripes of nodes, so a node carries no lock of its own.
    static readonly object[] SerializeGates = Enumerable.Range(0, 64).Select(_ => new object()).ToArray();

    /// <summary>Compact JSON of this node, computed once.</summary>
    public string Json
    {
        get
        {
            var text = Volatile.Read(ref _json);
            if (text != null) return text;
            var gate = SerializeGates[(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) & 0x7fffffff) % SerializeGates.Length];
            lock (gate)
            {
                text = _json;
                if (text == null) Volatile.Write(ref _json, text = Volatile.Read(ref _utf8) is { } bytes ? Encoding.UTF8.GetString(bytes) : Serialize(this));
                return text;
            }
        }
    }

    byte[]? _utf8;

    /// <summary>
    /// Compact JSON of this node as UTF-8, computed once, for answers sent as bytes (a whole node of many
    /// records read by many clients); made straight from the tree when the text was not made yet.
    /// </summary>
    public byte[] Utf8
    {
        get
        {
            var bytes = Volatile.Read(ref _utf8);
            if (bytes != null) return bytes;
            var gate = SerializeGates[(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) & 0x7fffffff) % SerializeGates.Length];
            lock (gate)
            {
                bytes = _utf8;
                if (bytes == null) Volatile.Write(ref _utf8, bytes = Volatile.Read(ref _json) is { } text ? Encoding.UTF8.GetBytes(text) : SerializeUtf8(this));
                return bytes;
            }
        }
    }

    /// <summary>
    /// The bytes of <see cref="Utf8"/> in pieces, without making that one array when it was not made yet:
    /// a branch of a few children (the root after a write elsewhere) is its keys between its children's
    /// bytes, which the large children keep from one version to the next. An answer sends the pieces one
    /// after the other; nothing of the size of the whole node is allocated or copied for it.
    /// </summary>
    public IReadOnlyList<ReadOnlyMemory<byte>> Utf8Pieces()
    {
        if (Volatile.Read(ref _utf8) is { } made) return [made];
        if (this is not Branch b || b.Children.Count > 64 || b.IsArrayLike) return [Utf8];
        var pieces = new List<ReadOnlyMemory<byte>>(b.Children.Count * 2 + 1);
        foreach (var (k, v) in b.Children)
        {
            var name = JsonEncodedText.Encode(k, Relaxed).EncodedUtf8Bytes;
            var head = new byte[name.Length + 4];
            head[0] = pieces.Count == 0 ? (byte)'{' : (byte)',';
            head[1] = (byte)'"';
            name.CopyTo(head.AsSpan(2));
            head[^2] = (byte)'"';
            head[^1] = (byte)':';
            pieces.Add(head);
            pieces.Add(Volatile.Read(ref v._utf8) ?? (v is Branch { Children.Count: >= KeepTextFrom } ? v.Utf8
                : Volatile.Read(ref v._json) is { } text ? Encoding.UTF8.GetBytes(text) : SerializeUtf8(v)));
        }
        pieces.Add(ClosingBrace);
        return pieces;
    }

    static readonly byte[] ClosingBrace = "}"u8.ToArray();
    static readonly System.Text.Encodings.Web.JavaScriptEncoder Relaxed = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>Children of a branch with this many children or more keep their own text once a parent's is made, so a change elsewhere does not make it again.</summary>
    const int KeepTextFrom = 256;

    /// <summary>The text was already made (a row read back from disk holds this node's compact JSON).</summary>
    internal bool HasJson => Volatile.Read(ref _json) != null;

    /// <summary>Keeps <paramref name="json"/> as this node's text: only for text this node was parsed from and that was written as <see cref="Json"/>.</summary>
    internal void KeepJson(string json) => Volatile.Write(ref _json, json);

    public abstract void WriteTo(Utf8JsonWriter w);

    /// <summary>Writes this node, reusing its JSON text when it was already made (records keep theirs from the write).</summary>
    protected void WriteChild(Node child, Utf8JsonWriter w)
    {
        if (Volatile.Read(ref child._utf8) is { } bytes) w.WriteRawValue(bytes, skipInputValidation: true);
        else if (Volatile.Read(ref child._json) is { } text) w.WriteRawValue(text, skipInputValidation: true);
        // A large node ("pairs", "users") keeps its bytes: the next text of its parent reuses them.
        else if (child is Branch { Children.Count: >= KeepTextFrom }) w.WriteRawValue(child.Utf8, skipInputValidation: true);
        else child.WriteTo(w);
    }

    public abstract object? ToValue();

    static long SizeHint(Branch b)
    {
        long size = 2;
        foreach (var (k, v) in b.Children)
            size += k.Length + 4 + (Volatile.Read(ref v._utf8)?.Length ?? (Volatile.Read(ref v._json) is { } t ? t.Length + t.Length / 8 : 16));
        return Math.Max(256, size);
    }

    static string Serialize(Node n) => Encoding.UTF8.GetString(Write(n).WrittenSpan);

    static byte[] SerializeUtf8(Node n) => Write(n).WrittenSpan.ToArray();

    static ArrayBufferWriter<byte> Write(Node n)
    {
        // Sized from the children's texts where they are known, so a large node is written without regrowing.
        var buffer = new ArrayBufferWriter<byte>(n is Branch b ? (int)Math.Min(int.MaxValue / 2, SizeHint(b)) : 256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            n.WriteTo(w);
        return buffer;
    }

    public static bool DeepEquals(Node? a, Node? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        if (a is Leaf la && b is Leaf lb) return la.ValueEquals(lb);
        if (a is Branch ba && b is Branch bb)
        {
            if (ba.Children.Count != bb.Children.Count) return false;
            foreach (var (k, v) in ba.Children)
                if (!bb.Children.TryGetValue(k, out var w) || !DeepEquals(v, w)) return false;
            return true;
        }
        return false;
    }

    public Node? Child(string key) => this is Branch b && b.Children.TryGetValue(key, out var c) ? c : null;

    public Node? At(IReadOnlyList<string> path, int from = 0)
    {
        Node? n = this;
        for (int i = from; i < path.Count && n != null; i++) n = n.Child(path[i]);
        return n;
    }

    /// <summary>The tree with <paramref name="value"/> at <paramref name="path"/> (null removes); empty branches vanish.</summary>
    public static Node? SetAt(Node? root, IReadOnlyList<string> path, Node? value, int from = 0)
    {
        if (from == path.Count) return value;
        var key = path[from];
        var children = root is Branch b ? b.Children : Branch.EmptyChildren;
        children.TryGetValue(key, out var current);
        var updated = SetAt(current, path, value, from + 1);
        if (ReferenceEquals(updated, current) && root is Branch) return root;
        children = updated == null ? children.Remove(key) : children.SetItem(key, updated);
        return children.Count == 0 ? null : new Branch(children);
    }

    public int Depth => this is Branch b ? 1 + b.Children.Values.Max(c => c.Depth) : 0;

    // ---- parsing -------------------------------------------------------------------------

    /// <summary>Parses JSON text into a node (null for JSON null or an empty object/array).</summary>
    /// <exception cref="FormatException">malformed JSON, a bad key, or too deep.</exception>
    public static Node? Parse(string json, int depthBudget = CloudPath.MaxDepth)
    {
        if (json == null) throw new FormatException("no JSON given");
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = depthBudget + 1, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            return FromElement(doc.RootElement, depthBudget);
        }
        catch (JsonException e)
        {
            throw new FormatException("invalid JSON: " + e.Message.Split(" Path:")[0].Split(" LineNumber:")[0].TrimEnd('.') + ".", e);
        }
        catch (InvalidOperationException e)
        {
            throw UnpairedSurrogate(e);
        }
    }

    // Well-formed JSON may still escape half of a surrogate pair ("\ud800"), which no text can hold;
    // the reader only finds out when the text is taken out, and says so with InvalidOperationException.
    static FormatException UnpairedSurrogate(Exception e) =>
        new("invalid JSON: a text or key holds an unpaired surrogate escape (\\ud800 to \\udfff without its other half).", e);

    public static Node? Parse(ReadOnlySpan<byte> utf8, int depthBudget = CloudPath.MaxDepth)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = depthBudget + 1 });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (reader.Read()) throw new FormatException("invalid JSON: text after the value.");
            return FromElement(doc.RootElement, depthBudget);
        }
        catch (JsonException e)
        {
            throw new FormatException("invalid JSON: " + e.Message.Split(" Path:")[0].Split(" LineNumber:")[0].TrimEnd('.') + ".", e);
        }
        catch (InvalidOperationException e)
        {
            throw UnpairedSurrogate(e);
        }
    }

    static Node? FromElement(JsonElement e, int budget)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null: return null;
            case JsonValueKind.True: return Leaf.True;
            case JsonValueKind.False: return Leaf.False;
            case JsonValueKind.String: return new Leaf(e.GetString()!);
            case JsonValueKind.Number:
                if (e.TryGetInt64(out var l)) return new Leaf(l);
                var d = e.GetDouble();
                if (double.IsInfinity(d)) throw new FormatException("invalid JSON: number out of range.");
                return new Leaf(d);
            case JsonValueKind.Object:
            {
                if (budget <= 0) throw new FormatException($"value is nested deeper than {CloudPath.MaxDepth} levels.");
                var builder = ImmutableSortedDictionary.CreateBuilder<string, Node>(KeyComparer.Instance);
                foreach (var p in e.EnumerateObject())
                {
                    var name = KeyNames.Of(p); // checked as a key; the same text for the same name every time
                    var child = FromElement(p.Value, budget - 1);
                    if (child == null) builder.Remove(name);
                    else builder[name] = child;
                }
                return builder.Count == 0 ? null : new Branch(builder.ToImmutable());
            }
            case JsonValueKind.Array:
            {
                if (budget <= 0) throw new FormatException($"value is nested deeper than {CloudPath.MaxDepth} levels.");
                var builder = ImmutableSortedDictionary.CreateBuilder<string, Node>(KeyComparer.Instance);
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var child = FromElement(item, budget - 1);
                    if (child != null) builder[i.ToString(CultureInfo.InvariantCulture)] = child;
                    i++;
                }
                return builder.Count == 0 ? null : new Branch(builder.ToImmutable());
            }
            default: throw new FormatException("invalid JSON value.");
        }
    }

    /// <summary>A node from a plain .NET value: text, boolean, number, null, dictionaries and lists of those.</summary>
    public static Node? FromObject(object? value, int budget = CloudPath.MaxDepth)
    {
        switch (value)
        {
            case null: return null;
            case string s: return new Leaf(s);
            case bool b: return b ? Leaf.True : Leaf.False;
            case sbyte or byte or short or ushort or int or uint or long: return new Leaf(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case ulong u: return u <= long.MaxValue ? new Leaf((long)u) : new Leaf((double)u);
            case float or double or decimal:
            {
                var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (!double.IsFinite(d)) throw new ArgumentException("numbers must be finite");
                return d == Math.Floor(d) && Math.Abs(d) < 9e15 ? new Leaf((long)d) : new Leaf(d);
            }
            case IDictionary dict:
            {
                if (budget <= 0) throw new ArgumentException($"value is nested deeper than {CloudPath.MaxDepth} levels");
                var builder = ImmutableSortedDictionary.CreateBuilder<string, Node>(KeyComparer.Instance);
                foreach (DictionaryEntry entry in dict)
                {
                    var key = entry.Key as string ?? throw new ArgumentException("dictionary keys must be text");
                    var problem = CloudPath.KeyProblem(key);
                    if (problem != null) throw new ArgumentException("invalid key in value: " + problem);
                    var child = FromObject(entry.Value, budget - 1);
                    if (child != null) builder[key] = child;
                }
                return builder.Count == 0 ? null : new Branch(builder.ToImmutable());
            }
            case IEnumerable list:
            {
                if (budget <= 0) throw new ArgumentException($"value is nested deeper than {CloudPath.MaxDepth} levels");
                var builder = ImmutableSortedDictionary.CreateBuilder<string, Node>(KeyComparer.Instance);
                int i = 0;
                foreach (var item in list)
                {
                    var child = FromObject(item, budget - 1);
                    if (child != null) builder[i.ToString(CultureInfo.InvariantCulture)] = child;
                    i++;
                }
                return builder.Count == 0 ? null : new Branch(builder.ToImmutable());
            }
            default:
                throw new ArgumentException($"values of type {value.GetType().Name} cannot be stored; use text, boolean, a number or null");
        }
    }
}

public sealed class Leaf : Node
{
    public static readonly Leaf True = new(true), False = new(false);

    /// <summary>string, long, double or bool.</summary>
    public object Value { get; }

    public Leaf(string s) => Value = s;
    public Leaf(long l) => Value = l;
    public Leaf(double d) => Value = d;
    Leaf(bool b) => Value = b;

    public override object? ToValue() => Value;

    public bool ValueEquals(Leaf other) => (Value, other.Value) switch
    {
        (string a, string b) => string.Equals(a, b, StringComparison.Ordinal),
        (bool a, bool b) => a == b,
        (long a, long b) => a == b,
        (long a, double b) => a == b,
        (double a, long b) => a == b,
        (double a, double b) => a.Equals(b),
        _ => false,
    };

    public override void WriteTo(Utf8JsonWriter w)
    {
        switch (Value)
        {
            case string s: w.WriteStringValue(s); break;
            case long l: w.WriteNumberValue(l); break;
            case double d: w.WriteNumberValue(d); break;
            case bool b: w.WriteBooleanValue(b); break;
        }
    }
}

public sealed class Branch : Node
{
    public static readonly ImmutableSortedDictionary<string, Node> EmptyChildren = ImmutableSortedDictionary.Create<string, Node>(KeyComparer.Instance);

    public ImmutableSortedDictionary<string, Node> Children { get; }

    public Branch(ImmutableSortedDictionary<string, Node> children)
    {
        if (children.Count == 0) throw new ArgumentException("a branch has children");
        Children = children;
    }

    /// <summary>Children keyed 0..n-1 with few gaps read back as an array, as they were written.</summary>
    public bool IsArrayLike
    {
        get
        {
            int max = -1;
            foreach (var (k, _) in Children) // the dictionary's struct enumerator: no object per look
            {
                if (!KeyComparer.TryIndex(k, out var i)) return false;
                max = i; // numeric keys come in ascending order
            }
            return max < 2 * Children.Count;
        }
    }

    public override object? ToValue()
    {
        if (IsArrayLike)
        {
            int max = KeyComparer.TryIndex(Children.Keys.Last(), out var m) ? m : 0;
            var list = new List<object?>(max + 1);
            for (int i = 0; i <= max; i++) list.Add(Children.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out var c) ? c.ToValue() : null);
            return list;
        }
        var dict = new Dictionary<string, object?>(Children.Count, StringComparer.Ordinal);
        foreach (var (k, v) in Children) dict[k] = v.ToValue();
        return dict;
    }

    public override void WriteTo(Utf8JsonWriter w)
    {
        if (IsArrayLike)
        {
            w.WriteStartArray();
            int next = 0;
            foreach (var (k, v) in Children)
            {
                KeyComparer.TryIndex(k, out var i);
                for (; next < i; next++) w.WriteNullValue();
                WriteChild(v, w);
                next = i + 1;
            }
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        foreach (var (k, v) in Children)
        {
            w.WritePropertyName(k);
            WriteChild(v, w);
        }
        w.WriteEndObject();
    }
}
