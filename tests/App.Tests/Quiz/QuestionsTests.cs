/*
 * Checks the packed question file against the board plan, then checks that damaged copies of it
 * are refused with an error that says where the damage is. The first test loads the real file and
 * walks board, language and day, passing each question to AssertFair for the wording rules. The
 * refusal cases parse the same packed file into a JSON tree, spoil one spot named by a small
 * colon-separated command, and hand the text to QuestionBank.Parse. They therefore need a valid
 * packed file to start from. The last test goes through QuestionBank.Load, since only there is a
 * path known that the error can name.
 */
using System.Text.Json.Nodes;
using Models;

namespace App.Tests.Quiz;

/// <summary>The packed board questions and the loader's refusals.</summary>
public class QuestionsTests
{
    /// <summary>
    /// Indexed by questionId, so the order matters: board 1 on day 2 is question 5, which must
    /// carry status 9. The values skip 7 and 12, so a status cannot be computed as id plus 3.
    /// </summary>
    static readonly int[] MapStatuses = { 3, 4, 5, 6, 8, 9, 10, 11, 13, 14, 15, 16 };

    static string PackedPath => Path.Combine(AppContext.BaseDirectory, "content", QuestionBank.FileName);

    [Fact]
    public void Packed_file_has_every_board_day_and_language_with_the_plan_ids_and_map_messages()
    {
        var boards = QuestionBank.Load(PackedPath);
        Assert.Equal(4, boards.Length);
        // The language is part of the key because the Portuguese and Spanish versions of a
        // question share one id.
        var seen = new HashSet<(string, int)>();
        for (int b = 0; b < 4; b++)
        {
            Assert.Equal(b, boards[b].boardNumber);
            foreach (var (lang, list) in new[] { ("pt", boards[b].portugueseQuestions), ("es", boards[b].spanishQuestions) })
            {
                Assert.Equal(3, list.Length);
                for (int d = 1; d <= 3; d++)
                {
                    var q = list[d - 1];
                    string at = $"board {b} day {d} {lang}";
                    // Ids run across the boards first and then the days: board 3 on day 2 gives 4
                    // * 1 + 3 = 7.
                    Assert.True(q.questionId == 4 * (d - 1) + b, at + ": id " + q.questionId);
                    Assert.True(q.questionStatus == MapStatuses[q.questionId], at + ": status " + q.questionStatus);
                    Assert.False(string.IsNullOrWhiteSpace(q.mapSprite), at + ": picture key");
                    Assert.NotNull(BoardPictures.ForKey(q.mapSprite));
                    Assert.True(seen.Add((lang, q.questionId)), at + ": id used twice");
                    AssertFair(q, at);
                }
            }
            // The two languages carry the same question, not a copy of the same text.
            for (int d = 0; d < 3; d++)
            {
                var pt = boards[b].portugueseQuestions[d];
                var es = boards[b].spanishQuestions[d];
                Assert.Equal(pt.mapSprite, es.mapSprite);
                Assert.NotEqual(pt.question, es.question);
            }
        }
        // 4 boards, 3 days and 2 languages make 24 distinct pairs.
        Assert.Equal(24, seen.Count);
    }

    static void AssertFair(QuestionInfo q, string at)
    {
        var answers = new[] { q.correctAnswer, q.wrongAnswer1, q.wrongAnswer2 };
        Assert.All(answers, a => Assert.False(string.IsNullOrWhiteSpace(a), at + ": empty answer"));
        // Trimmed and lower-cased first, so two answers that differ only in case or outer spaces
        // count as a repeat.
        Assert.True(answers.Select(a => a.Trim().ToLowerInvariant()).Distinct().Count() == 3, at + ": answers repeat");
        // Short enough for a phone screen.
        Assert.True(q.question.Length <= 140, $"{at}: question has {q.question.Length} characters");
        Assert.All(answers, a => Assert.True(a.Length <= 60, $"{at}: answer '{a}' has {a.Length} characters"));
        Assert.True(q.question.TrimEnd().EndsWith('?'), at + ": not a question");
    }

    // Each case spoils the packed file in one way; the error must say where.
    public static TheoryData<string, string> Spoilt => new()
    {
        { "boards:not-array", "\"boards\" array" },
        { "drop-board:2", "board 2 is missing" },
        { "board-number:1=0", "board 0 appears twice" },
        { "board-number:0=7", "\"boardNumber\" must be 0 to 3" },
        { "drop-day:3:es", "must hold 3 questions" },
        { "swap-days:1:pt", "questionId must be 1 (board 1, day 1), not 5" },
        { "set:2:pt:0:correctAnswer=", "\"correctAnswer\" is empty" },
        { "set:0:es:1:wrongAnswer2=Bien insertado en el canal auditivo", "answers must differ" },
        { "status:3:pt:2=40", "not a full-screen message" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_bad_file_is_refused_with_a_clear_error(string spoil, string expected)
    {
        var root = JsonNode.Parse(File.ReadAllText(PackedPath))!;
        var boards = root["boards"]!.AsArray();
        // The first part picks the kind of damage. The rest are usually board index, language list
        // and day index, all zero-based.
        var parts = spoil.Split(':');
        switch (parts[0])
        {
            case "boards": root["boards"] = "none"; break;
            // Boards after the removed one move down, so dropping index 2 leaves numbers 0, 1 and
            // 3 and the loader has to notice the gap.
            case "drop-board": boards.RemoveAt(int.Parse(parts[1])); break;
            case "board-number":
            {
                var kv = parts[1].Split('=');
                boards[int.Parse(kv[0])]!["boardNumber"] = int.Parse(kv[1]);
                break;
            }
            case "drop-day": boards[int.Parse(parts[1])]![parts[2]]!.AsArray().RemoveAt(0); break;
            case "swap-days":
            {
                var days = boards[int.Parse(parts[1])]![parts[2]]!.AsArray();
                // A JsonNode can have only one parent, and assigning one that is still in the
                // array throws. Both sides of the swap are cloned for that reason.
                var first = days[0]!.DeepClone();
                days[0] = days[1]!.DeepClone();
                days[1] = first;
                break;
            }
            case "set":
            {
                // The limit of 2 keeps any further equals sign inside the new value. With nothing
                // after the sign, as in "correctAnswer=", the value becomes an empty text.
                var kv = parts[4].Split('=', 2);
                boards[int.Parse(parts[1])]![parts[2]]![int.Parse(parts[3])]![kv[0]] = kv[1];
                break;
            }
            case "status":
            {
                var kv = parts[3].Split('=');
                boards[int.Parse(parts[1])]![parts[2]]![int.Parse(kv[0])]!["questionStatus"] = int.Parse(kv[1]);
                break;
            }
        }
        // A command that matches no case leaves the tree unspoilt, so a mistyped one fails here
        // because nothing is thrown.
        var e = Assert.Throws<FormatException>(() => QuestionBank.Parse(root.ToJsonString()));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Unreadable_or_malformed_files_name_the_file()
    {
        // The random name keeps runs that overlap from sharing, or deleting, each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "questions-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string missing = Path.Combine(dir, "none.json");
            // A missing file must surface as the same FormatException as bad content, so a caller
            // has one type to catch.
            Assert.Contains(missing, Assert.Throws<FormatException>(() => QuestionBank.Load(missing)).Message);
            string broken = Path.Combine(dir, "broken.json");
            File.WriteAllText(broken, "{\"boards\": [");
            var e = Assert.Throws<FormatException>(() => QuestionBank.Load(broken));
            Assert.Contains(broken, e.Message);
            Assert.Contains("not valid JSON", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
