using Engine;
using Models;

/// <summary>
/// The ranking screen: the list of pairs with its filters and the pinned row of the player's own pair.
/// The fields are wired to the layout; loading, sorting and filtering are not built yet.
/// </summary>
public sealed class RankingManager : Singleton<RankingManager>
{
    public List<Pair> rankingPairs = new();
    public List<Pair> filterRankingPairs = new();
    public List<Pair> pairsList = new();
    public List<Player> playersList = new();
    public Dropdown? unitDropdown, divisionDropdown;
    public Button? applyFilterButton, clearFilterButton;
    public CanvasGroup? filterCanvasGroup;
    /// <summary>Template of a list row.</summary>
    public RankingElement? rankingElementPrefab;
    /// <summary>The pinned row of the player's own pair.</summary>
    public RankingElement? localPairRankingValue;
    public GameObject? rankingScroolViewRect;
    public GameObject? rankingListContainer;
    public RankingElement? lastOpenedRankingValue;
    public bool refreshRanking = true;
    public float refreshTime = 30;
    public int selectedUnit, selectedDivision;
    public bool soloPlayerWarning;

    // Not built yet: the ranking itself.
    public void CheckRanking() => NotBuilt.Warn("RankingManager.CheckRanking");
    public void SwitchFilter() => NotBuilt.Warn("RankingManager.SwitchFilter");
    public void CheckFilter() => NotBuilt.Warn("RankingManager.CheckFilter");
    public void PopulateRanking() => NotBuilt.Warn("RankingManager.PopulateRanking");
    public void ClearFilter() => NotBuilt.Warn("RankingManager.ClearFilter");
}
