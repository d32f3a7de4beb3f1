using System.Numerics;
using Engine;

/// <summary>
/// The map sub-panel: a rally course on grass with three tracks (green, yellow, red) climbing the
/// screen, four question buttons per track, dashed path pieces and a flag at the end of each track.
/// Question buttons start popped down and flags lowered; the map raises them as the pair answers.
/// </summary>
public static class MapScreen
{
    static readonly Color PieceIdle = new(206, 194, 166);
    /// <summary>The mark of an answer waiting to be sent.</summary>
    static readonly Color WaitingColour = new(255, 169, 0);

    // The course inside the map card: three runs joined by bends, bottom to top.
    static readonly Vector2[][] Tracks =
    {
        new[] { new Vector2(110, 1010), new Vector2(850, 1010) },
        new[] { new Vector2(850, 1010), new Vector2(925, 940), new Vector2(925, 770), new Vector2(850, 700), new Vector2(110, 700) },
        new[] { new Vector2(110, 700), new Vector2(60, 640), new Vector2(60, 450), new Vector2(110, 390), new Vector2(850, 390) },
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
        foreach (var (x, y, vertical) in PiecePlaces)
        {
            // The green run has two pieces in each gap: they overlap and read as one dash as long as the others.
            bool half = !vertical && PiecePlaces.Any(p => !p.vertical && p.y == y && Math.Abs(p.x - x) == 40);
            float len = half ? 56 : vertical ? 48 : 96;
            // The run-in to the red flag is short: the road ends just past the last slot.
            if (!vertical && x > 850) len = 40;
            var rect = vertical ? new RectF(x - 11, y - len / 2, 22, len) : new RectF(x - len / 2, y - 11, len, 22);
            var piece = Ui.Image(course, "mapPiece" + pieces.Count, rect, PieceIdle, 11);
            piece.raycastTarget = false;
            pieces.Add(piece);
        }
        map.mapPieces = pieces.ToArray();
        var statuses = QuestionStatuses();
        var waitingMarks = new List<GameObject>();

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
                var slotNumber = W.Plain(slot.gameObject, "mapSlotNumber" + index, new RectF(0, 0, 92, 92), (index + 1).ToString(), 40, Theme.Muted, bold: true);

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
                // The pin carries the number once it is up: the slot's own number would show under its point.
                slotNumber.gameObject.AddComponent<FadeWithScale>().Follow(buttonObject, whenUp: false);
                var mb = buttonObject.AddComponent<MapButton>();
                mb.mapElementId = index;
                mb.mapElementButton = button;
                mb.buttonRect = buttonObject;
                mb.questionStatus = statuses[index];
                button.onClick.AddListener(mb.ShowQuestionMessage);
                map.mapButtons.Add(mb);
                // A small clock-coloured dot on the pin while the answer waits to be sent.
                var waiting = Ui.Image(buttonObject, "mapWaiting" + index, new RectF(88, 0, 34, 34), WaitingColour, 17);
                waiting.outlineColor = Color.White;
                waiting.outlineWidth = 4;
                waiting.raycastTarget = false;
                waiting.gameObject.SetActive(false);
                waitingMarks.Add(waiting.gameObject);
            }
        }

        map.greenFlag = Flag(course, "greenFlag", new Vector2(866, 1000), Art.TrackColour(0), false, false);
        map.yellowFlag = Flag(course, "yellowFlag", new Vector2(62, 648), Art.TrackColour(1), false, false);
        map.redFlag = Flag(course, "redFlag", new Vector2(930, 380), Art.TrackColour(2), true, true);

        map.waitingMarks = waitingMarks.ToArray();
        var waitingChip = Ui.Image(c, "mapWaitingNotice", new RectF(250, 245, 500, 56), new Color(255, 255, 255, 220), 28);
        waitingChip.raycastTarget = false;
        var waitingDot = Ui.Image(waitingChip.gameObject, "mapWaitingNoticeDot", new RectF(20, 14, 28, 28), WaitingColour, 14);
        waitingDot.raycastTarget = false;
        W.Text(waitingChip.gameObject, "mapWaitingText", new RectF(58, 0, 430, 56), "answers_waiting", 30, Theme.Muted, TextAlign.MiddleLeft);
        waitingChip.gameObject.SetActive(false);
        map.waitingNotice = waitingChip.gameObject;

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

    /// <summary>
    /// A flag at the end of a track, lowered (vertical scale 0) until the track is complete. The flag's
    /// rectangle reaches as far below the foot as the picture stands above it, so that scaling about
    /// the centre makes it spring up from the ground; the red one is mirrored (horizontal scale −1).
    /// </summary>
    static Image Flag(GameObject parent, string name, Vector2 foot, Color colour, bool chequered, bool mirrored)
    {
        var pole = Ui.Image(parent, name + "Base", new RectF(foot.X - 30, foot.Y - 12, 60, 24), new Color(90, 80, 100, 120), 12);
        pole.raycastTarget = false;
        // The pole stands at 11% of the picture's width: after mirroring it sits at 89%.
        float poleAt = mirrored ? 0.89f * FlagSize : 0.11f * FlagSize;
        var img = Ui.Picture(parent, name, new RectF(foot.X - poleAt, foot.Y - FlagSize, FlagSize, 2 * FlagSize),
            (g, r, t) => DrawFlag(g, r, t, colour, chequered));
        img.gameObject.scale = new Vector2(mirrored ? -1 : 1, 0);
        // The base belongs to the raised flag: a lowered flag leaves no grey bar at the track's end.
        pole.gameObject.AddComponent<FadeWithScale>().Follow(img.gameObject, whenUp: true);
        return img;
    }

    const float FlagSize = 130;

    /// <summary>Draws the flag into the upper half of its rectangle; a negative width draws it mirrored.</summary>
    static void DrawFlag(IRenderer g, RectF r, Color tint, Color colour, bool chequered)
    {
        bool mirrored = r.W < 0;
        var box = mirrored ? new RectF(r.X + r.W, r.Y, -r.W, r.H) : r;
        if (box.H <= 0.5f || box.W <= 0.5f) return;
        var upper = new RectF(box.X, box.Y, box.W, box.H / 2);
        Art.FlagIn(mirrored ? new MirroredRenderer(g, box.Center.X) : g, upper, tint, colour, chequered);
    }

    /// <summary>Where the path pieces sit: between the question slots, along the bends, in track order (green 0–6, yellow 7–11, red 12–17).</summary>
    static readonly (float x, float y, bool vertical)[] PiecePlaces =
    {
        // green, bottom run, left to right
        (120, 1010, false), (280, 1010, false), (320, 1010, false), (480, 1010, false), (520, 1010, false), (680, 1010, false), (720, 1010, false),
        // yellow: up the right bend, then the middle run right to left
        (925, 895, true), (925, 815, true), (700, 700, false), (500, 700, false), (300, 700, false),
        // red: up the left bend, the top run left to right, and the run-in to the flag
        (60, 585, true), (60, 505, true), (300, 390, false), (500, 390, false), (700, 390, false), (880, 390, false),
    };

    /// <summary>Each question's full-screen message, as the board questions configure it (Map1 to Map12 otherwise).</summary>
    static int[] QuestionStatuses()
    {
        var statuses = new int[12];
        for (int id = 0; id < 12; id++) statuses[id] = (int)Enum.Parse<FullScreenStatus>("Map" + (id + 1));
        try
        {
            foreach (var board in QuestionBank.LoadPacked())
                foreach (var q in board.portugueseQuestions)
                    if (q.questionId is >= 0 and < 12) statuses[q.questionId] = q.questionStatus;
        }
        catch (FormatException e) { Log.Warning("Map: " + e.Message); }
        return statuses;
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
        Art.ConeIn(g, new RectF(r.X + 960, r.Y + 640, 40, 52), tint);
    }

    static void Tree(IRenderer g, Vector2 at, Func<Color, Color> F)
    {
        g.FillRect(new RectF(at.X - 8, at.Y, 16, 40), F(new Color(140, 96, 60)), 4);
        g.FillCircle(at + new Vector2(0, -10), 40, F(new Color(70, 150, 80)));
        g.FillCircle(at + new Vector2(-22, 8), 26, F(new Color(84, 166, 92)));
        g.FillCircle(at + new Vector2(22, 8), 26, F(new Color(84, 166, 92)));
    }
}

/// <summary>Fades a graphic with the vertical scale of another object: shown as it rises (or hidden, for what it covers).</summary>
public sealed class FadeWithScale : Component
{
    GameObject? target;
    bool up;
    float baseAlpha = -1;

    public void Follow(GameObject other, bool whenUp) { target = other; up = whenUp; Update(); }

    protected override void Update()
    {
        var g = GetComponent<Graphic>();
        if (g == null || target == null) return;
        if (baseAlpha < 0) baseAlpha = g.color.Alpha;
        float k = Math.Clamp(Math.Abs(target.scale.Y), 0, 1);
        g.color = g.color.WithAlpha(baseAlpha * (up ? k : 1 - k));
    }
}
