/*
 * Provides immutable colour and rectangle values, used by tweening and object layout, plus
 * culture-independent text formatting. Each operation returns a new value instead of changing its
 * operand. Fractional alpha and blended channels pass through one helper that rounds and clamps,
 * while darkening and lightening cast straight to bytes.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>An 8-bit RGBA colour; the engine's own so that logic and tests never touch the window library.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(128, 128, 128);

    public float Alpha => A / 255f;
    public Color WithAlpha(float a) => this with { A = ToByte(a) };
    public Color WithAlphaByte(byte a) => this with { A = a };
    public Color MultiplyAlpha(float f) => this with { A = ToByte(A / 255f * f) };

    /// <summary>
    /// The factor t is not clamped but the resulting channels are, so an overshooting ease
    /// saturates at 0 or 255 instead of wrapping.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(
        ToByte((a.R + (b.R - a.R) * t) / 255f), ToByte((a.G + (b.G - a.G) * t) / 255f),
        ToByte((a.B + (b.B - a.B) * t) / 255f), ToByte((a.A + (b.A - a.A) * t) / 255f));

    /// <summary>
    /// The cast drops the fraction, so darkening 255 by 0.5 gives 127. Keep f within 0 to 1, as
    /// nothing clamps the result.
    /// </summary>
    public Color Darken(float f) => new((byte)(R * (1 - f)), (byte)(G * (1 - f)), (byte)(B * (1 - f)), A);
    public Color Lighten(float f) => new((byte)(R + (255 - R) * f), (byte)(G + (255 - G) * f), (byte)(B + (255 - B) * f), A);

    static byte ToByte(float unit) => (byte)Math.Clamp(MathF.Round(unit * 255f), 0, 255);

    /// <summary>
    /// Eight digits are read as RRGGBBAA; otherwise the low 24 bits are RRGGBB with alpha 255, so
    /// "#FF8000" gives 255, 128, 0. Text that is not hexadecimal throws.
    /// </summary>
    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        var v = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return hex.Length == 8
            ? new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

/// <summary>A rectangle in reference-canvas units, origin top-left, y down.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    /// <summary>
    /// Right and bottom edges are excluded, so a point on the border between two adjoining
    /// rectangles belongs to only one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    public bool Intersects(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
    /// <summary>
    /// Without overlap the size stops at zero: horizontal spans 0-10 and 20-30 give X 20 and W 0.
    /// </summary>
    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
    public RectF Inset(float d) => new(X + d, Y + d, Math.Max(0, W - 2 * d), Math.Max(0, H - 2 * d));
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{X:0.#},{Y:0.#},{W:0.#},{H:0.#}]");
}

public static class Fmt
{
    public static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    public static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    public static string Bool(bool b) => b ? "true" : "false";
}
