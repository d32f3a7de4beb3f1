using Cloud;
using Records;

/// <summary>
/// The reads of "invites" that the pair screen makes, each of only the records it needs: the invites
/// that name one player, the record of one code, and whether there is any invite at all. Answers stay
/// the size of what the player is concerned with, however many invites the event has; the queries go
/// through the indexes the trees keep on "pilotId", "coPilotId" and "refusedPlayers".
/// </summary>
public static class InviteQueries
{
    /// <summary>The invites that concern a player, in key order; <see cref="AnyInvite"/> is false only when "invites" holds nothing at all.</summary>
    public sealed record Naming(IReadOnlyList<DataSnapshot> Invites, bool AnyInvite);

    static DatabaseReference Invites => CloudPlatform.Reference(DbPaths.Invites);

    /// <summary>
    /// Every invite that names <paramref name="playerId"/> as its pilot, as its co-pilot or in its refused
    /// list, in key order: the invites a scan of the whole node acts on. The scan does nothing with any
    /// other invite, so it gives the same outcome over these.
    /// </summary>
    public static async Task<Naming> NamingAsync(string playerId)
    {
        var found = new List<DataSnapshot>();
        if (!string.IsNullOrEmpty(playerId))
        {
            var asPilot = Invites.OrderByChild("pilotId").EqualTo(playerId).GetValueAsync();
            var asCoPilot = Invites.OrderByChild("coPilotId").EqualTo(playerId).GetValueAsync();
            var refused = Invites.OrderByChild("refusedPlayers").Contains(playerId).GetValueAsync();
            await Task.WhenAll(asPilot, asCoPilot, refused).ConfigureAwait(false);
            found = asPilot.Result.Children.Concat(asCoPilot.Result.Children).Concat(refused.Result.Children)
                .DistinctBy(c => c.Key).OrderBy(c => c.Key!, KeyComparer.Instance).ToList();
        }
        // An empty node and a node without this player's invites show different panels.
        bool any = found.Count > 0 || await AnyAsync().ConfigureAwait(false);
        return new Naming(found, any);
    }

    /// <summary>Whether "invites" holds any record: one child at most is read.</summary>
    public static async Task<bool> AnyAsync()
    {
        var first = await Invites.OrderByChild("pilotId").LimitToFirst(1).GetValueAsync().ConfigureAwait(false);
        return first.ChildrenCount > 0;
    }

    /// <summary>The record of <paramref name="code"/> (none when the code is no key), and, when there is none, whether any invite exists.</summary>
    public static async Task<(DataSnapshot? Record, bool AnyInvite)> CodeAsync(string code)
    {
        if (DbPaths.IsValidKey(code))
        {
            var record = await CloudPlatform.Reference(DbPaths.Invite(code)).GetValueAsync().ConfigureAwait(false);
            if (record.Exists) return (record, true);
        }
        return (null, await AnyAsync().ConfigureAwait(false));
    }
}
