/*
 * Shows a list of lines in a scrollable panel that is built once and reused. Build creates it
 * hidden and wires the references, Show fills and sizes it, and Close hides it through the
 * CanvasGroup, leaving the text in place.
 */
using Engine;

/// <summary>
/// The operator's report on screen: the lines an E or R command wrote to the log, in a scrollable
/// panel over the app with one button that closes it.
/// </summary>
public sealed class MaintenanceReport : Component
{
    public const float FontSize = 34;
    const float LineHeight = FontSize * 1.25f;
    const float Width = 860;

    public CanvasGroup? canvasGroup;
    public ScrollRect? scroll;
    public Text? reportText;

    /// <summary>
    /// Derived from alpha, so Show and Close need no separate flag.
    /// </summary>
    public bool isOpen => canvasGroup != null && canvasGroup.alpha > 0;

    public void Show(IReadOnlyList<string> lines)
    {
        if (canvasGroup == null || scroll?.content == null || reportText == null) return;
        reportText.text = string.Join("\n", lines);
        // Room for every line, wrapped at about the width of the panel.
        int rows = lines.Sum(l => Math.Max(1, (int)Math.Ceiling(l.Length * FontSize * 0.52f / Width)));
        // A line of 100 characters is estimated at 100 * 34 * 0.52 = 1768 wide, so 3 rows of 860,
        // and an empty line still counts as one. Forty rows need 40 * 42.5 + 40 = 1740; the 40 is
        // a margin of 20 above and below. A short report still fills the viewport.
        float height = Math.Max(scroll.viewportHeight, rows * LineHeight + 40);
        scroll.content.localRect = scroll.content.localRect with { H = height };
        reportText.gameObject.localRect = new RectF(0, 20, Width, height - 40);
        // The panel is reused, so an earlier report may have left it scrolled down.
        scroll.scrollOffset = 0;
        canvasGroup.alpha = 1;
        canvasGroup.blocksRaycasts = true;
        canvasGroup.interactable = true;
    }

    public void Close()
    {
        if (canvasGroup == null) return;
        canvasGroup.alpha = 0;
        // An invisible panel must also stop taking input, or it would block the app beneath.
        canvasGroup.blocksRaycasts = false;
        canvasGroup.interactable = false;
    }

    public static MaintenanceReport Build(GameObject layer)
    {
        var panel = Ui.Panel(layer, "maintenanceReportCanvasGroup", visible: false);
        var go = panel.gameObject;
        var report = go.AddComponent<MaintenanceReport>();
        report.canvasGroup = panel;
        W.Dim(go, "maintenanceReportDim");
        var card = W.Card(go, "maintenanceReportCard", new RectF(60, 160, 960, 1600), 48);
        W.Text(card.gameObject, "maintenanceReportTitle", new RectF(50, 40, 860, 80), "maintenance_report", 54, Theme.Purple, TextAlign.MiddleLeft, bold: true);
        var scroll = Ui.Scroll(card.gameObject, "maintenanceReportScroll", new RectF(50, 140, Width, 1250), 1250);
        var text = W.Plain(scroll.content!, "maintenanceReportText", new RectF(0, 20, Width, 1210), "", FontSize, Theme.Ink, TextAlign.UpperLeft);
        text.minFontSize = 0;
        report.scroll = scroll;
        report.reportText = text;
        W.PlainButton(card.gameObject, "maintenanceReportCloseButton", new RectF(280, 1430, 400, 130), "OK", onClick: report.Close);
        return report;
    }
}
