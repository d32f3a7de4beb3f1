using System.Text;
using System.Text.Json;
using Cloud.Http;
using Cloud.Tree;

namespace Cloud.Tests;

/// <summary>
/// A remote tree's answers are kept as their text and read only as far as asked, and writes are made
/// into the tree's text without nodes: every value, odd or not, must read and write exactly as it does
/// through the nodes (the same text, children, values and errors).
/// </summary>
public sealed class TreeTextTests
{
    // Records as the backend sends them, and the odd ones a reader must take as the nodes do.
    public static readonly TheoryData<string> Bodies = new()
    {
        """{"answeredQuestions":3,"coPilotId":"u2","pairName":"Equipe Ação","pilotId":"u1","pilotQuestions":[{"isAnswered":true,"questionId":4}]}""",
        """{"b":1,"a":2}""",                                   // keys out of order
        """{ "a" : 1 }""",                                     // white space
        """{"0":"a","1":"b"}""", """{"0":"a","5":"b"}""", """{"1":"a","10":"b","2":"c"}""", // keys that are indexes
        """[1,null,3]""", """[null,null,1]""", """[1,null]""", """[[],{}]""", """[{"a":null},2]""", // arrays with gaps and empties
        """{"a":null,"b":{},"c":[],"d":1}""",                  // nulls and empty objects
        """{"a":"qu\"ote","b":"\u00e9","c":"é","d":"😀","e":"<tag>&'","f":"tab\tline\n"}""", // escapes
        """{"a":1.5,"b":1e3,"c":-0,"d":1.0,"e":12345678901234567890,"f":-7,"g":0}""", // reals and odd integers
        """{"a":1,"a":2}""", """{"a":1,"a":null}""",           // a key twice
        """{"ção":1,"日本":{"x":true},"😀":false,"Z":0,"a":"x"}""", // keys beyond ASCII
        "\"text\"", "12", "true", "false", "null", "{}", "[]", "[null]",
        """{"a/b":1}""", """{"a.b":null}""", """{"ok":1,"":2}""", "[1,", """{"a":"\ud800"}""", "1e400", "{\"a\":1}x", // errors
        """{"a":{"b":{"c":{"d":{"e":{"f":{"g":{"h":{"i":{"j":{"k":{"l":{"m":{"n":{"o":{"p":{"q":{"r":{"s":{"t":{"u":{"v":{"w":{"x":{"y":{"z":{"A":{"B":{"C":{"D":{"E":{"F":{"G":1}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}""", // 33 levels: too deep
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_reads_and_a_value_writes_as_through_the_nodes(string json)
    {
        SameRead(json);
        SameWrite(json);
        // The same value as the backend sends it is kept as text, not nodes.
        Node? node = null;
        try { node = Node.Parse(json); } catch (FormatException) { }
        if (node == null) return;
        SameRead(node.Json);
        bool plain = !node.Json.Contains('\\') && !node.Json.Contains('.') && !node.Json.Contains('E') && !node.Json.Contains("😀", StringComparison.Ordinal);
        if (plain) Assert.True(CanonicalJson.IsCanonical(Encoding.UTF8.GetBytes(node.Json)), node.Json);
    }

    [Fact]
    public void Random_values_read_and_write_as_through_the_nodes()
    {
        var random = new Random(20261224);
        for (int i = 0; i < 3000; i++)
        {
            var json = RandomJson(random, 0);
            SameRead(json);
            SameWrite(json);
            Node? node = null;
            try { node = Node.Parse(json); } catch (FormatException) { }
            if (node != null) SameRead(node.Json);
        }
    }

    [Fact]
    public void A_large_body_of_many_values_is_kept_as_text()
    {
        // A query's answer of many records: the check takes the same room however many values there are.
        var body = Encoding.UTF8.GetBytes("{" + string.Join(",", Enumerable.Range(0, 100_000).Select(i => $"\"p{i:D6}\":{{\"n\":{i},\"q\":[1,2,3]}}")) + "}");
        var value = SnapshotValue.OfBody(body);
        Assert.False(value.Text.IsEmpty);
        Assert.Equal(100_000, new DataSnapshot("pairs", ["pairs"], value).ChildrenCount);
    }

    static void SameRead(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        Node? node = null;
        Exception? expected = null;
        try { node = Node.Parse(body); } catch (FormatException e) { expected = e; }
        SnapshotValue value = default;
        Exception? actual = null;
        try { value = SnapshotValue.OfBody(body); } catch (FormatException e) { actual = e; }
        Assert.Equal(expected?.Message, actual?.Message);
        if (expected != null) return;
        if (!value.Text.IsEmpty) Assert.Equal(node!.Json, Encoding.UTF8.GetString(value.Text.Span)); // kept text is the nodes' text
        SameSnapshot(new DataSnapshot("k", ["r", "k"], node), new DataSnapshot("k", ["r", "k"], value), json);
    }

    static void SameSnapshot(DataSnapshot nodes, DataSnapshot text, string json)
    {
        Assert.Equal(nodes.Exists, text.Exists);
        Assert.Equal(nodes.GetRawJsonValue(), text.GetRawJsonValue());
        Assert.Equal(nodes.ChildrenCount, text.ChildrenCount);
        Assert.Equal(JsonSerializer.Serialize(nodes.Value), JsonSerializer.Serialize(text.Value));
        Assert.Equal(nodes.Children.Select(c => (c.Key, c.Path, c.GetRawJsonValue())), text.Children.Select(c => (c.Key, c.Path, c.GetRawJsonValue())));
        foreach (var child in new[] { "a", "0", "1", "2", "5", "10", "pilotQuestions/0/questionId", "日本/x", "zz" })
        {
            Assert.Equal(nodes.Child(child).GetRawJsonValue(), text.Child(child).GetRawJsonValue());
            Assert.Equal(nodes.Child(child).Path, text.Child(child).Path);
            Assert.Equal(nodes.Child(child).ChildrenCount, text.Child(child).ChildrenCount);
        }
        if (text.Exists) Assert.Equal(NodeETag.Of(nodes.Node), NodeETag.Of(text.Node)); // the version tag of a conditional write
    }

    static void SameWrite(string json)
    {
        byte[]? expected = null;
        bool fails = false;
        try { expected = Node.Parse(json, CloudPath.MaxDepth - 2)?.Utf8; } catch (FormatException) { fails = true; }
        if (CanonicalJson.TryMake(json, CloudPath.MaxDepth - 2, out var made))
        {
            Assert.False(fails, "made text of what the nodes refuse: " + json);
            Assert.Equal(expected == null ? null : Encoding.UTF8.GetString(expected), made == null ? null : Encoding.UTF8.GetString(made));
        }
    }

    static readonly string[] Keys = ["a", "b", "0", "1", "2", "3", "7", "10", "01", "ção", "Z", "a b", "x\\\"y", "😀", "a/b", "", "\\u0041"];
    static readonly string[] Leaves = ["1", "-3", "0", "2.5", "1e2", "-0", "true", "false", "null", "\"t\"", "\"é\"", "\"\\n\"", "\"\\u00e9\"", "\"😀\"", "{}", "[]"];

    static string RandomJson(Random r, int depth)
    {
        int pick = r.Next(depth > 3 ? 2 : 6);
        if (pick < 2) return Leaves[r.Next(Leaves.Length)];
        var parts = Enumerable.Range(0, r.Next(0, 5)).Select(_ => RandomJson(r, depth + 1)).ToList();
        if (pick < 4) return "[" + string.Join(",", parts) + "]";
        return "{" + string.Join(",", parts.Select(v => "\"" + Keys[r.Next(Keys.Length)] + "\":" + v)) + "}";
    }

    [Theory]
    [InlineData("id: 7\ndata: {\"a\":1}\n\n: ka\n", 1)]
    [InlineData("id: 7\r\ndata: {\"a\":1}\r\n\r\n: ka\r\n", 1)]
    [InlineData("id: 7\rdata: {\"a\":1}\r\r: ka\r", 1)]
    [InlineData("\uFEFFid: 7\ndata: {\"a\":1}\n\n: ka", 1)]
    [InlineData("id: 7\ndata: {\"a\":1}\n\n: ka\n", 3)]
    [InlineData("id: 7\r\ndata: {\"a\":1}\r\n\r\n: ka\r\n", 5000)]
    public async Task Stream_lines_end_as_a_text_reader_ends_them(string text, int chunk)
    {
        var expected = new List<string>();
        using (var reader = new StringReader(text.TrimStart('\uFEFF')))
            for (var line = reader.ReadLine(); line != null; line = reader.ReadLine()) expected.Add(line);
        var bytes = Encoding.UTF8.GetBytes(text);
        using var lines = new EventStreamLines(new Chunked(bytes, chunk));
        var actual = new List<string>();
        while (await lines.ReadAsync(CancellationToken.None)) actual.Add(Encoding.UTF8.GetString(lines.Line.Span));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public async Task A_stream_line_longer_than_the_buffer_is_read_whole()
    {
        var longLine = "data: " + new string('x', 20_000);
        using var lines = new EventStreamLines(new Chunked(Encoding.UTF8.GetBytes("a\n" + longLine + "\n\nb"), 700));
        var actual = new List<string>();
        while (await lines.ReadAsync(CancellationToken.None)) actual.Add(Encoding.UTF8.GetString(lines.Line.Span));
        Assert.Equal(["a", longLine, "", "b"], actual);
    }

    /// <summary>A stream that hands out at most <c>chunk</c> bytes per read, as a network does.</summary>
    sealed class Chunked(byte[] bytes, int chunk) : MemoryStream(bytes)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, chunk));
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) => base.ReadAsync(buffer[..Math.Min(buffer.Length, chunk)], ct);
    }
}
