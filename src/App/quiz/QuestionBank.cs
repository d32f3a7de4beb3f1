using System.Text.Json;
using Models;
using Records;

/// <summary>One board's configured questions: entry d is the question of event day d + 1.</summary>
public sealed class BoardQuestions
{
    public int boardNumber;
    public QuestionInfo[] portugueseQuestions;
    public QuestionInfo[] spanishQuestions;

    public BoardQuestions(int boardNumber, QuestionInfo[] portugueseQuestions, QuestionInfo[] spanishQuestions)
    {
        this.boardNumber = boardNumber;
        this.portugueseQuestions = portugueseQuestions;
        this.spanishQuestions = spanishQuestions;
    }
}

/// <summary>
/// Reads the boards' questions from the packed content file. The file holds
/// {"boards":[{"boardNumber":B,"pt":[3 questions],"es":[3 questions]}, ...]} with one entry per board
/// and each question in the record form of <see cref="QuestionInfo"/>. The board rules look a day's
/// question up by position and by id, so the loader insists on the shape they rely on: four boards,
/// three questions per language in day order, and for board b on day d the question id 4·(d−1)+b.
/// Anything else is refused with a <see cref="FormatException"/> that says where the file is wrong.
/// </summary>
public static class QuestionBank
{
    public const string FileName = "questions.json";
    public const int Boards = 4;
    public const int Days = 3;
    /// <summary>The highest full-screen message value; a question's message must be one of them.</summary>
    public const int MaxStatus = 21;

    /// <summary>The questions of the event (the file packed with the app, or the --event folder's).</summary>
    public static BoardQuestions[] LoadPacked() => Load(EventKit.Current.QuestionsPath);

    /// <summary>The questions of every board, index = board number.</summary>
    public static BoardQuestions[] Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot be read ({e.Message})", e);
        }
        try { return Parse(json); }
        catch (FormatException e) { throw new FormatException($"{path}: {e.Message}", e); }
    }

    /// <summary>The question id the board asks on an event day (1 to 3).</summary>
    public static int QuestionIdFor(int board, int day) => 4 * (day - 1) + board;

    public static BoardQuestions[] Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("boards", out var boards) || boards.ValueKind != JsonValueKind.Array)
                throw new FormatException("expected an object with a \"boards\" array");
            var result = new BoardQuestions?[Boards];
            int index = 0;
            foreach (var entry in boards.EnumerateArray())
            {
                string where = $"boards[{index++}]";
                if (entry.ValueKind != JsonValueKind.Object) throw new FormatException(where + " is not an object");
                if (!entry.TryGetProperty("boardNumber", out var bn) || bn.ValueKind != JsonValueKind.Number || !bn.TryGetInt32(out var board) || board < 0 || board >= Boards)
                    throw new FormatException($"{where}: \"boardNumber\" must be 0 to {Boards - 1}");
                if (result[board] != null) throw new FormatException($"{where}: board {board} appears twice");
                result[board] = new BoardQuestions(board, ReadDays(entry, "pt", board, where), ReadDays(entry, "es", board, where));
            }
            for (int b = 0; b < Boards; b++)
                if (result[b] == null) throw new FormatException($"board {b} is missing");
            return result!;
        }
    }

    static QuestionInfo[] ReadDays(JsonElement entry, string language, int board, string where)
    {
        where = $"{where} (board {board}) \"{language}\"";
        if (!entry.TryGetProperty(language, out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException(where + " must be an array");
        if (list.GetArrayLength() != Days)
            throw new FormatException($"{where} must hold {Days} questions, one per event day, not {list.GetArrayLength()}");
        var days = new QuestionInfo[Days];
        int d = 0;
        foreach (var item in list.EnumerateArray())
        {
            string at = $"{where}[{d}]";
            if (item.ValueKind != JsonValueKind.Object) throw new FormatException(at + " is not an object");
            var q = RecordJson.FromElement<QuestionInfo>(item);
            int expected = QuestionIdFor(board, d + 1);
            if (q.questionId != expected)
                throw new FormatException($"{at}: questionId must be {expected} (board {board}, day {d + 1}), not {q.questionId}");
            if (q.questionStatus < 0 || q.questionStatus > MaxStatus)
                throw new FormatException($"{at}: questionStatus {q.questionStatus} is not a full-screen message (0 to {MaxStatus})");
            foreach (var (field, value) in new[] { ("question", q.question), ("correctAnswer", q.correctAnswer), ("wrongAnswer1", q.wrongAnswer1), ("wrongAnswer2", q.wrongAnswer2) })
                if (string.IsNullOrWhiteSpace(value)) throw new FormatException($"{at}: \"{field}\" is empty");
            var answers = new[] { q.correctAnswer.Trim(), q.wrongAnswer1.Trim(), q.wrongAnswer2.Trim() };
            if (answers.Distinct(StringComparer.OrdinalIgnoreCase).Count() != answers.Length)
                throw new FormatException($"{at}: the three answers must differ");
            foreach (var (field, wrong) in new[] { ("wrongAnswer1", q.wrongAnswer1), ("wrongAnswer2", q.wrongAnswer2) })
                if (QuizController.PassesForRight(wrong, q.correctAnswer))
                    throw new FormatException($"{at}: \"{field}\" holds the text of \"correctAnswer\", so picking it would count as right");
            days[d++] = q;
        }
        return days;
    }
}
