using System.Numerics;

namespace Engine;

/// <summary>What the player sees of one object: combined panel state, clip and rectangle.</summary>
public readonly record struct UiState(
    bool Active, float GroupAlpha, bool GroupsInteractable, bool GroupsBlock, RectF Rect, RectF? Clip)
{
    public RectF VisibleRect => Clip is { } c ? Rect.Intersect(c) : Rect;
}

public static class UiQuery
{
    static RectF CanvasRect => new(0, 0, GameRuntime.CanvasSize.X, GameRuntime.CanvasSize.Y);

    /// <summary>Combines the panels above the object (and its own) into what it shows and accepts.</summary>
    public static UiState StateOf(GameObject go)
    {
        float alpha = 1;
        bool inter = true, block = true;
        RectF? clip = null;
        for (var o = go; o != null; o = o.parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g != null) { alpha *= g.alpha; inter &= g.interactable; block &= g.blocksRaycasts; }
            if (o != go && o.clipChildren)
            {
                var r = o.worldRect;
                clip = clip is { } c ? c.Intersect(r) : r;
            }
        }
        return new UiState(go.activeInHierarchy, alpha, inter, block, go.worldRect, clip);
    }

    /// <summary>Alpha as drawn: the panels' alpha times the object's own graphic alpha.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        var s = StateOf(go);
        if (!s.Active) return 0;
        var gr = go.GetComponent<Graphic>();
        return s.GroupAlpha * (gr != null && gr is not Text ? gr.color.Alpha : 1);
    }

    /// <summary>Visible: active, not fully transparent, and some part of it on the canvas and inside its clip.</summary>
    public static bool IsVisible(GameObject go)
    {
        var s = StateOf(go);
        if (!s.Active || s.GroupAlpha <= 0.001f) return false;
        var vis = s.VisibleRect.Intersect(CanvasRect);
        return vis.W > 0.5f && vis.H > 0.5f;
    }

    /// <summary>Interactable as the player finds it: its control (if any) and every panel above it.</summary>
    public static bool IsInteractable(GameObject go)
    {
        if (!go.activeInHierarchy) return false;
        var sel = go.GetComponent<Selectable>();
        if (sel != null) return sel.IsInteractable();
        return StateOf(go).GroupsInteractable;
    }

    /// <summary>The topmost object under the point that catches the pointer, or null.</summary>
    public static GameObject? HitTest(Scene scene, Vector2 p)
    {
        GameObject? hit = null;
        foreach (var root in scene.Roots) Hit(root, p, 1, true, null, ref hit);
        return hit;
    }

    static void Hit(GameObject go, Vector2 p, float alpha, bool block, RectF? clip, ref GameObject? hit)
    {
        if (!go.activeSelf || go.isDestroyed) return;
        if (clip is { } c0 && !c0.Contains(p)) return; // clipped regions clip their whole subtree
        var g = go.GetComponent<CanvasGroup>();
        if (g != null) block &= g.blocksRaycasts;
        var rect = go.worldRect;
        if (block && rect.Contains(p) && CatchesPointer(go)) hit = go;
        RectF? childClip = go.clipChildren ? (clip is { } c ? c.Intersect(rect) : rect) : clip;
        if (childClip is { } cc && !cc.Contains(p)) return;
        foreach (var ch in go.Children) Hit(ch, p, alpha, block, childClip, ref hit);
    }

    static bool CatchesPointer(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c.isDestroyed || !c.enabled) continue;
            if (c is Graphic gr && gr.raycastTarget) return true;
            if (c is Selectable) return true;
        }
        return false;
    }

    /// <summary>What, if anything, lies above the object's centre and would take a press meant for it.</summary>
    public static GameObject? BlockerOf(GameObject go)
    {
        var s = StateOf(go);
        var vis = s.VisibleRect.Intersect(CanvasRect);
        if (vis.W <= 0 || vis.H <= 0) return null;
        var hit = HitTest(go.scene, vis.Center);
        if (hit == null || hit.IsDescendantOf(go) || go.IsDescendantOf(hit)) return null;
        // A hit inside the same control (its caption or icon) is the control itself.
        var hitCtl = ControlOf(hit);
        var ownCtl = ControlOf(go);
        if (hitCtl != null && hitCtl == ownCtl) return null;
        return hit;
    }

    /// <summary>The nearest object at or above this one that handles presses.</summary>
    public static GameObject? ControlOf(GameObject go)
    {
        for (var o = go; o != null; o = o.parent)
            if (o.GetComponent<Selectable>() != null) return o;
        return null;
    }
}
