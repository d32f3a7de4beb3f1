/*
 * Checks which changes to pairs, players and invites are accepted, given the stored record, the
 * proposed one and the writer. Table rows go to PairRules, PlayerRules and InviteRules with record
 * objects, and a null rule in a row means that the write is accepted. Later cases send raw JSON to
 * WriteRules.Check, which also judges the path and the shape of the text, and RecordShape is
 * tested directly for lengths and messages. The final case plays a whole exchange in order, each
 * accepted write becoming the stored value for the next.
 */
using Models;
using Records;
using Rules.Validation;

namespace Rules.Tests;

/// <summary>What a fair phone can write, and what no fair phone writes, as changes of one stored record to the next.</summary>
public class ValidationTests
{
    const string P = "uidPilot", C = "uidCo", X = "uidStranger", Key = "-PairKey0000000000001";

    /// <summary>
    /// Builds the surroundings of one write. Unless a case says otherwise, the time is 10:00 on 27
    /// November 2019, the calendar rule is off, no pair is stored, and the one invite on record
    /// names P as pilot and C as co-pilot.
    /// </summary>
    static WriteContext As(string writer, string? now = null, bool week = false, Pair? storedPair = null, bool invited = true) => new()
    {
        WriterUid = writer,
        EventNow = DateTime.Parse(now ?? "2019-11-27T10:00:00"),
        CalendarRuleOn = week,
        PairAt = k => storedPair != null && storedPair.pairId == k ? storedPair : null,
        InviteNames = (pilot, coPilot) => invited && pilot == P && coPilot == C,
    };

    static Pair NewPair(string pilot = P, string coPilot = C) => QuestionPlan.NewPair(Key, pilot, coPilot, "Pit Stop");

    /// <summary>
    /// Gives the record a phone would send after one more answer. It works on a copy, so from stays
    /// usable as the stored side of the same row. The stamp is added to the running answerTime:
    /// from one, at 36,000, a stamp of 40,000 gives 76,000.
    /// </summary>
    static Pair Answered(Pair from, string who, int question, bool right, int stamp)
    {
        var next = Copy(from);
        // Mark also overwrites a question that is already answered, which the row with the changed
        // result relies on.
        AnswerMerge.Mark(next, who, question, right);
        next.answerTime += stamp;
        return next;
    }

    /// <summary>
    /// Copies by writing and reading back, so the question lists and their entries are new objects
    /// too.
    /// </summary>
    static Pair Copy(Pair p) => RecordJson.Parse<Pair>(RecordJson.ToCompact(p))!;

    // ---- pairs ----

    public static TheoryData<string, Pair?, Pair?, WriteContext, string?> PairCases()
    {
        // These two records are shared by many rows, so a row that alters one must go through
        // Copy, Answered or WithTime. The seats follow the plan: 0, 2 and 8 are pilot questions
        // and 1 is a co-pilot question.
        var fresh = NewPair();
        var one = Answered(fresh, P, 0, true, 36_000);
        // Columns are the row's name, the stored pair, the proposed pair, the context and the
        // expected rule. A null stored pair means creation and a null proposed one removal. The
        // solo row passes although InviteNames answers false for X with X, so a solo pair needs no
        // invite. The time rows show both limits: 36,001 after 36,000 fails without a new answer,
        // and 35,999 fails even with one. Question 8 belongs to the third day, so with the
        // calendar rule on it is refused on the 26th and allowed from midnight on the 28th.
        var t = new TheoryData<string, Pair?, Pair?, WriteContext, string?>
        {
            { "the pilot creates the pair of its invite", null, fresh, As(P), null },
            { "a solo player creates its solo pair", null, NewPair(X, X), As(X), null },
            { "the pilot answers its question", fresh, one, As(P), null },
            { "the co-pilot answers after it", one, Answered(one, C, 1, false, 40_000), As(C), null },
            { "the same record again", one, Copy(one), As(C), null },
            { "a pair without the co-pilot's consent", null, NewPair(P, X), As(P), RuleNames.PairConsent },
            { "a pair created by its co-pilot", null, fresh, As(C), RuleNames.PairCreator },
            { "a stranger writes the pair", one, Answered(one, C, 1, true, 1), As(X), RuleNames.NotInPair },
            { "the seats change", fresh, NewPair(P, X), As(P), RuleNames.PairSeats },
            { "the pair is removed", one, null, As(P), RuleNames.NoRemoval },
            { "an answer undone", one, fresh, As(P), RuleNames.AnswerUndone },
            { "an answer's result changed", one, Answered(one, P, 0, false, 0), As(P), RuleNames.AnswerUndone },
            { "the partner's question answered", fresh, Answered(fresh, C, 1, true, 100), As(P), RuleNames.AnswerOfPartner },
            { "more than a day's stamp for one answer", fresh, Answered(fresh, P, 0, true, AnswerStamp.Max + 1), As(P), RuleNames.AnswerTime },
            { "time without an answer", one, WithTime(one, one.answerTime + 1), As(P), RuleNames.AnswerTime },
            { "time taken back", one, WithTime(Answered(one, P, 2, true, 0), one.answerTime - 1), As(P), RuleNames.AnswerTime },
            { "the day-3 question on day 1", fresh, Answered(fresh, P, 8, true, 100), As(P, "2019-11-26T10:00:00", week: true), RuleNames.AnswerTooEarly },
            { "the day-3 question on day 3", fresh, Answered(fresh, P, 8, true, 100), As(P, "2019-11-28T00:00:00", week: true), null },
            { "the day-3 question on day 1 in test mode", fresh, Answered(fresh, P, 8, true, 100), As(P, "2019-11-26T10:00:00"), null },
            { "a key that is not the record's", null, With(Copy(fresh), p => p.pairId = "-other"), As(P), RuleNames.KeyMismatch },
            { "forged counters", one, With(Copy(one), p => (p.answeredQuestions, p.correctQuestions) = (12, 12)), As(P), RuleNames.Counters },
            { "a board moved", fresh, With(Copy(fresh), p => p.pilotQuestions[0].boardNumber = 3), As(P), RuleNames.PairPlan },
            { "a question added", fresh, With(Copy(fresh), p => p.pilotQuestions.Add(new Question(1, true, true, 1))), As(P), RuleNames.PairPlan },
            { "a list dropped", fresh, With(Copy(fresh), p => p.coPilotQuestions.Clear()), As(P), RuleNames.PairPlan },
        };
        // A phone that answered twice offline sends both stamps with its next write.
        var two = Answered(Answered(fresh, P, 0, true, 86_000), P, 2, false, 86_000);
        // The total rises by 172,000 in one write, so the time limit has to grow with the number
        // of newly answered questions, here two.
        t.Add("two answers with two stamps", fresh, two, As(P), null);
        // A solo player answers either list.
        var solo = NewPair(X, X);
        // Question 1 is in the co-pilot list, the same question that the pilot of a two-player
        // pair may not answer.
        t.Add("a solo player answers a co-pilot question", solo, Answered(solo, X, 1, true, 500), As(X), null);
        return t;
    }

    static Pair WithTime(Pair p, int time) => With(Copy(p), x => x.answerTime = time);
    /// <summary>
    /// Changes the record it is given and returns that same object, so shared records have to be
    /// copied first, as WithTime does.
    /// </summary>
    static Pair With(Pair p, Action<Pair> change) { change(p); return p; }

    /// <summary>
    /// The null-conditional access turns an accepted write, which returns no violation, into a null
    /// rule, so one comparison covers accepted and refused rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(PairCases))]
    public void Pair_writes(string _, Pair? stored, Pair? proposed, WriteContext context, string? rule) =>
        Assert.Equal(rule, PairRules.ValidatePair(Key, stored, proposed, context)?.Rule);

    /// <summary>
    /// The same write is accepted in the first row of PairCases; the invite lookup that now answers
    /// false is the sole difference.
    /// </summary>
    [Fact]
    public void Before_its_invite_names_the_co_pilot_the_pilot_creates_no_pair() =>
        Assert.Equal(RuleNames.PairConsent, PairRules.ValidatePair(Key, null, NewPair(), As(P, invited: false))?.Rule);

    // ---- players ----

    static Player Me(string id, string pairId = "") => new(id, "Ana Souza", "Recife", "Qualidade", "123", pairId);

    /// <summary>
    /// Columns are the name, the key written to, the stored player, the proposed player, the writer
    /// and the expected rule. Key and writer are separate because the two can disagree: P writing
    /// under C breaks a different rule from P storing C's id under its own key. The id a/b fails
    /// because a slash cannot be part of a key.
    /// </summary>
    public static TheoryData<string, string, Player?, Player?, string, string?> PlayerCases() => new()
    {
        { "registration", P, null, Me(P), P, null },
        { "joining a pair", P, Me(P), Me(P, Key), P, null },
        { "leaving it", P, Me(P, Key), Me(P), P, null },
        { "another player's record", C, Me(C), Me(C, Key), P, RuleNames.OtherPlayersRecord },
        { "another player's id in one's own record", P, Me(P), Me(C), P, RuleNames.KeyMismatch },
        { "a pair id that is no key", P, Me(P), Me(P, "a/b"), P, RuleNames.PlayerPairId },
        { "removal", P, Me(P), null, P, RuleNames.NoRemoval },
    };

    [Theory]
    [MemberData(nameof(PlayerCases))]
    public void Player_writes(string _, string key, Player? stored, Player? proposed, string writer, string? rule) =>
        Assert.Equal(rule, PlayerRules.ValidatePlayer(key, stored, proposed, As(writer))?.Rule);

    /// <summary>
    /// A player sets its own pair id even before a pair is stored. Anyone else depends on the
    /// stored pair: it must be found under the given value, the writer must be its pilot, and it
    /// must name the player written to. With -someOtherPair the lookup finds nothing, because the
    /// stored pair has another id.
    /// </summary>
    [Theory]
    [InlineData("the accepting pilot sets the co-pilot's pair", C, Key, P, true, null)]
    [InlineData("the player sets its own", C, Key, C, false, null)]
    [InlineData("before the pair is stored", C, Key, P, false, RuleNames.PlayerPairId)]
    [InlineData("a stranger", C, Key, X, true, RuleNames.PlayerPairId)]
    [InlineData("to another key", C, "-someOtherPair", P, true, RuleNames.PlayerPairId)]
    [InlineData("the pilot, of a player its pair does not name", X, Key, P, true, RuleNames.PlayerPairId)]
    public void Another_player_pair_id(string _, string uid, string value, string writer, bool pairStored, string? rule) =>
        Assert.Equal(rule, PlayerRules.ValidatePlayerPairId(uid, Me(uid), value, As(writer, storedPair: pairStored ? NewPair() : null))?.Rule);

    // ---- invites ----

    static Invite Inv(InviteStatus status, string pilot = P, string coPilot = "", params string[] refused) =>
        new("Pit Stop", pilot, coPilot, "AB12", status, [.. refused]);

    /// <summary>
    /// Columns are the name, the stored invite, the proposed one, the writer and the expected rule.
    /// A refusal returns the invite to Open and must add the requester, though other entries such
    /// as z may come along. A refused player may take out one entry of its own: from C, z, C to z,
    /// C passes, while emptying C, z fails because z is not its to remove. Cancelling clears the
    /// pilot id and keeps the co-pilot, who may then remove the invite.
    /// </summary>
    public static TheoryData<string, Invite?, Invite?, string, string?> InviteCases() => new()
    {
        { "the pilot creates it", null, Inv(InviteStatus.Open), P, null },
        { "a co-pilot requests", Inv(InviteStatus.Open), Inv(InviteStatus.Pending, P, C), C, null },
        { "the pilot accepts", Inv(InviteStatus.Pending, P, C), Inv(InviteStatus.Complete, P, C), P, null },
        { "the pilot refuses", Inv(InviteStatus.Pending, P, C), Inv(InviteStatus.Open, P, "", C), P, null },
        { "the pilot refuses from a list not yet cleaned up", Inv(InviteStatus.Pending, P, C), Inv(InviteStatus.Open, P, "", "z", C), P, null },
        { "a refusal that leaves the requester out", Inv(InviteStatus.Pending, P, C), Inv(InviteStatus.Open, P, "", "z"), P, RuleNames.InviteFields },
        { "the requester withdraws", Inv(InviteStatus.Pending, P, C), Inv(InviteStatus.Open), C, null },
        { "the pilot cancels with a co-pilot", Inv(InviteStatus.Pending, P, C), Inv(InviteStatus.Invalid, "", C), P, null },
        { "the refused player takes itself out", Inv(InviteStatus.Open, P, "", C, "z", C), Inv(InviteStatus.Open, P, "", "z", C), C, null },
        { "the pilot removes it", Inv(InviteStatus.Complete, P, C), null, P, null },
        { "the co-pilot removes a cancelled one", Inv(InviteStatus.Invalid, "", C), null, C, null },
        { "created for someone else", null, Inv(InviteStatus.Open, X), P, RuleNames.InviteActor },
        { "created complete", null, Inv(InviteStatus.Complete, P, C), P, RuleNames.InviteTransition },
        { "created under a malformed code", null, With(Inv(InviteStatus.Open), i => i.code = "ab"), P, RuleNames.KeyMismatch },
        { "a request for someone else", Inv(InviteStatus.Open), Inv(InviteStatus.Pending, P, X), C, RuleNames.InviteActor },
        { "accepted by the requester", Inv(InviteStatus.Pending, P, C), Inv(InviteStatus.Complete, P, C), C, RuleNames.InviteActor },
        { "a complete invite taken over", Inv(InviteStatus.Complete, P, C), Inv(InviteStatus.Pending, P, X), X, RuleNames.InviteTransition },
        { "a complete invite rewritten", Inv(InviteStatus.Complete, P, C), Inv(InviteStatus.Complete, P, X), X, RuleNames.InviteTransition },
        { "a stranger removes it", Inv(InviteStatus.Open), null, X, RuleNames.InviteActor },
        { "the requester removes a complete one", Inv(InviteStatus.Complete, P, C), null, C, RuleNames.InviteActor },
        { "a stranger cancels", Inv(InviteStatus.Pending, P, C), Inv(InviteStatus.Invalid, "", C), X, RuleNames.InviteActor },
        { "a stranger refuses the requester", Inv(InviteStatus.Pending, P, C), Inv(InviteStatus.Open), X, RuleNames.InviteActor },
        { "a refused player empties the whole list", Inv(InviteStatus.Open, P, "", C, "z"), Inv(InviteStatus.Open), C, RuleNames.InviteFields },
        { "a refused player drops a pending request", Inv(InviteStatus.Pending, P, X, C), Inv(InviteStatus.Pending, P, ""), C, RuleNames.InviteTransition },
        { "the pair name changed", Inv(InviteStatus.Open), With(Inv(InviteStatus.Pending, P, C), i => i.pairName = "Outra"), C, RuleNames.InviteFields },
    };

    /// <summary>
    /// Alters its argument in place; the rows can do without a copy because each call to Inv builds
    /// a new invite.
    /// </summary>
    static Invite With(Invite i, Action<Invite> change) { change(i); return i; }

    /// <summary>
    /// The key is fixed at AB12, the code that Inv puts in the record, so the row that changes the
    /// code to ab fails on the mismatch.
    /// </summary>
    [Theory]
    [MemberData(nameof(InviteCases))]
    public void Invite_writes(string _, Invite? stored, Invite? proposed, string writer, string? rule) =>
        Assert.Equal(rule, InviteRules.ValidateInvite("AB12", stored, proposed, As(writer))?.Rule);

    // ---- raw writes ----

    [Theory]
    [InlineData("users/uidPilot", true)]
    [InlineData("users/uidPilot/playerPairId", true)]
    [InlineData("users/uidPilot/playerPairId/x", false)]
    [InlineData("users/uidPilot/playerName", false)]
    [InlineData("users", false)]
    [InlineData("", false)]
    [InlineData("pairs/-k", true)]
    [InlineData("pairs/-k/answerTime", false)]
    [InlineData("invites/AB12", true)]
    [InlineData("elsewhere/x", false)]
    public void Only_records_and_the_pair_id_are_writable(string path, bool writable)
    {
        // None stands for a path that may not be written: a whole branch, an unknown branch, or a
        // member other than a user's playerPairId.
        Assert.Equal(writable, WriteRules.TargetOf(path).target != WriteTarget.None);
        // Check runs just for the refused paths, because the value is a plain text and would fail
        // as a record on the others for a different reason.
        if (!writable) Assert.Equal(RuleNames.NotWritable, WriteRules.Check(path, null, "\"x\"", As(P))?.Rule);
    }

    [Theory]
    [InlineData("""{"playerId":"uidPilot","playerPairId":{"a":1}}""", RuleNames.FieldType)]
    [InlineData("""{"playerId":"uidPilot","playerName":12}""", RuleNames.FieldType)]
    [InlineData("""{"playerId":"uidPilot","isAdmin":true}""", RuleNames.UnknownField)]
    [InlineData("""[1,2]""", RuleNames.Malformed)]
    [InlineData("""{"playerId":""", RuleNames.Malformed)]
    [InlineData("""{"playerId":"uidPilot","playerName":"\ud800"}""", RuleNames.Malformed)]
    public void Malformed_player_values_are_bad_requests(string json, string rule)
    {
        // The value alone is at fault in these rows: the path is writable and the player writes
        // its own record. In the last row the JSON itself holds the escape of half a surrogate
        // pair.
        var v = WriteRules.Check("users/uidPilot", null, json, As(P));
        Assert.Equal(rule, v?.Rule);
        // The flag must be set for wrong types and unknown members too, not just for text that
        // cannot be parsed, so that a caller can tell a bad request from a well-formed write that
        // breaks a rule.
        Assert.True(v!.Malformed);
    }

    [Fact]
    public void A_record_read_ahead_counts_only_for_the_same_text()
    {
        var fresh = NewPair();
        var one = Answered(fresh, P, 0, true, 36_000);
        var path = "pairs/" + Key;
        var good = RecordJson.ToCompact(one);
        // ReadProposed does the reading before the check, and Check takes its result as an
        // optional last argument.
        var ahead = WriteRules.ReadProposed(path, good);
        Assert.Null(WriteRules.Check(path, RecordJson.ToCompact(fresh), good, As(P), ahead));
        // Another text than the one read ahead is read as it is: here a shape no phone writes, and an answer undone.
        Assert.Equal(RuleNames.FieldType, WriteRules.Check(path, RecordJson.ToCompact(fresh), """{"pairId":"x","answerTime":-5}""", As(P), ahead)?.Rule);
        // The result read ahead is for good, which equals the stored text and would pass as an
        // unchanged record. Getting AnswerUndone shows that the proposed text itself was read.
        Assert.Equal(RuleNames.AnswerUndone, WriteRules.Check(path, good, RecordJson.ToCompact(fresh), As(P), WriteRules.ReadProposed(path, good))?.Rule);
        // What the shape broke is kept with the text read ahead.
        var bad = """{"pairId":"x","pilotQuestions":[{"questionId":"a"}]}""";
        Assert.Equal(RuleNames.FieldType, WriteRules.Check(path, null, bad, As(P), WriteRules.ReadProposed(path, bad))?.Rule);
        // Nothing is read ahead for a single pair id or, below, for a removal, as neither proposes
        // a record.
        Assert.Null(WriteRules.ReadProposed("users/uidPilot/playerPairId", "\"x\""));
        Assert.Null(WriteRules.ReadProposed(path, null));
    }

    /// <summary>A text's length is its characters however the JSON spells them; a refusal names the member where it sits.</summary>
    public static TheoryData<string, string, string?, string?> ShapeCases()
    {
        // Puts the text into the JSON unchanged, so an escape passed in stays an escape. The
        // doubled braces mark the inserted value, because single ones belong to the JSON.
        static string Name(string text) => $$"""{"playerId":"uidPilot","playerName":"{{text}}"}""";
        // A backslash, the letter u and four digits: six characters of JSON for one letter. 120 of
        // them take 720 characters in the text and still fit the limit of 120.
        string e = "\\u00e9";
        return new()
        {
            { "120 two-byte letters", Name(new string('é', 120)), null, null },
            { "121 two-byte letters", Name(new string('é', 121)), RuleNames.FieldLength, "Player.playerName is longer than 120 characters" },
            { "120 escaped letters", Name(string.Concat(Enumerable.Repeat(e, 120))), null, null },
            { "121 escaped letters", Name(string.Concat(Enumerable.Repeat(e, 121))), RuleNames.FieldLength, "Player.playerName is longer than 120 characters" },
            { "60 four-byte letters (120 UTF-16 units)", Name(string.Concat(Enumerable.Repeat("😀", 60))), null, null },
            { "61 four-byte letters", Name(string.Concat(Enumerable.Repeat("😀", 61))), RuleNames.FieldLength, "Player.playerName is longer than 120 characters" },
            { "a member's name escaped", """{"playerId":"uidPilot","player\u004eame":"Ana"}""", null, null },
            { "an unknown member's name escaped", """{"playerId":"uidPilot","\u0069sAdmin":true}""", RuleNames.UnknownField, "Player has no member \"isAdmin\"" },
            { "a question's member of the wrong type", """{"pairId":"x","pilotQuestions":[{"questionId":"a"}]}""", RuleNames.FieldType, "Pair.pilotQuestions[].questionId must be a whole number from 0 to 2147483647" },
            { "a question that is not an object", """{"pairId":"x","coPilotQuestions":[3]}""", RuleNames.Malformed, "a Pair.coPilotQuestions[] must be a JSON object" },
            { "a refused entry that is not a text", """{"code":"AB12","refusedPlayers":["a",4]}""", RuleNames.FieldType, "Invite.refusedPlayers[] must be a text" },
        };
    }

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Record_shapes_count_characters_and_name_the_member(string what, string json, string? rule, string? detail)
    {
        // The kind of record is found from a member name in the text. The test is case-sensitive,
        // so playerPairId would not be taken for pairId.
        var path = json.Contains("pairId") ? "pairs/x" : json.Contains("code") ? "invites/AB12" : "users/uidPilot";
        var v = RecordShapeOf(path, json);
        // The message carries the row's name and the violation found, which a plain comparison of
        // rules would not show.
        Assert.True(rule == v?.Rule, $"{what}: {v?.Rule} {v?.Detail}");
        if (detail != null) Assert.Equal(detail, v!.Detail);
    }

    static RuleViolation? RecordShapeOf(string path, string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // The first letter of the path is enough to tell users from pairs; anything else is
        // checked as an invite.
        return path[0] switch
        {
            'u' => RecordShape.Check<Player>(doc.RootElement),
            'p' => RecordShape.Check<Pair>(doc.RootElement),
            _ => RecordShape.Check<Invite>(doc.RootElement),
        };
    }

    [Fact]
    public void Texts_and_lists_are_bounded()
    {
        var longName = Me(P);
        // One character over the limit, taken from the constant so that the case follows if the
        // limit changes.
        longName.playerName = new string('a', RecordShape.MaxTextLength + 1);
        Assert.Equal(RuleNames.FieldLength, WriteRules.Check("users/uidPilot", null, RecordJson.ToCompact(longName), As(P))?.Rule);
        // The list has MaxRefused + 1 different entries, r0 onwards, each short enough that the
        // count alone breaks the rule.
        var many = Inv(InviteStatus.Open, P, "", [.. Enumerable.Range(0, RecordShape.MaxRefused + 1).Select(i => "r" + i)]);
        Assert.Equal(RuleNames.FieldLength, WriteRules.Check("invites/AB12", null, RecordJson.ToCompact(many), As(P))?.Rule);
        // Checking is stricter than reading here: RecordJson.Parse turns an unknown status into
        // Invalid, whereas a write with status 7 or a negative time is refused.
        Assert.Equal(RuleNames.FieldType, WriteRules.Check("pairs/" + Key, null, """{"pairId":"x","answerTime":-5}""", As(P))?.Rule);
        Assert.Equal(RuleNames.FieldType, WriteRules.Check("invites/AB12", null, """{"code":"AB12","status":7}""", As(P))?.Rule);
    }

    [Fact]
    public void The_fair_protocol_through_raw_json_from_the_invite_to_the_first_answers()
    {
        // These hold the stored JSON of each record as the exchange goes on; null means that
        // nothing is stored yet.
        string? invite = null, pair = null, coPilot = RecordJson.ToCompact(Me(C));
        void Write(string path, ref string? stored, string? value, WriteContext context)
        {
            // Each step must be accepted before its value replaces the stored one, so a refused
            // step stops the test instead of feeding a wrong state to the next.
            Assert.Null(WriteRules.Check(path, stored, value, context));
            stored = value;
        }
        // The order matters: C can request just an open invite, and P can accept just a pending
        // one. The three writes take the status from 1 through 2 to 3, with the writer changing
        // each time.
        Write("invites/AB12", ref invite, RecordJson.ToCompact(Inv(InviteStatus.Open)), As(P));
        Write("invites/AB12", ref invite, RecordJson.ToCompact(Inv(InviteStatus.Pending, P, C)), As(C));
        Write("invites/AB12", ref invite, RecordJson.ToCompact(Inv(InviteStatus.Complete, P, C)), As(P));
        var fresh = NewPair();
        Write("pairs/" + Key, ref pair, RecordJson.ToCompact(fresh), As(P));
        // This goes to Check directly because coPilot holds a whole player while the value is a
        // single pair id; Write would store the id in place of the record. The value needs its own
        // quotes to be a JSON text, and the stored pair is supplied because P is writing to C's
        // record.
        Assert.Null(WriteRules.Check("users/" + C + "/playerPairId", coPilot, "\"" + Key + "\"", As(P, storedPair: fresh)));
        // The stamp fits the clock of the write below: 10:15:30 is 36,000 + 900 + 30 = 36,930
        // seconds after midnight.
        var answered = Answered(fresh, C, 1, true, 36_930);
        // The calendar rule is on, and question 1 belongs to the first day, so the 26th is early
        // enough to accept it.
        Write("pairs/" + Key, ref pair, RecordJson.ToCompact(answered), As(C, "2019-11-26T10:15:30", week: true));
        // The tree drops empty lists and texts: the stored text read back without them still counts.
        Assert.Null(WriteRules.Check("invites/AB12", """{"code":"AB12","pairName":"Pit Stop","pilotId":"uidPilot","status":3,"coPilotId":"uidCo"}""", null, As(P)));
    }
}
