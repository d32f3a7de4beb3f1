using System.Collections;
using Engine;

/// <summary>
/// The progress map: twelve question buttons on three tracks, the tracks' path pieces and flags.
/// The fields are wired to the layout; following the pair record and drawing progress are not built yet.
/// </summary>
public sealed class MapManager : Singleton<MapManager>
{
    public bool isMapVerificationStart;
    public List<MapButton> mapButtons = new();
    /// <summary>All three tracks are complete; the podium messages follow the last track's.</summary>
    public bool catchAll;
    public Image[] mapPieces = Array.Empty<Image>();
    public Image? greenFlag, yellowFlag, redFlag;
    public bool greenTrackComplete, yellowTrackComplete, redTrackComplete;

    // Not built yet: the listener on the pair record and the update and drawing routines.
    public void StartMapVerification() => NotBuilt.Warn("MapManager.StartMapVerification");
    public void SetupFullScreenPopup(int flagNumber) => NotBuilt.Warn("MapManager.SetupFullScreenPopup");

    public IEnumerator UpdateMap()
    {
        NotBuilt.Warn("MapManager.UpdateMap");
        yield break;
    }

    public IEnumerator DrawMap()
    {
        NotBuilt.Warn("MapManager.DrawMap");
        yield break;
    }
}
