using System.Numerics;

namespace Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Enter, Escape, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>Either shift key (held state only).</summary>
    Shift,
}

public static class KeyNames
{
    /// <summary>Parses names such as "E", "Escape", "Enter", "1", "Alpha1", "F5", "Backspace" (case-insensitive).</summary>
    public static bool TryParse(string text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text.Length == 1 && char.IsDigit(text[0])) { key = Key.Alpha0 + (text[0] - '0'); return true; }
        switch (text.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
            case "del": key = Key.Delete; return true;
            case "arrowleft": key = Key.Left; return true;
            case "arrowright": key = Key.Right; return true;
            case "arrowup": key = Key.Up; return true;
            case "arrowdown": key = Key.Down; return true;
        }
        return Enum.TryParse(text, ignoreCase: true, out key) && key != Key.None;
    }
}

/// <summary>
/// Input of one frame, filled by the host before the frame runs: pointer position on the reference
/// canvas, button edges, wheel, keys pressed and characters typed this frame.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> down = new();
    readonly HashSet<Key> held = new();
    readonly List<int> chars = new();
    readonly List<Key> repeats = new();

    public Vector2 pointer;
    public bool pointerHeld;
    public bool pointerPressed;
    public bool pointerReleased;
    public float wheel;

    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKey(Key k) => held.Contains(k) || down.Contains(k);
    public IReadOnlyList<int> Characters => chars;
    public IReadOnlyCollection<Key> KeysDown => down;
    /// <summary>Keys pressed or auto-repeating this frame, in order (for text editing).</summary>
    public IReadOnlyList<Key> EditKeys => repeats;

    public void PressKey(Key k) { down.Add(k); repeats.Add(k); }
    public void RepeatKey(Key k) => repeats.Add(k);
    public void SetHeld(Key k, bool isHeld) { if (isHeld) held.Add(k); else held.Remove(k); }
    public void TypeChar(int codepoint) => chars.Add(codepoint);

    internal void EndFrame()
    {
        down.Clear();
        chars.Clear();
        repeats.Clear();
        pointerPressed = false;
        pointerReleased = false;
        wheel = 0;
    }
}
