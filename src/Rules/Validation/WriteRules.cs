using System.Text.Json;
using Models;
using Records;

namespace Rules.Validation;

/// <summary>Which record a write at a path of the tree touches.</summary>
public enum WriteTarget { None, Player, PlayerPairId, Pair, Invite }

/// <summary>
/// The checks of one write as the server sees it: the path, the JSON stored there now and the JSON the
/// player sends (null or JSON null: a removal). Only whole records under "users", "pairs" and "invites"
/// are written by the app, and the co-pilot's "playerPairId" alone; every other path is refused.
/// </summary>
public static class WriteRules
{
    /// <summary>The record a path stands for, with its key; <see cref="WriteTarget.None"/> for any other path.</summary>
    public static (WriteTarget target, string key) TargetOf(string path)
    {
        var parts = (path ?? "").Trim('/').Split('/');
        if (parts.Any(p => p.Length == 0) || !parts.Skip(1).All(DbPaths.IsValidKey)) return (WriteTarget.None, "");
        return parts switch
        {
            [DbPaths.Users, var uid] => (WriteTarget.Player, uid),
            [DbPaths.Users, var uid, DbPaths.PlayerPairId] => (WriteTarget.PlayerPairId, uid),
            [DbPaths.Pairs, var id] => (WriteTarget.Pair, id),
            [DbPaths.Invites, var code] => (WriteTarget.Invite, code),
            _ => (WriteTarget.None, ""),
        };
    }

    /// <summary>
    /// Null when a fair phone could make this write. <paramref name="storedJson"/> is the value stored at
    /// the record's own path ("users"/uid also for a write of its "playerPairId"), read as the app reads
    /// it; <paramref name="proposedJson"/> is checked strictly.
    /// </summary>
    public static RuleViolation? Check(string path, string? storedJson, string? proposedJson, WriteContext context, ProposedRecord? readAhead = null)
    {
        var (target, key) = TargetOf(path);
        switch (target)
        {
            case WriteTarget.Player:
            {
                if (Proposed<Player>(proposedJson, readAhead, out var proposed) is { } bad) return bad;
                return PlayerRules.ValidatePlayer(key, Stored<Player>(storedJson), proposed, context);
            }
            case WriteTarget.PlayerPairId:
            {
                if (PairIdValue(proposedJson, out var pairId) is { } bad) return bad;
                return PlayerRules.ValidatePlayerPairId(key, Stored<Player>(storedJson), pairId, context);
            }
            case WriteTarget.Pair:
            {
                if (Proposed<Pair>(proposedJson, readAhead, out var proposed) is { } bad) return bad;
                return PairRules.ValidatePair(key, Stored<Pair>(storedJson), proposed, context);
            }
            case WriteTarget.Invite:
            {
                if (Proposed<Invite>(proposedJson, readAhead, out var proposed) is { } bad) return bad;
                return InviteRules.ValidateInvite(key, Stored<Invite>(storedJson), proposed, context);
            }
            default:
                return new(RuleNames.NotWritable, $"a player does not write \"{path}\"");
        }
    }

    /// <summary>
    /// Reads a whole record a player writes at <paramref name="path"/> (its shape checked, the record read) before
    /// the write's turn comes: what <see cref="Check"/> does first with the same text, done where writes run side
    /// by side instead of in the one place they are checked in order. Null for other paths and for a removal.
    /// </summary>
    public static ProposedRecord? ReadProposed(string path, string? proposedJson)
    {
        if (proposedJson == null) return null;
        switch (TargetOf(path).target)
        {
            case WriteTarget.Player: { var bad = RecordShape.Read<Player>(proposedJson, out var r); return new(proposedJson, bad, r); }
            case WriteTarget.Pair: { var bad = RecordShape.Read<Pair>(proposedJson, out var r); return new(proposedJson, bad, r); }
            case WriteTarget.Invite: { var bad = RecordShape.Read<Invite>(proposedJson, out var r); return new(proposedJson, bad, r); }
            default: return null;
        }
    }

    /// <summary>The proposed record: read ahead when <paramref name="ahead"/> was read from this same text, else read now.</summary>
    static RuleViolation? Proposed<T>(string? json, ProposedRecord? ahead, out T? record) where T : class
    {
        if (ahead != null && json != null && string.Equals(ahead.Json, json, StringComparison.Ordinal) && ahead.Record is T or null)
        {
            record = ahead.Record as T;
            return ahead.Shape;
        }
        return RecordShape.Read(json, out record);
    }

    /// <summary>A stored record as the app reads it; unreadable stored text counts as none.</summary>
    static T? Stored<T>(string? json) where T : class =>
        RecordJson.TryParse<T>(json, out var record, out _) ? record : null;

    /// <summary>The value of a "playerPairId" write: a JSON text (null for a removal).</summary>
    static RuleViolation? PairIdValue(string? json, out string? pairId)
    {
        pairId = null;
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var v = doc.RootElement;
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) return new(RuleNames.FieldType, "playerPairId must be a text", Malformed: true);
            pairId = v.GetString();
            return pairId!.Length <= RecordShape.MaxIdLength ? null
                : new(RuleNames.FieldLength, $"playerPairId is longer than {RecordShape.MaxIdLength} characters", Malformed: true);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return new(RuleNames.Malformed, "playerPairId is not a JSON text", Malformed: true);
        }
    }
}

/// <summary>A written record read ahead of its check (<see cref="WriteRules.ReadProposed"/>): its text, what its shape broke, and the record.</summary>
public sealed record ProposedRecord(string Json, RuleViolation? Shape, object? Record);
