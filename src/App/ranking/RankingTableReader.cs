using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Cloud;
using Engine;
using Records;
using static RankingTable;
using Text = RankingTable.Text;

/// <summary>
/// Reads a <see cref="RankingTable"/> straight from the tree's JSON text in one pass, without a document
/// and without a string per text: each text is decoded into the table's character buffer as the reader
/// meets it. A read of tens of megabytes thus allocates little more than the table it leaves (a JSON
/// document of the same text rented a buffer larger than the text, and its members' strings and lists
/// came to several times the text; the collector's pauses for them stalled the main loop).
/// Members are read as the record readers of <see cref="RecordJson"/> read them: a missing or ill-typed
/// member is empty, the last of a member given twice counts, index-keyed lists are lists, and a record
/// whose texts (or member names) hold half of a surrogate pair is left out with a warning.
/// Malformed JSON throws <see cref="JsonException"/>.
/// </summary>
public static class RankingTableReader
{
    static readonly JsonReaderOptions Options = new() { MaxDepth = CloudPath.MaxDepth + 1 };
    static readonly byte[] PairsNode = Encoding.UTF8.GetBytes(DbPaths.Pairs), UsersNode = Encoding.UTF8.GetBytes(DbPaths.Users);

    public static RankingTable Read(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, Options);
        var b = new Builder();
        reader.Read();
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool bad = false;
                var name = NameOf(ref reader, ref bad, static s => s.SequenceEqual(PairsNode) ? 0 : s.SequenceEqual(UsersNode) ? 1 : -1);
                reader.Read();
                if (name == 0) b.ReadNode(ref reader, utf8, pairs: true);
                else if (name == 1) b.ReadNode(ref reader, utf8, pairs: false);
                else reader.Skip();
            }
        }
        else reader.Skip();
        // Anything after the one value is malformed (the reader throws on it).
        if (reader.Read()) throw new JsonException("the text holds more than one value");
        return b.Table(utf8);
    }

    delegate int Matcher(ReadOnlySpan<byte> name);

    /// <summary>Which member this name is (the matcher's answer on its unescaped UTF-8); a name that cannot be unescaped is none and marks the record.</summary>
    static int NameOf(ref Utf8JsonReader reader, ref bool bad, Matcher match)
    {
        if (!reader.ValueIsEscaped) return match(reader.ValueSpan);
        // The names read here are short: a longer one, however escaped, is none of them.
        if (reader.ValueSpan.Length > 256) return -1;
        Span<byte> buffer = stackalloc byte[256];
        try { return match(buffer[..reader.CopyString(buffer)]); }
        catch (InvalidOperationException)
        {
            bad = true;
            return -1;
        }
    }

    static int PairMember(ReadOnlySpan<byte> s) =>
        s.SequenceEqual("pairId"u8) ? 0 : s.SequenceEqual("pilotId"u8) ? 1 : s.SequenceEqual("coPilotId"u8) ? 2 : s.SequenceEqual("pairName"u8) ? 3
        : s.SequenceEqual("answeredQuestions"u8) ? 4 : s.SequenceEqual("correctQuestions"u8) ? 5 : s.SequenceEqual("answerTime"u8) ? 6
        : s.SequenceEqual("pilotQuestions"u8) ? 7 : s.SequenceEqual("coPilotQuestions"u8) ? 8 : -1;

    static int PlayerMember(ReadOnlySpan<byte> s) =>
        s.SequenceEqual("playerId"u8) ? 0 : s.SequenceEqual("playerPairId"u8) ? 1 : s.SequenceEqual("playerName"u8) ? 2
        : s.SequenceEqual("playerUnit"u8) ? 3 : s.SequenceEqual("playerDivision"u8) ? 4 : s.SequenceEqual("playerRegistry"u8) ? 5 : -1;

    static int QuestionMember(ReadOnlySpan<byte> s) => s.SequenceEqual("isCorrect"u8) ? 0 : -1;

    /// <summary>A list member's index key as the record reader takes it: 0 to 999,999,999 without leading zeros.</summary>
    static int IndexKey(ReadOnlySpan<byte> s)
    {
        if (s.Length == 0 || s.Length > 9 || (s.Length > 1 && s[0] == '0')) return -1;
        foreach (var c in s) if (c < '0' || c > '9') return -1;
        return 0;
    }

    /// <summary>A whole-number member as the record reader reads it: 0 when fractional, out of range or not a number.</summary>
    static int IntValue(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            reader.Skip();
            return 0;
        }
        if (reader.TryGetInt32(out var i)) return i;
        if (reader.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return 0;
    }

    /// <summary>How many entries of a question list are questions answered right (an object keyed by anything but indices is no list).</summary>
    static int CorrectAnswers(ref Utf8JsonReader reader, ref bool bad)
    {
        int correct = 0;
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                if (IsRightAnswer(ref reader, ref bad)) correct++;
            return correct;
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            bool indexed = true;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (NameOf(ref reader, ref bad, IndexKey) < 0) indexed = false;
                reader.Read();
                if (IsRightAnswer(ref reader, ref bad)) correct++;
            }
            return indexed ? correct : 0;
        }
        reader.Skip();
        return 0;
    }

    /// <summary>Whether this list entry is a question whose (last) "isCorrect" is true; the reader ends on the entry's last token.</summary>
    static bool IsRightAnswer(ref Utf8JsonReader reader, ref bool bad)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return false;
        }
        bool correct = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isIt = NameOf(ref reader, ref bad, QuestionMember) == 0;
            reader.Read();
            if (isIt) correct = reader.TokenType == JsonTokenType.True;
            reader.Skip();
        }
        return correct;
    }

    /// <summary>The records of one read: one character buffer for every text, the rows, and each row's key where it is needed.</summary>
    sealed class Builder
    {
        readonly RankingTexts texts = new();
        readonly Node pairs = new(), players = new();
        char[] previousKey = new char[64], key = new char[64];

        /// <summary>One node's rows in the order of the text, and where each row's key is (-1 - i for the i-th entry of an array).</summary>
        sealed class Node
        {
            public readonly List<PairRow> Pairs = new();
            public readonly List<PlayerRow> Players = new();
            public readonly List<int> Keys = new();
            public bool Ordered = true;

            public void Clear()
            {
                Pairs.Clear();
                Players.Clear();
                Keys.Clear();
                Ordered = true;
            }
        }

        /// <summary>Reads the children of "pairs" or "users" (the reader is on the node's value); a node given twice counts as its last.</summary>
        public void ReadNode(ref Utf8JsonReader reader, ReadOnlySpan<byte> json, bool pairs)
        {
            var node = pairs ? this.pairs : players;
            node.Clear();
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                int previousLength = -1;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    int at = (int)reader.TokenStartIndex;
                    if (node.Ordered)
                    {
                        // The backend and the embedded tree give children in key order; only keys in another order are sorted later.
                        int length = KeyText(ref reader, ref key);
                        if (previousLength >= 0 && KeyComparer.Instance.Compare(previousKey.AsSpan(0, previousLength), key.AsSpan(0, length)) > 0) node.Ordered = false;
                        (previousKey, key) = (key, previousKey);
                        previousLength = length;
                    }
                    reader.Read();
                    ReadRecord(ref reader, json, node, pairs, at);
                }
            }
            else if (reader.TokenType == JsonTokenType.StartArray)
            {
                // Children keyed 0, 1, … come as an array, where a null is a missing child.
                for (int i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
                    if (reader.TokenType != JsonTokenType.Null) ReadRecord(ref reader, json, node, pairs, -1 - i);
            }
            else reader.Skip();
        }

        void ReadRecord(ref Utf8JsonReader reader, ReadOnlySpan<byte> json, Node node, bool pair, int key)
        {
            string? problem;
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                problem = "it is not an object";
            }
            else
            {
                int mark = texts.Mark;
                problem = pair ? ReadPair(ref reader, node) : ReadPlayer(ref reader, node);
                if (problem == null)
                {
                    node.Keys.Add(key);
                    return;
                }
                texts.Unwind(mark);
                if (problem.Length == 0) return; // a record the ranking does not list
            }
            Log.Warning("Ranking: " + (pair ? "the pair " : "the player ") + KeyAt(json, key) + " could not be read: " + problem);
        }

        const string HalfSurrogate = "it holds a text with an unpaired surrogate escape";

        /// <summary>A pair of two players: null when added, "" for a solo pair (not ranked), or why it cannot be read.</summary>
        string? ReadPair(ref Utf8JsonReader reader, Node node)
        {
            Text pairId = default, pilotId = default, coPilotId = default, pairName = default;
            int answered = 0, correct = 0, time = 0, pilotCorrect = 0, coPilotCorrect = 0;
            uint badTexts = 0;
            bool badName = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int member = NameOf(ref reader, ref badName, PairMember);
                reader.Read();
                switch (member)
                {
                    case 0: pairId = TextValue(ref reader, 0, ref badTexts); break;
                    case 1: pilotId = TextValue(ref reader, 1, ref badTexts); break;
                    case 2: coPilotId = TextValue(ref reader, 2, ref badTexts); break;
                    case 3: pairName = TextValue(ref reader, 3, ref badTexts); break;
                    case 4: answered = IntValue(ref reader); break;
                    case 5: correct = IntValue(ref reader); break;
                    case 6: time = IntValue(ref reader); break;
                    case 7: pilotCorrect = CorrectAnswers(ref reader, ref badName); break;
                    case 8: coPilotCorrect = CorrectAnswers(ref reader, ref badName); break;
                    default: reader.Skip(); break;
                }
            }
            if (badTexts != 0 || badName) return HalfSurrogate;
            if (Span(pilotId).SequenceEqual(Span(coPilotId))) return "";
            node.Pairs.Add(new PairRow(pairId, pilotId, coPilotId, pairName, answered, correct, time, pilotCorrect, coPilotCorrect));
            return null;
        }

        /// <summary>A player that names a pair: null when added, "" for one without a pair, or why it cannot be read.</summary>
        string? ReadPlayer(ref Utf8JsonReader reader, Node node)
        {
            Span<Text> texts = stackalloc Text[6];
            uint badTexts = 0;
            bool badName = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int member = NameOf(ref reader, ref badName, PlayerMember);
                reader.Read();
                if (member >= 0) texts[member] = TextValue(ref reader, member, ref badTexts);
                else reader.Skip();
            }
            if (badTexts != 0 || badName) return HalfSurrogate;
            if (texts[1].Length == 0) return "";
            node.Players.Add(new PlayerRow(texts[0], texts[1], texts[2], texts[3], texts[4], texts[5]));
            return null;
        }

        ReadOnlySpan<char> Span(Text t) => texts.Span(t);

        /// <summary>
        /// A text member into the buffer ("" when not a text). One that cannot be decoded sets its bit in
        /// <paramref name="bad"/>, which a later value of the same member clears again.
        /// </summary>
        Text TextValue(ref Utf8JsonReader reader, int member, ref uint bad)
        {
            uint bit = 1u << member;
            bad &= ~bit;
            if (reader.TokenType != JsonTokenType.String)
            {
                reader.Skip();
                return default;
            }
            var raw = reader.ValueSpan;
            // A text never has more characters than its bytes in the JSON.
            var room = texts.Room(raw.Length, out int start);
            int written;
            if (!reader.ValueIsEscaped)
            {
                if (Utf8.ToUtf16(raw, room, out _, out written, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
                {
                    bad |= bit;
                    return default;
                }
            }
            else
            {
                try { written = reader.CopyString(room); }
                catch (InvalidOperationException)
                {
                    bad |= bit;
                    return default;
                }
            }
            return texts.Add(start, written);
        }

        /// <summary>The key of the member the reader is on, unescaped into <paramref name="buffer"/>; its length.</summary>
        static int KeyText(ref Utf8JsonReader reader, ref char[] buffer)
        {
            var raw = reader.ValueSpan;
            if (buffer.Length < raw.Length) buffer = new char[Math.Max(raw.Length, buffer.Length * 2)];
            try { return reader.ValueIsEscaped ? reader.CopyString(buffer) : Encoding.UTF8.GetChars(raw, buffer); }
            catch (InvalidOperationException) { return Encoding.UTF8.GetChars(raw, buffer); }
        }

        /// <summary>A row's key as text: the array index, or the member name at that place of the JSON.</summary>
        static string KeyAt(ReadOnlySpan<byte> json, int key)
        {
            if (key < 0) return (-1 - key).ToString(CultureInfo.InvariantCulture);
            var reader = new Utf8JsonReader(json[key..], Options);
            reader.Read();
            char[] buffer = [];
            int length = KeyText(ref reader, ref buffer);
            return new string(buffer, 0, length);
        }

        public RankingTable Table(ReadOnlySpan<byte> json)
        {
            var pairRows = InKeyOrder(json, pairs, pairs.Pairs);
            var playerRows = InKeyOrder(json, players, players.Players);
            return Of(texts, pairRows, playerRows);
        }

        /// <summary>The rows in their keys' order: as they came when the keys came in order, sorted otherwise (ties keep the text's order).</summary>
        static T[] InKeyOrder<T>(ReadOnlySpan<byte> json, Node node, List<T> rows)
        {
            if (node.Ordered) return rows.ToArray();
            var keys = new string[rows.Count];
            for (int i = 0; i < keys.Length; i++) keys[i] = KeyAt(json, node.Keys[i]);
            var order = Enumerable.Range(0, rows.Count).ToArray();
            Array.Sort(order, (a, b) =>
            {
                int c = KeyComparer.Instance.Compare(keys[a], keys[b]);
                return c != 0 ? c : a.CompareTo(b);
            });
            return order.Select(i => rows[i]).ToArray();
        }
    }
}
