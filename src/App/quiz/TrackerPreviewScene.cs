using Engine;

/// <summary>
/// A scene with the camera view alone, for looking at the board hunt without signing in: each board
/// shows its content while it is recognised. The app's own scene puts the view on `ARObjects` and the
/// board rules on each board instead.
/// </summary>
public static class TrackerPreviewScene
{
    public static void Build(Scene scene)
    {
        var root = Ui.Root(scene, "trackerPreviewRoot");
        root.AddComponent<MainThread>();
        var camera = Ui.Fill(root, "ARObjects");
        var view = CameraView.AddTo(camera);
        foreach (var board in view.boards) board.AddComponent<BoardContentToggle>();
    }
}

/// <summary>
/// Shows a board's content while the board is found (detected, tracked or extended tracked) and hides
/// it otherwise: the visibility half of the board rules, with none of the quiz.
/// </summary>
public sealed class BoardContentToggle : Component, ITrackableEventHandler
{
    TrackableHandle? handle;

    protected override void Awake()
    {
        handle = GetComponent<TrackableHandle>();
        handle?.RegisterHandler(this);
        Show(handle != null && IsFound(handle.status));
    }

    protected override void OnDestroy() => handle?.UnregisterHandler(this);

    public static bool IsFound(int status) => status is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked;

    public void OnTrackableStateChanged(int previousStatus, int newStatus) => Show(IsFound(newStatus));

    /// <summary>Turns every graphic below the board's object on or off (the board's own picture is the camera's).</summary>
    public void Show(bool visible)
    {
        foreach (var child in gameObject.Children) SetGraphics(child, visible);
    }

    static void SetGraphics(GameObject go, bool visible)
    {
        foreach (var c in go.Components)
            if (c is Graphic g) g.enabled = visible;
        foreach (var ch in go.Children) SetGraphics(ch, visible);
    }
}
