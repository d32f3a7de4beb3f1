using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Cloud.Tree;

/// <summary>
/// The version tag of a value: a strong HTTP entity tag made from SHA-256 (of its compact JSON, or for
/// a node of many records of its keys and children's tags), so the embedded tree, the backend and a
/// restarted backend all give the same tag for the same value.
/// An absent value has a tag too (that of "null"), so "write only if nothing is there" is a tag as well.
/// Tags of a node are computed once and kept with it (nodes never change).
/// </summary>
public static class NodeETag
{
    static readonly ConditionalWeakTable<Node, string> Known = new();

    /// <summary>The tag of a path that holds nothing.</summary>
    public static readonly string Absent = Compute("null");

    /// <summary>
    /// The tag of <paramref name="node"/>, quoted as in an HTTP header. A node of many records (a branch
    /// of 64 children or more, or one holding such a branch, as the root does) is tagged from its keys and
    /// its children's tags, which are kept with the children: a new version after one write costs the
    /// tags of the nodes on the write's path, not a hash of the whole node's text. Any other node is
    /// tagged from the SHA-256 of its compact JSON. Either way the tag depends on the value alone.
    /// </summary>
    public static string Of(Node? node) => node == null ? Absent : Known.GetValue(node, static n =>
        n is Branch b && OfManyRecords(b) ? Combined(b) : n is Branch && !n.HasJson ? Compute(n.Utf8) : Compute(n.Json));

    static bool OfManyRecords(Branch b)
    {
        if (b.Children.Count >= 64) return true;
        // The dictionary's own enumerator (a struct), not one of its Values (an object per walk).
        foreach (var (_, child) in b.Children)
            if (child is Branch c && OfManyRecords(c)) return true;
        return false;
    }

    static string Combined(Branch b)
    {
        // The keys and the children's tags, each followed by a zero byte, hashed in one go.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 + b.Children.Count * 48);
        "tree\0"u8.CopyTo(buffer.GetSpan(5));
        buffer.Advance(5);
        foreach (var (key, child) in b.Children)
        {
            var tag = Of(child);
            var span = buffer.GetSpan(Encoding.UTF8.GetMaxByteCount(key.Length) + tag.Length + 2);
            int n = Encoding.UTF8.GetBytes(key, span);
            span[n++] = 0;
            n += Encoding.ASCII.GetBytes(tag, span[n..]);
            span[n++] = 0;
            buffer.Advance(n);
        }
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(buffer.WrittenSpan, hash);
        return Tag(hash);
    }

    /// <summary>Whether an <c>If-Match</c> header value accepts the value now there: one of its tags, or "*" for any present value.</summary>
    public static bool Matches(string ifMatch, Node? current)
    {
        var tag = Of(current);
        foreach (var part in ifMatch.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "*") { if (current != null) return true; }
            else if (string.Equals(part, tag, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    static string Compute(string json)
    {
        // The text's bytes only for the hash: in a pooled array, not one of their own.
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var buffer = pool.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try { return Compute(buffer.AsSpan(0, Encoding.UTF8.GetBytes(json, buffer))); }
        finally { pool.Return(buffer); }
    }

    static string Compute(ReadOnlySpan<byte> utf8)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(utf8, hash);
        return Tag(hash);
    }

    static string Tag(ReadOnlySpan<byte> hash)
    {
        // 144 bits are plenty to tell versions apart; base64url keeps the tag header-safe. 18 bytes are
        // 24 characters without padding; the tag is made in one go, quotes included.
        Span<char> tag = stackalloc char[26];
        Convert.TryToBase64Chars(hash[..18], tag[1..25], out _);
        for (int i = 1; i < 25; i++)
            tag[i] = tag[i] switch { '+' => '-', '/' => '_', var c => c };
        tag[0] = tag[25] = '"';
        return new string(tag);
    }
}
