using System.Diagnostics;
using Cloud;
using Engine;

/// <summary>Builds the services, the runtime and the host from the command line, and runs the app.</summary>
public static class AppLauncher
{
    /// <summary>The scene builder used when the app starts (the demo scene with --demo).</summary>
    public static Action<Scene> DefaultScene = AppScene.Build;

    public static int Run(AppOptions options)
    {
        if (options.PrintBoards != null) return PrintBoards.Run(options.PrintBoards, Console.Out, Console.Error);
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
        public ProfileLock? Lock { get; init; }
        public void Dispose()
        {
            Window?.Close();
            Runtime.Shutdown();
            CloudPlatform.Close();
            CameraInput.Close();
            Lock?.Dispose();
        }
    }

    /// <summary>Creates everything without running: tests use this to drive the headless app in process.</summary>
    public static AppSession Create(AppOptions options, Action<Scene>? sceneBuilder = null)
    {
        var host = options.Host;
        // The hall's demo fills a tree of its own, never a player's.
        // A profile named on the command line is a player's: the demo gets one of its own beside it.
        if (options.Hall && options.Demo && string.IsNullOrWhiteSpace(options.Server))
            host = host with { Profile = HallDemo.ProfileFor(host.Profile) };
        CheckOptions(options);
        string dataRoot = options.DataRoot ?? Profiles.DataRoot;
        string profileFolder = Profiles.FolderFor(host.Profile, dataRoot);
        var profileLock = ProfileLock.Take(profileFolder, host.Profile);
        try
        {
            return Open(options, host, profileFolder, profileLock, sceneBuilder);
        }
        catch
        {
            // A start that fails leaves the profile free for the next one.
            profileLock.Dispose();
            throw;
        }
    }

    static AppSession Open(AppOptions options, HostOptions host, string profileFolder, ProfileLock profileLock, Action<Scene>? sceneBuilder)
    {
        GameRuntime? runtime = null;
        SingletonSlots.ClearAll();
        var real = Stopwatch.StartNew();
        Func<double> hostSeconds = host.Headless ? () => runtime?.Time.time ?? 0 : () => real.Elapsed.TotalSeconds;

        // The hall display is a landscape scene; everything else is drawn on the portrait canvas.
        GameRuntime.CanvasSize = options.Hall ? HallScene.Canvas : GameRuntime.PortraitCanvas;
        if (!host.Headless) WindowHost.ConfigureNativeLog(host.Automation);
        // Said before the sound library and the cloud start, so that the one line is all there is.
        if (!host.Headless && WindowHost.NoDisplay()) throw new NoDisplayException(WindowHost.NoDisplayAdvice);
        var services = RuntimeServices.Create(Path.Combine(profileFolder, SettingsStore.FileName), hostSeconds,
            offline: host.Offline, language: host.Language, launchBrowser: host.LaunchBrowser,
            audio: host.Headless ? new SilentAudioOutput() : new RaylibAudioOutput());

        // The event's days are those of its own zone (the backend judges them there too), wherever the machine is.
        services.Clock.Zone = EventKit.Days.Zone;
        if (!string.IsNullOrWhiteSpace(host.Clock)) services.Clock.Set(GameClock.ParseIso(host.Clock));
        LinkFallback.Install(services.Links);
        OpenCloud(options, profileFolder, services.Network);
        CameraInput.Use(options.Camera, host.Headless);
        runtime = new GameRuntime(services, sceneBuilder ?? (options.Hall ? (options.Demo ? HallScene.BuildDemo : HallScene.Build)
            : options.Demo ? DemoScene.Build : options.CameraCheck ? TrackerPreviewScene.Build : DefaultScene));
        AppSession session;
        if (host.Headless)
        {
            var h = new HeadlessHost(runtime, host.FrameStep);
            session = new AppSession { Runtime = runtime, Headless = h, Automation = h.Automation, Options = options, Lock = profileLock };
        }
        else
        {
            var w = new WindowHost(runtime, host);
            w.Open();
            session = new AppSession { Runtime = runtime, Window = w, Automation = w.Automation, Options = options, Lock = profileLock };
        }
        RegisterCommands(session.Automation);
        runtime.Start();
        return session;
    }

    /// <summary>The --server address, or a refusal in one line (exit code 2) for anything that is not an http(s) address with a host.</summary>
    public static Uri ServerUri(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var server) || (server.Scheme != "http" && server.Scheme != "https") || string.IsNullOrEmpty(server.Host))
            throw new StartRefusedException($"--server \"{text}\" is not an http or https address, e.g. http://127.0.0.1:5080", 2);
        return server;
    }

    /// <summary>Refusals that need no window and no cloud: a bad --server, --week with --server.</summary>
    public static void CheckOptions(AppOptions options)
    {
        if (!Profiles.IsValidName(options.Host.Profile))
            throw new StartRefusedException($"--profile \"{options.Host.Profile}\" is not a profile name: use 1 to {Profiles.MaxNameLength} letters, digits, '-' or '_'.", 2);
        if (!string.IsNullOrWhiteSpace(options.Host.Clock))
        {
            try { GameClock.ParseIso(options.Host.Clock); }
            catch (FormatException e) { throw new StartRefusedException("--clock: " + e.Message, 2); }
        }
        // The event this run plays: the shipped one, or the --event folder, checked as a whole now.
        EventKit.Reset();
        if (!string.IsNullOrWhiteSpace(options.EventFolder))
        {
            try { EventKit.Use(EventKit.Load(options.EventFolder)); }
            catch (FormatException e) { throw new StartRefusedException("--event: " + e.Message, 2); }
        }
        if (string.IsNullOrWhiteSpace(options.Server)) return;
        ServerUri(options.Server);
        // The event backend decides the event-week flag for every phone at the event; one phone
        // playing by other rules than its partner's would only make their boards disagree.
        if (options.Week != null)
            throw new StartRefusedException("--week cannot be used with --server: the event backend decides the event-week flag (its RemoteConfig:isWeek setting).", 2);
        // The hall display reads the whole event through the operator endpoints; it has no player to sign in.
        if (options.Hall && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("EVENTQUIZ_OPERATOR_KEY")))
            throw new StartRefusedException("--hall with --server needs the backend's operator key in EVENTQUIZ_OPERATOR_KEY.", 2);
    }

    static void OpenCloud(AppOptions options, string profileFolder, Reachability network)
    {
        CloudLog.Sink = (level, text) => Log.Write(level switch
        {
            CloudLogLevel.Warning => LogLevel.Warning,
            CloudLogLevel.Error => LogLevel.Error,
            _ => LogLevel.Info,
        }, text);
        CloudPlatform.ServerAddress = null;
        if (!string.IsNullOrWhiteSpace(options.Server))
        {
            var server = ServerUri(options.Server);
            var operatorKey = Environment.GetEnvironmentVariable("EVENTQUIZ_OPERATOR_KEY");
            var http = HttpCloud.Connect(server, new HttpCloudOptions
            {
                DataFolder = Path.Combine(profileFolder, "session"),
                // Only development and test set-ups know it: it lets the app read the backend's SMS outbox.
                OperatorKey = operatorKey,
                OperatorTree = options.Hall,
                TrustedAuthority = string.IsNullOrWhiteSpace(options.ServerCa) ? null : ServerTrust.LoadAuthority(options.ServerCa),
                Http2Cleartext = options.Http2,
            });
            network.CloudReachable = () => http.IsReachable;
            CloudPlatform.Use(http);
            CloudPlatform.ServerAddress = server;
            Log.Info("Cloud services: event backend at " + server);
            return;
        }
        var settings = AppSettings.Current;
        double autoVerify = options.AutoVerifySeconds ?? settings.GetNumber("autoVerifySeconds", 0);
        var cloud = EmbeddedCloud.Open(Path.Combine(profileFolder, "cloud"), new EmbeddedOptions
        {
            SettingsFile = AppContent.PathOf(AppSettings.FileName),
            IsWeekOverride = options.Week,
            AutoVerifyDelay = autoVerify > 0 ? TimeSpan.FromSeconds(autoVerify) : null,
        });
        if (cloud.StoreNotice != null) Log.Warning(cloud.StoreNotice);
        network.CloudReachable = () => true;
        CloudPlatform.Use(cloud);
        EnsureAnnouncement(cloud.Database);
    }

    /// <summary>
    /// An empty announcement where the tree holds none, as the event backend keeps one from its start: the
    /// banner's listener on "live" hears changes of the children there, so the first announcement written
    /// must find one to change.
    /// </summary>
    static void EnsureAnnouncement(IDatabase database)
    {
        var announcement = database.GetReference(LiveNode.AnnouncementPath);
        try
        {
            if (announcement.GetValueAsync().GetAwaiter().GetResult().GetRawJsonValue() != null) return;
            announcement.SetRawJsonValueAsync("""{"id":"","pt":"","es":"","at":""}""").GetAwaiter().GetResult();
        }
        catch (DatabaseException e) { Log.Warning("The empty announcement could not be written: " + e.Message); }
    }

    /// <summary>The app's own automation commands: the camera tracker, the SMS inbox and the cloud tree.</summary>
    static void RegisterCommands(AutomationSession automation)
    {
        automation.Register("board", args => BoardTracker.AutomationCommand(GameRuntime.Current?.scene, args));
        automation.Register("tracker", args => LiveCamera.TrackerCommand(GameRuntime.Current?.scene, args));
        automation.Register("sms", args =>
        {
            var inbox = CloudPlatform.Sms;
            if (inbox == null) return AutomationSession.Err("no SMS inbox with this sign-in service");
            var code = inbox.LastCode(string.IsNullOrWhiteSpace(args) ? null : args.Trim());
            return code == null ? AutomationSession.Err("no code sent") : AutomationSession.Ok(code);
        });
        automation.Register("db", args =>
        {
            var path = string.IsNullOrWhiteSpace(args) ? "/" : args.Trim();
            try
            {
                var read = CloudPlatform.Database.GetReference(path).GetValueAsync();
                if (!read.Wait(TimeSpan.FromSeconds(15))) return AutomationSession.Err("timeout");
                return AutomationSession.Ok(read.Result.GetRawJsonValue() ?? "null");
            }
            catch (Exception e) { return AutomationSession.Err(e.GetBaseException().Message); }
        });
    }
}
