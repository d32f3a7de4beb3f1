using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>A list of listeners called in the order they were added; a failing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error("UI handler failed: " + e); }
        }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error("UI handler failed: " + e); }
        }
    }
}

/// <summary>Base of pressable controls: interactable flag and a tinted target graphic.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    /// <summary>The way back on its panel (a dialog's "no", a close or back button): Escape presses it.</summary>
    public bool isCancel;
    /// <summary>The panel's answer (a dialog's "yes", a one-button dialog's only button): Enter presses it when no control is chosen.</summary>
    public bool isDefault;
    public Graphic? targetGraphic;
    public Color normalTint = Color.White;
    public Color pressedTint = new(215, 215, 215);
    public Color disabledTint = new(200, 200, 200, 160);
    internal bool isPressedVisual;

    /// <summary>Interactable itself and under panels that are all interactable.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var o = gameObject; o != null; o = o.parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>Tint applied to the target graphic when drawn.</summary>
    public Color CurrentTint() => !IsInteractable() ? disabledTint : isPressedVisual ? pressedTint : normalTint;

    internal virtual void OnPointerDown(Vector2 p) { isPressedVisual = true; }
    internal virtual void OnPointerUp(Vector2 p, bool inside) { isPressedVisual = false; if (inside) OnClick(); }
    internal virtual void OnCancelPress() { isPressedVisual = false; }
    protected internal virtual void OnClick() { }
    internal virtual void OnFocusLost() { }
}

public sealed class Button : Selectable
{
    public readonly UiEvent onClick = new();
    protected internal override void OnClick() => onClick.Invoke();

    /// <summary>The caption: the first text among this button's children.</summary>
    public Text? Caption => gameObject.GetComponentInChildren<Text>();
}

public sealed class Toggle : Selectable
{
    public bool isOn;
    public GameObject? checkmark;
    public readonly UiEvent<bool> onValueChanged = new();
    protected internal override void OnClick() { SetIsOn(!isOn); }
    public void SetIsOn(bool v)
    {
        if (isOn == v) return;
        isOn = v;
        checkmark?.SetActive(v);
        onValueChanged.Invoke(v);
    }
}

public enum ContentType { Standard, IntegerNumber, Alphanumeric, Name, Phone, Pin }

/// <summary>One-line text input with a caret, a character limit and an optional digits-only rule.</summary>
public sealed class InputField : Selectable
{
    string value = "";
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public Text? textComponent;
    public Text? placeholder;
    public bool upperCase;
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    public readonly UiEvent<string> onSubmit = new();
    public bool isFocused { get; internal set; }
    public int caretPosition { get; private set; }

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == this.value) { Refresh(); return; }
            this.value = v;
            caretPosition = v.Length;
            Refresh();
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the text without raising the value-changed event.</summary>
    public void SetTextWithoutNotify(string v)
    {
        value = v ?? "";
        caretPosition = value.Length;
        Refresh();
    }

    protected override void Start() => Refresh();

    void Refresh()
    {
        if (textComponent != null) textComponent.text = contentType == ContentType.Pin ? new string('•', value.Length) : value;
        if (placeholder != null) placeholder.gameObject.SetActive(value.Length == 0 && !isFocused);
    }

    public bool Accepts(int codepoint)
    {
        // Control characters (C0, DEL and C1) are never text a player means to type.
        if (codepoint < 32 || codepoint is >= 127 and < 160) return false;
        string s = char.ConvertFromUtf32(codepoint);
        return contentType switch
        {
            ContentType.IntegerNumber or ContentType.Pin => s.Length == 1 && char.IsAsciiDigit(s[0]),
            ContentType.Phone => s.Length == 1 && (char.IsAsciiDigit(s[0]) || s[0] is '+' or ' ' or '-' or '(' or ')'),
            ContentType.Alphanumeric => s.Length == 1 && char.IsLetterOrDigit(s[0]),
            _ => true,
        };
    }

    /// <summary>Types characters as the keyboard would (each accepted one raises value-changed).</summary>
    public void TypeCharacter(int codepoint)
    {
        if (!Accepts(codepoint)) return;
        if (characterLimit > 0 && value.Length >= characterLimit) return;
        var s = char.ConvertFromUtf32(codepoint);
        if (upperCase) s = s.ToUpperInvariant();
        var v = value.Insert(Math.Clamp(caretPosition, 0, value.Length), s);
        int caret = caretPosition + s.Length;
        value = v;
        caretPosition = caret;
        Refresh();
        onValueChanged.Invoke(v);
    }

    public void HandleEditKey(Key k)
    {
        switch (k)
        {
            case Key.Backspace when caretPosition > 0:
            {
                int n = caretPosition >= 2 && char.IsLowSurrogate(value[caretPosition - 1]) ? 2 : 1;
                value = value.Remove(caretPosition - n, n);
                caretPosition -= n;
                Refresh();
                onValueChanged.Invoke(value);
                break;
            }
            case Key.Delete when caretPosition < value.Length:
                value = value.Remove(caretPosition, 1);
                Refresh();
                onValueChanged.Invoke(value);
                break;
            case Key.Left: caretPosition = Math.Max(0, caretPosition - 1); break;
            case Key.Right: caretPosition = Math.Min(value.Length, caretPosition + 1); break;
            case Key.Home: caretPosition = 0; break;
            case Key.End: caretPosition = value.Length; break;
            case Key.Enter:
                onSubmit.Invoke(value);
                runtime.Events.Unfocus();
                break;
            case Key.Escape:
                runtime.Events.Unfocus();
                break;
        }
    }

    public void Focus() => runtime.Events.Focus(this);

    internal void SetFocused(bool f)
    {
        isFocused = f;
        if (f) caretPosition = value.Length;
        Refresh();
        if (!f) onEndEdit.Invoke(value);
    }

    protected internal override void OnClick() => Focus();
    internal override void OnFocusLost() { }

    /// <summary>Text before the caret, for drawing the caret.</summary>
    public string TextBeforeCaret() => (textComponent?.text ?? "")[..Math.Min(caretPosition, textComponent?.text.Length ?? 0)];
}

/// <summary>A closed box showing the chosen option; pressing it opens the list of options above everything.</summary>
public sealed class Dropdown : Selectable
{
    int selected;
    public readonly List<string> options = new();
    public Text? captionText;
    public readonly UiEvent<int> onValueChanged = new();
    public bool isExpanded { get; internal set; }
    /// <summary>Height of one option row in the open list, in canvas units.</summary>
    public float optionHeight = 110;
    public float optionFontSize = 44;
    internal float listScroll;

    public int value
    {
        get => selected;
        set
        {
            int v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (v == selected) { RefreshShownValue(); return; }
            selected = v;
            RefreshShownValue();
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        selected = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        RefreshShownValue();
    }

    public string SelectedText => selected >= 0 && selected < options.Count ? options[selected] : "";

    public void ClearOptions() { options.Clear(); selected = 0; RefreshShownValue(); }
    public void AddOptions(IEnumerable<string> list) { options.AddRange(list); RefreshShownValue(); }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = SelectedText;
    }

    protected override void Start() => RefreshShownValue();
    protected internal override void OnClick() => runtime.Events.OpenDropdown(this);
    protected override void OnDisable() { if (isExpanded) runtime.Events.CloseDropdown(); }

    /// <summary>Where the open list is drawn: below the box, or above it when there is more room there;
    /// never over the box itself (a list longer than the room scrolls).</summary>
    public RectF ListRect()
    {
        var box = gameObject.worldRect;
        float s = box.H / Math.Max(1, gameObject.localRect.H);
        float rowH = optionHeight * s;
        float w = listWidth > 0 ? Math.Max(box.W, listWidth * s) : box.W;
        float x = Math.Clamp(box.X, 20, Math.Max(20, GameRuntime.CanvasSize.X - 20 - w));
        float want = Math.Min(options.Count * rowH, 8.5f * rowH);
        const float margin = 20, gap = 8;
        float below = GameRuntime.CanvasSize.Y - margin - (box.Bottom + gap);
        float above = box.Y - gap - margin;
        if (want <= below || below >= above)
            return new RectF(x, box.Bottom + gap, w, Math.Max(rowH, Math.Min(want, below)));
        float h = Math.Max(rowH, Math.Min(want, above));
        return new RectF(x, box.Y - gap - h, w, h);
    }

    /// <summary>Width of the open list in the box's units when it needs more room than the box (0: the box's width).</summary>
    public float listWidth;
    /// <summary>What the open list shows for each option, when it says more than the option's text (null: the texts).</summary>
    public List<string>? optionLabels;

    /// <summary>The text of an option's row in the open list.</summary>
    public string LabelOf(int index) =>
        optionLabels != null && index < optionLabels.Count && !string.IsNullOrEmpty(optionLabels[index]) ? optionLabels[index] : options[index];

    public float RowHeight()
    {
        var box = gameObject.worldRect;
        return optionHeight * (box.H / Math.Max(1, gameObject.localRect.H));
    }
}

/// <summary>
/// A vertical scroll view on its viewport object: the viewport clips, the content child moves.
/// Wheel and drag scroll; only what is inside the viewport is drawn.
/// </summary>
public sealed class ScrollRect : Component
{
    public GameObject? content;
    public float scrollSensitivity = 90;
    public readonly UiEvent<float> onValueChanged = new();

    protected override void Awake() => gameObject.clipChildren = true;

    public float contentHeight => content?.localRect.H ?? 0;
    public float viewportHeight => gameObject.localRect.H;
    public float maxScroll => Math.Max(0, contentHeight - viewportHeight);

    /// <summary>How far the content is scrolled down, in canvas units (0 = top).</summary>
    public float scrollOffset
    {
        get => content == null ? 0 : -content.localRect.Y;
        set
        {
            if (content == null) return;
            float v = Math.Clamp(value, 0, maxScroll);
            var r = content.localRect;
            if (Math.Abs(-r.Y - v) < 0.001f) return;
            content.localRect = r with { Y = -v };
            onValueChanged.Invoke(verticalNormalizedPosition);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => maxScroll <= 0 ? 1 : 1 - scrollOffset / maxScroll;
        set => scrollOffset = (1 - Math.Clamp(value, 0, 1)) * maxScroll;
    }

    public void ScrollBy(float canvasUnits) => scrollOffset += canvasUnits;
    protected override void Update()
    {
        // Keep the offset valid when the content shrinks.
        if (content != null && scrollOffset > maxScroll) scrollOffset = maxScroll;
    }
}
