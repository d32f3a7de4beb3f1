using Engine;
using Models;

/// <summary>One row of the ranking: position, pair name and points; opened, the two players' details.</summary>
public sealed class RankingElement : Component
{
    /// <summary>The row's rectangle: 150 high closed, 350 open.</summary>
    public GameObject? rect;
    public Text? txtPosition, txtDoubleName, txtPoints;
    public GameObject? playerVariablesContainer;
    public Text? pilotNameText, coPilotNameText, pilotPointsText, coPilotPointsText;
    public Text? pilotDivisionText, coPilotDivisionText, pilotUnitText, coPilotUnitText;
    public bool isOpened;

    protected override void Awake() => rect ??= gameObject;

    // Not built yet: filling and opening rows.
    public void Setup(Pair pair, Player pilot, Player coPilot, int position) => NotBuilt.Warn("RankingElement.Setup");
    public void SwitchOpenedRankingValue() => NotBuilt.Warn("RankingElement.SwitchOpenedRankingValue");
    public void SwitchOpenedLocalRankingValue() => NotBuilt.Warn("RankingElement.SwitchOpenedLocalRankingValue");
}
