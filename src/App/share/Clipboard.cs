using Engine;
using Raylib_cs;

/// <summary>Where the desktop share puts its text: the system clipboard in a window, memory otherwise.</summary>
public interface IClipboard
{
    void SetText(string text);
    /// <summary>The last text this app put there (null before any).</summary>
    string? LastText { get; }
    /// <summary>Whether the app's window has the focus; a headless run always has it.</summary>
    bool HasFocus { get; }
}

/// <summary>The headless host's clipboard: it keeps what was shared, so tests and automation can read it.</summary>
public sealed class MemoryClipboard : IClipboard
{
    readonly List<string> history = new();
    public IReadOnlyList<string> History => history;
    public string? LastText => history.Count == 0 ? null : history[^1];
    public bool HasFocus => true;
    public void SetText(string text) => history.Add(text);
}

/// <summary>The window's clipboard, through the native window library; only valid while the window is open.</summary>
public sealed class WindowClipboard : IClipboard
{
    public string? LastText { get; private set; }
    public bool HasFocus => Raylib.IsWindowReady() && Raylib.IsWindowFocused();

    public void SetText(string text)
    {
        LastText = text;
        try { Raylib.SetClipboardText(text); }
        catch (Exception e) { Log.Warning("Clipboard not available: " + e.Message); }
    }

    /// <summary>The window host draws with the native renderer; any other host has no system clipboard.</summary>
    public static bool Available(GameRuntime runtime) => runtime.TextMeasurer is RaylibRenderer;
}
