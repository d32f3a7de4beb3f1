using System.Numerics;
using Engine;

/// <summary>
/// The scatter of small safety shapes on a board's poster, behind its picture: each board has its own
/// (a fixed seed per board), so a camera tells the four boards apart by far more than their numbers,
/// and the printed board has the fine detail that local-feature recognition needs.
/// </summary>
public static class BoardTexture
{
    const int Shapes = 150;

    readonly record struct Mark(int kind, float x, float y, float size, float alpha, float turn, bool ink);

    static readonly Mark[][] Marks = Enumerable.Range(0, 4).Select(MakeMarks).ToArray();

    static Mark[] MakeMarks(int board)
    {
        var rng = new Random(7919 * (board + 1) + 13);
        var marks = new Mark[Shapes];
        for (int i = 0; i < Shapes; i++)
            marks[i] = new Mark(rng.Next(6), (float)rng.NextDouble(), (float)rng.NextDouble(), 0.018f + (float)rng.NextDouble() * 0.04f,
                0.4f + (float)rng.NextDouble() * 0.45f, (float)(rng.NextDouble() * Math.PI * 2), rng.Next(3) == 0);
        return marks;
    }

    /// <summary>Draws the board's marks in the band between <paramref name="top"/> and <paramref name="bottom"/> of the poster.</summary>
    public static void Draw(IRenderer r, RectF p, int board, float alpha, float top, float bottom, Color dark, Color ink)
    {
        float u = p.W;
        var area = new RectF(p.X + u * 0.04f, top, u * 0.92f, bottom - top);
        foreach (var m in Marks[board])
        {
            var c = (m.ink ? ink : dark).MultiplyAlpha(m.alpha * alpha);
            var at = new Vector2(area.X + m.x * area.W, area.Y + m.y * area.H);
            float s = m.size * u;
            var dir = new Vector2(MathF.Cos(m.turn), MathF.Sin(m.turn));
            var side = new Vector2(-dir.Y, dir.X);
            switch (m.kind)
            {
                case 0: r.FillCircle(at, s * 0.5f, c); break;
                case 1: r.StrokeCircle(at, s * 0.45f, s * 0.16f, c); break;
                case 2: r.FillTriangle(at + dir * s * 0.6f, at - dir * s * 0.3f + side * s * 0.5f, at - dir * s * 0.3f - side * s * 0.5f, c); break;
                case 3:
                    // A plus, as on first-aid signs.
                    r.DrawLine(at - dir * s * 0.5f, at + dir * s * 0.5f, s * 0.22f, c);
                    r.DrawLine(at - side * s * 0.5f, at + side * s * 0.5f, s * 0.22f, c);
                    break;
                case 4:
                    // A diamond.
                    r.FillTriangle(at + dir * s * 0.55f, at + side * s * 0.35f, at - side * s * 0.35f, c);
                    r.FillTriangle(at - dir * s * 0.55f, at - side * s * 0.35f, at + side * s * 0.35f, c);
                    break;
                default:
                    // A short hazard stripe.
                    r.DrawLine(at - dir * s * 0.6f, at + dir * s * 0.6f, s * 0.18f, c);
                    break;
            }
        }
    }
}
