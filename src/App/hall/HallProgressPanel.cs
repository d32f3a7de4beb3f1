/*
 * Builds the progress card in code and animates it. Build must run first, since it creates the
 * labels and bars that the other methods use unchecked. Show stores new figures as targets, starts
 * the bar tweens, colours the day track and calls Retext, while Update moves the counters towards
 * those targets frame by frame. In the counter arrays, index 0 to 3 means players, pairs, solo and
 * answers.
 */
using System.Globalization;
using Engine;

/// <summary>The event's progress card: players, pairs, solo players and answers, counting up as they change, and the answers per board.</summary>
public sealed class HallProgressPanel : Component
{
    /// <summary>
    /// BarWidth is the length given to the board with the most answers; it fills the track from x
    /// 160 to 460, just short of the counts at 470.
    /// </summary>
    public const float Width = 562, Height = 560, BarWidth = 300;

    public Text? title, dayText, playersCount, pairsCount, soloCount, answersCount;
    public Text? playersLabel, pairsLabel, soloLabel, answersLabel, boardsTitle;
    public List<Text> boardLabels = new(), boardCounts = new();
    public List<Image> boardBars = new(), trackBars = new();

    static Rules.EventCalendar Calendar => Rules.EventCalendar.Standard;

    /// <summary>
    /// Kept as floats so steps smaller than one add up between frames.
    /// </summary>
    readonly float[] shown = new float[4];
    readonly int[] target = new int[4];
    /// <summary>
    /// Null until the first Show; a language switch reads the event day from it, and takes null as
    /// day 0.
    /// </summary>
    HallProgress? last;

    public static HallProgressPanel Build(GameObject card)
    {
        var p = card.AddComponent<HallProgressPanel>();
        p.title = Ui.Label(card, "progressTitle", new RectF(30, 20, 500, 46), "", 36, HallArt.Ink, TextAlign.MiddleLeft, bold: true);
        p.dayText = Ui.Label(card, "dayText", new RectF(30, 66, 500, 32), "", 24, HallArt.Muted, TextAlign.MiddleLeft);
        for (int d = 0; d < Calendar.Days; d++)
            p.trackBars.Add(Ui.Image(card, "trackBars[" + d + "]", new RectF(30 + d * 170, 106, 160, 10), HallArt.Faint, 5));
        var counts = new (string name, string label)[] { ("playersCount", "playersLabel"), ("pairsCount", "pairsLabel"), ("soloCount", "soloLabel"), ("answersCount", "answersLabel") };
        var numbers = new Text[4];
        var labels = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            float x = 30 + i % 2 * 258, y = 136 + i / 2 * 138;
            var tile = Ui.Image(card, counts[i].name + "Tile", new RectF(x, y, 244, 124), HallArt.RowFill, 22);
            tile.raycastTarget = false;
            numbers[i] = Ui.Label(tile.gameObject, counts[i].name, new RectF(20, 8, 210, 70), "0", 62, i == 3 ? HallArt.Gold : HallArt.Ink, TextAlign.MiddleLeft, bold: true);
            numbers[i].minFontSize = 34;
            labels[i] = Ui.Label(tile.gameObject, counts[i].label, new RectF(20, 80, 214, 32), "", 23, HallArt.Muted, TextAlign.MiddleLeft);
            labels[i].minFontSize = 16;
        }
        (p.playersCount, p.pairsCount, p.soloCount, p.answersCount) = (numbers[0], numbers[1], numbers[2], numbers[3]);
        (p.playersLabel, p.pairsLabel, p.soloLabel, p.answersLabel) = (labels[0], labels[1], labels[2], labels[3]);
        p.boardsTitle = Ui.Label(card, "boardsTitle", new RectF(30, 418, 500, 32), "", 24, HallArt.Muted, TextAlign.MiddleLeft);
        for (int b = 0; b < 4; b++)
        {
            // Rows are 25 apart, so the fourth starts at 533 and ends at 555, inside the card's
            // Height of 560; a fifth would not fit.
            float y = 458 + b * 25;
            p.boardLabels.Add(Ui.Label(card, "boardLabels[" + b + "]", new RectF(30, y, 130, 22), "", 19, HallArt.Ink, TextAlign.MiddleLeft));
            Ui.Image(card, "boardTrack" + b, new RectF(160, y + 4, BarWidth, 14), HallArt.Faint, 7).raycastTarget = false;
            var bar = Ui.Image(card, "boardBars[" + b + "]", new RectF(160, y + 4, 0, 14), BoardPictures.Themes[b].main, 7);
            bar.raycastTarget = false;
            p.boardBars.Add(bar);
            p.boardCounts.Add(Ui.Label(card, "boardCounts[" + b + "]", new RectF(470, y, 70, 22), "0", 19, HallArt.Ink, TextAlign.MiddleRight, bold: true));
        }
        return p;
    }

    public void Show(HallProgress progress, HallTexts texts)
    {
        last = progress;
        target[0] = progress.players;
        target[1] = progress.pairs;
        target[2] = progress.soloPairs;
        // Outside the event days there is no today, so the total is counted; Retext picks its
        // labels by the same test.
        target[3] = progress.eventDay == 0 ? progress.answersTotal : progress.answersToday;
        // At least 1, so all-zero boards do not divide by zero. Answers of 40, 20, 10 and 0 give
        // bars of 300, 150, 75 and 0.
        int most = Math.Max(1, progress.boardAnswers.Max());
        for (int b = 0; b < 4; b++)
        {
            boardCounts[b].text = progress.boardAnswers[b].ToString(CultureInfo.InvariantCulture);
            var bar = boardBars[b].gameObject;
            // A tween still running from the last update would compete for the same width.
            runtime.Tweens.Kill(bar);
            bar.WidthTo(BarWidth * progress.boardAnswers[b] / most, 0.8f).SetEase(Ease.OutCubic);
        }
        // On day 2 the first segment takes its track colour, the second is gold and the third
        // stays faint.
        for (int d = 0; d < trackBars.Count; d++)
            trackBars[d].color = progress.eventDay == 0 ? HallArt.Faint : d + 1 < progress.eventDay ? Art.TrackColour(d) : d + 1 == progress.eventDay ? HallArt.Gold : HallArt.Faint;
        Retext(texts);
    }

    public void Retext(HallTexts texts)
    {
        title!.text = texts["progress"];
        int day = last?.eventDay ?? 0;
        dayText!.text = day == 0 ? texts["day_none"]
            : texts.Format("day", day, Calendar.Days) + " · " + Calendar.DateOf(day).ToString("dd/MM", CultureInfo.InvariantCulture);
        playersLabel!.text = texts["players"];
        pairsLabel!.text = texts["pairs"];
        soloLabel!.text = texts["solo"];
        answersLabel!.text = day == 0 ? texts["answers_total"] : texts["answers_today"];
        boardsTitle!.text = day == 0 ? texts["per_board_total"] : texts["per_board_today"];
        for (int b = 0; b < boardLabels.Count; b++) boardLabels[b].text = texts.Format("board", b + 1);
    }

    protected override void Update()
    {
        // Counters run up to their new values instead of jumping.
        var texts = new[] { playersCount, pairsCount, soloCount, answersCount };
        float dt = runtime.Time.deltaTime;
        for (int i = 0; i < 4; i++)
        {
            if (Math.Abs(shown[i] - target[i]) < 0.01f) continue;
            // Moves by a share of the remaining gap, with a floor of 8 units a second that takes
            // over below a gap of 2. At dt 0.05 a gap of 100 moves 20, a gap of 1 moves 0.4.
            float step = Math.Max(Math.Abs(target[i] - shown[i]) * Math.Min(1, dt * 4), dt * 8);
            // Clamped to the target in both directions, so the counter lands exactly on it and can
            // also run down, as when answers change from total to today.
            shown[i] = shown[i] < target[i] ? Math.Min(target[i], shown[i] + step) : Math.Max(target[i], shown[i] - step);
            texts[i]!.text = ((int)MathF.Round(shown[i])).ToString("N0", CultureInfo.GetCultureInfo("pt-BR"));
        }
    }
}
