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

    /// <summary>The pairs and players of the last good read, ranked (made off the main loop).</summary>
    public RankingTable table = RankingTable.Empty;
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
        Task<RankingTable> read;
        try { read = CloudPlatform.Reference("/").ReadUtf8Async(RankingTable.Read); }
        catch (Exception e) { read = Task.FromException<RankingTable>(e); }
        read.ContinueWith(t =>
        {
            // The whole tree is read, parsed and sorted off the main loop, so the screen keeps its frame
            // rate; the lists themselves only change on the main loop.
            RankingTable? data = t.IsCompletedSuccessfully ? t.Result : null;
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

    /// <summary>Takes a read's records as the screen's (main loop).</summary>
    public void Use(RankingTable read) => table = read;

    /// <summary>Shows the whole list and starts the pause before the next read.</summary>
    void RankingStep()
    {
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
    // Compiled fully at once (by the warm-up, beside the main loop): a first quick compile would have its
    // loop over every pair compiled again, optimised, on the main loop in the middle of the first opening.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void BuildList()
    {
        CloseAllAtOnce();
        int unit = unitDropdown?.value ?? 0, division = divisionDropdown?.value ?? 0;
        string? unitName = unit != 0 ? OptionText(unitDropdown, unit) : null;
        string? divisionName = division != 0 ? OptionText(divisionDropdown, division) : null;
        bool filtering = unit != 0 || division != 0;

        var t = table;
        var own = MyDatabase.Instance.pair;
        string? ownId = own?.pairId;
        var ranked = t.Ranked;
        // Only numbers are gathered here: a row's entry is made when the row comes into view, so a list of
        // tens of thousands of pairs costs two arrays of indices on the main loop, not an object per pair.
        int[] listed, places;
        int count = 0;
        if (!filtering)
        {
            listed = ranked.ToArray();
            places = [];
            count = listed.Length;
        }
        else
        {
            listed = new int[ranked.Length];
            places = new int[ranked.Length];
            for (int i = 0; i < ranked.Length; i++)
            {
                int at = ranked[i];
                if (!Passes(t, t.PilotOf(at), t.CoPilotOf(at), unitName, divisionName)) continue;
                listed[count] = at;
                places[count++] = i + 1;
            }
        }
        int ownRow = -1;
        if (!string.IsNullOrEmpty(ownId))
            for (int row = 0; row < count; row++)
                if (t.TextEquals(t.Pair(listed[row]).PairId, ownId)) { ownRow = row; break; }
        if (ownRow >= 0)
        {
            int at = listed[ownRow];
            ShowPinned(new RankingEntry(t, at, t.PilotOf(at), t.CoPilotOf(at), filtering ? places[ownRow] : ownRow + 1, isPinned: true));
            SetListHeight(ListHeightWithOwnRow);
        }
        else
        {
            HidePinned();
            SetListHeight(ListHeight);
        }
        listView?.SetEntries(new RankingList(t, listed, filtering ? places : null, count));
        emptyListNotice?.SetActive(count == 0);
    }

    /// <summary><see cref="Rules.RankingFilter.Passes"/> on the table's players (-1: no record).</summary>
    static bool Passes(RankingTable t, int pilot, int coPilot, string? unit, string? division)
    {
        if (unit == null && division == null) return true;
        if (pilot < 0 || coPilot < 0) return false;
        ref readonly var a = ref t.Player(pilot);
        ref readonly var b = ref t.Player(coPilot);
        bool divisionOk = division == null || t.TextEquals(a.PlayerDivision, division) || t.TextEquals(b.PlayerDivision, division);
        bool unitOk = unit == null || t.TextEquals(a.PlayerUnit, unit) || t.TextEquals(b.PlayerUnit, unit);
        return divisionOk && unitOk;
    }

    // The records' name behind the option (the options show it in the player's language).
    static string? OptionText(Dropdown? d, int index) =>
        d != null && index >= 0 && index < d.options.Count ? OrgNames.StoredOption(d, index) : null;

    void ShowPinned(RankingEntry entry)
    {
        pinnedEntry = entry;
        var row = localPairRankingValue;
        if (row == null) return;
        row.entry = entry;
        row.Setup(entry);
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
