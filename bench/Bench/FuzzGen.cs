/*
 * Builds random inputs from one seeded Random, so the same seed and the same order of calls give
 * the same texts. Json calls itself with one level less for each nesting and takes its leaves from
 * Number and StringLiteral, which in turn uses Text. Damage spoils a text that already exists, and
 * Key makes one path segment. Each draw moves R on, so adding or removing one changes what follows
 * for a given seed. A seeded Random is not thread-safe, so threads must not share an instance.
 */
using System.Globalization;
using System.Text;

/// <summary>Random inputs for the fuzz runs: JSON of every shape, record-like JSON, damaged text, keys and paths.</summary>
public sealed class FuzzGen(int seed)
{
    /// <summary>
    /// Public because callers draw from the same sequence for their own choices, as FuzzRecords
    /// does.
    /// </summary>
    public readonly Random R = new(seed);

    /// <summary>
    /// Json takes 7 of 10 member names from here, so that many objects get past the name lookup and
    /// put odd values into known members.
    /// </summary>
    static readonly string[] RecordMembers =
    [
        "playerId", "playerPairId", "playerRegistry", "playerName", "playerUnit", "playerDivision",
        "pairId", "pilotId", "coPilotId", "pairName", "pilotQuestions", "coPilotQuestions", "answeredQuestions", "correctQuestions", "answerTime",
        "questionId", "isAnswered", "isCorrect", "boardNumber", "code", "status", "refusedPlayers",
        "mapSprite", "question", "correctAnswer", "wrongAnswer1", "wrongAnswer2", "questionStatus",
    ];

    static readonly string[] Tricky =
    [
        "", " ", "\u0000", "\t\n", "\\", "\"", "/", ".", "#", "$", "[", "]", "..", "%2F", "%2e%2e", "Olá, Ação", "ñandú",
        "\ud83d\ude00", "\u202e", "a/b", "a.b", "null", "true", "0", "-1", "00", "1e3", "\u00e9", "<script>", "'; DROP TABLE tree;--",
    ];

    /// <summary>
    /// The list must not be empty: R.Next(0) gives 0, and items[0] then throws.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[R.Next(items.Count)];
    /// <summary>
    /// NextDouble is at least 0 and below 1, so Chance(0) is never true and Chance(1) always is.
    /// </summary>
    public bool Chance(double p) => R.NextDouble() < p;

    /// <summary>A text: plain letters, tricky pieces, escapes the JSON writer would never make, or long runs.</summary>
    public string Text(int max = 24)
    {
        // Draws 4 and 5 both reach the default, so a third of the texts are plain letters.
        switch (R.Next(6))
        {
            case 0: return Pick(Tricky);
            // One printable ASCII character repeated; both upper bounds are exclusive, so the
            // length ends at max - 1 and may be 0.
            case 1: return new string((char)R.Next(0x20, 0x7f), R.Next(0, max));
            case 2:
            {
                var sb = new StringBuilder();
                // Stays below U+3000 and so clear of the surrogates; unpaired ones come from
                // StringLiteral.
                for (int i = R.Next(0, max); i > 0; i--) sb.Append((char)R.Next(0, 0x3000));
                return sb.ToString();
            }
            // Ignores max on purpose of length: up to 1,999 characters.
            case 3: return new string('x', R.Next(0, 2000));
            default:
            {
                var sb = new StringBuilder();
                for (int i = R.Next(1, max); i > 0; i--) sb.Append((char)R.Next('a', 'z' + 1));
                return sb.ToString();
            }
        }
    }

    /// <summary>A JSON string literal, sometimes with escapes: unpaired surrogates, \u0000, odd but valid ones.</summary>
    public string StringLiteral()
    {
        // Written out by hand, because the serializer would replace an unpaired surrogate instead
        // of escaping it as it is.
        if (Chance(0.15))
            return Pick(new[] { "\"\\ud800\"", "\"\\udc00x\"", "\"a\\ud83d\"", "\"\\u0000\"", "\"\\/\\b\\f\\n\\r\\t\"", "\"\\u00e9\\u4e2d\"", "\"\\uDFFF\\uD800\"" });
        return System.Text.Json.JsonSerializer.Serialize(Text());
    }

    /// <summary>
    /// Includes values just outside common types: 2147483648 is one more than the largest int,
    /// 9223372036854775808 one more than the largest long, and 1e400 is beyond a double's range.
    /// </summary>
    public string Number() => R.Next(9) switch
    {
        0 => "0",
        1 => "-0",
        2 => R.Next().ToString(CultureInfo.InvariantCulture),
        3 => "-" + R.Next().ToString(CultureInfo.InvariantCulture),
        4 => "9223372036854775808",
        5 => "1e400",
        6 => "2147483648",
        7 => (R.NextDouble() * 1000).ToString("R", CultureInfo.InvariantCulture),
        _ => "3.0",
    };

    /// <summary>Any JSON value, up to <paramref name="depth"/> levels; member names often the records' own.</summary>
    public string Json(int depth)
    {
        // At depth 0 only kinds 0 to 4 remain, which are leaves; this ends the recursion. Json(4)
        // therefore nests at most four arrays or objects.
        int kind = depth <= 0 ? R.Next(5) : R.Next(7);
        switch (kind)
        {
            case 0: return "null";
            case 1: return Chance(0.5) ? "true" : "false";
            case 2: return Number();
            case 3:
            case 4: return StringLiteral();
            case 5:
            {
                var n = R.Next(0, 6);
                return "[" + string.Join(",", Enumerable.Range(0, n).Select(_ => Json(depth - 1))) + "]";
            }
            default:
            {
                var n = R.Next(0, 8);
                // Names are drawn independently, so one object can hold the same member twice.
                var members = Enumerable.Range(0, n).Select(_ =>
                    (Chance(0.7) ? System.Text.Json.JsonSerializer.Serialize(Pick(RecordMembers)) : StringLiteral()) + ":" + Json(depth - 1));
                return "{" + string.Join(",", members) + "}";
            }
        }
    }

    /// <summary>Nesting deeper than any reader allows.</summary>
    public string Deep(int levels) => Chance(0.5)
        ? new string('[', levels) + new string(']', levels)
        : string.Concat(Enumerable.Repeat("{\"a\":", levels)) + "1" + new string('}', levels);

    /// <summary>A text cut short, with bytes changed, inserted or dropped.</summary>
    public string Damage(string text)
    {
        // The cases below index into the text and need at least one character.
        if (text.Length == 0) return text;
        switch (R.Next(4))
        {
            // The cut lies before the end, so at least one character is lost and the result may be
            // empty.
            case 0: return text[..R.Next(text.Length)];
            case 1:
            {
                var c = text.ToCharArray();
                // Replaces one to three positions; a position may be hit twice or get the
                // character it already had.
                for (int i = R.Next(1, 4); i > 0; i--) c[R.Next(c.Length)] = Pick("{}[]\",:\\0a- ".ToCharArray());
                return new string(c);
            }
            case 2: return text.Insert(R.Next(text.Length), Pick(new[] { ",", "}", "\"", "[", ":", "\\u", "\u0000", "tru" }));
            default:
            {
                var i = R.Next(text.Length);
                // The Min keeps the removal inside the text: with length 10, i = 8 and a draw of
                // 5, two characters go.
                return text.Remove(i, Math.Min(text.Length - i, R.Next(1, 6)));
            }
        }
    }

    /// <summary>One key of a tree path: a good one, or one the tree must refuse.</summary>
    public string Key(IReadOnlyList<string> known)
    {
        // Three of eight draws take a known key, so known must not be empty. The last arm strips
        // the characters that would end the segment and falls back to "k" when nothing is left.
        return R.Next(8) switch
        {
            0 or 1 or 2 => Pick(known),
            3 => Pick(new[] { "users", "pairs", "invites", "playerPairId", "answeredQuestions", "pilotId", "status" }),
            4 => Uri.EscapeDataString(Text(12)),
            5 => Pick(new[] { "a.b", "a%23b", "a$b", "a[0]", "%00", "%2F", "..", "%2e%2e", "~", "%C0%AF", "%E2%80%AE", "%F0%9F%98%80" }),
            6 => new string('k', R.Next(700, 900)),
            _ => Text(8).Replace("/", "").Replace("?", "").Replace("#", "") is { Length: > 0 } t ? Uri.EscapeDataString(t) : "k",
        };
    }
}
