using Models;
using Records;

namespace Rules.Validation;

/// <summary>What a fair phone writes under "pairs"/id: the standard plan, answers that only accumulate, honest counters and time.</summary>
public static class PairRules
{
    /// <summary>
    /// The whole record "pairs"/<paramref name="key"/>, from <paramref name="stored"/> (null: none yet) to
    /// <paramref name="proposed"/> (null: removal). Null when a fair phone could write it.
    /// </summary>
    public static RuleViolation? ValidatePair(string key, Pair? stored, Pair? proposed, WriteContext context)
    {
        string me = context.WriterUid;
        if (proposed == null) return new(RuleNames.NoRemoval, "a pair is never removed by a player");
        if (proposed.pairId != key) return new(RuleNames.KeyMismatch, "pairId must equal the record's key");
        if (string.IsNullOrEmpty(proposed.pilotId) || string.IsNullOrEmpty(proposed.coPilotId))
            return new(RuleNames.PairSeats, "a pair names its pilot and its co-pilot");

        if (stored == null)
        {
            if (proposed.pilotId != me) return new(RuleNames.PairCreator, "a pair is created by its pilot");
            if (proposed.coPilotId != me && !context.InviteNames(me, proposed.coPilotId))
                return new(RuleNames.PairConsent, "a two-player pair needs an invite of its pilot naming the co-pilot as the requester");
        }
        else
        {
            if (me != stored.pilotId && me != stored.coPilotId) return new(RuleNames.NotInPair, "only the pair's players write it");
            if (proposed.pilotId != stored.pilotId || proposed.coPilotId != stored.coPilotId)
                return new(RuleNames.PairSeats, "the pilot and the co-pilot of a pair do not change");
        }

        if (!QuestionPlan.FollowsPlan(PairRole.Pilot, proposed.pilotQuestions) || !QuestionPlan.FollowsPlan(PairRole.CoPilot, proposed.coPilotQuestions))
            return new(RuleNames.PairPlan, "the question lists are the standard plan, with their ids and boards");
        if (proposed.answeredQuestions != AnswerMerge.Answered(proposed) || proposed.correctQuestions != AnswerMerge.Correct(proposed))
            return new(RuleNames.Counters, "answeredQuestions and correctQuestions equal the marks of the two lists");

        int newlyAnswered = 0;
        foreach (var (role, list, before) in Seats(proposed, stored))
        {
            bool mine = role == PairRole.Pilot ? proposed.pilotId == me : proposed.coPilotId == me;
            for (int i = 0; i < list.Count; i++)
            {
                var now = list[i];
                var was = before?[i];
                if (was is { isAnswered: true })
                {
                    if (!now.isAnswered || now.isCorrect != was.isCorrect)
                        return new(RuleNames.AnswerUndone, $"question {now.questionId} was answered; it stays answered with the same result");
                    continue;
                }
                if (!now.isAnswered) continue;
                if (!mine) return new(RuleNames.AnswerOfPartner, $"question {now.questionId} is the partner's to answer");
                if (context.CalendarRuleOn && !IsOpenOn(now.questionId, context))
                    return new(RuleNames.AnswerTooEarly, $"question {now.questionId} opens on event day {QuestionPlan.EventDayOf(now.questionId)}");
                newlyAnswered++;
            }
        }

        long timeBefore = stored?.answerTime ?? 0;
        long grown = (long)proposed.answerTime - timeBefore;
        if (grown < 0) return new(RuleNames.AnswerTime, "answerTime never decreases");
        if (grown > (long)AnswerStamp.Max * newlyAnswered)
            return new(RuleNames.AnswerTime, $"answerTime grows by at most one day's stamp ({AnswerStamp.Max} s) per newly answered question");
        return null;
    }

    /// <summary>A question may be answered from the date of its event day on, by the event's local clock.</summary>
    public static bool IsOpenOn(int questionId, WriteContext context) =>
        DateOnly.FromDateTime(context.EventNow) >= context.Calendar.DateOf(Math.Clamp(QuestionPlan.EventDayOf(questionId), 1, context.Calendar.Days));

    static IEnumerable<(PairRole role, List<Question> list, List<Question>? before)> Seats(Pair proposed, Pair? stored)
    {
        // The plan check has made both lists the plan's, so entry i of a stored list that follows the plan is the same question.
        yield return (PairRole.Pilot, proposed.pilotQuestions, Planned(PairRole.Pilot, stored?.pilotQuestions));
        yield return (PairRole.CoPilot, proposed.coPilotQuestions, Planned(PairRole.CoPilot, stored?.coPilotQuestions));
    }

    /// <summary>A stored list that does not follow the plan (written before the rules) counts as unanswered.</summary>
    static List<Question>? Planned(PairRole role, List<Question>? stored) => QuestionPlan.FollowsPlan(role, stored) ? stored : null;
}
