using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Draws the scene in a resizable portrait window: the 1080 × 1920 canvas is drawn into a texture and
/// scaled, letterboxed, into the window; the mouse is mapped back onto the canvas.
/// </summary>
public sealed class WindowHost : IAutomationHost
{
    readonly HostOptions options;
    readonly ConcurrentQueue<string> commands = new();
    string? pendingShot;
    string? shotError;
    RaylibRenderer? renderer;
    float scale = 0.5f;
    Vector2 offset;

    public GameRuntime Runtime { get; }
    public bool IsHeadless => false;
    public AutomationSession Automation { get; }

    public WindowHost(GameRuntime runtime, HostOptions options)
    {
        Runtime = runtime;
        this.options = options;
        Automation = new AutomationSession(this);
    }

    /// <summary>
    /// Native library messages go to standard output, which belongs to the automation protocol:
    /// silence them there, keep warnings otherwise. Call before any other native call.
    /// </summary>
    public static void ConfigureNativeLog(bool automation)
    {
        nativeLogLevel = automation ? TraceLogLevel.None : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(nativeLogLevel);
    }

    static TraceLogLevel nativeLogLevel = TraceLogLevel.Warning;

    /// <summary>Back to the level <see cref="ConfigureNativeLog"/> chose, after a call that was silenced.</summary>
    public static void RestoreNativeLog() => Raylib.SetTraceLogLevel(nativeLogLevel);

    /// <summary>What to tell someone who started the window where there is no screen to open it on.</summary>
    public const string NoDisplayAdvice =
        "No display to open the window on: start the app in a desktop session, under a virtual screen " +
        "(xvfb-run -a dotnet run --project src/App), or without a window (--headless).";

    /// <summary>True where a window cannot be opened at all: on Linux, no display is named, or the X display
    /// named cannot be reached (the window library would crash on it instead of failing).</summary>
    public static bool NoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return false;
        bool x = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!x) return !wayland;
        return !X11DisplayProbe.MayAnswer(Environment.GetEnvironmentVariable("DISPLAY")!);
    }

    /// <summary>Opens the window; call before the scene is built so fonts measure text.</summary>
    public void Open()
    {
        ConfigureNativeLog(options.Automation);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        if (NoDisplay()) throw new NoDisplayException(NoDisplayAdvice);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        // A display that is named but cannot be reached: the library warns and carries on without a window.
        if (!Raylib.IsWindowReady()) throw new NoDisplayException(NoDisplayAdvice);
        if (GameRuntime.CanvasSize.X > GameRuntime.CanvasSize.Y) Raylib.SetWindowMinSize(480, 270);
        else Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        renderer = new RaylibRenderer(FontLocator.Find(options.FontPath), FontLocator.FindBold(options.FontPath));
        Runtime.TextMeasurer = renderer;
        Runtime.Services.Links.Clipboard = text => Raylib.SetClipboardText(text);
        Runtime.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    IEnumerator<bool>? running;
    readonly InputPump pump = new();
    readonly AutoResetEvent wake = new(false);
    FrameFingerprint? fingerprint;
    ulong shownPicture;
    bool pictureShown, closeRequested, resized, lastMinimized;
    X11ButtonWatch? buttonWatch;
    System.Diagnostics.Stopwatch? loopClock;
    double? lastFrameAt;
    System.Diagnostics.Stopwatch? watchClock;
    long releasesHeard, releasesServed;

    /// <summary>How long a release the server reported may take to show in the window library's polls
    /// (a frame being drawn delays them) before it counts as a click the polls never saw.</summary>
    const double UnseenClickDelay = 0.2;

    /// <summary>How long the loop sleeps between two looks at the window's events: short enough that
    /// a quick click (press and release ~10 ms apart) falls into two looks, long enough to cost nothing.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(4);

    /// <summary>Frame rate while nothing moves: routines that wait, and work posted from other threads, still advance.</summary>
    public const double IdleFramesPerSecond = 10;

    /// <summary>Frames run, and frames actually drawn (the rest showed the same picture as before).</summary>
    public long FramesRun { get; private set; }
    public long FramesDrawn { get; private set; }

    /// <summary>Runs until the window is closed or quit is asked for, then closes the window.</summary>
    public int Run()
    {
        if (options.Automation) StartCommandReader();
        RunFrames(options.MaxFrames);
        Close();
        return 0;
    }

    /// <summary>
    /// Runs frames (all of them when maxFrames is 0) without closing the window. A frame is drawn only
    /// when its picture differs from the one on screen; while pictures change, frames follow the display's
    /// refresh rate; while nothing changes the loop sleeps, looking at input every few milliseconds and
    /// running a frame a few times a second (or at once for input and for work posted from other threads).
    /// </summary>
    public void RunFrames(long maxFrames)
    {
        Raylib.SetTargetFPS(0); // the loop paces itself
        fingerprint ??= new FrameFingerprint(renderer!);
        Runtime.FrameRequested += WakeUp;
        // One clock for the window's life: callers that run a few frames at a time (tests, screenshots) get real frame times.
        var clock = loopClock ??= System.Diagnostics.Stopwatch.StartNew();
        buttonWatch ??= X11ButtonWatch.TryStart(clock);
        watchClock = clock;
        double lastFrame = lastFrameAt ?? clock.Elapsed.TotalSeconds, nextFrame = clock.Elapsed.TotalSeconds;
        bool busy = true;
        long frames = 0;
        try
        {
            while (!closeRequested && !Runtime.Services.Lifetime.QuitRequested)
            {
                Raylib.PollInputEvents();
                SampleInput();
                if (closeRequested) break;
                double now = clock.Elapsed.TotalSeconds;
                bool commandWaiting = running == null && !commands.IsEmpty;
                bool woken = Runtime.TakeFrameRequest();
                bool urgent = pump.HasInput || woken || commandWaiting || running != null;
                if (now < nextFrame && !(urgent && !busy))
                {
                    // Nothing to do before the next frame is due: sleep, but look at the input again soon.
                    double wait = Math.Min(nextFrame - now, PollInterval.TotalSeconds);
                    wake.WaitOne(TimeSpan.FromSeconds(Math.Max(0.0005, wait)));
                    continue;
                }
                double frameInterval = 1.0 / FramesPerSecond();
                // After a rest, the first frame moves time by one frame at most, so a fade started by a click starts from its beginning.
                double dt = Math.Min(now - lastFrame, busy ? 0.1 : frameInterval);
                lastFrame = now;
                lastFrameAt = now;
                bool drawn = RunOneFrame((float)dt);
                frames++;
                busy = drawn || urgent || Runtime.Tweens.Count > 0 || pump.HasInput;
                nextFrame = now + (busy ? frameInterval : 1.0 / IdleFramesPerSecond);
                if (maxFrames > 0 && frames >= maxFrames) break;
            }
        }
        finally { Runtime.FrameRequested -= WakeUp; }
    }

    void WakeUp() => wake.Set();

    /// <summary>The display's refresh rate, capped by what the app asks for.</summary>
    int FramesPerSecond()
    {
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (refresh <= 0) refresh = 60;
        return Math.Clamp(Math.Min(refresh, Runtime.Time.targetFrameRate), 15, 300);
    }

    /// <summary>One frame: automation step, input, the scene's frame, and a draw if the picture changed.</summary>
    bool RunOneFrame(float dt)
    {
        // Automation: start the next command, and advance the running one by one frame.
        if (running == null && commands.TryDequeue(out var line))
        {
            running = Automation.Execute(line, a => { Console.Out.WriteLine(a); Console.Out.Flush(); }).GetEnumerator();
            if (!running.MoveNext()) { running.Dispose(); running = null; }
        }
        // Borderless full screen suits a projector better than a change of video mode.
        if (Runtime.Services.Display.TakeToggles() % 2 == 1) { Raylib.ToggleBorderlessWindowed(); resized = true; }
        // A minimised window is an app in the background; it draws nothing.
        bool minimized = Raylib.IsWindowMinimized();
        Runtime.SetPaused(minimized);
        Layout();
        pump.Deliver(Runtime.Input);
        foreach (var (rk, key) in KeyMap.Held) Runtime.Input.SetHeld(key, Raylib.IsKeyDown(rk));
        Runtime.Input.SetHeld(Key.Shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        Runtime.Frame(dt <= 0 ? 1f / 60f : dt);
        FramesRun++;
        bool drawn = false;
        if (!minimized)
        {
            var picture = fingerprint!.Of(Runtime.scene);
            // Also redraw what the window system may have lost: after a resize or a restore.
            if (!pictureShown || picture != shownPicture || resized || lastMinimized)
            {
                Draw();
                shownPicture = picture;
                pictureShown = true;
                resized = false;
                drawn = true;
                FramesDrawn++;
            }
        }
        lastMinimized = minimized;
        if (running != null && !running.MoveNext()) { running.Dispose(); running = null; }
        return drawn;
    }

    /// <summary>
    /// A press and release that both arrive within one poll leave the library's button state as it was,
    /// so the click is invisible to it. The server's own count of releases shows it: a release it
    /// reported a while ago that the polls never matched was such a click, on this window when the
    /// pointer is over it (a click elsewhere is simply counted off).
    /// </summary>
    void CatchUnseenClicks(System.Numerics.Vector2 mouse)
    {
        if (buttonWatch == null || watchClock == null) return;
        releasesServed += buttonWatch.TakeReleasesBefore(watchClock.Elapsed.TotalSeconds - UnseenClickDelay);
        long unseen = releasesServed - releasesHeard;
        if (unseen <= 0) return;
        releasesHeard += unseen;
        if (!Raylib.IsCursorOnScreen() || Raylib.IsMouseButtonDown(MouseButton.Left)) return;
        for (long i = 0; i < unseen; i++) { pump.Press(mouse); pump.Release(mouse); }
    }

    /// <summary>Takes what the last poll of the window's events reported into the input pump.</summary>
    void SampleInput()
    {
        if (Raylib.WindowShouldClose()) closeRequested = true;
        if (Raylib.IsWindowResized()) resized = true;
        var mouse = (Raylib.GetMousePosition() - offset) / scale;
        pump.MoveTo(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pump.Press(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) { pump.Release(mouse); releasesHeard++; }
        CatchUnseenClicks(mouse);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) pump.Wheel(wheel);
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) pump.Char(ch);
        KeyboardKey k;
        while ((k = (KeyboardKey)Raylib.GetKeyPressed()) != KeyboardKey.Null)
            if (KeyMap.From(k) is { } key) pump.Key(key);
        foreach (var rk in KeyMap.Repeatable)
            if (Raylib.IsKeyPressedRepeat(rk) && KeyMap.From(rk) is { } key) pump.Repeat(key);
    }

    bool closed;

    public void Close()
    {
        if (closed) return;
        closed = true;
        Runtime.Shutdown();
        renderer?.Dispose();
        Raylib.CloseWindow();
    }

    void StartCommandReader()
    {
        var t = new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null)
                if (line.Trim().Length > 0) { commands.Enqueue(line); wake.Set(); }
        })
        { IsBackground = true, Name = "automation-stdin" };
        t.Start();
    }

    void Layout()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Runtime.ScreenSize = new Vector2(w, h);
        scale = Math.Min(w / GameRuntime.CanvasSize.X, h / GameRuntime.CanvasSize.Y);
        offset = new Vector2((w - GameRuntime.CanvasSize.X * scale) / 2, (h - GameRuntime.CanvasSize.Y * scale) / 2);
    }

    /// <summary>Draws the canvas straight into the window through a scaling camera (no off-screen copy).</summary>
    void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 22, 28, 255));
        var canvasOnScreen = new Rectangle(offset.X, offset.Y, GameRuntime.CanvasSize.X * scale, GameRuntime.CanvasSize.Y * scale);
        Raylib.DrawRectangleRec(canvasOnScreen, new Raylib_cs.Color(240, 240, 240, 255));
        renderer!.SetScreenTransform(scale, offset);
        Raylib.BeginMode2D(new Camera2D { Offset = offset, Target = Vector2.Zero, Rotation = 0, Zoom = scale });
        Raylib.BeginScissorMode((int)offset.X, (int)offset.Y, (int)canvasOnScreen.Width, (int)canvasOnScreen.Height);
        SceneRenderer.Draw(Runtime.scene, renderer);
        Raylib.EndScissorMode();
        Raylib.EndMode2D();
        if (pendingShot != null) { shotError = SaveBackBuffer(pendingShot, canvasOnScreen); pendingShot = null; }
        Raylib.EndDrawing();
        // Ending the frame also polls the window's events: keep what that poll saw.
        SampleInput();
    }

    /// <summary>Reads the frame just drawn (before it is shown) and saves the canvas part as PNG.</summary>
    static string? SaveBackBuffer(string full, Rectangle canvasOnScreen)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = Raylib.LoadImageFromScreen();
            var crop = new Rectangle(MathF.Round(canvasOnScreen.X), MathF.Round(canvasOnScreen.Y),
                MathF.Min(img.Width, MathF.Round(canvasOnScreen.Width)), MathF.Min(img.Height, MathF.Round(canvasOnScreen.Height)));
            Raylib.ImageCrop(ref img, crop);
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            return ok ? null : "could not write " + full;
        }
        catch (Exception e) { return e.Message; }
    }

    /// <summary>Saves the window's picture of the canvas as PNG: the next frame drawn is captured.</summary>
    public string? Screenshot(string path)
    {
        pendingShot = Path.GetFullPath(path);
        shotError = null;
        Draw();
        return pendingShot == null ? shotError : "screenshot was not taken";
    }
}

/// <summary>The window cannot be opened: there is no display.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

static class KeyMap
{
    public static readonly KeyboardKey[] Repeatable =
        { KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right };

    public static readonly (KeyboardKey, Key)[] Held =
        { (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down) };

    public static Key? From(KeyboardKey k)
    {
        if (k >= KeyboardKey.A && k <= KeyboardKey.Z) return Key.A + (k - KeyboardKey.A);
        if (k >= KeyboardKey.Zero && k <= KeyboardKey.Nine) return Key.Alpha0 + (k - KeyboardKey.Zero);
        if (k >= KeyboardKey.Kp0 && k <= KeyboardKey.Kp9) return Key.Alpha0 + (k - KeyboardKey.Kp0);
        if (k >= KeyboardKey.F1 && k <= KeyboardKey.F12) return Key.F1 + (k - KeyboardKey.F1);
        return k switch
        {
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Delete => Key.Delete,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Home => Key.Home,
            KeyboardKey.End => Key.End,
            KeyboardKey.PageUp => Key.PageUp,
            KeyboardKey.PageDown => Key.PageDown,
            _ => null,
        };
    }
}
