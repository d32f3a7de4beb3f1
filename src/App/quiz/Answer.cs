using Engine;

/// <summary>One answer button's look: neutral, right or wrong, with a feedback picture that pops.</summary>
public sealed class Answer : Component
{
    public static readonly Color Neutral = new(200, 200, 200, 255);
    public static readonly Color Right = new(0, 171, 80, 255);
    public static readonly Color WrongBackground = new(255, 64, 75, 255);
    public static readonly Color WrongFeedback = new(239, 39, 49, 255);
    public const float ColorSeconds = 1f;
    public const float FadedAlpha = 0.3f;

    public Image? feedbackImage;
    public Picture? correctSprite, wrongSprite;
    public CanvasGroup? canvasGroup;
    public Image? selectionImage;
    public Image? backgroundImage;
    public Text? text;

    /// <summary>The text's colour on the neutral background; white reads better on green and red.</summary>
    Color normalTextColor = new(38, 34, 46);

    protected override void Awake()
    {
        if (text != null) normalTextColor = text.color;
    }

    /// <summary>Back to the neutral look: fully shown, grey, not marked, no feedback picture.</summary>
    public void ResetAnswer()
    {
        if (canvasGroup != null)
        {
            runtime.Tweens.Kill(canvasGroup);
            canvasGroup.alpha = 1;
        }
        if (backgroundImage != null)
        {
            runtime.Tweens.Kill(backgroundImage);
            backgroundImage.color = Neutral;
        }
        if (text != null)
        {
            runtime.Tweens.Kill(text);
            text.color = normalTextColor;
        }
        selectionImage?.gameObject.SetActive(false);
    }

    /// <summary>Marks the button as the one the player is deciding on.</summary>
    public void Select() => selectionImage?.gameObject.SetActive(true);

    /// <summary>The right answer: turns green; the player's own also gets the tick.</summary>
    public void CorrectAnswer(bool isPlayerAnswer)
    {
        if (isPlayerAnswer) Pop(correctSprite, Right);
        backgroundImage?.ColorTo(Right, ColorSeconds);
        text?.ColorTo(Color.White, ColorSeconds);
    }

    /// <summary>A wrong answer: the player's own turns red with the cross; the others fade back.</summary>
    public void WrongAnswer(bool isPlayerAnswer)
    {
        if (!isPlayerAnswer)
        {
            canvasGroup?.FadeTo(FadedAlpha, ColorSeconds);
            return;
        }
        backgroundImage?.ColorTo(WrongBackground, ColorSeconds);
        text?.ColorTo(Color.White, ColorSeconds);
        Pop(wrongSprite, WrongFeedback);
    }

    /// <summary>Shows the feedback picture with a springy grow, holds it a second, then shrinks it away.</summary>
    void Pop(Picture? sprite, Color color)
    {
        var image = feedbackImage;
        if (image == null) return;
        var go = image.gameObject;
        runtime.Tweens.Kill(go);
        image.picture = sprite;
        image.color = color;
        go.scale = System.Numerics.Vector2.Zero;
        go.SetActive(true);
        go.ScaleTo(1, 1f).SetEase(Ease.OutElastic).OnComplete(() =>
            go.ScaleTo(0, 0.5f).SetDelay(1f).OnComplete(() => go.SetActive(false)));
    }
}
