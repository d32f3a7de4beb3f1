using Engine;

/// <summary>
/// Stacks the active children of its object from the top, each at its own height, and makes the
/// object as tall as its rows: rows that open or close push the ones below them along.
/// </summary>
public sealed class VerticalStack : Component
{
    public float spacing = 20;
    public float paddingTop, paddingBottom;
    public float minHeight;

    protected override void Update() => Arrange();

    public void Arrange()
    {
        float y = paddingTop;
        foreach (var child in gameObject.Children)
        {
            if (!child.activeSelf || child.isDestroyed) continue;
            var r = child.localRect;
            child.localRect = r with { Y = y };
            y += r.H + spacing;
        }
        if (y > paddingTop) y -= spacing;
        var own = gameObject.localRect;
        gameObject.localRect = own with { H = Math.Max(minHeight, y + paddingBottom) };
    }
}

/// <summary>Keeps its object's bottom edge at a fixed place while its height changes (a row pinned to the foot of a screen).</summary>
public sealed class BottomAnchor : Component
{
    public float bottom;

    protected override void Awake() => bottom = gameObject.localRect.Bottom;

    protected override void Update()
    {
        var r = gameObject.localRect;
        gameObject.localRect = r with { Y = bottom - r.H };
    }
}

/// <summary>
/// Gives a wrapped text the height its lines need, and the scroll content that holds it the height of
/// the text plus a margin, so a long text scrolls instead of being cut.
/// </summary>
public sealed class TextHeightFitter : Component
{
    public float bottomMargin = 60;
    Text? text;

    protected override void Update()
    {
        text ??= GetComponent<Text>();
        if (text == null) return;
        var go = gameObject;
        var r = go.localRect;
        var lines = text.Lines(runtime.TextMeasurer, r.W, text.fontSize);
        float h = lines.Count * text.fontSize * text.lineSpacing;
        if (Math.Abs(h - r.H) > 0.5f) go.localRect = r with { H = h };
        var content = go.parent;
        if (content != null)
        {
            var c = content.localRect;
            float want = r.Y + h + bottomMargin;
            if (Math.Abs(c.H - want) > 0.5f) content.localRect = c with { H = want };
        }
    }
}
