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
    public static void ConfigureNativeLog(bool automation) =>
        Raylib.SetTraceLogLevel(automation ? TraceLogLevel.None : TraceLogLevel.Warning);

    /// <summary>Opens the window; call before the scene is built so fonts measure text.</summary>
    public void Open()
    {
        ConfigureNativeLog(options.Automation);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        if (GameRuntime.CanvasSize.X > GameRuntime.CanvasSize.Y) Raylib.SetWindowMinSize(480, 270);
        else Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        renderer = new RaylibRenderer(FontLocator.Find(options.FontPath), FontLocator.FindBold(options.FontPath));
        Runtime.TextMeasurer = renderer;
        Runtime.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    IEnumerator<bool>? running;

    /// <summary>Runs until the window is closed or quit is asked for, then closes the window.</summary>
    public int Run()
    {
        if (options.Automation) StartCommandReader();
        RunFrames(options.MaxFrames);
        Close();
        return 0;
    }

    /// <summary>Runs frames (all of them when maxFrames is 0) without closing the window.</summary>
    public void RunFrames(long maxFrames)
    {
        long frames = 0;
        while (!Raylib.WindowShouldClose() && !Runtime.Services.Lifetime.QuitRequested)
        {
            Raylib.SetTargetFPS(Math.Clamp(Runtime.Time.targetFrameRate, 15, 300));
            // Automation: start the next command, and advance the running one by one frame.
            if (running == null && commands.TryDequeue(out var line))
            {
                running = Automation.Execute(line, a => { Console.Out.WriteLine(a); Console.Out.Flush(); }).GetEnumerator();
                if (!running.MoveNext()) { running.Dispose(); running = null; }
            }
            // Borderless full screen suits a projector better than a change of video mode.
            if (Runtime.Services.Display.TakeToggles() % 2 == 1) Raylib.ToggleBorderlessWindowed();
            // A minimised window is an app in the background.
            Runtime.SetPaused(Raylib.IsWindowMinimized());
            PollInput();
            float dt = Math.Min(Raylib.GetFrameTime(), 0.1f);
            Runtime.Frame(dt <= 0 ? 1f / 60f : dt);
            Draw();
            frames++;
            if (running != null && !running.MoveNext()) { running.Dispose(); running = null; }
            if (maxFrames > 0 && frames >= maxFrames) break;
        }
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
                if (line.Trim().Length > 0) commands.Enqueue(line);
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

    void PollInput()
    {
        Layout();
        var input = Runtime.Input;
        // Automation may already have placed a press for this frame; real input adds to it.
        var mouse = (Raylib.GetMousePosition() - offset) / scale;
        bool automationPress = input.pointerPressed || input.pointerReleased;
        if (!automationPress)
        {
            input.pointer = mouse;
            input.pointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            input.pointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
            input.pointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        input.wheel += Raylib.GetMouseWheelMove();
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) input.TypeChar(ch);
        KeyboardKey k;
        while ((k = (KeyboardKey)Raylib.GetKeyPressed()) != KeyboardKey.Null)
            if (KeyMap.From(k) is { } key) input.PressKey(key);
        foreach (var rk in KeyMap.Repeatable)
            if (Raylib.IsKeyPressedRepeat(rk) && KeyMap.From(rk) is { } key) input.RepeatKey(key);
        foreach (var (rk, key) in KeyMap.Held) input.SetHeld(key, Raylib.IsKeyDown(rk));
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
