using Backend.Auth;
using Backend.Tree;
using Cloud;
using Cloud.Tree;
using Models;
using Records;

namespace Backend.Operator;

/// <summary>What a moderation action changed, for the operator's answer and the audit log.</summary>
public sealed record ModerationResult(int SignedOutSessions, bool RemovedPlayer, List<string> UnlinkedPairs, List<string> RemovedPairs,
    List<string> InvalidatedInvites, List<string> RemovedInvites);

public sealed class NotFoundException(string message) : Exception(message);

/// <summary>
/// The operator's corrections, made with the writes of the pairing protocol itself, so that the players'
/// apps hear them through the listeners they already have: an invite the pilot "cancelled" (status
/// Invalid, no pilot) tells both phones' invite listeners that the pair is gone; pair ids are emptied as
/// on a refused or dissolved pair. Writes below the tree's nodes, one record at a time, as a phone makes them.
/// </summary>
public sealed class Moderation(ITreeStore tree, AuthService auth)
{
    EventSnapshot Now() => EventSnapshot.Of(tree.Read([]));

    /// <summary>The pair's players no longer point at it, and its invites are cancelled; the pair record (its answers) stays.</summary>
    public async Task<ModerationResult> UnlinkPairAsync(string pairId)
    {
        var s = Now();
        var pair = s.Pairs.FirstOrDefault(p => p.pairId == pairId) ?? throw new NotFoundException($"There is no pair \"{pairId}\".");
        var result = Empty();
        await Unlink(s, pair, result);
        return result;
    }

    /// <summary>Unlinks the pair and removes its record: its answers leave the ranking.</summary>
    public async Task<ModerationResult> RemovePairAsync(string pairId)
    {
        var s = Now();
        var pair = s.Pairs.FirstOrDefault(p => p.pairId == pairId) ?? throw new NotFoundException($"There is no pair \"{pairId}\".");
        var result = Empty();
        await Unlink(s, pair, result);
        await Write(DbPaths.Pair(pairId), null);
        result.RemovedPairs.Add(pairId);
        return result;
    }

    /// <summary>Cancels the invite as its pilot would (its phones hear it), then removes it.</summary>
    public async Task<ModerationResult> RemoveInviteAsync(string code)
    {
        var s = Now();
        var found = s.Invites.FirstOrDefault(i => i.Key == code);
        if (found.Invite == null) throw new NotFoundException($"There is no invite \"{code}\".");
        var result = Empty();
        await Cancel(found.Key, found.Invite, result);
        await Write(DbPaths.Invite(code), null);
        result.RemovedInvites.Add(code);
        return result;
    }

    /// <summary>
    /// Signs the player out on every device and clears their record: their solo pair goes, a two-player
    /// pair is unlinked (the partner's phone is told as on a dissolved pair), their invites are cancelled
    /// and removed, and "users"/id is removed. Signing in again starts as a new registration.
    /// </summary>
    public async Task<ModerationResult> ResetPlayerAsync(string userId)
    {
        var s = Now();
        bool known = auth.Players().Any(p => p.UserId == userId) || s.Users.Any(u => u.playerId == userId);
        if (!known) throw new NotFoundException($"There is no player \"{userId}\".");
        var result = Empty() with { SignedOutSessions = await auth.SignOutEverywhereAsync(userId) };
        foreach (var pair in s.Pairs.Where(p => p.pilotId == userId || p.coPilotId == userId).ToList())
        {
            if (pair.pilotId == pair.coPilotId)
            {
                await Write(DbPaths.Pair(pair.pairId), null);
                result.RemovedPairs.Add(pair.pairId);
            }
            else await Unlink(s, pair, result);
        }
        foreach (var (key, invite) in s.Invites.Where(i => i.Invite.pilotId == userId || i.Invite.coPilotId == userId).ToList())
        {
            if (!result.InvalidatedInvites.Contains(key)) await Cancel(key, invite, result);
            await Write(DbPaths.Invite(key), null);
            result.RemovedInvites.Add(key);
        }
        if (s.Users.Any(u => u.playerId == userId))
        {
            await Write(DbPaths.User(userId), null);
            result = result with { RemovedPlayer = true };
        }
        return result;
    }

    async Task Unlink(EventSnapshot s, Pair pair, ModerationResult result)
    {
        var byId = s.UsersById();
        foreach (var member in new[] { pair.pilotId, pair.coPilotId }.Distinct())
        {
            if (member == null || !byId.TryGetValue(member, out var p) || p.playerPairId != pair.pairId) continue;
            await Write(DbPaths.UserPairId(member), new Leaf(""));
        }
        // The invites that made this pair: the pilot's, naming the co-pilot.
        foreach (var (key, invite) in s.Invites.Where(i => i.Invite.pilotId == pair.pilotId && i.Invite.coPilotId == pair.coPilotId && pair.pilotId != pair.coPilotId))
            await Cancel(key, invite, result);
        result.UnlinkedPairs.Add(pair.pairId);
    }

    async Task Cancel(string key, Invite invite, ModerationResult result)
    {
        if (invite.status == InviteStatus.Invalid && string.IsNullOrEmpty(invite.pilotId)) return;
        var cancelled = new Invite(invite.pairName, "", invite.coPilotId, invite.code, InviteStatus.Invalid, new List<string>());
        await Write(DbPaths.Invite(key), Node.Parse(RecordJson.ToCompact(cancelled)));
        result.InvalidatedInvites.Add(key);
    }

    Task Write(string path, Node? value) => tree.WriteAsync(CloudPath.Parse(path), value, null);

    static ModerationResult Empty() => new(0, false, new(), new(), new(), new());
}
