using Engine;
using Models;

/// <summary>
/// One per printed board, on the board's object of the camera view: reacts to the tracker's reports
/// and decides whether the player may answer there now. Not built yet.
/// </summary>
public sealed class TrackableEvents : Singleton<TrackableEvents>
{
    public int boardNumber;
    public QuestionInfo[] portugueseQuestions = Array.Empty<QuestionInfo>();
    public QuestionInfo[] spanishQuestions = Array.Empty<QuestionInfo>();
    public int currentEventDay;
    public QuestionInfo? dayQuestion;

    // Not built yet: recognition and the question choice.
    public void OnTrackableStateChanged(int previousStatus, int newStatus) => NotBuilt.Warn("TrackableEvents.OnTrackableStateChanged");
    public void OnTrackingFound() => NotBuilt.Warn("TrackableEvents.OnTrackingFound");
    public void OnTrackingLost() => NotBuilt.Warn("TrackableEvents.OnTrackingLost");
    public void SetupQuiz() => NotBuilt.Warn("TrackableEvents.SetupQuiz");
    public void CheckPlayers() => NotBuilt.Warn("TrackableEvents.CheckPlayers");
    public void CheckQuestion2(Question question) => NotBuilt.Warn("TrackableEvents.CheckQuestion2");
    public void CheckQuestion(List<Question> questions, List<Question>? secondaryQuestions) => NotBuilt.Warn("TrackableEvents.CheckQuestion");
}
