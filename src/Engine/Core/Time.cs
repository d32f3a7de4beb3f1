namespace Engine;

/// <summary>Frame clock of one runtime. The window host feeds real frame times, the headless host a fixed step.</summary>
public sealed class FrameTime
{
    public float deltaTime { get; internal set; }
    /// <summary>Seconds of frame time since the runtime started.</summary>
    public double time { get; internal set; }
    public long frameCount { get; internal set; }
    /// <summary>Frame-rate target asked for by the app; the window host honours it, headless ignores it.</summary>
    public int targetFrameRate { get; set; } = 60;

    internal void Advance(float dt)
    {
        deltaTime = dt;
        time += dt;
        frameCount++;
    }
}
