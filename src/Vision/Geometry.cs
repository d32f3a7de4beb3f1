using OpenCvSharp;

namespace Vision;

/// <summary>Plane geometry of board outlines (quadrilaterals in frame pixels).</summary>
public static class Geometry
{
    /// <summary>Signed area: positive for corners in the boards' own order (clockwise on a y-down image).</summary>
    public static double SignedArea(IReadOnlyList<Point2f> q)
    {
        double a = 0;
        for (int i = 0; i < q.Count; i++)
        {
            var p = q[i];
            var n = q[(i + 1) % q.Count];
            a += (double)p.X * n.Y - (double)n.X * p.Y;
        }
        return a / 2;
    }

    public static double Area(IReadOnlyList<Point2f> q) => Math.Abs(SignedArea(q));

    /// <summary>Area of the part of a convex outline inside the frame rectangle.</summary>
    public static double AreaInside(Point2f[] q, Size frame)
    {
        var rect = new[] { new Point2f(0, 0), new Point2f(frame.Width, 0), new Point2f(frame.Width, frame.Height), new Point2f(0, frame.Height) };
        return Math.Abs(Cv2.IntersectConvexConvex(q, rect, out _));
    }

    /// <summary>The shared area of two convex outlines over the smaller one's area.</summary>
    public static double OverlapShare(Point2f[] a, Point2f[] b)
    {
        double shared = Math.Abs(Cv2.IntersectConvexConvex(a, b, out _));
        double smaller = Math.Min(Area(a), Area(b));
        return smaller > 0 ? shared / smaller : 0;
    }

    /// <summary>
    /// Whether a projected outline can be a printed board seen by a camera: a convex, unmirrored
    /// quadrilateral, not needle-thin, with no corner too sharp, sides in a sane proportion and a size
    /// between a small patch of the frame and a few frames.
    /// </summary>
    public static bool IsPlausibleBoard(Point2f[] q, Size board, Size frame)
    {
        if (q.Length != 4 || q.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y))) return false;
        double signed = SignedArea(q);
        double frameArea = frame.Width * (double)frame.Height;
        if (signed <= 0) return false; // mirrored or folded
        if (signed < 0.006 * frameArea || signed > 6 * frameArea) return false;
        if (!Cv2.IsContourConvex(q)) return false;
        for (int i = 0; i < 4; i++)
        {
            var prev = q[(i + 3) % 4];
            var p = q[i];
            var next = q[(i + 1) % 4];
            double ax = prev.X - p.X, ay = prev.Y - p.Y, bx = next.X - p.X, by = next.Y - p.Y;
            double cos = (ax * bx + ay * by) / (Math.Sqrt(ax * ax + ay * ay) * Math.Sqrt(bx * bx + by * by) + 1e-9);
            double angle = Math.Acos(Math.Clamp(cos, -1, 1)) * 180 / Math.PI;
            if (angle < 28 || angle > 152) return false;
        }
        double top = Dist(q[0], q[1]), right = Dist(q[1], q[2]), bottom = Dist(q[2], q[3]), left = Dist(q[3], q[0]);
        if (Ratio(top, bottom) > 3.5 || Ratio(left, right) > 3.5) return false;
        double aspect = (top + bottom) / (left + right + 1e-9);
        double expected = board.Width / (double)board.Height;
        double off = aspect / expected;
        return off > 0.33 && off < 3.0;
    }

    static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (double)(a.X - b.X) + (a.Y - b.Y) * (double)(a.Y - b.Y));
    static double Ratio(double a, double b) => Math.Max(a, b) / Math.Max(1e-9, Math.Min(a, b));
}
