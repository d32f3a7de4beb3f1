using System.Numerics;
using Engine;

/// <summary>The app's widgets on top of the engine's factory: localized labels, themed buttons, cards, inputs.</summary>
public static class W
{
    public enum Style { Primary, Secondary, Danger, Ghost, Light }

    /// <summary>A label that shows the text of a key in the current language.</summary>
    public static Text Text(GameObject parent, string name, RectF rect, string key, float size = Theme.BodySize,
        Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var t = Ui.Label(parent, name, rect, "", size, color ?? Theme.Ink, align, bold);
        t.minFontSize = size * 0.75f;
        Localize(t, key);
        return t;
    }

    /// <summary>A label with a fixed text (names, codes, texts filled in by code).</summary>
    public static Text Plain(GameObject parent, string name, RectF rect, string text, float size = Theme.BodySize,
        Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var t = Ui.Label(parent, name, rect, text, size, color ?? Theme.Ink, align, bold);
        t.minFontSize = size * 0.75f;
        return t;
    }

    public static LocalizedText Localize(Text t, string key)
    {
        var l = t.gameObject.AddComponent<LocalizedText>();
        l.key = key;
        return l;
    }

    /// <summary>A themed button whose caption is the text of a key (an empty key leaves the caption empty).</summary>
    public static Button Button(GameObject parent, string name, RectF rect, string key, Style style = Style.Primary,
        Action? onClick = null, float fontSize = Theme.ButtonSize)
    {
        var (bg, fg) = Colors(style);
        var b = Ui.Button(parent, name, rect, key.Length > 0 ? " " : "", bg, fg, Math.Min(Theme.ButtonRadius, rect.H / 2), fontSize, onClick);
        var img = (Image)b.targetGraphic!;
        if (style == Style.Secondary)
        {
            img.outlineColor = Theme.Purple;
            img.outlineWidth = 4;
        }
        if (style is Style.Primary or Style.Danger) img.shadow = 8;
        if (b.Caption is { } caption && key.Length > 0) Localize(caption, key);
        return b;
    }

    /// <summary>A themed button with a fixed caption ("OK", "Sim", a language name).</summary>
    public static Button PlainButton(GameObject parent, string name, RectF rect, string caption, Style style = Style.Primary,
        Action? onClick = null, float fontSize = Theme.ButtonSize)
    {
        var (bg, fg) = Colors(style);
        var b = Ui.Button(parent, name, rect, caption, bg, fg, Math.Min(Theme.ButtonRadius, rect.H / 2), fontSize, onClick);
        var img = (Image)b.targetGraphic!;
        if (style == Style.Secondary) { img.outlineColor = Theme.Purple; img.outlineWidth = 4; }
        if (style is Style.Primary or Style.Danger) img.shadow = 8;
        return b;
    }

    static (Color bg, Color fg) Colors(Style s) => s switch
    {
        Style.Primary => (Theme.Purple, Color.White),
        Style.Secondary => (Color.White, Theme.Purple),
        Style.Danger => (Theme.TrackRed, Color.White),
        Style.Light => (Theme.PurpleSoft, Theme.Purple),
        _ => (Color.Clear, Theme.Purple),
    };

    /// <summary>A white rounded card with a soft shadow.</summary>
    public static Image Card(GameObject parent, string name, RectF rect, float radius = Theme.CardRadius)
    {
        var img = Ui.Image(parent, name, rect, Theme.Card, radius);
        img.shadow = 12;
        img.raycastTarget = true; // a card swallows presses meant for what is behind it
        return img;
    }

    /// <summary>A picture drawn in code.</summary>
    public static Image Pic(GameObject parent, string name, RectF rect, Picture picture, Color? tint = null, string? pictureName = null)
    {
        var img = Ui.Picture(parent, name, rect, picture, pictureName);
        img.color = tint ?? Color.White;
        return img;
    }

    /// <summary>A text input whose placeholder is the text of a key.</summary>
    public static InputField Input(GameObject parent, string name, RectF rect, string placeholderKey,
        ContentType type = ContentType.Standard, int limit = 0, float fontSize = 48)
    {
        var f = Ui.Input(parent, name, rect, "", type, limit, fontSize);
        if (f.placeholder != null && placeholderKey.Length > 0) Localize(f.placeholder, placeholderKey);
        return f;
    }

    /// <summary>A dropdown whose option 0 is the localized prompt of <paramref name="promptKey"/>.</summary>
    public static Dropdown Dropdown(GameObject parent, string name, RectF rect, string promptKey, IEnumerable<string> options,
        float fontSize = 46)
    {
        var d = Ui.Dropdown(parent, name, rect, new[] { "" }.Concat(options), fontSize);
        if (promptKey.Length > 0)
        {
            var l = d.gameObject.AddComponent<LocalizedTextDropdown>();
            l.key = promptKey;
            l.label = d.captionText;
        }
        return d;
    }

    /// <summary>A division or unit dropdown: the names in the player's language, the records' names behind them.</summary>
    public static Dropdown OrgDropdown(GameObject parent, string name, RectF rect, string promptKey, string kind, float fontSize = 46)
    {
        var d = Dropdown(parent, name, rect, promptKey, OrgNames.Stored(kind), fontSize);
        d.gameObject.AddComponent<LocalizedOptions>().kind = kind;
        return d;
    }

    /// <summary>A dark full-screen layer that catches presses behind a dialog.</summary>
    public static Image Dim(GameObject parent, string name, Color? color = null)
    {
        var img = Ui.FillImage(parent, name, color ?? Theme.Dim);
        img.raycastTarget = true;
        return img;
    }

    /// <summary>A small round icon button (menu, back, close).</summary>
    public static Button IconButton(GameObject parent, string name, RectF rect, Picture icon, Color iconColor,
        Color? background = null, Action? onClick = null)
    {
        var go = Ui.Obj(parent, name, rect);
        var bg = go.AddComponent<Engine.Image>();
        bg.color = background ?? Color.Clear;
        bg.cornerRadius = Math.Min(rect.W, rect.H) / 2;
        var b = go.AddComponent<Engine.Button>();
        b.targetGraphic = bg;
        var pad = rect.W * 0.24f;
        var ic = Ui.Picture(go, name + "Icon", new RectF(pad, pad, rect.W - 2 * pad, rect.H - 2 * pad), icon);
        ic.color = iconColor;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    public static GameObject Group(GameObject parent, string name, RectF rect) => Ui.Obj(parent, name, rect);

    /// <summary>A panel filling its parent, hidden at start unless asked otherwise.</summary>
    public static CanvasGroup Panel(GameObject parent, string name, bool visible = false, RectF? rect = null) =>
        Ui.Panel(parent, name, rect, visible);

    public static Vector2 V(float x, float y) => new(x, y);
}
