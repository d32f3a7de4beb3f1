/*
 * Checks the exact text that records are written as, in the compact and the indented form. Exact
 * strings fix member order, empty values and escaping, since stored records and their readers
 * depend on them. Other cases take the text apart with a regular expression or JsonDocument, or
 * parse it back with RecordJson to show that nothing was lost. The last case covers types and null
 * values that the writer refuses.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Models;
using Records;

namespace Rules.Tests.Records;

public class RecordJsonWriteTests
{
    /// <summary>
    /// The time is passed before the lists, following the constructor, while the written text must
    /// have answerTime last.
    /// </summary>
    static Pair SmallPair() => new("-Kp1", "ana", "bia", "Asas", answerTime: 120,
        pilotQuestions: [new Question(0, true, false, 0)], coPilotQuestions: [], answeredQuestions: 1, correctQuestions: 0);

    [Fact]
    public void Compact_pair_has_members_in_field_order_not_constructor_order()
    {
        Assert.Equal(
            "{\"pairId\":\"-Kp1\",\"pilotId\":\"ana\",\"coPilotId\":\"bia\",\"pairName\":\"Asas\"," +
            "\"pilotQuestions\":[{\"questionId\":0,\"isAnswered\":true,\"isCorrect\":false,\"boardNumber\":0}]," +
            "\"coPilotQuestions\":[],\"answeredQuestions\":1,\"correctQuestions\":0,\"answerTime\":120}",
            RecordJson.ToCompact(SmallPair()));
    }

    [Fact]
    public void Compact_question_and_player_are_exact()
    {
        Assert.Equal("{\"questionId\":7,\"isAnswered\":false,\"isCorrect\":true,\"boardNumber\":3}",
            RecordJson.ToCompact(new Question(7, false, true, 3)));
        // Constructor order differs from field order for Player too; the text follows the fields.
        Assert.Equal(
            "{\"playerId\":\"u1\",\"playerPairId\":\"p1\",\"playerRegistry\":\"123\",\"playerName\":\"Ana\"," +
            "\"playerUnit\":\"Unidade\",\"playerDivision\":\"Divisão\"}",
            RecordJson.ToCompact(new Player("u1", "Ana", "Unidade", "Divisão", "123", "p1")));
    }

    [Fact]
    public void Player_without_pair_writes_an_empty_pair_id_and_reads_it_back_empty()
    {
        // Having no pair is written as empty text and not by leaving the member out, so the
        // written record still carries the member.
        var json = RecordJson.ToCompact(new Player("u1", "Ana", "U", "D", "9", ""));
        Assert.Contains("\"playerPairId\":\"\"", json);
        Assert.Equal("", RecordJson.Parse<Player>(json)!.playerPairId);
    }

    [Fact]
    public void Invite_without_co_pilot_writes_empty_text_empty_list_and_status_as_number()
    {
        // The status must be the number 1: the reader takes the text "Open" for Invalid, so
        // writing the name would lose the state on the next read.
        Assert.Equal(
            "{\"pairName\":\"Asas\",\"pilotId\":\"ana\",\"coPilotId\":\"\",\"code\":\"AB12\",\"status\":1,\"refusedPlayers\":[]}",
            RecordJson.ToCompact(new Invite("Asas", "ana", "", "AB12", InviteStatus.Open, [])));
    }

    [Fact]
    public void Unset_texts_and_lists_are_written_empty_so_every_member_is_present()
    {
        // Null is passed on purpose, with the compiler's warning silenced. Between constructor and
        // writer it has to become empty text, and for the lists below an empty array, never a JSON
        // null.
        Assert.Equal(
            "{\"playerId\":\"\",\"playerPairId\":\"\",\"playerRegistry\":\"\",\"playerName\":\"\",\"playerUnit\":\"\",\"playerDivision\":\"\"}",
            RecordJson.ToCompact(new Player(null!, null!, null!, null!, null!, null!)));
        Assert.Equal(
            "{\"pairId\":\"\",\"pilotId\":\"\",\"coPilotId\":\"\",\"pairName\":\"\",\"pilotQuestions\":[],\"coPilotQuestions\":[]," +
            "\"answeredQuestions\":0,\"correctQuestions\":0,\"answerTime\":0}",
            RecordJson.ToCompact(new Pair(null!, null!, null!, null!, 0, null!, null!, 0, 0)));
        Assert.Equal(
            "{\"pairName\":\"\",\"pilotId\":\"\",\"coPilotId\":\"\",\"code\":\"\",\"status\":0,\"refusedPlayers\":[]}",
            RecordJson.ToCompact(new Invite(null!, null!, null!, null!, InviteStatus.Invalid, null!)));
    }

    [Fact]
    public void Question_info_writes_in_field_order()
    {
        Assert.Equal(
            "{\"mapSprite\":\"board2_day1\",\"question\":\"Q?\",\"correctAnswer\":\"A\",\"wrongAnswer1\":\"B\"," +
            "\"wrongAnswer2\":\"C\",\"questionId\":2,\"questionStatus\":5}",
            RecordJson.ToCompact(new QuestionInfo("board2_day1", "Q?", "A", "B", "C", 2, 5)));
    }

    [Fact]
    public void Compact_has_no_white_space_outside_strings()
    {
        var pair = QuestionPlan.NewPair("-Kp1", "ana", "bia", "Dupla com espaços");
        var json = RecordJson.ToCompact(pair);
        // Each string literal is reduced to an empty pair of quotes, so any white space left over
        // is layout. The second alternative takes a backslash together with the character after
        // it, so an escaped quote does not end the match early.
        var outsideStrings = Regex.Replace(json, "\"(?:[^\"\\\\]|\\\\.)*\"", "\"\"");
        Assert.DoesNotContain(outsideStrings, char.IsWhiteSpace);
        // The spaces inside the name must survive, so a writer that strips them everywhere would
        // fail here.
        Assert.Contains("\"pairName\":\"Dupla com espaços\"", json);
    }

    [Fact]
    public void Indented_puts_one_member_per_line_in_field_order()
    {
        var pair = QuestionPlan.NewPair("-Kp1", "ana", "bia", "Asas");
        var lines = RecordJson.ToIndented(pair).Split('\n');

        // The pattern is tied to the start of the line, so a member that follows a brace or
        // another member on the same line does not match. The group captures the name for the
        // order check below.
        var member = new Regex("^\\s*\"(\\w+)\":");
        var memberLines = lines.Where(l => l.Contains("\":")).ToList();
        Assert.All(memberLines, l => Assert.Matches(member, l));
        // Counting matches per line catches a second member later on the line, which the anchored
        // pattern cannot see.
        Assert.All(memberLines, l => Assert.Single(Regex.Matches(l, "\"\\w+\":")));
        // 9 pair members plus 4 for each of the 12 planned questions.
        Assert.Equal(9 + 12 * 4, memberLines.Count);

        // Exactly two spaces before the quote mark the members of the pair itself; those of the
        // questions are indented deeper and drop out.
        var topLevel = memberLines.Where(l => l.StartsWith("  \"")).Select(l => member.Match(l).Groups[1].Value);
        Assert.Equal(
            ["pairId", "pilotId", "coPilotId", "pairName", "pilotQuestions", "coPilotQuestions", "answeredQuestions", "correctQuestions", "answerTime"],
            topLevel);
    }

    [Fact]
    public void Indented_writes_an_empty_list_on_its_member_line()
    {
        var lines = RecordJson.ToIndented(new Invite("Asas", "ana", "", "AB12", InviteStatus.Open, [])).Split('\n');
        // The brackets must close on the same line, and no comma follows because refusedPlayers is
        // the last member.
        Assert.Contains(lines, l => l.Trim() == "\"refusedPlayers\": []");
        Assert.Equal(8, lines.Length); // braces plus six members
    }

    [Fact]
    public void Non_ascii_letters_are_written_as_they_are_and_round_trip()
    {
        var player = new Player("u1", "João Conceição Ñúñez", "Unidade São Paulo", "División Técnica", "0042", "");
        foreach (var json in new[] { RecordJson.ToCompact(player), RecordJson.ToIndented(player) })
        {
            // System.Text.Json escapes letters like these by default, so finding them unescaped
            // shows that the writer uses another encoding rule. Parsing back alone would not
            // notice the difference.
            Assert.Contains("João Conceição Ñúñez", json);
            Assert.Contains("División Técnica", json);
            var back = RecordJson.Parse<Player>(json)!;
            Assert.Equal(player.playerName, back.playerName);
            Assert.Equal(player.playerUnit, back.playerUnit);
            Assert.Equal(player.playerDivision, back.playerDivision);
        }
    }

    [Theory]
    [InlineData("Ana \"Zé\"", "Ana \\\"Zé\\\"")]
    [InlineData("a\\b", "a\\\\b")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("line\nbreak", "line\\nbreak")]
    [InlineData("bell\u0007", "bell\\u0007")]
    [InlineData("nul\u0000", "nul\\u0000")]
    public void Quotes_backslashes_and_control_characters_are_escaped(string name, string expectedInJson)
    {
        var json = RecordJson.ToCompact(new Player("u1", name, "", "", "", ""));
        Assert.Contains("\"playerName\":\"" + expectedInJson + "\"", json);
        Assert.Equal(name, RecordJson.Parse<Player>(json)!.playerName);
    }

    [Fact]
    public void Emoji_round_trip_and_a_broken_surrogate_still_gives_valid_json()
    {
        var smile = new Player("u1", "Bia 😀", "", "", "", "");
        // Just the value read back is compared, so the emoji may be written either directly or as
        // escapes.
        Assert.Equal("Bia 😀", RecordJson.Parse<Player>(RecordJson.ToCompact(smile))!.playerName);

        // Text pasted into a field can carry half a surrogate pair; saving must not fail because of it.
        var broken = new Player("u1", "Bia \uD83D", "", "", "", "");
        // The lone high surrogate has no valid UTF-8 form, so the writer has to put something else
        // in its place. JsonDocument then judges the result independently of RecordJson.
        var json = RecordJson.ToCompact(broken);
        using var doc = JsonDocument.Parse(json);
        // What replaces the broken half is left open; the text before it must be kept.
        Assert.StartsWith("Bia ", doc.RootElement.GetProperty("playerName").GetString());
    }

    [Fact]
    public void A_type_without_a_record_form_is_refused()
    {
        Assert.Throws<NotSupportedException>(() => RecordJson.ToCompact(new Uri("http://x")));
        // The text is a valid object, so the refusal must come from the type and not from the
        // content.
        Assert.Throws<NotSupportedException>(() => RecordJson.Parse<Uri>("{}"));
        // The type argument is spelled out because null gives the compiler nothing to infer it
        // from.
        Assert.Throws<ArgumentNullException>(() => RecordJson.ToCompact<Player>(null!));
    }
}
