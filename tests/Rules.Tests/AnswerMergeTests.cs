/*
 * Checks how a player's answers are marked in a pair and how the phone's copy is merged with the
 * cloud's. Two builds a standard pair with chosen answers already marked and its counters
 * recounted, and the tests pass such pairs to AnswerMerge.Mark or AnswerMerge.Merge. In a merge
 * the caller's own list combines both copies, with the phone winning where both answered, while
 * the partner's list comes from the cloud. The counters are then worked out again from the marks.
 */
using Models;
using Records;

namespace Rules.Tests;

public class AnswerMergeTests
{
    const string Pilot = "uidPilot", CoPilot = "uidCo";

    static Pair Two(int answerTime = 0, params (int id, bool right)[] marks)
    {
        var p = QuestionPlan.NewPair("-pair", Pilot, CoPilot, "Dupla");
        p.answerTime = answerTime;
        // Question ids are unique across the two lists, so each mark lands in one list: 0, 2 and 5
        // are the pilot's, 1 and 4 the co-pilot's.
        foreach (var (id, right) in marks)
            foreach (var q in p.pilotQuestions.Concat(p.coPilotQuestions).Where(q => q.questionId == id))
                (q.isAnswered, q.isCorrect) = (true, right);
        // The loop sets the marks directly and leaves the counters alone, so they have to be
        // recounted here.
        AnswerMerge.Recount(p);
        return p;
    }

    [Theory]
    // who, question, right, answered, correct, pilot list marked, co-pilot list marked
    [InlineData(Pilot, 0, true, 1, 1, true, false)]
    [InlineData(Pilot, 5, false, 1, 0, true, false)]
    [InlineData(CoPilot, 4, true, 1, 1, false, true)]
    [InlineData(Pilot, 4, true, 0, 0, false, false)]      // not the pilot's question: nothing marked
    [InlineData(CoPilot, 0, true, 0, 0, false, false)]
    public void Marking_an_answer_in_a_two_player_pair(string who, int question, bool right, int answered, int correct, bool inPilot, bool inCoPilot)
    {
        var pair = Two();
        // Mark returns true for both players of the pair even when the question belongs to the
        // partner and nothing changes; the counters and lists show whether a mark was made.
        Assert.True(AnswerMerge.Mark(pair, who, question, right));
        Assert.Equal((answered, correct), (pair.answeredQuestions, pair.correctQuestions));
        Assert.Equal(inPilot, pair.pilotQuestions.Any(q => q.isAnswered));
        Assert.Equal(inCoPilot, pair.coPilotQuestions.Any(q => q.isAnswered));
    }

    [Fact]
    public void A_solo_player_marks_either_list_and_the_counters_rise_once()
    {
        // The same id in both seats is what makes the pair solo, so question 4, from the
        // co-pilot's list, can be marked too.
        var solo = QuestionPlan.NewPair("-solo", Pilot, Pilot, "Solo - Ana");
        Assert.True(AnswerMerge.Mark(solo, Pilot, 4, true));
        Assert.True(solo.coPilotQuestions.Single(q => q.questionId == 4).isAnswered);
        Assert.Equal((1, 1), (solo.answeredQuestions, solo.correctQuestions));
        // Answering the same question again changes its result, not the count.
        Assert.True(AnswerMerge.Mark(solo, Pilot, 4, false));
        Assert.Equal((1, 0), (solo.answeredQuestions, solo.correctQuestions));
    }

    /// <summary>
    /// An id that holds neither seat gets false, unlike a partner's question, which gets true with
    /// no mark.
    /// </summary>
    [Fact]
    public void A_stranger_marks_nothing() => Assert.False(AnswerMerge.Mark(Two(), "someone", 0, true));

    [Fact]
    public void The_merge_keeps_the_partner_answers_and_time_from_the_cloud()
    {
        // The pilot's phone answered question 2 but missed the co-pilot's answer to 1 (with its stamp).
        var local = Two(100, (0, true), (2, false));
        var cloud = Two(100 + 36_000, (0, true), (1, true));
        var r = AnswerMerge.Merge(local, cloud, Pilot, waitingStamps: 40_000);
        Assert.Equal(MergeOutcome.Merged, r.Outcome);
        var m = r.Pair!;
        // The cloud's time already includes the partner's 36,000, and the stamps still waiting on
        // this phone are added to it: 36,100 + 40,000 = 76,100. Starting from the phone's 100
        // would lose the partner's stamp.
        Assert.Equal(100 + 36_000 + 40_000, m.answerTime);
        Assert.True(m.pilotQuestions.Single(q => q.questionId == 2).isAnswered);
        Assert.True(m.coPilotQuestions.Single(q => q.questionId == 1).isAnswered);
        // Questions 0 and 1 are right and 2 is wrong, so three are answered and two correct.
        Assert.Equal((3, 2), (m.answeredQuestions, m.correctQuestions));
    }

    [Fact]
    public void An_own_answer_that_only_the_cloud_holds_stays_and_the_phone_wins_where_both_answered()
    {
        var local = Two(0, (0, false), (2, true));
        var cloud = Two(0, (0, true), (5, true)); // 5 answered on another phone of the pilot
        var m = AnswerMerge.Merge(local, cloud, Pilot, 0).Pair!;
        Assert.True(m.pilotQuestions.Single(q => q.questionId == 5).isAnswered);
        Assert.False(m.pilotQuestions.Single(q => q.questionId == 0).isCorrect);
        // Questions 0, 2 and 5 are answered; the phone's wrong mark on 0 beats the cloud's right
        // one, which leaves two correct.
        Assert.Equal((3, 2), (m.answeredQuestions, m.correctQuestions));
    }

    [Fact]
    public void Counters_come_from_the_marks_not_from_either_copy()
    {
        var local = Two(0, (0, true));
        // Deliberately false counters: a merge that copied, added or took the larger of them would
        // not give the (2, 1) expected below.
        local.answeredQuestions = 12; local.correctQuestions = 12;
        var cloud = Two(0, (1, false));
        cloud.answeredQuestions = 7;
        var m = AnswerMerge.Merge(local, cloud, Pilot, 0).Pair!;
        Assert.Equal((2, 1), (m.answeredQuestions, m.correctQuestions));
    }

    [Fact]
    public void Names_and_ids_come_from_the_cloud()
    {
        var local = Two();
        local.pairName = "old name";
        var cloud = Two();
        cloud.pairName = "Dupla Nova";
        Assert.Equal("Dupla Nova", AnswerMerge.Merge(local, cloud, CoPilot, 0).Pair!.pairName);
    }

    [Fact]
    public void A_solo_player_brings_both_lists()
    {
        var local = QuestionPlan.NewPair("-solo", Pilot, Pilot, "Solo");
        AnswerMerge.Mark(local, Pilot, 0, true);
        AnswerMerge.Mark(local, Pilot, 1, true);
        var cloud = QuestionPlan.NewPair("-solo", Pilot, Pilot, "Solo");
        // Question 1 is in the co-pilot's list and the cloud has no answers, so it survives
        // because a solo player's phone speaks for both lists.
        var m = AnswerMerge.Merge(local, cloud, Pilot, 5).Pair!;
        Assert.Equal((2, 2, 5), (m.answeredQuestions, m.correctQuestions, m.answerTime));
    }

    [Fact]
    public void Without_a_cloud_copy_the_phone_copy_is_written_with_the_waiting_stamps()
    {
        var local = Two(300, (0, true));
        var r = AnswerMerge.Merge(local, null, Pilot, 20);
        Assert.Equal(MergeOutcome.PhoneCopy, r.Outcome);
        // The phone's own time is the base when there is no cloud copy: 300 + 20 = 320.
        Assert.Equal((320, 1, 1), (r.Pair!.answerTime, r.Pair.answeredQuestions, r.Pair.correctQuestions));
    }

    [Fact]
    public void A_cloud_pair_of_other_players_is_not_merged_over()
    {
        var cloud = QuestionPlan.NewPair("-pair", "x", "y", "Outra");
        // Pilot holds no seat in the cloud's pair, so the result carries no pair that a caller
        // could write back.
        Assert.Equal(new MergeResult(MergeOutcome.NotAPlayer, null), AnswerMerge.Merge(Two(), cloud, Pilot, 10));
    }

    [Fact]
    public void A_right_mark_that_is_not_answered_is_not_a_right_answer()
    {
        var p = Two();
        // Sets isCorrect without isAnswered, a state that Mark does not produce in these tests;
        // Correct must need both flags.
        p.pilotQuestions[0].isCorrect = true;
        Assert.Equal(0, AnswerMerge.Correct(p));
    }
}
