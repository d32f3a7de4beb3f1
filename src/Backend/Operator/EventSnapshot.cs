using Cloud.Tree;
using Models;
using Records;
using Rules;

namespace Backend.Operator;

/// <summary>The records of one committed state of the tree, in key order (the order the app reads them in).</summary>
public sealed class EventSnapshot
{
    public List<Player> Users { get; } = new();
    public List<Pair> Pairs { get; } = new();
    /// <summary>Each invite with the key it is stored under.</summary>
    public List<(string Key, Invite Invite)> Invites { get; } = new();
    /// <summary>Children that are not such records, by path: reported, never guessed at.</summary>
    public List<string> Unreadable { get; } = new();

    public static EventSnapshot Of(Node? root)
    {
        var s = new EventSnapshot();
        Read<Player>(root, DbPaths.Users, s, (_, p) => s.Users.Add(p));
        Read<Pair>(root, DbPaths.Pairs, s, (_, p) => s.Pairs.Add(p));
        Read<Invite>(root, DbPaths.Invites, s, (k, i) => s.Invites.Add((k, i)));
        return s;
    }

    static void Read<T>(Node? root, string node, EventSnapshot s, Action<string, T> add) where T : class
    {
        if (root?.Child(node) is not Branch b) return;
        foreach (var (key, child) in b.Children)
        {
            if (RecordJson.TryParse<T>(child.Json, out var record, out _)) add(key, record);
            else s.Unreadable.Add(node + "/" + key);
        }
    }

    public Dictionary<string, Player> UsersById()
    {
        var byId = new Dictionary<string, Player>(StringComparer.Ordinal);
        foreach (var u in Users)
            if (!string.IsNullOrEmpty(u.playerId)) byId.TryAdd(u.playerId, u);
        return byId;
    }
}

/// <summary>One line of the operator's ranking: the app's order, its filters and its places.</summary>
public sealed record RankingRow(int Place, string PairId, string PairName, string PilotId, string PilotName, string CoPilotId, string CoPilotName,
    string Units, string Divisions, int Answered, int Correct, int Time);

public static class OperatorRanking
{
    /// <summary>
    /// The ranked pairs in the app's order, with the places of the whole ranking kept when a unit or a
    /// division filters the list (as the app's ranking screen does).
    /// </summary>
    public static List<RankingRow> Rows(EventSnapshot s, string? unit, string? division)
    {
        var byId = s.UsersById();
        var rows = new List<RankingRow>();
        var ranked = RankingOrder.Rank(s.Pairs);
        for (int i = 0; i < ranked.Count; i++)
        {
            var pair = ranked[i];
            var pilot = Member(byId, pair.pilotId, pair.pairId);
            var coPilot = Member(byId, pair.coPilotId, pair.pairId);
            if (!RankingFilter.Passes(pilot, coPilot, unit, division)) continue;
            rows.Add(new RankingRow(i + 1, pair.pairId ?? "", pair.pairName ?? "", pair.pilotId ?? "", pilot?.playerName ?? "",
                pair.coPilotId ?? "", coPilot?.playerName ?? "", Join(pilot?.playerUnit, coPilot?.playerUnit),
                Join(pilot?.playerDivision, coPilot?.playerDivision), pair.answeredQuestions, pair.correctQuestions, pair.answerTime));
        }
        return rows;
    }

    internal static Player? Member(Dictionary<string, Player> byId, string? playerId, string? pairId) =>
        playerId != null && byId.TryGetValue(playerId, out var p) && RankingFilter.IsMember(p, pairId) ? p : null;

    static string Join(string? a, string? b)
    {
        var parts = new List<string>(2);
        if (!string.IsNullOrWhiteSpace(a)) parts.Add(a);
        if (!string.IsNullOrWhiteSpace(b) && b != a) parts.Add(b);
        return string.Join(" / ", parts);
    }

    public static readonly string[] CsvHeader = ["place", "pairId", "pairName", "pilotId", "pilotName", "coPilotId", "coPilotName", "units", "divisions", "answered", "correct", "time"];

    public static IEnumerable<object?[]> CsvRows(IEnumerable<RankingRow> rows) => rows.Select(r => new object?[]
        { r.Place, r.PairId, r.PairName, r.PilotId, r.PilotName, r.CoPilotId, r.CoPilotName, r.Units, r.Divisions, r.Answered, r.Correct, r.Time });
}
