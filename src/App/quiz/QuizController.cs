using System.Collections;
using Engine;
using Models;

/// <summary>
/// The quiz panel: one board question with its three answers. The fields are wired to the layout;
/// asking, recording and the feedback are not built yet.
/// </summary>
public sealed class QuizController : Singleton<QuizController>
{
    public CanvasGroup? canvasGroup;
    public Text? quizText;
    public Answer[] answers = Array.Empty<Answer>();
    public string correctAnswer = "";
    public string registeredAnswer = "";
    public int currentAlternative;
    public int questionId;
    public FullScreenStatus questionStatus;
    public bool isOpen;

    // Not built yet: the quiz.
    public void Setup(QuestionInfo question) => NotBuilt.Warn("QuizController.Setup");
    public void QuestionAnswered(string answerText) => NotBuilt.Warn("QuizController.QuestionAnswered");
    public void AnswerRegister(bool isCorrect) => NotBuilt.Warn("QuizController.AnswerRegister");
    public void ConfirmAnswer() => NotBuilt.Warn("QuizController.ConfirmAnswer");

    public IEnumerator AnswerFeedback()
    {
        NotBuilt.Warn("QuizController.AnswerFeedback");
        yield break;
    }
}
