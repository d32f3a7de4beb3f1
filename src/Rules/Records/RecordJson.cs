using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Models;

namespace Records;

/// <summary>
/// The JSON form of the records. Members are written one by one, in field order, so the text never
/// depends on reflection order or constructor order. Every member is always written (an unset text as
/// "", an unset list as []), because the database drops what is missing and readers on other phones
/// must see the same shape.
///
/// Reading is forgiving on purpose: old records, records written by another version, or records whose
/// empty members the database dropped must still load. Members may come in any order, unknown members
/// are ignored, and a member that is missing, JSON null or of the wrong type reads as the empty value
/// ("", 0, false, an empty list). Only text that is not JSON at all is refused, with a
/// <see cref="FormatException"/>.
/// </summary>
public static class RecordJson
{
    // Names are mostly Portuguese and Spanish: keep their letters readable in the stored text. Quotes,
    // backslashes and control characters are still escaped by this encoder.
    static readonly JavaScriptEncoder encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    static readonly JsonWriterOptions compactOptions = new() { Encoder = encoder, Indented = false };
    static readonly JsonWriterOptions indentedOptions = new()
    {
        Encoder = encoder,
        Indented = true,
        IndentSize = 2,
        NewLine = "\n",
    };
    static readonly JsonDocumentOptions readOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    /// <summary>The form written to the cloud database: no white space at all.</summary>
    public static string ToCompact<T>(T record) => Write(record, compactOptions);

    /// <summary>The form kept in the stored settings: one member per line.</summary>
    public static string ToIndented<T>(T record) => Write(record, indentedOptions);

    /// <summary>
    /// Reads one record. Null, empty or white-space text, and the JSON literal null (what the database
    /// gives for a missing path), read as no record. Malformed JSON, or JSON that is not an object,
    /// throws <see cref="FormatException"/>.
    /// </summary>
    public static T? Parse<T>(string? json) where T : class
    {
        var read = ReaderFor<T>();
        if (string.IsNullOrWhiteSpace(json)) return null;
        using var doc = ParseDocument(json, typeof(T).Name);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{typeof(T).Name} JSON must be an object, not {Describe(root.ValueKind)}");
        return (T)Read(read, root, typeof(T).Name);
    }

    // Well-formed JSON may still escape half of a surrogate pair ("\ud800" in a text or a member name);
    // the reader only notices when it takes the text out, and throws InvalidOperationException then.
    static object Read(Func<JsonElement, object> read, JsonElement element, string what)
    {
        try { return read(element); }
        catch (InvalidOperationException e) { throw new FormatException($"{what} JSON holds a text with an unpaired surrogate escape", e); }
    }

    /// <summary>
    /// Like <see cref="Parse{T}"/> without throwing for bad text. True when a record was read. False with
    /// <paramref name="error"/> null when the text held no record (empty or null), false with the reason
    /// in <paramref name="error"/> when the text was malformed.
    /// </summary>
    public static bool TryParse<T>(string? json, [NotNullWhen(true)] out T? record, out string? error) where T : class
    {
        error = null;
        try
        {
            record = Parse<T>(json);
            return record != null;
        }
        catch (FormatException e)
        {
            record = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads a JSON array of records, as the content files hold them. Elements that are not objects are
    /// skipped; empty text or JSON null gives an empty list; malformed JSON or a non-array throws
    /// <see cref="FormatException"/>.
    /// </summary>
    public static List<T> ParseList<T>(string? json) where T : class
    {
        var read = ReaderFor<T>();
        var list = new List<T>();
        if (string.IsNullOrWhiteSpace(json)) return list;
        using var doc = ParseDocument(json, "list of " + typeof(T).Name);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return list;
        if (root.ValueKind != JsonValueKind.Array)
            throw new FormatException($"list of {typeof(T).Name} JSON must be an array, not {Describe(root.ValueKind)}");
        foreach (var item in root.EnumerateArray())
            if (item.ValueKind == JsonValueKind.Object) list.Add((T)Read(read, item, typeof(T).Name));
        return list;
    }

    /// <summary>Reads one record from an object inside a larger document (a content file, a snapshot of many records).</summary>
    public static T FromElement<T>(JsonElement element) where T : class
    {
        var read = ReaderFor<T>();
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{typeof(T).Name} JSON must be an object, not {Describe(element.ValueKind)}");
        return (T)Read(read, element, typeof(T).Name);
    }

    // ---- writing ----

    static string Write<T>(T record, JsonWriterOptions options)
    {
        if (record is null) throw new ArgumentNullException(nameof(record));
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            switch (record)
            {
                case Player p: WritePlayer(w, p); break;
                case Pair p: WritePair(w, p); break;
                case Question q: WriteQuestion(w, q); break;
                case Invite i: WriteInvite(w, i); break;
                case QuestionInfo q: WriteQuestionInfo(w, q); break;
                default: throw new NotSupportedException($"{record.GetType().Name} has no record JSON form");
            }
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void WritePlayer(Utf8JsonWriter w, Player p)
    {
        w.WriteStartObject();
        Text(w, "playerId", p.playerId);
        Text(w, "playerPairId", p.playerPairId);
        Text(w, "playerRegistry", p.playerRegistry);
        Text(w, "playerName", p.playerName);
        Text(w, "playerUnit", p.playerUnit);
        Text(w, "playerDivision", p.playerDivision);
        w.WriteEndObject();
    }

    static void WritePair(Utf8JsonWriter w, Pair p)
    {
        w.WriteStartObject();
        Text(w, "pairId", p.pairId);
        Text(w, "pilotId", p.pilotId);
        Text(w, "coPilotId", p.coPilotId);
        Text(w, "pairName", p.pairName);
        Questions(w, "pilotQuestions", p.pilotQuestions);
        Questions(w, "coPilotQuestions", p.coPilotQuestions);
        w.WriteNumber("answeredQuestions", p.answeredQuestions);
        w.WriteNumber("correctQuestions", p.correctQuestions);
        w.WriteNumber("answerTime", p.answerTime);
        w.WriteEndObject();
    }

    static void WriteQuestion(Utf8JsonWriter w, Question q)
    {
        w.WriteStartObject();
        w.WriteNumber("questionId", q.questionId);
        w.WriteBoolean("isAnswered", q.isAnswered);
        w.WriteBoolean("isCorrect", q.isCorrect);
        w.WriteNumber("boardNumber", q.boardNumber);
        w.WriteEndObject();
    }

    static void WriteInvite(Utf8JsonWriter w, Invite i)
    {
        w.WriteStartObject();
        Text(w, "pairName", i.pairName);
        Text(w, "pilotId", i.pilotId);
        Text(w, "coPilotId", i.coPilotId);
        Text(w, "code", i.code);
        w.WriteNumber("status", (int)i.status);
        w.WriteStartArray("refusedPlayers");
        if (i.refusedPlayers != null)
            foreach (var id in i.refusedPlayers)
                if (id != null) w.WriteStringValue(id);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteQuestionInfo(Utf8JsonWriter w, QuestionInfo q)
    {
        w.WriteStartObject();
        Text(w, "mapSprite", q.mapSprite);
        Text(w, "question", q.question);
        Text(w, "correctAnswer", q.correctAnswer);
        Text(w, "wrongAnswer1", q.wrongAnswer1);
        Text(w, "wrongAnswer2", q.wrongAnswer2);
        w.WriteNumber("questionId", q.questionId);
        w.WriteNumber("questionStatus", q.questionStatus);
        w.WriteEndObject();
    }

    static void Text(Utf8JsonWriter w, string name, string? value) => w.WriteString(name, value ?? "");

    // A null entry has no meaning in a plan; leaving it out keeps the list readable by every reader.
    static void Questions(Utf8JsonWriter w, string name, List<Question>? list)
    {
        w.WriteStartArray(name);
        if (list != null)
            foreach (var q in list)
                if (q != null) WriteQuestion(w, q);
        w.WriteEndArray();
    }

    // ---- reading ----

    static Func<JsonElement, object> ReaderFor<T>()
    {
        var t = typeof(T);
        if (t == typeof(Player)) return e => ReadPlayer(e);
        if (t == typeof(Pair)) return e => ReadPair(e);
        if (t == typeof(Question)) return e => ReadQuestion(e);
        if (t == typeof(Invite)) return e => ReadInvite(e);
        if (t == typeof(QuestionInfo)) return e => ReadQuestionInfo(e);
        throw new NotSupportedException($"{t.Name} has no record JSON form");
    }

    static JsonDocument ParseDocument(string json, string what)
    {
        try { return JsonDocument.Parse(json, readOptions); }
        catch (JsonException e) { throw new FormatException($"{what} JSON is malformed: {e.Message}", e); }
    }

    static Player ReadPlayer(JsonElement o) => new(
        playerId: Text(o, "playerId"),
        playerName: Text(o, "playerName"),
        playerUnit: Text(o, "playerUnit"),
        playerDivision: Text(o, "playerDivision"),
        playerRegistry: Text(o, "playerRegistry"),
        playerPairId: Text(o, "playerPairId"));

    static Pair ReadPair(JsonElement o) => new(
        pairId: Text(o, "pairId"),
        pilotId: Text(o, "pilotId"),
        coPilotId: Text(o, "coPilotId"),
        pairName: Text(o, "pairName"),
        answerTime: Int(o, "answerTime"),
        pilotQuestions: Questions(o, "pilotQuestions"),
        coPilotQuestions: Questions(o, "coPilotQuestions"),
        answeredQuestions: Int(o, "answeredQuestions"),
        correctQuestions: Int(o, "correctQuestions"));

    static Question ReadQuestion(JsonElement o) => new(
        questionId: Int(o, "questionId"),
        isAnswered: Bool(o, "isAnswered"),
        isCorrect: Bool(o, "isCorrect"),
        boardNumber: Int(o, "boardNumber"));

    static Invite ReadInvite(JsonElement o)
    {
        var refused = new List<string>();
        foreach (var item in Items(o, "refusedPlayers"))
            if (item.ValueKind == JsonValueKind.String) refused.Add(item.GetString()!);
        int status = Int(o, "status");
        return new Invite(
            pairName: Text(o, "pairName"),
            pilotId: Text(o, "pilotId"),
            coPilotId: Text(o, "coPilotId"),
            code: Text(o, "code"),
            // A status this version does not know is as good as none.
            status: Enum.IsDefined(typeof(InviteStatus), status) ? (InviteStatus)status : InviteStatus.Invalid,
            refusedPlayers: refused);
    }

    static QuestionInfo ReadQuestionInfo(JsonElement o) => new(
        mapSprite: Text(o, "mapSprite"),
        question: Text(o, "question"),
        correctAnswer: Text(o, "correctAnswer"),
        wrongAnswer1: Text(o, "wrongAnswer1"),
        wrongAnswer2: Text(o, "wrongAnswer2"),
        questionId: Int(o, "questionId"),
        questionStatus: Int(o, "questionStatus"));

    // ---- single members, for readers that keep records in their own form (the ranking's table) ----

    /// <summary>A text member as every record reader reads it: "" when missing or not a text.</summary>
    public static string TextOf(JsonElement o, string name) => Text(o, name);

    /// <summary>A whole-number member as every record reader reads it: 0 when missing, fractional or not a number.</summary>
    public static int IntOf(JsonElement o, string name) => Int(o, name);

    /// <summary>How many questions of a pair's question list (<paramref name="name"/>) a pair record read by <see cref="FromElement{T}"/> would hold as right.</summary>
    public static int CorrectAnswersOf(JsonElement pair, string name)
    {
        int correct = 0;
        foreach (var item in Items(pair, name))
            if (item.ValueKind == JsonValueKind.Object && Bool(item, "isCorrect")) correct++;
        return correct;
    }

    static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    static bool Bool(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    static int Int(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) return 0;
        if (v.TryGetInt32(out var i)) return i;
        // Some writers give whole numbers as 3.0 or 3e0; anything fractional or out of range is not a count.
        if (v.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return 0;
    }

    static List<Question> Questions(JsonElement o, string name)
    {
        var list = new List<Question>();
        foreach (var item in Items(o, name))
            if (item.ValueKind == JsonValueKind.Object) list.Add(ReadQuestion(item));
        return list;
    }

    /// <summary>
    /// The entries of a list member. A tree database may hand an array back as an object keyed "0", "1", …
    /// (for instance once an entry was removed), so such an object is read as the list in index order.
    /// </summary>
    static IEnumerable<JsonElement> Items(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v)) return [];
        if (v.ValueKind == JsonValueKind.Array) return v.EnumerateArray().ToList();
        if (v.ValueKind != JsonValueKind.Object) return [];
        var indexed = new List<(int index, JsonElement value)>();
        foreach (var member in v.EnumerateObject())
        {
            if (!TryIndex(member.Name, out var index)) return [];
            indexed.Add((index, member.Value));
        }
        return indexed.OrderBy(x => x.index).Select(x => x.value).ToList();
    }

    static bool TryIndex(string key, out int index)
    {
        index = 0;
        if (key.Length == 0 || key.Length > 9 || (key.Length > 1 && key[0] == '0')) return false;
        foreach (var c in key)
        {
            if (c < '0' || c > '9') return false;
            index = index * 10 + (c - '0');
        }
        return true;
    }

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => kind.ToString(),
    };
}
