using Models;
using Records;

namespace Rules.Validation;

/// <summary>What a fair phone writes under "users"/uid.</summary>
public static class PlayerRules
{
    /// <summary>
    /// The whole record "users"/<paramref name="key"/>: only its own player writes it, never removes it, and
    /// its <c>playerId</c> is the key. The player's own <c>playerPairId</c> may name any key (or none): the
    /// player and the new pair are written at once and may arrive in either order.
    /// </summary>
    public static RuleViolation? ValidatePlayer(string key, Player? stored, Player? proposed, WriteContext context)
    {
        if (context.WriterUid != key) return new(RuleNames.OtherPlayersRecord, "a player writes only its own record");
        if (proposed == null) return new(RuleNames.NoRemoval, "a player record is never removed");
        if (proposed.playerId != key) return new(RuleNames.KeyMismatch, "playerId must equal the record's key");
        return OwnPairId(proposed.playerPairId);
    }

    /// <summary>
    /// "users"/<paramref name="uid"/>/"playerPairId" alone. The player may set its own; another player's only
    /// the pilot who accepted it may set, to the key of the stored pair that has the writer as pilot and that
    /// player as co-pilot. The accepting pilot's phone writes the pair before it reads the co-pilot's record
    /// and sets this, so the pair is stored by then.
    /// </summary>
    public static RuleViolation? ValidatePlayerPairId(string uid, Player? stored, string? proposedPairId, WriteContext context)
    {
        if (stored == null) return new(RuleNames.PlayerPairId, "no player record to set a pair id in");
        if (proposedPairId == null) return new(RuleNames.NoRemoval, "playerPairId is set, not removed");
        if (context.WriterUid == uid) return OwnPairId(proposedPairId);
        var pair = DbPaths.IsValidKey(proposedPairId) ? context.PairAt(proposedPairId) : null;
        if (pair == null || pair.pairId != proposedPairId || pair.pilotId != context.WriterUid || pair.coPilotId != uid || pair.pilotId == pair.coPilotId)
            return new(RuleNames.PlayerPairId, "another player's pair id is set only by the pilot of a stored pair naming both, to that pair's key");
        return null;
    }

    static RuleViolation? OwnPairId(string? pairId) =>
        string.IsNullOrEmpty(pairId) || DbPaths.IsValidKey(pairId) ? null : new(RuleNames.PlayerPairId, "playerPairId must be empty or a key of \"pairs\"");
}
