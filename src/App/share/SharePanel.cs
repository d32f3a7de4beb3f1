/*
 * Builds the share sheet's controls under the given layer and wires them to a Share component on
 * the panel itself, which fills in the texts, copies them and fades the panel in and out.
 */
using Engine;

/// <summary>The desktop's share sheet: the text to send, a control that copies it, and a "copied" confirmation.</summary>
public static class SharePanel
{
    public static Share Build(GameObject layer)
    {
        var panel = W.Panel(layer, "sharePanelCanvasGroup");
        var go = panel.gameObject;
        var share = go.AddComponent<Share>();
        share.sharePanelCanvasGroup = panel;
        W.Dim(go, "sharePanelDim");
        var card = W.Card(go, "sharePanelCard", new RectF(60, 80, 960, 1760), 56).gameObject;
        var circle = Ui.Image(card, "sharePanelIcon", new RectF(60, 50, 140, 140), Theme.PurpleSoft, 70);
        circle.raycastTarget = false;
        W.Pic(circle.gameObject, "sharePanelIconGlyph", new RectF(35, 35, 70, 70), Art.ShareIcon, Theme.Purple);
        // Empty until a share starts: OpenSheet writes the title and body each time, in the
        // language selected at that moment.
        share.shareTitleText = W.Plain(card, "shareTitleText", new RectF(230, 50, 680, 140), "", 50, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        // The whole text as it was shared: the store links and the code included.
        var textBox = Ui.Image(card, "shareTextBox", new RectF(60, 220, 840, 1090), new Color(247, 245, 249), 32);
        textBox.outlineColor = Theme.Line;
        textBox.outlineWidth = 3;
        textBox.raycastTarget = false;
        // Inset evenly in its box: 840 - 2 × 36 = 768 wide and 1090 - 2 × 30 = 1030 high.
        share.shareBodyText = W.Plain(textBox.gameObject, "shareBodyText", new RectF(36, 30, 768, 1030), "", 40, Theme.Ink, TextAlign.UpperLeft);
        share.shareBodyText.minFontSize = 32;
        var copied = Ui.Image(card, "copiedConfirmation", new RectF(230, 1335, 500, 80), Theme.Green, 40);
        copied.raycastTarget = false;
        W.Text(copied.gameObject, "copiedConfirmationText", new RectF(0, 0, 500, 80), "copied", 38, Color.White, bold: true);
        // Hidden until ShowCopied activates it after a copy; CloseSharePanel hides it again once
        // the fade-out completes.
        copied.gameObject.SetActive(false);
        share.copiedConfirmation = copied.gameObject;
        // Copies lastSharedText rather than the displayed text, and does nothing while no share
        // has set it.
        W.Button(card, "copyShareTextButton", new RectF(60, 1440, 840, 140), "copy_text", onClick: share.CopyShareText);
        W.Button(card, "closeShareButton", new RectF(160, 1600, 640, 120), "close", W.Style.Ghost, share.CloseSharePanel, 44).isCancel = true;
        return share;
    }
}
