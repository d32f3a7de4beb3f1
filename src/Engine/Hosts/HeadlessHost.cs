using System.Diagnostics;

namespace Engine;

/// <summary>
/// Runs the scene with no drawing and a fixed frame step: each frame advances the frame clock by
/// the same amount, so runs are repeatable. With automation, frames run only inside commands.
/// </summary>
public sealed class HeadlessHost : IAutomationHost
{
    public GameRuntime Runtime { get; }
    public bool IsHeadless => true;
    public float FrameStep { get; }
    public AutomationSession Automation { get; }

    public HeadlessHost(GameRuntime runtime, float frameStep = 1f / 60f)
    {
        Runtime = runtime;
        FrameStep = frameStep;
        Automation = new AutomationSession(this);
        runtime.ScreenSize = new System.Numerics.Vector2(540, 960);
    }

    public string? Screenshot(string path) => "no window in headless mode";

    public void RunFrame() => Runtime.Frame(FrameStep);

    public void RunFrames(int n) { for (int i = 0; i < n; i++) RunFrame(); }

    public void RunSeconds(double seconds)
    {
        double end = Runtime.Time.time + seconds;
        while (Runtime.Time.time < end - 1e-9) RunFrame();
    }

    /// <summary>Runs one automation command to its end and returns its answer line.</summary>
    public string Execute(string line) => Automation.RunToEnd(line, RunFrame);

    /// <summary>Reads commands until end of input or quit; answers each with one line.</summary>
    public int RunAutomation(TextReader input, TextWriter output)
    {
        string? line;
        while (!Runtime.Services.Lifetime.QuitRequested && (line = input.ReadLine()) != null)
        {
            if (line.Trim().Length == 0) continue;
            var answer = Execute(line);
            output.WriteLine(answer);
            output.Flush();
        }
        return 0;
    }

    /// <summary>Without automation: runs paced at the frame step until quit (or the frame limit).</summary>
    public int RunPaced(long maxFrames)
    {
        var sw = Stopwatch.StartNew();
        long frames = 0;
        while (!Runtime.Services.Lifetime.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            RunFrame();
            frames++;
            var due = TimeSpan.FromSeconds(frames * FrameStep) - sw.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
        return 0;
    }
}
