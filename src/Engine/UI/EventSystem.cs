/*
 * Process is the entry point: it drops a focused field or open dropdown that can no longer be
 * used, handles wheel, press, move and release in that order, and then passes keys to the focused
 * field or to KeyboardNavigation. A press can remember two candidates, the control in pressed and
 * the enclosing scroll view in dragScroll; later movement or the release decides which one it was
 * for. While a dropdown is open, it takes the wheel and presses before the scene is hit-tested.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Routes pointer and keyboard input: a press goes to the topmost object under the pointer whose
/// panels all block input; the control at or above it acts only when it and its panels are
/// interactable, otherwise the press is swallowed. Dragging inside a scroll view scrolls it.
/// </summary>
public sealed class EventSystem
{
    readonly GameRuntime runtime;
    Selectable? pressed;
    ScrollRect? dragScroll;
    Vector2 pressPoint;
    float lastPointerY;
    bool dragging;
    /// <summary>
    /// Only vertical travel counts, and it must exceed this: 18 is still a click, 19 starts a drag.
    /// </summary>
    const float DragThreshold = 18;

    public InputField? focused { get; private set; }
    public Dropdown? openDropdown { get; private set; }
    /// <summary>What the last press landed on (for diagnostics and automation).</summary>
    public GameObject? lastPressTarget { get; private set; }

    /// <summary>Tab, Enter, arrows and Escape: the game without a mouse.</summary>
    public KeyboardNavigation Keyboard { get; }

    internal EventSystem(GameRuntime runtime)
    {
        this.runtime = runtime;
        Keyboard = new KeyboardNavigation(runtime);
    }

    internal void Reset()
    {
        Keyboard.Reset();
        pressed = null; dragScroll = null; dragging = false; focused = null; openDropdown = null; lastPressTarget = null;
    }

    public void Focus(InputField f)
    {
        if (focused == f) return;
        var old = focused;
        // Cleared before the old field is told, so anything its SetFocused(false) triggers sees no
        // focused field.
        focused = null;
        old?.SetFocused(false);
        focused = f;
        f.SetFocused(true);
    }

    public void Unfocus()
    {
        var old = focused;
        focused = null;
        old?.SetFocused(false);
    }

    internal void OpenDropdown(Dropdown d)
    {
        // Asking for the list that is already open closes it, so the same call works as a toggle.
        if (openDropdown == d) { CloseDropdown(); return; }
        CloseDropdown();
        openDropdown = d;
        d.isExpanded = true;
        // Start the list scrolled so the chosen option is in view.
        float rowH = d.RowHeight();
        var list = d.ListRect();
        float maxScroll = Math.Max(0, d.options.Count * rowH - list.H);
        // Centres the chosen row where the range allows: with ten rows of 40 in a list 200 high,
        // value 5 gives 200 - 100 + 20 = 120, which shows that row at 80 to 120.
        d.listScroll = Math.Clamp(d.value * rowH - list.H / 2 + rowH / 2, 0, maxScroll);
    }

    public void CloseDropdown()
    {
        if (openDropdown != null) openDropdown.isExpanded = false;
        openDropdown = null;
    }

    internal void Process(InputState input)
    {
        if (focused != null && (!focused.isAlive || !focused.IsInteractable())) Unfocus();
        if (openDropdown != null && (!openDropdown.isAlive || !openDropdown.isActiveAndEnabled)) CloseDropdown();

        if (input.wheel != 0) Wheel(input.pointer, input.wheel);
        if (input.pointerPressed) PointerDown(input.pointer);
        // The press itself is left out because PointerDown has just set the starting point.
        if (input.pointerHeld && !input.pointerPressed && (pressed != null || dragScroll != null)) PointerMove(input.pointer);
        if (input.pointerReleased) PointerUp(input.pointer);

        // Kept because a key may unfocus the field midway: the loops recheck focused, while Enter
        // still submits from the field that had it, and the same key does not also reach
        // navigation.
        var typing = focused;
        if (typing != null)
        {
            foreach (var ch in input.Characters) focused?.TypeCharacter(ch);
            foreach (var k in input.EditKeys) focused?.HandleEditKey(k);
            // Enter and Escape belonged to the field; Enter also submits its form.
            if (input.GetKeyDown(Key.Enter) && !input.GetKeyDown(Key.Tab)) Keyboard.SubmitFrom(typing);
            else if (input.GetKeyDown(Key.Tab)) Keyboard.Process(input, this);
        }
        else Keyboard.Process(input, this);
    }

    /// <summary>Scrolls an open list so the given row is in view.</summary>
    internal void ScrollListTo(Dropdown d, int index)
    {
        float rowH = d.RowHeight();
        var list = d.ListRect();
        float maxScroll = Math.Max(0, d.options.Count * rowH - list.H);
        float top = index * rowH, bottom = top + rowH;
        // Moves no further than needed: with rows of 40, a list 200 high and no scroll, row 6 ends
        // at 280, so the scroll becomes 80.
        if (top < d.listScroll) d.listScroll = top;
        else if (bottom > d.listScroll + list.H) d.listScroll = bottom - list.H;
        d.listScroll = Math.Clamp(d.listScroll, 0, maxScroll);
    }

    void Wheel(Vector2 p, float amount)
    {
        if (openDropdown != null)
        {
            var d = openDropdown;
            var list = d.ListRect();
            float maxScroll = Math.Max(0, d.options.Count * d.RowHeight() - list.H);
            d.listScroll = Math.Clamp(d.listScroll - amount * d.RowHeight(), 0, maxScroll);
            return;
        }
        var hit = UiQuery.HitTest(runtime.scene, p);
        for (var o = hit; o != null; o = o.parent)
        {
            var sr = o.GetComponent<ScrollRect>();
            // The nearest active scroll view takes the wheel; those further out get nothing.
            if (sr != null && sr.isActiveAndEnabled) { sr.ScrollBy(-amount * sr.scrollSensitivity); return; }
        }
    }

    void PointerDown(Vector2 p)
    {
        if (openDropdown != null)
        {
            // The press is used up here even when it only closes the list, so nothing underneath
            // is pressed.
            HandleDropdownListPress(p);
            return;
        }
        var hit = UiQuery.HitTest(runtime.scene, p);
        lastPressTarget = hit;
        pressPoint = p;
        lastPointerY = p.Y;
        dragging = false;
        pressed = null;
        dragScroll = null;
        if (hit == null) { Unfocus(); return; }
        for (var o = hit; o != null; o = o.parent)
        {
            var sr = o.GetComponent<ScrollRect>();
            if (sr != null && sr.isActiveAndEnabled && StateAllowsDrag(o)) { dragScroll = sr; break; }
        }
        var ctlObj = UiQuery.ControlOf(hit);
        var ctl = ctlObj?.GetComponent<Selectable>();
        Keyboard.PointerUsed(ctl != null && ctl.IsInteractable() ? ctl : null);
        if (ctl != null && ctl.IsInteractable())
        {
            pressed = ctl;
            ctl.OnPointerDown(p);
        }
        // Runs after OnPointerDown, so a field that took focus during its own press keeps it.
        if (focused != null && ctl != focused) Unfocus();
    }

    static bool StateAllowsDrag(GameObject o) => UiQuery.StateOf(o).GroupsInteractable;

    void PointerMove(Vector2 p)
    {
        if (dragScroll != null && !dragging && Math.Abs(p.Y - pressPoint.Y) > DragThreshold)
        {
            dragging = true;
            // Once it is a drag, the control loses its press and the release cannot click it.
            pressed?.OnCancelPress();
            pressed = null;
        }
        if (dragging && dragScroll != null)
        {
            // Converts pointer distance to content distance: a view 600 high on screen with a
            // viewport of 300 gives 2, so moving up 20 scrolls by 10.
            float s = dragScroll.gameObject.worldRect.H / Math.Max(1, dragScroll.viewportHeight);
            dragScroll.ScrollBy(-(p.Y - lastPointerY) / s);
        }
        // Updated before the threshold is passed too, so the content does not jump by the whole
        // distance when dragging starts.
        lastPointerY = p.Y;
    }

    void PointerUp(Vector2 p)
    {
        var ctl = pressed;
        pressed = null;
        dragScroll = null;
        if (dragging) { dragging = false; return; }
        if (ctl == null) return;
        bool inside = ctl.isAlive && ctl.gameObject.worldRect.Contains(p) && ctl.IsInteractable();
        // Called even when the release is outside or the control became unusable; inside tells it
        // which.
        ctl.OnPointerUp(p, inside);
    }

    void HandleDropdownListPress(Vector2 p)
    {
        var d = openDropdown!;
        var list = d.ListRect();
        if (!list.Contains(p)) { CloseDropdown(); return; }
        // With rows of 40 scrolled by 80, a press 50 below the list's top gives 130 / 40, row 3.
        int index = (int)((p.Y - list.Y + d.listScroll) / d.RowHeight());
        CloseDropdown();
        if (index >= 0 && index < d.options.Count && d.IsInteractable()) d.value = index;
    }

    /// <summary>Chooses an option as the player would with the list open (used by automation).</summary>
    public void ChooseOption(Dropdown d, int index)
    {
        // Closes whichever list is open, not necessarily this one's, before the value changes, as
        // a press on a row does.
        CloseDropdown();
        d.value = index;
    }
}
