using Models;

namespace Rules;

/// <summary>How a phone's pair met its cloud copy.</summary>
public enum MergeOutcome
{
    /// <summary>The cloud copy was there and names the player: the merge of the two.</summary>
    Merged,
    /// <summary>No cloud copy (never written there, e.g. made offline): the phone's copy, with the waiting stamps.</summary>
    PhoneCopy,
    /// <summary>The cloud copy names another pair's players: nothing may be written over it.</summary>
    NotAPlayer,
}

public readonly record struct MergeResult(MergeOutcome Outcome, Pair? Pair);

/// <summary>
/// Marking an answer on the phone and merging the phone's pair into its cloud copy before writing it.
/// The player's own answers and the stamps still waiting come from the phone; the partner's list, the names
/// and the time so far from the cloud; the counters are recounted from the two lists. A copy on the
/// phone that missed the partner's latest answer must not take the partner's answers or stamps away.
/// </summary>
public static class AnswerMerge
{
    /// <summary>
    /// Marks question <paramref name="questionId"/> answered in the lists of <paramref name="playerId"/>'s
    /// seats (both for a solo player; the plan puts each question in one list only) and recounts the
    /// counters. False when the player holds no seat of the pair.
    /// </summary>
    public static bool Mark(Pair pair, string playerId, int questionId, bool isCorrect)
    {
        bool pilot = pair.pilotId == playerId, coPilot = pair.coPilotId == playerId;
        if (!pilot && !coPilot) return false;
        if (pilot) Mark(pair.pilotQuestions, questionId, isCorrect);
        if (coPilot) Mark(pair.coPilotQuestions, questionId, isCorrect);
        Recount(pair);
        return true;
    }

    static void Mark(List<Question>? list, int questionId, bool isCorrect)
    {
        if (list == null) return;
        foreach (var q in list)
        {
            if (q == null || q.questionId != questionId) continue;
            q.isCorrect = isCorrect;
            q.isAnswered = true;
        }
    }

    /// <summary>Sets the counters from the marks of both lists.</summary>
    public static void Recount(Pair pair)
    {
        pair.answeredQuestions = Answered(pair);
        pair.correctQuestions = Correct(pair);
    }

    public static int Answered(Pair pair) => Count(pair, q => q.isAnswered);

    /// <summary>Right answers: a mark counts only once answered.</summary>
    public static int Correct(Pair pair) => Count(pair, q => q.isAnswered && q.isCorrect);

    static int Count(Pair pair, Func<Question, bool> which) =>
        (pair.pilotQuestions?.Count(q => q != null && which(q)) ?? 0) + (pair.coPilotQuestions?.Count(q => q != null && which(q)) ?? 0);

    /// <summary>
    /// The record to write for <paramref name="playerId"/>'s phone copy <paramref name="local"/>, given the
    /// cloud copy (null when missing) and the sum of the stamps waiting on the phone.
    /// </summary>
    public static MergeResult Merge(Pair local, Pair? cloud, string playerId, int waitingStamps)
    {
        ArgumentNullException.ThrowIfNull(local);
        if (cloud == null)
        {
            var copy = new Pair(local.pairId, local.pilotId, local.coPilotId, local.pairName, local.answerTime + waitingStamps,
                local.pilotQuestions, local.coPilotQuestions, 0, 0);
            Recount(copy);
            return new(MergeOutcome.PhoneCopy, copy);
        }
        bool pilot = playerId == cloud.pilotId, coPilot = playerId == cloud.coPilotId;
        if (!pilot && !coPilot) return new(MergeOutcome.NotAPlayer, null);
        var merged = new Pair(cloud.pairId, cloud.pilotId, cloud.coPilotId, cloud.pairName, cloud.answerTime + waitingStamps,
            pilot ? WithOwnAnswers(cloud.pilotQuestions, local.pilotQuestions) : cloud.pilotQuestions,
            coPilot ? WithOwnAnswers(cloud.coPilotQuestions, local.coPilotQuestions) : cloud.coPilotQuestions, 0, 0);
        Recount(merged);
        return new(MergeOutcome.Merged, merged);
    }

    /// <summary>
    /// The player's own list: every entry the phone has answered as the phone has it, and the cloud's
    /// entry otherwise, so an answer of this seat that only the cloud holds (made on another phone of the
    /// same player, or before this phone's data was cleared) is not taken back out.
    /// </summary>
    static List<Question> WithOwnAnswers(List<Question>? cloud, List<Question>? local)
    {
        if (cloud == null || cloud.Count == 0) return local ?? cloud ?? [];
        var result = new List<Question>(cloud.Count);
        foreach (var q in cloud)
        {
            if (q == null) continue;
            var mine = local?.FirstOrDefault(l => l != null && l.questionId == q.questionId);
            result.Add(mine is { isAnswered: true } ? mine : q);
        }
        return result;
    }
}
