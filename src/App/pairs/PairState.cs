using Engine;
using Models;
using Records;
using static PairRecords;

/// <summary>What the state store holds of the player's pairing, as the status check asks it, and the partner record it keeps.</summary>
public static class PairState
{
    static MyDatabase Db => MyDatabase.Instance;

    /// <summary>The player holds a pair: a pair with a non-empty id.</summary>
    public static bool HoldsPair => Db.pair != null && !string.IsNullOrEmpty(Db.pair.pairId);
    /// <summary>No pair object at all (an empty pair counts as one).</summary>
    public static bool NoPairObject => Db.pair == null;
    public static bool PartnerWithName => Db.partner != null && !string.IsNullOrEmpty(Db.partner.playerName);
    public static bool PartnerWithId => Db.partner != null && !string.IsNullOrEmpty(Db.partner.playerId);

    /// <summary>
    /// The partner record the phone holds is only this player's when it is the record of <paramref name="id"/>:
    /// after a refusal or a withdrawal another player's request comes under the same code.
    /// </summary>
    public static bool PartnerIs(string? id) => Db.partner != null && !string.IsNullOrEmpty(id) && Db.partner.playerId == id;

    /// <summary>The partner record, and its stored copy "partner".</summary>
    public static void SetPartner(Player? partner, string json)
    {
        Db.partner = partner;
        StoredSettings.SetString(SettingsKeys.Partner, json);
    }

    /// <summary>
    /// Reads the partner's record into the state store (and the stored "partner"), then the filling runs with
    /// the raw text. An answer for which <paramref name="current"/> says no is outdated (the phone learnt of
    /// a newer state meanwhile, e.g. another requester): it is neither taken nor shown.
    /// </summary>
    public static void PartnerLoad(string id, Action<string?> filling, Func<bool> current)
    {
        LoadPlayer(id, _ => { }, (player, json) =>
        {
            if (!current()) return;
            // A missing record reads as none: the slot shows no one rather than an earlier partner.
            SetPartner(player, player == null ? "" : json ?? "");
            filling(json);
        });
    }
}
