using Engine;

/// <summary>The dialog's look: a dimmed screen and a white card sized to its texts, with one or two buttons.</summary>
public static class DialogLayout
{
    /// <summary>
    /// Builds the app's dialog and, inactive beside it, the template its stacked copies are made from.
    /// </summary>
    public static GenericPopup Build(GameObject layer)
    {
        var template = layer.AddChild("popupPrefab");
        template.SetActive(false);
        var prefab = template.AddComponent<PrefabTemplate>();
        prefab.copyPrefix = "stackedPopup";
        prefab.build = (parent, prefix) => BuildOne(parent, prefix).gameObject;

        var popup = BuildOne(layer, "");
        popup.popupPrefab = template;
        // The template is only a recipe: keep it below the dialog so copies land above it.
        template.SetAsLastSibling();
        popup.gameObject.SetAsLastSibling();
        return popup;
    }

    /// <summary>One dialog; copies get a name prefix so that every object keeps a name of its own.</summary>
    public static GenericPopup BuildOne(GameObject parent, string prefix)
    {
        string N(string n) => prefix.Length == 0 ? n : prefix + char.ToUpperInvariant(n[0]) + n[1..];
        var panel = Ui.Panel(parent, prefix.Length == 0 ? "genericPopup" : prefix, visible: false);
        var go = panel.gameObject;
        W.Dim(go, N("popupDim"));

        var box = W.Card(go, N("popupBox"), new RectF(90, 700, 900, 520), 56);
        var header = W.Plain(box.gameObject, N("popupHeaderText"), new RectF(64, 70, 772, 80), "", 58, Theme.Purple, bold: true);
        header.minFontSize = 0;
        var body = W.Plain(box.gameObject, N("popupBodyText"), new RectF(64, 170, 772, 120), "", 44, Theme.Ink);
        body.minFontSize = 0;
        var row = Ui.Obj(box.gameObject, N("popupButtons"), new RectF(64, 330, 772, 140));
        // Names of the two buttons are the ones the automation uses; copies carry their prefix.
        var negative = W.PlainButton(row, prefix.Length == 0 ? "NegativeButton" : prefix + "NegativeButton", new RectF(0, 0, 370, 140), "Não", W.Style.Secondary);
        var positive = W.PlainButton(row, prefix.Length == 0 ? "PositiveButton" : prefix + "PositiveButton", new RectF(402, 0, 370, 140), "OK", W.Style.Primary);

        var fitter = box.gameObject.AddComponent<ContentSizeFitter>();
        fitter.header = header;
        fitter.body = body;
        fitter.buttonRow = row;
        fitter.positiveButton = positive.gameObject;
        fitter.negativeButton = negative.gameObject;
        fitter.enabled = false;

        var popup = go.AddComponent<GenericPopup>();
        popup.headerTextMesh = header;
        popup.bodyTextMesh = body;
        popup.positiveTextMesh = positive.Caption;
        popup.negativeTextMesh = negative.Caption;
        popup.NegativeButton = negative;
        popup.contentSizeFitter = fitter;
        popup.isSliced = true;
        popup.transitionSpeed = AppSettings.Current.TransitionSpeed;
        positive.onClick.AddListener(popup.PositiveButtonPressed);
        negative.onClick.AddListener(popup.NegativeButtonPressed);
        return popup;
    }
}
