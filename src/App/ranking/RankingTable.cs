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
/// Texts become strings only for the rows on screen. Records are read by <see cref="RankingTableReader"/>
/// as <see cref="RecordJson.FromElement{T}"/> reads them.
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

    public static readonly RankingTable Empty = new(new RankingTexts(), [], [], []);

    readonly RankingTexts texts;
    readonly PairRow[] pairs;
    readonly PlayerRow[] players;
    /// <summary>Open addressing on the player's id: index + 1 into <see cref="players"/>, 0 for a free slot.</summary>
    readonly int[] byId;
    readonly int[] ranked;
    /// <summary>Per pair, its pilot's and its co-pilot's player (<see cref="Member"/>).</summary>
    readonly int[] pilots, coPilots;

    RankingTable(RankingTexts texts, PairRow[] pairs, PlayerRow[] players, int[] byId)
    {
        this.texts = texts;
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

    public ReadOnlySpan<char> Span(Text t) => texts.Span(t);
    public string String(Text t) => t.Length == 0 ? "" : new string(texts.Span(t));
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
    /// text (the root, UTF-8), with the pairs ranked. A record that cannot be read is left out with a
    /// warning; malformed JSON throws <see cref="JsonException"/>.
    /// </summary>
    public static RankingTable Read(ReadOnlyMemory<byte> utf8) => RankingTableReader.Read(utf8.Span);

    /// <summary>A table of these rows, their texts in <paramref name="texts"/>, in the order the database gives them.</summary>
    internal static RankingTable Of(RankingTexts texts, PairRow[] pairs, PlayerRow[] players) => new(texts, pairs, players, IndexById(texts, players));

    /// <summary>Each player once by id (the first one wins), in a table of twice the players' number at least.</summary>
    static int[] IndexById(RankingTexts texts, PlayerRow[] players)
    {
        if (players.Length == 0) return [];
        int size = 1;
        while (size < players.Length * 2) size <<= 1;
        var slots = new int[size];
        for (int i = 0; i < players.Length; i++)
        {
            var key = texts.Span(players[i].PlayerId);
            for (int slot = string.GetHashCode(key) & (size - 1); ; slot = (slot + 1) & (size - 1))
            {
                int at = slots[slot];
                if (at == 0) { slots[slot] = i + 1; break; }
                var other = players[at - 1].PlayerId;
                if (texts.Span(other).SequenceEqual(key)) break;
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
}
