/*
 * Holds the hall's palette and draws its shapes from gradients, circles, triangles, rectangles and
 * lines. Some methods draw straight into the rectangle they are given; others return a Picture
 * that calls its functions again at each drawing, so live values show without rebuilding it. Later
 * shapes paint over earlier ones, so the order of the drawing calls matters. The tint's alpha
 * fades each shape, while its hue counts only for the megaphone and the padlock.
 */
using System.Numerics;
using Engine;

/// <summary>The hall display's look, drawn in code: a dark stage for a projector with the event's colours.</summary>
public static class HallArt
{
    public static readonly Color Night = new(22, 12, 30);
    public static readonly Color NightLow = new(10, 8, 20);
    public static readonly Color Plum = new(113, 48, 104);
    public static readonly Color Red = new(255, 40, 52);
    public static readonly Color Ink = new(250, 246, 252);
    public static readonly Color Muted = new(196, 182, 206);
    /// <summary>
    /// The fourth number is opacity out of 255, so 22 is about 9 percent and what lies behind shows
    /// through.
    /// </summary>
    public static readonly Color Faint = new(255, 255, 255, 22);
    public static readonly Color CardFill = new(255, 255, 255, 16);
    public static readonly Color CardLine = new(255, 255, 255, 34);
    public static readonly Color RowFill = new(255, 255, 255, 14);
    public static readonly Color Gold = new(255, 198, 44);
    public static readonly Color Silver = new(206, 214, 226);
    public static readonly Color Bronze = new(222, 146, 84);
    public static readonly Color Up = new(60, 220, 120);
    public static readonly Color Down = new(255, 96, 96);

    /// <summary>
    /// Any place outside 1 to 3 gets translucent white.
    /// </summary>
    public static Color Medal(int place) => place switch { 1 => Gold, 2 => Silver, 3 => Bronze, _ => new Color(255, 255, 255, 36) };

    /// <summary>The stage: a night gradient, a glow behind the ranking and a road that sweeps across the foot.</summary>
    public static void Backdrop(IRenderer g, RectF r, Color tint)
    {
        float a = tint.Alpha;
        g.FillGradientV(r, Night.MultiplyAlpha(a), NightLow.MultiplyAlpha(a));
        // Soft glows: rings of falling alpha.
        Glow(g, new Vector2(r.X + r.W * 0.30f, r.Y + r.H * 0.45f), r.H * 0.75f, Plum.MultiplyAlpha(a * 0.55f));
        Glow(g, new Vector2(r.X + r.W * 0.88f, r.Y + r.H * 0.10f), r.H * 0.45f, Red.MultiplyAlpha(a * 0.22f));
        // A road of dashes along the bottom edge.
        float y = r.Bottom - r.H * 0.045f;
        // The band is 32 high, centred on y; its height is fixed while y follows the height of r.
        g.FillRect(new RectF(r.X, y - 16, r.W, 32), new Color(255, 255, 255, (byte)(10 * a)));
        // Dashes are 60 long and start every 120, which leaves gaps of 60: 20 to 80, 140 to 200
        // and so on.
        for (float x = r.X + 20; x < r.Right; x += 120)
            g.FillRect(new RectF(x, y - 3, 60, 6), new Color(255, 255, 255, (byte)(40 * a)), 3);
        // A chequered flag corner, faint, top right.
        float s = r.H * 0.028f;
        // Column i counts leftwards from the right edge and fades as it goes: alpha 14 at i = 0,
        // 4.4 (cast to 4) at i = 6. From i = 9 the formula would turn negative, so more columns
        // need a gentler slope.
        for (int i = 0; i < 7; i++)
            for (int j = 0; j < 4; j++)
                if ((i + j) % 2 == 0)
                    g.FillRect(new RectF(r.Right - (i + 1) * s, r.Y + j * s, s, s), new Color(255, 255, 255, (byte)((14 - i * 1.6f) * a)));
    }

    /// <summary>
    /// Stacks 14 discs from the largest to the smallest. The outermost has factor 0.01 and the
    /// innermost about 0.10, and the centre lies under all of them, so the light builds up inwards
    /// without a visible edge.
    /// </summary>
    static void Glow(IRenderer g, Vector2 c, float radius, Color col)
    {
        const int rings = 14;
        for (int i = rings; i >= 1; i--)
        {
            float t = i / (float)rings;
            g.FillCircle(c, radius * t, col.MultiplyAlpha(0.10f * (1 - t) + 0.01f));
        }
    }

    /// <summary>A round place badge: a medal for the podium, a soft disc for the rest.</summary>
    public static Picture PlaceBadge(Func<int> place) => (g, r, tint) =>
    {
        var c = r.Center;
        float rad = Math.Min(r.W, r.H) / 2;
        var medal = Medal(place());
        if (place() <= 3)
        {
            // The darker full disc shows only as a rim, since the medal over it covers 86 percent
            // of the radius.
            g.FillCircle(c, rad, medal.Darken(0.25f).MultiplyAlpha(tint.Alpha));
            g.FillCircle(c, rad * 0.86f, medal.MultiplyAlpha(tint.Alpha));
        }
        else g.FillCircle(c, rad * 0.92f, medal.MultiplyAlpha(tint.Alpha));
    };

    /// <summary>An arrow for a place won (up, green) or lost (down, red).</summary>
    public static Picture Movement(Func<int> delta) => (g, r, tint) =>
    {
        // Read once, so the zero test, the colour and the direction all use the same value.
        int d = delta();
        if (d == 0) return;
        var col = (d > 0 ? Up : Down).MultiplyAlpha(tint.Alpha);
        float cx = r.X + r.W / 2, w = r.W * 0.9f, h = r.H * 0.55f, cy = r.Y + r.H / 2;
        // Y grows downwards, so the upward tip is at cy - h / 2. In a 20 by 20 box the arrow is 18
        // wide and 11 high, from 4.5 to 15.5.
        if (d > 0) g.FillTriangle(new Vector2(cx, cy - h / 2), new Vector2(cx + w / 2, cy + h / 2), new Vector2(cx - w / 2, cy + h / 2), col);
        else g.FillTriangle(new Vector2(cx - w / 2, cy - h / 2), new Vector2(cx + w / 2, cy - h / 2), new Vector2(cx, cy + h / 2), col);
    };

    /// <summary>Twelve pips, the filled ones the answered questions.</summary>
    public static Picture Pips(Func<int> answered, Func<int> correct) => (g, r, tint) =>
    {
        // A width of 240 gives a gap of 20, a radius of 6.8 and centres at 10, 30, up to 230; a
        // low box limits the radius to half its height.
        float gap = r.W / 12f, rad = Math.Min(gap * 0.34f, r.H / 2);
        for (int i = 0; i < 12; i++)
        {
            var c = new Vector2(r.X + gap * (i + 0.5f), r.Y + r.H / 2);
            // Correct is tested first, so the green pips gather at the left whichever questions
            // they were. With 5 answered and 3 correct: three green, two muted, seven faint.
            var col = i < correct() ? Up : i < answered() ? Muted : new Color(255, 255, 255, 30);
            g.FillCircle(c, rad, col.MultiplyAlpha(tint.Alpha));
        }
    };

    /// <summary>A megaphone, for the organiser's announcement.</summary>
    public static void Megaphone(IRenderer g, RectF rect, Color tint)
    {
        var r = Art.Fit(rect, 1.2f);
        var c = tint;
        // The horn is a four-sided shape cut into two triangles along a shared diagonal; moving a
        // corner on that diagonal means changing both calls.
        g.FillTriangle(new Vector2(r.X + r.W * 0.25f, r.Y + r.H * 0.38f), new Vector2(r.X + r.W * 0.80f, r.Y + r.H * 0.08f), new Vector2(r.X + r.W * 0.80f, r.Y + r.H * 0.92f), c);
        g.FillTriangle(new Vector2(r.X + r.W * 0.25f, r.Y + r.H * 0.38f), new Vector2(r.X + r.W * 0.80f, r.Y + r.H * 0.92f), new Vector2(r.X + r.W * 0.25f, r.Y + r.H * 0.62f), c);
        g.FillRect(new RectF(r.X + r.W * 0.06f, r.Y + r.H * 0.36f, r.W * 0.22f, r.H * 0.28f), c, r.H * 0.05f);
        g.FillRect(new RectF(r.X + r.W * 0.80f, r.Y + r.H * 0.02f, r.W * 0.08f, r.H * 0.96f), c, r.W * 0.04f);
        g.FillRect(new RectF(r.X + r.W * 0.22f, r.Y + r.H * 0.60f, r.W * 0.12f, r.H * 0.34f), c, r.W * 0.04f);
        // The two sound strokes mirror each other about mid-height: 0.30 with 0.70, and 0.22 with
        // 0.78.
        g.DrawLine(new Vector2(r.X + r.W * 0.93f, r.Y + r.H * 0.30f), new Vector2(r.Right, r.Y + r.H * 0.22f), r.W * 0.04f, c);
        g.DrawLine(new Vector2(r.X + r.W * 0.93f, r.Y + r.H * 0.70f), new Vector2(r.Right, r.Y + r.H * 0.78f), r.W * 0.04f, c);
    }

    /// <summary>A padlock, for the frozen ranking.</summary>
    public static void Padlock(IRenderer g, RectF rect, Color tint)
    {
        var r = Art.Fit(rect, 0.8f);
        g.StrokeRect(new RectF(r.X + r.W * 0.2f, r.Y, r.W * 0.6f, r.H * 0.7f), tint, r.W * 0.12f, r.W * 0.3f);
        // Drawn after the shackle to hide its lower part, which reaches down to 0.7 of the height,
        // so that only the arch stands out.
        g.FillRect(new RectF(r.X, r.Y + r.H * 0.42f, r.W, r.H * 0.58f), tint, r.W * 0.12f);
        // The keyhole uses the stage's dark colour instead of the tint, so it looks cut through
        // the body.
        g.FillCircle(new Vector2(r.X + r.W / 2, r.Y + r.H * 0.66f), r.W * 0.1f, Night.MultiplyAlpha(tint.Alpha));
        g.FillRect(new RectF(r.X + r.W * 0.46f, r.Y + r.H * 0.66f, r.W * 0.08f, r.H * 0.18f), Night.MultiplyAlpha(tint.Alpha));
    }

    /// <summary>A pulsing dot: the live sign.</summary>
    public static Picture Pulse(Func<float> time, Func<Color> colour) => (g, r, tint) =>
    {
        var c = r.Center;
        float rad = Math.Min(r.W, r.H) / 2;
        // Runs from 0 up to 1 every 1.6 units of time: at 2.0 it is 0.4 / 1.6 = 0.25, giving a
        // halo of 0.625 of the radius. The halo has faded to nothing as t nears 1, which hides its
        // jump back to half size.
        float t = time() % 1.6f / 1.6f;
        g.FillCircle(c, rad * (0.5f + t * 0.5f), colour().MultiplyAlpha(tint.Alpha * (1 - t) * 0.6f));
        g.FillCircle(c, rad * 0.45f, colour().MultiplyAlpha(tint.Alpha));
    };
}
