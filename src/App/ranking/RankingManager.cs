using System.Collections;
using System.Numerics;
using Cloud;
using Engine;
using Models;
using Records;

/// <summary>
/// The ranking screen: every two-player pair, best first (answered questions, then right answers,
/// then the shorter time), filtered by unit and division with the places of the whole list kept, and
/// the player's own pair pinned at the foot. One read of the whole database per opening, at most once
/// every <see cref="refreshTime"/> seconds.
/// </summary>
public sealed class RankingManager : Singleton<RankingManager>
{
    public const float FadeSeconds = 0.25f;
    public const float ListHeight = 1420, ListHeightWithOwnRow = 1270, ListHeightWithOwnRowOpen = 1070;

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
    /// <summary>The open row while it is in view (the open entry itself is kept even when it scrolls away).</summary>
    public RankingElement? lastOpenedRankingValue;
    public bool refreshRanking = true;
    public float refreshTime = 30;
    public int selectedUnit, selectedDivision;
    public bool soloPlayerWarning;

    /// <summary>The scrolling list that shows only the rows in view.</summary>
    public RankingListView? listView;
    /// <summary>Shown when the list has no row (no pairs yet, or none that passes the filter).</summary>
    public GameObject? emptyListNotice;

    RankingEntry? openEntry;
    RankingEntry? pinnedEntry;
    Coroutine? refreshPause;

    /// <summary>The listed rows of the last list build, in order.</summary>
    public IReadOnlyList<RankingEntry> ListedEntries => listView?.Entries ?? Array.Empty<RankingEntry>();
    public RankingEntry? OpenEntry => openEntry;
    public RankingEntry? PinnedEntry => pinnedEntry;

    // ---- opening the screen ----------------------------------------------------------------------

    public void CheckRanking()
    {
        var own = MyDatabase.Instance.pair;
        if ((own == null && !soloPlayerWarning) || (own != null && own.pilotId == own.coPilotId))
        {
            var texts = LocalizationManager.Instance;
            var popup = GenericPopup.Instance;
            popup.Setup(texts.GetLocalizedValue("attention"), texts.GetLocalizedValue("solo_ranking_warning"), false,
                () =>
                {
                    soloPlayerWarning = true;
                    popup.ClosePopup();
                }, null, "OK", "Não");
        }
        if (!refreshRanking) return;

        // The lists are replaced only by a read that succeeded: after a failed one the rows on screen,
        // and any filter applied to them, still work from the last good read.
        Task<RankingData> read;
        try { read = CloudPlatform.Reference("/").ReadJsonAsync(root => RankingData.Of(ParseTree(root))); }
        catch (Exception e) { read = Task.FromException<RankingData>(e); }
        read.ContinueWith(t =>
        {
            // The whole tree is read, parsed and sorted off the main loop, so the screen keeps its frame
            // rate; the lists themselves only change on the main loop.
            RankingData? data = t.IsCompletedSuccessfully ? t.Result : null;
            string failure = t.IsCompletedSuccessfully ? "" : t.Exception?.GetBaseException().Message ?? "the read was cancelled";
            MainThread.Enqueue(() =>
            {
                if (!isAlive) return;
                MainThread.Enqueue(() => Loading.Instance.Active(true));
                if (data == null)
                {
                    Log.Error("Erro de requisição");
                    Log.Error(failure);
                    MainThread.Enqueue(() => Loading.Instance.Active(false));
                    return;
                }
                Use(data);
                MainThread.Enqueue(RankingStep);
                MainThread.Enqueue(() => Loading.Instance.Active(false));
            });
        }, TaskScheduler.Default);
    }

    /// <summary>What one read of the tree gives the screen, made off the main loop: the records, the order, the players by id.</summary>
    public sealed class RankingData
    {
        public required List<Pair> Pairs { get; init; }
        public required List<Player> Players { get; init; }
        public required List<Pair> Sorted { get; init; }
        public required Dictionary<string, Player> PlayersById { get; init; }

        public static RankingData Of((List<Pair> pairs, List<Player> players) read)
        {
            // Each player once by id; a player counts for a pair only while their record names that pair.
            var byId = new Dictionary<string, Player>(read.players.Count, StringComparer.Ordinal);
            foreach (var p in read.players)
                if (p.playerId != null) byId.TryAdd(p.playerId, p);
            return new RankingData { Pairs = read.pairs, Players = read.players, Sorted = Rules.RankingOrder.Rank(read.pairs), PlayersById = byId };
        }
    }

    Dictionary<string, Player>? playersById;
    List<Player>? playersByIdOf;
    List<Pair>? sortedPairs, sortedOf;

    /// <summary>Takes a read's records as the screen's lists (main loop).</summary>
    public void Use(RankingData data)
    {
        pairsList = data.Pairs;
        playersList = data.Players;
        sortedPairs = data.Sorted;
        sortedOf = data.Pairs;
        playersById = data.PlayersById;
        playersByIdOf = data.Players;
    }

    /// <summary>The pairs of two players and the players that belong to a pair, in the order the database gives them, read straight from the tree's JSON.</summary>
    public static (List<Pair> pairs, List<Player> players) ParseTree(System.Text.Json.JsonElement root)
    {
        var pairs = ParseAll<Pair>(root, DbPaths.Pairs, "the pair").Where(Rules.RankingOrder.IsRanked).ToList();
        var players = ParseAll<Player>(root, DbPaths.Users, "the player").Where(p => !string.IsNullOrEmpty(p.playerPairId)).ToList();
        return (pairs, players);
    }

    /// <summary>Every child of <paramref name="node"/> as a record, in key order as every read gives them; one that cannot be read is left out with a warning.</summary>
    static List<T> ParseAll<T>(System.Text.Json.JsonElement root, string node, string what) where T : class
    {
        var list = new List<T>();
        if (root.ValueKind != System.Text.Json.JsonValueKind.Object || !root.TryGetProperty(node, out var children)) return list;
        var keyed = new List<(string Key, System.Text.Json.JsonElement Value)>();
        if (children.ValueKind == System.Text.Json.JsonValueKind.Object)
            foreach (var child in children.EnumerateObject()) keyed.Add((child.Name, child.Value));
        else if (children.ValueKind == System.Text.Json.JsonValueKind.Array)
        {
            // Children keyed 0, 1, … come back as an array; a null there is a missing child.
            int i = 0;
            foreach (var child in children.EnumerateArray())
            {
                if (child.ValueKind != System.Text.Json.JsonValueKind.Null) keyed.Add((i.ToString(System.Globalization.CultureInfo.InvariantCulture), child));
                i++;
            }
        }
        // The backend writes children in key order already; sorting again keeps the embedded order either way.
        keyed.Sort((a, b) => Cloud.KeyComparer.Instance.Compare(a.Key, b.Key));
        // The records are read on several cores at once (reading one document from many threads is safe).
        var records = new T?[keyed.Count];
        Parallel.For(0, keyed.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            try { records[i] = RecordJson.FromElement<T>(keyed[i].Value); }
            catch (FormatException e) { Log.Warning("Ranking: " + what + " " + keyed[i].Key + " could not be read: " + e.Message); }
        });
        foreach (var r in records) if (r != null) list.Add(r);
        return list;
    }

    /// <summary>Sorts the pairs, shows the whole list and starts the pause before the next read.</summary>
    void RankingStep()
    {
        rankingPairs = sortedPairs != null && ReferenceEquals(sortedOf, pairsList) ? sortedPairs : Rules.RankingOrder.Rank(pairsList);
        filterRankingPairs = rankingPairs;
        ClearFilter();
        refreshRanking = false;
        if (refreshPause != null) StopCoroutine(refreshPause);
        refreshPause = StartCoroutine(RefreshPause());
    }

    IEnumerator RefreshPause()
    {
        yield return new WaitForSeconds(refreshTime);
        refreshRanking = true;
        refreshPause = null;
    }


    // ---- filters ---------------------------------------------------------------------------------

    public void SwitchFilter()
    {
        var panel = filterCanvasGroup;
        if (panel == null) return;
        Tweens.Kill(panel);
        if (panel.alpha != 0)
        {
            panel.interactable = false;
            panel.FadeTo(0, FadeSeconds).OnComplete(() => panel.blocksRaycasts = false);
        }
        else
        {
            panel.blocksRaycasts = true;
            panel.FadeTo(1, FadeSeconds).OnComplete(() => panel.interactable = true);
            CheckFilter();
        }
    }

    /// <summary>The filter panel goes away, if it is up (after applying or clearing a filter).</summary>
    public void HideFilter()
    {
        if (filterCanvasGroup != null && filterCanvasGroup.alpha != 0 && filterCanvasGroup.blocksRaycasts) SwitchFilter();
    }

    public void CheckFilter()
    {
        if (applyFilterButton == null) return;
        bool noneChosen = (unitDropdown?.value ?? 0) == 0 && (divisionDropdown?.value ?? 0) == 0;
        bool noneApplied = selectedUnit == 0 && selectedDivision == 0;
        applyFilterButton.interactable = !(noneChosen && noneApplied);
    }

    public void PopulateRanking()
    {
        selectedUnit = unitDropdown?.value ?? 0;
        selectedDivision = divisionDropdown?.value ?? 0;
        if (clearFilterButton != null) clearFilterButton.interactable = selectedUnit != 0 || selectedDivision != 0;
        MainThread.Enqueue(BuildList);
    }

    public void ClearFilter()
    {
        if (unitDropdown != null) unitDropdown.value = 0;
        if (divisionDropdown != null) divisionDropdown.value = 0;
        if (clearFilterButton != null) clearFilterButton.interactable = false;
        MainThread.Enqueue(PopulateRanking);
    }

    // ---- the list --------------------------------------------------------------------------------

    /// <summary>Lists the pairs that pass the filter with their places in the whole ranking, and pins the player's own pair.</summary>
    void BuildList()
    {
        CloseAllAtOnce();
        int unit = unitDropdown?.value ?? 0, division = divisionDropdown?.value ?? 0;
        string? unitName = unit != 0 ? OptionText(unitDropdown, unit) : null;
        string? divisionName = division != 0 ? OptionText(divisionDropdown, division) : null;
        bool filtering = unit != 0 || division != 0;

        // Made off the main loop with the read; remade here only when the list was replaced otherwise.
        var byId = playersById != null && ReferenceEquals(playersByIdOf, playersList) ? playersById : RankingData.Of((pairsList, playersList)).PlayersById;

        var own = MyDatabase.Instance.pair;
        string? ownId = own?.pairId;
        var listed = new List<RankingEntry>();
        bool ownMet = false;
        var list = filterRankingPairs;
        for (int i = 0; i < list.Count; i++)
        {
            var pair = list[i];
            var pilot = Member(byId, pair.pilotId, pair.pairId);
            var coPilot = Member(byId, pair.coPilotId, pair.pairId);
            if (filtering && !Rules.RankingFilter.Passes(pilot, coPilot, unitName, divisionName)) continue;
            if (!string.IsNullOrEmpty(ownId) && pair.pairId == ownId && !ownMet)
            {
                ownMet = true;
                ShowPinned(new RankingEntry(pair, pilot, coPilot, i + 1, isPinned: true));
                SetListHeight(ListHeightWithOwnRow);
            }
            listed.Add(new RankingEntry(pair, pilot, coPilot, i + 1));
        }
        if (!ownMet)
        {
            HidePinned();
            SetListHeight(ListHeight);
        }
        listView?.SetEntries(listed);
        emptyListNotice?.SetActive(listed.Count == 0);
    }

    static Player? Member(Dictionary<string, Player> byId, string? playerId, string? pairId) =>
        playerId != null && byId.TryGetValue(playerId, out var p) && Rules.RankingFilter.IsMember(p, pairId) ? p : null;

    // The records' name behind the option (the options show it in the player's language).
    static string? OptionText(Dropdown? d, int index) =>
        d != null && index >= 0 && index < d.options.Count ? OrgNames.StoredOption(d, index) : null;

    void ShowPinned(RankingEntry entry)
    {
        pinnedEntry = entry;
        var row = localPairRankingValue;
        if (row == null) return;
        row.entry = entry;
        row.Setup(entry.pair, entry.pilot, entry.coPilot, entry.position);
        row.gameObject.SetActive(true);
        ApplyPinned();
    }

    void HidePinned()
    {
        pinnedEntry = null;
        if (localPairRankingValue == null) return;
        localPairRankingValue.entry = null;
        localPairRankingValue.gameObject.SetActive(false);
    }

    void SetListHeight(float height)
    {
        var view = rankingScroolViewRect;
        if (view == null) return;
        Tweens.Kill(view);
        view.size = new Vector2(view.size.X, height);
    }

    /// <summary>A new list starts with every row closed, the pinned one included.</summary>
    void CloseAllAtOnce()
    {
        if (openEntry != null) Tweens.Kill(openEntry);
        if (pinnedEntry != null)
        {
            Tweens.Kill(pinnedEntry);
            pinnedEntry.isOpened = false;
            pinnedEntry.detailsShown = false;
            pinnedEntry.height = RankingElement.ClosedHeight;
            ApplyPinned();
        }
        openEntry = null;
        lastOpenedRankingValue = null;
    }

    // ---- opening and closing rows --------------------------------------------------------------------

    /// <summary>A tap on a row: opens it (closing the open one) or closes it. The pinned row also resizes the list.</summary>
    public void SwitchRow(RankingElement row, bool pinned)
    {
        var entry = row.entry;
        if (entry == null) return;
        if (entry.isOpened)
        {
            Close(entry, pinned);
            return;
        }
        entry.detailsShown = true;
        if (openEntry != null && !ReferenceEquals(openEntry, entry)) Close(openEntry, openEntry.isPinned && !pinned);
        Tweens.Kill(entry);
        listView?.MarkResizing(entry);
        Tweens.To(entry, () => entry.height, v => entry.height = v, RankingElement.OpenHeight, FadeSeconds, () => isAlive);
        entry.isOpened = true;
        row.isOpened = true;
        openEntry = entry;
        lastOpenedRankingValue = row;
        if (pinned) ResizeList(ListHeightWithOwnRowOpen, row);
    }

    void Close(RankingEntry entry, bool pinnedVariant)
    {
        Tweens.Kill(entry);
        listView?.MarkResizing(entry);
        Tweens.To(entry, () => entry.height, v => entry.height = v, RankingElement.ClosedHeight, FadeSeconds, () => isAlive)
            .OnComplete(() => { if (!entry.isOpened) entry.detailsShown = false; });
        entry.isOpened = false;
        if (ReferenceEquals(openEntry, entry))
        {
            openEntry = null;
            lastOpenedRankingValue = null;
        }
        if (pinnedVariant && localPairRankingValue != null) ResizeList(ListHeightWithOwnRow, localPairRankingValue);
    }

    void ResizeList(float height, RankingElement row)
    {
        var view = rankingScroolViewRect;
        if (view == null) return;
        Tweens.Kill(view);
        view.SizeTo(new Vector2(row.gameObject.size.X, height), FadeSeconds);
    }

    TweenRunner Tweens => runtime.Tweens;

    protected override void Update()
    {
        ApplyPinned();
        // The open row as the player sees it: the row object bound to the open entry, while in view.
        if (openEntry != null)
            lastOpenedRankingValue = openEntry.isPinned ? localPairRankingValue : listView?.ElementFor(openEntry);
    }

    void ApplyPinned()
    {
        var row = localPairRankingValue;
        var entry = pinnedEntry;
        if (row == null || entry == null) return;
        var go = row.gameObject;
        if (Math.Abs(go.size.Y - entry.height) > 0.01f) go.size = new Vector2(go.size.X, entry.height);
        row.isOpened = entry.isOpened;
        var details = row.playerVariablesContainer;
        if (details != null && details.activeSelf != entry.detailsShown) details.SetActive(entry.detailsShown);
    }
}
