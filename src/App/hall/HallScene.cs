/*
 * Creates the hall's object tree in code and hands the created components to HallDisplay and
 * HallRankingBoard through their public fields. Build makes the root and the managers first,
 * because the header, cards and footer are wired to the display as they are made. Creation order
 * is also drawing order, so moving a block changes what covers what. The root is inactive during
 * the work and switched on last, when the references are in place. BuildDemo runs the same Build
 * and then adds one more component.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Builds the hall display's scene on a landscape 1920 × 1080 canvas: the header with the live sign
/// and the clock, the ranking card, the progress card, the announcement card and the footer with the
/// views' rotation. Drawn bottom to top in this order; the confetti and the help panel lie on top.
/// </summary>
public static class HallScene
{
    /// <summary>
    /// Rectangles placed directly on the root use these units; those inside a card or panel are
    /// relative to their parent.
    /// </summary>
    public static readonly Vector2 Canvas = new(1920, 1080);

    /// <summary>The demo: the same display over an embedded tree that invented players fill as it runs.</summary>
    public static void BuildDemo(Scene scene)
    {
        Build(scene);
        // Relies on the hall being the scene's first root and on the child name "managers" given
        // in Build.
        scene.Roots[0].FindChild("managers")!.AddComponent<HallDemo>();
    }

    public static void Build(Scene scene)
    {
        var root = Ui.Root(scene, "hall");
        // Keeps the components added below from being active while their references are still
        // null; the last line of Build turns the root on.
        root.SetActive(false);

        var managers = Ui.Obj(root, "managers", new RectF(0, 0, 0, 0));
        managers.AddComponent<MainThread>();
        var feed = managers.AddComponent<HallFeed>();
        var display = managers.AddComponent<HallDisplay>();
        display.feed = feed;

        Ui.Picture(Ui.Fill(root, "stage"), "backdrop", new RectF(0, 0, Canvas.X, Canvas.Y), HallArt.Backdrop);
        BuildHeader(root, display);

        // Spans x 48 to 1278, leaving 32 before the right-hand cards at 1310. Inside it a row
        // starts at 30 and is 1170 wide, which leaves 30 free on the right as well.
        var rankingCard = Card(root, "rankingCard", new RectF(48, 150, 1230, 820));
        display.board = BuildBoard(rankingCard);

        var progressCard = Card(root, "progressCard", new RectF(1310, 150, HallProgressPanel.Width, HallProgressPanel.Height));
        display.progress = HallProgressPanel.Build(progressCard);
        display.announcementCard = HallAnnouncementCard.Build(root, new RectF(1310, 730, HallAnnouncementCard.Width, HallAnnouncementCard.Height));

        BuildFooter(root, display);

        // Over everything: the confetti of the reveal and the keys' help.
        var confettiGo = Ui.Fill(root, "confettiLayer");
        confettiGo.AddComponent<Image>().raycastTarget = false;
        // The confetti belongs to the board but sits in its own layer, made after the cards so
        // that it covers them. BuildBoard must have run by now, as display.board is used here.
        display.board.confetti = confettiGo.AddComponent<HallConfetti>();

        // Centred on the canvas (460 + 1000 + 460 = 1920) and laid over part of the footer.
        var help = Ui.Panel(root, "helpPanel", new RectF(460, 1000, 1000, 56));
        help.blocksRaycasts = false;
        var helpBack = help.gameObject.AddComponent<Image>();
        helpBack.color = new Color(0, 0, 0, 170);
        helpBack.cornerRadius = 28;
        helpBack.raycastTarget = false;
        display.helpText = Ui.Label(help.gameObject, "helpText", new RectF(20, 0, 960, 56), "", 22, HallArt.Ink);
        display.helpText.minFontSize = 14;
        display.helpPanel = help;

        root.SetActive(true);
    }

    static GameObject Card(GameObject parent, string name, RectF rect)
    {
        var card = Ui.Image(parent, name, rect, HallArt.CardFill, 30);
        card.outlineColor = HallArt.CardLine;
        card.outlineWidth = 2;
        card.raycastTarget = false;
        return card.gameObject;
    }

    static void BuildHeader(GameObject root, HallDisplay display)
    {
        var badge = Ui.Picture(root, "hallBadge", new RectF(48, 30, 96, 96), Art.NorvexBadge);
        badge.color = Color.White;
        display.hallTitle = Ui.Label(root, "hallTitle", new RectF(166, 28, 900, 64), "", 56, HallArt.Ink, TextAlign.MiddleLeft, bold: true);
        display.hallSubtitle = Ui.Label(root, "hallSubtitle", new RectF(168, 92, 900, 36), "", 26, HallArt.Muted, TextAlign.MiddleLeft);

        display.statusPill = Ui.Image(root, "statusPill", new RectF(1310, 52, 330, 60), HallArt.Red, 30);
        display.statusPill.raycastTarget = false;
        // Time and colour are passed as functions, so the pulse reads the clock whenever it calls
        // them, not once during the build.
        var dot = Ui.Picture(display.statusPill.gameObject, "statusDot", new RectF(18, 14, 32, 32),
            HallArt.Pulse(() => (float)display.runtime.Time.time, () => Color.White));
        dot.color = Color.White;
        display.statusDot = dot;
        display.statusText = Ui.Label(display.statusPill.gameObject, "statusText", new RectF(58, 0, 262, 60), "", 26, Color.White, TextAlign.MiddleLeft, bold: true);
        display.statusText.minFontSize = 16;
        // The right edge is 1660 + 212 = 1872, the same 48 margin that the footer's track keeps.
        display.clockText = Ui.Label(root, "clockText", new RectF(1660, 36, 212, 92), "", 72, HallArt.Ink, TextAlign.MiddleRight, bold: true);
    }

    static HallRankingBoard BuildBoard(GameObject card)
    {
        var board = card.AddComponent<HallRankingBoard>();
        board.viewTitle = Ui.Label(card, "viewTitle", new RectF(30, 22, 1000, 60), "", 44, HallArt.Ink, TextAlign.MiddleLeft, bold: true);
        board.viewTitle.minFontSize = 28;
        board.viewSubtitle = Ui.Label(card, "viewSubtitle", new RectF(760, 22, 440, 60), "", 24, HallArt.Muted, TextAlign.MiddleRight);
        // The headings follow the columns in HallRow and must move with them. The pair's name
        // starts at 110 in the row, so at 140 on the card. The right-aligned headings share their
        // column's right edge: 830 + 232 = 1000 + 62 for the answers and 1066 + 90 = 1090 + 66 for
        // the correct ones.
        board.columnPair = Ui.Label(card, "columnPair", new RectF(RowsX(110), 94, 400, 28), "", 20, HallArt.Muted, TextAlign.MiddleLeft, bold: true);
        board.columnAnswered = Ui.Label(card, "columnAnswered", new RectF(RowsX(830), 94, 232, 28), "", 20, HallArt.Muted, TextAlign.MiddleRight, bold: true);
        board.columnCorrect = Ui.Label(card, "columnCorrect", new RectF(RowsX(1066), 94, 90, 28), "", 20, HallArt.Up, TextAlign.MiddleRight, bold: true);
        var rows = Ui.Fill(card, "rankingRows");
        board.rowsRoot = rows;
        board.emptyNotice = Ui.Label(card, "emptyNotice", new RectF(140, 320, 950, 160), "", 40, HallArt.Muted);

        var frozen = Ui.Panel(card, "frozenPanel", new RectF(0, 90, 1230, 720));
        // Starts hidden; ShowFrozen later raises its alpha.
        frozen.Hide();
        for (int i = 0; i < HallRankingBoard.Rows; i++)
        {
            var slot = HallRankingBoard.SlotPosition(i);
            // Slot positions are measured from the card's top, but the panel begins 90 below it.
            // Without the subtraction the veils would sit 90 too low; slot 0 becomes 150 - 90 = 60
            // in the panel, which is 150 on the card again.
            var veil = Ui.Image(frozen.gameObject, "veil" + i, new RectF(slot.X, slot.Y - 90, HallRow.Width, HallRow.Height), new Color(255, 255, 255, 10), 18);
            veil.raycastTarget = false;
            Ui.Label(veil.gameObject, "veilPlace" + i, new RectF(14, 5, 52, 52), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26, new Color(255, 255, 255, 70), TextAlign.MiddleCenter, bold: true);
            // The widths only look irregular and reveal nothing about the pairs: i = 0 to 4 gives
            // 260, 360, 460, 310 and 410, and then the pattern repeats.
            Ui.Image(veil.gameObject, "veilBar" + i, new RectF(110, 20, 260 + (i * 37 % 5) * 50, 22), new Color(255, 255, 255, 22), 11).raycastTarget = false;
        }
        // Made after the veils so that it covers them, and centred on the 1230 wide panel with 215
        // on either side.
        var shade = Ui.Image(frozen.gameObject, "frozenShade", new RectF(215, 180, 800, 330), new Color(22, 12, 30, 235), 36);
        shade.outlineColor = new Color(120, 160, 255, 160);
        shade.outlineWidth = 3;
        shade.raycastTarget = false;
        var lockIcon = Ui.Picture(shade.gameObject, "padlock", new RectF(360, 34, 80, 96), HallArt.Padlock);
        lockIcon.color = new Color(150, 185, 255);
        board.frozenTitle = Ui.Label(shade.gameObject, "frozenTitle", new RectF(40, 140, 720, 64), "", 46, HallArt.Ink, TextAlign.MiddleCenter, bold: true);
        board.frozenTitle.minFontSize = 28;
        board.frozenBody = Ui.Label(shade.gameObject, "frozenBody", new RectF(60, 212, 680, 96), "", 28, HallArt.Muted);
        board.frozenBody.minFontSize = 18;
        board.frozenPanel = frozen;

        // Shares its right edge, 1200, with the view's subtitle, which Reveal empties. It is
        // inactive until RevealSteps has shown the first place.
        board.championsText = Ui.Label(card, "championsText", new RectF(400, 14, 800, 76), "", 54, HallArt.Gold, TextAlign.MiddleRight, bold: true);
        board.championsText.minFontSize = 30;
        board.championsText.gameObject.SetActive(false);
        return board;
    }

    /// <summary>
    /// Turns an x inside a row into an x on the card.
    /// </summary>
    static float RowsX(float x) => HallRankingBoard.RowsLeft + x;

    static void BuildFooter(GameObject root, HallDisplay display)
    {
        Ui.Image(root, "rotationTrack", new RectF(48, 990, 1824, 6), HallArt.Faint, 3).raycastTarget = false;
        // Lies exactly over the track and starts with no width; the full track is 1824 wide.
        display.rotationBar = Ui.Image(root, "rotationBar", new RectF(48, 990, 0, 6), HallArt.Red, 3);
        display.rotationBar.raycastTarget = false;
        display.nextViewText = Ui.Label(root, "nextViewText", new RectF(48, 1006, 1000, 44), "", 26, HallArt.Muted, TextAlign.MiddleLeft);
        var foot = Ui.Picture(root, "footMark", new RectF(1652, 1008, 220, 40), Art.NorvexWordmark);
        foot.color = new Color(255, 255, 255, 140);
    }
}
