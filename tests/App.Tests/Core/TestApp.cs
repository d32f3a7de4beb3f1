/*
 * Builds a runtime from the caller's scene, starts it in the constructor and lets a test advance
 * it through the headless host. Settings go to a uniquely named temp folder, which Dispose tries
 * to delete once the runtime has shut down.
 */
using Engine;

namespace App.Tests;

/// <summary>A headless runtime with a custom scene on a throw-away profile (for the core classes' tests).</summary>
public sealed class TestApp : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "app-tests-" + Guid.NewGuid().ToString("N"));
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }

    public TestApp(Action<Scene> build, float step = 1f / 60f)
    {
        Directory.CreateDirectory(Folder);
        GameRuntime? rt = null;
        // The lambda captures rt before the runtime exists, so the clock reads 0 until the next
        // line assigns it.
        var services = RuntimeServices.Create(Path.Combine(Folder, "settings.json"), () => rt?.Time.time ?? 0);
        rt = new GameRuntime(services, build);
        Runtime = rt;
        Host = new HeadlessHost(rt, step);
        rt.Start();
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        Runtime.Shutdown();
        MainThread.ClearForTests();
        try { Directory.Delete(Folder, true); } catch { }
    }
}

[CollectionDefinition("MainThread", DisableParallelization = true)]
public class MainThreadCollection { }
