using Models;
using Rules;

/// <summary>One ranked pair as the hall shows it: its place in the whole ranking, its players and counters.</summary>
public sealed record HallEntry(int place, string pairId, string pairName, string pilotName, string coPilotName,
    IReadOnlyList<string> units, IReadOnlyList<string> divisions, int answered, int correct, int answerTime);

/// <summary>What one rotating view lists: the whole ranking, or the pairs of one unit or one division.</summary>
public enum HallViewKind { All, Unit, Division }

public sealed record HallView(HallViewKind kind, string name, IReadOnlyList<HallEntry> entries)
{
    public string Key => kind + ":" + name;
}

/// <summary>The event's progress: who plays and how many answers came in, today and per board.</summary>
public sealed record HallProgress(int players, int pairs, int soloPairs, int answersToday, int answersTotal, int[] boardAnswers, int eventDay);

/// <summary>
/// The hall's picture of the event, built from the tree's "users" and "pairs" in the app's ranking
/// order. Plain code over records, so it runs off the main loop and in tests without a scene.
/// </summary>
public sealed class HallStandings
{
    public static readonly HallStandings Empty = new([], [new HallView(HallViewKind.All, "", [])], new HallProgress(0, 0, 0, 0, 0, new int[4], 0));

    public IReadOnlyList<HallEntry> ranking { get; }
    /// <summary>The whole ranking first, then one view per unit and per division that has a ranked pair.</summary>
    public IReadOnlyList<HallView> views { get; }
    public HallProgress progress { get; }

    HallStandings(IReadOnlyList<HallEntry> ranking, IReadOnlyList<HallView> views, HallProgress progress)
    {
        this.ranking = ranking;
        this.views = views;
        this.progress = progress;
    }

    public HallView? View(string key) => views.FirstOrDefault(v => v.Key == key);

    /// <param name="eventDay">1 to 3 on an event day (its answers count as today's), 0 otherwise (then every answer does).</param>
    public static HallStandings Build(IReadOnlyList<Player> players, IReadOnlyList<Pair> pairs, int eventDay)
    {
        var byId = new Dictionary<string, Player>(StringComparer.Ordinal);
        foreach (var p in players)
            if (!string.IsNullOrEmpty(p.playerId)) byId.TryAdd(p.playerId, p);

        // Two-player pairs in the app's order; a player belongs to a pair only while their record names it.
        var ranked = RankingOrder.Rank(pairs);
        var entries = new List<HallEntry>(ranked.Count);
        for (int i = 0; i < ranked.Count; i++)
        {
            var pair = ranked[i];
            var pilot = Member(byId, pair.pilotId, pair.pairId);
            var coPilot = Member(byId, pair.coPilotId, pair.pairId);
            entries.Add(new HallEntry(i + 1, pair.pairId ?? "", pair.pairName ?? "", pilot?.playerName ?? "", coPilot?.playerName ?? "",
                Distinct(pilot?.playerUnit, coPilot?.playerUnit), Distinct(pilot?.playerDivision, coPilot?.playerDivision),
                pair.answeredQuestions, pair.correctQuestions, pair.answerTime));
        }

        var views = new List<HallView> { new(HallViewKind.All, "", entries) };
        foreach (var unit in entries.SelectMany(e => e.units).Distinct().Order(StringComparer.CurrentCulture))
            views.Add(new HallView(HallViewKind.Unit, unit, entries.Where(e => e.units.Contains(unit)).ToList()));
        foreach (var division in entries.SelectMany(e => e.divisions).Distinct().Order(StringComparer.CurrentCulture))
            views.Add(new HallView(HallViewKind.Division, division, entries.Where(e => e.divisions.Contains(division)).ToList()));

        return new HallStandings(entries, views, Progress(players, pairs, eventDay));
    }

    static HallProgress Progress(IReadOnlyList<Player> players, IReadOnlyList<Pair> pairs, int eventDay)
    {
        int solo = 0, two = 0, today = 0, total = 0;
        var boards = new int[4];
        foreach (var pair in pairs)
        {
            if (RankingOrder.IsRanked(pair)) two++; else solo++;
            foreach (var list in new[] { pair.pilotQuestions, pair.coPilotQuestions })
            {
                if (list == null) continue;
                foreach (var q in list)
                {
                    if (q == null || !q.isAnswered) continue;
                    total++;
                    bool counts = eventDay == 0 || q.questionId / 4 + 1 == eventDay;
                    if (!counts) continue;
                    today++;
                    if (q.boardNumber is >= 0 and < 4) boards[q.boardNumber]++;
                }
            }
        }
        return new HallProgress(players.Count, two, solo, today, total, boards, eventDay);
    }

    static Player? Member(Dictionary<string, Player> byId, string? playerId, string? pairId) =>
        playerId != null && byId.TryGetValue(playerId, out var p) && RankingFilter.IsMember(p, pairId) ? p : null;

    static IReadOnlyList<string> Distinct(string? a, string? b)
    {
        var list = new List<string>(2);
        if (!string.IsNullOrWhiteSpace(a)) list.Add(a);
        if (!string.IsNullOrWhiteSpace(b) && b != a) list.Add(b);
        return list;
    }
}
