using Models;

namespace Rules.Validation;

/// <summary>What a fair phone writes under "invites"/code: the moves of <see cref="InviteStates"/>, each by its player.</summary>
public static class InviteRules
{
    /// <summary>
    /// The whole record "invites"/<paramref name="key"/>, from <paramref name="stored"/> (null: none yet) to
    /// <paramref name="proposed"/> (null: removal). Null when it is one of the moves and the writer may make it.
    /// </summary>
    public static RuleViolation? ValidateInvite(string key, Invite? stored, Invite? proposed, WriteContext context) =>
        Classify(key, stored, proposed, context.WriterUid, out _);

    /// <summary>The move a write makes, or the rule it breaks (then <paramref name="move"/> is null).</summary>
    public static RuleViolation? Classify(string key, Invite? stored, Invite? proposed, string writer, out InviteMove? move)
    {
        move = null;
        if (stored == null && proposed == null) return null;
        if (proposed != null && proposed.code != key) return new(RuleNames.KeyMismatch, "code must equal the record's key");

        if (stored == null)
        {
            var p = proposed!;
            if (!InviteCodes.IsWellFormed(key)) return new(RuleNames.InviteCode, $"an invite code is {InviteCodes.Length} characters of {InviteCodes.Alphabet}");
            if (p.status != InviteStatus.Open) return new(RuleNames.InviteTransition, "an invite is created Open");
            if (p.pilotId != writer) return new(RuleNames.InviteActor, "an invite is created by its pilot");
            if (!string.IsNullOrEmpty(p.coPilotId) || Count(p.refusedPlayers) != 0)
                return new(RuleNames.InviteFields, "a new invite has no co-pilot and no refused players");
            move = InviteMove.Create;
            return null;
        }

        var actors = InviteStates.ActorsOf(stored, writer).ToList();
        if (proposed == null)
            return Allow(InviteMove.Remove, stored.status, actors, out move, "removed only by its pilot, or by its requester unless complete");

        var s = stored;
        var n = proposed;
        if (n.pairName != s.pairName) return new(RuleNames.InviteFields, "the pair name of an invite does not change");
        switch ((s.status, n.status))
        {
            case (InviteStatus.Open, InviteStatus.Pending):
                if (n.coPilotId != writer || string.IsNullOrEmpty(writer)) return new(RuleNames.InviteActor, "a request names its writer as the requester");
                if (n.pilotId != s.pilotId || Count(n.refusedPlayers) != 0) return new(RuleNames.InviteFields, "a request keeps the pilot and starts a clean refused list");
                move = InviteMove.Request;
                return null;

            case (InviteStatus.Pending, InviteStatus.Complete):
                if (n.pilotId != s.pilotId || n.coPilotId != s.coPilotId) return new(RuleNames.InviteFields, "accepting keeps the pilot and the requester");
                return Allow(InviteMove.Accept, s.status, actors, out move, "only the pilot accepts");

            case (InviteStatus.Pending, InviteStatus.Open) when writer == s.pilotId:
                // The pilot's phone appends to the list it holds, which may still carry entries that their
                // players took out since (its listener had not caught up): only the requester must be in it.
                if (n.pilotId != s.pilotId || !string.IsNullOrEmpty(n.coPilotId) || !(n.refusedPlayers?.Contains(s.coPilotId) ?? false))
                    return new(RuleNames.InviteFields, "a refusal empties the co-pilot and adds the requester to the refused list");
                return Allow(InviteMove.Refuse, s.status, actors, out move, "only the pilot refuses");

            case (InviteStatus.Pending, InviteStatus.Open):
                if (n.pilotId != s.pilotId || !string.IsNullOrEmpty(n.coPilotId) || Count(n.refusedPlayers) != 0)
                    return new(RuleNames.InviteFields, "a withdrawal empties the co-pilot");
                return Allow(InviteMove.Withdraw, s.status, actors, out move, "only the requester withdraws");

            case (InviteStatus.Open or InviteStatus.Pending, InviteStatus.Invalid):
                if (!string.IsNullOrEmpty(n.pilotId) || string.IsNullOrEmpty(s.coPilotId) || n.coPilotId != s.coPilotId || Count(n.refusedPlayers) != 0)
                    return new(RuleNames.InviteFields, "a cancelled invite keeps its co-pilot and loses its pilot");
                return Allow(InviteMove.Cancel, s.status, actors, out move, "only the pilot cancels");

            case (InviteStatus.Open, InviteStatus.Open):
                if (n.pilotId != s.pilotId || !string.IsNullOrEmpty(n.coPilotId) || !IsOneTakenOut(s.refusedPlayers, n.refusedPlayers, writer))
                    return new(RuleNames.InviteFields, "a refused player takes only itself out of the refused list");
                return Allow(InviteMove.ClearRefusal, s.status, actors, out move, "only a refused player takes itself out of the list");

            default:
                return new(RuleNames.InviteTransition, $"an invite does not go from {s.status} to {n.status}");
        }
    }

    static RuleViolation? Allow(InviteMove candidate, InviteStatus from, List<InviteActor> actors, out InviteMove? move, string who)
    {
        move = actors.Any(a => InviteStates.MayMake(candidate, from, a)) ? candidate : null;
        return move == null ? new(RuleNames.InviteActor, $"{candidate} of a {from} invite: {who}") : null;
    }

    /// <summary>The new list is the old one with exactly one entry of <paramref name="player"/> taken out.</summary>
    static bool IsOneTakenOut(List<string>? before, List<string>? after, string player)
    {
        var b = before ?? [];
        var a = after ?? [];
        int i = b.IndexOf(player);
        if (i < 0 || a.Count != b.Count - 1) return false;
        for (int k = 0, j = 0; k < b.Count; k++)
        {
            if (k == i) continue;
            if (a[j++] != b[k]) return false;
        }
        return true;
    }

    static int Count(List<string>? list) => list?.Count ?? 0;
}
