using Models;

/// <summary>
/// How this phone's answers join the pair's cloud copy. Pure: it may run several times while a
/// conditional write loses races to the partner's, so it only computes.
/// </summary>
public static class AnswerMerge
{
    /// <summary>An answer made on this phone whose mark and stamp have not reached the cloud yet.</summary>
    public readonly record struct Waiting(int QuestionId, int Stamp);

    /// <summary>
    /// The cloud's pair with this player's own answers from <paramref name="local"/>: the partner's list,
    /// ids and name from the cloud, the counters recounted from the marks, the time from the cloud plus the
    /// stamps of the waiting answers that the cloud does not hold yet (an answer already there brought its
    /// stamp with it, so a write that landed but was never acknowledged is not counted twice), plus
    /// <paramref name="looseStamps"/> that belong to no known answer. A pair missing in the cloud is this
    /// phone's copy with the stamps. Null when the player is not in the cloud's pair (nothing may be written).
    /// </summary>
    public static Pair? Merge(Pair? cloud, Pair local, string me, IReadOnlyCollection<Waiting> waiting, int looseStamps)
    {
        if (cloud == null)
        {
            int all = waiting.Sum(w => w.Stamp) + looseStamps;
            return Recounted(local, local.pilotQuestions, local.coPilotQuestions, local.answerTime + all);
        }
        bool pilot = cloud.pilotId == me, coPilot = cloud.coPilotId == me;
        if (!pilot && !coPilot) return null;
        var pilotList = pilot ? WithOwnAnswers(cloud.pilotQuestions, local.pilotId == me ? local.pilotQuestions : null) : cloud.pilotQuestions;
        var coPilotList = coPilot ? WithOwnAnswers(cloud.coPilotQuestions, local.coPilotId == me ? local.coPilotQuestions : null) : cloud.coPilotQuestions;
        int stamps = looseStamps + waiting.Where(w => !IsAnswered(cloud, w.QuestionId)).Sum(w => w.Stamp);
        return Recounted(cloud, pilotList, coPilotList, cloud.answerTime + stamps);
    }

    /// <summary>Whether the pair holds an answered entry for the question, in either list.</summary>
    public static bool IsAnswered(Pair? pair, int questionId) =>
        pair != null && ((pair.pilotQuestions?.Any(q => q != null && q.questionId == questionId && q.isAnswered) ?? false)
            || (pair.coPilotQuestions?.Any(q => q != null && q.questionId == questionId && q.isAnswered) ?? false));

    /// <summary>The cloud's list with every entry this phone has answered taken from the phone; the other entries stay the cloud's.</summary>
    static List<Question> WithOwnAnswers(List<Question>? cloud, List<Question>? local)
    {
        if (cloud == null || cloud.Count == 0) return local ?? cloud ?? [];
        var result = new List<Question>(cloud.Count);
        foreach (var q in cloud)
        {
            if (q == null) continue;
            var mine = local?.FirstOrDefault(l => l != null && l.questionId == q.questionId);
            // The phone is the authority on its own answers; what only the cloud has answered stays answered.
            result.Add(mine is { isAnswered: true } ? new Question(q.questionId, true, mine.isCorrect, q.boardNumber) : q);
        }
        return result;
    }

    static Pair Recounted(Pair from, List<Question> pilotList, List<Question> coPilotList, int answerTime) =>
        new(from.pairId, from.pilotId, from.coPilotId, from.pairName, answerTime, pilotList, coPilotList,
            Count(pilotList, q => q.isAnswered) + Count(coPilotList, q => q.isAnswered),
            Count(pilotList, q => q.isCorrect) + Count(coPilotList, q => q.isCorrect));

    static int Count(List<Question>? list, Func<Question, bool> which) => list?.Count(q => q != null && which(q)) ?? 0;
}
