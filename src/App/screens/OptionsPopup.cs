using Engine;

/// <summary>The options panel of the main menu, opened and closed by the same control.</summary>
public sealed class OptionsPopup : Component
{
    public CanvasGroup? canvasGroup;

    public void SwitchOptions()
    {
        var panel = canvasGroup;
        if (panel == null) return;
        if (panel.alpha != 0)
        {
            panel.interactable = false;
            panel.FadeTo(0, 0.25f).OnComplete(() => panel.blocksRaycasts = false);
        }
        else
        {
            panel.blocksRaycasts = true;
            panel.FadeTo(1, 0.25f).OnComplete(() => panel.interactable = true);
        }
    }
}
