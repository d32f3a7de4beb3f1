using System.Globalization;
using Engine;
using Models;

/// <summary>
/// One row of the ranking: position, pair name and points; opened, the two players' details. The
/// list keeps only the rows in view: each is a view bound to one <see cref="RankingEntry"/>, which
/// holds the listed pair and whether it is open, so a row that scrolls away and back is unchanged.
/// </summary>
public sealed class RankingElement : Component
{
    public const float ClosedHeight = 150;
    public const float OpenHeight = 350;
    /// <summary>Shown for the details of a player the database does not hold.</summary>
    public const string Missing = "—";

    /// <summary>The row's rectangle: 150 high closed, 350 open.</summary>
    public GameObject? rect;
    public Text? txtPosition, txtDoubleName, txtPoints;
    public GameObject? playerVariablesContainer;
    public Text? pilotNameText, coPilotNameText, pilotPointsText, coPilotPointsText;
    public Text? pilotDivisionText, coPilotDivisionText, pilotUnitText, coPilotUnitText;
    public bool isOpened;

    /// <summary>The listed pair this row shows now (none for a spare row).</summary>
    public RankingEntry? entry;

    protected override void Awake() => rect ??= gameObject;

    public void Setup(RankingEntry entry)
    {
        if (txtDoubleName != null) txtDoubleName.text = entry.pairName;
        if (txtPoints != null) txtPoints.text = entry.answeredQuestions.ToString(CultureInfo.InvariantCulture);
        Player(entry.pilot, entry.pilotCorrect, pilotNameText, pilotDivisionText, pilotUnitText, pilotPointsText);
        Player(entry.coPilot, entry.coPilotCorrect, coPilotNameText, coPilotDivisionText, coPilotUnitText, coPilotPointsText);
        var place = entry.position.ToString(CultureInfo.InvariantCulture);
        if (txtPosition != null) txtPosition.text = place;
        var own = MyDatabase.Instance.pair;
        if (own != null && own.pairId == entry.pairId)
        {
            var pinned = RankingManager.Instance.localPairRankingValue;
            if (pinned?.txtPosition != null) pinned.txtPosition.text = place;
        }
    }

    static void Player(Player? player, int correct, Text? name, Text? division, Text? unit, Text? points)
    {
        if (name != null) name.text = Detail(player?.playerName);
        if (division != null) division.text = Detail(OrgNames.Show(player?.playerDivision, OrgNames.Divisions));
        if (unit != null) unit.text = Detail(OrgNames.Show(player?.playerUnit, OrgNames.Units));
        if (points != null) points.text = correct.ToString(CultureInfo.InvariantCulture);
    }

    static string Detail(string? value) => string.IsNullOrWhiteSpace(value) ? Missing : value;

    /// <summary>A tap on a list row.</summary>
    public void SwitchOpenedRankingValue() => RankingManager.Instance.SwitchRow(this, pinned: false);

    /// <summary>A tap on the pinned row of the player's own pair.</summary>
    public void SwitchOpenedLocalRankingValue() => RankingManager.Instance.SwitchRow(this, pinned: true);
}

/// <summary>
/// One listed pair with its players, its place in the whole ranking and its open state. The pair and its
/// players stay in the read's <see cref="RankingTable"/>; their texts become strings when a row shows them.
/// </summary>
public sealed class RankingEntry
{
    readonly RankingTable table;
    readonly int pairIndex, pilotIndex, coPilotIndex;
    string? pairIdText, pairNameText;
    Player? pilotRecord, coPilotRecord;
    public readonly int position;
    public readonly bool isPinned;
    public bool isOpened;
    /// <summary>The details part shows: from the start of opening until closing has ended.</summary>
    public bool detailsShown;
    public float height = RankingElement.ClosedHeight;

    /// <summary>A pair of <paramref name="table"/> and its two players there (-1 for a player without a record that names the pair).</summary>
    public RankingEntry(RankingTable table, int pairIndex, int pilotIndex, int coPilotIndex, int position, bool isPinned = false)
    {
        this.table = table;
        this.pairIndex = pairIndex;
        this.pilotIndex = pilotIndex;
        this.coPilotIndex = coPilotIndex;
        this.position = position;
        this.isPinned = isPinned;
    }

    ref readonly RankingTable.PairRow Row => ref table.Pair(pairIndex);
    public string pairId => pairIdText ??= table.String(Row.PairId);
    public string pairName => pairNameText ??= table.String(Row.PairName);
    public int answeredQuestions => Row.AnsweredQuestions;
    /// <summary>The right answers in the pilot's and in the co-pilot's question list.</summary>
    public int pilotCorrect => Row.PilotCorrect;
    public int coPilotCorrect => Row.CoPilotCorrect;
    public Player? pilot => pilotIndex < 0 ? null : pilotRecord ??= table.PlayerRecord(pilotIndex);
    public Player? coPilot => coPilotIndex < 0 ? null : coPilotRecord ??= table.PlayerRecord(coPilotIndex);
}

/// <summary>
/// The listed pairs of one list build: each row's pair in the read's table and its place in the whole
/// ranking. A row's <see cref="RankingEntry"/> is made the first time the row is asked for (when it comes
/// into view) and kept, with its open state, for the list's life.
/// </summary>
public sealed class RankingList : IReadOnlyList<RankingEntry>
{
    readonly RankingTable table;
    readonly int[] pairs;
    /// <summary>Each row's place; null when row i is place i + 1 (no filter).</summary>
    readonly int[]? places;
    readonly int count;
    readonly Dictionary<int, RankingEntry> made = new();

    public RankingList(RankingTable table, int[] pairs, int[]? places, int count)
    {
        this.table = table;
        this.pairs = pairs;
        this.places = places;
        this.count = count;
    }

    public int Count => count;

    public RankingEntry this[int row]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)row, (uint)count, nameof(row));
            if (made.TryGetValue(row, out var entry)) return entry;
            int at = pairs[row];
            made[row] = entry = new RankingEntry(table, at, table.PilotOf(at), table.CoPilotOf(at), places?[row] ?? row + 1);
            return entry;
        }
    }

    public IEnumerator<RankingEntry> GetEnumerator()
    {
        for (int row = 0; row < count; row++) yield return this[row];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
