/*
 * Shows the organiser's current message on a hall card. Build makes the card and its labels and
 * must come first, since Show and Retext write to the parts it assigns. Show keeps the
 * announcement in current, has Retext fill the labels and animates only a changed message; Retext
 * also works alone, to switch language without animation.
 */
using System.Numerics;
using Engine;

/// <summary>The organiser's current announcement, in the hall's language with the other one below; a welcome line while there is none.</summary>
public sealed class HallAnnouncementCard : Component
{
    public const float Width = 562, Height = 240;

    public Image? card, icon;
    public Text? announcementTitle, announcementText, announcementOther;

    Announcement? current;

    /// <summary>
    /// Child positions are fixed for a card of Width by Height and do not scale with rect: the main
    /// text ends at 80 + 96 = 176, and the other language runs from 180 to 226 of 240.
    /// </summary>
    public static HallAnnouncementCard Build(GameObject parent, RectF rect)
    {
        var go = Ui.Obj(parent, "announcementCard", rect);
        var c = go.AddComponent<HallAnnouncementCard>();
        c.card = go.AddComponent<Image>();
        c.card.color = HallArt.CardFill;
        c.card.cornerRadius = 30;
        c.card.outlineColor = HallArt.CardLine;
        c.card.outlineWidth = 2;
        c.card.raycastTarget = false;
        c.icon = Ui.Picture(go, "announcementIcon", new RectF(28, 24, 52, 44), HallArt.Megaphone);
        c.icon.color = HallArt.Gold;
        c.announcementTitle = Ui.Label(go, "announcementTitle", new RectF(96, 22, 440, 48), "", 28, HallArt.Gold, TextAlign.MiddleLeft, bold: true);
        c.announcementTitle.minFontSize = 20;
        c.announcementText = Ui.Label(go, "announcementText", new RectF(30, 80, 502, 96), "", 34, HallArt.Ink, TextAlign.UpperLeft, bold: true);
        c.announcementText.minFontSize = 20;
        c.announcementOther = Ui.Label(go, "announcementOther", new RectF(30, 180, 502, 46), "", 22, HallArt.Muted, TextAlign.UpperLeft);
        c.announcementOther.minFontSize = 15;
        return c;
    }

    public void Show(Announcement? a, HallTexts texts)
    {
        // Must be worked out before current is replaced. An edited text under the same id counts
        // as new, and so does a message that returns after a null.
        bool isNew = a != null && (current == null || current.id != a.id || current.pt != a.pt || current.es != a.es);
        current = a;
        Retext(texts);
        if (!isNew) return;
        // A new message draws the eye: the card swells once and its outline flashes.
        var go = gameObject;
        runtime.Tweens.Kill(go);
        go.scale = new Vector2(1.08f, 1.08f);
        go.ScaleTo(1f, 0.9f).SetEase(Ease.OutElastic);
        card!.outlineColor = HallArt.Gold;
        card.outlineWidth = 4;
        // Restores the outline values set in Build; change both places together.
        runtime.Tweens.Delay(card, 4, () => { card.outlineColor = HallArt.CardLine; card.outlineWidth = 2; });
    }

    public void Retext(HallTexts texts)
    {
        announcementTitle!.text = texts["announcement"];
        if (current == null)
        {
            announcementText!.text = texts["idle_message"];
            announcementText.color = HallArt.Muted;
            announcementOther!.text = "";
            return;
        }
        announcementText!.text = current.TextFor(texts.language);
        announcementText.color = HallArt.Ink;
        // Language is 0 or 1, so 1 - language picks the other one.
        var other = current.TextFor(1 - texts.language);
        announcementOther!.text = other == announcementText.text ? "" : other;
    }
}
