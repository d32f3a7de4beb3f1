using System.Buffers;
using System.Buffers.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cloud.Tree;

/// <summary>
/// The compact text a value has in this tree (<see cref="Node.Json"/>): keys in <see cref="KeyComparer"/>
/// order, no white space, no nulls or empty objects (but the gaps of an array), children keyed 0..n-1
/// with few gaps written as an array, integers as integers. A remote tree's answers are that text, so a
/// client can keep the body it was sent and hand out its text and its children's without building nodes.
/// Whatever is not plainly that text (escapes in a text or key, reals, odd records) goes through the
/// nodes as before, so the outcome is the same either way.
/// </summary>
public static class CanonicalJson
{
    /// <summary>
    /// The largest body kept as text (records, queries' answers, a node of some thousand records). A
    /// whole tree of an event (20 MB at 20,000 phones) is read through nodes as before: the load tool's
    /// processes of 5,000 phones ended with a stack overflow inside the check of such a body, which a
    /// body of the same size read alone does not do; until that is understood it takes the old path.
    /// </summary>
    public const int KeptUpTo = 4 << 20;

    /// <summary>True when <paramref name="utf8"/> is kept as the value's text as it is: no larger than <see cref="KeptUpTo"/> and <see cref="IsCanonical"/>.</summary>
    public static bool IsKept(ReadOnlySpan<byte> utf8, int depthBudget = CloudPath.MaxDepth) =>
        utf8.Length <= KeptUpTo && IsCanonical(utf8, depthBudget);

    static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    static readonly JsonWriterOptions WriterOptions = new() { Indented = false, SkipValidation = true, Encoder = Encoder };

    struct Frame
    {
        public bool IsArray;
        public int Count;      // object: keys; array: elements that are not null
        public int Length;     // array: elements with the nulls
        public bool LastNull;
        public bool AllIndex;
        public int MaxIndex;
        public int PrevKeyStart, PrevKeyLength; // -1: no key yet
        public int PrevIndex;
        public bool PrevIsIndex;
    }

    /// <summary>
    /// True when <paramref name="utf8"/> is exactly the text of the value it holds in this tree (what
    /// <see cref="Node.Parse(ReadOnlySpan{byte}, int)"/> then <see cref="Node.Utf8"/> would give) and that
    /// value is not absent. False says only "not sure": the caller takes the nodes' path.
    /// </summary>
    public static bool IsCanonical(ReadOnlySpan<byte> utf8, int depthBudget = CloudPath.MaxDepth)
    {
        if (utf8.IsEmpty || depthBudget < 0) return false;
        Span<Frame> frames = stackalloc Frame[CloudPath.MaxDepth + 2];
        Span<byte> formatted = stackalloc byte[24]; // once: a stack allocation in the loop would grow with every number
        int depth = 0, prevEnd = 0;
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = CloudPath.MaxDepth + 2 });
        try
        {
            while (reader.Read())
            {
                int start = (int)reader.TokenStartIndex;
                int gap = start - prevEnd;
                if (gap == 1) { if (utf8[prevEnd] is not ((byte)',' or (byte)':')) return false; }
                else if (gap != 0) return false;
                var type = reader.TokenType;
                int length;
                switch (type)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        if (depth >= depthBudget || depth >= frames.Length) return false;
                        if (!Value(frames, depth, isNull: false)) return false;
                        frames[depth] = new Frame { IsArray = type == JsonTokenType.StartArray, AllIndex = true, MaxIndex = -1, PrevKeyStart = -1 };
                        depth++;
                        length = 1;
                        break;
                    case JsonTokenType.EndObject:
                    {
                        ref var f = ref frames[--depth];
                        if (f.Count == 0) return false;
                        if (f.AllIndex && f.MaxIndex < 2 * f.Count) return false; // would be written as an array
                        length = 1;
                        break;
                    }
                    case JsonTokenType.EndArray:
                    {
                        ref var f = ref frames[--depth];
                        if (f.Length == 0 || f.LastNull) return false;
                        if (f.Length - 1 >= 2 * f.Count) return false; // would be written as an object
                        length = 1;
                        break;
                    }
                    case JsonTokenType.PropertyName:
                    {
                        if (reader.ValueIsEscaped || reader.HasValueSequence) return false;
                        var key = reader.ValueSpan;
                        if (!PlainKey(key)) return false;
                        ref var f = ref frames[depth - 1];
                        bool isIndex = KeyComparer.TryIndex(key, out int index);
                        if (f.PrevKeyStart >= 0)
                        {
                            int order = f.PrevIsIndex && isIndex ? f.PrevIndex.CompareTo(index)
                                : f.PrevIsIndex ? -1
                                : isIndex ? 1
                                : utf8.Slice(f.PrevKeyStart, f.PrevKeyLength).SequenceCompareTo(key);
                            if (order >= 0) return false; // out of order, or a key twice
                        }
                        f.PrevKeyStart = start + 1;
                        f.PrevKeyLength = key.Length;
                        f.PrevIsIndex = isIndex;
                        f.PrevIndex = index;
                        if (isIndex) f.MaxIndex = index;
                        else f.AllIndex = false;
                        length = key.Length + 2;
                        break;
                    }
                    case JsonTokenType.String:
                        if (reader.ValueIsEscaped || reader.HasValueSequence) return false;
                        if (Encoder.FindFirstCharacterToEncodeUtf8(reader.ValueSpan) != -1) return false;
                        if (!Value(frames, depth, isNull: false)) return false;
                        length = reader.ValueSpan.Length + 2;
                        break;
                    case JsonTokenType.Number:
                    {
                        if (reader.HasValueSequence || !reader.TryGetInt64(out long l)) return false; // reals: the nodes' path
                        if (!Utf8Formatter.TryFormat(l, formatted, out int n) || !formatted[..n].SequenceEqual(reader.ValueSpan)) return false;
                        if (!Value(frames, depth, isNull: false)) return false;
                        length = n;
                        break;
                    }
                    case JsonTokenType.True:
                    case JsonTokenType.False:
                        if (!Value(frames, depth, isNull: false)) return false;
                        length = type == JsonTokenType.True ? 4 : 5;
                        break;
                    case JsonTokenType.Null:
                        if (!Value(frames, depth, isNull: true)) return false;
                        length = 4;
                        break;
                    default:
                        return false;
                }
                prevEnd = start + length;
            }
        }
        catch (JsonException) { return false; }
        return depth == 0 && prevEnd == utf8.Length;
    }

    static bool Value(Span<Frame> frames, int depth, bool isNull)
    {
        if (depth == 0) return !isNull; // the whole value: null is absence
        ref var f = ref frames[depth - 1];
        if (!f.IsArray)
        {
            if (isNull) return false;
            f.Count++;
            return true;
        }
        f.Length++;
        f.LastNull = isNull;
        if (!isNull) f.Count++;
        return true;
    }

    // A key as the writer writes it unchanged: no escape needed, none of the forbidden characters, no
    // control characters, at most the key's bytes, and no character beyond the first 65,536 (whose order
    // as UTF-8 differs from the keys' order as text).
    static bool PlainKey(ReadOnlySpan<byte> key)
    {
        if (key.IsEmpty || key.Length > CloudPath.MaxKeyBytes) return false;
        for (int i = 0; i < key.Length; i++)
        {
            byte b = key[i];
            if (b is (byte)'/' or (byte)'.' or (byte)'#' or (byte)'$' or (byte)'[' or (byte)']' or 0x7f || b < 0x20 || b >= 0xf0) return false;
            if (b == 0xc2 && i + 1 < key.Length && key[i + 1] is >= 0x80 and <= 0x9f) return false;
        }
        return Encoder.FindFirstCharacterToEncodeUtf8(key) == -1;
    }

    /// <summary>
    /// The tree's text of the JSON <paramref name="json"/> written at a depth that leaves
    /// <paramref name="depthBudget"/> levels, made straight from one parse of it without building nodes:
    /// true with the bytes, or with null when the value is absent (JSON null, empty objects). False when
    /// anything is out of the ordinary (malformed, a bad key, too deep, a key twice): the caller takes
    /// the nodes' path, which gives the same value or the error in its own words.
    /// </summary>
    public static bool TryMake(string json, int depthBudget, out byte[]? utf8)
    {
        utf8 = null;
        if (json == null || depthBudget < 0) return false;
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(4096);
        var writer = t_writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = depthBudget + 1 });
            var root = doc.RootElement;
            int present = Present(root, depthBudget);
            if (present < 0) return false;
            if (present == 0) return true;
            if (!Write(root, depthBudget, writer)) return false;
            writer.Flush();
            utf8 = buffer.WrittenSpan.ToArray();
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException) { return false; }
        finally
        {
            // A large value's buffer is not kept for the thread's life.
            if (buffer.Capacity > 256 * 1024) { t_buffer = null; t_writer = null; }
        }
    }

    // The text of a write is made in one buffer per thread, then copied out at its size.
    [ThreadStatic] static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] static Utf8JsonWriter? t_writer;

    // 1: the value holds something; 0: it is absent (null, or only nulls and empty objects); -1: the
    // nodes' parse would fail on it (too deep, a bad key), even where its value is absent.
    static int Present(JsonElement e, int budget)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null: return 0;
            case JsonValueKind.Object:
            {
                if (budget <= 0) return -1;
                int any = 0;
                foreach (var p in e.EnumerateObject())
                {
                    int r = Present(p.Value, budget - 1);
                    if (r < 0) return -1;
                    if (r == 0 && CloudPath.KeyProblem(p.Name) != null) return -1;
                    any |= r;
                }
                return any;
            }
            case JsonValueKind.Array:
            {
                if (budget <= 0) return -1;
                int any = 0;
                foreach (var item in e.EnumerateArray())
                {
                    int r = Present(item, budget - 1);
                    if (r < 0) return -1;
                    any |= r;
                }
                return any;
            }
            default: return 1;
        }
    }

    static bool Write(JsonElement e, int budget, Utf8JsonWriter w)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.True: w.WriteBooleanValue(true); return true;
            case JsonValueKind.False: w.WriteBooleanValue(false); return true;
            case JsonValueKind.String:
            {
                var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(e);
                if (raw.Length >= 2 && raw[0] == (byte)'"') raw = raw[1..^1];
                // Plain bytes are written as they are, escaped by the same encoder; an escaped text is read out first.
                if (raw.IndexOf((byte)'\\') < 0) w.WriteStringValue(raw);
                else w.WriteStringValue(e.GetString());
                return true;
            }
            case JsonValueKind.Number:
                if (e.TryGetInt64(out var l)) { w.WriteNumberValue(l); return true; }
                var d = e.GetDouble();
                if (!double.IsFinite(d)) return false;
                w.WriteNumberValue(d);
                return true;
            case JsonValueKind.Object:
            {
                var children = new List<Child>(e.GetPropertyCount());
                foreach (var p in e.EnumerateObject())
                {
                    var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(p);
                    // A plain key is ordered by its bytes (the same order as its text's); any other is made a text and checked as the nodes check it.
                    if (PlainKey(raw)) children.Add(new Child(p, null, KeyComparer.TryIndex(raw, out var i) ? i : -1));
                    else
                    {
                        var name = p.Name;
                        if (CloudPath.KeyProblem(name) != null) return false;
                        children.Add(new Child(p, name, KeyComparer.TryIndex(name, out var i) ? i : -1));
                    }
                }
                children.Sort(Child.Order);
                for (int i = 1; i < children.Count; i++)
                    if (Child.Order(children[i - 1], children[i]) == 0) return false; // a key twice: the nodes keep the last, not here
                int max = -1, present = 0;
                bool allIndex = true;
                foreach (var c in children)
                {
                    if (Present(c.Property.Value, budget - 1) == 0) continue;
                    present++;
                    if (c.Index < 0) allIndex = false;
                    else max = c.Index;
                }
                if (allIndex && max < 2 * present)
                {
                    w.WriteStartArray();
                    int next = 0;
                    foreach (var c in children)
                    {
                        if (Present(c.Property.Value, budget - 1) == 0) continue;
                        for (; next < c.Index; next++) w.WriteNullValue();
                        if (!Write(c.Property.Value, budget - 1, w)) return false;
                        next = c.Index + 1;
                    }
                    w.WriteEndArray();
                    return true;
                }
                w.WriteStartObject();
                foreach (var c in children)
                {
                    if (Present(c.Property.Value, budget - 1) == 0) continue;
                    if (c.Name != null) w.WritePropertyName(c.Name);
                    else w.WritePropertyName(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(c.Property));
                    if (!Write(c.Property.Value, budget - 1, w)) return false;
                }
                w.WriteEndObject();
                return true;
            }
            case JsonValueKind.Array:
            {
                var children = new List<(string Key, JsonElement Value)>();
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (Present(item, budget - 1) != 0) children.Add((i.ToString(System.Globalization.CultureInfo.InvariantCulture), item));
                    i++;
                }
                return WriteChildren(children, budget, w);
            }
            default: return false;
        }
    }

    /// <summary>A member of an object being written: its key as plain bytes (no name made) or as a text.</summary>
    readonly record struct Child(JsonProperty Property, string? Name, int Index)
    {
        public static int Order(Child a, Child b)
        {
            if (a.Index >= 0 && b.Index >= 0) return a.Index.CompareTo(b.Index);
            if (a.Index >= 0) return -1;
            if (b.Index >= 0) return 1;
            if (a.Name == null && b.Name == null)
                return System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(a.Property).SequenceCompareTo(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(b.Property));
            return string.CompareOrdinal(a.Name ?? a.Property.Name, b.Name ?? b.Property.Name);
        }
    }

    // As a branch writes its children: as an array when every key is an index with few gaps, else as an object.
    static bool WriteChildren(List<(string Key, JsonElement Value)> children, int budget, Utf8JsonWriter w)
    {
        int max = -1;
        bool arrayLike = true;
        foreach (var (k, _) in children)
        {
            if (!KeyComparer.TryIndex(k, out var index)) { arrayLike = false; break; }
            max = index;
        }
        arrayLike = arrayLike && max < 2 * children.Count;
        if (arrayLike)
        {
            w.WriteStartArray();
            int next = 0;
            foreach (var (k, v) in children)
            {
                KeyComparer.TryIndex(k, out var index);
                for (; next < index; next++) w.WriteNullValue();
                if (!Write(v, budget - 1, w)) return false;
                next = index + 1;
            }
            w.WriteEndArray();
            return true;
        }
        w.WriteStartObject();
        foreach (var (k, v) in children)
        {
            w.WritePropertyName(k);
            if (!Write(v, budget - 1, w)) return false;
        }
        w.WriteEndObject();
        return true;
    }
}
