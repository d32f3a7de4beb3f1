using Models;

namespace Records;

/// <summary>
/// The twelve questions every new pair gets. Question n is asked at board n % 4 on event day n / 4 + 1,
/// and each player has two of the four boards each day.
/// </summary>
public static class QuestionPlan
{
    static readonly (int questionId, int boardNumber)[] pilotPlan = [(0, 0), (2, 2), (5, 1), (7, 3), (8, 0), (11, 3)];
    static readonly (int questionId, int boardNumber)[] coPilotPlan = [(1, 1), (3, 3), (4, 0), (6, 2), (9, 1), (10, 2)];

    /// <summary>Fresh, unanswered lists on every call: pairs edit their entries in place when answering.</summary>
    public static (List<Question> pilotQuestions, List<Question> coPilotQuestions) Standard() =>
        (Build(pilotPlan), Build(coPilotPlan));

    /// <summary>A pair with the standard plan and no answers yet. Pass the same id twice for a solo pair.</summary>
    public static Pair NewPair(string pairId, string pilotId, string coPilotId, string pairName)
    {
        var (pilot, coPilot) = Standard();
        return new Pair(pairId, pilotId, coPilotId, pairName, 0, pilot, coPilot, 0, 0);
    }

    static List<Question> Build((int questionId, int boardNumber)[] plan) =>
        plan.Select(p => new Question(p.questionId, false, false, p.boardNumber)).ToList();
}
