/*
 * Lays out the ranking page in code and hands its live parts to a RankingManager, which fills,
 * resizes and shows them later. Build adds the manager first, because the buttons take its methods
 * as callbacks and each part is stored in one of its fields as it is made. Template, list copies
 * and pinned row all go through BuildRowInto, so a change to the row's layout reaches all three.
 * Nothing here reads ranking data: texts start empty, and the details, the empty notice and the
 * pinned row start inactive. FilterMark then follows the manager's applied filter frame by frame.
 */
using Engine;

/// <summary>
/// The ranking sub-panel: a scrolling list of pairs, a filter panel by unit and division, and the row
/// of the player's own pair pinned at the foot (the list is 1420 high without it, 1270 with it).
/// </summary>
public static class RankingScreen
{
    /// <summary>
    /// Also the width of the list's viewport. The offsets inside a row are literals worked out for
    /// 1000 (the points box ends at 780 + 190 = 970, leaving 30), so another width means reworking
    /// them.
    /// </summary>
    public const float RowWidth = 1000;
    public const float ClosedHeight = RankingElement.ClosedHeight;
    public const float OpenHeight = RankingElement.OpenHeight;
    public const float ListTop = 190;
    /// <summary>
    /// Height for a list without a pinned row; the manager sets the height again each time it
    /// builds the list.
    /// </summary>
    public const float ListHeight = RankingManager.ListHeight;

    public static RankingManager Build(CanvasGroup panel)
    {
        RankingWarmUp.Begin();
        var page = panel.gameObject;
        var ranking = page.AddComponent<RankingManager>();
        ranking.refreshTime = AppSettings.Current.RefreshTime;

        W.Pic(page, "rankingTrophy", new RectF(60, 50, 100, 100), Art.TrophyIcon, Theme.Purple);
        W.Text(page, "rankingTitle", new RectF(190, 40, 560, 120), "ranking_title", Theme.HeaderSize, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        var filterButton = W.Button(page, "switchFilterButton", new RectF(740, 55, 290, 100), "filter", W.Style.Light, ranking.SwitchFilter, 42);
        filterButton.gameObject.AddComponent<FilterMark>().ranking = ranking;

        var scroll = Ui.Scroll(page, "rankingScroolViewRect", new RectF(40, ListTop, RowWidth, ListHeight), 0);
        ranking.rankingScroolViewRect = scroll.gameObject;
        var list = scroll.content!;
        list.name = "rankingListContainer";
        ranking.rankingListContainer = list;

        // The row template stays inactive; the list makes as many copies as the view shows.
        var template = page.AddChild("rankingElementPrefab");
        // Switched off before any component is added, so the template is never active with a
        // half-built row.
        template.SetActive(false);
        var prefab = template.AddComponent<PrefabTemplate>();
        prefab.copyPrefix = "rankingRow";
        // Must return the row's own object: the list looks for a RankingElement on the copy it
        // gets, and logs an error and destroys the copy if there is none.
        prefab.build = (parent, prefix) => BuildRow(parent, prefix, pinned: false).gameObject;
        ranking.rankingElementPrefab = template.AddComponent<RankingElement>();
        BuildRowInto(template, "rankingElementPrefab", ranking.rankingElementPrefab, pinned: false);

        var view = scroll.gameObject.AddComponent<RankingListView>();
        view.scroll = scroll;
        view.content = list;
        view.template = prefab;
        view.rowWidth = RowWidth;
        ranking.listView = view;

        var empty = W.Group(page, "rankingEmptyNotice", new RectF(90, ListTop + 120, 900, 420));
        W.Pic(empty, "rankingEmptyIcon", new RectF(370, 0, 160, 160), Art.TrophyIcon, Theme.PurpleMid);
        W.Text(empty, "rankingEmptyText", new RectF(0, 190, 900, 200), "ranking_empty", Theme.BodySize, Theme.Muted);
        // Hidden until a list has been built, so the page does not claim to be empty before the
        // first read; BuildList then shows it only when no row is listed.
        empty.SetActive(false);
        ranking.emptyListNotice = empty;

        var pinned = BuildRow(page, "localPairRankingValue", pinned: true);
        // Top edge at 190 + 1270 + 20 = 1480, which is 20 below the end of the shortened list at
        // 1460. The 1270 has to match RankingManager.ListHeightWithOwnRow.
        pinned.gameObject.localRect = new RectF(40, ListTop + 1270 + 20, RowWidth, ClosedHeight);
        pinned.gameObject.AddComponent<BottomAnchor>();
        // Stays off until the manager finds the player's pair among the listed rows and binds an
        // entry to this row.
        pinned.gameObject.SetActive(false);
        ranking.localPairRankingValue = pinned;

        BuildFilter(page, ranking);
        return ranking;
    }

    public static RankingElement BuildRow(GameObject parent, string name, bool pinned)
    {
        var go = Ui.Obj(parent, name, new RectF(0, 0, RowWidth, ClosedHeight));
        var row = go.AddComponent<RankingElement>();
        BuildRowInto(go, name, row, pinned);
        return row;
    }

    static void BuildRowInto(GameObject go, string name, RankingElement row, bool pinned)
    {
        go.localRect = new RectF(0, 0, RowWidth, ClosedHeight);
        // The details lie below the closed height, so clipping hides them at first and uncovers
        // them gradually as the row's height grows.
        go.clipChildren = true;
        var bg = go.AddComponent<Image>();
        bg.color = pinned ? Theme.PurpleSoft : Color.White;
        bg.cornerRadius = 36;
        if (pinned) { bg.outlineColor = Theme.Purple; bg.outlineWidth = 4; }
        var tap = go.AddComponent<Button>();
        tap.targetGraphic = bg;
        // The listener belongs to the row object, not to an entry, so it stays attached while the
        // list rebinds the row to other pairs.
        tap.onClick.AddListener(pinned ? row.SwitchOpenedLocalRankingValue : row.SwitchOpenedRankingValue);
        row.rect = go;

        var badge = Ui.Image(go, name + "Badge", new RectF(24, 25, 100, 100), Theme.Purple, 50);
        // Takes no raycasts, so a tap on the badge is left to the row's button.
        badge.raycastTarget = false;
        // A place of up to five digits (an event of 10,000 pairs and more) stays on one line inside the round badge.
        row.txtPosition = W.Plain(badge.gameObject, name + "Position", new RectF(8, 0, 84, 100), "", 46, Color.White, bold: true);
        row.txtPosition.wrap = false;
        row.txtPosition.minFontSize = 20;
        // Ends at 150 + 620 = 770, 10 short of the points box at 780.
        row.txtDoubleName = W.Plain(go, name + "PairName", new RectF(150, 0, 620, ClosedHeight), "", 46, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        row.txtDoubleName.wrap = false;
        row.txtDoubleName.ellipsis = true; // a long name stops short of the score
        row.txtPoints = W.Plain(go, name + "Points", new RectF(780, 18, 190, 76), "", 56, Theme.Purple, TextAlign.MiddleRight, bold: true);
        W.Text(go, name + "PointsLabel", new RectF(780, 92, 190, 40), "points", 32, Theme.Muted, TextAlign.MiddleRight);

        // Fills exactly the strip between closed and open height, so a fully open row shows all of
        // it.
        var details = W.Group(go, name + "Details", new RectF(0, ClosedHeight, RowWidth, OpenHeight - ClosedHeight));
        row.playerVariablesContainer = details;
        var line = Ui.Image(details, name + "DetailsLine", new RectF(30, 0, 940, 3), Theme.Line);
        line.raycastTarget = false;
        (row.pilotNameText, row.pilotDivisionText, row.pilotUnitText, row.pilotPointsText) = Column(details, name + "Pilot", 30, "pilot");
        (row.coPilotNameText, row.coPilotDivisionText, row.coPilotUnitText, row.coPilotPointsText) = Column(details, name + "CoPilot", 515, "copilot");
        // From here on the entry's detailsShown decides: it turns true as opening starts and false
        // only once the closing tween has ended, so the details stay visible while the row
        // shrinks.
        details.SetActive(false);
    }

    /// <summary>
    /// Builds one player's half of the details at the given x and returns the texts to fill. With
    /// 455 wide boxes, the columns at 30 and 515 cover 30 to 485 and 515 to 970, with 30 between
    /// them and at both sides.
    /// </summary>
    static (Text name, Text division, Text unit, Text points) Column(GameObject parent, string prefix, float x, string roleKey)
    {
        W.Text(parent, prefix + "Role", new RectF(x, 12, 300, 44), roleKey, 34, Theme.Muted, TextAlign.MiddleLeft, bold: true);
        var name = W.Plain(parent, prefix + "NameText", new RectF(x, 58, 455, 50), "", 42, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        name.wrap = false;
        name.ellipsis = true;
        var division = W.Plain(parent, prefix + "DivisionText", new RectF(x, 110, 455, 42), "", 38, Theme.Muted, TextAlign.MiddleLeft);
        division.wrap = false;
        division.ellipsis = true;
        var unit = W.Plain(parent, prefix + "UnitText", new RectF(x, 152, 455, 42), "", 38, Theme.Muted, TextAlign.MiddleLeft);
        unit.wrap = false;
        unit.ellipsis = true;
        // The player's right answers: a check mark and the count, in a pill at the column's top right.
        var pill = Ui.Image(parent, prefix + "PointsPill", new RectF(x + 315, 10, 120, 48), Theme.PurpleSoft, 24);
        pill.raycastTarget = false;
        W.Pic(pill.gameObject, prefix + "PointsIcon", new RectF(16, 10, 28, 28), Art.Check, Theme.Purple);
        var points = W.Plain(pill.gameObject, prefix + "PointsText", new RectF(48, 0, 58, 48), "", 34, Theme.Purple, TextAlign.MiddleCenter, bold: true);
        return (name, division, unit, points);
    }

    static void BuildFilter(GameObject page, RankingManager ranking)
    {
        var panel = W.Panel(page, "filterCanvasGroup", rect: new RectF(40, 170, 1000, 700));
        ranking.filterCanvasGroup = panel;
        var card = W.Card(panel.gameObject, "filterCard", new RectF(0, 0, 1000, 700)).gameObject;
        W.Text(card, "filterTitle", new RectF(50, 30, 900, 80), "filter_title", 50, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        // The manager takes value 0 of either dropdown as no filter, so the first option must stay
        // the neutral one.
        ranking.unitDropdown = W.OrgDropdown(card, "rankingUnitDropdown", new RectF(50, 130, 900, 140), "unit_filter", OrgNames.Units);
        ranking.divisionDropdown = W.OrgDropdown(card, "rankingDivisionDropdown", new RectF(50, 300, 900, 140), "division_filter", OrgNames.Divisions);
        // CheckFilter decides whether apply can be pressed: it is disabled only when both
        // dropdowns are at 0 and no filter is applied. Going back to 0 with a filter on therefore
        // still leaves apply usable to remove it.
        ranking.unitDropdown.onValueChanged.AddListener(_ => ranking.CheckFilter());
        ranking.divisionDropdown.onValueChanged.AddListener(_ => ranking.CheckFilter());
        ranking.clearFilterButton = W.Button(card, "clearFilterButton", new RectF(50, 500, 430, 140), "clear_filter", W.Style.Secondary, ranking.ClearFilter, 44);
        ranking.applyFilterButton = W.Button(card, "applyFilterButton", new RectF(520, 500, 430, 140), "apply_filter", onClick: ranking.PopulateRanking, fontSize: 44);
        // Either choice sends the player back to the list it changed.
        ranking.clearFilterButton.onClick.AddListener(ranking.HideFilter);
        ranking.applyFilterButton.onClick.AddListener(ranking.HideFilter);
        // No filter is applied yet; PopulateRanking enables the button once a unit or division is.
        ranking.clearFilterButton.interactable = false;
    }
}

/// <summary>The filter button reads as switched on (filled, with a dot) while a filter is applied to the list.</summary>
public sealed class FilterMark : Component
{
    /// <summary>
    /// Assigned after AddComponent returns, so Awake must not rely on it; Update treats null as no
    /// filter.
    /// </summary>
    public RankingManager? ranking;
    Image? background, dot;
    Text? caption;
    /// <summary>
    /// The state last painted. It starts false, so the button keeps the look it was built with
    /// until a filter is first applied.
    /// </summary>
    bool shownOn;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        background = button?.targetGraphic as Image;
        caption = button?.Caption;
        // On the 290 wide filter button the dot starts at 290 - 44 = 246 and ends at 272, 18 from
        // the right edge; radius 13 is half of 26, which makes it round.
        dot = Ui.Image(gameObject, gameObject.name + "ActiveDot", new RectF(gameObject.localRect.W - 44, 14, 26, 26), Theme.Green, 13);
        dot.raycastTarget = false;
        dot.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        // Reads the applied selection, not the dropdowns, so a choice that has not been applied
        // does not light the button.
        bool on = ranking != null && (ranking.selectedUnit != 0 || ranking.selectedDivision != 0);
        if (on == shownOn) return;
        shownOn = on;
        if (background != null) background.color = on ? Theme.Purple : Theme.PurpleSoft;
        if (caption != null) caption.color = on ? Color.White : Theme.Purple;
        dot?.gameObject.SetActive(on);
    }
}
