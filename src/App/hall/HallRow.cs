using System.Globalization;
using Engine;

/// <summary>
/// One line of the hall's ranking: place badge, pair, players, units, the twelve answer pips and the
/// counters. It slides to its new place when the order changes and shows for a while which way it moved.
/// </summary>
public sealed class HallRow : Component
{
    public const float Width = 1170, Height = 62;
    public const float MovementSeconds = 8;

    public CanvasGroup? group;
    public Image? background;
    public Text? placeText, nameText, playersText, unitsText, answeredText, correctText;

    public HallEntry? entry { get; private set; }
    /// <summary>The place shown in the badge: within the view, which is the whole ranking's place in the general view.</summary>
    public int shownPlace { get; private set; }
    /// <summary>Places won (positive) or lost since the last change; shown as an arrow for a while.</summary>
    public int movement { get; private set; }
    double movementUntil;
    /// <summary>The row's slot (0 at the top) it is on its way to.</summary>
    public int slot = -1;

    public static HallRow Create(GameObject parent, string name)
    {
        var go = Ui.Obj(parent, name, new RectF(0, 0, Width, Height));
        var row = go.AddComponent<HallRow>();
        row.group = go.AddComponent<CanvasGroup>();
        row.background = go.AddComponent<Image>();
        row.background.color = HallArt.RowFill;
        row.background.cornerRadius = 18;
        row.background.raycastTarget = false;

        Ui.Picture(go, "badge", new RectF(14, 5, 52, 52), HallArt.PlaceBadge(() => row.shownPlace));
        row.placeText = Ui.Label(go, "place", new RectF(14, 5, 52, 52), "", 28, HallArt.Ink, TextAlign.MiddleCenter, bold: true);
        Ui.Picture(go, "movement", new RectF(76, 20, 22, 22), HallArt.Movement(() => row.runtime.Time.time < row.movementUntil ? row.movement : 0));
        row.nameText = Ui.Label(go, "pairName", new RectF(110, 2, 470, 36), "", 31, HallArt.Ink, TextAlign.MiddleLeft, bold: true);
        row.nameText.wrap = false;
        row.nameText.minFontSize = 22;
        row.playersText = Ui.Label(go, "players", new RectF(110, 36, 470, 24), "", 20, HallArt.Muted, TextAlign.MiddleLeft);
        row.playersText.wrap = false;
        row.playersText.minFontSize = 15;
        row.unitsText = Ui.Label(go, "units", new RectF(600, 0, 270, Height), "", 22, HallArt.Muted, TextAlign.MiddleLeft);
        row.unitsText.minFontSize = 15;
        row.unitsText.wrap = false;
        Ui.Picture(go, "pips", new RectF(846, 22, 150, 18), HallArt.Pips(() => row.entry?.answered ?? 0, () => row.entry?.correct ?? 0));
        row.answeredText = Ui.Label(go, "answered", new RectF(1000, 0, 62, Height), "", 34, HallArt.Ink, TextAlign.MiddleRight, bold: true);
        row.correctText = Ui.Label(go, "correct", new RectF(1090, 0, 66, Height), "", 26, HallArt.Up, TextAlign.MiddleRight, bold: true);
        return row;
    }

    /// <summary>Fills the row; <paramref name="overall"/> adds the place in the whole ranking (filtered views).</summary>
    public void Show(HallEntry e, int place, bool overall, HallTexts texts)
    {
        if (entry != null && entry.pairId == e.pairId && shownPlace != 0 && place != shownPlace)
        {
            movement = shownPlace - place;
            movementUntil = runtime.Time.time + MovementSeconds;
        }
        entry = e;
        shownPlace = place;
        placeText!.text = place.ToString(CultureInfo.InvariantCulture);
        placeText.color = place <= 3 ? HallArt.Night : HallArt.Ink;
        nameText!.text = e.pairName;
        var players = e.pilotName.Length > 0 && e.coPilotName.Length > 0 ? e.pilotName + " & " + e.coPilotName : e.pilotName + e.coPilotName;
        if (overall) players = (players.Length > 0 ? players + "  ·  " : "") + texts.Format("overall_place", e.place);
        playersText!.text = players;
        unitsText!.text = string.Join(" · ", e.units);
        answeredText!.text = e.answered.ToString(CultureInfo.InvariantCulture);
        correctText!.text = e.correct.ToString(CultureInfo.InvariantCulture);
        background!.color = place == 1 ? HallArt.Gold.WithAlpha(0.16f) : HallArt.RowFill;
        background.outlineColor = place == 1 ? HallArt.Gold.WithAlpha(0.55f) : Color.Clear;
        background.outlineWidth = place == 1 ? 2 : 0;
    }
}
