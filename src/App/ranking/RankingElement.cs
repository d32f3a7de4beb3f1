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

    public void Setup(Pair pair, Player? pilot, Player? coPilot, int position)
    {
        if (txtDoubleName != null) txtDoubleName.text = pair.pairName ?? "";
        if (txtPoints != null) txtPoints.text = pair.answeredQuestions.ToString(CultureInfo.InvariantCulture);
        Player(pilot, pair.pilotQuestions, pilotNameText, pilotDivisionText, pilotUnitText, pilotPointsText);
        Player(coPilot, pair.coPilotQuestions, coPilotNameText, coPilotDivisionText, coPilotUnitText, coPilotPointsText);
        var place = position.ToString(CultureInfo.InvariantCulture);
        if (txtPosition != null) txtPosition.text = place;
        var own = MyDatabase.Instance.pair;
        if (own != null && own.pairId == pair.pairId)
        {
            var pinned = RankingManager.Instance.localPairRankingValue;
            if (pinned?.txtPosition != null) pinned.txtPosition.text = place;
        }
    }

    static void Player(Player? player, List<Question>? questions, Text? name, Text? division, Text? unit, Text? points)
    {
        if (name != null) name.text = Detail(player?.playerName);
        if (division != null) division.text = Detail(OrgNames.Show(player?.playerDivision, OrgNames.Divisions));
        if (unit != null) unit.text = Detail(OrgNames.Show(player?.playerUnit, OrgNames.Units));
        if (points != null)
        {
            int correct = questions?.Count(q => q != null && q.isCorrect) ?? 0;
            points.text = correct.ToString(CultureInfo.InvariantCulture);
        }
    }

    static string Detail(string? value) => string.IsNullOrWhiteSpace(value) ? Missing : value;

    /// <summary>A tap on a list row.</summary>
    public void SwitchOpenedRankingValue() => RankingManager.Instance.SwitchRow(this, pinned: false);

    /// <summary>A tap on the pinned row of the player's own pair.</summary>
    public void SwitchOpenedLocalRankingValue() => RankingManager.Instance.SwitchRow(this, pinned: true);
}

/// <summary>One listed pair with its players, its place in the whole ranking and its open state.</summary>
public sealed class RankingEntry
{
    public readonly Pair pair;
    public readonly Player? pilot, coPilot;
    public readonly int position;
    public readonly bool isPinned;
    public bool isOpened;
    /// <summary>The details part shows: from the start of opening until closing has ended.</summary>
    public bool detailsShown;
    public float height = RankingElement.ClosedHeight;

    public RankingEntry(Pair pair, Player? pilot, Player? coPilot, int position, bool isPinned = false)
    {
        this.pair = pair;
        this.pilot = pilot;
        this.coPilot = coPilot;
        this.position = position;
        this.isPinned = isPinned;
    }
}
