using Models;

namespace Rules;

/// <summary>
/// The ranking: pairs of two players only (a solo pair is not ranked), most answered questions first,
/// then most right answers, then the shorter time; ties keep the order the records came in.
/// </summary>
public static class RankingOrder
{
    public static bool IsRanked(Pair pair) => pair.pilotId != pair.coPilotId;

    /// <summary>Negative when <paramref name="a"/> ranks above <paramref name="b"/>; 0 on a tie.</summary>
    public static int Compare(Pair a, Pair b) =>
        Compare((a.answeredQuestions, a.correctQuestions, a.answerTime), (b.answeredQuestions, b.correctQuestions, b.answerTime));

    /// <summary>The same order on a pair's three counters (answered questions, right answers, time).</summary>
    public static int Compare((int answered, int correct, int time) a, (int answered, int correct, int time) b)
    {
        int c = b.answered.CompareTo(a.answered);
        if (c != 0) return c;
        c = b.correct.CompareTo(a.correct);
        return c != 0 ? c : a.time.CompareTo(b.time);
    }

    /// <summary>The given pairs in ranking order (stable); it does not leave out solo pairs: see <see cref="Rank"/>.</summary>
    public static List<Pair> Sort(IEnumerable<Pair> pairs) =>
        pairs.OrderByDescending(p => p.answeredQuestions)
            .ThenByDescending(p => p.correctQuestions)
            .ThenBy(p => p.answerTime)
            .ToList();

    /// <summary>The ranked pairs of <paramref name="pairs"/>, in ranking order.</summary>
    public static List<Pair> Rank(IEnumerable<Pair> pairs) => Sort(pairs.Where(IsRanked));
}

/// <summary>
/// The ranking's filter by unit and by division: a pair passes when one of its two players is in the chosen
/// unit and one (maybe the other) in the chosen division; null chooses any. The places stay those of the whole
/// ranking. A player counts for a pair only while the player's record names that pair.
/// </summary>
public static class RankingFilter
{
    public static bool IsMember(Player? player, string? pairId) => player != null && player.playerPairId == pairId;

    /// <summary>Without both players' records a pair cannot be tested, and fails any filter.</summary>
    public static bool Passes(Player? pilot, Player? coPilot, string? unit, string? division)
    {
        if (unit == null && division == null) return true;
        if (pilot == null || coPilot == null) return false;
        bool divisionOk = division == null || pilot.playerDivision == division || coPilot.playerDivision == division;
        bool unitOk = unit == null || pilot.playerUnit == unit || coPilot.playerUnit == unit;
        return divisionOk && unitOk;
    }
}
