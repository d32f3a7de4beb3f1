using System.Numerics;

namespace Engine;

public interface ITextMeasurer
{
    /// <summary>Width of one line of text at the given size, in canvas units.</summary>
    float MeasureWidth(string text, float size, bool bold);
}

/// <summary>Metrics used without a font (headless runs): proportional widths close to a common sans-serif.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float size, bool bold)
    {
        float w = 0;
        foreach (var ch in text)
        {
            float f = ch switch
            {
                ' ' => 0.28f,
                'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' or 'í' or 'ì' => 0.26f,
                'f' or 't' or 'r' or 'I' => 0.36f,
                'm' or 'w' or 'M' or 'W' => 0.82f,
                >= 'A' and <= 'Z' => 0.66f,
                >= '0' and <= '9' => 0.56f,
                _ => 0.53f,
            };
            w += f * size;
        }
        return bold ? w * 1.06f : w;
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
