using System.Numerics;
using Engine;

/// <summary>
/// Sizes a dialog box to what it holds: header, wrapped body and the button row, stacked from the
/// top with the box centred on its parent. The row shows one wide button or two side by side.
/// Runs while enabled, so a change of text or language is followed in the same frame it is asked for.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public Text? header;
    public Text? body;
    public GameObject? buttonRow;
    public GameObject? positiveButton;
    public GameObject? negativeButton;
    public float paddingTop = 70, paddingBottom = 60, paddingSides = 64;
    public float headerGap = 28, bodyGap = 56, buttonGap = 32;
    public float minHeight = 480;
    public float maxHeight = 1700;
    /// <summary>A part of the screen the box must not cover (canvas units), such as the answer being confirmed; null: centred.</summary>
    public RectF? keepClear;

    protected override void Update() => Recompute();

    /// <summary>Lays the box out now.</summary>
    public void Recompute()
    {
        var box = gameObject;
        var parent = box.parent;
        float width = box.localRect.W;
        float inner = width - 2 * paddingSides;
        var m = runtime.TextMeasurer;
        float y = paddingTop;

        if (header != null && header.gameObject.activeSelf)
        {
            float h = TextHeight(m, header, inner);
            header.gameObject.localRect = new RectF(paddingSides, y, inner, h);
            y += h + headerGap;
        }
        if (body != null)
        {
            float h = Math.Max(body.fontSize * body.lineSpacing, TextHeight(m, body, inner));
            body.gameObject.localRect = new RectF(paddingSides, y, inner, h);
            y += h + bodyGap;
        }
        if (buttonRow != null)
        {
            float rowH = buttonRow.localRect.H;
            buttonRow.localRect = new RectF(paddingSides, y, inner, rowH);
            LayoutButtons(inner, rowH);
            y += rowH;
        }
        float natural = y + paddingBottom;
        float height = Math.Clamp(natural, minHeight, maxHeight);
        // A short dialog keeps the box's least height with its content centred in it, not a band below the buttons.
        if (natural < height)
        {
            float shift = MathF.Round((height - natural) / 2);
            foreach (var part in new[] { header?.gameObject, body?.gameObject, buttonRow })
                if (part != null) part.localRect = part.localRect with { Y = part.localRect.Y + shift };
        }
        float parentH = parent?.localRect.H ?? GameRuntime.CanvasSize.Y;
        float top = MathF.Round((parentH - height) / 2);
        if (keepClear is { } clear)
        {
            float parentY = parent?.worldRect.Y ?? 0;
            float clearTop = clear.Y - parentY, clearBottom = clear.Bottom - parentY;
            const float gap = 40, margin = 40;
            if (top < clearBottom && top + height > clearTop)
            {
                // Above the area when there is room, else below it.
                if (clearTop - gap - height >= margin) top = clearTop - gap - height;
                else if (clearBottom + gap + height <= parentH - margin) top = clearBottom + gap;
            }
        }
        box.localRect = new RectF(box.localRect.X, top, width, height);
    }

    void LayoutButtons(float inner, float rowH)
    {
        bool two = negativeButton != null && negativeButton.activeSelf;
        if (two)
        {
            float w = (inner - buttonGap) / 2;
            negativeButton!.localRect = new RectF(0, 0, w, rowH);
            if (positiveButton != null) positiveButton.localRect = new RectF(w + buttonGap, 0, w, rowH);
        }
        else if (positiveButton != null) positiveButton.localRect = new RectF(0, 0, inner, rowH);
    }

    static float TextHeight(ITextMeasurer m, Text t, float width)
    {
        if (string.IsNullOrEmpty(t.text)) return t.fontSize * t.lineSpacing;
        var lines = t.Lines(m, width, t.fontSize);
        return lines.Count * t.fontSize * t.lineSpacing;
    }
}
