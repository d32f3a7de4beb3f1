using System.Numerics;

namespace Engine;

/// <summary>A panel group: alpha multiplies down the tree, interactable and blocks-input combine down the tree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>Fully shown: visible, blocks input, interactable.</summary>
    public void Show() { alpha = 1; interactable = true; blocksRaycasts = true; }
    /// <summary>Fully hidden: invisible, lets input through, not interactable.</summary>
    public void Hide() { alpha = 0; interactable = false; blocksRaycasts = false; }

    public Tween FadeTo(float to, float duration) =>
        runtime.Tweens.To(this, () => alpha, v => alpha = v, to, duration, () => isAlive);
}

/// <summary>Anything drawn: a colour and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    public abstract void Draw(IRenderer r, RectF rect, float alpha);

    public Tween ColorTo(Color to, float duration) =>
        runtime.Tweens.ToColor(this, () => color, v => color = v, to, duration, () => isAlive);

    /// <summary>Fades the colour's alpha only.</summary>
    public Tween FadeTo(float to, float duration) =>
        runtime.Tweens.To(this, () => color.Alpha, v => color = color.WithAlpha(v), to, duration, () => isAlive);
}

public sealed class Image : Graphic
{
    public float cornerRadius;
    public Color outlineColor = Color.Clear;
    public float outlineWidth;
    /// <summary>A picture drawn in code; when set it is drawn instead of the plain rectangle.</summary>
    public Picture? picture;
    /// <summary>Name of the picture, for the automation tree and for content that refers to pictures by key.</summary>
    public string? pictureName;
    /// <summary>Soft shadow below the card.</summary>
    public float shadow;
    /// <summary>Optional vertical gradient: the colour at the bottom (the top is <see cref="Graphic.color"/>).</summary>
    public Color? gradientBottom;

    public override void Draw(IRenderer r, RectF rect, float alpha)
    {
        var c = color.MultiplyAlpha(alpha);
        if (picture != null)
        {
            picture(r, rect, c);
            return;
        }
        if (c.A == 0 && outlineWidth <= 0) return;
        if (shadow > 0 && c.A > 0)
        {
            var sh = new Color(0, 0, 0, (byte)(40 * c.Alpha));
            r.FillRect(new RectF(rect.X, rect.Y + shadow, rect.W, rect.H), sh, cornerRadius);
        }
        if (gradientBottom is { } gb && cornerRadius <= 0) r.FillGradientV(rect, c, gb.MultiplyAlpha(alpha));
        else if (c.A > 0) r.FillRect(rect, c, cornerRadius);
        if (outlineWidth > 0 && outlineColor.A > 0) r.StrokeRect(rect, outlineColor.MultiplyAlpha(alpha), outlineWidth, cornerRadius);
    }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 44;
    public bool bold;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public bool wrap = true;
    /// <summary>A line too wide for the rectangle (text that does not wrap) ends in "…" instead of running out of it.</summary>
    public bool ellipsis;
    public float lineSpacing = 1.25f;
    /// <summary>Shrinks the size until the text fits its rectangle, down to this size (0: never shrink).</summary>
    public float minFontSize;

    string? cacheText; float cacheWidth, cacheSize; bool cacheBold; List<string>? cacheLines;

    public Text() { raycastTarget = false; color = new Color(40, 40, 48); }

    public List<string> Lines(ITextMeasurer m, float width, float size)
    {
        if (cacheLines != null && cacheText == text && cacheWidth == width && cacheSize == size && cacheBold == bold) return cacheLines;
        cacheLines = TextLayout.Wrap(m, text ?? "", width, size, bold, wrap);
        if (ellipsis && width > 0)
            for (int i = 0; i < cacheLines.Count; i++) cacheLines[i] = TextLayout.Shorten(m, cacheLines[i], width, size, bold);
        cacheText = text; cacheWidth = width; cacheSize = size; cacheBold = bold;
        return cacheLines;
    }

    /// <summary>The size the text is drawn at in the given rectangle (after shrinking to fit).</summary>
    public float FittedSize(ITextMeasurer m, RectF rect, float scale)
    {
        float size = fontSize;
        if (minFontSize <= 0) return size;
        while (size > minFontSize)
        {
            var lines = Lines(m, rect.W / scale, size);
            float h = lines.Count * size * lineSpacing;
            float widest = 0;
            foreach (var l in lines) widest = Math.Max(widest, m.MeasureWidth(l, size, bold));
            if (h <= rect.H / scale + 0.5f && widest <= rect.W / scale + 0.5f) break;
            size -= 2;
        }
        return Math.Max(size, minFontSize);
    }

    public override void Draw(IRenderer r, RectF rect, float alpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = color.MultiplyAlpha(alpha);
        if (c.A == 0) return;
        float scale = Math.Max(0.0001f, rect.H > 0 && localHeight > 0 ? rect.H / localHeight : 1);
        float size = FittedSize(r, rect, scale);
        var lines = Lines(r, rect.W / scale, size);
        float drawSize = size * scale;
        float lineH = drawSize * lineSpacing;
        float total = lines.Count * lineH - (lineH - drawSize);
        float y = alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => rect.Y,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => rect.Bottom - total,
            _ => rect.Y + (rect.H - total) / 2,
        };
        foreach (var line in lines)
        {
            float w = r.MeasureWidth(line, drawSize, bold);
            float x = alignment switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => rect.X,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => rect.Right - w,
                _ => rect.X + (rect.W - w) / 2,
            };
            r.DrawText(line, new Vector2(x, y), drawSize, c, bold);
            y += lineH;
        }
    }

    float localHeight => gameObject.localRect.H;
}

public static class TextLayout
{
    /// <summary>The line as it is when it fits, else cut at a word or letter with "…" so that it does.</summary>
    public static string Shorten(ITextMeasurer m, string line, float width, float size, bool bold)
    {
        if (m.MeasureWidth(line, size, bold) <= width) return line;
        for (int cut = line.Length - 1; cut > 0; cut--)
        {
            var candidate = line[..cut].TrimEnd() + "…";
            if (m.MeasureWidth(candidate, size, bold) <= width) return candidate;
        }
        return "…";
    }

    /// <summary>Greedy word wrap; '\n' starts a new line; a word wider than the line is broken by characters.</summary>
    public static List<string> Wrap(ITextMeasurer m, string text, float width, float size, bool bold, bool wrap)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (!wrap || width <= 0) { result.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (m.MeasureWidth(candidate, size, bold) <= width) { line = candidate; continue; }
                if (line.Length > 0) result.Add(line);
                line = word;
                while (line.Length > 1 && m.MeasureWidth(line, size, bold) > width)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && m.MeasureWidth(line[..cut], size, bold) > width) cut--;
                    result.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            result.Add(line);
        }
        return result;
    }
}

public static class ObjectTweens
{
    public static Tween ScaleTo(this GameObject go, Vector2 to, float duration) =>
        go.scene.runtime.Tweens.ToVector(go, () => go.scale, v => go.scale = v, to, duration, () => !go.isDestroyed);

    public static Tween ScaleTo(this GameObject go, float to, float duration) => go.ScaleTo(new Vector2(to, to), duration);

    public static Tween SizeTo(this GameObject go, Vector2 to, float duration) =>
        go.scene.runtime.Tweens.ToVector(go, () => go.size, v => go.size = v, to, duration, () => !go.isDestroyed);

    public static Tween WidthTo(this GameObject go, float to, float duration) =>
        go.scene.runtime.Tweens.To(go, () => go.size.X, v => go.size = new Vector2(v, go.size.Y), to, duration, () => !go.isDestroyed);

    public static Tween MoveTo(this GameObject go, Vector2 to, float duration) =>
        go.scene.runtime.Tweens.ToVector(go, () => go.position, v => go.position = v, to, duration, () => !go.isDestroyed);
}
