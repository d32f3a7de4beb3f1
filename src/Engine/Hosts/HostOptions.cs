namespace Engine;

/// <summary>How the app was started; parsed by the app's command line.</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    public bool Automation { get; init; }
    public string Profile { get; init; } = "default";
    public bool Offline { get; init; }
    public string? Clock { get; init; }
    public string? Language { get; init; }
    public string? FontPath { get; init; }
    /// <summary>Frame step of the headless host, seconds.</summary>
    public float FrameStep { get; init; } = 1f / 60f;
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public string Title { get; init; } = "Rally";
    /// <summary>Open web addresses in the system browser (off in headless runs).</summary>
    public bool LaunchBrowser { get; init; } = true;
    /// <summary>Stop after this many frames (0: run until quit).</summary>
    public long MaxFrames { get; init; }
}
