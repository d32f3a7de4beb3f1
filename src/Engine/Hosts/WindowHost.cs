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
    RenderTexture2D canvas;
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
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        canvas = Raylib.LoadRenderTexture((int)GameRuntime.CanvasSize.X, (int)GameRuntime.CanvasSize.Y);
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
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
        Raylib.UnloadRenderTexture(canvas);
        Raylib.CloseWindow();
    }

    void StartCommandReader()
    {
        var t = new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null)
                if (line.Trim().Length > 0) commands.Enqueue(line);
        }) { IsBackground = true, Name = "automation-stdin" };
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

    void Draw()
    {
        Raylib.BeginTextureMode(canvas);
        Raylib.ClearBackground(new Raylib_cs.Color(240, 240, 240, 255));
        SceneRenderer.Draw(Runtime.scene, renderer!);
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 22, 28, 255));
        var src = new Rectangle(0, 0, GameRuntime.CanvasSize.X, -GameRuntime.CanvasSize.Y);
        var dst = new Rectangle(offset.X, offset.Y, GameRuntime.CanvasSize.X * scale, GameRuntime.CanvasSize.Y * scale);
        Raylib.DrawTexturePro(canvas.Texture, src, dst, Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>Saves the canvas as the window shows it (scaled to the window's canvas size) as PNG.</summary>
    public string? Screenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = Raylib.LoadImageFromTexture(canvas.Texture);
            Raylib.ImageFlipVertical(ref img);
            int w = Math.Max(1, (int)MathF.Round(GameRuntime.CanvasSize.X * scale));
            int h = Math.Max(1, (int)MathF.Round(GameRuntime.CanvasSize.Y * scale));
            if (w != img.Width || h != img.Height) Raylib.ImageResize(ref img, w, h);
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            return ok ? null : "could not write " + full;
        }
        catch (Exception e) { return e.Message; }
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
