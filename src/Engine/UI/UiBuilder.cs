/*
 * Builds widgets as small trees of objects and hands back the component the caller goes on to
 * configure. Nearly all helpers start from Obj, which places a child at a fixed rectangle, or
 * Fill, which makes a child follow its parent's box. Composite controls put the background image
 * and the control on one object, hang captions, values and icons on children, and then wire those
 * into the control's fields. No state is kept between calls. The shape drawn at the end is handed
 * to an image as its picture.
 */
using System.Numerics;

namespace Engine;

/// <summary>Small factory helpers that build common widgets with a consistent look.</summary>
public static class Ui
{
    /// <summary>
    /// The rectangle is relative to the parent, as the dropdown's arrow shows by measuring its
    /// place from the box's own width.
    /// </summary>
    public static GameObject Obj(GameObject parent, string name, RectF rect)
    {
        var go = parent.AddChild(name);
        go.localRect = rect;
        return go;
    }

    /// <summary>
    /// One inset value goes to all four sides; callers needing uneven sides overwrite fillInsets
    /// afterwards.
    /// </summary>
    public static GameObject Fill(GameObject parent, string name, float inset = 0)
    {
        var go = parent.AddChild(name);
        go.fillParent = true;
        go.fillInsets = new Vector4(inset);
        return go;
    }

    /// <summary>
    /// The canvas size is copied once, at this call, so objects below the root are laid out in
    /// canvas units from the origin.
    /// </summary>
    public static GameObject Root(Scene scene, string name)
    {
        var go = scene.CreateObject(name);
        go.localRect = new RectF(0, 0, GameRuntime.CanvasSize.X, GameRuntime.CanvasSize.Y);
        return go;
    }

    /// <summary>A panel group filling the parent (or at the rectangle), optionally hidden at start.</summary>
    public static CanvasGroup Panel(GameObject parent, string name, RectF? rect = null, bool visible = true)
    {
        var go = rect is { } r ? Obj(parent, name, r) : Fill(parent, name);
        var g = go.AddComponent<CanvasGroup>();
        if (!visible) g.Hide();
        return g;
    }

    public static Image Image(GameObject parent, string name, RectF rect, Color color, float radius = 0)
    {
        var img = Obj(parent, name, rect).AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    public static Image FillImage(GameObject parent, string name, Color color, float inset = 0, float radius = 0)
    {
        var img = Fill(parent, name, inset).AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    public static Image Picture(GameObject parent, string name, RectF rect, Picture picture, string? pictureName = null)
    {
        var img = Obj(parent, name, rect).AddComponent<Image>();
        img.picture = picture;
        // Without a separate picture name, the object's name serves as one.
        img.pictureName = pictureName ?? name;
        // Hit testing passes over the image, so a press reaches whatever catches the pointer
        // beneath it.
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(GameObject parent, string name, RectF rect, string text, float size = 44,
        Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var t = Obj(parent, name, rect).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.alignment = align;
        // A null colour keeps the text component's own default.
        if (color is { } c) t.color = c;
        return t;
    }

    public static Button Button(GameObject parent, string name, RectF rect, string caption, Color background,
        Color? textColor = null, float radius = 40, float fontSize = 48, Action? onClick = null)
    {
        var go = Obj(parent, name, rect);
        var img = go.AddComponent<Image>();
        img.color = background;
        img.cornerRadius = radius;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        // An empty caption creates no text child, so an icon-only button has nothing of its own
        // for Button.Caption to find.
        if (caption.Length > 0)
        {
            var t = Fill(go, name + "Text", 16).AddComponent<Text>();
            t.text = caption;
            t.fontSize = fontSize;
            t.bold = true;
            t.color = textColor ?? Color.White;
            // The caption may shrink to 60% of its size, for example from 48 to 28.8.
            t.minFontSize = fontSize * 0.6f;
        }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>One line of left-aligned text filling the box, inset from its sides.</summary>
    static Text LineText(GameObject box, string name, float fontSize)
    {
        var t = Fill(box, name, 0).AddComponent<Text>();
        // Replaces the zero inset from Fill with 36 units at left and right only.
        t.gameObject.fillInsets = new Vector4(36, 0, 36, 0);
        t.fontSize = fontSize;
        t.alignment = TextAlign.MiddleLeft;
        t.wrap = false;
        return t;
    }

    /// <summary>The white, outlined box of text inputs and dropdowns.</summary>
    static Image FieldBox(GameObject go)
    {
        var bg = go.AddComponent<Image>();
        bg.color = Color.White;
        bg.cornerRadius = 28;
        bg.outlineColor = new Color(205, 200, 212);
        bg.outlineWidth = 3;
        return bg;
    }

    /// <summary>
    /// A limit of 0 means no limit, because the field only checks lengths against a positive one.
    /// </summary>
    public static InputField Input(GameObject parent, string name, RectF rect, string placeholder,
        ContentType type = ContentType.Standard, int limit = 0, float fontSize = 48)
    {
        var go = Obj(parent, name, rect);
        var bg = FieldBox(go);
        var f = go.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.contentType = type;
        f.characterLimit = limit;
        // Placeholder and value share the same place; the field's Refresh hides the placeholder
        // while there is text or focus.
        var ph = LineText(go, name + "Placeholder", fontSize);
        ph.text = placeholder;
        ph.color = new Color(160, 156, 170);
        var tx = LineText(go, name + "Value", fontSize);
        // An entry as long as the limit lets it be shrinks to stay inside the box (as a dropdown's caption
        // does), and the box clips whatever would still run past its border.
        tx.minFontSize = fontSize * 0.6f;
        go.clipChildren = true;
        f.textComponent = tx;
        f.placeholder = ph;
        return f;
    }

    public static Dropdown Dropdown(GameObject parent, string name, RectF rect, IEnumerable<string> options, float fontSize = 46)
    {
        var go = Obj(parent, name, rect);
        var bg = FieldBox(go);
        var d = go.AddComponent<Dropdown>();
        d.targetGraphic = bg;
        d.optionFontSize = fontSize;
        var cap = Fill(go, name + "Label").AddComponent<Text>();
        // The wider right inset keeps the caption clear of the arrow: in a box 400 wide the
        // caption ends at 300 and the arrow spans 316 to 360.
        cap.gameObject.fillInsets = new Vector4(36, 0, 100, 0);
        cap.fontSize = fontSize;
        cap.alignment = TextAlign.MiddleLeft;
        cap.wrap = false;
        cap.minFontSize = fontSize * 0.6f;
        d.captionText = cap;
        // Placed from the rectangle given here, centred vertically by half its height of 36;
        // resizing the box later does not move it.
        var arrow = Obj(go, name + "Arrow", new RectF(rect.W - 84, rect.H / 2 - 18, 44, 36)).AddComponent<Image>();
        arrow.raycastTarget = false;
        arrow.picture = Pictures.Chevron;
        arrow.color = new Color(113, 48, 104);
        d.options.AddRange(options);
        // The options were added straight to the list, which leaves the caption untouched, so it
        // is refreshed here to show the first option, or nothing when there are none.
        d.RefreshShownValue();
        return d;
    }

    /// <summary>A vertical scroll view: the viewport clips, the content holds the rows.</summary>
    public static ScrollRect Scroll(GameObject parent, string name, RectF rect, float contentHeight)
    {
        var go = Obj(parent, name, rect);
        var bg = go.AddComponent<Image>();
        bg.color = Color.Clear; // catches the wheel and drags between rows
        var sr = go.AddComponent<ScrollRect>();
        // Rows belong under this object, since scrolling moves it by its Y. Its height sets the
        // range: 1000 in a viewport of 600 scrolls by up to 400, so a caller that adds rows later
        // must also raise the height.
        var content = Obj(go, name + "Content", new RectF(0, 0, rect.W, contentHeight));
        sr.content = content;
        return sr;
    }
}

/// <summary>Small shapes drawn in code and shared by the widgets.</summary>
public static class Pictures
{
    /// <summary>
    /// Fills a triangle from the whole top edge to the middle of the bottom edge: a 44 by 36
    /// rectangle at the origin gives (0, 0), (44, 0) and (22, 36).
    /// </summary>
    public static void Chevron(IRenderer r, RectF rect, Color tint)
    {
        var a = new Vector2(rect.X, rect.Y);
        var b = new Vector2(rect.Right, rect.Y);
        var c = new Vector2(rect.X + rect.W / 2, rect.Bottom);
        r.FillTriangle(a, b, c, tint);
    }
}
