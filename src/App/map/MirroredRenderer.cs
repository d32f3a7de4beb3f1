/*
 * Reflects x coordinates about a fixed axis and forwards each call to the wrapped renderer, which
 * does the actual drawing. The two M overloads mirror points and rectangles, while sizes, radii,
 * thicknesses and colours pass through unchanged. Clip and rotation pushes and pops go through one
 * for one, so callers balance them as on the inner renderer.
 */
using System.Numerics;
using Engine;

/// <summary>Draws through another renderer mirrored about a vertical line (a flag planted facing back along its track).</summary>
public sealed class MirroredRenderer : IRenderer
{
    readonly IRenderer inner;
    readonly float axis;

    public MirroredRenderer(IRenderer inner, float axisX)
    {
        this.inner = inner;
        axis = axisX;
    }

    /// <summary>
    /// With the axis at 100, x = 30 lands at 170; mirroring twice gives the point back.
    /// </summary>
    Vector2 M(Vector2 p) => new(2 * axis - p.X, p.Y);
    /// <summary>
    /// Starts from the right edge because mirroring makes it the left one: with the axis at 100, a
    /// rectangle spanning 10 to 40 becomes 160 to 190, its width still positive.
    /// </summary>
    RectF M(RectF r) => new(2 * axis - r.Right, r.Y, r.W, r.H);

    public float MeasureWidth(string text, float size, bool bold) => inner.MeasureWidth(text, size, bold);
    public void FillRect(RectF r, Color c, float radius = 0) => inner.FillRect(M(r), c, radius);
    public void StrokeRect(RectF r, Color c, float thickness, float radius = 0) => inner.StrokeRect(M(r), c, thickness, radius);
    public void FillCircle(Vector2 centre, float radius, Color c) => inner.FillCircle(M(centre), radius, c);
    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color c) => inner.StrokeCircle(M(centre), radius, thickness, c);
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => inner.FillTriangle(M(a), M(b), M(c), color);
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) => inner.DrawLine(M(a), M(b), thickness, c);
    public void FillGradientV(RectF r, Color top, Color bottom) => inner.FillGradientV(M(r), top, bottom);
    // Text keeps reading left to right; only its place is mirrored.
    public void DrawText(string text, Vector2 topLeft, float size, Color c, bool bold) =>
        inner.DrawText(text, new Vector2(2 * axis - topLeft.X - inner.MeasureWidth(text, size, bold), topLeft.Y), size, c, bold);
    public void PushClip(RectF r) => inner.PushClip(M(r));
    public void PopClip() => inner.PopClip();
    /// <summary>
    /// A reflection reverses the sense of turning, so the angle is negated as well as the pivot
    /// mirrored; otherwise rotated content would tilt the wrong way.
    /// </summary>
    public void PushRotation(Vector2 pivot, float degrees) => inner.PushRotation(M(pivot), -degrees);
    public void PopRotation() => inner.PopRotation();
}
