using Engine;
using Models;

/// <summary>The operator's keyboard reports on pair membership and solo players. Not built yet.</summary>
public sealed class SoloAndPairController : Component
{
    public bool commandExecuted;
    public List<Pair> pairs = new();
    public List<Player> users = new();
    public List<Invite> invites = new();

    // Not built yet: the E and R commands.
    public void GetAllDatabase(Action ExecuteAction) => NotBuilt.Warn("SoloAndPairController.GetAllDatabase");
    public void SetPairToCoPilots() => NotBuilt.Warn("SoloAndPairController.SetPairToCoPilots");
    public void EraseAllSoloPlayers() => NotBuilt.Warn("SoloAndPairController.EraseAllSoloPlayers");
}
