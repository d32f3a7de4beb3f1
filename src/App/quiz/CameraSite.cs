/*
 * Paints the workshop hall in layers, back to front, straight onto the renderer. DrawBehindBoards
 * covers the whole picture with ceiling, wall and floor and then sets the props on them,
 * DrawInFront adds the cones, and DrawLensEffects lays translucent noise and darkening over the
 * result, so the order of the calls decides what hides what. World and WorldPoint take panorama
 * units and give back screen positions, so an offset added afterwards has to be multiplied by
 * f.scale. No state is kept between frames: the picture follows from the FeedFrame, the constants
 * and, for the noise, the frame number.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The event site as the camera sees it, drawn in code: a bright workshop hall with a ceiling of
/// trusses and lights, a wall of windows onto the sky, a yellow safety line, a door with its exit sign,
/// a pallet rack, a striped pillar with a mandatory-PPE sign, a wall extinguisher, a warning sign,
/// traffic cones and a floor with walkway lines. Positions are panorama units (x around the turn,
/// y down from the top of the view at no tilt). The boards themselves are drawn by <see cref="BoardPictures"/>.
/// </summary>
public static class CameraSite
{
    /// <summary>
    /// The heights form a chain: the ceiling ends where the wall begins (300) and the wall ends
    /// where the floor begins (1250), so moving one constant moves both neighbours and leaves no
    /// gap. CeilingTop is negative because y 0 is the top of the view at no tilt, and the ceiling
    /// goes on above it.
    /// </summary>
    const float CeilingTop = -260, CeilingBottom = 300;
    const float WindowTop = 400, WindowBottom = 790;
    const float StripeY = 1005, WallBottom = 1250, FloorBottom = 2200;
    /// <summary>
    /// Twelve bays of 360 make a turn of 4320 units. The other repeats add up to the same length
    /// (24 beams at 180, 6 lamps at 720, 18 floor joints at 240), so their spacing stays even where
    /// the turn closes. The 720 and 240 are literals and do not follow a change of Bay.
    /// </summary>
    const float Bay = 360; // wall bays: the panorama holds twelve

    /// <summary>
    /// Centre x, y of the foot, and height. Cones lower in the picture are taller, from 130 at y
    /// 1560 to 170 at y 1700, which makes them look nearer. They are painted in list order, so
    /// where two overlap the nearer one belongs later: the bases at 1335 and 1440 share the strip
    /// from about 1373 to 1393.
    /// </summary>
    static readonly (float x, float baseY, float h)[] Cones =
    {
        (1335, 1560, 130), (1440, 1610, 150), (2250, 1700, 170), (3960, 1585, 140), (4215, 1650, 165),
    };

    /// <summary>
    /// The three backdrops go first because they fill the full width of the view. The props must
    /// follow the wall, since some stand in front of windows: the rack spans 1090 to 1490 and the
    /// window centred on 1440 begins at 1315.
    /// </summary>
    public static void DrawBehindBoards(IRenderer r, in FeedFrame f)
    {
        var view = f.ToScreen(new RectF(0, 0, f.viewSize.X, f.viewSize.Y));
        Ceiling(r, f, view);
        Wall(r, f, view);
        Floor(r, f, view);
        Door(r, f, 0);
        Rack(r, f, 1290);
        Pillar(r, f, 2255);
        WallExtinguisher(r, f, 3190);
        WarningSign(r, f, 4000);
    }

    /// <summary>
    /// The cone's height doubles as the width for the visibility test, which suits its base slab of
    /// 0.9 times the height.
    /// </summary>
    public static void DrawInFront(IRenderer r, in FeedFrame f)
    {
        foreach (var (x, baseY, h) in Cones)
            if (f.InView(x, h)) Cone(r, f, x, baseY, h);
    }

    // ---- the room ----

    static void Ceiling(IRenderer r, in FeedFrame f, RectF view)
    {
        var top = f.WorldPoint(0, CeilingTop);
        var bottom = f.WorldPoint(0, CeilingBottom);
        r.FillGradientV(new RectF(view.X, top.Y, view.W, bottom.Y - top.Y), f.C(54, 60, 70), f.C(96, 104, 116));
        // Screen x of the middle of the picture, shifted by the sway. It is the centre from which
        // the beams spread, so their slant changes as the camera pans.
        float cx = f.ToScreen(new Vector2(f.viewSize.X / 2 + f.sway.X, 0)).X;
        // Roof beams running away from the camera: they meet towards the middle of the picture.
        for (int k = 0; k < 24; k++)
        {
            float wx = k * Bay / 2;
            if (!f.InView(wx, 1400)) continue;
            var lo = f.WorldPoint(wx, CeilingBottom);
            // The upper end lies 1.9 times as far from the centre as the lower end: a beam that
            // meets the wall 100 pixels right of cx leaves the top 190 pixels right of it, and one
            // at cx stands upright.
            float hiX = cx + (lo.X - cx) * 1.9f;
            r.DrawLine(lo, new Vector2(hiX, top.Y), 9 * f.scale, f.C(44, 48, 56, 200));
        }
        // A truss along the wall and the lights hanging from it.
        var truss = f.World(0, 232, 0, 26);
        // Only the Y and H of truss are used. X and width come from the view, so the bar spans the
        // picture at any pan; the same is done for the other full-width bands.
        r.FillRect(new RectF(view.X, truss.Y, view.W, truss.H), f.C(46, 50, 58));
        r.FillRect(new RectF(view.X, truss.Y + truss.H, view.W, 4 * f.scale), f.C(120, 128, 140));
        for (int k = 0; k < 6; k++)
        {
            float wx = k * 720 + 360;
            if (!f.InView(wx, 360)) continue;
            // Two translucent rectangles, the second inset by 22 units, add up to a glow that is
            // stronger in the middle. They come before the lamp so that they do not tint it.
            var glow = f.World(wx - 190, 84, 380, 110);
            r.FillRect(glow, f.C(255, 250, 225, 26), 50 * f.scale);
            r.FillRect(glow.Inset(22 * f.scale), f.C(255, 250, 225, 40), 34 * f.scale);
            var lamp = f.World(wx - 140, 120, 280, 34);
            // The cords end at y 120, the top edge of the lamp, and sit 30 units in from its ends.
            r.DrawLine(f.WorldPoint(wx - 110, 0), f.WorldPoint(wx - 110, 120), 3 * f.scale, f.C(30, 30, 36));
            r.DrawLine(f.WorldPoint(wx + 110, 0), f.WorldPoint(wx + 110, 120), 3 * f.scale, f.C(30, 30, 36));
            r.FillRect(lamp, f.C(210, 214, 220), 10 * f.scale);
            r.FillRect(lamp.Inset(6 * f.scale), f.C(255, 252, 236), 8 * f.scale);
        }
    }

    static void Wall(IRenderer r, in FeedFrame f, RectF view)
    {
        var y0 = f.WorldPoint(0, CeilingBottom).Y;
        var yStripe = f.WorldPoint(0, StripeY).Y;
        var yBottom = f.WorldPoint(0, WallBottom).Y;
        // Upper wall, stripe and lower wall are stacked without overlap: 300 to 1005, 16 units of
        // yellow, then 1021 to 1250. The dark skirting is painted over the last 12 units of the
        // lower wall.
        r.FillGradientV(new RectF(view.X, y0, view.W, yStripe - y0), f.C(236, 234, 228), f.C(222, 220, 212));
        r.FillRect(new RectF(view.X, yStripe, view.W, 16 * f.scale), f.C(246, 192, 28));
        r.FillGradientV(new RectF(view.X, yStripe + 16 * f.scale, view.W, yBottom - yStripe - 16 * f.scale), f.C(132, 150, 160), f.C(112, 128, 138));
        r.FillRect(new RectF(view.X, yBottom - 12 * f.scale, view.W, 12 * f.scale), f.C(64, 70, 78));

        for (int k = 0; k < 12; k++)
        {
            // Seams fall half a bay from the window centres, at 180, 540 and so on, so they run
            // between windows.
            float seam = k * Bay + Bay / 2;
            if (f.InView(seam, 10))
            {
                // The seam is drawn in two pieces, leaving out the yellow stripe and the skirting,
                // with a colour to suit each part of the wall.
                r.DrawLine(f.WorldPoint(seam, CeilingBottom), f.WorldPoint(seam, StripeY), 2 * f.scale, f.C(206, 204, 196));
                r.DrawLine(f.WorldPoint(seam, StripeY + 16), f.WorldPoint(seam, WallBottom - 12), 2 * f.scale, f.C(100, 116, 126));
            }
            float wx = k * Bay;
            // This check has to come after the seam, because bays 0 and 11 still need theirs.
            if (k == 0 || k == 11) continue; // the door and its sign take these bays
            if (f.InView(wx, 280)) Window(r, f, wx, k);
        }
    }

    /// <summary>
    /// Draws one window centred on wx. The bay number k stands in for a random seed: cloud height,
    /// cloud phase and skyline are computed from it, so windows differ from one another yet each
    /// keeps its own view from frame to frame.
    /// </summary>
    static void Window(IRenderer r, in FeedFrame f, float wx, int k)
    {
        const float w = 250, h = WindowBottom - WindowTop;
        var frame = f.World(wx - w / 2 - 10, WindowTop - 10, w + 20, h + 20);
        r.FillRect(frame, f.C(84, 94, 106), 6 * f.scale);
        var glass = f.World(wx - w / 2, WindowTop, w, h);
        r.FillGradientV(glass, f.C(110, 172, 228), f.C(206, 232, 248));
        // Clouds, buildings and the tree reach past the pane and are cut here.
        r.PushClip(glass);
        // Clouds drift slowly across, each window its own.
        float drift = (f.time * 6 + k * 97) % (w + 160) - 80;
        // With w at 250 the drift runs from -80 up to 330 and then wraps. For k = 1 it is 17 at
        // time 0 and -33 at time 60 (360 + 97 = 457, less 410, less 80). The height is 70 to 159
        // units below the top of the glass; k = 3 gives 91.
        var c0 = new Vector2(glass.X + drift * f.scale, glass.Y + (70 + (k * 37) % 90) * f.scale);
        foreach (var (dx, dy, rr) in new[] { (0f, 0f, 34f), (34f, -14f, 40f), (72f, 2f, 30f), (-30f, 8f, 24f) })
            r.FillCircle(c0 + new Vector2(dx, dy) * f.scale, rr * f.scale, f.C(255, 255, 255, 220));
        // Far buildings and trees along the bottom of the glass.
        for (int i = 0; i < 5; i++)
        {
            // Widths come out at 40 to 79 and heights at 50 to 159; for k = 1, i = 0 they are 53
            // and 81. Buildings start 56 units apart from -10, so the last begins at 214 and,
            // being at least 40 wide, reaches the right edge of the 250 unit pane.
            float bw = 40 + (k * 13 + i * 29) % 40;
            float bh = 50 + (k * 31 + i * 47) % 110;
            var b = new RectF(glass.X + (i * 56 - 10) * f.scale, glass.Bottom - bh * f.scale, bw * f.scale, bh * f.scale);
            r.FillRect(b, f.C(150, 170, 190), 3 * f.scale);
        }
        r.FillCircle(new Vector2(glass.X + 200 * f.scale, glass.Bottom - 10 * f.scale), 46 * f.scale, f.C(112, 160, 120));
        // A sheen across the glass.
        r.FillTriangle(new Vector2(glass.X + 20 * f.scale, glass.Bottom), new Vector2(glass.X + 150 * f.scale, glass.Y),
            new Vector2(glass.X + 200 * f.scale, glass.Y), f.C(255, 255, 255, 34));
        // The clip must end before the sill, which lies below the glass at y 798 and would
        // otherwise be cut away.
        r.PopClip();
        // Mullions and the sill.
        r.DrawLine(new Vector2(glass.X + glass.W / 2, glass.Y), new Vector2(glass.X + glass.W / 2, glass.Bottom), 10 * f.scale, f.C(84, 94, 106));
        r.DrawLine(new Vector2(glass.X, glass.Y + glass.H * 0.36f), new Vector2(glass.Right, glass.Y + glass.H * 0.36f), 8 * f.scale, f.C(84, 94, 106));
        r.FillRect(f.World(wx - w / 2 - 22, WindowBottom + 8, w + 44, 18), f.C(196, 198, 200), 4 * f.scale);
    }

    static void Floor(IRenderer r, in FeedFrame f, RectF view)
    {
        var y0 = f.WorldPoint(0, WallBottom).Y;
        var y1 = f.WorldPoint(0, FloorBottom).Y;
        r.FillGradientV(new RectF(view.X, y0, view.W, y1 - y0), f.C(168, 176, 172), f.C(118, 128, 126));
        float cx = f.ToScreen(new Vector2(f.viewSize.X / 2 + f.sway.X, 0)).X;
        // Joints running towards the camera spread out as they come near.
        for (int k = 0; k < 18; k++)
        {
            float wx = k * 240;
            if (!f.InView(wx, 2600)) continue;
            var a = f.WorldPoint(wx, WallBottom);
            // The near end is 2.6 times as far from the centre as the end at the wall, the same
            // construction as the ceiling beams but steeper.
            float bx = cx + (a.X - cx) * 2.6f;
            r.DrawLine(a, new Vector2(bx, y1), 3 * f.scale, f.C(140, 150, 148, 160));
        }
        // Cross joints closer together near the wall.
        for (int i = 1; i < 9; i++)
        {
            // The square makes the gaps grow towards the camera: the first joints are at 1272,
            // 1338 and 1448, so 66 and then 110 apart. The line width grows with them, from 1.9 to
            // 4.7 units.
            float y = WallBottom + 22 * i * i;
            var p = f.WorldPoint(0, y);
            r.DrawLine(new Vector2(view.X, p.Y), new Vector2(view.Right, p.Y), (1.5f + i * 0.4f) * f.scale, f.C(140, 150, 148, 150));
        }
        // Yellow walkway lines along the wall.
        r.FillRect(new RectF(view.X, f.WorldPoint(0, 1410).Y, view.W, 14 * f.scale), f.C(242, 196, 36));
        // The nearer line is 26 units thick against 14 for the far one, to match the perspective.
        r.FillRect(new RectF(view.X, f.WorldPoint(0, 1900).Y, view.W, 26 * f.scale), f.C(242, 196, 36));
        // Light pools under the lamps.
        for (int k = 0; k < 6; k++)
        {
            // These are the same centres as the lamps in Ceiling; move both loops together.
            float wx = k * 720 + 360;
            if (!f.InView(wx, 700)) continue;
            r.FillRect(f.World(wx - 320, 1300, 640, 70), f.C(255, 255, 240, 22), 35 * f.scale);
        }
    }

    // ---- props ----

    static void Door(IRenderer r, in FeedFrame f, float x)
    {
        // With x at 0 the door straddles the place where the turn closes, so its left half is
        // requested at negative x, down to -208.
        if (!f.InView(x, 600)) return;
        const float w = 380, top = 720;
        r.FillRect(f.World(x - w / 2 - 18, top - 18, w + 36, WallBottom - top + 6), f.C(70, 78, 88), 6 * f.scale);
        for (int side = 0; side < 2; side++)
        {
            // Side 0 starts at the left edge of the door and side 1 at its middle. The 4 unit
            // margin on both sides of a leaf leaves an 8 unit gap between the two.
            float lx = x - w / 2 + side * w / 2;
            var leaf = f.World(lx + 4, top, w / 2 - 8, WallBottom - top - 10);
            r.FillGradientV(leaf, f.C(120, 140, 156), f.C(98, 116, 130));
            var pane = f.World(lx + 40, top + 60, w / 2 - 88, 180);
            r.FillGradientV(pane, f.C(170, 206, 232), f.C(214, 234, 246));
            r.StrokeRect(pane, f.C(70, 78, 88), 5 * f.scale);
            r.FillRect(f.World(lx + 24, top + 330, w / 2 - 56, 22), f.C(210, 214, 220), 10 * f.scale);
        }
        // The green exit sign above the door.
        var sign = f.World(x - 150, 598, 300, 96);
        r.FillRect(new RectF(sign.X, sign.Y + 6 * f.scale, sign.W, sign.H), f.C(0, 0, 0, 40), 10 * f.scale);
        r.FillRect(sign, f.C(20, 150, 80), 10 * f.scale);
        r.StrokeRect(sign.Inset(6 * f.scale), f.C(255, 255, 255, 200), 3 * f.scale, 6 * f.scale);
        // The figure reaches about 23 units to either side of its centre at 52, so it stays clear
        // of the text that starts at 100.
        RunningFigure(r, f, new Vector2(sign.X + 52 * f.scale, sign.Y + sign.H / 2));
        float ts = 44 * f.scale;
        r.DrawText("SAÍDA →", new Vector2(sign.X + 100 * f.scale, sign.Y + (sign.H - ts) / 2), ts, f.C(255, 255, 255), true);
    }

    static void RunningFigure(IRenderer r, in FeedFrame f, Vector2 c)
    {
        float s = f.scale;
        var white = f.C(255, 255, 255);
        r.FillCircle(c + new Vector2(6, -30) * s, 9 * s, white);
        // The torso and both legs meet at (-6, 8), and both arms start at (0, -12) on the torso
        // line. A joint that is moved has to be changed in all the lines that share it.
        r.DrawLine(c + new Vector2(2, -18) * s, c + new Vector2(-6, 8) * s, 8 * s, white);
        r.DrawLine(c + new Vector2(-6, 8) * s, c + new Vector2(-22, 32) * s, 7 * s, white);
        r.DrawLine(c + new Vector2(-6, 8) * s, c + new Vector2(14, 22) * s, 7 * s, white);
        r.DrawLine(c + new Vector2(14, 22) * s, c + new Vector2(16, 36) * s, 7 * s, white);
        r.DrawLine(c + new Vector2(0, -12) * s, c + new Vector2(20, -2) * s, 6 * s, white);
        r.DrawLine(c + new Vector2(0, -12) * s, c + new Vector2(-20, -4) * s, 6 * s, white);
    }

    static void Rack(IRenderer r, in FeedFrame f, float x)
    {
        const float w = 400, top = 560;
        if (!f.InView(x, w + 40)) return;
        float left = x - w / 2;
        var orange = f.C(234, 118, 28);
        var blue = f.C(36, 78, 160);
        // Top edges of the three beams, which are 22 thick. Goods on shelf 0 stand on the beam at
        // 1010 and those on shelf 1 on the beam at 1232, which leaves 208 and 200 units of clear
        // height.
        float[] beams = { 780, 1010, 1232 };
        // Goods on the shelves, each shelf its own mix of boxes.
        float[][] boxes =
        {
            new[] { 20f, 110, 150, 100, 140, 150, 260, 120, 110 },
            new[] { 16f, 150, 170, 180, 100, 120, 300, 90, 140 },
        };
        for (int shelf = 0; shelf < 2; shelf++)
        {
            float floorY = beams[shelf + 1];
            var spec = boxes[shelf];
            for (int i = 0; i < 3; i++)
            {
                // Three numbers per box: offset from the left of the rack, width and height. On
                // shelf 1 the first box (16, 150, 170) therefore covers 16 to 166 and rises from
                // 1232 to 1062.
                float bx = left + spec[i * 3], bw = spec[i * 3 + 1], bh = spec[i * 3 + 2];
                var box = f.World(bx, floorY - bh, bw, bh);
                bool bin = shelf == 1 && i == 1;
                r.FillRect(box, bin ? f.C(40, 120, 200) : f.C(200, 154, 102), 4 * f.scale);
                if (bin)
                {
                    r.FillRect(new RectF(box.X, box.Y, box.W, 16 * f.scale), f.C(30, 96, 170), 4 * f.scale);
                    // The bin gets a darker rim in place of the tape and label that follow.
                    continue;
                }
                r.FillRect(new RectF(box.X + box.W * 0.44f, box.Y, box.W * 0.12f, box.H), f.C(224, 196, 150));
                r.FillRect(new RectF(box.X + box.W * 0.12f, box.Y + box.H * 0.55f, box.W * 0.26f, box.H * 0.2f), f.C(248, 246, 240), 2 * f.scale);
            }
        }
        // Beams and then uprights are painted over the goods, so the boxes appear to stand inside
        // the frame.
        foreach (var by in beams) r.FillRect(f.World(left, by, w, 22), blue, 3 * f.scale);
        foreach (var ux in new[] { left, x - 9, left + w - 18 })
        {
            r.FillRect(f.World(ux, top, 18, WallBottom + 12 - top), orange, 3 * f.scale);
            // Holes run from 590 to 1190 in steps of 60, each 6 wide in the middle of the 18 unit
            // upright.
            for (float hy = top + 30; hy < WallBottom; hy += 60)
                r.FillRect(f.World(ux + 6, hy, 6, 14), f.C(150, 70, 10));
        }
        r.FillRect(f.World(left - 14, WallBottom + 6, w + 28, 16), f.C(0, 0, 0, 40), 8 * f.scale);
    }

    static void Pillar(IRenderer r, in FeedFrame f, float x)
    {
        const float w = 110;
        if (!f.InView(x, w + 40)) return;
        // The column runs from 220 to 1260, so it covers the truss at 232 and stands slightly on
        // the floor.
        var col = f.World(x - w / 2, CeilingBottom - 80, w, WallBottom - CeilingBottom + 90);
        r.FillRect(col, f.C(206, 206, 200));
        r.FillRect(new RectF(col.Right - 22 * f.scale, col.Y, 22 * f.scale, col.H), f.C(176, 176, 170));
        // Hazard stripes around its foot.
        var foot = f.World(x - w / 2, 1000, w, WallBottom + 10 - 1000);
        r.FillRect(foot, f.C(246, 192, 28));
        r.PushClip(foot);
        // Stripes repeat every 60 units and are 30 high, so black and yellow are equal. Their
        // right end is 66 units higher than the left, which is why the loop runs past the 260 unit
        // foot: the stripe starting at 300 on the left still shows at the right. The clip removes
        // the excess.
        for (int i = -4; i < 8; i++)
        {
            float sy = foot.Y + i * 60 * f.scale;
            var a = new Vector2(foot.X, sy);
            var b = new Vector2(foot.Right, sy - w * 0.6f * f.scale);
            r.FillTriangle(a, b, b + new Vector2(0, 30 * f.scale), f.C(30, 30, 34));
            r.FillTriangle(a, b + new Vector2(0, 30 * f.scale), a + new Vector2(0, 30 * f.scale), f.C(30, 30, 34));
        }
        r.PopClip();
        // Mandatory-PPE sign: a blue disc with a white helmet.
        var c = f.WorldPoint(x, 640);
        float rr = 64 * f.scale;
        r.FillCircle(c + new Vector2(0, 5 * f.scale), rr + 4 * f.scale, f.C(0, 0, 0, 40));
        r.FillCircle(c, rr + 6 * f.scale, f.C(255, 255, 255));
        r.FillCircle(c, rr, f.C(20, 96, 190));
        // The clip ends 9.6 units below the centre of the disc and cuts the white circle to a
        // dome. The brim starts at 12, which leaves a thin blue line between the two.
        r.PushClip(new RectF(c.X - rr, c.Y - rr, 2 * rr, rr * 1.15f));
        r.FillCircle(c + new Vector2(0, 14 * f.scale), 34 * f.scale, f.C(255, 255, 255));
        r.PopClip();
        r.FillRect(new RectF(c.X - 44 * f.scale, c.Y + 12 * f.scale, 88 * f.scale, 12 * f.scale), f.C(255, 255, 255), 6 * f.scale);
        var plate = f.World(x - 48, 720, 96, 46);
        r.FillRect(plate, f.C(20, 96, 190), 6 * f.scale);
        BoardPictures.CenteredText(r, "EPI", plate, 34 * f.scale, f.C(255, 255, 255), true);
    }

    static void WallExtinguisher(IRenderer r, in FeedFrame f, float x)
    {
        if (!f.InView(x, 220)) return;
        // Sign above, the extinguisher on its hook, the marked floor below.
        var sign = f.World(x - 60, 760, 120, 120);
        r.FillRect(sign, f.C(222, 30, 36), 8 * f.scale);
        // A white extinguisher on the red sign.
        var icon = sign.Inset(22 * f.scale);
        var white = f.C(255, 255, 255);
        // The icon is laid out in fractions of its own rectangle, so it follows the size of the
        // sign; the extinguisher below is in panorama units.
        r.FillRect(new RectF(icon.X + icon.W * 0.3f, icon.Y + icon.H * 0.28f, icon.W * 0.34f, icon.H * 0.72f), white, icon.W * 0.12f);
        r.FillRect(new RectF(icon.X + icon.W * 0.38f, icon.Y + icon.H * 0.12f, icon.W * 0.18f, icon.H * 0.2f), white, 2 * f.scale);
        r.DrawLine(new Vector2(icon.X + icon.W * 0.5f, icon.Y + icon.H * 0.14f), new Vector2(icon.X + icon.W * 0.9f, icon.Y + icon.H * 0.3f), 5 * f.scale, white);
        r.DrawLine(new Vector2(icon.X + icon.W * 0.45f, icon.Y + icon.H * 0.1f), new Vector2(icon.X + icon.W * 0.15f, icon.Y + icon.H * 0.02f), 5 * f.scale, white);
        var body = f.World(x - 36, 930, 72, 200);
        // The valve reaches to 934, 4 units into the body, and is painted first so the body hides
        // the joint.
        r.FillRect(f.World(x - 12, 900, 24, 34), f.C(60, 62, 70), 4 * f.scale);
        r.FillRect(body, f.C(214, 30, 34), 30 * f.scale);
        r.FillRect(new RectF(body.X + 12 * f.scale, body.Y + 70 * f.scale, body.W - 24 * f.scale, 50 * f.scale), f.C(250, 250, 250), 4 * f.scale);
        r.DrawLine(f.WorldPoint(x + 10, 910), f.WorldPoint(x + 52, 960), 7 * f.scale, f.C(40, 40, 46));
        r.DrawLine(f.WorldPoint(x + 52, 960), f.WorldPoint(x + 50, 1080), 7 * f.scale, f.C(40, 40, 46));
        var mark = f.World(x - 90, WallBottom + 4, 180, 40);
        r.FillRect(mark, f.C(246, 192, 28));
        r.FillRect(mark.Inset(8 * f.scale), f.C(214, 30, 34));
    }

    static void WarningSign(IRenderer r, in FeedFrame f, float x)
    {
        if (!f.InView(x, 200)) return;
        var c = f.WorldPoint(x, 640);
        float s = f.scale;
        var a = c + new Vector2(0, -78) * s;
        var b = c + new Vector2(86, 70) * s;
        var d = c + new Vector2(-86, 70) * s;
        // Three stacked triangles: a shadow 6 units lower, the black one, and a smaller yellow one
        // that leaves the black showing as a border.
        r.FillTriangle(a + new Vector2(0, 6 * s), b + new Vector2(0, 6 * s), d + new Vector2(0, 6 * s), f.C(0, 0, 0, 40));
        r.FillTriangle(a, b, d, f.C(30, 30, 34));
        r.FillTriangle(c + new Vector2(0, -60) * s, c + new Vector2(70, 60) * s, c + new Vector2(-70, 60) * s, f.C(250, 204, 30));
        r.FillRect(new RectF(c.X - 7 * s, c.Y - 24 * s, 14 * s, 52 * s), f.C(30, 30, 34), 6 * s);
        r.FillCircle(c + new Vector2(0, 44) * s, 8 * s, f.C(30, 30, 34));
    }

    /// <summary>
    /// Draws a cone standing on baseY with all its proportions taken from h. Its sides run from
    /// 0.05 h either side of the tip to 0.32 h at the foot, and the slab beneath is 0.12 h high.
    /// </summary>
    static void Cone(IRenderer r, in FeedFrame f, float x, float baseY, float h)
    {
        float s = f.scale;
        var tip = f.WorldPoint(x, baseY - h);
        var bl = f.WorldPoint(x - h * 0.32f, baseY - h * 0.1f);
        var br = f.WorldPoint(x + h * 0.32f, baseY - h * 0.1f);
        var baseRect = f.World(x - h * 0.45f, baseY - h * 0.12f, h * 0.9f, h * 0.12f);
        r.FillRect(new RectF(baseRect.X - 6 * s, baseRect.Bottom - 8 * s, baseRect.W + 24 * s, 16 * s), f.C(0, 0, 0, 50), 8 * s);
        r.FillRect(baseRect, f.C(40, 40, 44), 5 * s);
        // Two triangles make the tapered body, since its top is a narrow edge 0.1 h wide and not a
        // point.
        r.FillTriangle(tip + new Vector2(-h * 0.05f * s, 0), bl, br, f.C(246, 110, 20));
        r.FillTriangle(tip + new Vector2(-h * 0.05f * s, 0), tip + new Vector2(h * 0.05f * s, 0), br, f.C(246, 110, 20));
        r.FillRect(new RectF(tip.X - h * 0.05f * s, tip.Y - 2 * s, h * 0.1f * s, 8 * s), f.C(246, 110, 20), 4 * s);
        // Two reflective bands.
        foreach (var (t0, t1) in new[] { (0.32f, 0.44f), (0.6f, 0.72f) })
        {
            float y0 = tip.Y + (bl.Y - tip.Y) * t0, y1 = tip.Y + (bl.Y - tip.Y) * t1;
            // Half the cone's width at fraction t of the way down: 0.05 at the tip plus 0.27 t
            // gives 0.32 at the foot. For h = 130 and t = 0.32 that is about 17.7 units. If the
            // cone's taper changes, these factors must change too or the bands will not meet its
            // edges.
            float hw0 = h * (0.05f + 0.27f * t0) * s, hw1 = h * (0.05f + 0.27f * t1) * s;
            r.FillTriangle(new Vector2(tip.X - hw0, y0), new Vector2(tip.X + hw0, y0), new Vector2(tip.X + hw1, y1), f.C(250, 250, 250));
            r.FillTriangle(new Vector2(tip.X - hw0, y0), new Vector2(tip.X + hw1, y1), new Vector2(tip.X - hw1, y1), f.C(250, 250, 250));
        }
        r.FillTriangle(tip, bl, bl + new Vector2(h * 0.12f * s, 0), f.C(255, 255, 255, 40));
    }

    // ---- the lens ----

    /// <summary>Sensor noise, a soft vignette and a faint colour cast: what makes it look filmed.</summary>
    public static void DrawLensEffects(IRenderer r, in FeedFrame f, long frame)
    {
        var view = f.ToScreen(new RectF(0, 0, f.viewSize.X, f.viewSize.Y));
        r.FillRect(view, f.C(255, 236, 210, 10));
        // Seeding from the frame number gives new specks on a new frame and the same ones when a
        // frame is drawn again. The remainder is taken while the product is still a long, so it
        // fits the int seed: frame 300000 gives 228216353.
        var rng = new Random((int)(frame * 7919 % int.MaxValue));
        for (int i = 0; i < 240; i++)
        {
            float px = view.X + (float)rng.NextDouble() * view.W;
            float py = view.Y + (float)rng.NextDouble() * view.H;
            float sz = (2 + (float)rng.NextDouble() * 2.5f) * f.scale;
            // Alpha is 10 to 29, faint enough that single specks do not stand out, and about half
            // are white and half black.
            byte a = (byte)(10 + rng.Next(20));
            var c = rng.Next(2) == 0 ? new Color(255, 255, 255, a) : new Color(0, 0, 0, a);
            r.FillRect(new RectF(px, py, sz, sz), f.C(c));
        }
        // Fine steps so the darkening at the sides shows no bands.
        const int steps = 40;
        float band = 6 * f.scale;
        for (int i = 0; i < steps; i++)
        {
            float t = 1 - i / (float)steps;
            // The darkening falls with the square of the distance: alpha 80 at the edge, 20
            // halfway through the strip and nearly 0 at its inner end, 240 units in. The right
            // side mirrors the left.
            var c = f.C(0, 0, 0, (byte)(80 * t * t));
            r.FillRect(new RectF(view.X + i * band, view.Y, band, view.H), c);
            r.FillRect(new RectF(view.Right - (i + 1) * band, view.Y, band, view.H), c);
        }
        // The top and bottom fades overlap the side strips, so the corners come out darkest.
        float vh = 320 * f.scale;
        r.FillGradientV(new RectF(view.X, view.Y, view.W, vh), f.C(0, 0, 0, 110), f.C(0, 0, 0, 0));
        r.FillGradientV(new RectF(view.X, view.Bottom - vh, view.W, vh), f.C(0, 0, 0, 0), f.C(0, 0, 0, 120));
    }
}
