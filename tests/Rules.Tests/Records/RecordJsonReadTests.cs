/*
 * Checks how record texts are read back: what is tolerated, what counts as no record and what is
 * an error. Text that is valid JSON but has missing, null or wrongly typed members still gives a
 * record, with empty texts, empty lists, zeros and false in their place. Blank text and a JSON
 * null give no record and no error, while broken JSON or a top-level value of the wrong kind gives
 * a FormatException. Most cases compare compact text, so RecordJson.ToCompact serves as the
 * measure for RecordJson.Parse.
 */
using System.Text.Json;
using Models;
using Records;

namespace Rules.Tests.Records;

public class RecordJsonReadTests
{
    /// <summary>
    /// What a Pair with nothing readable in it must be written as. It is a constant because
    /// attribute arguments below refer to it.
    /// </summary>
    const string EmptyPair =
        "{\"pairId\":\"\",\"pilotId\":\"\",\"coPilotId\":\"\",\"pairName\":\"\",\"pilotQuestions\":[],\"coPilotQuestions\":[]," +
        "\"answeredQuestions\":0,\"correctQuestions\":0,\"answerTime\":0}";

    /// <summary>
    /// The second column is typed as object so that records of several types can go through one
    /// test.
    /// </summary>
    public static TheoryData<string, object> RoundTrips()
    {
        var answered = QuestionPlan.NewPair("-Kp1", "ana", "bia", "Asas");
        answered.pilotQuestions[1].isAnswered = true;
        answered.pilotQuestions[1].isCorrect = true;
        answered.coPilotQuestions[5].isAnswered = true;
        answered.answeredQuestions = 2;
        answered.correctQuestions = 1;
        // The largest int must come back unchanged, so the reader may not reject or round numbers
        // at the edge of the range.
        answered.answerTime = int.MaxValue;
        return new()
        {
            { "player", new Player("u1", "Ana", "Unidade", "Divisão", "123", "-Kp1") },
            { "player without pair", new Player("u1", "Ana", "Unidade", "Divisão", "", "") },
            { "new pair", QuestionPlan.NewPair("-Kp1", "ana", "bia", "Asas") },
            { "solo pair", QuestionPlan.NewPair("-Kp2", "ana", "ana", "Solo - Ana") },
            { "answered pair", answered },
            { "negative counters", new Pair("p", "a", "b", "n", -5, [new Question(-1, false, true, int.MinValue)], [], -1, -2) },
            { "open invite", new Invite("Asas", "ana", "", "AB12", InviteStatus.Open, []) },
            { "refused invite", new Invite("Asas", "ana", "bia", "AB12", InviteStatus.Pending, ["cai", "dani"]) },
            { "invalid invite", new Invite("Asas", "", "bia", "AB12", InviteStatus.Invalid, []) },
            { "complete invite", new Invite("Asas", "ana", "bia", "AB12", InviteStatus.Complete, []) },
            { "question", new Question(11, true, true, 3) },
            { "question info", new QuestionInfo("board0_day1", "Qual é o EPI?", "Capacete", "Boné", "Chapéu", 0, 3) },
        };
    }

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Records_round_trip_through_both_forms(string name, object record)
    {
        // The name just labels the row in the test report; the discard marks the parameter as
        // used.
        _ = name;
        // The type argument here is object, so the writer has to choose the form by the record's
        // runtime type.
        var compact = RecordJson.ToCompact(record);
        // Records are compared through their compact text, which covers nested questions and lists
        // without needing equality on the record classes.
        Assert.Equal(compact, RecordJson.ToCompact(ParseAs(record.GetType(), compact)));
        // The indented form is parsed and written again as compact text, so the two forms may
        // differ in layout but not in content.
        Assert.Equal(compact, RecordJson.ToCompact(ParseAs(record.GetType(), RecordJson.ToIndented(record))));
    }

    /// <summary>
    /// Parse takes its type as a type argument, while the row knows it just at run time, so this
    /// switch connects the two. A new record type in RoundTrips needs an arm here, or its row fails
    /// with the ArgumentException.
    /// </summary>
    static object ParseAs(Type t, string json) => t.Name switch
    {
        nameof(Player) => RecordJson.Parse<Player>(json)!,
        nameof(Pair) => RecordJson.Parse<Pair>(json)!,
        nameof(Invite) => RecordJson.Parse<Invite>(json)!,
        nameof(Question) => RecordJson.Parse<Question>(json)!,
        nameof(QuestionInfo) => RecordJson.Parse<QuestionInfo>(json)!,
        _ => throw new ArgumentException(t.Name),
    };

    [Fact]
    public void Solo_pair_keeps_both_question_lists_with_the_standard_plan()
    {
        // Both seats hold the same player, yet the two lists must stay apart, six questions each.
        // Merging them because the ids are equal would lose the division of the plan.
        var solo = RecordJson.Parse<Pair>(RecordJson.ToCompact(QuestionPlan.NewPair("-Kp2", "ana", "ana", "Solo - Ana")))!;
        var (pilot, coPilot) = QuestionPlan.Standard();
        Assert.Equal(solo.pilotId, solo.coPilotId);
        Assert.Equal(pilot.Select(q => (q.questionId, q.boardNumber)), solo.pilotQuestions.Select(q => (q.questionId, q.boardNumber)));
        Assert.Equal(coPilot.Select(q => (q.questionId, q.boardNumber)), solo.coPilotQuestions.Select(q => (q.questionId, q.boardNumber)));
    }

    // Each row: a Pair text as it might come from the database or an older phone, and what it must read as.
    [Theory]
    [InlineData("missing answerTime",
        "{\"pairId\":\"p\",\"pilotId\":\"a\",\"coPilotId\":\"b\",\"pairName\":\"n\",\"pilotQuestions\":[],\"coPilotQuestions\":[],\"answeredQuestions\":2,\"correctQuestions\":1}",
        "{\"pairId\":\"p\",\"pilotId\":\"a\",\"coPilotId\":\"b\",\"pairName\":\"n\",\"pilotQuestions\":[],\"coPilotQuestions\":[],\"answeredQuestions\":2,\"correctQuestions\":1,\"answerTime\":0}")]
    [InlineData("empty object", "{}", EmptyPair)]
    [InlineData("any order",
        "{\"answerTime\":9,\"coPilotQuestions\":[{\"boardNumber\":1,\"isCorrect\":true,\"isAnswered\":true,\"questionId\":1}],\"pairName\":\"n\",\"pairId\":\"p\"}",
        "{\"pairId\":\"p\",\"pilotId\":\"\",\"coPilotId\":\"\",\"pairName\":\"n\",\"pilotQuestions\":[],\"coPilotQuestions\":[{\"questionId\":1,\"isAnswered\":true,\"isCorrect\":true,\"boardNumber\":1}],\"answeredQuestions\":0,\"correctQuestions\":0,\"answerTime\":9}")]
    [InlineData("unknown members of every kind",
        "{\"pairId\":\"p\",\"extra\":{\"pairId\":\"no\",\"deep\":[[{}]]},\"list\":[1,\"x\",null],\"flag\":true,\"answerTime\":3,\"pilotQuestions\":[{\"questionId\":2,\"boardNumber\":2,\"note\":\"x\"}]}",
        "{\"pairId\":\"p\",\"pilotId\":\"\",\"coPilotId\":\"\",\"pairName\":\"\",\"pilotQuestions\":[{\"questionId\":2,\"isAnswered\":false,\"isCorrect\":false,\"boardNumber\":2}],\"coPilotQuestions\":[],\"answeredQuestions\":0,\"correctQuestions\":0,\"answerTime\":3}")]
    [InlineData("null members",
        "{\"pairId\":null,\"pilotId\":null,\"coPilotId\":null,\"pairName\":null,\"pilotQuestions\":null,\"coPilotQuestions\":null,\"answeredQuestions\":null,\"correctQuestions\":null,\"answerTime\":null}",
        EmptyPair)]
    [InlineData("wrong types",
        "{\"pairId\":5,\"pilotId\":true,\"coPilotId\":[],\"pairName\":{},\"pilotQuestions\":\"none\",\"coPilotQuestions\":7,\"answeredQuestions\":\"3\",\"correctQuestions\":false,\"answerTime\":[1]}",
        EmptyPair)]
    [InlineData("wrong-typed question members and non-object entries",
        "{\"pilotQuestions\":[1,null,\"q\",{\"questionId\":\"4\",\"isAnswered\":\"true\",\"isCorrect\":1,\"boardNumber\":null},[],{\"questionId\":5}]}",
        "{\"pairId\":\"\",\"pilotId\":\"\",\"coPilotId\":\"\",\"pairName\":\"\",\"pilotQuestions\":[{\"questionId\":0,\"isAnswered\":false,\"isCorrect\":false,\"boardNumber\":0},{\"questionId\":5,\"isAnswered\":false,\"isCorrect\":false,\"boardNumber\":0}],\"coPilotQuestions\":[],\"answeredQuestions\":0,\"correctQuestions\":0,\"answerTime\":0}")]
    [InlineData("numbers that are whole, fractional or out of range",
        "{\"answeredQuestions\":3.0,\"correctQuestions\":1.5,\"answerTime\":1e20}",
        "{\"pairId\":\"\",\"pilotId\":\"\",\"coPilotId\":\"\",\"pairName\":\"\",\"pilotQuestions\":[],\"coPilotQuestions\":[],\"answeredQuestions\":3,\"correctQuestions\":0,\"answerTime\":0}")]
    [InlineData("list handed back as an object keyed by index",
        "{\"pilotQuestions\":{\"1\":{\"questionId\":2},\"0\":{\"questionId\":0},\"10\":{\"questionId\":11}}}",
        "{\"pairId\":\"\",\"pilotId\":\"\",\"coPilotId\":\"\",\"pairName\":\"\",\"pilotQuestions\":[{\"questionId\":0,\"isAnswered\":false,\"isCorrect\":false,\"boardNumber\":0},{\"questionId\":2,\"isAnswered\":false,\"isCorrect\":false,\"boardNumber\":0},{\"questionId\":11,\"isAnswered\":false,\"isCorrect\":false,\"boardNumber\":0}],\"coPilotQuestions\":[],\"answeredQuestions\":0,\"correctQuestions\":0,\"answerTime\":0}")]
    [InlineData("object with keys that are not indexes is not a list",
        "{\"pilotQuestions\":{\"0\":{\"questionId\":1},\"x\":{\"questionId\":2}}}",
        EmptyPair)]
    public void Pair_reading_tolerates_partial_and_foreign_text(string name, string json, string expectedCompact)
    {
        // A member that is missing, null or of the wrong type falls back to its empty value
        // without affecting its neighbours. The quoted "3" is not taken as a number and gives 0. A
        // whole number written as 3.0 gives 3, while 1.5 and 1e20 do not fit an int and give 0.
        _ = name;
        // In a list, entries that are not objects are dropped, but an object with bad members
        // stays with defaults: the row with six entries keeps two, with ids 0 and 5. An object
        // with index keys is read as a list in key order, so keys 1, 0 and 10 give ids 0, 2 and
        // 11. One key that is no index, such as x, discards the whole object, including its entry
        // 0.
        Assert.Equal(expectedCompact, RecordJson.ToCompact(RecordJson.Parse<Pair>(json)!));
    }

    [Fact]
    public void Missing_and_null_members_never_read_as_null()
    {
        // The name is present but null and the other four texts are absent; both must end as empty
        // text, so callers can use them without a null check.
        var player = RecordJson.Parse<Player>("{\"playerId\":\"u1\",\"playerName\":null}")!;
        Assert.Equal("u1", player.playerId);
        Assert.All(new[] { player.playerPairId, player.playerRegistry, player.playerName, player.playerUnit, player.playerDivision },
            v => Assert.Equal("", v));

        var pair = RecordJson.Parse<Pair>("{}")!;
        // The lists matter most here, since code that counts or indexes them would fail on null.
        Assert.NotNull(pair.pilotQuestions);
        Assert.NotNull(pair.coPilotQuestions);

        var info = RecordJson.Parse<QuestionInfo>("{\"question\":\"Q?\"}")!;
        Assert.Equal(("", "Q?", "", "", "", 0, 0),
            (info.mapSprite, info.question, info.correctAnswer, info.wrongAnswer1, info.wrongAnswer2, info.questionId, info.questionStatus));
    }

    [Theory]
    [InlineData("{\"code\":\"AB12\",\"status\":2}", InviteStatus.Pending, new string[0])]
    [InlineData("{\"status\":3,\"refusedPlayers\":[\"a\",null,5,\"b\"]}", InviteStatus.Complete, new[] { "a", "b" })]
    [InlineData("{\"status\":9,\"refusedPlayers\":{\"1\":\"b\",\"0\":\"a\"}}", InviteStatus.Invalid, new[] { "a", "b" })]
    [InlineData("{\"status\":\"Open\",\"refusedPlayers\":null}", InviteStatus.Invalid, new string[0])]
    [InlineData("{\"status\":-1}", InviteStatus.Invalid, new string[0])]
    public void Invite_reading_tolerates_odd_status_and_refused_list(string json, InviteStatus status, string[] refused)
    {
        var invite = RecordJson.Parse<Invite>(json)!;
        // Numbers 2 and 3 are known statuses and are kept. The unknown 9 and -1, and the status
        // given as the text "Open", become Invalid instead of raising an error.
        Assert.Equal(status, invite.status);
        // Entries that are not texts are dropped, so ["a", null, 5, "b"] reads as a and b. The
        // object with keys 1 and 0 is put in key order, giving a before b.
        Assert.Equal(refused, invite.refusedPlayers);
        Assert.Equal("", invite.coPilotId);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   \n\t ")]
    [InlineData("null")]
    [InlineData(" null ")]
    public void No_text_reads_as_no_record(string? json)
    {
        Assert.Null(RecordJson.Parse<Pair>(json));
        // TryParse returns false here as it does for broken text. The null error is what tells a
        // caller that there was simply nothing to read.
        Assert.False(RecordJson.TryParse<Pair>(json, out var pair, out var error));
        Assert.Null(pair);
        Assert.Null(error);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("{\"pairId\":}")]
    [InlineData("{\"pairId\":\"p\",}")]
    [InlineData("{\"pairId\":\"p\" // note\n}")]
    [InlineData("{'pairId':'p'}")]
    [InlineData("{pairId:\"p\"}")]
    [InlineData("{}{}")]
    [InlineData("{} x")]
    [InlineData("not json")]
    [InlineData("{\"pairId\":\"unterminated}")]
    [InlineData("{\"pairId\":\"bad \\q escape\"}")]
    [InlineData("\"a string\"")]
    [InlineData("42")]
    [InlineData("[]")]
    [InlineData("true")]
    public void Malformed_or_non_object_text_throws_format_exception(string json)
    {
        // The rows cover two groups with one outcome: text that strict JSON forbids, such as a
        // trailing comma, a comment, single quotes or a second value, and valid JSON whose top
        // level is not an object. Callers therefore need to catch one exception type.
        var e = Assert.Throws<FormatException>(() => RecordJson.Parse<Pair>(json));
        // The message opens with the record type, so a log line shows which kind of record could
        // not be read.
        Assert.StartsWith("Pair JSON ", e.Message);

        Assert.False(RecordJson.TryParse<Pair>(json, out var pair, out var error));
        Assert.Null(pair);
        // Both ways of parsing must report the same words, so a caller can switch between them
        // without changing what is shown.
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Nesting_beyond_the_reader_limit_is_a_format_error()
    {
        // The arrays sit in a member that Pair does not know, so even skipped content counts
        // towards the depth. 200 levels are well past the System.Text.Json default of 64, and the
        // failure must still surface as a FormatException.
        var deep = "{\"x\":" + new string('[', 200) + new string(']', 200) + "}";
        Assert.Throws<FormatException>(() => RecordJson.Parse<Pair>(deep));
    }

    [Fact]
    public void Every_truncation_of_a_record_text_is_a_format_error()
    {
        // The quotes and accented letters in the name make some cuts fall inside an escape or next
        // to a non-ASCII letter.
        var pair = QuestionPlan.NewPair("-Kp1", "ana", "bia", "Ação \"Zé\"");
        foreach (var json in new[] { RecordJson.ToCompact(pair), RecordJson.ToIndented(pair) })
        {
            // Length 0 is left out because empty text means no record, not an error. The loop
            // stops one short of the full text, which works because both forms end with the
            // closing brace; a newline after it would make the last prefix a complete record.
            for (int length = 1; length < json.Length; length++)
            {
                var prefix = json[..length];
                // Catching the exception instead of using Assert.Throws lets the failure message
                // give the length at which the cut went wrong.
                var e = Record.Exception(() => RecordJson.Parse<Pair>(prefix));
                Assert.True(e is FormatException, $"prefix of length {length} gave {e?.GetType().Name ?? "no error"}");
            }
            // The uncut text must parse, which shows that the failures above come from the cut and
            // not from the record.
            Assert.NotNull(RecordJson.Parse<Pair>(json));
        }
    }

    [Fact]
    public void TryParse_hands_back_a_good_record_without_error()
    {
        // Most members are absent, and that still counts as a good record: the result is true and
        // the error is null.
        Assert.True(RecordJson.TryParse<Invite>("{\"code\":\"AB12\",\"status\":1}", out var invite, out var error));
        Assert.Null(error);
        Assert.Equal(("AB12", InviteStatus.Open), (invite.code, invite.status));
    }

    [Fact]
    public void Question_infos_read_from_a_content_array_and_from_inside_a_document()
    {
        const string content = """
            [
              {"questionId": 4, "question": "Onde fica o extintor?", "correctAnswer": "Junto à porta",
               "wrongAnswer1": "No telhado", "wrongAnswer2": "Não há", "mapSprite": "board0_day2", "questionStatus": 7},
              "not a question",
              {"questionId": 5, "question": "¿Dónde está la salida?"}
            ]
            """;
        var list = RecordJson.ParseList<QuestionInfo>(content);
        // The text entry between the two questions is skipped, so the second question has index 1
        // in the list.
        Assert.Equal([4, 5], list.Select(q => q.questionId));
        Assert.Equal(("board0_day2", "Junto à porta", "No telhado", "Não há", 7),
            (list[0].mapSprite, list[0].correctAnswer, list[0].wrongAnswer1, list[0].wrongAnswer2, list[0].questionStatus));
        Assert.Equal("¿Dónde está la salida?", list[1].question);

        // Blank text gives an empty list, where Parse would give null for a single record.
        Assert.Empty(RecordJson.ParseList<QuestionInfo>(" "));
        // At the top level an object is not accepted in place of the array, and the unfinished
        // array below fails in the same way.
        Assert.Throws<FormatException>(() => RecordJson.ParseList<QuestionInfo>("{\"questionId\":1}"));
        Assert.Throws<FormatException>(() => RecordJson.ParseList<QuestionInfo>("[{"));

        // Elements are views into their document, so it has to stay open until the last
        // FromElement call.
        using var doc = JsonDocument.Parse("{\"boards\":[{\"pt\":{\"questionId\":8,\"question\":\"Q\"}}]}");
        var one = RecordJson.FromElement<QuestionInfo>(doc.RootElement.GetProperty("boards")[0].GetProperty("pt"));
        Assert.Equal((8, "Q"), (one.questionId, one.question));
        // The boards value is an array, and FromElement wants an object for one record.
        Assert.Throws<FormatException>(() => RecordJson.FromElement<QuestionInfo>(doc.RootElement.GetProperty("boards")));
    }
}
