/*
 * Checks the fixed plan of twelve questions that a new pair starts with, and the database paths
 * built from record keys. The plan cases call QuestionPlan and compare ids, boards and counters,
 * then change one pair to see that the next is untouched. The path cases call DbPaths with good
 * and bad keys, where the key check and the path builders must agree.
 */
using Models;
using Records;

namespace Rules.Tests.Records;

public class QuestionPlanTests
{
    [Fact]
    public void Standard_plan_has_the_twelve_entries_in_order_all_unanswered()
    {
        var (pilot, coPilot) = QuestionPlan.Standard();
        Assert.Equal([(0, 0), (2, 2), (5, 1), (7, 3), (8, 0), (11, 3)], pilot.Select(q => (q.questionId, q.boardNumber)));
        Assert.Equal([(1, 1), (3, 3), (4, 0), (6, 2), (9, 1), (10, 2)], coPilot.Select(q => (q.questionId, q.boardNumber)));
        Assert.All(pilot.Concat(coPilot), q => Assert.False(q.isAnswered || q.isCorrect));
    }

    [Fact]
    public void Each_day_the_two_players_split_the_four_boards()
    {
        var (pilot, coPilot) = QuestionPlan.Standard();
        // Sorting the joined ids and comparing them with 0 to 11 shows both that none is missing
        // and that none occurs twice.
        Assert.Equal(Enumerable.Range(0, 12), pilot.Concat(coPilot).Select(q => q.questionId).Order());
        // The id encodes day and board: the remainder by 4 is the board and the quotient is the
        // day from 0. Question 11 is therefore board 3 on day 2.
        Assert.All(pilot.Concat(coPilot), q => Assert.Equal(q.questionId % 4, q.boardNumber));
        for (int day = 0; day < 3; day++)
        {
            var pilotBoards = pilot.Where(q => q.questionId / 4 == day).Select(q => q.boardNumber).ToList();
            var coPilotBoards = coPilot.Where(q => q.questionId / 4 == day).Select(q => q.boardNumber).ToList();
            Assert.Equal(2, pilotBoards.Count);
            Assert.Equal(2, coPilotBoards.Count);
            // Two boards each could still overlap; the joined, sorted list must be exactly 0 to 3.
            // On day 1 the pilot has 1 and 3 (questions 5 and 7), the co-pilot 0 and 2 (questions
            // 4 and 6).
            Assert.Equal([0, 1, 2, 3], pilotBoards.Concat(coPilotBoards).Order());
        }
    }

    [Fact]
    public void Every_call_gives_new_lists_and_new_entries()
    {
        var first = QuestionPlan.NewPair("p1", "a", "b", "n");
        // Both kinds of change are made to the first pair: one inside an entry and one to a list
        // itself. If the plan were shared, either would show up in the second pair.
        first.pilotQuestions[0].isAnswered = true;
        first.coPilotQuestions.Clear();

        var second = QuestionPlan.NewPair("p2", "c", "d", "m");
        Assert.False(second.pilotQuestions[0].isAnswered);
        Assert.Equal(6, second.coPilotQuestions.Count);
        Assert.NotSame(second.pilotQuestions, second.coPilotQuestions);
    }

    [Fact]
    public void New_pair_has_the_given_ids_the_plan_and_zero_counters()
    {
        var pair = QuestionPlan.NewPair("-Kp1", "ana", "ana", "Solo - Ana");
        Assert.Equal(("-Kp1", "ana", "ana", "Solo - Ana"), (pair.pairId, pair.pilotId, pair.coPilotId, pair.pairName));
        Assert.Equal((0, 0, 0), (pair.answeredQuestions, pair.correctQuestions, pair.answerTime));
        Assert.Equal(6, pair.pilotQuestions.Count);
        Assert.Equal(6, pair.coPilotQuestions.Count);
    }
}

public class DbPathsTests
{
    [Fact]
    public void Paths_name_the_three_children_and_their_records()
    {
        Assert.Equal("users/u1", DbPaths.User("u1"));
        Assert.Equal("pairs/-Kp1_x", DbPaths.Pair("-Kp1_x"));
        Assert.Equal("invites/AB12", DbPaths.Invite("AB12"));
        Assert.Equal("users/u1/playerPairId", DbPaths.UserPairId("u1"));
        Assert.Equal(["users", "pairs", "invites"], new[] { DbPaths.Users, DbPaths.Pairs, DbPaths.Invites });
    }

    // A typed invite code or an id read back from a record must never point at another node.
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("AB/12")]
    [InlineData("..")]
    [InlineData("a.b")]
    [InlineData("a#b")]
    [InlineData("a$b")]
    [InlineData("a[0]")]
    [InlineData("a]")]
    [InlineData("a\nb")]
    [InlineData("a\u0000")]
    public void Keys_that_could_change_the_path_are_refused(string? key)
    {
        // A slash would add a level, so AB/12 would point below the invite AB, and an empty key
        // would leave just the parent's path.
        Assert.False(DbPaths.IsValidKey(key));
        // Each builder has to refuse the key by itself, since callers may not ask IsValidKey
        // first. Assert.Throws wants the exact type, so a null key must also give
        // ArgumentException and not the derived ArgumentNullException.
        Assert.Throws<ArgumentException>(() => DbPaths.User(key!));
        Assert.Throws<ArgumentException>(() => DbPaths.Pair(key!));
        Assert.Throws<ArgumentException>(() => DbPaths.Invite(key!));
        Assert.Throws<ArgumentException>(() => DbPaths.UserPairId(key!));
    }

    [Fact]
    public void Key_length_is_bounded_in_utf8_bytes()
    {
        Assert.True(DbPaths.IsValidKey(new string('a', DbPaths.MaxKeyBytes)));
        Assert.False(DbPaths.IsValidKey(new string('a', DbPaths.MaxKeyBytes + 1)));
        // The letter ã takes two bytes in UTF-8, so this text exceeds the limit with about half as
        // many characters. A check on string length would let it pass.
        Assert.False(DbPaths.IsValidKey(new string('ã', DbPaths.MaxKeyBytes / 2 + 1)));
        Assert.True(DbPaths.IsValidKey("João-ção"));
    }
}
