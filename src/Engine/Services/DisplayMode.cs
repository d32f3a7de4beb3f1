namespace Engine;

/// <summary>Whether the window fills the screen. The scene asks; the window host applies it at the start of the next frame.</summary>
public sealed class DisplayMode
{
    int toggles;

    /// <summary>What the scene last asked for (headless runs keep only this).</summary>
    public bool FullScreen { get; private set; }

    public void ToggleFullScreen()
    {
        FullScreen = !FullScreen;
        Interlocked.Increment(ref toggles);
    }

    /// <summary>For the host: how many toggles were asked for since the last call.</summary>
    public int TakeToggles() => Interlocked.Exchange(ref toggles, 0);
}
