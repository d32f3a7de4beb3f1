/*
 * Draws the event's board posters and their small icons from renderer primitives, with no image
 * assets and no state beyond constant colour tables. A board index from 0 to 3 is the thread
 * through it: it picks the colours and captions, the icon and the scatter of background marks.
 * ForKey turns a content key into a delayed drawing of the icon alone, while DrawStandingBoard
 * paints the stand and then hands the inset panel to DrawPoster, which calls DrawIcon in turn.
 * Later shapes cover earlier ones, so the order of the draw calls is part of each picture. Sizes
 * are mostly fractions of the target rectangle, and the caller's alpha is multiplied into the
 * colours.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The four printed boards of the event, drawn in code as event posters: a coloured title band, a
/// rally strip, one safety theme each (helmet, gloves, fire extinguisher, first-aid kit) and the
/// board's big number (1 to 4 for boards 0 to 3).
/// </summary>
public static class BoardPictures
{
    /// <summary>A board's colours (band, text, disc, number badge) and its theme in both languages.</summary>
    public readonly record struct Theme(Color main, Color dark, Color soft, Color badge, string captionPt, string captionEs);

    /// <summary>
    /// The position in this array is the board index, so the order must match the cases in
    /// DrawIcon. ForKey accepts as many boards as there are entries here, but BoardTexture prepares
    /// marks for four only, so a fifth theme needs changes in both places.
    /// </summary>
    public static readonly Theme[] Themes =
    {
        new(new Color(246, 176, 20), new Color(176, 110, 0), new Color(255, 243, 205), new Color(226, 120, 0), "CAPACETE", "Casco"),
        new(new Color(38, 110, 204), new Color(20, 70, 150), new Color(220, 234, 252), new Color(38, 110, 204), "LUVAS", "Guantes"),
        new(new Color(226, 38, 38), new Color(160, 20, 24), new Color(252, 224, 222), new Color(226, 38, 38), "COMBATE A INCÊNDIO", "Contra incendios"),
        new(new Color(24, 160, 92), new Color(10, 110, 60), new Color(216, 244, 228), new Color(24, 160, 92), "PRIMEIROS SOCORROS", "Primeros auxilios"),
    };

    /// <summary>
    /// Serves both the footer's event line and those scattered marks that BoardTexture draws in ink
    /// instead of the theme's dark colour.
    /// </summary>
    static readonly Color Ink = new(40, 40, 48);
    /// <summary>
    /// The helmet's sticker repeats these numbers as its own literal, so a change here has to be
    /// made there too.
    /// </summary>
    static readonly Color CompanyRed = new(255, 0, 15);

    /// <summary>
    /// The picture a content key stands for: "boardB_dayD" (the question's board) and "boardB" give the
    /// board's theme icon; anything else gives null.
    /// </summary>
    public static Picture? ForKey(string? key)
    {
        // The length test guarantees that key[5] exists: "board" alone has five characters and
        // gives null. The comparison is case-sensitive, so "Board1" gives null as well.
        if (string.IsNullOrEmpty(key) || !key.StartsWith("board", StringComparison.Ordinal) || key.Length < 6) return null;
        // Character arithmetic turns '2' into 2. Characters before '0' come out negative and
        // letters come out far above 3, so the range test that follows rejects both.
        int b = key[5] - '0';
        if (b < 0 || b >= Themes.Length) return null;
        // Only one digit is read, so "board12" must not pass as board 1: its rest, "2", does not
        // start with "_day". "board2_day1" passes, and whatever follows "_day" is not examined.
        if (key.Length > 6 && !key.AsSpan(6).StartsWith("_day")) return null;
        // The board index is captured now, while the rectangle and tint arrive at each drawing.
        // Only the tint's alpha is used; the icon keeps its own colours.
        return (r, rect, tint) =>
        {
            // The icons assume a square, so the largest one that fits is centred: a 200 by 100
            // rectangle gives a side of 100, moved 50 to the right.
            float d = Math.Min(rect.W, rect.H);
            var box = new RectF(rect.X + (rect.W - d) / 2, rect.Y + (rect.H - d) / 2, d, d);
            DrawIcon(r, box, b, tint.Alpha);
        };
    }

    /// <summary>A board on its stand: aluminium frame, poster, two legs and a shadow on the floor.</summary>
    public static void DrawStandingBoard(IRenderer r, RectF rect, int board, float alpha, float s)
    {
        // Multiplying instead of replacing the alpha keeps translucent colours, such as the
        // shadows, in proportion while the whole board fades.
        Color A(Color c) => c.MultiplyAlpha(alpha);
        // The legs reach below the given rectangle by 19% of its height, and the floor shadow
        // another 22 * s, so the caller has to leave that room underneath.
        float legLen = rect.H * 0.19f;
        float feetY = rect.Bottom + legLen;

        // Shadow on the floor, then legs, then the panel.
        r.FillRect(new RectF(rect.X + rect.W * 0.02f, feetY - 8 * s, rect.W * 0.96f, 30 * s), A(new Color(0, 0, 0, 46)), 15 * s);
        foreach (var fx in new[] { 0.2f, 0.8f })
        {
            // The centre line of the leg; its bars and its foot are placed around it.
            float x = rect.X + rect.W * fx;
            // The leg starts 20 * s above the panel's lower edge, where the panel drawn later
            // hides its end, and stops at feetY - 6 * s, exactly the top of the foot.
            r.FillRect(new RectF(x - 9 * s, rect.Bottom - 20 * s, 18 * s, legLen + 14 * s), A(new Color(88, 94, 104)));
            r.FillRect(new RectF(x - 8 * s, rect.Bottom - 20 * s, 5 * s, legLen + 14 * s), A(new Color(140, 146, 156)));
            r.FillRect(new RectF(x - 48 * s, feetY - 6 * s, 96 * s, 14 * s), A(new Color(70, 74, 82)), 7 * s);
        }
        // Same size as the panel but moved right and down, so once the panel covers it only a
        // strip along those two edges remains visible.
        r.FillRect(new RectF(rect.X + 6 * s, rect.Y + 12 * s, rect.W, rect.H), A(new Color(0, 0, 0, 40)), 16 * s);
        r.FillRect(rect, A(new Color(196, 201, 208)), 16 * s);
        r.StrokeRect(rect, A(new Color(150, 156, 166)), 3 * s, 16 * s);
        // The inset leaves 14 * s of the grey panel showing around the poster, which makes the
        // frame.
        DrawPoster(r, rect.Inset(14 * s), board, alpha);
    }

    /// <summary>The printed poster itself.</summary>
    public static void DrawPoster(IRenderer r, RectF p, int board, float alpha)
    {
        // The index is not checked here: anything outside 0 to 3 throws before a single shape is
        // drawn.
        var th = Themes[board];
        Color A(Color c) => c.MultiplyAlpha(alpha);
        float u = p.W; // most sizes follow the poster's width

        r.FillRect(p, A(new Color(252, 251, 248)), 8 * u / 500);

        // Title band with the event's name.
        float bandH = p.H * 0.13f;
        r.FillRect(new RectF(p.X, p.Y, p.W, bandH), A(th.main), 8 * u / 500);
        // Squares off the band's lower corners by covering its bottom half, while the upper
        // corners stay rounded like the poster's.
        r.FillRect(new RectF(p.X, p.Y + bandH * 0.5f, p.W, bandH * 0.5f), A(th.main));
        CenteredText(r, "SEMANA DE SEGURANÇA", new RectF(p.X + u * 0.06f, p.Y, u * 0.88f, bandH), bandH * 0.42f, A(Color.White), true);

        // Rally strip under the band.
        float stripY = p.Y + bandH, sq = p.H * 0.026f;
        // Rounded up so the strip reaches the right edge. On a 500 by 700 poster a square is 18.2
        // wide, giving 28 columns, and the last is trimmed to 8.6 by the Math.Min below.
        int n = (int)Math.Ceiling(p.W / sq);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < n; i++)
            {
                float x = p.X + i * sq;
                // Adding the row to the column shifts the second row by one square, which turns
                // stripes into a chequerboard.
                var c = (i + row) % 2 == 0 ? new Color(30, 30, 34) : new Color(252, 251, 248);
                r.FillRect(new RectF(x, stripY + row * sq, Math.Min(sq, p.Right - x), sq), A(c));
            }

        // Theme caption, Portuguese above and Spanish below.
        float capY = stripY + 2 * sq + p.H * 0.025f;
        CenteredText(r, th.captionPt, new RectF(p.X + u * 0.05f, capY, u * 0.9f, p.H * 0.065f), p.H * 0.058f, A(th.dark), true);
        CenteredText(r, th.captionEs, new RectF(p.X + u * 0.05f, capY + p.H * 0.068f, u * 0.9f, p.H * 0.045f), p.H * 0.04f, A(new Color(110, 110, 118)), false);

        // The theme's picture in a soft disc.
        float iconTop = capY + p.H * 0.13f;
        // Limited by width and by height, so that neither a narrow nor a low poster is overrun:
        // 500 by 700 gives min(350, 294) = 294.
        float d = Math.Min(u * 0.7f, p.H * 0.42f);
        var disc = new Vector2(p.X + u * 0.5f, iconTop + d / 2);
        r.FillCircle(disc, d / 2, A(th.soft));
        // Must come after the disc and before the icon, so the marks show on the disc but stay
        // behind the picture. The band ends a little above the footer's rule; marks are placed by
        // their centres, so one may reach slightly past either limit.
        BoardTexture.Draw(r, p, board, alpha, capY + p.H * 0.12f, p.Bottom - p.H * 0.115f, th.dark, Ink);
        DrawIcon(r, new RectF(disc.X - d * 0.42f, disc.Y - d * 0.42f, d * 0.84f, d * 0.84f), board, alpha);

        // The big number in a badge over the disc's lower right.
        float nd = u * 0.36f;
        // With its white ring the badge reaches 0.79 + 0.18 + 0.018 = 0.988 of the width, just
        // inside the poster's right edge.
        var nc = new Vector2(p.X + u * 0.79f, iconTop + d * 0.86f);
        r.FillCircle(nc + new Vector2(0, nd * 0.04f), nd / 2 + 4, A(new Color(0, 0, 0, 40)));
        r.FillCircle(nc, nd / 2 + nd * 0.05f, A(Color.White));
        r.FillCircle(nc, nd / 2, A(th.badge));
        CenteredText(r, (board + 1).ToString(), new RectF(nc.X - nd / 2, nc.Y - nd / 2, nd, nd), nd * 0.78f, A(Color.White), true);

        // Footer: the company's wordmark and the event line.
        float footY = p.Bottom - p.H * 0.085f;
        // At least one unit thick, so the rule does not fade away on posters less than 250 high.
        r.FillRect(new RectF(p.X + u * 0.06f, footY - p.H * 0.018f, u * 0.88f, Math.Max(1, p.H * 0.004f)), A(new Color(225, 224, 220)));
        var badge = new RectF(p.X + u * 0.06f, footY + p.H * 0.006f, u * 0.3f, p.H * 0.058f);
        r.FillRect(badge, A(CompanyRed), badge.H / 2);
        CenteredText(r, "NORVEX", badge, badge.H * 0.6f, A(Color.White), true);
        // The width is what remains between the badge plus a gap and the right margin, so the text
        // ends where the rule above it ends, at 94% of the width.
        var rally = new RectF(badge.Right + u * 0.04f, badge.Y, p.Right - u * 0.06f - badge.Right - u * 0.04f, badge.H);
        RightText(r, "RALLY 2019", rally, badge.H * 0.56f, A(Ink), true);
    }

    /// <summary>The theme icon of a board, drawn inside a square.</summary>
    public static void DrawIcon(IRenderer r, RectF box, int board, float alpha)
    {
        switch (board)
        {
            case 0: Helmet(r, box, alpha); break;
            case 1: Glove(r, box, alpha); break;
            case 2: Extinguisher(r, box, alpha); break;
            default: FirstAidKit(r, box, alpha); break;
        }
    }

    /// <summary>
    /// Like the other icons, this one takes its scale from the box's width alone and therefore
    /// expects a square.
    /// </summary>
    static void Helmet(IRenderer r, RectF b, float alpha)
    {
        Color A(Color c) => c.MultiplyAlpha(alpha);
        float d = b.W, cx = b.X + d / 2, rim = b.Y + d * 0.66f;
        var yellow = new Color(252, 200, 36);
        var deep = new Color(220, 150, 0);
        // The dome: the top of a disc, cut at the rim.
        var dome = new Vector2(cx, rim);
        // The clip keeps only what lies above the rim. It must be popped before the brim is drawn,
        // since most of the brim lies below that line.
        r.PushClip(new RectF(b.X, b.Y, d, rim - b.Y));
        r.FillCircle(dome, d * 0.42f, A(deep));
        // Smaller and slightly raised, so the darker disc remains as an edge: about 0.02 of the
        // width at the sides and 0.005 at the top.
        r.FillCircle(dome - new Vector2(0, d * 0.015f), d * 0.4f, A(yellow));
        r.PopClip();
        // Ribs over the dome and a shine.
        r.FillRect(new RectF(cx - d * 0.05f, rim - d * 0.43f, d * 0.1f, d * 0.43f), A(deep), d * 0.04f);
        r.FillRect(new RectF(cx - d * 0.035f, rim - d * 0.42f, d * 0.07f, d * 0.42f), A(new Color(255, 220, 96)), d * 0.03f);
        r.FillCircle(new Vector2(cx - d * 0.2f, rim - d * 0.24f), d * 0.045f, A(new Color(255, 255, 255, 160)));
        r.FillCircle(new Vector2(cx - d * 0.25f, rim - d * 0.14f), d * 0.025f, A(new Color(255, 255, 255, 120)));
        // The brim, a little wider at the front.
        r.FillRect(new RectF(cx - d * 0.48f, rim - d * 0.015f, d * 0.96f, d * 0.1f), A(deep), d * 0.05f);
        r.FillRect(new RectF(cx - d * 0.46f, rim - d * 0.015f, d * 0.92f, d * 0.055f), A(yellow), d * 0.03f);
        // A company sticker on the front.
        r.FillRect(new RectF(cx + d * 0.1f, rim - d * 0.2f, d * 0.16f, d * 0.1f), A(new Color(255, 0, 15)), d * 0.02f);
    }

    /// <summary>
    /// Drawn from the back forwards: thumb and fingers first, then the palm over their roots, then
    /// the cuff over the palm's lower end.
    /// </summary>
    static void Glove(IRenderer r, RectF b, float alpha)
    {
        Color A(Color c) => c.MultiplyAlpha(alpha);
        float d = b.W, cx = b.X + d / 2, top = b.Y + d * 0.06f;
        var blue = new Color(46, 122, 214);
        var deep = new Color(26, 82, 160);
        float palmX = cx - d * 0.2f, palmY = top + d * 0.3f, palmW = d * 0.42f, palmH = d * 0.38f;
        // Thumb, tilted out to the left.
        var pivot = new Vector2(palmX + d * 0.04f, palmY + palmH * 0.75f);
        // The thumb is laid out upright and turned about a point inside the palm, which later
        // hides its root. The rotation must be popped before the fingers or they would tilt too.
        r.PushRotation(pivot, -38);
        r.FillRect(new RectF(pivot.X - d * 0.06f, pivot.Y - d * 0.32f, d * 0.12f, d * 0.34f), A(blue), d * 0.06f);
        r.PopRotation();
        // Fingers.
        float[] heights = { 0.3f, 0.35f, 0.33f, 0.27f };
        float fw = palmW / 4;
        for (int i = 0; i < 4; i++)
        {
            float h = d * heights[i];
            float x = palmX + i * fw + fw * 0.06f;
            // The height cancels out at the lower end: every finger stops 0.14 * d below the
            // palm's top, whatever its length, so no gap opens when the palm covers it.
            r.FillRect(new RectF(x, palmY - h + d * 0.08f, fw * 0.88f, h + d * 0.06f), A(blue), fw * 0.44f);
            r.FillRect(new RectF(x + fw * 0.22f, palmY - h + d * 0.12f, fw * 0.14f, h * 0.5f), A(new Color(255, 255, 255, 70)), fw * 0.07f);
        }
        r.FillRect(new RectF(palmX, palmY, palmW, palmH), A(blue), d * 0.09f);
        // Grip dots on the palm.
        for (int yy = 0; yy < 3; yy++)
            for (int xx = 0; xx < 3; xx++)
                r.FillCircle(new Vector2(palmX + palmW * (0.25f + xx * 0.25f), palmY + palmH * (0.25f + yy * 0.22f)), d * 0.018f, A(deep));
        // Cuff.
        var cuff = new RectF(palmX - d * 0.02f, palmY + palmH - d * 0.02f, palmW + d * 0.04f, d * 0.17f);
        r.FillRect(cuff, A(deep), d * 0.03f);
        r.FillRect(new RectF(cuff.X, cuff.Y + cuff.H * 0.38f, cuff.W, cuff.H * 0.2f), A(new Color(250, 196, 30)));
    }

    static void Extinguisher(IRenderer r, RectF b, float alpha)
    {
        Color A(Color c) => c.MultiplyAlpha(alpha);
        // Left of the middle, to make room for the hose and nozzle, which reach 0.34 * d to the
        // right of this axis.
        float d = b.W, cx = b.X + d * 0.46f;
        var red = new Color(222, 36, 36);
        var dark = new Color(60, 62, 70);
        var body = new RectF(cx - d * 0.16f, b.Y + d * 0.28f, d * 0.32f, d * 0.66f);
        // Hose behind the body, from the valve round to the nozzle.
        r.DrawLine(new Vector2(cx + d * 0.06f, b.Y + d * 0.17f), new Vector2(cx + d * 0.27f, b.Y + d * 0.22f), d * 0.035f, A(dark));
        r.DrawLine(new Vector2(cx + d * 0.27f, b.Y + d * 0.22f), new Vector2(cx + d * 0.3f, b.Y + d * 0.62f), d * 0.035f, A(dark));
        r.FillRect(new RectF(cx + d * 0.26f, b.Y + d * 0.6f, d * 0.08f, d * 0.12f), A(dark), d * 0.02f);
        r.FillRect(body, A(red), d * 0.13f);
        r.FillRect(new RectF(body.X + d * 0.04f, body.Y + d * 0.06f, d * 0.05f, body.H * 0.7f), A(new Color(255, 255, 255, 70)), d * 0.025f);
        // Label.
        var label = new RectF(body.X + d * 0.04f, body.Y + body.H * 0.36f, body.W - d * 0.08f, body.H * 0.26f);
        r.FillRect(label, A(Color.White), d * 0.02f);
        // A small flame on the label.
        var fc = new Vector2(label.X + label.W / 2, label.Y + label.H * 0.6f);
        r.FillCircle(fc, label.H * 0.24f, A(new Color(240, 120, 20)));
        // The triangle's base lies just inside the disc, so the two join into one flame without a
        // step. Its tip stays 0.14 of the label's height below the label's top.
        r.FillTriangle(fc + new Vector2(-label.H * 0.22f, -label.H * 0.06f), fc + new Vector2(label.H * 0.22f, -label.H * 0.06f), fc + new Vector2(0, -label.H * 0.46f), A(new Color(240, 120, 20)));
        r.FillCircle(fc + new Vector2(0, label.H * 0.05f), label.H * 0.12f, A(new Color(255, 210, 60)));
        // Neck, valve, lever and the gauge.
        r.FillRect(new RectF(cx - d * 0.06f, b.Y + d * 0.2f, d * 0.12f, d * 0.1f), A(dark), d * 0.02f);
        r.FillRect(new RectF(cx - d * 0.09f, b.Y + d * 0.14f, d * 0.18f, d * 0.07f), A(new Color(90, 92, 100)), d * 0.02f);
        r.DrawLine(new Vector2(cx - d * 0.02f, b.Y + d * 0.14f), new Vector2(cx + d * 0.22f, b.Y + d * 0.06f), d * 0.04f, A(dark));
        r.DrawLine(new Vector2(cx - d * 0.04f, b.Y + d * 0.16f), new Vector2(cx - d * 0.24f, b.Y + d * 0.12f), d * 0.035f, A(dark));
        var gauge = new Vector2(cx - d * 0.16f, b.Y + d * 0.2f);
        r.FillCircle(gauge, d * 0.06f, A(dark));
        r.FillCircle(gauge, d * 0.045f, A(Color.White));
        r.DrawLine(gauge, gauge + new Vector2(d * 0.025f, -d * 0.02f), d * 0.012f, A(red));
    }

    static void FirstAidKit(IRenderer r, RectF b, float alpha)
    {
        Color A(Color c) => c.MultiplyAlpha(alpha);
        float d = b.W, cx = b.X + d / 2, cy = b.Y + d * 0.56f;
        var green = new Color(26, 164, 96);
        var deep = new Color(12, 116, 64);
        // Handle.
        r.StrokeRect(new RectF(cx - d * 0.14f, cy - d * 0.4f, d * 0.28f, d * 0.2f), A(deep), d * 0.05f, d * 0.06f);
        var box = new RectF(cx - d * 0.42f, cy - d * 0.26f, d * 0.84f, d * 0.6f);
        // A darker copy set slightly lower shows under the green case as its thickness. Both cover
        // the bottom of the handle, which is why the handle is drawn first.
        r.FillRect(new RectF(box.X, box.Y + d * 0.03f, box.W, box.H), A(deep), d * 0.08f);
        r.FillRect(box, A(green), d * 0.08f);
        r.FillRect(new RectF(box.X, box.Y + box.H * 0.12f, box.W, d * 0.02f), A(new Color(255, 255, 255, 60)));
        // The white cross.
        float arm = d * 0.13f, len = d * 0.4f;
        var c = new Vector2(cx, box.Y + box.H * 0.54f);
        r.FillRect(new RectF(c.X - arm / 2, c.Y - len / 2, arm, len), A(Color.White), d * 0.015f);
        r.FillRect(new RectF(c.X - len / 2, c.Y - arm / 2, len, arm), A(Color.White), d * 0.015f);
        // Latches.
        r.FillRect(new RectF(box.X + box.W * 0.12f, box.Y - d * 0.015f, d * 0.08f, d * 0.05f), A(new Color(220, 224, 228)), d * 0.01f);
        r.FillRect(new RectF(box.Right - box.W * 0.12f - d * 0.08f, box.Y - d * 0.015f, d * 0.08f, d * 0.05f), A(new Color(220, 224, 228)), d * 0.01f);
    }

    /// <summary>The board's recognition frame: soft green wash, a thin outline and bold corner marks.</summary>
    public static void DrawHighlight(IRenderer r, RectF rect, Color tint)
    {
        float a = tint.Alpha;
        var green = new Color(60, 220, 120);
        // The line widths and radii below are given for a frame 580 wide and scale with it; at 290
        // they are halved.
        float s = rect.W / 580f;
        r.FillRect(rect, new Color(60, 220, 120, 16).MultiplyAlpha(a), 26 * s);
        r.StrokeRect(rect, green.WithAlpha(0.8f * a), 5 * s, 26 * s);
        // The negative inset enlarges the rectangle, which puts the corner marks partly outside
        // the thin outline.
        Corners(r, rect.Inset(-6 * s), 90 * s, 12 * s, green.MultiplyAlpha(a));
    }

    /// <summary>A white tick on a green disc.</summary>
    public static void DrawCheck(IRenderer r, RectF rect, Color tint)
    {
        float a = tint.Alpha, d = Math.Min(rect.W, rect.H);
        var c = rect.Center;
        r.FillCircle(c, d / 2, new Color(30, 170, 96).MultiplyAlpha(a));
        // The three points are fractions of the diameter from the centre, with y growing
        // downwards: a short stroke down to p1, then a long one up to p2.
        var p0 = c + new Vector2(-0.24f, 0.02f) * d;
        var p1 = c + new Vector2(-0.06f, 0.2f) * d;
        var p2 = c + new Vector2(0.26f, -0.18f) * d;
        r.DrawLine(p0, p1, d * 0.12f, Color.White.MultiplyAlpha(a));
        r.DrawLine(p1, p2, d * 0.12f, Color.White.MultiplyAlpha(a));
        // The radius is half the line width, so this dot rounds the joint and fills the notch
        // between the two stroke ends.
        r.FillCircle(p1, d * 0.06f, Color.White.MultiplyAlpha(a));
    }

    /// <summary>L-shaped marks at the four corners of a rectangle.</summary>
    public static void Corners(IRenderer r, RectF rect, float len, float thick, Color c)
    {
        // Each corner gets a horizontal and a vertical bar that overlap in the corner itself and
        // stay within the rectangle. If a side is shorter than twice len, the bars along it run
        // into each other.
        float x0 = rect.X, y0 = rect.Y, x1 = rect.Right, y1 = rect.Bottom;
        r.FillRect(new RectF(x0, y0, len, thick), c, thick / 2);
        r.FillRect(new RectF(x0, y0, thick, len), c, thick / 2);
        r.FillRect(new RectF(x1 - len, y0, len, thick), c, thick / 2);
        r.FillRect(new RectF(x1 - thick, y0, thick, len), c, thick / 2);
        r.FillRect(new RectF(x0, y1 - thick, len, thick), c, thick / 2);
        r.FillRect(new RectF(x0, y1 - len, thick, len), c, thick / 2);
        r.FillRect(new RectF(x1 - len, y1 - thick, len, thick), c, thick / 2);
        r.FillRect(new RectF(x1 - thick, y1 - len, thick, len), c, thick / 2);
    }

    /// <summary>One line centred in a box, shrunk until it fits the box's width.</summary>
    public static void CenteredText(IRenderer r, string text, RectF box, float size, Color c, bool bold)
    {
        size = Fit(r, text, box.W, size, bold);
        // Measured again because Fit may have reduced the size, and centring needs the final
        // width. Vertically, the font size stands in for the line's height.
        float w = r.MeasureWidth(text, size, bold);
        r.DrawText(text, new Vector2(box.X + (box.W - w) / 2, box.Y + (box.H - size) / 2), size, c, bold);
    }

    static void RightText(IRenderer r, string text, RectF box, float size, Color c, bool bold)
    {
        size = Fit(r, text, box.W, size, bold);
        float w = r.MeasureWidth(text, size, bold);
        r.DrawText(text, new Vector2(box.Right - w, box.Y + (box.H - size) / 2), size, c, bold);
    }

    /// <summary>
    /// Gives the size at which the text fits the width, shrinking but not enlarging: size 20
    /// measuring 125 in a width of 100 becomes 16. This relies on text width growing in proportion
    /// to size. The w &gt; 0 test prevents a division by zero when nothing is measured and the
    /// width is negative.
    /// </summary>
    public static float Fit(IRenderer r, string text, float width, float size, bool bold)
    {
        float w = r.MeasureWidth(text, size, bold);
        return w > width && w > 0 ? size * width / w : size;
    }
}
