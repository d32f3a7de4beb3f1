/*
 * Reads the top level of a JSON text with Utf8JsonReader to count its children, list them or
 * locate one, without building nodes. Count and List both run Walk and differ only in the
 * callback, while Find has a loop of its own that compares keys as bytes and stops at the match.
 * Positions are byte offsets into the span passed in, so a caller slices that same text to get a
 * child and can search the slice again to go deeper. A text that is a plain value has no children.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cloud.Tree;

/// <summary>
/// The direct children of a value kept as its text in the tree's form (<see cref="CanonicalJson"/>):
/// an object's members, or an array's elements keyed by their index (the nulls of its gaps are not
/// children). Their text is a slice of the value's; nothing is parsed beyond what is asked.
/// </summary>
internal static class TextChildren
{
    public static int Count(ReadOnlySpan<byte> text)
    {
        int n = 0;
        Walk(text, (_, _, _) => { n++; return true; }, keys: false);
        return n;
    }

    public static List<(string Key, int Start, int Length)> List(ReadOnlySpan<byte> text)
    {
        var list = new List<(string, int, int)>();
        Walk(text, (key, start, length) => { list.Add((key!, start, length)); return true; }, keys: true);
        return list;
    }

    /// <summary>
    /// Start and length have a meaning only when the result is true. In {"a":1,"b":[2]} the key "b"
    /// gives start 11 and length 3, which is the slice [2].
    /// </summary>
    public static bool Find(ReadOnlySpan<byte> text, string key, out int start, out int length)
    {
        int s = 0, l = 0;
        bool found = false;
        var reader = new Utf8JsonReader(text);
        reader.Read();
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            int want = Encoding.UTF8.GetMaxByteCount(key.Length);
            Span<byte> name = want <= 1024 ? stackalloc byte[want] : new byte[want];
            name = name[..Encoding.UTF8.GetBytes(key, name)];
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // ValueSpan is the key as spelled in the text, with escapes not decoded, so a
                // match relies on keys being written there as plain UTF-8.
                bool match = reader.ValueSpan.SequenceEqual(name);
                reader.Read();
                s = (int)reader.TokenStartIndex;
                // Skip jumps to the end of an object or array and stays put on a plain value, so
                // BytesConsumed is then just past the value either way.
                reader.Skip();
                if (match)
                {
                    l = (int)reader.BytesConsumed - s;
                    found = true;
                    break;
                }
            }
        }
        else if (reader.TokenType == JsonTokenType.StartArray && KeyComparer.TryIndex(key, out int index))
        {
            int i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                s = (int)reader.TokenStartIndex;
                reader.Skip();
                // Nulls are counted as positions but not found: in [5,null,7] index 1 gives false
                // and index 2 gives the 7.
                if (i++ == index)
                {
                    l = (int)reader.BytesConsumed - s;
                    found = reader.TokenType != JsonTokenType.Null;
                    break;
                }
            }
        }
        start = s;
        length = l;
        return found;
    }

    /// <summary>
    /// Returning false ends the walk early; key is null when Walk was told not to make keys.
    /// </summary>
    delegate bool Visit(string? key, int start, int length);

    static void Walk(ReadOnlySpan<byte> text, Visit visit, bool keys)
    {
        var reader = new Utf8JsonReader(text);
        reader.Read();
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = keys ? Encoding.UTF8.GetString(reader.ValueSpan) : null;
                reader.Read();
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                if (!visit(key, start, (int)reader.BytesConsumed - start)) return;
            }
        }
        else if (reader.TokenType == JsonTokenType.StartArray)
        {
            int i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                int start = (int)reader.TokenStartIndex;
                bool isNull = reader.TokenType == JsonTokenType.Null;
                reader.Skip();
                if (!isNull && !visit(keys ? i.ToString(CultureInfo.InvariantCulture) : null, start, (int)reader.BytesConsumed - start)) return;
                i++;
            }
        }
    }
}
