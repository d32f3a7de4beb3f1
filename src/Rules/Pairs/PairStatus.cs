using Models;

namespace Rules;

/// <summary>What the pair screen's status check found, each named after what it means for the player.</summary>
public enum PairStatusOutcome
{
    /// <summary>The phone holds the pair and the partner: the confirmation panel as the pair has them.</summary>
    KnownPair,
    /// <summary>The phone holds a complete invite and no request is pending: the confirmation panel as it is.</summary>
    HeldCompleteInvite,
    /// <summary>"invites" is empty: a held pair is shown, else the way to create or join one.</summary>
    NoInvites,
    /// <summary>The player's own invite is open: the pilot panel waits for a co-pilot.</summary>
    WaitingForCoPilot,
    /// <summary>A co-pilot asks to join the player's invite: the pilot panel with accept and refuse.</summary>
    CoPilotAsking,
    /// <summary>The player's own invite is complete: the pilot's confirmation panel.</summary>
    CompleteAsPilot,
    /// <summary>The pilot cancelled while the player was its co-pilot: the pair is dissolved.</summary>
    PilotCancelled,
    /// <summary>The player asked to join (or joined) another player's invite: the co-pilot's confirmation panel.</summary>
    JoinedAsCoPilot,
    /// <summary>No invite names the player: a held pair is shown, else the way to create or join one.</summary>
    NoInviteOfPlayer,
}

/// <summary>What the scan does with one invite it meets.</summary>
public enum ScanAction
{
    /// <summary>Not a readable invite: passed over.</summary>
    Unreadable,
    /// <summary>The player's own invite, cancelled: it is not the player's pairing any more.</summary>
    SkipCancelledOwn,
    /// <summary>The player's own invite, left over from before solo play (no pair object): watched, then removed.</summary>
    RemoveOwnLeftover,
    /// <summary>An invite the player joined, left over from before solo play and not complete: watched, then removed.</summary>
    RemoveJoinedLeftover,
    /// <summary>Another player's invite: the player may be in its refused list.</summary>
    CheckRefusal,
    /// <summary>The player's invite: the scan stops here with <see cref="ScanStep.Outcome"/>.</summary>
    Take,
}

public sealed record ScanStep(Invite? Invite, ScanAction Action, PairStatusOutcome? Outcome = null);

/// <summary>
/// The pair-status decision: from what the phone holds, and else from every invite in key order, which
/// panel the pair screen shows and what the scan does on the way. The screen applies the answer.
/// </summary>
public static class PairStatus
{
    /// <summary>
    /// The check's first steps, from what the phone holds alone: a known pair, a held complete invite, or null
    /// when the invites must be read.
    /// </summary>
    public static PairStatusOutcome? FromPhone(bool holdsPair, bool partnerWithId, InviteStatus? heldInvite, bool withdrawShown)
    {
        if (holdsPair && partnerWithId) return PairStatusOutcome.KnownPair;
        if (heldInvite == InviteStatus.Complete && !withdrawShown) return PairStatusOutcome.HeldCompleteInvite;
        return null;
    }

    /// <summary>
    /// The scan of "invites" for <paramref name="playerId"/>, step by step (lazily: the invites after the one
    /// taken are not read). When no step is <see cref="ScanAction.Take"/>, the outcome is
    /// <see cref="PairStatusOutcome.NoInviteOfPlayer"/>. <paramref name="soloPlay"/>: from the solo-play date
    /// on, invites of a player who holds no pair object are left-overs.
    /// </summary>
    public static IEnumerable<ScanStep> Scan(string playerId, IEnumerable<Invite?> invites, bool soloPlay, bool hasPairObject)
    {
        bool leftOver = soloPlay && !hasPairObject;
        foreach (var invite in invites)
        {
            if (invite == null)
            {
                yield return new(null, ScanAction.Unreadable);
                continue;
            }
            if (!string.IsNullOrEmpty(playerId) && invite.pilotId == playerId)
            {
                if (invite.status == InviteStatus.Invalid) yield return new(invite, ScanAction.SkipCancelledOwn);
                else if (leftOver) yield return new(invite, ScanAction.RemoveOwnLeftover);
                else
                {
                    yield return new(invite, ScanAction.Take, invite.status switch
                    {
                        InviteStatus.Pending => PairStatusOutcome.CoPilotAsking,
                        InviteStatus.Complete => PairStatusOutcome.CompleteAsPilot,
                        _ => PairStatusOutcome.WaitingForCoPilot,
                    });
                    yield break;
                }
            }
            else if (!string.IsNullOrEmpty(playerId) && invite.coPilotId == playerId)
            {
                if (leftOver && invite.status != InviteStatus.Complete) yield return new(invite, ScanAction.RemoveJoinedLeftover);
                else
                {
                    yield return new(invite, ScanAction.Take,
                        invite.status == InviteStatus.Invalid ? PairStatusOutcome.PilotCancelled : PairStatusOutcome.JoinedAsCoPilot);
                    yield break;
                }
            }
            else yield return new(invite, ScanAction.CheckRefusal);
        }
    }

    /// <summary>The outcome of a whole scan.</summary>
    public static PairStatusOutcome OutcomeOf(IEnumerable<ScanStep> steps) =>
        steps.LastOrDefault(s => s.Action == ScanAction.Take)?.Outcome ?? PairStatusOutcome.NoInviteOfPlayer;

    /// <summary>Where <paramref name="playerId"/> stands in a refused list: the index of its first entry, or -1.</summary>
    public static int RefusalOf(Invite invite, string playerId) =>
        string.IsNullOrEmpty(playerId) || invite.refusedPlayers == null ? -1 : invite.refusedPlayers.IndexOf(playerId);
}
