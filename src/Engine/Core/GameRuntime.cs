using System.Numerics;

namespace Engine;

/// <summary>Services a runtime is given by its host.</summary>
public sealed class RuntimeServices
{
    public required SettingsStore Settings { get; init; }
    public required GameClock Clock { get; init; }
    public required Reachability Network { get; init; }
    public required IAudioOutput Audio { get; init; }
    public required WebLinks Links { get; init; }
    public required AppLifetime Lifetime { get; init; }
    public required SystemLanguageInfo Language { get; init; }
    /// <summary>Full screen on and off; the window host applies it, headless runs only record it.</summary>
    public DisplayMode Display { get; init; } = new();

    /// <summary>The usual set: settings in the given file, the clock driven by the host's seconds, silent unless told.</summary>
    public static RuntimeServices Create(string settingsFile, Func<double> hostSeconds, bool offline = false,
        string? language = null, bool launchBrowser = false, IAudioOutput? audio = null) => new()
        {
            Settings = new SettingsStore(settingsFile),
            Clock = new GameClock(hostSeconds),
            Network = new Reachability { UserOffline = offline },
            Audio = audio ?? new SilentAudioOutput(),
            Links = new WebLinks { LaunchBrowser = launchBrowser },
            Lifetime = new AppLifetime(),
            Language = new SystemLanguageInfo { Override = language },
        };
}

/// <summary>
/// The running game: one scene built by the app's scene builder, the frame clock, input, timed
/// routines, tweens and the system services. Hosts call <see cref="Frame"/> once per frame.
/// </summary>
public sealed class GameRuntime
{
    /// <summary>The runtime of this process (the app runs one at a time).</summary>
    public static GameRuntime? Current { get; private set; }

    readonly Action<Scene> sceneBuilder;
    bool reloadRequested;

    public Scene scene { get; private set; }
    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public TweenRunner Tweens { get; } = new();
    internal CoroutineRunner Coroutines { get; } = new();
    public EventSystem Events { get; }
    public RuntimeServices Services { get; }
    public SettingsStore Settings => Services.Settings;
    public GameClock Clock => Services.Clock;
    public Reachability Network => Services.Network;
    public IAudioOutput Audio => Services.Audio;

    /// <summary>Measures text for wrapping; the window host installs the real font's metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Size of the screen (window) in pixels; read by layout rules that depend on the screen's shape.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>The reference canvas: portrait 1080 × 1920 for the app; a landscape scene (the hall display) sets its own before the host opens.</summary>
    public static readonly Vector2 PortraitCanvas = new(1080, 1920);
    public static Vector2 CanvasSize { get; set; } = PortraitCanvas;

    /// <summary>Raised after every scene build, the first one and each reload.</summary>
    public event Action<Scene>? SceneLoaded;
    public int SceneLoadCount { get; private set; }

    /// <summary>Runs on the main loop at the start of every frame, before the components update.</summary>
    public event Action? BeforeFrame;

    int frameRequested;

    /// <summary>Raised, on the calling thread, when someone asks for a frame soon (work posted from a
    /// background thread); a host that sleeps while nothing changes wakes up on it.</summary>
    public event Action? FrameRequested;

    /// <summary>Asks the host to run a frame soon. Safe from any thread.</summary>
    public void RequestFrame()
    {
        Interlocked.Exchange(ref frameRequested, 1);
        FrameRequested?.Invoke();
    }

    /// <summary>True once after <see cref="RequestFrame"/> was called (the host clears it as it runs the frame).</summary>
    public bool TakeFrameRequest() => Interlocked.Exchange(ref frameRequested, 0) == 1;

    public GameRuntime(RuntimeServices services, Action<Scene> sceneBuilder)
    {
        Services = services;
        this.sceneBuilder = sceneBuilder;
        Events = new EventSystem(this);
        scene = new Scene(this);
        Current = this;
    }

    /// <summary>Builds the first scene.</summary>
    public void Start()
    {
        Current = this;
        BuildScene();
    }

    void BuildScene()
    {
        try { sceneBuilder(scene); }
        catch (Exception e) { Log.Error("Scene build failed: " + e); }
        SceneLoadCount++;
        SceneLoaded?.Invoke(scene);
    }

    public bool isPaused { get; private set; }

    /// <summary>The host tells that the app went to the background or came back; running components hear it.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == isPaused) return;
        isPaused = paused;
        foreach (var c in scene.AllComponentsInOrder())
            if (c.isRunning) c.RunApplicationPause(paused);
    }

    /// <summary>Asks for the scene to be destroyed and built again at the end of this frame.</summary>
    public void ReloadScene() => reloadRequested = true;

    public void Frame(float dt)
    {
        Current = this;
        Time.Advance(dt);
        BeforeFrame?.Invoke();
        Events.Process(Input);
        // The user's network switch: a key as well as the --offline option and the automation command.
        if (Input.GetKeyDown(Key.F8) && Events.focused == null) Network.UserOffline = !Network.UserOffline;

        var comps = scene.AllComponentsInOrder();
        foreach (var c in comps) if (c.needsStart) c.RunStart();
        comps = scene.AllComponentsInOrder();
        foreach (var c in comps)
        {
            if (!c.isRunning) continue;
            try { c.RunUpdate(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Update: {e}"); }
        }
        Coroutines.Tick(Time);
        Tweens.Tick(dt);
        Input.EndFrame();

        if (reloadRequested)
        {
            reloadRequested = false;
            DoReload();
        }
    }

    void DoReload()
    {
        Log.Info("Reloading scene");
        Events.Reset();
        scene.Unload();
        Coroutines.Clear();
        Tweens.Clear();
        scene = new Scene(this);
        BuildScene();
    }

    /// <summary>Destroys the scene for good (at quit).</summary>
    public void Shutdown()
    {
        scene.Unload();
        Coroutines.Clear();
        Tweens.Clear();
    }
}
