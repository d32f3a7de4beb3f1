namespace Models;

/// <summary>One planned question of a pair's player: which question of the event, at which board, and how it went.</summary>
public class Question
{
    /// <summary>0 to 11; divided by 4 it gives the event day less one.</summary>
    public int questionId;
    public bool isAnswered;
    /// <summary>Meaningful only once <see cref="isAnswered"/> is set.</summary>
    public bool isCorrect;
    /// <summary>0 to 3, the printed board where the question is asked.</summary>
    public int boardNumber;

    public Question(int questionId, bool isAnswered, bool isCorrect, int boardNumber)
    {
        this.questionId = questionId;
        this.isAnswered = isAnswered;
        this.isCorrect = isCorrect;
        this.boardNumber = boardNumber;
    }
}
