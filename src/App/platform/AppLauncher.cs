using System.Diagnostics;
using Engine;

/// <summary>Builds the services, the runtime and the host from the command line, and runs the app.</summary>
public static class AppLauncher
{
    /// <summary>The scene builder used when the app starts; the demo scene until the app's own screens exist.</summary>
    public static Action<Scene> DefaultScene = DemoScene.Build;

    public static int Run(AppOptions options)
    {
        var session = Create(options);
        try
        {
            if (session.Window != null)
                return session.Window.Run();
            var headless = session.Headless!;
            if (options.Host.Automation) return headless.RunAutomation(Console.In, Console.Out);
            return headless.RunPaced(options.Host.MaxFrames);
        }
        finally
        {
            session.Dispose();
        }
    }

    public sealed class AppSession : IDisposable
    {
        public required GameRuntime Runtime { get; init; }
        public HeadlessHost? Headless { get; init; }
        public WindowHost? Window { get; init; }
        public required AutomationSession Automation { get; init; }
        public required AppOptions Options { get; init; }
        public void Dispose() { Window?.Close(); Runtime.Shutdown(); }
    }

    /// <summary>Creates everything without running: tests use this to drive the headless app in process.</summary>
    public static AppSession Create(AppOptions options, Action<Scene>? sceneBuilder = null)
    {
        var host = options.Host;
        string dataRoot = options.DataRoot ?? Profiles.DataRoot;
        string profileFolder = Profiles.FolderFor(host.Profile, dataRoot);
        GameRuntime? runtime = null;
        var real = Stopwatch.StartNew();
        Func<double> hostSeconds = host.Headless ? () => runtime?.Time.time ?? 0 : () => real.Elapsed.TotalSeconds;

        var clock = new GameClock(hostSeconds);
        if (!string.IsNullOrWhiteSpace(host.Clock)) clock.Set(GameClock.ParseIso(host.Clock));

        if (!host.Headless) WindowHost.ConfigureNativeLog(host.Automation);
        var services = new RuntimeServices
        {
            Settings = new SettingsStore(Path.Combine(profileFolder, SettingsStore.FileName)),
            Clock = clock,
            Network = new Reachability { UserOffline = host.Offline },
            Audio = host.Headless ? new SilentAudioOutput() : new RaylibAudioOutput(),
            Links = new WebLinks { LaunchBrowser = host.LaunchBrowser },
            Lifetime = new AppLifetime(),
            Language = new SystemLanguageInfo { Override = host.Language },
        };

        runtime = new GameRuntime(services, sceneBuilder ?? DefaultScene);
        AppSession session;
        if (host.Headless)
        {
            var h = new HeadlessHost(runtime, host.FrameStep);
            session = new AppSession { Runtime = runtime, Headless = h, Automation = h.Automation, Options = options };
        }
        else
        {
            var w = new WindowHost(runtime, host);
            w.Open();
            session = new AppSession { Runtime = runtime, Window = w, Automation = w.Automation, Options = options };
        }
        runtime.Start();
        return session;
    }
}
