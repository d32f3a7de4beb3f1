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
        float height = Math.Clamp(y + paddingBottom, minHeight, maxHeight);
        float parentH = parent?.localRect.H ?? GameRuntime.CanvasSize.Y;
        box.localRect = new RectF(box.localRect.X, MathF.Round((parentH - height) / 2), width, height);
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
