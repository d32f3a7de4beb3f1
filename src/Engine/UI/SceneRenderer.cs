/*
 * Walks the scene's object tree depth first and turns it into calls on whatever renderer is passed
 * in. Each node gets its canvas rectangle, alpha and clip from its parent, draws its own graphics,
 * then hands the results down to its children. The focus ring and the open dropdown list come
 * after the tree, so no node's clip or alpha affects them. FrameFingerprint runs this same walk to
 * detect changes, so whatever alters the picture must show up in the renderer calls.
 */
using System.Numerics;

namespace Engine;

/// <summary>Draws the scene in order: parents first, later siblings above earlier ones, open dropdown lists last.</summary>
public static class SceneRenderer
{
    static RectF Canvas => new(0, 0, GameRuntime.CanvasSize.X, GameRuntime.CanvasSize.Y);
    /// <summary>The keyboard's focus ring: a blue that stands out on the app's purple, white and grey.</summary>
    public static readonly Color FocusRing = new(40, 130, 255);

    public static void Draw(Scene scene, IRenderer r)
    {
        foreach (var root in scene.Roots) DrawNode(root, r, Vector2.Zero, Vector2.One, 1f, Canvas);
        if (scene.runtime.Events.Keyboard.RingRect() is { } ring)
            r.StrokeRect(ring.Inset(-10), FocusRing, 7, 26);
        var d = scene.runtime.Events.openDropdown;
        if (d != null && d.isAlive) DrawDropdownList(d, r);
    }

    /// <summary>
    /// The clip equals Canvas until an ancestor narrows it. Until then an off-canvas node that does
    /// not clip is still walked, since its children may lie outside its rectangle and on the
    /// canvas.
    /// </summary>
    static void DrawNode(GameObject go, IRenderer r, Vector2 parentOrigin, Vector2 parentScale, float alpha, RectF clip)
    {
        if (!go.activeSelf || go.isDestroyed) return;
        var g = go.GetComponent<CanvasGroup>();
        if (g != null) alpha *= g.alpha;
        if (alpha <= 0.002f) return;

        var lr = go.localRect;
        // Scaling keeps the centre in place: a width of 100 at scale 0.5 starts 25 further right
        // and is 50 wide.
        var local = new Vector2(lr.X + lr.W * (1 - go.scale.X) / 2, lr.Y + lr.H * (1 - go.scale.Y) / 2);
        var origin = parentOrigin + local * parentScale;
        var scale = parentScale * go.scale;
        var rect = new RectF(origin.X, origin.Y, lr.W * scale.X, lr.H * scale.Y);

        // Whatever lies wholly outside the current clip is skipped with its subtree.
        if (!rect.Intersects(clip) && (go.clipChildren || clip != Canvas)) return;

        bool rotated = go.rotation != 0;
        if (rotated) r.PushRotation(rect.Center, go.rotation);
        foreach (var c in go.Components)
        {
            if (c is not Graphic gr || c.isDestroyed || !c.enabled) continue;
            var sel = go.GetComponent<Selectable>();
            if (sel != null && sel.targetGraphic == gr)
            {
                var tint = sel.CurrentTint();
                var saved = gr.color;
                // Graphics read their own colour field when drawing, so the tint is swapped in for
                // this one call and then put back.
                gr.color = ColorMath.Tint(saved, tint);
                gr.Draw(r, rect, alpha);
                gr.color = saved;
            }
            else gr.Draw(r, rect, alpha);
            if (c is Text && go.GetComponentInParent<InputField>() is { isFocused: true } f && f.textComponent == c)
                DrawCaret(f, (Text)c, r, rect, alpha);
        }
        // Popped before the children are drawn, so the rotation turns this node's graphics only.
        if (rotated) r.PopRotation();

        var childClip = clip;
        if (go.clipChildren)
        {
            childClip = clip.Intersect(rect);
            // Returning before PushClip keeps pushes and pops paired.
            if (childClip.W <= 0 || childClip.H <= 0) return;
            r.PushClip(childClip);
        }
        foreach (var ch in go.Children) DrawNode(ch, r, origin, scale, alpha, childClip);
        if (go.clipChildren) r.PopClip();
    }

    /// <summary>
    /// Shown for the first half of each second: at 0.3 s the doubled time truncates to 0, at 0.7 s
    /// to 1, which hides it.
    /// </summary>
    static void DrawCaret(InputField f, Text t, IRenderer r, RectF rect, float alpha)
    {
        // Blink at 1 Hz on the frame clock.
        if ((int)(f.runtime.Time.time * 2) % 2 == 1) return;
        float s = rect.H / Math.Max(1, t.gameObject.localRect.H);
        // At the size the text is drawn (it may have shrunk to fit its box).
        float size = t.FittedSize(r, rect, s) * s;
        float before = r.MeasureWidth(f.TextBeforeCaret(), size, t.bold);
        float full = r.MeasureWidth(t.text, size, t.bold);
        // Must follow the horizontal cases in Text.Draw, or the caret drifts away from the
        // letters.
        float x0 = t.alignment switch
        {
            TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => rect.X + (rect.W - full) / 2,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => rect.Right - full,
            _ => rect.X,
        };
        float x = x0 + before + 2;
        float cy = rect.Y + rect.H / 2;
        r.DrawLine(new Vector2(x, cy - size * 0.6f), new Vector2(x, cy + size * 0.6f), 4 * s, t.color.MultiplyAlpha(alpha));
    }

    static void DrawDropdownList(Dropdown d, IRenderer r)
    {
        var list = d.ListRect();
        float rowH = d.RowHeight();
        // Ratio of drawn to nominal row height; it scales every fixed measure below.
        float s = rowH / d.optionHeight;
        r.FillRect(new RectF(list.X, list.Y + 10 * s, list.W, list.H), new Color(0, 0, 0, 50), 18 * s);
        r.FillRect(list, Color.White, 18 * s);
        r.StrokeRect(list, new Color(210, 210, 218), 2 * s, 18 * s);
        r.PushClip(list);
        for (int i = 0; i < d.options.Count; i++)
        {
            float y = list.Y + i * rowH - d.listScroll;
            // Rows partly in view are kept and cut by the clip. With rows of 60 and a scroll of
            // 90, row 0 ends 30 above the list and is skipped, while row 1 shows its lower half.
            if (y + rowH < list.Y || y > list.Bottom) continue;
            var row = new RectF(list.X, y, list.W, rowH);
            if (i == d.value) r.FillRect(row.Inset(6 * s), new Color(113, 48, 104, 40), 12 * s);
            // Keyboard row, separate from the chosen value; -1 matches no row.
            if (i == d.scene.runtime.Events.Keyboard.listIndex) r.StrokeRect(row.Inset(6 * s), FocusRing, 5 * s, 12 * s);
            float size = d.optionFontSize * s;
            r.DrawText(d.LabelOf(i), new Vector2(row.X + 36 * s, row.Y + (rowH - size) / 2), size, new Color(40, 40, 48), i == d.value);
            if (i < d.options.Count - 1) r.DrawLine(new Vector2(row.X + 24 * s, row.Bottom), new Vector2(row.Right - 24 * s, row.Bottom), 1.5f * s, new Color(230, 230, 235));
        }
        r.PopClip();
    }
}
