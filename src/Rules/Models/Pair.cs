namespace Models;

/// <summary>
/// A pilot and a co-pilot with their planned questions and counters, kept under "pairs"/<c>pairId</c>.
/// A pair whose pilot is also its co-pilot is a solo pair: its one player answers both lists.
/// </summary>
public class Pair
{
    public string pairId;
    public string pilotId;
    public string coPilotId;
    public string pairName;
    public List<Question> pilotQuestions;
    public List<Question> coPilotQuestions;
    public int answeredQuestions;
    public int correctQuestions;
    /// <summary>Sum of the answer-time stamps of the pair's answers, in seconds.</summary>
    public int answerTime;

    // The parameter order is the one every caller already uses; the JSON form follows the field order above.
    public Pair(string pairId, string pilotId, string coPilotId, string pairName, int answerTime,
        List<Question> pilotQuestions, List<Question> coPilotQuestions, int answeredQuestions, int correctQuestions)
    {
        this.pairId = pairId;
        this.pilotId = pilotId;
        this.coPilotId = coPilotId;
        this.pairName = pairName;
        this.answerTime = answerTime;
        this.pilotQuestions = pilotQuestions;
        this.coPilotQuestions = coPilotQuestions;
        this.answeredQuestions = answeredQuestions;
        this.correctQuestions = correctQuestions;
    }
}
