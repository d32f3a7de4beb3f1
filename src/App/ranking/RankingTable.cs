using System.Text.Json;
using Cloud;
using Engine;
using Models;
using Records;

/// <summary>
/// What one read of the tree gives the ranking, kept compact: every text of every pair and player in one
/// character buffer, each record a struct of positions in it and counters, the players found by id
/// through an array of indices, and the ranked pairs' order as an array of indices. A read of 10,000
/// pairs and 20,000 players thus leaves a handful of large objects holding no references instead of
/// several hundred thousand small ones: a garbage collection that finds the read young (while it is
/// made beside the main loop, or soon after) has next to nothing to copy, so it does not stall a frame.
/// Texts become strings only for the rows on screen. Records are read with the same forgiving member
/// readers as <see cref="RecordJson.FromElement{T}"/>.
/// </summary>
public sealed class RankingTable
{
    /// <summary>A text of the table: where it is in the buffer.</summary>
    public readonly record struct Text(int Start, int Length);

    /// <summary>A pair of two players as the ranking needs it.</summary>
    public readonly record struct PairRow(Text PairId, Text PilotId, Text CoPilotId, Text PairName,
        int AnsweredQuestions, int CorrectQuestions, int AnswerTime, int PilotCorrect, int CoPilotCorrect);

    /// <summary>A player that belongs to a pair.</summary>
    public readonly record struct PlayerRow(Text PlayerId, Text PlayerPairId, Text PlayerName, Text PlayerUnit, Text PlayerDivision, Text PlayerRegistry);

    public static readonly RankingTable Empty = new([], [], [], []);

    readonly char[] chars;
    readonly PairRow[] pairs;
    readonly PlayerRow[] players;
    /// <summary>Open addressing on the player's id: index + 1 into <see cref="players"/>, 0 for a free slot.</summary>
    readonly int[] byId;
    readonly int[] ranked;
    /// <summary>Per pair, its pilot's and its co-pilot's player (<see cref="Member"/>).</summary>
    readonly int[] pilots, coPilots;

    RankingTable(char[] chars, PairRow[] pairs, PlayerRow[] players, int[] byId)
    {
        this.chars = chars;
        this.pairs = pairs;
        this.players = players;
        this.byId = byId;
        ranked = Rank(pairs);
        pilots = new int[pairs.Length];
        coPilots = new int[pairs.Length];
        for (int i = 0; i < pairs.Length; i++)
        {
            pilots[i] = Member(pairs[i].PilotId, pairs[i].PairId);
            coPilots[i] = Member(pairs[i].CoPilotId, pairs[i].PairId);
        }
    }

    /// <summary>The two-player pairs, in the order the database gives them.</summary>
    public int PairCount => pairs.Length;
    /// <summary>The players that name a pair, in the order the database gives them.</summary>
    public int PlayerCount => players.Length;
    public ref readonly PairRow Pair(int index) => ref pairs[index];
    public ref readonly PlayerRow Player(int index) => ref players[index];
    /// <summary>The pairs' indices in ranking order (<see cref="Rules.RankingOrder"/>).</summary>
    public ReadOnlySpan<int> Ranked => ranked;

    public ReadOnlySpan<char> Span(Text t) => chars.AsSpan(t.Start, t.Length);
    public string String(Text t) => t.Length == 0 ? "" : new string(chars, t.Start, t.Length);
    public bool TextEquals(Text t, string? s) => s != null && Span(t).SequenceEqual(s);
    public bool TextEquals(Text a, Text b) => Span(a).SequenceEqual(Span(b));

    /// <summary>The first player with this id, or -1.</summary>
    public int FindPlayer(Text id)
    {
        if (byId.Length == 0) return -1;
        var key = Span(id);
        int mask = byId.Length - 1;
        for (int slot = string.GetHashCode(key) & mask; ; slot = (slot + 1) & mask)
        {
            int at = byId[slot];
            if (at == 0) return -1;
            if (Span(players[at - 1].PlayerId).SequenceEqual(key)) return at - 1;
        }
    }

    /// <summary>The player of this id while their record names the pair (<see cref="Rules.RankingFilter.IsMember"/>), or -1.</summary>
    int Member(Text playerId, Text pairId)
    {
        int p = FindPlayer(playerId);
        return p >= 0 && TextEquals(players[p].PlayerPairId, pairId) ? p : -1;
    }

    /// <summary>The pair's pilot among the players (-1: no record that names the pair).</summary>
    public int PilotOf(int pair) => pilots[pair];
    /// <summary>The pair's co-pilot among the players (-1: no record that names the pair).</summary>
    public int CoPilotOf(int pair) => coPilots[pair];

    /// <summary>The player's record, as a record reader would give it.</summary>
    public Player PlayerRecord(int index)
    {
        ref readonly var p = ref players[index];
        return new Player(String(p.PlayerId), String(p.PlayerName), String(p.PlayerUnit), String(p.PlayerDivision), String(p.PlayerRegistry), String(p.PlayerPairId));
    }

    // ---- reading ---------------------------------------------------------------------------------

    /// <summary>
    /// The pairs of two players and the players that belong to a pair, read straight from the tree's JSON
    /// (the root), with the pairs ranked. A record that cannot be read is left out with a warning.
    /// </summary>
    public static RankingTable Read(JsonElement root)
    {
        var pairChunks = ReadChunks(Children(root, DbPaths.Pairs), (b, e) => b.AddPair(e), "the pair");
        var playerChunks = ReadChunks(Children(root, DbPaths.Users), (b, e) => b.AddPlayer(e), "the player");
        return Merge(pairChunks, playerChunks);
    }

    /// <summary>The children of a node of the root in key order; children keyed 0, 1, … come back as an array, where a null is a missing child.</summary>
    static ChildList Children(JsonElement root, string node)
    {
        var list = new List<(string? Key, JsonElement Value)>();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(node, out var children)) return new(default, list);
        if (children.ValueKind == JsonValueKind.Object)
        {
            // The backend writes children in key order already, and so does the embedded tree; the keys are
            // kept (and sorted) only when they come in another order.
            string? previous = null;
            bool ordered = true;
            foreach (var child in children.EnumerateObject())
            {
                var name = child.Name;
                if (ordered && previous != null && KeyComparer.Instance.Compare(previous, name) > 0) ordered = false;
                previous = name;
                list.Add((ordered ? null : name, child.Value));
            }
            if (!ordered)
            {
                list.Clear();
                foreach (var child in children.EnumerateObject()) list.Add((child.Name, child.Value));
                list.Sort((a, b) => KeyComparer.Instance.Compare(a.Key, b.Key));
            }
        }
        else if (children.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var child in children.EnumerateArray())
            {
                if (child.ValueKind != JsonValueKind.Null) list.Add((i.ToString(System.Globalization.CultureInfo.InvariantCulture), child));
                i++;
            }
        }
        return new(children, list);
    }

    /// <summary>A node's children in key order; a key is kept only where it is not the child's place among the node's members.</summary>
    readonly record struct ChildList(JsonElement Node, List<(string? Key, JsonElement Value)> List)
    {
        public string KeyOf(int index) => List[index].Key ?? Node.EnumerateObject().ElementAt(index).Name;
    }

    /// <summary>Reads the records in chunks on several cores at once (reading one document from many threads is safe), each chunk into its own builder.</summary>
    static Builder[] ReadChunks(ChildList children, Func<Builder, JsonElement, bool> add, string what)
    {
        var elements = children.List;
        int chunks = Math.Max(1, Math.Min(Math.Max(1, Environment.ProcessorCount / 2), elements.Count / 512));
        var built = new Builder[chunks];
        Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = chunks }, c =>
        {
            var b = new Builder();
            int from = (int)((long)elements.Count * c / chunks), to = (int)((long)elements.Count * (c + 1) / chunks);
            for (int i = from; i < to; i++)
            {
                var element = elements[i].Value;
                string problem;
                if (element.ValueKind != JsonValueKind.Object) problem = "it is not an object";
                else
                {
                    // Well-formed JSON may still escape half of a surrogate pair; the reader notices when it takes the text out.
                    try { add(b, element); continue; }
                    catch (InvalidOperationException) { b.Unwind(); problem = "it holds a text with an unpaired surrogate escape"; }
                }
                Log.Warning("Ranking: " + what + " " + children.KeyOf(i) + " could not be read: " + problem);
            }
            built[c] = b;
        });
        return built;
    }

    static RankingTable Merge(Builder[] pairChunks, Builder[] playerChunks)
    {
        int charCount = 0, pairCount = 0, playerCount = 0;
        foreach (var b in pairChunks.Concat(playerChunks)) { charCount += b.CharCount; pairCount += b.Pairs.Count; playerCount += b.Players.Count; }
        var chars = new char[charCount];
        var pairs = new PairRow[pairCount];
        var players = new PlayerRow[playerCount];
        int at = 0, pi = 0, qi = 0;
        foreach (var b in pairChunks.Concat(playerChunks))
        {
            b.CopyChars(chars.AsSpan(at));
            foreach (var p in b.Pairs)
                pairs[pi++] = p with { PairId = Shift(p.PairId, at), PilotId = Shift(p.PilotId, at), CoPilotId = Shift(p.CoPilotId, at), PairName = Shift(p.PairName, at) };
            foreach (var p in b.Players)
                players[qi++] = p with
                {
                    PlayerId = Shift(p.PlayerId, at),
                    PlayerPairId = Shift(p.PlayerPairId, at),
                    PlayerName = Shift(p.PlayerName, at),
                    PlayerUnit = Shift(p.PlayerUnit, at),
                    PlayerDivision = Shift(p.PlayerDivision, at),
                    PlayerRegistry = Shift(p.PlayerRegistry, at),
                };
            at += b.CharCount;
        }
        return new RankingTable(chars, pairs, players, IndexById(chars, players));
    }

    static Text Shift(Text t, int by) => new(t.Start + by, t.Length);

    /// <summary>Each player once by id (the first one wins), in a table of twice the players' number at least.</summary>
    static int[] IndexById(char[] chars, PlayerRow[] players)
    {
        if (players.Length == 0) return [];
        int size = 1;
        while (size < players.Length * 2) size <<= 1;
        var slots = new int[size];
        for (int i = 0; i < players.Length; i++)
        {
            var key = chars.AsSpan(players[i].PlayerId.Start, players[i].PlayerId.Length);
            for (int slot = string.GetHashCode(key) & (size - 1); ; slot = (slot + 1) & (size - 1))
            {
                int at = slots[slot];
                if (at == 0) { slots[slot] = i + 1; break; }
                var other = players[at - 1].PlayerId;
                if (chars.AsSpan(other.Start, other.Length).SequenceEqual(key)) break;
            }
        }
        return slots;
    }

    /// <summary>The pairs' indices in ranking order; ties keep the order the records came in.</summary>
    static int[] Rank(PairRow[] pairs)
    {
        var order = new int[pairs.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int c = Rules.RankingOrder.Compare(Counters(pairs[a]), Counters(pairs[b]));
            return c != 0 ? c : a.CompareTo(b);
        });
        return order;
    }

    static (int, int, int) Counters(in PairRow p) => (p.AnsweredQuestions, p.CorrectQuestions, p.AnswerTime);

    /// <summary>One chunk's records: its own character buffer, rows and positions within that buffer.</summary>
    sealed class Builder
    {
        char[] chars = new char[4096];
        int used, mark;
        public readonly List<PairRow> Pairs = new();
        public readonly List<PlayerRow> Players = new();
        public int CharCount => used;

        public void CopyChars(Span<char> to) => chars.AsSpan(0, used).CopyTo(to);

        /// <summary>Drops the texts of a record that could not be read to the end.</summary>
        public void Unwind() => used = mark;

        Text Add(JsonElement o, string name)
        {
            var s = RecordJson.TextOf(o, name);
            if (used + s.Length > chars.Length) Array.Resize(ref chars, Math.Max(chars.Length * 2, used + s.Length));
            s.CopyTo(chars.AsSpan(used));
            var t = new Text(used, s.Length);
            used += s.Length;
            return t;
        }

        bool SameText(Text a, Text b) => chars.AsSpan(a.Start, a.Length).SequenceEqual(chars.AsSpan(b.Start, b.Length));

        /// <summary>Adds a pair of two players (a solo pair, whose pilot is its co-pilot, is not ranked).</summary>
        public bool AddPair(JsonElement o)
        {
            mark = used;
            var row = new PairRow(Add(o, "pairId"), Add(o, "pilotId"), Add(o, "coPilotId"), Add(o, "pairName"),
                RecordJson.IntOf(o, "answeredQuestions"), RecordJson.IntOf(o, "correctQuestions"), RecordJson.IntOf(o, "answerTime"),
                RecordJson.CorrectAnswersOf(o, "pilotQuestions"), RecordJson.CorrectAnswersOf(o, "coPilotQuestions"));
            if (SameText(row.PilotId, row.CoPilotId)) { used = mark; return false; }
            Pairs.Add(row);
            return true;
        }

        /// <summary>Adds a player that names a pair.</summary>
        public bool AddPlayer(JsonElement o)
        {
            mark = used;
            var row = new PlayerRow(Add(o, "playerId"), Add(o, "playerPairId"), Add(o, "playerName"), Add(o, "playerUnit"), Add(o, "playerDivision"), Add(o, "playerRegistry"));
            if (row.PlayerPairId.Length == 0) { used = mark; return false; }
            Players.Add(row);
            return true;
        }
    }
}
