using Engine;

/// <summary>
/// The fades between the pair screen's three panels (create-or-enter, pilot, confirmation). Status checks
/// overlap with the player's own steps (each listener event starts one), so the latest show wins: the
/// other two panels go at once, and an earlier fade of the panel stops, except a swap's fade-out, which
/// ends by itself and then shows the swap's own panel.
/// </summary>
public sealed class PairPanels(DuoManager duo)
{
    // The swap under way, if any: its first panel while it fades out (null once it has).
    bool swapping;
    CanvasGroup? swapFrom;

    IEnumerable<CanvasGroup> DuoPanels =>
        new[] { duo.createEnterCanvasGroup, duo.pilotCanvasGroup, duo.navigatorConfirmationCanvasGroup }.OfType<CanvasGroup>();

    /// <summary>The panel takes input at once, fades in, and becomes interactable when shown; it becomes the screen's current panel.</summary>
    public void Show(CanvasGroup? panel, Action? whenShown = null)
    {
        if (panel == null) return;
        // A show that comes while a swap's panel fades in ends that swap for the navigation.
        if (swapping && swapFrom == null && whenShown == null) EndSwap();
        foreach (var other in DuoPanels)
        {
            if (other == panel || (swapping && other == swapFrom)) continue;
            // Also a panel already at 0 may still have a fade-in running.
            duo.runtime.Tweens.Kill(other);
            other.Hide();
        }
        if (!(swapping && panel == swapFrom)) duo.runtime.Tweens.Kill(panel);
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
        gc.isBusy = true;
        swapping = true;
        swapFrom = from;
        atStart?.Invoke();
        // An earlier show of this panel must not end over the swap.
        duo.runtime.Tweens.Kill(from);
        from.interactable = false;
        from.FadeTo(0, DuoManager.FadeSeconds).OnComplete(() =>
        {
            from.blocksRaycasts = false;
            if (swapFrom == from) swapFrom = null;
            try { fill(); }
            catch (Exception e) { Log.Error("Pair screen: filling the panel failed: " + e.Message); }
            Show(to, EndSwap);
        });
    }

    void EndSwap()
    {
        swapping = false;
        swapFrom = null;
        GameControllers.Instance.isBusy = false;
    }
}
