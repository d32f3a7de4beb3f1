using Engine;
using Models;
using Records;

/// <summary>The standard solo pair: pilot and co-pilot are the same player, with the standard plan.</summary>
public static class SoloPairs
{
    /// <summary>A new solo pair for the player under a new push key of "pairs" (nothing is written yet).</summary>
    public static Pair Build(Player player)
    {
        var key = CloudPlatform.Reference(DbPaths.Pairs).Push().Key!;
        return QuestionPlan.NewPair(key, player.playerId, player.playerId, "Solo - " + player.playerName);
    }

    /// <summary>
    /// A returning player without a pair gets a solo pair: it becomes the current pair, the player is
    /// its own partner (stored before the pair id is set, so that copy carries none), the pair is
    /// written once, and the player with its new pair id is saved to the cloud and the phone.
    /// </summary>
    public static void GiveSoloPair(MyDatabase db)
    {
        var player = db.user ?? throw new InvalidOperationException("no player to give a solo pair");
        var pair = Build(player);
        db.pair = pair;
        var pairJson = RecordJson.ToCompact(pair);
        db.partner = player;
        StoredSettings.SetString(SettingsKeys.Partner, RecordJson.ToCompact(player));
        MyDatabase.Fire(CloudPlatform.Reference(DbPaths.Pair(pair.pairId)).SetRawJsonValueAsync(pairJson), "pairs/" + pair.pairId);
        player.playerPairId = pair.pairId;
        // The pair was just written: writing it a second time could land after an answer and take it back.
        db.SavePlayerKeepingCloudPair();
    }
}
