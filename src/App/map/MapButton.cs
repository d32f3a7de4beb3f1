using Engine;

/// <summary>One question's button on the map; it pops up once the pair has answered that question.</summary>
public sealed class MapButton : Component
{
    public int mapElementId;
    /// <summary>The button's own rectangle, scaled to pop it up.</summary>
    public GameObject? buttonRect;
    public Button? mapElementButton;
    public bool mapButtonEnabled;

    protected override void Awake() => buttonRect ??= gameObject;

    // Not built yet: the pop-up animation.
    public void EnableMapButton() => NotBuilt.Warn("MapButton.EnableMapButton");
}
