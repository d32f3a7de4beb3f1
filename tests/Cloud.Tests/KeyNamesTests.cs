using Cloud.Tree;

namespace Cloud.Tests;

/// <summary>
/// Member names are shared between parses: a name read once must read the same again however it is
/// spelled, and a name that is not a key must be refused on every parse, not only the first.
/// </summary>
public sealed class KeyNamesTests
{
    [Theory]
    [InlineData("""{"a.b":1}""")]
    [InlineData("""{"ok":1,"a/b":2}""")]
    [InlineData("""{"ok":{"$x":true}}""")]
    [InlineData("""{"":1}""")]
    public void A_name_that_is_not_a_key_is_refused_every_time(string json)
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.Throws<FormatException>(() => Node.Parse(json));
            Assert.Throws<FormatException>(() => Node.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
        }
    }

    [Fact]
    public void A_name_reads_the_same_plain_escaped_or_beyond_ascii_and_its_text_is_shared()
    {
        var plain = (Branch)Node.Parse("""{"pilotId":"u1","ção":2}""")!;
        var escaped = (Branch)Node.Parse("""{"pilot\u0049d":"u1","\u00e7\u00e3o":2}""")!;
        Assert.Equal(plain.Json, escaped.Json);
        Assert.Equal(new HashSet<string> { "pilotId", "ção" }, plain.Children.Keys.ToHashSet());

        // The same name in another record, parsed later, is the very same text.
        var again = (Branch)Node.Parse("""{"pilotId":"u2"}"""u8)!;
        Assert.Same(plain.Children.Keys.First(k => k == "pilotId"), again.Children.Keys.Single());
    }
}
