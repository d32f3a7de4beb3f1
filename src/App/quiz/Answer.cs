using Engine;

/// <summary>One answer button's look: neutral, right or wrong, with a feedback picture that pops.</summary>
public sealed class Answer : Component
{
    public Image? feedbackImage;
    public Picture? correctSprite, wrongSprite;
    public CanvasGroup? canvasGroup;
    public Image? selectionImage;
    public Image? backgroundImage;
    public Text? text;

    // Not built yet: the answer visuals.
    public void ResetAnswer() => NotBuilt.Warn("Answer.ResetAnswer");
    public void CorrectAnswer(bool isPlayerAnswer) => NotBuilt.Warn("Answer.CorrectAnswer");
    public void WrongAnswer(bool isPlayerAnswer) => NotBuilt.Warn("Answer.WrongAnswer");
}
