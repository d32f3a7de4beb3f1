using Models;

namespace Records;

/// <summary>The two seats of a pair; a solo player holds both.</summary>
public enum PairRole { Pilot, CoPilot }

/// <summary>
/// The twelve questions every new pair gets. Question n is asked at board n % 4 on event day n / 4 + 1,
/// and each player has two of the four boards each day: the board plan is what the question plan puts
/// on each seat's day.
/// </summary>
public static class QuestionPlan
{
    public const int QuestionCount = 12, BoardCount = 4, QuestionsPerDay = 4;

    static readonly (int questionId, int boardNumber)[] pilotPlan = [(0, 0), (2, 2), (5, 1), (7, 3), (8, 0), (11, 3)];
    static readonly (int questionId, int boardNumber)[] coPilotPlan = [(1, 1), (3, 3), (4, 0), (6, 2), (9, 1), (10, 2)];

    /// <summary>The seat's planned questions with their boards, in list order.</summary>
    public static IReadOnlyList<(int questionId, int boardNumber)> PlanOf(PairRole role) =>
        role == PairRole.Pilot ? pilotPlan : coPilotPlan;

    /// <summary>The event day (1 to 3) on which a question is asked.</summary>
    public static int EventDayOf(int questionId) => questionId / QuestionsPerDay + 1;

    /// <summary>The board of a question: n % 4.</summary>
    public static int BoardOf(int questionId) => questionId % BoardCount;

    /// <summary>The seat's boards on an event day (1 to 3), in board order; none on another day.</summary>
    public static IReadOnlyList<int> BoardsOf(PairRole role, int eventDay) =>
        PlanOf(role).Where(p => EventDayOf(p.questionId) == eventDay).Select(p => p.boardNumber).Order().ToArray();

    /// <summary>Whether the board is one of the seat's on that event day.</summary>
    public static bool IsBoardOf(PairRole role, int eventDay, int board) => BoardsOf(role, eventDay).Contains(board);

    /// <summary>The seat's question at a board on an event day, or null when the board is not the seat's that day.</summary>
    public static int? QuestionAt(PairRole role, int eventDay, int board)
    {
        foreach (var p in PlanOf(role))
            if (EventDayOf(p.questionId) == eventDay && p.boardNumber == board) return p.questionId;
        return null;
    }

    /// <summary>Fresh, unanswered lists on every call: pairs edit their entries in place when answering.</summary>
    public static (List<Question> pilotQuestions, List<Question> coPilotQuestions) Standard() =>
        (Build(pilotPlan), Build(coPilotPlan));

    /// <summary>A pair with the standard plan and no answers yet. Pass the same id twice for a solo pair.</summary>
    public static Pair NewPair(string pairId, string pilotId, string coPilotId, string pairName)
    {
        var (pilot, coPilot) = Standard();
        return new Pair(pairId, pilotId, coPilotId, pairName, 0, pilot, coPilot, 0, 0);
    }

    /// <summary>Whether a list holds exactly the seat's planned questions, in plan order, at their boards (marks aside).</summary>
    public static bool FollowsPlan(PairRole role, IReadOnlyList<Question>? list)
    {
        var plan = PlanOf(role);
        if (list == null || list.Count != plan.Count) return false;
        for (int i = 0; i < plan.Count; i++)
        {
            var q = list[i];
            if (q == null || q.questionId != plan[i].questionId || q.boardNumber != plan[i].boardNumber) return false;
        }
        return true;
    }

    static List<Question> Build((int questionId, int boardNumber)[] plan) =>
        plan.Select(p => new Question(p.questionId, false, false, p.boardNumber)).ToList();
}
