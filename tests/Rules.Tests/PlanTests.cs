/*
 * Checks the fixed plan that shares twelve questions between pilot and co-pilot over three days
 * and four boards. BoardsOf says which boards a seat has on a day, and Standard, QuestionAt and
 * EventDayOf must agree with it. The numbering ties them together: a question's id is (day - 1) *
 * 4 + board. FollowsPlan then compares a stored list with that plan.
 */
using Models;
using Records;

namespace Rules.Tests;

public class PlanTests
{
    /// <summary>
    /// Days outside 1 to 3 give an empty list instead of an error.
    /// </summary>
    [Theory]
    // role, day, boards
    [InlineData(PairRole.Pilot, 1, new[] { 0, 2 })]
    [InlineData(PairRole.Pilot, 2, new[] { 1, 3 })]
    [InlineData(PairRole.Pilot, 3, new[] { 0, 3 })]
    [InlineData(PairRole.CoPilot, 1, new[] { 1, 3 })]
    [InlineData(PairRole.CoPilot, 2, new[] { 0, 2 })]
    [InlineData(PairRole.CoPilot, 3, new[] { 1, 2 })]
    [InlineData(PairRole.Pilot, 4, new int[0])]
    [InlineData(PairRole.CoPilot, 0, new int[0])]
    public void Each_seat_has_two_boards_a_day(PairRole role, int day, int[] boards)
    {
        Assert.Equal(boards, QuestionPlan.BoardsOf(role, day));
        // IsBoardOf must agree with BoardsOf for all four boards, including on the days that have
        // none.
        for (int b = 0; b < 4; b++) Assert.Equal(boards.Contains(b), QuestionPlan.IsBoardOf(role, day, b));
    }

    [Fact]
    public void The_two_seats_share_the_twelve_questions_each_at_its_board_and_day()
    {
        var (pilot, coPilot) = QuestionPlan.Standard();
        var all = pilot.Concat(coPilot).ToList();
        // Sorting is needed because the seats' ids interleave; the comparison then proves that
        // none of 0 to 11 is missing or held twice.
        Assert.Equal(Enumerable.Range(0, 12), all.Select(q => q.questionId).Order());
        Assert.All(all, q => Assert.Equal(q.questionId % 4, q.boardNumber));
        Assert.All(all, q => Assert.False(q.isAnswered || q.isCorrect));
        // On each day the two seats hold all four boards between them.
        for (int day = 1; day <= 3; day++)
            Assert.Equal([0, 1, 2, 3], QuestionPlan.BoardsOf(PairRole.Pilot, day).Concat(QuestionPlan.BoardsOf(PairRole.CoPilot, day)).Order());
    }

    /// <summary>
    /// For day 2 and board 1 the question is 4 + 1 = 5; for day 3 and board 2 it is 8 + 2 = 10. A
    /// board that belongs to the other seat that day gives null.
    /// </summary>
    [Theory]
    [InlineData(PairRole.Pilot, 2, 1, 5)]
    [InlineData(PairRole.Pilot, 2, 0, null)]
    [InlineData(PairRole.CoPilot, 3, 2, 10)]
    [InlineData(PairRole.CoPilot, 1, 0, null)]
    public void The_seat_question_at_a_board(PairRole role, int day, int board, int? question) =>
        Assert.Equal(question, QuestionPlan.QuestionAt(role, day, board));

    /// <summary>
    /// Four questions make a day, so 3 is the last of day 1, 4 the first of day 2, and 11 / 4 + 1
    /// gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(11, 3)]
    public void A_question_belongs_to_one_event_day(int question, int day) => Assert.Equal(day, QuestionPlan.EventDayOf(question));

    [Fact]
    public void New_lists_are_fresh_on_every_call()
    {
        var a = QuestionPlan.NewPair("p", "a", "b", "n");
        // If the lists were shared between calls, this mark would show up in the next new pair.
        a.pilotQuestions[0].isAnswered = true;
        Assert.False(QuestionPlan.NewPair("p", "a", "b", "n").pilotQuestions[0].isAnswered);
    }

    public static TheoryData<string, List<Question>?, bool> Lists()
    {
        // Each variant needs its own list, because the lines below change it in place.
        List<Question> Std() => QuestionPlan.Standard().pilotQuestions;
        var answered = Std(); answered[2].isAnswered = true; answered[2].isCorrect = true;
        var movedBoard = Std(); movedBoard[0].boardNumber = 1;
        var swapped = Std(); (swapped[0], swapped[1]) = (swapped[1], swapped[0]);
        // A seat has two boards on each of three days, so six questions; index 5 removes the last
        // one.
        var shorter = Std(); shorter.RemoveAt(5);
        var longer = Std(); longer.Add(new Question(1, false, false, 1));
        var otherSeat = QuestionPlan.Standard().coPilotQuestions;
        return new()
        {
            { "standard", Std(), true },
            { "marks do not matter", answered, true },
            { "a board moved", movedBoard, false },
            { "out of order", swapped, false },
            { "one missing", shorter, false },
            { "one more", longer, false },
            { "the other seat's list", otherSeat, false },
            { "no list", null, false },
        };
    }

    /// <summary>
    /// Ids, boards, order and length must all match the plan, while the answer marks are ignored. A
    /// missing list gives false, not an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lists))]
    public void A_pilot_list_follows_the_plan_only_with_its_questions_and_boards(string _, List<Question>? list, bool follows) =>
        Assert.Equal(follows, QuestionPlan.FollowsPlan(PairRole.Pilot, list));
}
