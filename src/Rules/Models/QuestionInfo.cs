namespace Models;

/// <summary>
/// The configured content of one board question for one day and language. Read from the content files,
/// never stored in the cloud.
/// </summary>
public class QuestionInfo
{
    /// <summary>Key of the picture shown with the question; the picture itself is drawn in code.</summary>
    public string mapSprite;
    public string question;
    public string correctAnswer;
    public string wrongAnswer1;
    public string wrongAnswer2;
    /// <summary>The <see cref="Question.questionId"/> this content belongs to (0 to 11).</summary>
    public int questionId;
    /// <summary>The full-screen message shown once the question has been answered.</summary>
    public int questionStatus;

    public QuestionInfo(string mapSprite, string question, string correctAnswer, string wrongAnswer1,
        string wrongAnswer2, int questionId, int questionStatus)
    {
        this.mapSprite = mapSprite;
        this.question = question;
        this.correctAnswer = correctAnswer;
        this.wrongAnswer1 = wrongAnswer1;
        this.wrongAnswer2 = wrongAnswer2;
        this.questionId = questionId;
        this.questionStatus = questionStatus;
    }
}
