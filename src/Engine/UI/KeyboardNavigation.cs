namespace Engine;

/// <summary>
/// Playing without a mouse: Tab and Shift+Tab move a focus ring over the controls a click could reach
/// now (the front panel's), in reading order; Enter (or Space) presses the control in the ring, and
/// Enter in a text field submits its form by pressing the next button after it; arrows choose within
/// a dropdown; Escape leaves a text field, closes an open list, or presses the front-most control
/// marked as the way back (<see cref="Selectable.isCancel"/>: a dialog's "no", a screen's back button).
/// Before any control is chosen, typing goes to the first text field and Enter presses the panel's
/// answer (<see cref="Selectable.isDefault"/>).
/// </summary>
public sealed class KeyboardNavigation
{
    readonly GameRuntime runtime;

    /// <summary>The control in the focus ring (kept while the pointer is used, so Tab goes on from there).</summary>
    public Selectable? current { get; private set; }
    /// <summary>The ring is drawn once the keyboard moved it, until the pointer is used again.</summary>
    public bool ringVisible { get; private set; }
    /// <summary>Row of an open dropdown list the arrows are on.</summary>
    public int listIndex { get; private set; } = -1;

    internal KeyboardNavigation(GameRuntime runtime) => this.runtime = runtime;

    internal void Reset() { current = null; ringVisible = false; listIndex = -1; }

    internal void PointerUsed(Selectable? pressed)
    {
        ringVisible = false;
        if (pressed != null) current = pressed;
    }

    /// <summary>The controls a press could reach now, in reading order (rows top to bottom, then left to right).</summary>
    public List<Selectable> Reachable()
    {
        var list = new List<(Selectable s, RectF r)>();
        foreach (var c in runtime.scene.AllComponentsInOrder())
        {
            if (c is not Selectable s || !s.IsInteractable()) continue;
            if (!CanReach(s.gameObject, out var r)) continue;
            list.Add((s, r));
        }
        list.Sort((a, b) =>
        {
            float dy = a.r.Y - b.r.Y;
            if (Math.Abs(dy) > 24) return dy < 0 ? -1 : 1;
            return a.r.X.CompareTo(b.r.X);
        });
        return list.ConvertAll(x => x.s);
    }

    static RectF Canvas => new(0, 0, GameRuntime.CanvasSize.X, GameRuntime.CanvasSize.Y);

    /// <summary>Visible, and a press at its centre would land on it (nothing above takes it).</summary>
    static bool CanReach(GameObject go, out RectF rect)
    {
        rect = default;
        if (!UiQuery.IsVisible(go)) return false;
        var vis = UiQuery.StateOf(go).VisibleRect.Intersect(Canvas);
        if (vis.W <= 1 || vis.H <= 1) return false;
        rect = vis;
        var hit = UiQuery.HitTest(go.scene, vis.Center);
        return hit != null && UiQuery.ControlOf(hit) == go;
    }

    bool IsReachable(Selectable s) => s.isAlive && s.IsInteractable() && CanReach(s.gameObject, out _);

    /// <summary>Handles this frame's keys; true when a key was used here.</summary>
    internal void Process(InputState input, EventSystem events)
    {
        bool shift = input.GetKey(Key.Shift);
        if (events.openDropdown is { } list)
        {
            ListKeys(input, events, list);
            return;
        }
        if (input.GetKeyDown(Key.Tab))
        {
            Move(shift ? -1 : 1, events);
            return;
        }
        if (events.focused != null) return; // the text field has the other keys
        if (input.GetKeyDown(Key.Escape))
        {
            PressCancel();
            return;
        }
        var c = current;
        if (c == null || !ringVisible || !IsReachable(c))
        {
            NothingInTheRing(input, events);
            return;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            if (c is Dropdown d) { events.OpenDropdown(d); listIndex = d.value; }
            else c.OnClick();
        }
        else if (c is Dropdown dd && (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Up)))
            dd.value += input.GetKeyDown(Key.Down) ? 1 : -1;
    }

    /// <summary>
    /// Keys before the player chose a control: letters typed go to the front panel's first text field
    /// (a screen that asks for one thing takes it without a click), and Enter presses the front-most
    /// control marked as the panel's answer (a dialog's "yes").
    /// </summary>
    void NothingInTheRing(InputState input, EventSystem events)
    {
        if (input.GetKeyDown(Key.Enter))
        {
            FrontMost(s => s.isDefault)?.OnClick();
            return;
        }
        bool printable = false;
        foreach (int ch in input.Characters) printable |= ch > ' ' && ch != 0x7f;
        if (!printable) return;
        var field = Reachable().OfType<InputField>().FirstOrDefault();
        if (field == null) return;
        current = field;
        events.Focus(field);
        foreach (int ch in input.Characters) field.TypeCharacter(ch);
    }

    void ListKeys(InputState input, EventSystem events, Dropdown d)
    {
        if (listIndex < 0 || listIndex >= d.options.Count) listIndex = d.value;
        if (input.GetKeyDown(Key.Down)) listIndex = Math.Min(d.options.Count - 1, listIndex + 1);
        else if (input.GetKeyDown(Key.Up)) listIndex = Math.Max(0, listIndex - 1);
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            int chosen = listIndex;
            events.CloseDropdown();
            if (d.IsInteractable()) d.value = chosen;
            listIndex = -1;
            return;
        }
        else if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Tab)) { events.CloseDropdown(); listIndex = -1; return; }
        else return;
        events.ScrollListTo(d, listIndex);
    }

    void Move(int step, EventSystem events)
    {
        var all = Reachable();
        if (all.Count == 0) return;
        int at = current == null ? -1 : all.IndexOf(current);
        int next = at < 0 ? (step > 0 ? 0 : all.Count - 1) : (at + step + all.Count) % all.Count;
        Select(all[next], events);
    }

    /// <summary>Puts the ring on a control; a text field also takes the typing.</summary>
    public void Select(Selectable s, EventSystem events)
    {
        current = s;
        ringVisible = true;
        if (s is InputField f) events.Focus(f);
        else events.Unfocus();
    }

    /// <summary>Enter in a text field with no submit handler of its own: the form's next button is pressed.</summary>
    internal void SubmitFrom(InputField field)
    {
        if (field.onSubmit.Count > 0) return;
        var all = Reachable();
        int at = all.IndexOf(field);
        for (int i = at + 1; i < all.Count && at >= 0; i++)
        {
            if (all[i] is Button b)
            {
                current = b;
                ringVisible = true;
                b.OnClick();
                return;
            }
            if (all[i] is InputField next)
            {
                // Another field of the same form comes first: go on to it.
                Select(next, runtime.Events);
                return;
            }
        }
    }

    void PressCancel() => FrontMost(s => s.isCancel)?.OnClick();

    /// <summary>The front-most control with the mark: the last in drawing order among those a press could reach.</summary>
    Selectable? FrontMost(Func<Selectable, bool> marked)
    {
        Selectable? found = null;
        foreach (var c in runtime.scene.AllComponentsInOrder())
            if (c is Selectable s && marked(s) && IsReachable(s)) found = s;
        return found;
    }

    /// <summary>The ring's rectangle (canvas units), or null when none is shown.</summary>
    public RectF? RingRect()
    {
        if (!ringVisible || current == null || !current.isAlive || !current.gameObject.activeInHierarchy) return null;
        if (!CanReach(current.gameObject, out var r)) return null;
        return r;
    }
}
