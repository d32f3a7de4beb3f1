using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine;
using Models;
using Records;

/// <summary>
/// The ranking at event size: 10,000 two-player pairs and 20,000 players (or --pairs N) in the embedded tree. Times
/// the whole load as the screen does it (root read, parse, sort, list build), each step on its own,
/// and the frame while scrolling the list, against the demo scene's frame on the same machine.
///   dotnet run -c Release --project bench/Bench -- ranking [--window] [--backend] [--pairs N]
/// </summary>
public static class RankingBench
{
    const int Rounds = 5, ScrollFrames = 3000;
    /// <summary>The pairs of the seeded tree (<c>--pairs N</c>, default 10,000), each of two players.</summary>
    static int Pairs = 10_000;
    /// <summary>The time an opening may take: 300 ms at the event's size, 1.5 s at five times it.</summary>
    static int TargetMs => Pairs <= 10_000 ? 300 : 1500;
    /// <summary>The headless frame budget the engine bench holds the demo scene to.</summary>
    const double FrameBudgetUs = 1000;
    static readonly string[] Units = { "São Paulo", "Campinas", "Curitiba", "Porto Alegre", "Belo Horizonte", "Recife", "Buenos Aires", "Córdoba", "Rosario", "Santiago", "Bogotá", "Lima" };
    static readonly string[] Divisions = { "Operações", "Manutenção", "Logística", "Engenharia", "Qualidade", "Saúde e Segurança", "Administrativo", "Comercial", "Tecnologia" };

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--pairs");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], out Pairs) || Pairs < 1))
        {
            Console.Error.WriteLine("--pairs needs a positive number");
            return 2;
        }
        if (args.Contains("--backend")) return OverBackend().GetAwaiter().GetResult();
        bool window = args.Contains("--window");
        Log.EchoToStdErr = false;
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}");
        var demo = DemoFrame();
        Console.WriteLine($"demo scene frame (update + draw walk): mean {demo.mean:F0} µs, p99 {demo.p99:F0} µs (budget {FrameBudgetUs} µs)");

        var root = Path.Combine(Path.GetTempPath(), "rankingbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var session = AppLauncher.Create(new AppOptions
            {
                Host = new HostOptions { Headless = true, Profile = "bench", Offline = true, LaunchBrowser = false },
                DataRoot = root,
            });
            var host = session.Headless!;
            Returning();
            host.RunFrames(120);
            var own = Seed();
            MyDatabase.Instance.pair = own;
            var ranking = RankingManager.Instance;
            ranking.soloPlayerWarning = true;
            var gc = GameControllers.Instance;
            gc.ChangePanel(gc.menuCanvasGroup!);
            gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
            host.RunFrames(60);
            gc.ChangeMenuPanel(ranking.GetComponent<CanvasGroup>()!);
            host.RunFrames(60);

            Steps(ranking, host);
            WholeLoad(ranking, host);
            var scroll = ScrollFrame(session, ranking);
            Console.WriteLine($"scrolling the {Pairs:N0}-pair ranking (update + draw walk): mean {scroll.mean:F0} µs, p99 {scroll.p99:F0} µs, " +
                $"{ranking.listView!.RowObjectCount} row objects, {session.Runtime.scene.AllObjects().Count()} scene objects → " +
                $"{(scroll.p99 < FrameBudgetUs ? "within" : "OVER")} the demo scene's {FrameBudgetUs} µs frame budget");
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }

        if (window) WindowScroll(root + "-w");
        else Console.WriteLine("(drawn frames while scrolling: run with --window under a display, e.g. xvfb-run)");
        return 0;
    }

    /// <summary>
    /// The ranking opened on the phone over the backend, as a player does it: a backend (its own process)
    /// on a tree of 10,000 pairs and 20,000 players seeded into its data folder, and the app, signed in,
    /// with <c>--server</c>: the app's adapter reads the root (compressed, with its tag), the app parses
    /// and sorts off the main loop and builds the list. Run it in the app's garbage-collector mode
    /// (workstation): <c>DOTNET_gcServer=0 dotnet bench/Bench/bin/Release/net10.0/Bench.dll ranking --backend</c>.
    /// </summary>
    static async Task<int> OverBackend()
    {
        Log.EchoToStdErr = false;
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, " +
            $"{(System.Runtime.GCSettings.IsServerGC ? "server GC (the app runs workstation GC: set DOTNET_gcServer=0)" : "workstation GC, as the app")}, " +
            $"load average {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?")}");
        var folder = Path.Combine(Path.GetTempPath(), "rankingbench-backend-" + Guid.NewGuid().ToString("N"));
        var root = Path.Combine(Path.GetTempPath(), "rankingbench-phone-" + Guid.NewGuid().ToString("N"));
        await LoadLimits.SeedEventTree(folder, Pairs);
        var backend = await LoadBackend.StartAsync(folder, ["--Logging:LogLevel:Default=Warning"]);
        try
        {
            // The phone's stored session, as after an SMS sign-in in the app.
            using (var cloud = Cloud.HttpCloud.Connect(backend.Url, new Cloud.HttpCloudOptions { DataFolder = Path.Combine(root, "profiles", "bench", "session") }))
                await new LoadPhoneSignIn(cloud, backend).SignInAsync("+5511988860001");
            using var session = AppLauncher.Create(new AppOptions
            {
                Host = new HostOptions { Headless = true, Profile = "bench", LaunchBrowser = false },
                DataRoot = root,
                Server = backend.Url.ToString(),
            });
            var host = session.Headless!;
            Returning();
            host.RunFrames(120);
            Console.WriteLine($"ranking warm-up at start: {await RankingWarmUp.Done} methods compiled beside the main loop");
            var first = await CloudPlatform.Reference(DbPaths.Pairs).OrderByChild("pilotId").LimitToFirst(1).GetValueAsync();
            MyDatabase.Instance.pair = RecordJson.Parse<Pair>(first.Children.First().GetRawJsonValue());
            var ranking = RankingManager.Instance;
            ranking.soloPlayerWarning = true;
            var gc = GameControllers.Instance;
            gc.ChangePanel(gc.menuCanvasGroup!);
            gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
            host.RunFrames(60);
            gc.ChangeMenuPanel(ranking.GetComponent<CanvasGroup>()!);
            host.RunFrames(60);
            var uid = CloudPlatform.Services.Auth.CurrentUser?.UserId ?? throw new InvalidOperationException("not signed in");
            await Breakdown(backend);
            int round = 0;
            // Every other opening finds the tree changed (the phone's own record written just before it):
            // a whole compressed body; the others find it unchanged: a 304 and the kept body parsed again.
            WholeLoad(ranking, host, realTime: true, beforeRound: () =>
            {
                if (round++ % 2 == 0)
                    CloudPlatform.Reference(DbPaths.User(uid)).SetRawJsonValueAsync(RecordJson.ToCompact(new Player(uid, "Banco " + round, "Unidade Curitiba", "Logística", "1", ""))).Wait();
                return round % 2 == 1 ? "changed" : "unchanged";
            });
        }
        finally
        {
            await backend.DisposeAsync();
            foreach (var d in new[] { folder, root }) try { Directory.Delete(d, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>Where the time of one opening goes when the tree has changed: the backend's answer raw and compressed, and the phone's parse and sort.</summary>
    static async Task Breakdown(LoadBackend backend)
    {
        var (raw, own) = await LoadLimits.SignInRawAsync(backend.Url, backend.OperatorKey, "+5511988860002", 4);
        byte[] body = [];
        foreach (var encoding in new[] { "", "gzip", "br" })
        {
            var times = new List<double>();
            long size = 0;
            for (int i = 0; i < 7; i++)
            {
                using (await raw.PutAsync($"users/{own}.json", new StringContent(RecordJson.ToCompact(new Player(own, $"Banco {encoding}{i}", "Unidade Curitiba", "Logística", "2", "")), Encoding.UTF8, "application/json"))) { }
                using var req = new HttpRequestMessage(HttpMethod.Get, ".json");
                if (encoding.Length > 0) req.Headers.AcceptEncoding.ParseAdd(encoding);
                var sw = Stopwatch.StartNew();
                using var resp = await raw.SendAsync(req);
                var got = await resp.Content.ReadAsByteArrayAsync();
                if (i >= 2) times.Add(sw.Elapsed.TotalMilliseconds);
                size = got.Length;
                if (encoding.Length == 0) body = got;
            }
            times.Sort();
            Console.WriteLine($"changed root answered {(encoding.Length == 0 ? "raw" : encoding)} ({size / 1024.0 / 1024.0:F2} MiB): min {times[0]:F1} / median {Median(times):F1} / max {times[^1]:F1} ms");
        }
        var parse = new List<double>();
        var allocated = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var sw = Stopwatch.StartNew();
            RankingTable.Read(body);
            if (i >= 2)
            {
                parse.Add(sw.Elapsed.TotalMilliseconds);
                allocated.Add((GC.GetTotalAllocatedBytes(precise: true) - before) / 1048576.0);
            }
        }
        parse.Sort();
        Console.WriteLine($"the phone's parse of that body into records and the sort (off the main loop): min {parse[0]:F1} / median {Median(parse):F1} / max {parse[^1]:F1} ms, " +
            $"{Median(allocated):F1} MiB allocated (median)");
        raw.Dispose();
    }

    /// <summary>A phone that has seen the tutorial and every track message: nothing covers the list.</summary>
    static void Returning()
    {
        StoredSettings.SetInt(SettingsKeys.SeeTutorial, 1);
        StoredSettings.SetInt(SettingsKeys.OpenCam, 1);
        StoredSettings.SetInt(SettingsKeys.FlagPopup, 3);
    }

    /// <summary>Writes the two nodes at once; pair i's players are in unit i % 12 and division i % 9.</summary>
    static Pair Seed()
    {
        var pairs = new StringBuilder("{");
        var users = new StringBuilder("{");
        Pair? own = null;
        var rnd = new Random(5);
        for (int i = 0; i < Pairs; i++)
        {
            string id = "-Pair" + i.ToString("D15");
            var pair = QuestionPlan.NewPair(id, "uidP" + i.ToString("D9"), "uidC" + i.ToString("D9"), "Dupla " + i);
            int answered = rnd.Next(13);
            foreach (var q in pair.pilotQuestions.Concat(pair.coPilotQuestions).Take(answered)) { q.isAnswered = true; q.isCorrect = rnd.Next(2) == 0; }
            pair.answeredQuestions = answered;
            pair.correctQuestions = pair.pilotQuestions.Concat(pair.coPilotQuestions).Count(q => q.isCorrect);
            pair.answerTime = answered * 36_000 + rnd.Next(30_000);
            if (i == 4321) own = pair;
            if (i > 0) { pairs.Append(','); users.Append(','); }
            pairs.Append('"').Append(id).Append("\":").Append(RecordJson.ToCompact(pair));
            var pilot = new Player(pair.pilotId, "Piloto " + i, Units[i % Units.Length], Divisions[i % Divisions.Length], "1" + i, id);
            var coPilot = new Player(pair.coPilotId, "Copiloto " + i, Units[(i + 5) % Units.Length], Divisions[(i + 4) % Divisions.Length], "2" + i, id);
            users.Append('"').Append(pilot.playerId).Append("\":").Append(RecordJson.ToCompact(pilot)).Append(',');
            users.Append('"').Append(coPilot.playerId).Append("\":").Append(RecordJson.ToCompact(coPilot));
        }
        CloudPlatform.Reference(DbPaths.Pairs).SetRawJsonValueAsync(pairs.Append('}').ToString()).Wait();
        CloudPlatform.Reference(DbPaths.Users).SetRawJsonValueAsync(users.Append('}').ToString()).Wait();
        return own!;
    }

    static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }

    /// <summary>Each step of the load on its own (median of several rounds).</summary>
    static void Steps(RankingManager ranking, HeadlessHost host)
    {
        var read = new List<double>();
        var parse = new List<double>();
        var build = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            var text = CloudPlatform.Reference("/").GetValueAsync().Result.GetRawJsonValue();
            read.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            var table = RankingTable.Read(Encoding.UTF8.GetBytes(text ?? "null"));
            parse.Add(sw.Elapsed.TotalMilliseconds);

            ranking.Use(table);
            sw.Restart();
            ranking.PopulateRanking();
            host.RunFrame(); // runs the posted list build and the first layout
            build.Add(sw.Elapsed.TotalMilliseconds);
            if (ranking.ListedEntries.Count != Pairs) throw new InvalidOperationException("the list has " + ranking.ListedEntries.Count + " rows");
        }
        Console.WriteLine($"root read as one text ({Pairs:N0} pairs + {2 * Pairs:N0} players): {Median(read):F1} ms");
        Console.WriteLine($"that text read into the ranking's table of every pair and player, ranked (off the main loop): {Median(parse):F1} ms");
        Console.WriteLine($"list build with players and pinned row (one frame): {Median(build):F1} ms");
    }

    /// <summary>The load as the screen runs it: opening the ranking until its list is built.</summary>
    static void WholeLoad(RankingManager ranking, HeadlessHost host, bool realTime = false, Func<string>? beforeRound = null)
    {
        var whole = new List<double>();
        var longest = new List<double>();
        var kinds = new List<string>();
        var paused = new List<double>();
        var windows = new List<(DateTime From, DateTime To)>();
        using var gcPauses = new GcPauseListener();
        using var jit = realTime ? new JitListener() : null;
        var worstWindows = new List<(DateTime From, DateTime To)>();
        int rounds = realTime ? 14 : Rounds;
        for (int r = 0; r < rounds; r++)
        {
            kinds.Add(beforeRound?.Invoke() ?? "");
            ranking.refreshRanking = true;
            var openedAt = DateTime.UtcNow;
            var sw = Stopwatch.StartNew();
            ranking.CheckRanking();
            double worstFrame = 0;
            var atStart = GcCounts.Now();
            var inWorst = default(GcCounts);
            var worstWindow = (From: DateTime.MinValue, To: DateTime.MinValue);
            while (ranking.refreshRanking || ranking.ListedEntries.Count != Pairs || MainThread.Pending > 0)
            {
                var before = GcCounts.Now();
                var frameFrom = DateTime.UtcNow;
                var f = Stopwatch.StartNew();
                host.RunFrame();
                double frame = f.Elapsed.TotalMilliseconds;
                if (frame > worstFrame) { worstFrame = frame; inWorst = GcCounts.Now() - before; worstWindow = (frameFrom, DateTime.UtcNow); }
                if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("the ranking never loaded");
                // Over a network the answer comes in real time: the frames wait for it as a window's would.
                if (realTime) Thread.Sleep(1);
            }
            whole.Add(sw.Elapsed.TotalMilliseconds);
            longest.Add(worstFrame);
            paused.Add((GcCounts.Now() - atStart).Paused.TotalMilliseconds);
            windows.Add((openedAt, DateTime.UtcNow));
            worstWindows.Add(worstWindow);
            if (realTime)
                Console.WriteLine($"  opening {r + 1} ({kinds[^1]}): {sw.Elapsed.TotalMilliseconds:F1} ms, longest frame {worstFrame:F1} ms, in it {inWorst}; " +
                    $"the whole opening {GcCounts.Now() - atStart}");
        }
        if (realTime)
        {
            Thread.Sleep(500); // the runtime's events reach the listener a little later
            var longestPause = windows.Select(w => gcPauses.Between(w.From, w.To)).ToList();
            for (int i = 0; i < longestPause.Count; i++)
                Console.WriteLine($"  opening {i + 1}: {longestPause[i].Count} pauses of the collector, the longest {longestPause[i].LongestMs:F1} ms");
            // What the compiler worked on during the first opening's longest frame (on any thread; the main loop's is the one that waits).
            var compiled = jit!.Between(worstWindows[0].From, worstWindows[0].To);
            Console.WriteLine($"  opening 1, its longest frame: {compiled.Count} methods compiled in the process" + (compiled.Count == 0 ? "" : ":"));
            foreach (var g in compiled.GroupBy(c => c.Thread))
                Console.WriteLine($"    thread {g.Key}: " + string.Join(", ", g.Select(c => c.Method)));
            // The main loop's own compiling in each opening (its thread as the system numbers it: Linux's /proc/thread-self).
            if (long.TryParse(Path.GetFileName(new FileInfo("/proc/thread-self").LinkTarget), out long main))
                for (int i = 0; i < windows.Count; i++)
                {
                    var onMain = jit.Between(windows[i].From, windows[i].To).Where(c => c.Thread == main).Select(c => c.Method).ToList();
                    if (onMain.Count > 0) Console.WriteLine($"  opening {i + 1}, compiled on the main loop: {onMain.Count} methods: " + string.Join(", ", onMain));
                }
            // The first two rounds warm the run-time up; the others are the figure.
            foreach (var kind in kinds.Skip(2).Distinct())
            {
                var rest = whole.Select((w, i) => (w, i)).Where(x => x.i >= 2 && kinds[x.i] == kind).Select(x => x.w).Order().ToList();
                var frames = longest.Select((w, i) => (w, i)).Where(x => x.i >= 2 && kinds[x.i] == kind).Select(x => x.w).Order().ToList();
                Console.WriteLine($"ranking opened over the backend, tree {kind}, opening to built list ({rest.Count} rounds): min {rest[0]:F1} / median {Median(rest):F1} / max {rest[^1]:F1} ms " +
                    $"({(Median(rest) < TargetMs ? "under" : "OVER")} the {TargetMs} ms target); longest frame: min {frames[0]:F1} / median {Median(frames):F1} / max {frames[^1]:F1} ms");
                // The frames wait 1 ms between them, so a pause may fall between two frames: all of an opening's pauses
                // together, added to its longest frame, bound what any frame of a window could have been.
                var gcs = paused.Select((w, i) => (w, i)).Where(x => x.i >= 2 && kinds[x.i] == kind).Select(x => x.w).Order().ToList();
                var bound = paused.Zip(longest, (p, f) => p + f).Select((w, i) => (w, i)).Where(x => x.i >= 2 && kinds[x.i] == kind).Max(x => x.w);
                var single = longestPause.Select((w, i) => (w.LongestMs, i)).Where(x => x.i >= 2 && kinds[x.i] == kind).Select(x => x.LongestMs).Order().ToList();
                var frameAndPause = longestPause.Zip(longest, (p, f) => p.LongestMs + f).Select((w, i) => (w, i)).Where(x => x.i >= 2 && kinds[x.i] == kind).Max(x => x.w);
                Console.WriteLine($"  the collector's pauses of one opening, all together: min {gcs[0]:F1} / median {Median(gcs):F1} / max {gcs[^1]:F1} ms; " +
                    $"longest frame + all its opening's pauses, at most {bound:F1} ms ({(bound <= 16 ? "within" : "OVER")} 16 ms)");
                Console.WriteLine($"  the longest single pause of one opening: min {single[0]:F1} / median {Median(single):F1} / max {single[^1]:F1} ms; " +
                    $"longest frame + the longest single pause, at most {frameAndPause:F1} ms ({(frameAndPause <= 16 ? "within" : "OVER")} 16 ms)");
            }
            return;
        }
        double w = Median(whole);
        Console.WriteLine($"whole load, opening to built list: {w:F1} ms ({(w < TargetMs ? "under" : "OVER")} the {TargetMs} ms target); longest frame meanwhile {Median(longest):F1} ms");
    }

    /// <summary>
    /// The garbage collector's collections by generation and its total pause, and the just-in-time compiler's
    /// time and methods on the calling thread (the main loop), to set beside a frame's time.
    /// </summary>
    readonly record struct GcCounts(int Gen0, int Gen1, int Gen2, TimeSpan Paused, long Allocated, TimeSpan Jit, long JitMethods)
    {
        public static GcCounts Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes(),
            System.Runtime.JitInfo.GetCompilationTime(currentThread: true), System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true));
        public static GcCounts operator -(GcCounts a, GcCounts b) => new(a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.Paused - b.Paused, a.Allocated - b.Allocated, a.Jit - b.Jit, a.JitMethods - b.JitMethods);
        // A collection of generation n counts for every generation up to n: each line says how many of each kind ran.
        public override string ToString() =>
            $"GC paused {Paused.TotalMilliseconds:F1} ms ({Gen0 - Gen1} gen0, {Gen1 - Gen2} gen1, {Gen2} gen2; {Allocated / 1048576.0:F0} MiB allocated); " +
            $"JIT on the main loop {Jit.TotalMilliseconds:F1} ms ({JitMethods} methods)";
    }

    static (double mean, double p99) Measure(HeadlessHost host, GameRuntime rt, int frames, Action<int> beforeFrame)
    {
        var nul = new NullRenderer();
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            beforeFrame(i);
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            SceneRenderer.Draw(rt.scene, nul);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        return (times.Average(), times[(int)(frames * 0.99)]);
    }

    static (double mean, double p99) ScrollFrame(AppLauncher.AppSession session, RankingManager ranking)
    {
        var host = session.Headless!;
        var scroll = ranking.listView!.scroll!;
        // Warm-up, then a steady fling down and back up through the whole list.
        Measure(host, session.Runtime, 300, i => scroll.ScrollBy(40));
        scroll.scrollOffset = 0;
        float step = scroll.maxScroll / (ScrollFrames / 2f);
        return Measure(host, session.Runtime, ScrollFrames, i => scroll.ScrollBy(i < ScrollFrames / 2 ? step : -step));
    }

    static (double mean, double p99) DemoFrame()
    {
        var root = Path.Combine(Path.GetTempPath(), "rankingbench-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var session = AppLauncher.Create(new AppOptions
            {
                Host = new HostOptions { Headless = true, Profile = "bench", LaunchBrowser = false },
                DataRoot = root,
                Demo = true,
            }, DemoScene.Build);
            session.Headless!.RunFrames(120);
            Measure(session.Headless, session.Runtime, 500, _ => { });
            return Measure(session.Headless, session.Runtime, ScrollFrames, i => session.Runtime.Input.pointer = new Vector2(i % 1080, i % 1920));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>Drawn frames in a window while scrolling the loaded list.</summary>
    static void WindowScroll(string root)
    {
        try
        {
            using var session = AppLauncher.Create(new AppOptions
            {
                Host = new HostOptions { Headless = false, Profile = "bench", Offline = true, LaunchBrowser = false },
                DataRoot = root,
            });
            var win = session.Window!;
            Returning();
            session.Runtime.Time.targetFrameRate = 300;
            win.RunFrames(60);
            MyDatabase.Instance.pair = Seed();
            var ranking = RankingManager.Instance;
            ranking.soloPlayerWarning = true;
            var gc = GameControllers.Instance;
            gc.ChangePanel(gc.menuCanvasGroup!);
            gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
            win.RunFrames(40);
            gc.ChangeMenuPanel(ranking.GetComponent<CanvasGroup>()!);
            ranking.CheckRanking();
            var wait = Stopwatch.StartNew();
            while (ranking.ListedEntries.Count != Pairs && wait.Elapsed.TotalSeconds < 30) win.RunFrames(1);
            var scroll = ranking.listView!.scroll!;
            const int frames = 600;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) { scroll.ScrollBy(60); win.RunFrames(1); }
            Console.WriteLine($"window, scrolling the ranking: {sw.Elapsed.TotalMilliseconds / frames:F2} ms per drawn frame = {frames / sw.Elapsed.TotalSeconds:F0} fps");
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    sealed class NullRenderer : IRenderer
    {
        readonly ApproximateTextMeasurer m = new();
        public float MeasureWidth(string text, float size, bool bold) => m.MeasureWidth(text, size, bold);
        public void FillRect(RectF r, Color c, float radius = 0) { }
        public void StrokeRect(RectF r, Color c, float thickness, float radius = 0) { }
        public void FillCircle(Vector2 centre, float radius, Color c) { }
        public void StrokeCircle(Vector2 centre, float radius, float thickness, Color c) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) { }
        public void FillGradientV(RectF r, Color top, Color bottom) { }
        public void DrawText(string text, Vector2 topLeft, float size, Color c, bool bold) { }
        public void PushClip(RectF r) { }
        public void PopClip() { }
        public void PushRotation(Vector2 pivot, float degrees) { }
        public void PopRotation() { }
    }
}
