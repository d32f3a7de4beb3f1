using System.Text.Json;
using Models;

namespace Rules.Validation;

/// <summary>
/// The shape of a written record's JSON before it is read: an object whose members are the record's own,
/// each of its type and within its bounds. A member may be missing (the tree drops empty texts and lists,
/// and the reader takes a missing member as empty); any other member is refused.
/// </summary>
public static class RecordShape
{
    /// <summary>Longest id (a player's uid, a pair's key, an entry of the refused list).</summary>
    public const int MaxIdLength = 128;
    /// <summary>Longest name, unit, division or registration number.</summary>
    public const int MaxTextLength = 120;
    /// <summary>Most entries in an invite's refused list.</summary>
    public const int MaxRefused = 64;
    /// <summary>Most entries in one question list.</summary>
    public const int MaxQuestions = QuestionCountLimit;
    const int QuestionCountLimit = 12;

    enum Kind { Id, Text, Int, Bool, Questions, Ids, Status }

    static readonly Dictionary<string, Kind> playerMembers = new()
    {
        ["playerId"] = Kind.Id,
        ["playerPairId"] = Kind.Id,
        ["playerRegistry"] = Kind.Text,
        ["playerName"] = Kind.Text,
        ["playerUnit"] = Kind.Text,
        ["playerDivision"] = Kind.Text,
    };
    static readonly Dictionary<string, Kind> pairMembers = new()
    {
        ["pairId"] = Kind.Id,
        ["pilotId"] = Kind.Id,
        ["coPilotId"] = Kind.Id,
        ["pairName"] = Kind.Text,
        ["pilotQuestions"] = Kind.Questions,
        ["coPilotQuestions"] = Kind.Questions,
        ["answeredQuestions"] = Kind.Int,
        ["correctQuestions"] = Kind.Int,
        ["answerTime"] = Kind.Int,
    };
    static readonly Dictionary<string, Kind> questionMembers = new()
    {
        ["questionId"] = Kind.Int,
        ["isAnswered"] = Kind.Bool,
        ["isCorrect"] = Kind.Bool,
        ["boardNumber"] = Kind.Int,
    };
    static readonly Dictionary<string, Kind> inviteMembers = new()
    {
        ["pairName"] = Kind.Text,
        ["pilotId"] = Kind.Id,
        ["coPilotId"] = Kind.Id,
        ["code"] = Kind.Id,
        ["status"] = Kind.Status,
        ["refusedPlayers"] = Kind.Ids,
    };

    static Dictionary<string, Kind> MembersOf<T>() =>
        typeof(T) == typeof(Player) ? playerMembers
        : typeof(T) == typeof(Pair) ? pairMembers
        : typeof(T) == typeof(Invite) ? inviteMembers
        : throw new NotSupportedException($"{typeof(T).Name} is not a record of the tree");

    /// <summary>Null when <paramref name="value"/> has the shape of a <typeparamref name="T"/> record.</summary>
    public static RuleViolation? Check<T>(JsonElement value) where T : class =>
        CheckObject(value, MembersOf<T>(), typeof(T).Name);

    /// <summary>
    /// Reads a written value as a record after checking its shape. JSON null (a removal) gives no record and
    /// no violation; text that is not JSON is malformed.
    /// </summary>
    public static RuleViolation? Read<T>(string? json, out T? record) where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(json)) return null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { return Bad(RuleNames.Malformed, $"not JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind == JsonValueKind.Null) return null;
            var shape = Check<T>(doc.RootElement);
            if (shape != null) return shape;
            try { record = Records.RecordJson.FromElement<T>(doc.RootElement); }
            catch (FormatException e) { return Bad(RuleNames.Malformed, e.Message); }
            return null;
        }
    }

    static RuleViolation? CheckObject(JsonElement value, Dictionary<string, Kind> members, string what)
    {
        if (value.ValueKind != JsonValueKind.Object) return Bad(RuleNames.Malformed, $"a {what} must be a JSON object");
        foreach (var m in value.EnumerateObject())
        {
            if (!members.TryGetValue(m.Name, out var kind)) return Bad(RuleNames.UnknownField, $"{what} has no member \"{m.Name}\"");
            var problem = CheckMember(m.Value, kind, what + "." + m.Name);
            if (problem != null) return problem;
        }
        return null;
    }

    static RuleViolation? CheckMember(JsonElement v, Kind kind, string what)
    {
        switch (kind)
        {
            case Kind.Id: return Text(v, MaxIdLength, what);
            case Kind.Text: return Text(v, MaxTextLength, what);
            case Kind.Bool:
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : Bad(RuleNames.FieldType, $"{what} must be true or false");
            case Kind.Int:
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0
                    ? null : Bad(RuleNames.FieldType, $"{what} must be a whole number from 0 to {int.MaxValue}");
            case Kind.Status:
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var s) && Enum.IsDefined((InviteStatus)s)
                    ? null : Bad(RuleNames.FieldType, $"{what} must be 0, 1, 2 or 3");
            case Kind.Ids:
                if (v.ValueKind != JsonValueKind.Array) return Bad(RuleNames.FieldType, $"{what} must be a list");
                if (v.GetArrayLength() > MaxRefused) return Bad(RuleNames.FieldLength, $"{what} holds more than {MaxRefused} entries");
                foreach (var e in v.EnumerateArray())
                    if (Text(e, MaxIdLength, what + "[]") is { } bad) return bad;
                return null;
            case Kind.Questions:
                if (v.ValueKind != JsonValueKind.Array) return Bad(RuleNames.FieldType, $"{what} must be a list");
                if (v.GetArrayLength() > MaxQuestions) return Bad(RuleNames.FieldLength, $"{what} holds more than {MaxQuestions} entries");
                foreach (var e in v.EnumerateArray())
                    if (CheckObject(e, questionMembers, what + "[]") is { } bad) return bad;
                return null;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    static RuleViolation? Text(JsonElement v, int max, string what)
    {
        if (v.ValueKind != JsonValueKind.String) return Bad(RuleNames.FieldType, $"{what} must be a text");
        string? s;
        try { s = v.GetString(); }
        catch (InvalidOperationException) { return Bad(RuleNames.Malformed, $"{what} holds an unpaired surrogate escape"); }
        return s!.Length <= max ? null : Bad(RuleNames.FieldLength, $"{what} is longer than {max} characters");
    }

    static RuleViolation Bad(string rule, string detail) => new(rule, detail, Malformed: true);
}
