/*
 * Times the engine and prints its figures, judging none of them: the exit code is 0 whatever they
 * are. Run first steps a headless session, walks the same scene with a renderer that only counts,
 * and dumps its UI tree; then it floods the main-thread queue from several threads. A windowed run
 * follows only when --window is given. Each scene measurement gets its own session from Start,
 * disposed when the method ends. CPU figures are differences of the process's total processor
 * time, so they take in every thread, while Stopwatch gives wall time.
 */
using System.Diagnostics;
using Engine;

/// <summary>CPU cost of a frame of the demo scene (headless and in a window) and the drain rate of the main-thread queue.</summary>
public static class EngineBench
{
    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        Log.EchoToStdErr = false;
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {RuntimeInfo()}");
        HeadlessFrames();
        Drain();
        if (window) WindowFrames();
        else Console.WriteLine("(window frame: run with --window under a display, e.g. xvfb-run)");
        return 0;
    }

    static string RuntimeInfo() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;

    static AppLauncher.AppSession Start(bool headless)
    {
        // The GUID gives each session its own data directory, so nothing saved by an earlier run
        // can alter the scene being measured.
        var root = Path.Combine(Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N"));
        return AppLauncher.Create(new AppOptions
        {
            Host = new HostOptions { Headless = headless, Profile = "bench", LaunchBrowser = false },
            DataRoot = root,
            Demo = true,
        }, DemoScene.Build);
    }

    static int CountElements(Scene s) => s.AllObjects().Count();

    static void HeadlessFrames()
    {
        using var session = Start(headless: true);
        var host = session.Headless!;
        // Bring the scene to 200 elements with extra rows, as a busy screen would have.
        var root = session.Runtime.scene.Roots[0];
        int n = CountElements(session.Runtime.scene);
        // n runs from the present count up to 200 while i numbers the extras: a scene of 150 gets
        // extra0 to extra49, and one that already has 200 gets none. The x position repeats after
        // ten, so extra13 lies at 300, on top of extra3.
        for (int i = 0; n < 200; i++, n++) Ui.Image(root, "extra" + i, new RectF(i % 10 * 100, 1800, 90, 90), Color.Gray, 12);
        host.RunFrames(120); // warm up, fades done
        const int frames = 20000;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        // The two coordinates wrap separately, so the pointer's path keeps shifting: frame 1079
        // puts it at (1079, 1079) and frame 1080 at (0, 1080).
        for (int i = 0; i < frames; i++)
        {
            // Keep the pointer moving over the scene so input routing is exercised too.
            session.Runtime.Input.pointer = new System.Numerics.Vector2(i % 1080, i % 1920);
            host.RunFrame();
        }
        sw.Stop();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        // Milliseconds times 1000 over the frame count gives microseconds: 10,000 ms of CPU over
        // 20,000 frames prints 500.0.
        Console.WriteLine($"headless frame, {CountElements(session.Runtime.scene)} elements: {cpu.TotalMilliseconds * 1000 / frames:F1} µs CPU, {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs wall (target < 1000 µs)");
        // The engine's share of a drawn frame: the full draw walk into a renderer that draws nothing.
        var nul = new NullRenderer();
        var d0 = Process.GetCurrentProcess().TotalProcessorTime;
        // No frame runs between the passes, so the walk's cost is measured apart from the
        // update's. Calls is divided by the same frame count to give the draw calls of one pass.
        for (int i = 0; i < frames; i++) SceneRenderer.Draw(session.Runtime.scene, nul);
        var d = Process.GetCurrentProcess().TotalProcessorTime - d0;
        Console.WriteLine($"draw walk of that scene (engine side, {nul.Calls / frames} draw calls per frame): {d.TotalMilliseconds * 1000 / frames:F1} µs CPU");
        var tree = Stopwatch.StartNew();
        for (int i = 0; i < 200; i++) UiTree.Dump(session.Runtime.scene);
        Console.WriteLine($"automation 'tree' of that scene: {tree.Elapsed.TotalMilliseconds / 200:F2} ms");
    }

    /// <summary>
    /// Counts fills, strokes, lines, gradients and text. Clips and rotations are accepted but left
    /// out of the count, since they draw nothing themselves.
    /// </summary>
    sealed class NullRenderer : IRenderer
    {
        public long Calls;
        readonly ApproximateTextMeasurer m = new();
        public float MeasureWidth(string text, float size, bool bold) => m.MeasureWidth(text, size, bold);
        public void FillRect(RectF r, Color c, float radius = 0) => Calls++;
        public void StrokeRect(RectF r, Color c, float thickness, float radius = 0) => Calls++;
        public void FillCircle(System.Numerics.Vector2 centre, float radius, Color c) => Calls++;
        public void StrokeCircle(System.Numerics.Vector2 centre, float radius, float thickness, Color c) => Calls++;
        public void FillTriangle(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, Color color) => Calls++;
        public void DrawLine(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float thickness, Color c) => Calls++;
        public void FillGradientV(RectF r, Color top, Color bottom) => Calls++;
        public void DrawText(string text, System.Numerics.Vector2 topLeft, float size, Color c, bool bold) => Calls++;
        public void PushClip(RectF r) { }
        public void PopClip() { }
        public void PushRotation(System.Numerics.Vector2 pivot, float degrees) { }
        public void PopRotation() { }
    }

    static void Drain()
    {
        // Callbacks left over from the headless session would otherwise run inside the timed loop.
        MainThread.ClearForTests();
        const int threads = 8, per = 250_000;
        // A plain increment is enough as long as callbacks run inside Drain on this thread; the
        // posting threads only enqueue them.
        long ran = 0;
        // Holds the posters back until the watch is running, so the cost of starting threads stays
        // out of the figure.
        var start = new ManualResetEventSlim();
        var posters = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            start.Wait();
            for (int i = 0; i < per; i++) MainThread.Enqueue(() => ran++);
        })).ToList();
        posters.ForEach(p => p.Start());
        var sw = Stopwatch.StartNew();
        // From here posting and draining overlap, and the loop ends only once all 8 × 250,000 =
        // 2,000,000 callbacks have run. Taking 0.5 s for that prints 4.00 M callbacks/s.
        start.Set();
        while (ran < threads * per) MainThread.Drain();
        sw.Stop();
        Console.WriteLine($"MainThread drain with {threads} posting threads: {threads * per / sw.Elapsed.TotalSeconds / 1e6:F2} M callbacks/s ({threads * per} callbacks)");
    }

    static void WindowFrames()
    {
        using var session = Start(headless: false);
        var rt = session.Runtime;
        rt.Time.targetFrameRate = 300;
        // Run the window loop for a fixed number of frames and measure the process's CPU time per frame.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        const int frames = 600;
        session.Window!.RunFrames(frames);
        sw.Stop();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        Console.WriteLine($"window frame: {cpu.TotalMilliseconds / frames:F2} ms CPU (all threads of the process, including a software GL rasterizer's), {sw.Elapsed.TotalMilliseconds / frames:F2} ms wall = {frames / sw.Elapsed.TotalSeconds:F0} fps");
    }
}
