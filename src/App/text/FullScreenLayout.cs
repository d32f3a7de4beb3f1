/*
 * Assembles the hidden panel and its controls, then hands them to a FullScreenPopup whose Show
 * later fills in picture, header and body. Each status also gets a data element built from the
 * content, and the popup finds it by list position. The order in which elements are added is
 * therefore part of the contract with FullScreenStatus.
 */
using Engine;

/// <summary>The full-screen message: purple backdrop, optional white waves, picture, header, body and a close control.</summary>
public static class FullScreenLayout
{
    public static FullScreenPopup Build(GameObject layer, ScreenContent content)
    {
        var panel = Ui.Panel(layer, "fullScreenCanvasGroup", visible: false);
        var go = panel.gameObject;
        var backdrop = Ui.FillImage(go, "fullScreenBackdrop", Theme.Purple);
        backdrop.gradientBottom = new Color(60, 20, 58);
        backdrop.raycastTarget = true;
        var waves = W.Pic(go, "whiteWavesBackgroundImage", new RectF(0, 0, 1080, 1920), Art.WhiteWaves);

        // The radius of 350 is half of 700, which makes a circle; it reaches 60 beyond the picture
        // on each side (250 - 190).
        var halo = Ui.Image(go, "fullScreenPictureHalo", new RectF(190, 230, 700, 700), new Color(255, 255, 255, 34), 350);
        halo.raycastTarget = false;
        var picture = W.Pic(go, "fullScreenPicture", new RectF(250, 290, 580, 580), Art.Milestone("helmets")!);
        var header = W.Plain(go, "fullScreenHeaderText", new RectF(80, 1000, 920, 170), "", 68, Color.White, bold: true);
        var body = W.Plain(go, "fullScreenBodyText", new RectF(110, 1190, 860, 330), "", 46, new Color(255, 255, 255, 235));
        var close = W.Button(go, "fullScreenPopupCloseButton", new RectF(150, 1620, 780, 150), "continue", W.Style.Secondary);
        close.isCancel = true;
        close.isDefault = true;
        ((Image)close.targetGraphic!).outlineWidth = 0;

        var popup = go.AddComponent<FullScreenPopup>();
        popup.canvasgroup = panel;
        popup.changeImage = picture;
        popup.whiteWavesBackgroundImage = waves;
        popup.headerText = header;
        popup.bodyText = body;
        close.onClick.AddListener(popup.Close);

        // One element per status, in status order; the texts and picture keys come from the content file.
        var elements = go.AddChild("fullScreenElements");
        elements.SetActive(false);
        // Throws if two messages share a status, so the content must keep them unique.
        var byStatus = content.Messages.ToDictionary(m => m.Status);
        // SoloPlay (21) is the upper bound, giving 22 elements; a status numbered above it would
        // get none, and Show would only log an error.
        for (int s = 0; s <= (int)FullScreenStatus.SoloPlay; s++)
        {
            var e = elements.AddChild("fullScreenElement" + (FullScreenStatus)s).AddComponent<FullScreenPopupElement>();
            if (byStatus.TryGetValue(s, out var m))
            {
                e.sprite = Art.Milestone(m.Picture);
                e.spriteName = m.Picture;
                e.ptHeaderText = m.PtHeader;
                e.ptBodyText = m.PtBody;
                e.esHeaderText = m.EsHeader;
                e.esBodyText = m.EsBody;
                if (e.sprite == null) Log.Warning("FullScreenPopup: unknown picture '" + m.Picture + "' for status " + s + ".");
            }
            // Added even when the content has no message for s, with empty texts, because skipping
            // one would shift every later status onto the wrong element.
            popup.fullScreenSetups.Add(e);
        }
        return popup;
    }
}
