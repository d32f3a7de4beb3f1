using System.Numerics;

namespace Engine;

public interface ITextMeasurer
{
    /// <summary>Width of one line of text at the given size, in canvas units.</summary>
    float MeasureWidth(string text, float size, bool bold);
}

/// <summary>
/// Metrics used without a font (headless runs), as widths per kind of character, regular and bold, in
/// units of the text size. Each is at least the widest character of its kind in the wide sans-serif the
/// window draws with (DejaVu Sans, the usual one; the narrower fallbacks fit under it too), so a text
/// that fits here fits on screen: the screens' headless checks may flag a text that would just fit, but
/// never pass one that overflows. A character of no kind below counts as a wide letter.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float size, bool bold)
    {
        float w = 0;
        foreach (var ch in text)
        {
            var (regular, heavy) = ch switch
            {
                ' ' or '\u00A0' => (0.28f, 0.30f),
                'i' or 'j' or 'l' or 'ì' or 'í' or 'î' or 'ï' or 'I' or 'J' or 'Ì' or 'Í' or 'Î' or 'Ï'
                    or '\'' or '.' or ',' or ':' or ';' or '|' or '¦' or '/' or '\\' or '‘' or '’' or '‚' or '·' => (0.29f, 0.34f),
                'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' or '\u00AD' or '!' or '¡' or '‹' or '›' => (0.35f, 0.43f),
                '"' or '*' or '?' or '¿' or '_' or '`' or '´' or '¨' or '¯' or '°' or '¸' or '§' or '–' or 'ª' or 'º' or '²' or '³' or '¹'
                    or 'c' or 'ç' or 's' or 'z' or '“' or '”' or '„' => (0.47f, 0.57f),
                'm' or 'w' or 'M' or 'W' or 'æ' or 'Æ' => (0.86f, 0.95f),
                >= '0' and <= '9' => (0.55f, 0.598f),
                (>= 'a' and <= 'z') or (>= 'ß' and <= 'ÿ' and not '÷') or '$' or '¢' or '£' or '¤' or '¥' or '€' or '{' or '}' or '¶' or '•' or '«' or '»' => (0.55f, 0.62f),
                'E' or 'F' or 'L' or 'P' or 'S' or 'T' or 'Y' or 'Z' or 'È' or 'É' or 'Ê' or 'Ë' or 'Ý' or 'Þ' => (0.59f, 0.64f),
                (>= 'A' and <= 'Z') or (>= 'À' and <= 'Ü' and not '×') or 'µ' => (0.68f, 0.74f),
                '#' or '+' or '<' or '=' or '>' or '^' or '~' or '¬' or '±' or '×' or '÷' or '&' or '−' or '←' or '↑' or '→' or '↓'
                    or '▲' or '▶' or '▼' or '◀' or '○' or '●' or '★' or '☆' or '☰' or '✓' or '✔' or '✕' or '✗' or '✘' => (0.78f, 0.78f),
                _ => (0.86f, 0.95f), // %, @, ©, ®, ™, —, …, the fractions and anything else
            };
            w += (bold ? heavy : regular) * size;
        }
        return w;
    }
}

/// <summary>Drawing operations on the reference canvas. The window host implements them; headless draws nothing.</summary>
public interface IRenderer : ITextMeasurer
{
    void FillRect(RectF r, Color c, float radius = 0);
    void StrokeRect(RectF r, Color c, float thickness, float radius = 0);
    void FillCircle(Vector2 centre, float radius, Color c);
    void StrokeCircle(Vector2 centre, float radius, float thickness, Color c);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color c);
    void FillGradientV(RectF r, Color top, Color bottom);
    void DrawText(string text, Vector2 topLeft, float size, Color c, bool bold);
    void PushClip(RectF r);
    void PopClip();
    /// <summary>Rotates what is drawn until <see cref="PopRotation"/> about the pivot, degrees clockwise.</summary>
    void PushRotation(Vector2 pivot, float degrees);
    void PopRotation();
}

/// <summary>A picture drawn in code into a rectangle, tinted by the image's colour.</summary>
public delegate void Picture(IRenderer r, RectF rect, Color tint);

public static class ColorMath
{
    public static Color Tint(Color c, Color tint) => new(
        (byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));
}
