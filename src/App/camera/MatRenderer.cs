/*
 * Draws shapes by turning them into polygon contours, which Fill rotates, rasterises into a small
 * mask and blends into the target through BlendMask. Text goes to GlyphSet.Draw, or to OpenCV's
 * stroke font when no font was loaded. The clip and rotation stacks are shared state: a push
 * affects the drawing that follows until its matching pop. The picture and the glyph sets belong
 * to the caller, who must keep them alive while drawing.
 */
using System.Numerics;
using Engine;
using OpenCvSharp;

/// <summary>
/// The app's drawing operations on a picture in memory (BGR), on the CPU: the same code that draws a
/// board in the hall draws it for print and for the recogniser. Shapes are anti-aliased polygons;
/// colours with alpha are blended; clips and rotations work as in the window.
/// </summary>
public sealed class MatRenderer : IRenderer
{
    readonly Mat target;
    readonly GlyphSet regular, bold;
    readonly ApproximateTextMeasurer fallback = new();
    readonly Stack<Rect> clips = new();
    /// <summary>
    /// Holds the earlier transforms rather than angles, so a pop restores the exact matrix without
    /// undoing a rotation.
    /// </summary>
    readonly Stack<Matrix3x2> rotations = new();
    Matrix3x2 transform = Matrix3x2.Identity;

    public MatRenderer(Mat target, GlyphSet regular, GlyphSet bold)
    {
        this.target = target;
        this.regular = regular;
        // Without a bold font, bold text is both measured and drawn with the regular letters.
        this.bold = bold.HasFont ? bold : regular;
    }

    /// <summary>
    /// Starts as the whole picture and can only shrink, so it stays inside the target; cutting
    /// regions out of the target relies on that.
    /// </summary>
    Rect Clip => clips.Count > 0 ? clips.Peek() : new Rect(0, 0, target.Cols, target.Rows);

    public float MeasureWidth(string text, float size, bool isBold)
    {
        var g = isBold ? bold : regular;
        return g.HasFont ? g.Measure(text, size) : fallback.MeasureWidth(text, size, isBold);
    }

    public void FillRect(RectF r, Engine.Color c, float radius = 0)
    {
        if (c.A == 0 || r.W <= 0 || r.H <= 0) return;
        Fill(new[] { RoundedRect(r, radius) }, c);
    }

    public void StrokeRect(RectF r, Engine.Color c, float thickness, float radius = 0)
    {
        if (c.A == 0 || r.W <= 0 || r.H <= 0) return;
        var inner = r.Inset(thickness);
        // A stroke so thick that no hole is left becomes a solid fill.
        if (inner.W <= 0 || inner.H <= 0) { FillRect(r, c, radius); return; }
        // The second contour cuts the hole; reducing its radius by the thickness keeps the band
        // equally wide round the corners.
        Fill(new[] { RoundedRect(r, radius), RoundedRect(inner, Math.Max(0, radius - thickness)) }, c);
    }

    public void FillCircle(Vector2 centre, float radius, Engine.Color c)
    {
        if (c.A == 0 || radius <= 0) return;
        Fill(new[] { Circle(centre, radius) }, c);
    }

    public void StrokeCircle(Vector2 centre, float radius, float thickness, Engine.Color c)
    {
        if (c.A == 0) return;
        // The stroke is centred on the radius: radius 50 with thickness 10 covers 45 to 55.
        float inner = Math.Max(0, radius - thickness / 2);
        Fill(new[] { Circle(centre, radius + thickness / 2), Circle(centre, inner) }, c);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Engine.Color color)
    {
        if (color.A == 0) return;
        Fill(new[] { new List<Vector2> { a, b, c } }, color);
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Engine.Color c)
    {
        if (c.A == 0) return;
        var d = b - a;
        float len = d.Length();
        // A line with almost no length has no usable direction, and the division below would give
        // invalid corners.
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2);
        Fill(new[] { new List<Vector2> { a + n, b + n, b - n, a - n } }, c);
    }

    public void FillGradientV(RectF r, Engine.Color top, Engine.Color bottom)
    {
        int y0 = (int)MathF.Floor(r.Y), y1 = (int)MathF.Ceiling(r.Bottom);
        for (int y = y0; y < y1; y++)
        {
            // Samples the gradient at the middle of each row: for Y = 10 and H = 4, t runs 0.125,
            // 0.375, 0.625, 0.875.
            float t = r.H > 0 ? (y + 0.5f - r.Y) / r.H : 0;
            var c = Engine.Color.Lerp(top, bottom, Math.Clamp(t, 0, 1));
            if (c.A == 0) continue;
            Fill(new[] { Polygon(new RectF(r.X, y, r.W, 1)) }, c);
        }
    }

    public void DrawText(string text, Vector2 topLeft, float size, Engine.Color c, bool isBold)
    {
        if (c.A == 0 || string.IsNullOrEmpty(text)) return;
        var g = isBold ? bold : regular;
        var at = Vector2.Transform(topLeft, transform);
        if (g.HasFont) { g.Draw(target, text, at, size, c, Clip); return; }
        // No TTF font: OpenCV's stroke font (ASCII only), roughly the same size.
        double scale = size / 30.0;
        // Drawing into a view of the clip area confines the text to it, so the point is made
        // relative to the clip; PutText expects the baseline, hence the shift down by 0.8 of the
        // size.
        using var sub = target[Clip];
        Cv2.PutText(sub, text, new OpenCvSharp.Point(at.X - Clip.X, at.Y - Clip.Y + size * 0.8f), HersheyFonts.HersheyDuplex, scale,
            new Scalar(c.B, c.G, c.R), Math.Max(1, (int)(size / (isBold ? 12 : 18))), LineTypes.AntiAlias);
    }

    public void PushClip(RectF r)
    {
        var px = new Rect((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.W), (int)MathF.Ceiling(r.H));
        // Intersecting with the current clip means a nested clip cannot widen the outer one.
        clips.Push(px.Intersect(Clip));
    }

    public void PopClip() { if (clips.Count > 0) clips.Pop(); }

    public void PushRotation(Vector2 pivot, float degrees)
    {
        rotations.Push(transform);
        var rot = Matrix3x2.CreateRotation(degrees * MathF.PI / 180, pivot);
        // The new rotation applies first and the earlier transform after it, so a nested pivot is
        // given in the outer rotation's own coordinates.
        transform = rot * transform;
    }

    public void PopRotation() { if (rotations.Count > 0) transform = rotations.Pop(); }

    // ---- shapes as polygons ----

    static List<Vector2> Polygon(RectF r) => new() { new(r.X, r.Y), new(r.Right, r.Y), new(r.Right, r.Bottom), new(r.X, r.Bottom) };

    static List<Vector2> RoundedRect(RectF r, float radius)
    {
        // A 40×20 rectangle asked for radius 50 gets 10, half its shorter side, so the corner arcs
        // cannot overlap.
        radius = Math.Min(radius, Math.Min(r.W, r.H) / 2);
        if (radius <= 0.5f) return Polygon(r);
        var pts = new List<Vector2>();
        int seg = Math.Clamp((int)(radius / 3), 6, 48);
        void Arc(float cx, float cy, float from)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = (from + 90f * i / seg) * MathF.PI / 180;
                pts.Add(new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius));
            }
        }
        // Y grows downwards, so -90° points up; the arcs run clockwise from the top right, and
        // another order would make the outline cross itself.
        Arc(r.Right - radius, r.Y + radius, -90);
        Arc(r.Right - radius, r.Bottom - radius, 0);
        Arc(r.X + radius, r.Bottom - radius, 90);
        Arc(r.X + radius, r.Y + radius, 180);
        return pts;
    }

    static List<Vector2> Circle(Vector2 c, float radius)
    {
        // The number of sides grows with the radius, within limits: radius 100 gives 80 sides,
        // radius 10 gives the minimum of 16.
        int seg = Math.Clamp((int)(radius * 0.8f), 16, 360);
        var pts = new List<Vector2>(seg);
        for (int i = 0; i < seg; i++)
        {
            float a = i * 2 * MathF.PI / seg;
            pts.Add(new Vector2(c.X + MathF.Cos(a) * radius, c.Y + MathF.Sin(a) * radius));
        }
        return pts;
    }

    const int Shift = 4; // sub-pixel bits for the polygon corners

    /// <summary>Fills the contours (even-odd, so a second contour cuts a hole) in the colour, blended by its alpha.</summary>
    void Fill(IList<List<Vector2>> contours, Engine.Color c)
    {
        var pts = contours.Select(k => k.Select(p => Vector2.Transform(p, transform)).ToArray()).ToArray();
        float minX = pts.Min(k => k.Min(p => p.X)), maxX = pts.Max(k => k.Max(p => p.X));
        float minY = pts.Min(k => k.Min(p => p.Y)), maxY = pts.Max(k => k.Max(p => p.Y));
        // The margin leaves room for soft edges: x from 10.4 to 20.2 gives a box starting at 9 and
        // 13 wide. Clipping the box keeps the mask small.
        var box = new Rect((int)MathF.Floor(minX) - 1, (int)MathF.Floor(minY) - 1, (int)MathF.Ceiling(maxX - minX) + 3, (int)MathF.Ceiling(maxY - minY) + 3)
            .Intersect(Clip);
        if (box.Width <= 0 || box.Height <= 0) return;
        // Corners become box-relative fixed-point numbers in sixteenths of a pixel, so 2.5 becomes
        // 40; FillPoly must get the same Shift.
        var local = pts.Select(k => k.Select(p => new OpenCvSharp.Point(
            (int)MathF.Round((p.X - box.X) * (1 << Shift)), (int)MathF.Round((p.Y - box.Y) * (1 << Shift)))).ToArray()).ToArray();
        using var mask = new Mat(box.Height, box.Width, MatType.CV_8UC1, Scalar.All(0));
        // The contours must go in one call, since separate calls would fill the holes.
        Cv2.FillPoly(mask, local, Scalar.All(255), LineTypes.AntiAlias, Shift);
        using var roi = target[box];
        BlendMask(roi, mask, c);
    }

    /// <summary>roi = roi·(1 − a·m) + colour·a·m, with m the mask (0–255) and a the colour's alpha.</summary>
    public static void BlendMask(Mat roi, Mat mask, Engine.Color c)
    {
        using var m = new Mat();
        // Scales coverage times alpha to 0–1: a full mask value of 255 with alpha 128 gives about
        // 0.5.
        mask.ConvertTo(m, MatType.CV_32FC1, c.A / (255.0 * 255.0));
        using var m3 = new Mat();
        // The per-element multiplication needs a weight for each of the three colour channels.
        Cv2.Merge(new[] { m, m, m }, m3);
        using var f = new Mat();
        roi.ConvertTo(f, MatType.CV_32FC3);
        using var colour = new Mat(roi.Size(), MatType.CV_32FC3, new Scalar(c.B, c.G, c.R));
        using var diff = new Mat();
        Cv2.Subtract(colour, f, diff);
        Cv2.Multiply(diff, m3, diff);
        Cv2.Add(f, diff, f);
        // The region must already be 8-bit with three channels: then the result lands in the
        // target's own pixels, whereas another type would make OpenCV allocate a new buffer.
        f.ConvertTo(roi, MatType.CV_8UC3);
    }
}
