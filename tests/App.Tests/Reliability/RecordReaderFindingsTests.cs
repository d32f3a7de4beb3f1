using Cloud;
using Models;
using Records;

namespace App.Tests.Reliability;

/// <summary>
/// What the fuzz run against the record reader found: well-formed JSON that escapes half of a surrogate
/// pair (a text or a member name "\ud800" with no other half) made the reader throw something other than
/// <see cref="FormatException"/>, which the app's callers do not expect.
/// </summary>
[Collection("MainThread")]
public sealed class RecordReaderFindingsTests
{
    static readonly Func<string, object?>[] Readers =
    [
        j => RecordJson.Parse<Player>(j), j => RecordJson.Parse<Pair>(j), j => RecordJson.Parse<Invite>(j),
        j => RecordJson.Parse<Question>(j), j => RecordJson.Parse<QuestionInfo>(j), j => RecordJson.ParseList<Invite>("[" + j + "]"),
    ];

    [Theory]
    // (text, a record kind that reads the broken member)
    [InlineData("{\"playerName\":\"\\ud800\"}", "Player")]
    [InlineData("{\"pairName\":\"a\\udc00b\",\"pilotQuestions\":[]}", "Pair")]
    [InlineData("{\"refusedPlayers\":[\"\\ud83d\"],\"status\":1}", "Invite")]
    [InlineData("{\"code\":\"ABCD\",\"\\udfff\\ud800\":1}", "Invite")]
    [InlineData("{\"correctAnswer\":\"\\udfff\"}", "QuestionInfo")]
    public void Half_a_surrogate_pair_reads_as_malformed_text(string json, string kind)
    {
        // Every kind gives a record (it never looks at that member) or refuses the text as malformed; nothing else.
        foreach (var read in Readers)
        {
            try { Assert.NotNull(read(json)); }
            catch (FormatException e) { Assert.Contains("surrogate", e.Message); }
        }
        // The kind that reads the member refuses it, and TryParse says why without throwing.
        var (ok, error) = kind switch
        {
            "Player" => (RecordJson.TryParse<Player>(json, out _, out var e1), e1),
            "Pair" => (RecordJson.TryParse<Pair>(json, out _, out var e2), e2),
            "Invite" => (RecordJson.TryParse<Invite>(json, out _, out var e3), e3),
            _ => (RecordJson.TryParse<QuestionInfo>(json, out _, out var e4), e4),
        };
        Assert.False(ok);
        Assert.Contains("surrogate", error);
    }

    [Fact]
    public void The_cloud_tree_refuses_such_a_value_with_a_failed_write_not_an_exception_at_the_call()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        Task write = Task.CompletedTask;
        var call = Record.Exception(() => { write = CloudPlatform.Reference("invites/HALF").SetRawJsonValueAsync("{\"pairName\":\"\\ud800\"}"); });
        Assert.Null(call);
        var failure = Assert.Throws<AggregateException>(() => write.Wait(TimeSpan.FromSeconds(10))).InnerException;
        Assert.Equal(DatabaseErrorCode.InvalidData, Assert.IsType<DatabaseException>(failure).Error.Code);
        Assert.Equal("null", app.Ok("db invites/HALF"));
    }
}
