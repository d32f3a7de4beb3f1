using System.Text;
using Cloud.Tree;

namespace Cloud.Tests;

/// <summary>
/// A node of many records is answered in pieces and tagged from its children's tags: what a client
/// receives and the tag it is given must be those of the value, however the node was built or cached.
/// </summary>
public sealed class LargeNodeTests
{
    static Node Root(int records, string extraKey = "invites")
    {
        var pairs = string.Join(",", Enumerable.Range(0, records).Select(i => $"\"p{i:D4}\":{{\"n\":{i},\"name\":\"Equipe ç{i}\"}}"));
        return Node.Parse($"{{\"pairs\":{{{pairs}}},\"{extraKey}\":{{\"AB\\\"C\":{{\"code\":\"Ação\"}}}},\"top\":[1,2,3],\"x\":\"y\"}}")!;
    }

    static string Joined(Node n) => Encoding.UTF8.GetString(n.Utf8Pieces().SelectMany(p => p.ToArray()).ToArray());

    [Theory]
    [InlineData(3)]     // every node small: tagged from its text
    [InlineData(300)]   // "pairs" of many records: the root tagged from its children's tags
    public void Pieces_are_the_compact_json_and_the_tag_follows_the_value_alone(int records)
    {
        var parsed = Root(records);
        Assert.Equal(parsed.Json, Joined(Root(records)));

        // The same value built another way (a write on a copy, then undone) and with texts cached or not.
        var built = Node.SetAt(Node.SetAt(Root(records), ["pairs", "p0000", "n"], new Leaf(99)), ["pairs", "p0000", "n"], new Leaf(0))!;
        _ = parsed.Utf8;
        Assert.Equal(NodeETag.Of(parsed), NodeETag.Of(built));
        Assert.Equal(parsed.Json, Joined(built));

        // One record changed deep inside: another tag, and the pieces show the change.
        var changed = Node.SetAt(built, ["pairs", "p0001", "n"], new Leaf(7))!;
        Assert.NotEqual(NodeETag.Of(built), NodeETag.Of(changed));
        Assert.Equal(changed.Json, Joined(changed));
        Assert.Contains("\"p0001\":{\"n\":7", Joined(changed));
    }
}
