using System.Numerics;
using Engine;

/// <summary>
/// The map sub-panel: a rally course on grass with three tracks (green, yellow, red) climbing the
/// screen, four question buttons per track, dotted path pieces and a flag at the end of each track.
/// Question buttons start popped down and flags lowered; the map raises them as the pair answers.
/// </summary>
public static class MapScreen
{
    public const int GreenPieces = 7, YellowPieces = 5, RedPieces = 6;
    static readonly Color PieceIdle = new(214, 208, 220);

    // The course inside the map card: three runs joined by bends, bottom to top.
    static readonly Vector2[][] Tracks =
    {
        new[] { new Vector2(110, 1010), new Vector2(850, 1010) },
        new[] { new Vector2(850, 1010), new Vector2(925, 940), new Vector2(925, 770), new Vector2(850, 700), new Vector2(110, 700) },
        new[] { new Vector2(110, 700), new Vector2(35, 630), new Vector2(35, 460), new Vector2(110, 390), new Vector2(850, 390) },
    };

    static readonly float[] ButtonX = { 200, 400, 600, 800 };
    static readonly float[] TrackY = { 1010, 700, 390 };

    public static MapManager Build(CanvasGroup panel, GameControllers gc)
    {
        var page = panel.gameObject;
        var map = page.AddComponent<MapManager>();

        var card = Ui.Image(page, "mapCard", new RectF(40, 30, 1000, 1330), new Color(150, 206, 132), Theme.CardRadius);
        card.shadow = 12;
        card.raycastTarget = false;
        var c = card.gameObject;
        c.clipChildren = true;
        W.Pic(c, "mapCourse", new RectF(0, 0, 1000, 1330), DrawCourse);
        var title = Ui.Image(c, "mapTitleCard", new RectF(30, 30, 940, 200), new Color(255, 255, 255, 235), 36);
        title.raycastTarget = false;
        W.Text(title.gameObject, "mapTitle", new RectF(40, 24, 860, 76), "map_title", 54, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        var sub = W.Text(title.gameObject, "mapSubtitle", new RectF(40, 100, 860, 80), "map_subtitle", 36, Theme.Muted, TextAlign.MiddleLeft);
        sub.minFontSize = 30;

        var course = W.Group(c, "mapTracks", new RectF(0, 0, 1000, 1330));
        var pieces = new List<Image>();
        int[] counts = { GreenPieces, YellowPieces, RedPieces };
        for (int t = 0; t < 3; t++)
            foreach (var p in Spread(Tracks[t], counts[t], t == 0))
            {
                var piece = Ui.Image(course, "mapPiece" + pieces.Count, new RectF(p.X - 17, p.Y - 17, 34, 34), PieceIdle, 17);
                piece.raycastTarget = false;
                pieces.Add(piece);
            }
        map.mapPieces = pieces.ToArray();

        for (int t = 0; t < 3; t++)
        {
            var colour = Art.TrackColour(t);
            for (int k = 0; k < 4; k++)
            {
                int index = t * 4 + k;
                float x = t == 1 ? ButtonX[3 - k] : ButtonX[k];
                float y = TrackY[t];
                // The slot shows where the question sits before it is answered.
                var slot = Ui.Image(course, "mapSlot" + index, new RectF(x - 46, y - 46, 92, 92), Color.White, 46);
                slot.outlineColor = colour.WithAlpha(0.7f);
                slot.outlineWidth = 6;
                slot.raycastTarget = false;
                W.Plain(slot.gameObject, "mapSlotNumber" + index, new RectF(0, 0, 92, 92), (index + 1).ToString(), 40, Theme.Muted, bold: true);

                var buttonObject = Ui.Obj(course, "mapButton" + index, new RectF(x - 60, y - 128, 120, 150));
                var pin = buttonObject.AddComponent<Image>();
                int number = index + 1;
                pin.picture = (g, r, tint) => Art.PinIn(g, r, tint, colour, number);
                pin.pictureName = "pin" + number;
                var button = buttonObject.AddComponent<Button>();
                button.targetGraphic = pin;
                button.interactable = false;
                button.disabledTint = Color.White;
                buttonObject.scale = Vector2.Zero;
                var mb = buttonObject.AddComponent<MapButton>();
                mb.mapElementId = index;
                mb.mapElementButton = button;
                mb.buttonRect = buttonObject;
                map.mapButtons.Add(mb);
            }
        }

        map.greenFlag = Flag(course, "greenFlag", new Vector2(905, 990), Art.TrackColour(0), false);
        map.yellowFlag = Flag(course, "yellowFlag", new Vector2(70, 680), Art.TrackColour(1), false);
        map.redFlag = Flag(course, "redFlag", new Vector2(905, 370), Art.TrackColour(2), true);

        var legend = W.Group(c, "mapLegend", new RectF(30, 1140, 940, 160));
        string[] keys = { "track_green", "track_yellow", "track_red" };
        for (int t = 0; t < 3; t++)
        {
            var chip = Ui.Image(legend, "mapLegend" + t, new RectF(t * 320, 40, 300, 90), new Color(255, 255, 255, 235), 45);
            chip.raycastTarget = false;
            var dot = Ui.Image(chip.gameObject, "mapLegendDot" + t, new RectF(24, 25, 40, 40), Art.TrackColour(t), 20);
            dot.raycastTarget = false;
            W.Text(chip.gameObject, "mapLegendText" + t, new RectF(76, 0, 210, 90), keys[t], 36, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        }

        var play = W.Button(page, "playGameButton", new RectF(90, 1410, 900, 170), "play", onClick: gc.PlayGame, fontSize: 60);
        W.Pic(play.gameObject, "playGameIcon", new RectF(80, 50, 70, 70), Art.PlayIcon, Color.White);
        return map;
    }

    /// <summary>A flag at the end of a track, lowered (vertical scale 0) until the track is complete.</summary>
    static Image Flag(GameObject parent, string name, Vector2 foot, Color colour, bool chequered)
    {
        var pole = Ui.Image(parent, name + "Base", new RectF(foot.X - 30, foot.Y - 12, 60, 24), new Color(90, 80, 100, 120), 12);
        pole.raycastTarget = false;
        var img = Ui.Picture(parent, name, new RectF(foot.X - 24, foot.Y - 150, 150, 150), (g, r, t) => Art.FlagIn(g, r, t, colour, chequered));
        img.gameObject.scale = new Vector2(1, 0);
        return img;
    }

    /// <summary>Evenly spaced points along a polyline (skipping its first point for the first track).</summary>
    static IEnumerable<Vector2> Spread(Vector2[] line, int count, bool includeStart)
    {
        float total = 0;
        for (int i = 1; i < line.Length; i++) total += Vector2.Distance(line[i - 1], line[i]);
        for (int k = 0; k < count; k++)
        {
            float at = total * (k + (includeStart ? 0.5f : 1f)) / (count + (includeStart ? 0 : 0.5f));
            yield return PointAt(line, at);
        }
    }

    static Vector2 PointAt(Vector2[] line, float distance)
    {
        for (int i = 1; i < line.Length; i++)
        {
            float d = Vector2.Distance(line[i - 1], line[i]);
            if (distance <= d) return Vector2.Lerp(line[i - 1], line[i], d <= 0 ? 0 : distance / d);
            distance -= d;
        }
        return line[^1];
    }

    /// <summary>The course's ground: grass, a few trees and the road the tracks follow.</summary>
    static void DrawCourse(IRenderer g, RectF r, Color tint)
    {
        Color F(Color c) => c.MultiplyAlpha(tint.Alpha);
        var rnd = new Random(11);
        for (int i = 0; i < 26; i++)
        {
            var p = new Vector2(r.X + (float)rnd.NextDouble() * r.W, r.Y + 260 + (float)rnd.NextDouble() * (r.H - 300));
            g.FillCircle(p, 30 + (float)rnd.NextDouble() * 40, F(new Color(136, 196, 120)));
        }
        foreach (var track in Tracks)
            for (int i = 1; i < track.Length; i++)
            {
                var a = new Vector2(r.X, r.Y) + track[i - 1];
                var b = new Vector2(r.X, r.Y) + track[i];
                g.DrawLine(a, b, 96, F(new Color(236, 226, 200)));
                g.FillCircle(b, 48, F(new Color(236, 226, 200)));
                g.FillCircle(a, 48, F(new Color(236, 226, 200)));
            }
        foreach (var (x, y) in new[] { (180f, 860f), (520f, 850f), (760f, 560f), (300f, 545f), (640f, 250f), (930f, 1180f), (60f, 1180f) })
            Tree(g, new Vector2(r.X + x, r.Y + y), F);
        Art.ConeIn(g, new RectF(r.X + 60, r.Y + 950, 44, 58), tint);
        Art.ConeIn(g, new RectF(r.X + 880, r.Y + 330, 40, 52), tint);
    }

    static void Tree(IRenderer g, Vector2 at, Func<Color, Color> F)
    {
        g.FillRect(new RectF(at.X - 8, at.Y, 16, 40), F(new Color(140, 96, 60)), 4);
        g.FillCircle(at + new Vector2(0, -10), 40, F(new Color(70, 150, 80)));
        g.FillCircle(at + new Vector2(-22, 8), 26, F(new Color(84, 166, 92)));
        g.FillCircle(at + new Vector2(22, 8), 26, F(new Color(84, 166, 92)));
    }
}
