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
        var services = new RuntimeServices
        {
            Settings = new SettingsStore(Path.Combine(Folder, "settings.json")),
            Clock = new GameClock(() => rt?.Time.time ?? 0),
            Network = new Reachability(),
            Audio = new SilentAudioOutput(),
            Links = new WebLinks { LaunchBrowser = false },
            Lifetime = new AppLifetime(),
            Language = new SystemLanguageInfo(),
        };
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
