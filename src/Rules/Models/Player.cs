namespace Models;

/// <summary>One registered player, kept under "users"/<c>playerId</c> and in the stored setting "user".</summary>
public class Player
{
    public string playerId;
    /// <summary>Key of the player's pair under "pairs"; empty while the player has none.</summary>
    public string playerPairId;
    public string playerRegistry;
    public string playerName;
    public string playerUnit;
    public string playerDivision;

    // The parameter order is the one every caller already uses; the JSON form follows the field order above.
    public Player(string playerId, string playerName, string playerUnit, string playerDivision,
        string playerRegistry, string playerPairId)
    {
        this.playerId = playerId;
        this.playerName = playerName;
        this.playerUnit = playerUnit;
        this.playerDivision = playerDivision;
        this.playerRegistry = playerRegistry;
        this.playerPairId = playerPairId;
    }
}
