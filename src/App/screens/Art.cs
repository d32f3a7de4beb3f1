/*
 * Draws the app's pictures with the renderer's basic calls, so positions and nearly all sizes are
 * fractions of the rectangle in use. Icons and logos first narrow that rectangle with Fit, then P
 * and Sub turn fractions into screen coordinates, and F carries the image's fade into fixed
 * colours. Methods whose names end in In, HelmetIn aside, draw straight into the rectangle passed,
 * so a caller composing a larger scene picks the proportions. Milestone maps a content key to a
 * drawing delegate built from these parts and gives null for a key it doesn't know. Later calls
 * paint over earlier ones, so statement order is part of each picture.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Every picture of the app, drawn in code: the company's logo, icons, the rally car, helmets, flags,
/// the podium and the milestone pictures. Pictures keep their proportions inside the rectangle they
/// are given and fade with the image's alpha; single-colour icons take the image's colour.
/// </summary>
public static class Art
{
    /// <summary>
    /// These palette colours are stored unfaded. Code using them passes them through F, otherwise
    /// the part would stay solid while the rest of the picture fades.
    /// </summary>
    static readonly Color Ink = new(38, 34, 46);
    static readonly Color Tyre = new(44, 40, 52);
    static readonly Color Hub = new(196, 196, 206);
    static readonly Color Glass = new(170, 214, 240);
    static readonly Color Gold = new(255, 196, 40);
    static readonly Color Silver = new(196, 204, 214);
    static readonly Color Bronze = new(214, 140, 80);

    // ---- helpers -------------------------------------------------------------------------------

    /// <summary>The largest rectangle of the given aspect (width / height) centred in r.</summary>
    public static RectF Fit(RectF r, float aspect)
    {
        // Tries the full width first and falls back to the full height when the result is too
        // tall. For a 200 by 100 rectangle and aspect 1, h starts at 200, exceeds 100, and becomes
        // 100 with w = 100; the offset (200 - 100) / 2 then centres it. The aspect must be above
        // zero because it divides.
        float w = r.W, h = r.W / aspect;
        if (h > r.H) { h = r.H; w = h * aspect; }
        return new RectF(r.X + (r.W - w) / 2, r.Y + (r.H - h) / 2, w, h);
    }

    /// <summary>
    /// Maps a fraction of r to a point, with y growing downwards. Fractions outside 0 to 1 are
    /// allowed and used: RallyHero centres a hill at y = 1.15, below the picture.
    /// </summary>
    static Vector2 P(RectF r, float x, float y) => new(r.X + r.W * x, r.Y + r.H * y);
    /// <summary>
    /// Like P, but for a rectangle: w and h are fractions of r's own sides, so equal values give a
    /// square only if r is square.
    /// </summary>
    static RectF Sub(RectF r, float x, float y, float w, float h) => new(r.X + r.W * x, r.Y + r.H * y, r.W * w, r.H * h);
    /// <summary>
    /// Takes only the tint's alpha; its red, green and blue are ignored. Multi-coloured pictures
    /// therefore keep their colours whatever the image's colour is.
    /// </summary>
    static Color F(Color c, Color tint) => c.MultiplyAlpha(tint.Alpha);

    /// <summary>
    /// Splits the shape along the diagonal a to c, so the corners must be given in order round the
    /// outline and that diagonal must lie inside it. Swapping two neighbouring corners would fold
    /// the shape over itself.
    /// </summary>
    static void Quad(IRenderer g, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        g.FillTriangle(a, b, c, col);
        g.FillTriangle(a, c, d, col);
    }

    /// <summary>Text centred on a point, sized to a height.</summary>
    static void CenterText(IRenderer g, string text, Vector2 centre, float size, Color c, bool bold = true)
    {
        // Only the width is measured. Vertically the text is placed by a fixed share of its size:
        // at size 20 it starts 12 above the centre point. Callers that want optical centring nudge
        // the point they pass.
        float w = g.MeasureWidth(text, size, bold);
        g.DrawText(text, new Vector2(centre.X - w / 2, centre.Y - size * 0.6f), size, c, bold);
    }

    /// <summary>The largest size at which the text fits the box (one line).</summary>
    static float FitSize(IRenderer g, string text, float maxW, float maxH, bool bold = true)
    {
        // Measures once at size 100 and scales, taking width as proportional to size. A text 400
        // wide at 100 in a box of 120 by 50 gets min(50, 100 * 120 / 400) = 30. The floor of 1
        // avoids dividing by zero when the measured width is zero.
        float w1 = Math.Max(1, g.MeasureWidth(text, 100, bold));
        return Math.Min(maxH, 100 * maxW / w1);
    }

    // ---- the company -----------------------------------------------------------------------------

    /// <summary>The wordmark in the image's colour: a chevron emblem and "NORVEX" inside a rounded outline.</summary>
    public static void NorvexWordmark(IRenderer g, RectF rect, Color tint)
    {
        // Space is shared by fractions: the emblem's box ends at 0.27 of the width, and the text
        // box, 0.6 wide and centred on 0.6, runs from 0.3 to 0.9. Widening one means moving the
        // other. The outline is inset by half its thickness to allow for a line drawn on both
        // sides of its path.
        var r = Fit(rect, 3.4f);
        float t = r.H * 0.08f;
        g.StrokeRect(r.Inset(t / 2), tint, t, r.H / 2);
        Emblem(g, Sub(r, 0.07f, 0.2f, 0.2f, 0.6f), tint);
        float size = FitSize(g, "NORVEX", r.W * 0.6f, r.H * 0.52f);
        CenterText(g, "NORVEX", P(r, 0.6f, 0.52f), size, tint);
    }

    /// <summary>The logo on a filled red badge with white letters.</summary>
    public static void NorvexBadge(IRenderer g, RectF rect, Color tint)
    {
        var r = Fit(rect, 3.4f);
        var red = new Color(255, 0, 15).MultiplyAlpha(tint.Alpha);
        // The shadow goes first and sits 6% of the height lower, so only its lower edge shows,
        // slightly outside the fitted rectangle. Casting 60 * tint.Alpha to a byte relies on Alpha
        // being a fraction from 0 to 1.
        g.FillRect(new RectF(r.X, r.Y + r.H * 0.06f, r.W, r.H), new Color(120, 0, 10, (byte)(60 * tint.Alpha)), r.H / 2);
        g.FillRect(r, red, r.H / 2);
        var white = Color.White.MultiplyAlpha(tint.Alpha);
        Emblem(g, Sub(r, 0.07f, 0.2f, 0.2f, 0.6f), white);
        float size = FitSize(g, "NORVEX", r.W * 0.6f, r.H * 0.52f);
        CenterText(g, "NORVEX", P(r, 0.6f, 0.52f), size, white);
    }

    /// <summary>Two forward chevrons: the company's emblem.</summary>
    static void Emblem(IRenderer g, RectF r, Color c)
    {
        // A chevron is two slanted quads sharing the edge from m to tip, since its outline has an
        // inward corner at m that a single Quad could not split correctly. The second starts at
        // 0.05 + 0.42 = 0.47 of the width and its tip lands at 1.05, just past the fitted box, so
        // leave a little room on the right.
        var s = Fit(r, 1.1f);
        for (int i = 0; i < 2; i++)
        {
            float x0 = s.X + s.W * (0.05f + i * 0.42f);
            var a = new Vector2(x0, s.Y);
            var b = new Vector2(x0 + s.W * 0.32f, s.Y);
            var tip = new Vector2(x0 + s.W * 0.58f, s.Y + s.H / 2);
            var d = new Vector2(x0 + s.W * 0.32f, s.Bottom);
            var e = new Vector2(x0, s.Bottom);
            var m = new Vector2(x0 + s.W * 0.26f, s.Y + s.H / 2);
            Quad(g, a, b, tip, m, c);
            Quad(g, m, tip, d, e, c);
        }
    }

    // ---- icons (single colour) ---------------------------------------------------------------------

    public static void Hamburger(IRenderer g, RectF rect, Color c)
    {
        // The bars start at 0.08, 0.42 and 0.76 of the height and are 0.16 high, so the last ends
        // at 0.92 and the margins above and below match. Changing the step or the thickness alone
        // breaks that balance.
        var r = Fit(rect, 1.2f);
        float h = r.H * 0.16f;
        for (int i = 0; i < 3; i++) g.FillRect(new RectF(r.X, r.Y + r.H * (0.08f + i * 0.34f), r.W, h), c, h / 2);
    }

    public static void Close(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1);
        float t = r.W * 0.16f;
        g.DrawLine(P(r, 0.12f, 0.12f), P(r, 0.88f, 0.88f), t, c);
        g.DrawLine(P(r, 0.88f, 0.12f), P(r, 0.12f, 0.88f), t, c);
    }

    public static void Back(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1);
        float t = r.W * 0.15f;
        g.DrawLine(P(r, 0.62f, 0.1f), P(r, 0.22f, 0.5f), t, c);
        g.DrawLine(P(r, 0.22f, 0.5f), P(r, 0.62f, 0.9f), t, c);
        // Two thick lines meeting at an angle can leave a notch on the outside of the corner. A
        // disc as wide as the stroke, placed on the shared point, fills and rounds it; Check does
        // the same at its lower corner.
        g.FillCircle(P(r, 0.22f, 0.5f), t / 2, c);
    }

    public static void Check(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1);
        float t = r.W * 0.16f;
        g.DrawLine(P(r, 0.12f, 0.52f), P(r, 0.4f, 0.8f), t, c);
        g.DrawLine(P(r, 0.4f, 0.8f), P(r, 0.9f, 0.2f), t, c);
        g.FillCircle(P(r, 0.4f, 0.8f), t / 2, c);
    }

    /// <summary>A filled circle with a white check: the mark of a chosen option.</summary>
    public static void CheckBadge(IRenderer g, RectF rect, Color c)
    {
        // The tint colours the disc, while the check is white and takes only the alpha. The
        // check's box runs from 0.24 to 0.76, putting its corners about 0.37 of the width from the
        // centre, well inside the radius of 0.5.
        var r = Fit(rect, 1);
        g.FillCircle(P(r, 0.5f, 0.5f), r.W / 2, c);
        Check(g, Sub(r, 0.24f, 0.24f, 0.52f, 0.52f), Color.White.MultiplyAlpha(c.Alpha));
    }

    public static void MapIcon(IRenderer g, RectF rect, Color c)
    {
        // PinShape puts its point at the bottom of the box it gets, here 0.02 + 0.7 = 0.72 of the
        // height. The ground line, centred on 0.92, is therefore clear of the tip.
        var r = Fit(rect, 1);
        var pin = Sub(r, 0.2f, 0.02f, 0.6f, 0.7f);
        PinShape(g, pin, c);
        g.DrawLine(P(r, 0.1f, 0.92f), P(r, 0.9f, 0.92f), r.H * 0.08f, c);
    }

    public static void TrophyIcon(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1);
        // The cup starts at 0.22 of the width and the handle rings are centred on 0.2 and 0.8, so
        // about half of each ring merges with the cup and the outer half reads as a handle.
        g.FillRect(Sub(r, 0.22f, 0.05f, 0.56f, 0.42f), c, r.W * 0.22f);
        g.StrokeCircle(P(r, 0.2f, 0.22f), r.W * 0.12f, r.W * 0.07f, c);
        g.StrokeCircle(P(r, 0.8f, 0.22f), r.W * 0.12f, r.W * 0.07f, c);
        g.FillRect(Sub(r, 0.44f, 0.45f, 0.12f, 0.25f), c);
        g.FillRect(Sub(r, 0.26f, 0.72f, 0.48f, 0.12f), c, r.W * 0.03f);
        g.FillRect(Sub(r, 0.18f, 0.84f, 0.64f, 0.12f), c, r.W * 0.03f);
    }

    public static void PeopleIcon(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1.2f);
        // The rear figure uses 55% of the colour's alpha and is drawn first, so the front figure
        // overlaps it and the two stay distinguishable in one colour.
        var back = c.MultiplyAlpha(0.55f);
        g.FillCircle(P(r, 0.68f, 0.3f), r.H * 0.17f, back);
        g.FillRect(Sub(r, 0.5f, 0.52f, 0.4f, 0.42f), back, r.H * 0.18f);
        g.FillCircle(P(r, 0.36f, 0.28f), r.H * 0.2f, c);
        g.FillRect(Sub(r, 0.12f, 0.54f, 0.48f, 0.44f), c, r.H * 0.2f);
    }

    public static void BookIcon(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1.25f);
        // The pages mirror each other about the middle, leaving a gap from 0.48 to 0.52 for the
        // spine. The inner edges sit lower than the outer ones, which makes the book look open.
        Quad(g, P(r, 0.02f, 0.12f), P(r, 0.48f, 0.2f), P(r, 0.48f, 0.96f), P(r, 0.02f, 0.86f), c);
        Quad(g, P(r, 0.52f, 0.2f), P(r, 0.98f, 0.12f), P(r, 0.98f, 0.86f), P(r, 0.52f, 0.96f), c);
    }

    public static void GearIcon(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1);
        var centre = P(r, 0.5f, 0.5f);
        // Eight strokes, 45 degrees apart, form the teeth. They run from 0.2 to 0.47 of the width,
        // but the disc of radius 0.34 drawn next covers their inner ends, leaving 0.13 showing.
        // The centre is painted white, not cut out, so the background doesn't show through it.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            g.DrawLine(centre + d * r.W * 0.2f, centre + d * r.W * 0.47f, r.W * 0.16f, c);
        }
        g.FillCircle(centre, r.W * 0.34f, c);
        g.FillCircle(centre, r.W * 0.14f, Color.White.MultiplyAlpha(c.Alpha));
    }

    public static void ExitIcon(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1);
        float t = r.W * 0.1f;
        g.StrokeRect(Sub(r, 0.08f, 0.08f, 0.5f, 0.84f), c, t, r.W * 0.06f);
        // The shaft stops at 0.86, inside the arrowhead that spans 0.76 to 0.98. Its blunt end is
        // hidden there; taking it to 0.98 would spoil the sharp tip.
        g.DrawLine(P(r, 0.38f, 0.5f), P(r, 0.86f, 0.5f), t, c);
        g.FillTriangle(P(r, 0.98f, 0.5f), P(r, 0.76f, 0.32f), P(r, 0.76f, 0.68f), c);
    }

    public static void GlobeIcon(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1);
        float t = r.W * 0.08f;
        var centre = P(r, 0.5f, 0.5f);
        g.StrokeCircle(centre, r.W * 0.44f, t, c);
        g.DrawLine(P(r, 0.06f, 0.5f), P(r, 0.94f, 0.5f), t, c);
        g.DrawLine(P(r, 0.5f, 0.06f), P(r, 0.5f, 0.94f), t, c);
        // Draws a meridian as half an ellipse in 16 short lines, and its mirror image by negating
        // the cosine. The angle runs from -90 to +90 degrees: i = 0 starts at the top pole, where
        // the cosine is 0, and i = 8 starts on the equator at 0.2 of the width from the centre.
        // Both halves thus meet at the poles.
        for (int i = 0; i < 16; i++)
        {
            float a0 = MathF.PI * (-0.5f + i / 16f), a1 = MathF.PI * (-0.5f + (i + 1) / 16f);
            g.DrawLine(centre + new Vector2(MathF.Cos(a0) * r.W * 0.2f, MathF.Sin(a0) * r.W * 0.44f),
                centre + new Vector2(MathF.Cos(a1) * r.W * 0.2f, MathF.Sin(a1) * r.W * 0.44f), t * 0.8f, c);
            g.DrawLine(centre + new Vector2(-MathF.Cos(a0) * r.W * 0.2f, MathF.Sin(a0) * r.W * 0.44f),
                centre + new Vector2(-MathF.Cos(a1) * r.W * 0.2f, MathF.Sin(a1) * r.W * 0.44f), t * 0.8f, c);
        }
    }

    public static void ShareIcon(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1);
        float t = r.W * 0.08f;
        // The links run between the centres of the three dots, so the discs cover the line ends
        // and no joint needs care.
        g.DrawLine(P(r, 0.75f, 0.2f), P(r, 0.28f, 0.5f), t, c);
        g.DrawLine(P(r, 0.28f, 0.5f), P(r, 0.75f, 0.8f), t, c);
        g.FillCircle(P(r, 0.75f, 0.2f), r.W * 0.16f, c);
        g.FillCircle(P(r, 0.28f, 0.5f), r.W * 0.16f, c);
        g.FillCircle(P(r, 0.75f, 0.8f), r.W * 0.16f, c);
    }

    public static void PhoneIcon(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 0.6f);
        g.FillRect(r, c, r.W * 0.2f);
        var screen = Color.White.MultiplyAlpha(c.Alpha);
        g.FillRect(Sub(r, 0.12f, 0.12f, 0.76f, 0.7f), screen, r.W * 0.06f);
        // The screen ends at 0.82 of the height. The button's radius is 0.07 of the width, or
        // 0.042 of the height at this aspect, so it covers about 0.87 to 0.95 and stays within the
        // lower bezel.
        g.FillCircle(P(r, 0.5f, 0.91f), r.W * 0.07f, screen);
    }

    public static void MessageIcon(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1.2f);
        g.FillRect(Sub(r, 0, 0, 1, 0.78f), c, r.H * 0.2f);
        // The tail starts at 0.7, above the bubble's lower edge at 0.78, so the shapes overlap and
        // no gap shows between them. The dots' y of 0.39 is half of 0.78: they are centred on the
        // bubble, not on the icon.
        g.FillTriangle(P(r, 0.2f, 0.7f), P(r, 0.44f, 0.7f), P(r, 0.18f, 1f), c);
        var dot = Color.White.MultiplyAlpha(c.Alpha);
        for (int i = 0; i < 3; i++) g.FillCircle(P(r, 0.3f + i * 0.2f, 0.39f), r.H * 0.08f, dot);
    }

    public static void DocumentIcon(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 0.8f);
        g.FillRect(r, c, r.W * 0.12f);
        var line = Color.White.MultiplyAlpha(c.Alpha);
        // Lines start at 0.2, 0.37, 0.54 and 0.71 of the height; the last is shorter, like the end
        // of a paragraph. Their corner radius is a fixed 2 units and doesn't scale with the icon.
        for (int i = 0; i < 4; i++) g.FillRect(Sub(r, 0.18f, 0.2f + i * 0.17f, i == 3 ? 0.4f : 0.64f, 0.07f), line, 2);
    }

    public static void PlayIcon(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1);
        g.FillTriangle(P(r, 0.22f, 0.1f), P(r, 0.22f, 0.9f), P(r, 0.9f, 0.5f), c);
    }

    public static void CopyIcon(IRenderer g, RectF rect, Color c)
    {
        var r = Fit(rect, 1);
        float t = r.W * 0.09f;
        g.StrokeRect(Sub(r, 0.08f, 0.08f, 0.56f, 0.62f), c.MultiplyAlpha(0.6f), t, r.W * 0.08f);
        // The front sheet is filled and drawn last, so it hides the part of the fainter outlined
        // sheet that lies behind it.
        g.FillRect(Sub(r, 0.34f, 0.3f, 0.58f, 0.64f), c, r.W * 0.08f);
    }

    public static void ChevronDown(IRenderer g, RectF rect, Color c) => Pictures.Chevron(g, rect, c);

    // ---- the rally --------------------------------------------------------------------------------

    /// <summary>A rally car seen from the side, in the company's colours, with number 7.</summary>
    public static void Car(IRenderer g, RectF rect, Color tint) => CarIn(g, Fit(rect, 2.1f), tint, new Color(255, 0, 15), new Color(113, 48, 104));

    /// <summary>
    /// Stretches to r as given, without Fit. The soloCar picture passes a box of 1.3 * 0.96 / 0.48
    /// = 2.6 times its height against the 2.1 used by Car, giving a longer car. Wheels and plate
    /// take their radius from the height alone and so stay round.
    /// </summary>
    public static void CarIn(IRenderer g, RectF r, Color tint, Color body, Color stripe)
    {
        var shadow = new Color(0, 0, 0, (byte)(50 * tint.Alpha));
        g.FillRect(Sub(r, 0.06f, 0.9f, 0.9f, 0.08f), shadow, r.H * 0.04f);
        var b = F(body, tint);
        // Body: a long low box with a cabin on top.
        g.FillRect(Sub(r, 0.02f, 0.42f, 0.96f, 0.36f), b, r.H * 0.14f);
        // The cabin reaches down to 0.44 while the body starts at 0.42. The overlap in one colour
        // avoids a seam between them.
        Quad(g, P(r, 0.24f, 0.44f), P(r, 0.36f, 0.12f), P(r, 0.7f, 0.12f), P(r, 0.82f, 0.44f), b);
        var glass = F(Glass, tint);
        Quad(g, P(r, 0.3f, 0.42f), P(r, 0.39f, 0.18f), P(r, 0.52f, 0.18f), P(r, 0.52f, 0.42f), glass);
        Quad(g, P(r, 0.55f, 0.42f), P(r, 0.55f, 0.18f), P(r, 0.68f, 0.18f), P(r, 0.76f, 0.42f), glass);
        g.FillRect(Sub(r, 0.02f, 0.6f, 0.96f, 0.06f), F(stripe, tint));
        g.FillRect(Sub(r, 0.9f, 0.48f, 0.07f, 0.08f), F(new Color(255, 236, 150), tint), r.H * 0.03f);
        // Number plate on the door.
        g.FillCircle(P(r, 0.54f, 0.56f), r.H * 0.1f, F(Color.White, tint));
        CenterText(g, "7", P(r, 0.54f, 0.57f), r.H * 0.14f, F(Ink, tint));
        // Wheels come last so that they cover the body's lower edge and the stripe. They reach
        // 0.78 + 0.17 = 0.95 of the height, within the shadow band of 0.9 to 0.98, so the car
        // appears to stand on the ground.
        foreach (var x in new[] { 0.24f, 0.78f })
        {
            g.FillCircle(P(r, x, 0.78f), r.H * 0.17f, F(Tyre, tint));
            g.FillCircle(P(r, x, 0.78f), r.H * 0.08f, F(Hub, tint));
        }
    }

    /// <summary>A full-face racing helmet seen from the side, facing right, in the given colour.</summary>
    public static void HelmetIn(IRenderer g, RectF rect, Color tint, Color shell)
    {
        var r = Fit(rect, 1);
        var s = F(shell, tint);
        // The shell is darkened before the fade is applied. This shade marks the visor hinge and
        // the vents, so they follow whichever shell colour the caller picks.
        var dark = F(shell.Darken(0.35f), tint);
        var c = P(r, 0.46f, 0.46f);
        float R = r.W * 0.4f;
        g.FillRect(Sub(r, 0.12f, 0.9f, 0.8f, 0.06f), new Color(0, 0, 0, (byte)(45 * tint.Alpha)), r.W * 0.03f);
        // The disc and the two rounded boxes after it share the shell colour and merge into one
        // silhouette. The rim, stripe and visor have to follow, or the shell would paint over
        // them.
        g.FillCircle(c, R, s);
        // Chin guard and the lower back, then the padded rim along the bottom.
        g.FillRect(Sub(r, 0.4f, 0.56f, 0.52f, 0.32f), s, r.W * 0.14f);
        g.FillRect(Sub(r, 0.08f, 0.5f, 0.5f, 0.36f), s, r.W * 0.12f);
        g.FillRect(Sub(r, 0.1f, 0.82f, 0.8f, 0.08f), F(new Color(52, 48, 60), tint), r.W * 0.04f);
        // Racing stripe over the crown.
        for (int i = 0; i < 12; i++)
        {
            // With y pointing down, angles between pi and 2 pi lie above the centre. The twelve
            // steps go from 1.05 pi to 1.77 pi, from the back of the helmet over the top to the
            // upper front. At 0.78 of the radius the stripe's full thickness stays within the
            // shell.
            float a0 = MathF.PI * (1.05f + i * 0.06f), a1 = MathF.PI * (1.05f + (i + 1) * 0.06f);
            g.DrawLine(c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * R * 0.78f, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * R * 0.78f, r.W * 0.07f, F(Color.White, tint));
        }
        // Visor: dark glass with a reflection, and its hinge.
        g.FillRect(Sub(r, 0.5f, 0.32f, 0.44f, 0.24f), F(new Color(30, 34, 58), tint), r.W * 0.1f);
        g.FillRect(Sub(r, 0.58f, 0.36f, 0.26f, 0.05f), F(new Color(140, 190, 240), tint), r.W * 0.025f);
        g.FillCircle(P(r, 0.47f, 0.45f), r.W * 0.045f, dark);
        g.FillCircle(P(r, 0.3f, 0.26f), r.W * 0.06f, F(new Color(255, 255, 255, 90), tint));
        // Vents on the chin guard.
        for (int i = 0; i < 3; i++) g.FillRect(Sub(r, 0.68f + i * 0.07f, 0.66f, 0.04f, 0.1f), dark, r.W * 0.02f);
    }

    /// <summary>A band in two colours whose lower edge waves: the head of the first screen.</summary>
    public static Picture WavyBand(Color top, Color bottom) => (g, rect, tint) =>
    {
        // This body runs whenever the picture is drawn. The two band colours are captured when
        // WavyBand is called, while the rectangle and the tint arrive with the drawing call, so
        // the band follows resizing and fading.
        var t = F(top, tint);
        var b = F(bottom, tint);
        float edge = rect.Y + rect.H * 0.84f;
        // The extra unit of height makes the gradient overlap the wavy strips below, hiding a seam
        // at the edge. The strips use the gradient's end colour to carry on from it.
        g.FillGradientV(new RectF(rect.X, rect.Y, rect.W, edge - rect.Y + 1), t, b);
        const int n = 48;
        for (int i = 0; i < n; i++)
        {
            float x0 = rect.X + rect.W * i / n, x1 = rect.X + rect.W * (i + 1) / n;
            // The term (1 + sin) * 0.5 stays within 0 to 1, so the wave hangs between 0.05 and
            // 0.12 of the height below the edge. That is 0.89 to 0.96 of the rectangle, and the
            // band never leaves it.
            float Wave(float x) => edge + rect.H * 0.07f * (1 + MathF.Sin((x - rect.X) / rect.W * MathF.PI * 2.2f + 0.6f)) * 0.5f + rect.H * 0.05f;
            Quad(g, new Vector2(x0, edge), new Vector2(x1, edge), new Vector2(x1, Wave(x1)), new Vector2(x0, Wave(x0)), b);
        }
        // Two soft light waves inside the band.
        for (int layer = 0; layer < 2; layer++)
        {
            // Layer 0 has alpha 0.07 around half height, layer 1 has 0.11 around 0.66. Both fill
            // down to the edge, so below the second wave they add up and the band gets lighter.
            // Their swing of 0.035 keeps them above the edge at 0.84.
            var col = Color.White.MultiplyAlpha((0.07f + 0.04f * layer) * tint.Alpha);
            float baseY = rect.Y + rect.H * (0.5f + 0.16f * layer);
            for (int i = 0; i < n; i++)
            {
                float x0 = rect.X + rect.W * i / n, x1 = rect.X + rect.W * (i + 1) / n;
                float Y(float x) => baseY + rect.H * 0.035f * MathF.Sin((x - rect.X) / rect.W * MathF.PI * (1.6f + layer) + layer * 2);
                Quad(g, new Vector2(x0, Y(x0)), new Vector2(x1, Y(x1)), new Vector2(x1, edge), new Vector2(x0, edge), col);
            }
        }
    };

    /// <summary>A flag on a pole; a waving cloth in one colour with a white star, or chequered.</summary>
    public static void FlagIn(IRenderer g, RectF r, Color tint, Color cloth, bool chequered)
    {
        var pole = F(new Color(120, 110, 130), tint);
        g.FillRect(Sub(r, 0.08f, 0.04f, 0.06f, 0.94f), pole, r.W * 0.03f);
        g.FillCircle(P(r, 0.11f, 0.04f), r.W * 0.05f, F(Gold, tint));
        const int strips = 14;
        float x0 = r.X + r.W * 0.14f, w = r.W * 0.8f, top = r.Y + r.H * 0.1f, h = r.H * 0.5f;
        for (int i = 0; i < strips; i++)
        {
            float xa = x0 + w * i / strips, xb = x0 + w * (i + 1) / strips;
            // The swing is multiplied by i / strips, so the cloth is still at the pole and moves
            // more further out. A strip's yb equals the next strip's ya, which keeps the cloth
            // unbroken; the two formulas must change together.
            float ya = MathF.Sin(i / (float)strips * MathF.PI * 2) * r.H * 0.035f * i / strips;
            float yb = MathF.Sin((i + 1) / (float)strips * MathF.PI * 2) * r.H * 0.035f * (i + 1) / strips;
            if (chequered)
            {
                for (int row = 0; row < 4; row++)
                {
                    // Integer division pairs the strips: 0 and 1 form column 0, 2 and 3 form
                    // column 1, making 7 columns from 14 strips. Column plus row being even gives
                    // a dark square, so row 0 starts dark and row 1 starts white.
                    bool dark = ((i / 2) + row) % 2 == 0;
                    var col = F(dark ? Ink : Color.White, tint);
                    float r0 = top + h * row / 4, r1 = top + h * (row + 1) / 4;
                    Quad(g, new Vector2(xa, r0 + ya), new Vector2(xb, r0 + yb), new Vector2(xb, r1 + yb), new Vector2(xa, r1 + ya), col);
                }
            }
            else Quad(g, new Vector2(xa, top + ya), new Vector2(xb, top + yb), new Vector2(xb, top + h + yb), new Vector2(xa, top + h + ya), F(cloth, tint));
        }
        // Drawn after all strips so that none covers it. The star needs no wave offset because the
        // middle of the cloth is at strip 7, where the sine of pi is zero.
        if (!chequered) Star(g, new Vector2(x0 + w * 0.5f, top + h * 0.5f), h * 0.28f, F(Color.White, tint));
    }

    /// <summary>
    /// Ten rim points, 36 degrees apart, alternate between the full radius and 0.45 of it. The
    /// first is at -90 degrees, which points up because y grows downwards. Triangles fan out from
    /// the centre, and the modulo joins point 9 back to point 0.
    /// </summary>
    public static void Star(IRenderer g, Vector2 c, float radius, Color col)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? radius : radius * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        for (int i = 0; i < 10; i++) g.FillTriangle(c, pts[i], pts[(i + 1) % 10], col);
    }

    /// <summary>
    /// The radius comes from the width but the head's position from the height, so the head stays
    /// below the top of r only while the width is at most 0.72 of the height. The triangle's upper
    /// corners, at 0.86 and 0.5 of the radius, lie almost exactly on the circle, so the sides leave
    /// it without a step.
    /// </summary>
    static void PinShape(IRenderer g, RectF r, Color col)
    {
        var head = P(r, 0.5f, 0.36f);
        float rad = r.W * 0.5f;
        g.FillCircle(head, rad, col);
        g.FillTriangle(new Vector2(head.X - rad * 0.86f, head.Y + rad * 0.5f), new Vector2(head.X + rad * 0.86f, head.Y + rad * 0.5f), P(r, 0.5f, 1f), col);
    }

    /// <summary>A map pin in a track's colour with the question's number.</summary>
    public static void PinIn(IRenderer g, RectF r, Color tint, Color col, int number)
    {
        var shadow = new Color(0, 0, 0, (byte)(40 * tint.Alpha));
        g.FillRect(new RectF(r.X + r.W * 0.25f, r.Bottom - r.H * 0.04f, r.W * 0.5f, r.H * 0.06f), shadow, r.H * 0.03f);
        PinShape(g, Sub(r, 0.14f, 0, 0.72f, 0.96f), F(col, tint));
        // Must match the head in PinShape: the pin's box is 0.96 high and its head sits at 0.36 of
        // that, which gives 0.3456. Moving one without the other puts the white disc off centre.
        var head = P(r, 0.5f, 0.345f);
        g.FillCircle(head, r.W * 0.25f, F(Color.White, tint));
        // Two digits need a smaller size to fit the white disc, hence 0.26 from 10 upwards against
        // 0.32 below.
        CenterText(g, number.ToString(), new Vector2(head.X, head.Y + r.W * 0.02f), r.W * (number >= 10 ? 0.26f : 0.32f), F(col.Darken(0.15f), tint));
    }

    /// <summary>The podium: three steps numbered 2, 1, 3; the highlighted step carries its medal.</summary>
    public static void PodiumIn(IRenderer g, RectF r, Color tint, int highlight)
    {
        // Heights are fractions measured up from the bottom, so the tops lie at 0.6, 0.44 and 0.7.
        // Steps are 0.3 wide and start 0.31 apart, leaving a thin gap between them.
        var steps = new[] { (x: 0.04f, h: 0.4f, n: 2, col: Silver), (x: 0.35f, h: 0.56f, n: 1, col: Gold), (x: 0.66f, h: 0.3f, n: 3, col: Bronze) };
        g.FillRect(Sub(r, 0, 0.97f, 1, 0.04f), F(new Color(0, 0, 0, 50), tint), r.H * 0.02f);
        foreach (var s in steps)
        {
            float top = 1f - s.h;
            // A highlight other than 1, 2 or 3 matches no step, so the podium is drawn with three
            // pale steps and no medal.
            bool lit = s.n == highlight;
            var face = F(lit ? s.col : new Color(255, 255, 255, 235), tint);
            g.FillRect(Sub(r, s.x, top, 0.3f, s.h), face, r.W * 0.025f);
            g.FillRect(Sub(r, s.x, top + s.h * 0.82f, 0.3f, s.h * 0.18f), F(new Color(0, 0, 0, 28), tint), r.W * 0.02f);
            CenterText(g, s.n.ToString(), P(r, s.x + 0.15f, top + s.h * 0.42f), r.H * 0.18f, F(lit ? Color.White : new Color(113, 48, 104), tint));
            if (lit)
            {
                // The medal hangs above its step, and its ribbons reach another 0.15 up. On the
                // tallest step that is 0.44 - 0.17 - 0.15 = 0.12 of the height, still inside r.
                // Ribbons come first so that the disc covers where they meet.
                var medal = P(r, s.x + 0.15f, top - 0.17f);
                g.DrawLine(medal + new Vector2(-r.W * 0.05f, -r.H * 0.15f), medal, r.W * 0.028f, F(new Color(255, 0, 15), tint));
                g.DrawLine(medal + new Vector2(r.W * 0.05f, -r.H * 0.15f), medal, r.W * 0.028f, F(new Color(255, 0, 15), tint));
                g.FillCircle(medal, r.W * 0.085f, F(s.col.Darken(0.12f), tint));
                g.FillCircle(medal, r.W * 0.068f, F(s.col, tint));
                Star(g, medal, r.W * 0.045f, F(Color.White, tint));
            }
        }
    }

    /// <summary>A trophy cup in gold.</summary>
    public static void TrophyIn(IRenderer g, RectF r, Color tint)
    {
        var gold = F(Gold, tint);
        var dark = F(new Color(214, 150, 20), tint);
        g.StrokeCircle(P(r, 0.22f, 0.3f), r.W * 0.13f, r.W * 0.06f, dark);
        g.StrokeCircle(P(r, 0.78f, 0.3f), r.W * 0.13f, r.W * 0.06f, dark);
        g.FillRect(Sub(r, 0.22f, 0.06f, 0.56f, 0.48f), gold, r.W * 0.24f);
        // The cup's large corner radius would round its top as well. This shallow second box in
        // the same gold squares off the rim.
        g.FillRect(Sub(r, 0.22f, 0.06f, 0.56f, 0.14f), gold, r.W * 0.04f);
        g.FillRect(Sub(r, 0.44f, 0.52f, 0.12f, 0.22f), dark);
        g.FillRect(Sub(r, 0.28f, 0.72f, 0.44f, 0.1f), gold, r.W * 0.03f);
        g.FillRect(Sub(r, 0.2f, 0.82f, 0.6f, 0.12f), F(new Color(113, 48, 104), tint), r.W * 0.03f);
        Star(g, P(r, 0.5f, 0.3f), r.W * 0.12f, F(Color.White, tint));
    }

    /// <summary>A camera with a viewfinder frame around it.</summary>
    public static void CameraIn(IRenderer g, RectF r, Color tint)
    {
        var body = F(new Color(52, 48, 64), tint);
        float t = r.W * 0.035f;
        var corner = F(Color.White, tint);
        float l = r.W * 0.16f;
        // The signs turn the arms inwards: the corner at (1, 1) gets (-1, -1), so its arms run
        // left and up. Both arms take their length from the width and stay equal in a rectangle
        // that isn't square.
        foreach (var (x, y, dx, dy) in new[] { (0f, 0f, 1, 1), (1f, 0f, -1, 1), (0f, 1f, 1, -1), (1f, 1f, -1, -1) })
        {
            var p = P(r, x, y);
            g.DrawLine(p, p + new Vector2(dx * l, 0), t, corner);
            g.DrawLine(p, p + new Vector2(0, dy * l), t, corner);
        }
        var cam = Sub(r, 0.16f, 0.28f, 0.68f, 0.48f);
        // The hump runs from 0.2 to 0.32 of the height and the body starts at 0.28, so they join
        // in one colour. Lens and lamp are placed relative to cam and move with the body.
        g.FillRect(Sub(r, 0.3f, 0.2f, 0.2f, 0.12f), body, r.W * 0.03f);
        g.FillRect(cam, body, r.W * 0.07f);
        var lensC = P(cam, 0.5f, 0.54f);
        g.FillCircle(lensC, cam.H * 0.36f, F(Color.White, tint));
        g.FillCircle(lensC, cam.H * 0.28f, F(new Color(60, 90, 160), tint));
        g.FillCircle(lensC, cam.H * 0.13f, F(new Color(20, 24, 40), tint));
        g.FillCircle(lensC + new Vector2(-cam.H * 0.08f, -cam.H * 0.08f), cam.H * 0.05f, F(Color.White, tint));
        g.FillCircle(P(cam, 0.86f, 0.2f), cam.H * 0.07f, F(new Color(255, 0, 15), tint));
    }

    /// <summary>A winding road with cones and a chequered flag: the start screen's hero picture.</summary>
    public static void RallyHero(IRenderer g, RectF rect, Color tint)
    {
        var r = Fit(rect, 1.45f);
        // Hills and sky.
        g.FillRect(r, F(new Color(212, 236, 250), tint));
        // The hills are circles centred below the picture, and the road starts at 1.02 of its
        // height, so they would spill out without the clip. It has to be matched by PopClip, or
        // later drawing would be cut to this rectangle.
        g.PushClip(r);
        g.FillCircle(P(r, 0.82f, 0.2f), r.W * 0.08f, F(new Color(255, 214, 90), tint));
        g.FillCircle(P(r, 0.2f, 1.05f), r.W * 0.5f, F(new Color(150, 210, 140), tint));
        g.FillCircle(P(r, 0.85f, 1.15f), r.W * 0.6f, F(new Color(120, 196, 120), tint));
        // The road: a band that curves to the horizon.
        const int n = 24;
        var asphalt = F(new Color(90, 88, 104), tint);
        var dash = F(Color.White, tint);
        for (int i = 0; i < n; i++)
        {
            // t is the distance along the road: 0 at the viewer, 1 at the horizon. The centre line
            // climbs from 1.02 to 0.42 of the height, and the factor (1 - t) brings its sway to
            // zero at x = 0.5. The width shrinks from 0.5 to 0.04 of the picture's width, which
            // gives the depth.
            float t0 = i / (float)n, t1 = (i + 1) / (float)n;
            Vector2 C(float t) => P(r, 0.5f + 0.22f * MathF.Sin(t * 3.4f + 0.4f) * (1 - t), 1.02f - t * 0.6f);
            float W0 = r.W * (0.46f * (1 - t0) + 0.04f), W1 = r.W * (0.46f * (1 - t1) + 0.04f);
            var c0 = C(t0); var c1 = C(t1);
            Quad(g, c0 - new Vector2(W0 / 2, 0), c0 + new Vector2(W0 / 2, 0), c1 + new Vector2(W1 / 2, 0), c1 - new Vector2(W1 / 2, 0), asphalt);
            // Painting every second segment gives a dashed line. It narrows with distance, but not
            // below 2 units, so that the far dashes stay visible.
            if (i % 2 == 0) g.DrawLine(c0, c1, Math.Max(2, r.W * 0.012f * (1 - t0)), dash);
        }
        // Cones at the roadside.
        foreach (var (x, y, s) in new[] { (0.16f, 0.84f, 0.07f), (0.84f, 0.8f, 0.06f), (0.28f, 0.62f, 0.04f) })
            ConeIn(g, new RectF(r.X + r.W * (x - s / 2), r.Y + r.H * (y - s * 1.3f), r.W * s, r.W * s * 1.3f), tint);
        FlagIn(g, Sub(r, 0.62f, 0.18f, 0.22f, 0.32f), tint, Color.White, chequered: true);
        CarIn(g, Sub(r, 0.2f, 0.6f, 0.5f, 0.24f), tint, new Color(255, 0, 15), new Color(113, 48, 104));
        g.PopClip();
        // Round the picture's corners against the screen's background.
        float radius = r.W * 0.045f, t = radius * 0.9f;
        // The corners aren't cut but painted over, so this grey has to equal the colour behind the
        // picture. The stroke follows PopClip so that its outer half isn't clipped away.
        g.StrokeRect(r, F(new Color(240, 240, 240), tint), t, radius);
    }

    public static void ConeIn(IRenderer g, RectF r, Color tint)
    {
        var orange = F(new Color(255, 120, 20), tint);
        g.FillTriangle(P(r, 0.5f, 0f), P(r, 0.12f, 0.9f), P(r, 0.88f, 0.9f), orange);
        // The band's corners lie on the cone's sides: the triangle is 0.38 wide on either side at
        // y = 0.9, so at 0.38 it is 0.16 and at 0.52 about 0.22, matching 0.34 to 0.66 and 0.28 to
        // 0.72. Moving the band means working these out again.
        Quad(g, P(r, 0.34f, 0.38f), P(r, 0.66f, 0.38f), P(r, 0.72f, 0.52f), P(r, 0.28f, 0.52f), F(Color.White, tint));
        g.FillRect(Sub(r, 0, 0.88f, 1, 0.12f), orange, r.W * 0.04f);
    }

    /// <summary>Soft white waves rising from the bottom: the background of the pair, camera and podium messages.</summary>
    public static void WhiteWaves(IRenderer g, RectF r, Color tint)
    {
        // The three layers with y above 0.5 fill down to the bottom and the one at 0.12 fills up
        // to the top. Transparency builds up: where the lower three overlap, 1 - 0.9 * 0.86 * 0.82
        // gives about 37% white at full tint.
        var layers = new[] { (y: 0.62f, amp: 0.035f, freq: 1.6f, phase: 0.3f, a: 0.10f), (y: 0.7f, amp: 0.03f, freq: 2.1f, phase: 1.7f, a: 0.14f), (y: 0.8f, amp: 0.025f, freq: 1.3f, phase: 2.9f, a: 0.18f), (y: 0.12f, amp: 0.02f, freq: 1.1f, phase: 0.9f, a: 0.07f) };
        const int n = 40;
        foreach (var L in layers)
        {
            var col = Color.White.MultiplyAlpha(L.a * tint.Alpha);
            bool top = L.y < 0.5f;
            for (int i = 0; i < n; i++)
            {
                float x0 = i / (float)n, x1 = (i + 1) / (float)n;
                float y0 = L.y + L.amp * MathF.Sin(x0 * MathF.PI * 2 * L.freq + L.phase);
                float y1 = L.y + L.amp * MathF.Sin(x1 * MathF.PI * 2 * L.freq + L.phase);
                float edge = top ? 0 : 1;
                Quad(g, P(r, x0, y0), P(r, x1, y1), P(r, x1, edge), P(r, x0, edge), col);
            }
        }
    }

    // ---- the milestone pictures ---------------------------------------------------------------------

    static readonly Color HelmetRed = new(255, 0, 15);
    static readonly Color HelmetPurple = new(113, 48, 104);

    /// <summary>The picture of each full-screen message, by the key the content file gives it.</summary>
    public static Picture? Milestone(string key) => key switch
    {
        "helmets" => (g, rect, t) =>
        {
            // The boxes overlap between 0.46 and 0.54 of the width; the red helmet is drawn second
            // and therefore stands in front.
            var r = Fit(rect, 1.6f);
            HelmetIn(g, Sub(r, 0.04f, 0.18f, 0.5f, 0.78f), t, HelmetPurple);
            HelmetIn(g, Sub(r, 0.46f, 0.12f, 0.5f, 0.78f), t, HelmetRed);
            Star(g, P(r, 0.5f, 0.1f), r.H * 0.09f, F(Gold, t));
        }
        ,
        "newTeam" => (g, rect, t) =>
        {
            var r = Fit(rect, 1.3f);
            HelmetIn(g, Sub(r, 0.06f, 0.12f, 0.62f, 0.8f), t, HelmetRed);
            var plus = P(r, 0.8f, 0.3f);
            g.FillCircle(plus, r.H * 0.17f, F(new Color(0, 171, 80), t));
            g.FillRect(new RectF(plus.X - r.H * 0.1f, plus.Y - r.H * 0.025f, r.H * 0.2f, r.H * 0.05f), F(Color.White, t));
            g.FillRect(new RectF(plus.X - r.H * 0.025f, plus.Y - r.H * 0.1f, r.H * 0.05f, r.H * 0.2f), F(Color.White, t));
        }
        ,
        "camera" => (g, rect, t) => CameraIn(g, Fit(rect, 1.25f), t),
        "soloCar" => (g, rect, t) =>
        {
            var r = Fit(rect, 1.3f);
            CarIn(g, Sub(r, 0.02f, 0.42f, 0.96f, 0.48f), t, new Color(255, 0, 15), new Color(113, 48, 104));
            HelmetIn(g, Sub(r, 0.3f, 0.0f, 0.4f, 0.4f), t, new Color(60, 150, 230));
            var badge = P(r, 0.82f, 0.16f);
            g.FillCircle(badge, r.W * 0.1f, F(Gold, t));
            CenterText(g, "1", new Vector2(badge.X, badge.Y + r.W * 0.01f), r.W * 0.13f, F(Color.White, t));
        }
        ,
        "flagGreen" => (g, rect, t) => FlagIn(g, Fit(rect, 1), t, new Color(0, 171, 80), false),
        "flagYellow" => (g, rect, t) => FlagIn(g, Fit(rect, 1), t, new Color(255, 169, 0), false),
        "flagChequered" => (g, rect, t) =>
        {
            var r = Fit(rect, 1.2f);
            // The chequered flag goes first, so the plain red one overlaps it from 0.42 of the
            // width on.
            FlagIn(g, Sub(r, 0.02f, 0, 0.6f, 0.9f), t, Color.White, true);
            FlagIn(g, Sub(r, 0.42f, 0.1f, 0.56f, 0.9f), t, new Color(239, 39, 49), false);
        }
        ,
        "podium1" => (g, rect, t) =>
        {
            // The podium takes the lower 70%, which leaves the top for the cup. The cup's box is
            // centred on 0.36 + 0.14 = 0.5, directly above step 1.
            var r = Fit(rect, 1.2f);
            PodiumIn(g, Sub(r, 0, 0.3f, 1, 0.7f), t, 1);
            TrophyIn(g, Sub(r, 0.36f, 0, 0.28f, 0.32f), t);
        }
        ,
        "podium2" => (g, rect, t) => { var r = Fit(rect, 1.2f); PodiumIn(g, Sub(r, 0, 0.3f, 1, 0.7f), t, 2); Confetti(g, Sub(r, 0, 0, 1, 0.5f), t); }
        ,
        "podium3" => (g, rect, t) => { var r = Fit(rect, 1.2f); PodiumIn(g, Sub(r, 0, 0.3f, 1, 0.7f), t, 3); Confetti(g, Sub(r, 0, 0, 1, 0.5f), t); }
        ,
        _ when key.StartsWith("pin", StringComparison.Ordinal) && int.TryParse(key.AsSpan(3), out var n) && n is >= 1 and <= 12 =>
            (g, rect, t) => PinIn(g, Fit(rect, 0.8f), t, TrackColour((n - 1) / 4), n),
        _ => null,
    };

    /// <summary>
    /// Milestone passes (n - 1) / 4 in integer division, so pins 1 to 4 are green, 5 to 8 amber and
    /// 9 to 12 red; pin 5 gives 4 / 4 = 1. Any other track number is red too. The flag pictures
    /// repeat these colours as literals, so change them together.
    /// </summary>
    public static Color TrackColour(int track) => track switch { 0 => new Color(0, 171, 80), 1 => new Color(255, 169, 0), _ => new Color(239, 39, 49) };

    static void Confetti(IRenderer g, RectF r, Color t)
    {
        var cols = new[] { new Color(255, 0, 15), new Color(0, 171, 80), new Color(255, 169, 0), new Color(113, 48, 104), new Color(60, 150, 230) };
        // The fixed seed gives the same pieces on every draw; a changing one would make them jump
        // with each repaint. Each piece takes three numbers in the order x, y, size, so an extra
        // call in the loop would shift the whole pattern.
        var rnd = new Random(7);
        for (int i = 0; i < 34; i++)
        {
            var p = P(r, (float)rnd.NextDouble(), (float)rnd.NextDouble());
            float s = r.W * (0.012f + 0.012f * (float)rnd.NextDouble());
            // Every third piece is a disc, 12 of the 34, and the others are small bars. Colours
            // cycle in fives, so shape and colour don't repeat in step.
            if (i % 3 == 0) g.FillCircle(p, s, F(cols[i % cols.Length], t));
            else g.FillRect(new RectF(p.X, p.Y, s * 2.2f, s), F(cols[i % cols.Length], t), s * 0.3f);
        }
    }
}
