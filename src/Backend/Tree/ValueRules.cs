using Backend.Endpoints;
using Backend.Settings;
using Cloud.Tree;
using Microsoft.Extensions.Options;
using Models;
using Records;
using Rules.Validation;

namespace Backend.Tree;

/// <summary>
/// The value rules on a tree write: what a fair phone could write, from the record stored now to the one
/// proposed (<see cref="WriteRules"/> of the rules layer). Runs inside the store's write, so the stored
/// record it sees is the one the write replaces.
/// </summary>
public sealed class ValueRules(IOptions<BackendSettings> settings, EventClock clock, IConfiguration configuration)
{
    readonly bool _on = settings.Value.ValueRules;

    /// <summary>
    /// Reads a whole record written at <paramref name="target"/> ahead of its check, on the request's own thread
    /// (the check of each write runs in turn in the store's write); null for other writes. The value's text is
    /// made here too, once, for the check, the stored row and the listeners.
    /// </summary>
    public ProposedRecord? ReadAhead(string[] target, Node? value)
    {
        var json = value?.Json;
        if (!_on || target.Length != 2) return null;
        return WriteRules.ReadProposed(string.Join('/', target), json);
    }

    /// <summary>Throws <see cref="WriteRefusedException"/> (403, or 400 for a malformed value) when the write breaks a rule.</summary>
    /// <param name="readAhead">what <see cref="ReadAhead"/> read of the written record; used only when the record proposed is that same text.</param>
    /// <param name="store">the store, when its checks see only the records they note: a search of invites is answered by its index.</param>
    public void Check(string player, string[] target, Node? oldRoot, Node? newRoot, ProposedRecord? readAhead = null, ITreeStore? store = null)
    {
        if (!_on) return;
        var path = string.Join('/', target);
        var (kind, key) = WriteRules.TargetOf(path);
        string[] record = kind switch
        {
            WriteTarget.PlayerPairId => [DbPaths.Users, key],
            WriteTarget.None => target,
            _ => target[..2],
        };
        var stored = oldRoot?.At(record)?.Json;
        var proposed = (kind == WriteTarget.PlayerPairId ? newRoot?.At(target) : newRoot?.At(record))?.Json;
        // A write that leaves the record as it is changes nothing a rule guards (a phone repeating a write
        // that already landed, from the same read).
        if (kind != WriteTarget.None && kind != WriteTarget.PlayerPairId && stored == proposed && stored != null) return;
        var context = new WriteContext
        {
            WriterUid = player,
            Calendar = clock.Calendar,
            EventNow = clock.Now,
            CalendarRuleOn = IsWeek(oldRoot),
            PairAt = id =>
            {
                CheckReads.Note(DbPaths.Pairs, id);
                return RecordJson.TryParse<Pair>(oldRoot?.At([DbPaths.Pairs, id])?.Json, out var pair, out _) ? pair : null;
            },
            InviteNames = (pilot, coPilot) =>
            {
                if (store?.KeysWhere(DbPaths.Invites, "pilotId", pilot) is { } keys)
                {
                    // Only the pilot's invites are read, so only they are locked: the other invites of the
                    // event go on changing meanwhile.
                    foreach (var key in keys) CheckReads.Note(DbPaths.Invites, key);
                    return keys.Any(key => Names(oldRoot?.At([DbPaths.Invites, key]), pilot, coPilot));
                }
                CheckReads.Note(DbPaths.Invites);
                return InviteNames(oldRoot, pilot, coPilot);
            },
        };
        if (WriteRules.Check(path, stored, proposed, context, readAhead) is { } v)
            throw new WriteRefusedException(v.Malformed ? 400 : 403, v.Rule, v.Detail);
    }

    /// <summary>The records every check reads besides the written one (the live configuration's week flag).</summary>
    public static readonly IReadOnlyList<string[]> AlwaysRead = [[Cloud.LiveNode.Root, Cloud.LiveNode.Config]];

    bool IsWeek(Node? root)
    {
        CheckReads.Note(Cloud.LiveNode.Root, Cloud.LiveNode.Config);
        return ConfigEndpoints.IsWeek(configuration, root);
    }

    /// <summary>An invite stored now with that pilot and that requester, Pending or Complete.</summary>
    static bool InviteNames(Node? root, string pilot, string coPilot)
    {
        if (root?.Child(DbPaths.Invites) is not Branch invites) return false;
        foreach (var invite in invites.Children.Values)
            if (Names(invite, pilot, coPilot)) return true;
        return false;
    }

    static bool Names(Node? invite, string pilot, string coPilot) =>
        invite != null && Text(invite, "pilotId") == pilot && Text(invite, "coPilotId") == coPilot
        && invite.Child("status") is Leaf { Value: long status } && status is (long)InviteStatus.Pending or (long)InviteStatus.Complete;

    static string? Text(Node record, string key) => record.Child(key) is Leaf { Value: string s } ? s : null;
}
