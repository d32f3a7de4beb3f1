/*
 * Turns one text line into a command that plays out over game frames and passes its answer to a
 * callback. Execute splits off the verb and returns an iterator; a built-in command does nothing
 * until that is enumerated, and the caller runs a frame after each yield, as RunToEnd does.
 * Commands that act on an element look it up with Find, use PressCheck to see whether a press
 * would land, and then feed rt.Input or rt.Events. Commands added through Register are tried after
 * the built-in ones and run inside Guarded.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>What a host offers the automation commands beyond the runtime itself.</summary>
public interface IAutomationHost
{
    GameRuntime Runtime { get; }
    bool IsHeadless { get; }
    /// <summary>Saves the window's picture as PNG; returns an error text or null.</summary>
    string? Screenshot(string path);
}

/// <summary>
/// One command line in, exactly one answer line out: "ok", "ok VALUE" or "err REASON".
/// A command runs as steps: each yield asks the host to run one frame.
/// </summary>
public sealed class AutomationSession
{
    /// <summary>
    /// A handler reports through answer and yields once for each frame it needs. The yielded value
    /// carries no meaning, since Guarded passes on true whatever it was.
    /// </summary>
    public delegate IEnumerable<bool> CommandHandler(string args, Action<string> answer);

    readonly IAutomationHost host;
    /// <summary>
    /// Verbs match in any case, and registering one again replaces its handler. A built-in verb
    /// cannot be replaced, because Execute looks here only after its switch.
    /// </summary>
    readonly Dictionary<string, CommandHandler> extra = new(StringComparer.OrdinalIgnoreCase);

    public AutomationSession(IAutomationHost host) => this.host = host;

    GameRuntime rt => host.Runtime;

    /// <summary>Adds a command of the app's own (board, sms, db, ...).</summary>
    public void Register(string verb, CommandHandler handler) => extra[verb] = handler;

    /// <summary>Adds a command that answers at once, without running frames.</summary>
    public void Register(string verb, Func<string, string> immediate) =>
        extra[verb] = (args, answer) => Immediate(() => answer(immediate(args)));

    /// <summary>
    /// Delays the action until the iterator is enumerated, then ends without a yield, so the answer
    /// comes without a frame being run.
    /// </summary>
    static IEnumerable<bool> Immediate(Action a) { a(); yield break; }

    public static string Ok(string? value = null) => value == null ? "ok" : "ok " + OneLine(value);
    public static string Err(string reason) => "err " + OneLine(reason);
    /// <summary>
    /// Keeps the one-line rule of the answers: a line break inside a value becomes a backslash and
    /// an n, and carriage returns are dropped.
    /// </summary>
    public static string OneLine(string s) => s.Replace("\r", "").Replace("\n", "\\n");

    /// <summary>Runs a command to its end on the calling thread, running frames with the given step.</summary>
    public string RunToEnd(string line, Action runFrame)
    {
        // If a command answers more than once the last answer counts, and one that ends without
        // answering gives "err no answer".
        string? result = null;
        foreach (var _ in Execute(line, a => result = a)) runFrame();
        return result ?? Err("no answer");
    }

    /// <summary>
    /// The try covers the choice of a handler and a registered handler that throws before it
    /// returns its iterator. What such an iterator throws later, while frames are running, is
    /// turned into an answer by Guarded.
    /// </summary>
    public IEnumerable<bool> Execute(string line, Action<string> answer)
    {
        // This also cuts spaces at the end of a command's text, so "type Field Ana " types just
        // "Ana". The quoted form of the key command keeps them, since its closing quote comes
        // last.
        line = line.Trim();
        if (line.Length == 0) return Immediate(() => answer(Err("empty command")));
        int sp = line.IndexOf(' ');
        string verb = sp < 0 ? line : line[..sp];
        string args = sp < 0 ? "" : line[(sp + 1)..].Trim();
        try
        {
            switch (verb.ToLowerInvariant())
            {
                case "frames": return Frames(args, answer);
                case "wait": return Wait(args, answer);
                case "until": return Until(args, answer);
                case "get": return Immediate(() => answer(Get(args)));
                case "click": return Click(args, answer);
                case "type": return TypeText(args, answer);
                case "clear": return Clear(args, answer);
                case "select": return Select(args, answer);
                case "key": return KeyPress(args, answer);
                case "network": return Immediate(() => answer(Network(args)));
                case "clock": return Immediate(() => answer(ClockSet(args)));
                case "setting": return Immediate(() => answer(Setting(args)));
                case "logs": return Immediate(() => answer(Logs()));
                case "tree": return Immediate(() => answer(Ok(UiTree.Dump(rt.scene))));
                case "screenshot": return Screenshot(args, answer);
                case "quit": return Immediate(() => { rt.Services.Lifetime.RequestQuit(); answer(Ok()); });
                case "ping": return Immediate(() => answer(Ok("pong")));
                case "focus": return Immediate(() => answer(Ok(FocusName())));
            }
            if (extra.TryGetValue(verb, out var h)) return Guarded(h(args, answer), answer);
            return Immediate(() => answer(Err("unknown command: " + verb)));
        }
        catch (Exception e)
        {
            return Immediate(() => answer(Err(e.Message)));
        }
    }

    static IEnumerable<bool> Guarded(IEnumerable<bool> inner, Action<string> answer)
    {
        using var e = inner.GetEnumerator();
        while (true)
        {
            bool more;
            // C# does not allow a yield return inside a try that has a catch, so the inner
            // iterator is advanced by hand here and the yield stands outside.
            try { more = e.MoveNext(); }
            catch (Exception ex) { answer(Err(ex.Message)); yield break; }
            if (!more) yield break;
            yield return true;
        }
    }

    IEnumerable<bool> Frames(string args, Action<string> answer)
    {
        // Zero is accepted and answers ok without running a frame.
        if (!int.TryParse(args, out var n) || n < 0) { answer(Err("usage: frames N")); yield break; }
        for (int i = 0; i < n; i++) yield return true;
        answer(Ok());
    }

    IEnumerable<bool> Wait(string args, Action<string> answer)
    {
        if (!double.TryParse(args, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0) { answer(Err("usage: wait SECONDS")); yield break; }
        // The wait is measured in rt.Time.time, not by sleeping. The small 1e-9 allowance in the
        // loop stops rounding in the summed frame steps from costing one frame too many.
        double end = rt.Time.time + s;
        while (rt.Time.time < end - 1e-9) yield return true;
        answer(Ok());
    }

    IEnumerable<bool> Until(string args, Action<string> answer)
    {
        var parts = SplitArgs(args);
        if (parts.Count < 3) { answer(Err("usage: until NAME PROP VALUE [SECONDS]")); yield break; }
        double timeout = 10;
        string name = parts[0], prop = parts[1];
        List<string> valueParts = parts.Skip(2).ToList();
        // A trailing number is the timeout only if something is left to be the value. "until Score
        // text 5" waits 10 seconds for 5, and "until Score text 5 3" waits 3 seconds for it. A
        // value that itself ends in a number must be quoted: in "until Title text Level 2" the 2
        // is taken as the timeout.
        if (valueParts.Count >= 2 && double.TryParse(valueParts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t))
        {
            timeout = t;
            valueParts.RemoveAt(valueParts.Count - 1);
        }
        string want = string.Join(' ', valueParts);
        double end = rt.Time.time + timeout;
        string last = "";
        while (true)
        {
            // An error is not final: it is remembered as the last state and polling goes on, so
            // the command can also wait for an element that does not exist yet.
            var got = Get(name + " " + prop);
            if (got.StartsWith("ok", StringComparison.Ordinal))
            {
                // Drops the leading "ok " of three characters. A bare "ok" or an empty value both
                // count as empty text.
                last = got.Length > 3 ? got[3..] : "";
                if (Matches(last, want)) { answer(Ok(last)); yield break; }
            }
            else last = got;
            // The time is checked after the property, so the condition is tested at least once
            // even with a timeout of 0, and once more on the frame that reaches the deadline.
            if (rt.Time.time >= end) { answer(Err("timeout (last: " + last + ")")); yield break; }
            yield return true;
        }
    }

    /// <summary>
    /// Text must match exactly, case included. If both sides are numbers they may differ by less
    /// than 0.0015, so 5 matches 5.0 and 0.333 matches 0.3333.
    /// </summary>
    static bool Matches(string got, string want)
    {
        if (got == want) return true;
        if (double.TryParse(got, NumberStyles.Float, CultureInfo.InvariantCulture, out var a) &&
            double.TryParse(want, NumberStyles.Float, CultureInfo.InvariantCulture, out var b))
            return Math.Abs(a - b) < 0.0015;
        return false;
    }

    /// <summary>Splits on spaces; a double-quoted part may hold spaces.</summary>
    public static List<string> SplitArgs(string s)
    {
        var list = new List<string>();
        var sb = new StringBuilder();
        // The any flag remembers that the current part had quotes, so "" yields an empty part
        // while repeated spaces yield none. The quotes themselves are dropped, and an unclosed one
        // runs to the end of the text.
        bool quoted = false, any = false;
        foreach (var ch in s)
        {
            if (ch == '"') { quoted = !quoted; any = true; continue; }
            if (ch == ' ' && !quoted) { if (any || sb.Length > 0) list.Add(sb.ToString()); sb.Clear(); any = false; continue; }
            sb.Append(ch);
        }
        if (any || sb.Length > 0) list.Add(sb.ToString());
        return list;
    }

    /// <summary>
    /// Callers test the returned object for null and use the error text only then.
    /// </summary>
    GameObject? Find(string name, out string error)
    {
        var o = ElementResolver.Resolve(rt.scene, name, out var go, out var detail);
        error = o switch
        {
            ElementResolver.Outcome.Ambiguous => "ambiguous",
            ElementResolver.Outcome.NotFound => "not found: " + name,
            ElementResolver.Outcome.BadName => "bad name: " + detail,
            _ => "",
        };
        return go;
    }

    /// <summary>
    /// An empty property value is still an ok answer; only null from Property becomes an error.
    /// </summary>
    string Get(string args)
    {
        var parts = SplitArgs(args);
        if (parts.Count != 2) return Err("usage: get NAME PROP");
        var go = Find(parts[0], out var error);
        if (go == null) return Err(error);
        return Property(go, parts[1]) is { } v ? Ok(v) : Err("unknown property: " + parts[1]);
    }

    /// <summary>
    /// Gives null both for a name it does not know and for a property the object lacks the
    /// component for, such as options on something that is not a dropdown.
    /// </summary>
    public static string? Property(GameObject go, string prop)
    {
        switch (prop.ToLowerInvariant())
        {
            case "visible": return Fmt.Bool(UiQuery.IsVisible(go));
            case "alpha": return Fmt.Num(UiQuery.EffectiveAlpha(go));
            case "interactable": return Fmt.Bool(UiQuery.IsInteractable(go));
            case "active": return Fmt.Bool(go.activeInHierarchy);
            case "text": return TextOf(go);
            // The meaning follows the first component found: the chosen index for a dropdown, on
            // or off for a toggle, and keyboard focus for an input field.
            case "selected":
                if (go.GetComponent<Dropdown>() is { } d) return d.value.ToString(CultureInfo.InvariantCulture);
                if (go.GetComponent<Toggle>() is { } t) return Fmt.Bool(t.isOn);
                if (go.GetComponent<InputField>() is { } f) return Fmt.Bool(f.isFocused);
                return null;
            case "options":
                if (go.GetComponent<Dropdown>() is { } dd) return JsonSerializer.Serialize(dd.options);
                return null;
            case "blocked":
            {
                var b = UiQuery.BlockerOf(go);
                return b == null ? "false" : "true";
            }
            // Empty text means that nothing blocks the element, so this still answers ok.
            case "blocker": return UiQuery.BlockerOf(go)?.path ?? "";
            case "rect": return go.worldRect.ToString();
            case "scale": return Fmt.Num(go.scale.X);
            case "color":
            {
                var gr = go.GetComponent<Graphic>();
                return gr == null ? null : $"{gr.color.R},{gr.color.G},{gr.color.B},{gr.color.A}";
            }
            case "path": return go.path;
            case "focused":
            {
                // The keyboard's focus ring is on this control.
                var sel = go.GetComponent<Selectable>();
                var nav = go.scene.runtime.Events.Keyboard;
                return Fmt.Bool(sel != null && nav.ringVisible && nav.current == sel);
            }
        }
        return null;
    }

    /// <summary>
    /// The order matters: an input field or dropdown reports its own content before any label is
    /// considered. The last step looks among the children, which is how a button gives the text of
    /// its label.
    /// </summary>
    public static string TextOf(GameObject go)
    {
        if (go.GetComponent<InputField>() is { } f) return f.text;
        if (go.GetComponent<Dropdown>() is { } d) return d.SelectedText;
        if (go.GetComponent<Text>() is { } t) return t.text;
        return go.GetComponentInChildren<Text>()?.text ?? "";
    }

    /// <summary>Checks that a press at the element's centre would reach it, and where.</summary>
    string? PressCheck(GameObject go, out Vector2 point)
    {
        // The order of the checks decides which reason is reported: a disabled control that is
        // also covered is reported as blocked. Null means the press may go ahead at point, which
        // callers should use only then.
        point = default;
        if (!go.activeInHierarchy) return "not active";
        if (!UiQuery.IsVisible(go)) return "not visible";
        var st = UiQuery.StateOf(go);
        // The point is the centre of the part that can be seen, not of the whole element. One that
        // spans x from -40 to 60 is cut to 0 to 60 and pressed at x = 30.
        var vis = st.VisibleRect.Intersect(new RectF(0, 0, GameRuntime.CanvasSize.X, GameRuntime.CanvasSize.Y));
        point = vis.Center;
        var hit = UiQuery.HitTest(rt.scene, point);
        if (hit == null) return "nothing pressable at " + go.name;
        var ctl = UiQuery.ControlOf(go);
        var hitCtl = UiQuery.ControlOf(hit);
        // A hit counts if it is the element, something inside it, or another part of the same
        // control. The last case lets a command name a button's label although the hit lands on
        // the button itself.
        bool reaches = hit == go || hit.IsDescendantOf(go) || (ctl != null && hitCtl == ctl);
        if (!reaches) return "blocked by " + hit.path;
        if (ctl == null) return "not pressable";
        // Relies on ControlOf returning an object that carries a Selectable.
        var sel = ctl.GetComponent<Selectable>()!;
        if (!sel.IsInteractable()) return "not interactable";
        return null;
    }

    IEnumerable<bool> Click(string args, Action<string> answer)
    {
        var go = Find(args, out var error);
        if (go == null) { answer(Err(error)); yield break; }
        // Another control's open list is closed before PressCheck, so that the check sees the
        // scene without it. The target's own list is left open, and the press then acts on an open
        // dropdown.
        if (rt.Events.openDropdown != null && rt.Events.openDropdown.gameObject != go) rt.Events.CloseDropdown();
        var problem = PressCheck(go, out var p);
        if (problem != null) { answer(Err(problem)); yield break; }
        foreach (var step in Press(p)) yield return step;
        answer(Ok());
    }

    /// <summary>
    /// A press takes two frames, one with the pointer going down and one with it going up, so the
    /// runtime sees both as separate changes. The caller must pass on both yields, or the pointer
    /// stays held.
    /// </summary>
    IEnumerable<bool> Press(Vector2 p)
    {
        rt.Input.pointer = p;
        rt.Input.pointerHeld = true;
        rt.Input.pointerPressed = true;
        yield return true;
        // Set again so that the release lands on the same point even if the pointer was moved
        // during the frame.
        rt.Input.pointer = p;
        rt.Input.pointerHeld = false;
        rt.Input.pointerReleased = true;
        yield return true;
    }

    IEnumerable<bool> TypeText(string args, Action<string> answer)
    {
        // Only the first space separates name and text. The rest is typed as it stands, including
        // quotes and further spaces, so SplitArgs is not used here.
        int sp = args.IndexOf(' ');
        string name = sp < 0 ? args : args[..sp];
        string text = sp < 0 ? "" : args[(sp + 1)..];
        var go = Find(name, out var error);
        if (go == null) { answer(Err(error)); yield break; }
        var field = go.GetComponent<InputField>();
        if (field == null) { answer(Err("not a text input: " + name)); yield break; }
        // A field that already has focus is not pressed again, so typing simply carries on.
        // Otherwise the press must both reach the field and give it focus, or the characters would
        // go elsewhere.
        if (!field.isFocused)
        {
            var problem = PressCheck(go, out var p);
            if (problem != null) { answer(Err(problem)); yield break; }
            foreach (var step in Press(p)) yield return step;
            if (!field.isFocused) { answer(Err("input did not take focus")); yield break; }
        }
        // Steps by whole code points: a character outside the basic plane takes two chars but
        // makes one TypeChar call. The whole text is sent before a single frame runs.
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            rt.Input.TypeChar(char.ConvertToUtf32(text, i));
        yield return true;
        answer(Ok());
    }

    IEnumerable<bool> Clear(string args, Action<string> answer)
    {
        var go = Find(args, out var error);
        if (go == null) { answer(Err(error)); yield break; }
        var field = go.GetComponent<InputField>();
        if (field == null) { answer(Err("not a text input: " + args)); yield break; }
        if (!field.isFocused)
        {
            var problem = PressCheck(go, out var p);
            if (problem != null) { answer(Err(problem)); yield break; }
            foreach (var step in Press(p)) yield return step;
        }
        // End puts the caret behind the last character, so that the backspaces remove everything
        // before it. The loop counts on field.text staying unchanged until the frame runs; if it
        // shrank meanwhile, the loop would stop halfway.
        rt.Input.PressKey(Key.End);
        for (int i = 0; i < field.text.Length; i++) rt.Input.RepeatKey(Key.Backspace);
        yield return true;
        answer(Ok());
    }

    IEnumerable<bool> Select(string args, Action<string> answer)
    {
        var parts = SplitArgs(args);
        // The index counts from 0 and is the same number that "get NAME selected" reports.
        if (parts.Count != 2 || !int.TryParse(parts[1], out var index)) { answer(Err("usage: select NAME INDEX")); yield break; }
        var go = Find(parts[0], out var error);
        if (go == null) { answer(Err(error)); yield break; }
        var d = go.GetComponent<Dropdown>();
        if (d == null) { answer(Err("not a dropdown: " + parts[0])); yield break; }
        if (index < 0 || index >= d.options.Count) { answer(Err("no option " + index)); yield break; }
        // The option is chosen directly, without opening the list, but only if a user could press
        // the dropdown at this moment.
        var problem = PressCheck(go, out _);
        if (problem != null) { answer(Err(problem)); yield break; }
        rt.Events.ChooseOption(d, index);
        yield return true;
        answer(Ok());
    }

    /// <summary>
    /// One key press as the keyboard would make it: `key Enter`, `key Shift+Tab` (Shift held for that
    /// press), or `key "Ana Souza"`: the characters typed into whatever has the keyboard's focus.
    /// </summary>
    IEnumerable<bool> KeyPress(string args, Action<string> answer)
    {
        // Quotes select typing instead of a named key. Just the outer pair is removed, so quotes
        // further in are typed too.
        if (args.Length >= 2 && args[0] == '"' && args[^1] == '"')
        {
            var text = args[1..^1];
            for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
                rt.Input.TypeChar(char.ConvertToUtf32(text, i));
            yield return true;
            answer(Ok());
            yield break;
        }
        bool shift = false;
        var name = args;
        if (name.StartsWith("shift+", StringComparison.OrdinalIgnoreCase)) { shift = true; name = name[6..]; }
        // An unknown key is refused before Shift is touched, so a failed command cannot leave it
        // held.
        if (!KeyNames.TryParse(name, out var k)) { answer(Err("unknown key: " + args)); yield break; }
        if (shift) rt.Input.SetHeld(Key.Shift, true);
        rt.Input.PressKey(k);
        yield return true;
        // Shift has to stay down through the frame that handles the key. It is released only when
        // the caller resumes the iterator after that frame, so the command must be run to its end.
        if (shift) rt.Input.SetHeld(Key.Shift, false);
        answer(Ok());
    }

    /// <summary>The name of the control in the keyboard's focus ring, or nothing.</summary>
    string FocusName()
    {
        // The ring must be visible as well, the same rule as for the focused property; a current
        // control without a ring gives empty text.
        var nav = rt.Events.Keyboard;
        return nav.ringVisible && nav.current is { } c ? c.gameObject.name : "";
    }

    /// <summary>
    /// Switches only the user's own offline flag, while the form without an argument reports
    /// rt.Network.Current.
    /// </summary>
    string Network(string args)
    {
        switch (args.Trim().ToLowerInvariant())
        {
            case "on": rt.Network.UserOffline = false; return Ok();
            case "off": rt.Network.UserOffline = true; return Ok();
            case "": return Ok(rt.Network.Current.ToString());
            default: return Err("usage: network on|off");
        }
    }

    string ClockSet(string args)
    {
        if (args.Length == 0) return Ok(rt.Clock.Now.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
        // Caught here because this runs while the iterator is enumerated, when the try in Execute
        // has already been left. A date that cannot be parsed thus becomes an err answer.
        try
        {
            rt.Clock.Set(GameClock.ParseIso(args));
            return Ok();
        }
        catch (Exception e) { return Err(e.Message); }
    }

    string Setting(string key)
    {
        if (key.Length == 0) return Err("usage: setting KEY");
        // A missing key is an error, which keeps it apart from a setting stored as empty text.
        return rt.Settings.TryGetRaw(key, out var v) ? Ok(v) : Err("missing");
    }

    static string Logs()
    {
        var lines = Log.Drain().Select(e => (e.Level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " }) + e.Message).ToList();
        // As a JSON array the log fits on one line, because line breaks inside messages are
        // escaped by the serializer.
        return Ok(JsonSerializer.Serialize(lines));
    }

    IEnumerable<bool> Screenshot(string args, Action<string> answer)
    {
        if (args.Length == 0) { answer(Err("usage: screenshot FILE")); yield break; }
        if (host.IsHeadless) { answer(Err("no window in headless mode")); yield break; }
        yield return true; // let the current frame reach the screen
        // A null from the host means success. The answer then gives the full path, so the caller
        // can find a file that was named relative to the current directory.
        var e = host.Screenshot(args);
        answer(e == null ? Ok(Path.GetFullPath(args)) : Err(e));
    }
}
