using Engine;

/// <summary>
/// The fades between the pair screen's three panels (create-or-enter, pilot, confirmation). Two panels
/// are never seen at once: a panel fades in only once every other is gone, and what fades out is the
/// only panel seen while it does.
///
/// Status checks overlap with the player's own steps (each listener event starts one), so the latest
/// step wins: a show hides the other two panels at once and stops an earlier fade of its own panel; a
/// swap first hides every panel but the one it fades out, and ends a swap still under way (that swap's
/// filling runs at once, its panel is not shown). A show that comes while a swap's panel fades out is
/// left to the swap, whose own show follows and would replace it; one that comes while a swap's panel
/// fades in ends that swap for the navigation and wins.
/// </summary>
public sealed class PairPanels(DuoManager duo)
{
    /// <summary>One swap: its panels, its filling, and whether its first panel has faded out yet.</summary>
    sealed class SwapRun(CanvasGroup from, CanvasGroup to, Action fill)
    {
        public CanvasGroup From { get; } = from;
        public CanvasGroup To { get; } = to;
        public bool FadingOut { get; set; } = true;
        bool filled;

        public void Fill()
        {
            if (filled) return;
            filled = true;
            try { fill(); }
            catch (Exception e) { Log.Error("Pair screen: filling the panel failed: " + e.Message); }
        }
    }

    SwapRun? swap;

    IEnumerable<CanvasGroup> DuoPanels =>
        new[] { duo.createEnterCanvasGroup, duo.pilotCanvasGroup, duo.navigatorConfirmationCanvasGroup }.OfType<CanvasGroup>();

    /// <summary>The panel takes input at once, fades in, and becomes interactable when shown; it becomes the screen's current panel.</summary>
    public void Show(CanvasGroup? panel, Action? whenShown = null) => Show(panel, whenShown, ownShowOf: null);

    void Show(CanvasGroup? panel, Action? whenShown, SwapRun? ownShowOf)
    {
        if (panel == null) return;
        if (swap != null && swap != ownShowOf)
        {
            // The swap's own show comes once its first panel is gone, and replaces this one.
            if (swap.FadingOut) return;
            // A show while the swap's panel fades in ends that swap for the navigation.
            EndSwap();
        }
        HideAllBut(panel);
        duo.runtime.Tweens.Kill(panel);
        panel.blocksRaycasts = true;
        duo.currentSelectedDuoPanel = panel;
        panel.FadeTo(1, DuoManager.FadeSeconds).OnComplete(() =>
        {
            if (duo.currentSelectedDuoPanel == panel) panel.interactable = true;
            whenShown?.Invoke();
        });
    }

    /// <summary>Panel swap: the navigation is busy while one panel fades out and the other, filled in between, fades in.</summary>
    public void Swap(CanvasGroup? from, CanvasGroup? to, Action fill, Action? atStart = null)
    {
        var gc = GameControllers.Instance;
        if (from == null || to == null) { Log.Error("Pair screen: a panel of the swap is missing."); return; }
        gc.isSwappingPairPanels = true;
        // A swap still under way gives way: its filling is done now, its panel is not shown.
        if (swap is { FadingOut: true } earlier) earlier.Fill();
        var run = new SwapRun(from, to, fill);
        swap = run;
        atStart?.Invoke();
        HideAllBut(from);
        // An earlier show of this panel must not end over the swap.
        duo.runtime.Tweens.Kill(from);
        from.interactable = false;
        from.FadeTo(0, DuoManager.FadeSeconds).OnComplete(() =>
        {
            if (swap != run) return;
            from.blocksRaycasts = false;
            run.FadingOut = false;
            run.Fill();
            Show(to, () =>
            {
                if (swap == run) EndSwap();
            }, run);
        });
    }

    /// <summary>Every pair panel but <paramref name="kept"/> goes at once, with any fade it had running.</summary>
    void HideAllBut(CanvasGroup kept)
    {
        foreach (var other in DuoPanels)
        {
            if (other == kept) continue;
            // Also a panel already at 0 may still have a fade-in running.
            duo.runtime.Tweens.Kill(other);
            other.Hide();
        }
    }

    void EndSwap()
    {
        swap = null;
        GameControllers.Instance.isSwappingPairPanels = false;
    }
}
