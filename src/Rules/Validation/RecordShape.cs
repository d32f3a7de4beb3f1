using System.Runtime.InteropServices;
using System.Text;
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

    // The checks run on every write: the name of a member for a refusal's message is made only when a
    // member is refused, and a member's name and a text's length are read from the JSON's own bytes.

    /// <summary>Where in the record a member is, named only for a refusal's message ("Pair.pilotQuestions[].questionId").</summary>
    readonly record struct Where(string Record, string? List, bool Item)
    {
        public string Member(JsonProperty m) => this + "." + m.Name;
        public override string ToString() => List == null ? Record : Record + "." + List + (Item ? "[]" : "");
    }

    static RuleViolation? CheckObject(JsonElement value, Dictionary<string, Kind> members, string what) =>
        CheckObject(value, members, new Where(what, null, false));

    static RuleViolation? CheckObject(JsonElement value, Dictionary<string, Kind> members, Where where)
    {
        if (value.ValueKind != JsonValueKind.Object) return Bad(RuleNames.Malformed, $"a {where} must be a JSON object");
        foreach (var m in value.EnumerateObject())
        {
            if (!TryKindOf(members, m, out var kind)) return Bad(RuleNames.UnknownField, $"{where} has no member \"{m.Name}\"");
            var problem = CheckMember(m.Value, kind, where, m);
            if (problem != null) return problem;
        }
        return null;
    }

    /// <summary>The member's kind, looked up from its name's bytes without making a text of it (but for escaped or long names).</summary>
    static bool TryKindOf(Dictionary<string, Kind> members, JsonProperty m, out Kind kind)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(m);
        if (raw.Length > 64 || raw.IndexOf((byte)'\\') >= 0) return members.TryGetValue(m.Name, out kind);
        Span<char> name = stackalloc char[64];
        int n = Encoding.UTF8.GetChars(raw, name);
        return members.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name[..n], out kind);
    }

    static RuleViolation? CheckMember(JsonElement v, Kind kind, Where where, JsonProperty m)
    {
        switch (kind)
        {
            case Kind.Id: return Text(v, MaxIdLength, where, m);
            case Kind.Text: return Text(v, MaxTextLength, where, m);
            case Kind.Bool:
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : Bad(RuleNames.FieldType, $"{where.Member(m)} must be true or false");
            case Kind.Int:
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0
                    ? null : Bad(RuleNames.FieldType, $"{where.Member(m)} must be a whole number from 0 to {int.MaxValue}");
            case Kind.Status:
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var s) && Enum.IsDefined((InviteStatus)s)
                    ? null : Bad(RuleNames.FieldType, $"{where.Member(m)} must be 0, 1, 2 or 3");
            case Kind.Ids:
            {
                if (v.ValueKind != JsonValueKind.Array) return Bad(RuleNames.FieldType, $"{where.Member(m)} must be a list");
                if (v.GetArrayLength() > MaxRefused) return Bad(RuleNames.FieldLength, $"{where.Member(m)} holds more than {MaxRefused} entries");
                foreach (var e in v.EnumerateArray())
                    if (TextTooLong(e, MaxIdLength) is { } problem) return Bad(problem.Rule, $"{where.Member(m)}[] {problem.What}");
                return null;
            }
            case Kind.Questions:
            {
                if (v.ValueKind != JsonValueKind.Array) return Bad(RuleNames.FieldType, $"{where.Member(m)} must be a list");
                if (v.GetArrayLength() > MaxQuestions) return Bad(RuleNames.FieldLength, $"{where.Member(m)} holds more than {MaxQuestions} entries");
                var item = new Where(where.Record, m.Name, true);
                foreach (var e in v.EnumerateArray())
                    if (CheckObject(e, questionMembers, item) is { } bad) return bad;
                return null;
            }
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    static RuleViolation? Text(JsonElement v, int max, Where where, JsonProperty m) =>
        TextTooLong(v, max) is { } problem ? Bad(problem.Rule, $"{where.Member(m)} {problem.What}") : null;

    /// <summary>What is wrong with <paramref name="v"/> as a text of at most <paramref name="max"/> characters (the rule, and the end of its message), or null.</summary>
    static (string Rule, string What)? TextTooLong(JsonElement v, int max)
    {
        if (v.ValueKind != JsonValueKind.String) return (RuleNames.FieldType, "must be a text");
        int length;
        var raw = JsonMarshal.GetRawUtf8Value(v);
        var content = raw[1..^1]; // the quotes
        if (content.IndexOf((byte)'\\') < 0)
        {
            // Unescaped text is valid UTF-8 (the parser checked it) and holds no lone surrogate.
            length = Encoding.UTF8.GetCharCount(content);
        }
        else
        {
            string? s;
            try { s = v.GetString(); }
            catch (InvalidOperationException) { return (RuleNames.Malformed, "holds an unpaired surrogate escape"); }
            length = s!.Length;
        }
        return length <= max ? null : (RuleNames.FieldLength, $"is longer than {max} characters");
    }

    static RuleViolation Bad(string rule, string detail) => new(rule, detail, Malformed: true);
}
