/*
 * Builds one self-contained page of sample widgets under a new root in the scene it is given.
 * Build runs once from top to bottom, and everything after that happens in the handlers it
 * registers: the button, the input and the dropdown each write to a label of their own. The panel
 * starts hidden and takes input only when its fade has ended.
 */
using Engine;

/// <summary>
/// A first scene that exercises the engine end to end: a panel that fades in, a button, a text input,
/// a dropdown and a scroll view of fifty rows, all reachable by automation.
/// </summary>
public static class DemoScene
{
    static readonly Color Purple = new(113, 48, 104);
    static readonly Color Red = new(255, 0, 15);
    static readonly Color Ink = new(40, 40, 48);

    public static void Build(Scene scene)
    {
        var root = Ui.Root(scene, "demoRoot");
        root.AddComponent<MainThread>();
        var bg = root.AddComponent<Image>();
        bg.color = new Color(246, 244, 248);
        bg.raycastTarget = false;

        var header = Ui.Image(root, "demoHeader", new RectF(0, 0, 1080, 260), Purple);
        header.gradientBottom = new Color(150, 60, 130);
        header.raycastTarget = false;
        Ui.Label(header.gameObject, "demoTitle", new RectF(60, 90, 960, 110), "Engine demo", 72, Color.White, TextAlign.MiddleLeft, bold: true);

        var panel = Ui.Panel(root, "demoPanel", new RectF(60, 320, 960, 1540), visible: false);
        var card = Ui.FillImage(panel.gameObject, "demoCard", Color.White, 0, 48);
        card.shadow = 10;

        var status = Ui.Label(panel.gameObject, "statusText", new RectF(60, 40, 840, 90), "Olá! Toque no botão.", 48, Ink, TextAlign.MiddleLeft);
        // A local captured by the handler, so the count lasts as long as the button and each Build
        // starts again from 0. One press gives "Pressed 1 time", two give "Pressed 2 times".
        int presses = 0;
        Ui.Button(panel.gameObject, "demoButton", new RectF(60, 150, 840, 140), "Press me", Purple, onClick: () =>
        {
            presses++;
            status.text = $"Pressed {presses} time{(presses == 1 ? "" : "s")}";
        });

        var input = Ui.Input(panel.gameObject, "nameInputField", new RectF(60, 330, 840, 130), "Seu nome / Su nombre", limit: 24);
        var echo = Ui.Label(panel.gameObject, "echoText", new RectF(60, 470, 840, 70), "", 40, new Color(110, 105, 120), TextAlign.MiddleLeft);
        // Clearing the field empties the greeting too, rather than leaving "Olá, !" behind.
        input.onValueChanged.AddListener(v => echo.text = v.Length == 0 ? "" : "Olá, " + v + "!");

        var dropdown = Ui.Dropdown(panel.gameObject, "unitDropdown", new RectF(60, 560, 840, 130),
            new[] { "Unidade São Paulo", "Unidade Curitiba", "Planta Córdoba", "Planta Rosario" });
        var chosen = Ui.Label(panel.gameObject, "chosenText", new RectF(60, 700, 840, 70), "", 40, new Color(110, 105, 120), TextAlign.MiddleLeft);
        // The index is looked up in the dropdown's current options at the moment of the change;
        // the label stays empty until then.
        dropdown.onValueChanged.AddListener(i => chosen.text = "→ " + dropdown.options[i]);

        // The content is 50 * 120 = 6000 high in a view of 680. Row 49 starts at 5880 and ends at
        // 5988, so a change to the row count or pitch must be made here and in the loop.
        var scroll = Ui.Scroll(panel.gameObject, "demoScroll", new RectF(60, 800, 840, 680), 50 * 120);
        for (int i = 0; i < 50; i++)
        {
            var row = Ui.Image(scroll.content!, $"demoRows[{i}]", new RectF(0, i * 120, 840, 108), i % 2 == 0 ? new Color(248, 242, 247) : Color.White, 24);
            Ui.Label(row.gameObject, $"demoRowText{i}", new RectF(40, 0, 760, 108), $"{i + 1}. Linha número {i + 1}", 40, Ink, TextAlign.MiddleLeft);
            var dot = Ui.Image(row.gameObject, $"demoRowDot{i}", new RectF(760, 34, 40, 40), i % 3 == 0 ? Red : Purple, 20);
            dot.raycastTarget = false;
        }

        // The panel fades in after a short delay, as the screens will.
        panel.blocksRaycasts = true;
        panel.FadeTo(1, 0.5f).SetDelay(0.25f).OnComplete(() => panel.interactable = true);
        // The delayed fade completes after Build has returned, so this holds until its callback
        // turns input on.
        panel.interactable = false;
    }
}
