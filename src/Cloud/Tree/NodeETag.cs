using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Cloud.Tree;

/// <summary>
/// The version tag of a value: a strong HTTP entity tag made from the SHA-256 of its compact JSON, so
/// the embedded tree, the backend and a restarted backend all give the same tag for the same value.
/// An absent value has a tag too (that of "null"), so "write only if nothing is there" is a tag as well.
/// Tags of a node are computed once and kept with it (nodes never change).
/// </summary>
public static class NodeETag
{
    static readonly ConditionalWeakTable<Node, string> Known = new();

    /// <summary>The tag of a path that holds nothing.</summary>
    public static readonly string Absent = Compute("null");

    /// <summary>
    /// The tag of <paramref name="node"/>, quoted as in an HTTP header. A branch whose text was not made
    /// (the root, a node of many records after a write) is hashed from its bytes, which answers send
    /// anyway: making its text as well would write a large node out twice more.
    /// </summary>
    public static string Of(Node? node) => node == null ? Absent : Known.GetValue(node, static n => n is Branch b && (b.Children.Count >= 64 || !n.HasJson) ? Compute(n.Utf8) : Compute(n.Json));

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

    static string Compute(string json) => Compute(Encoding.UTF8.GetBytes(json));

    static string Compute(ReadOnlySpan<byte> utf8)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(utf8, hash);
        // 144 bits are plenty to tell versions apart; base64url keeps the tag header-safe.
        return "\"" + Convert.ToBase64String(hash[..18]).Replace('+', '-').Replace('/', '_') + "\"";
    }
}
