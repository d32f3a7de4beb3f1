/*
 * Keeps one row per shown pair in a dictionary keyed by pair id and switches the card between a
 * live list, a frozen panel and a timed reveal. ShowLive, ShowFrozen and Reveal all start with
 * StopReveal, so a coroutine, champions text or confetti from an earlier reveal cannot run on into
 * the new state. A row's slot says where it is heading, and RefreshLists rebuilds the public lists
 * from those slots, so it has to run after slots change. rowsRoot must be set before a row is
 * made; the other scene references may be null.
 */
using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// The ranking card of the hall: the top of one view, rows sliding to their places as answers come in;
/// the frozen card before the reveal; and the reveal itself, from the last place shown up to the first.
/// </summary>
public sealed class HallRankingBoard : Component
{
    public const int Rows = 10;
    public const float Pitch = 68, RowsTop = 150, RowsLeft = 30;
    public const float MoveSeconds = 0.9f;
    /// <summary>Pause between two places of the reveal, and the longer one before each of the podium's.</summary>
    public float revealStep = 1.1f, revealPodiumStep = 2.4f;

    public GameObject? rowsRoot;
    public Text? viewTitle, viewSubtitle, emptyNotice, columnPair, columnAnswered, columnCorrect;
    public CanvasGroup? frozenPanel;
    public Text? frozenTitle, frozenBody;
    public Text? championsText;
    public HallConfetti? confetti;

    // The shown rows in slot order, for automation: rankNames[0] is the top row's pair.
    public List<Text> rankPlaces = new(), rankNames = new(), rankPlayers = new(), rankAnswered = new(), rankCorrect = new();

    /// <summary>
    /// Holds only rows that are staying. A row that fades out leaves the dictionary at once, so a
    /// pair that returns during the fade gets a fresh row.
    /// </summary>
    readonly Dictionary<string, HallRow> rows = new(StringComparer.Ordinal);
    Coroutine? revealing;
    /// <summary>
    /// Only counts up, so a fading row and its successor never share an object name.
    /// </summary>
    int rowCounter;

    /// <summary>The reveal has shown every place.</summary>
    public bool revealDone { get; private set; }
    public bool isRevealing => revealing != null;

    /// <summary>
    /// Slot 0 is the top row and y grows downwards: slot 3 lies at (30, 150 + 3 * 68) = (30, 354).
    /// With rows 62 high, the pitch leaves a gap of 6.
    /// </summary>
    public static Vector2 SlotPosition(int slot) => new(RowsLeft, RowsTop + slot * Pitch);

    /// <summary>The live view: rows already shown move to their new slots, new ones slide in, the others fade out.</summary>
    public void ShowLive(HallView view, HallTexts texts, bool newView)
    {
        StopReveal();
        HideFrozen();
        // Emptying the dictionary sends every entry through the new-row branch below, so a changed
        // view slides in as a whole instead of reshuffling the previous one.
        if (newView) ClearRows(fade: true);
        SetHeader(view, texts);
        // In a unit or division view the badge counts within the view and the whole ranking's
        // place goes into the players line: a pair ranked 7th overall but second in its unit shows
        // 2 in the badge.
        bool overall = view.kind != HallViewKind.All;
        var top = view.entries.Take(Rows).ToList();
        var keep = new HashSet<string>(top.Select(e => e.pairId), StringComparer.Ordinal);
        // The ids are copied to a list first because Remove changes the dictionary being walked.
        foreach (var id in rows.Keys.Where(k => !keep.Contains(k)).ToList()) Remove(id, fade: true);
        for (int i = 0; i < top.Count; i++)
        {
            var e = top[i];
            if (!rows.TryGetValue(e.pairId, out var row))
            {
                row = NewRow(e.pairId);
                row.gameObject.position = SlotPosition(i) + new Vector2(60, 0);
                row.group!.alpha = 0;
                // Rows of a new view start 0.06 s apart, the tenth after 0.54 s; a pair that
                // enters the current view starts at once.
                float delay = newView ? i * 0.06f : 0;
                row.group.FadeTo(1, 0.45f).SetDelay(delay);
                row.gameObject.MoveTo(SlotPosition(i), 0.55f).SetEase(Ease.OutCubic).SetDelay(delay);
            }
            else if (row.slot != i)
            {
                // Ends a slide still under way, so two tweens do not drive the same position. A
                // row whose slot is unchanged skips this branch and finishes the slide it has.
                Tweens.Kill(row.gameObject);
                row.gameObject.MoveTo(SlotPosition(i), MoveSeconds).SetEase(Ease.InOutQuad);
            }
            row.slot = i;
            // Show compares the new place with the one the row showed before to set its movement
            // arrow, which works only because rows are kept between updates.
            row.Show(e, overall ? i + 1 : e.place, overall, texts);
        }
        if (emptyNotice != null)
        {
            emptyNotice.text = texts["no_pairs"];
            emptyNotice.gameObject.SetActive(top.Count == 0);
        }
        RefreshLists();
    }

    /// <summary>The frozen card: the places are fixed and hidden until the reveal.</summary>
    public void ShowFrozen(HallTexts texts, DateTime frozenAt)
    {
        StopReveal();
        ClearRows(fade: true);
        if (viewTitle != null) viewTitle.text = texts["view_all"];
        if (viewSubtitle != null) viewSubtitle.text = "";
        emptyNotice?.gameObject.SetActive(false);
        SetColumns(texts, visible: false);
        if (frozenPanel != null)
        {
            // A fade-out started by HideFrozen may still be running and would pull the panel back
            // to 0.
            Tweens.Kill(frozenPanel);
            frozenPanel.FadeTo(1, 0.4f);
        }
        if (frozenTitle != null) frozenTitle.text = texts["frozen_title"];
        if (frozenBody != null) frozenBody.text = texts.Format("frozen_body", frozenAt.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        RefreshLists();
    }

    /// <summary>Shows the frozen ranking's top from its last row up to the first, the podium slower, then celebrates.</summary>
    public void Reveal(HallView view, HallTexts texts)
    {
        StopReveal();
        HideFrozen();
        // Old rows are destroyed at once, as fading ones would lie beneath the places about to be
        // revealed.
        ClearRows(fade: false);
        if (viewTitle != null) viewTitle.text = texts["final_title"];
        if (viewSubtitle != null) viewSubtitle.text = "";
        SetColumns(texts, visible: true);
        emptyNotice?.gameObject.SetActive(false);
        revealDone = false;
        revealing = StartCoroutine(RevealSteps(view.entries.Take(Rows).ToList(), texts));
    }

    IEnumerator RevealSteps(List<HallEntry> top, HallTexts texts)
    {
        // An empty ranking also waits here, then skips the loop and the celebration and still ends
        // with revealDone set.
        yield return new WaitForSeconds(0.6f);
        for (int i = top.Count - 1; i >= 0; i--)
        {
            var e = top[i];
            var row = NewRow(e.pairId);
            // Set before RefreshLists, so during the reveal the public lists hold just the places
            // shown so far, best first.
            row.slot = i;
            row.Show(e, e.place, false, texts);
            var go = row.gameObject;
            go.position = SlotPosition(i) + new Vector2(0, 40);
            row.group!.alpha = 0;
            row.group.FadeTo(1, 0.35f);
            if (i < 3)
            {
                go.scale = new Vector2(0.6f, 0.6f);
                go.ScaleTo(1f, 0.9f).SetEase(Ease.OutElastic);
            }
            go.MoveTo(SlotPosition(i), 0.5f).SetEase(Ease.OutBack);
            RefreshLists();
            // The pause comes after row i and belongs to the next one, so i = 3 already gets the
            // long wait before third place. With ten rows and the default steps: 0.6 + 6 * 1.1 + 3
            // * 2.4 = 14.4 s until the first place appears.
            if (i > 0) yield return new WaitForSeconds(i <= 3 ? revealPodiumStep : revealStep);
        }
        if (top.Count > 0)
        {
            if (championsText != null)
            {
                championsText.text = texts["champions"];
                championsText.gameObject.SetActive(true);
                championsText.gameObject.scale = new Vector2(0.3f, 0.3f);
                championsText.gameObject.ScaleTo(1f, 1.2f).SetEase(Ease.OutElastic);
            }
            confetti?.Burst();
        }
        // Stays true until the next StopReveal, which keeps Retext from replacing the final
        // ranking with the live view.
        revealDone = true;
        revealing = null;
    }

    void StopReveal()
    {
        if (revealing != null) StopCoroutine(revealing);
        revealing = null;
        revealDone = false;
        championsText?.gameObject.SetActive(false);
        confetti?.Stop();
    }

    void HideFrozen()
    {
        if (frozenPanel == null || frozenPanel.alpha == 0) return;
        Tweens.Kill(frozenPanel);
        frozenPanel.FadeTo(0, 0.3f);
    }

    void SetHeader(HallView view, HallTexts texts)
    {
        if (viewTitle != null)
            viewTitle.text = view.kind switch
            {
                HallViewKind.Unit => texts["view_unit"] + " · " + view.name,
                HallViewKind.Division => texts["view_division"] + " · " + view.name,
                _ => texts["view_all"],
            };
        SetColumns(texts, visible: true);
    }

    void SetColumns(HallTexts texts, bool visible)
    {
        foreach (var (t, key) in new[] { (columnPair, "column_pair"), (columnAnswered, "column_answered"), (columnCorrect, "column_correct") })
        {
            if (t == null) continue;
            t.text = texts[key];
            t.gameObject.SetActive(visible);
        }
    }

    /// <summary>
    /// The new row has slot -1 and is left out of RefreshLists until the caller assigns one.
    /// </summary>
    HallRow NewRow(string pairId)
    {
        var row = HallRow.Create(rowsRoot!, "hallRow" + rowCounter++);
        rows[pairId] = row;
        return row;
    }

    void Remove(string pairId, bool fade)
    {
        if (!rows.Remove(pairId, out var row)) return;
        Tweens.Kill(row.gameObject);
        if (!fade) { row.gameObject.Destroy(); return; }
        row.slot = -1;
        // The row stays on screen for the fade and then destroys itself; the check covers an
        // object that was destroyed in the meantime.
        row.group!.FadeTo(0, 0.35f).OnComplete(() => { if (!row.gameObject.isDestroyed) row.gameObject.Destroy(); });
    }

    void ClearRows(bool fade)
    {
        foreach (var id in rows.Keys.ToList()) Remove(id, fade);
        RefreshLists();
    }

    /// <summary>
    /// Refills the same list instances in slot order, so a reference taken earlier sees the current
    /// rows.
    /// </summary>
    void RefreshLists()
    {
        var ordered = rows.Values.Where(r => r.slot >= 0).OrderBy(r => r.slot).ToList();
        void Fill(List<Text> list, Func<HallRow, Text?> pick)
        {
            list.Clear();
            foreach (var r in ordered) if (pick(r) is { } t) list.Add(t);
        }
        Fill(rankPlaces, r => r.placeText);
        Fill(rankNames, r => r.nameText);
        Fill(rankPlayers, r => r.playersText);
        Fill(rankAnswered, r => r.answeredText);
        Fill(rankCorrect, r => r.correctText);
    }

    /// <summary>The language changed: the rows and the header are written again.</summary>
    public void Retext(HallTexts texts, HallView? live)
    {
        // ShowLive would hide the frozen panel and stop a reveal, so it runs only when neither is
        // showing. Passing newView as false keeps the rows where they are and rewrites their
        // texts.
        if (live != null && frozenPanel is not { alpha: > 0 } && revealing == null && !revealDone) ShowLive(live, texts, newView: false);
    }

    TweenRunner Tweens => runtime.Tweens;
}
