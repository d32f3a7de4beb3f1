using System.Numerics;
using Engine;

/// <summary>One question's button on the map; it pops up once the pair has answered that question.</summary>
public sealed class MapButton : Component
{
    public const float PopSeconds = 0.5f;

    public int mapElementId;
    /// <summary>The button's own rectangle, scaled to pop it up.</summary>
    public GameObject? buttonRect;
    public Button? mapElementButton;
    public bool mapButtonEnabled;
    /// <summary>The full-screen message of this button's question, shown again when the popped-up button is pressed.</summary>
    public int questionStatus = -1;

    protected override void Awake() => buttonRect ??= gameObject;

    public void EnableMapButton()
    {
        mapButtonEnabled = true;
        var rect = buttonRect ?? gameObject;
        rect.ScaleTo(Vector2.One, PopSeconds).SetEase(Ease.OutBounce).OnComplete(() =>
        {
            if (mapElementButton != null && mapElementButton.isAlive) mapElementButton.interactable = true;
        });
    }

    /// <summary>A press on an answered question brings its message back, as after the answer.</summary>
    public void ShowQuestionMessage()
    {
        if (questionStatus < 0 || questionStatus > (int)FullScreenStatus.SoloPlay) return;
        AudioSingleton.Instance.PlaySound(0);
        FullScreenPopup.Instance.Setup((FullScreenStatus)questionStatus);
    }
}
