using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Cloud;
using Models;
using Records;

/// <summary>
/// The load tool: plays the event against a backend on 127.0.0.1 with many simulated phones, then
/// measures the limits of the same machine and checks the tree. Bounded in phones and time; stops by itself.
///
///   dotnet run -c Release --project bench/Bench -- load [--phones 2000] [--solo 10] [--kill] [--drops 5]
///       [--down 2] [--think 1000] [--burst 10] [--workers 256] [--seconds 3] [--timeout 900] [--event-pairs 10000] [--flood 2000] [--signins 10000]
///       [--server http://127.0.0.1:PORT --operator-key-env NAME] [--store sqlite|postgres] [--instances N] [--direct]
///       [--http2] [--days 1-3] [--opening 256] [--answer-rate N] [--processes N [--memory-floor MiB]] [--servers URL,URL --part K/N --phone-base B]
///
/// With --store postgres the backend keeps its data in PostgreSQL (a throwaway cluster of the run's
/// own, scripts/postgres.sh); --instances 2 runs two backends on it behind nginx, and --kill then SIGKILLs
/// one of them for good in the middle of day 2, so the phones move to the other. --direct leaves the
/// balancer out: a pilot talks to the first instance and its co-pilot to the second, so every partner
/// event crosses instances. --http2 speaks HTTP/2 without TLS to backends started with
/// Backend:Http2Cleartext (one connection per phone). --processes N splits the run over N load processes
/// (see LoadSplit), each given --server/--servers/--part of its share.
/// </summary>
public static class LoadBench
{
    sealed class Options
    {
        public int Phones = 2000;
        public int SoloPercent = 10;
        public bool Kill;
        /// <summary>Mean seconds between network drops during the event days; 0 is none.</summary>
        public double DropSeconds;
        public double DownSeconds = 2;
        public int Burst = 10;
        public int Workers = 256;
        public double Seconds = 3;
        public double TimeoutSeconds = 900;
        public int EventPairs = 10_000;
        public int RankingPercent = 10;
        public int ThinkMs = 1000;
        public int FloodLimit = 2000;
        public int SignIns = 10_000;
        public string? Server;
        public string OperatorKeyEnv = "EVENTQUIZ_OPERATOR_KEY";
        public string Store = "sqlite";
        public int Instances = 1;
        public bool Direct;
        /// <summary>Phones and streams over HTTP/2 without TLS (the backend started with Backend:Http2Cleartext).</summary>
        public bool Http2;
        /// <summary>With --server: the instances to spread the phones over (phone i to instance i mod their number).</summary>
        public Uri[] Servers = [];
        /// <summary>This process is part K of N of a run split over N processes (LoadSplit); 0 when it is the whole run.</summary>
        public int Part, Parts;
        public int PhoneBase;
        /// <summary>Split the run over this many load processes, each under its own open-file limit (LoadSplit).</summary>
        public int Processes = 1;
        /// <summary>A split run stops when the machine's available memory falls below this many MiB (the machine is shared).</summary>
        public int MemoryFloorMiB = 5120;
        /// <summary>Event days played (the check then expects four answers per pair per day).</summary>
        public int Days = 3;
        /// <summary>Phones opening the app (availability check, configuration fetch) at the same moment.</summary>
        public int Opening = 256;
        /// <summary>Answers per second offered by the whole run (split over its processes); 0 is the pace of the pauses alone.</summary>
        public double AnswerRate;
        public bool ThinkGiven;
    }

    public static int Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("load: " + e.Message);
            return 2;
        }
        // Thousands of phones hold tens of thousands of sockets: the tool raises its own open-file limit.
        var files = Cloud.Platform.OpenFileLimit.Raise();
        Console.WriteLine($"load: open-file limit {files?.ToString("N0", CultureInfo.InvariantCulture) ?? "unknown"}");
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), Math.Max(64, Environment.ProcessorCount * 4));
        LoadHttp.Http2 = o.Http2;
        if (o.Processes > 1)
            return LoadSplit.RunAsync(new LoadSplit.Plan(o.Phones, o.Processes, o.Instances, o.TimeoutSeconds, o.Http2, PassOn(args)) { MemoryFloorBytes = (long)o.MemoryFloorMiB << 20 })
                .GetAwaiter().GetResult();
        return RunAsync(o).GetAwaiter().GetResult();
    }

    static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Int(int min, int max)
            {
                var name = args[i];
                var v = int.Parse(Next(), CultureInfo.InvariantCulture);
                return v >= min && v <= max ? v : throw new ArgumentException($"{name} must be between {min} and {max}");
            }
            double Real(double min, double max)
            {
                var name = args[i];
                var v = double.Parse(Next(), CultureInfo.InvariantCulture);
                return v >= min && v <= max ? v : throw new ArgumentException($"{name} must be between {min} and {max}");
            }
            switch (args[i])
            {
                case "--phones": o.Phones = Int(2, 20_000); break;
                case "--solo": o.SoloPercent = Int(0, 100); break;
                case "--kill": o.Kill = true; break;
                case "--drops": o.DropSeconds = Real(0.5, 600); break;
                case "--down": o.DownSeconds = Real(0, 60); break;
                case "--burst": o.Burst = Int(0, 1000); break;
                case "--workers": o.Workers = Int(1, 4096); break;
                case "--seconds": o.Seconds = Real(0.5, 60); break;
                case "--timeout": o.TimeoutSeconds = Real(10, 3600); break;
                case "--event-pairs": o.EventPairs = Int(0, 100_000); break;
                case "--ranking": o.RankingPercent = Int(0, 100); break;
                case "--think": o.ThinkMs = Int(0, 60_000); o.ThinkGiven = true; break;
                case "--answer-rate": o.AnswerRate = Real(1, 1_000_000); break;
                case "--flood": o.FloodLimit = Int(0, 100_000); break;
                case "--signins": o.SignIns = Int(0, 100_000); break;
                case "--server": o.Server = Next(); break;
                case "--operator-key-env": o.OperatorKeyEnv = Next(); break;
                case "--store": o.Store = Next() is "sqlite" or "postgres" ? args[i] : throw new ArgumentException("--store is sqlite or postgres"); break;
                case "--instances": o.Instances = Int(1, 8); break;
                case "--direct": o.Direct = true; break;
                case "--http2": o.Http2 = true; break;
                case "--servers": o.Servers = [.. Next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(u => new Uri(u))]; break;
                case "--part":
                {
                    var kn = Next().Split('/');
                    if (kn.Length != 2 || !int.TryParse(kn[0], out o.Part) || !int.TryParse(kn[1], out o.Parts) || o.Part < 1 || o.Part > o.Parts)
                        throw new ArgumentException("--part expects K/N with 1 <= K <= N");
                    break;
                }
                case "--phone-base": o.PhoneBase = Int(10_000_000, 89_000_000); break;
                case "--processes": o.Processes = Int(1, 16); break;
                case "--memory-floor": o.MemoryFloorMiB = Int(512, 1 << 20); break;
                case "--days": o.Days = Int(1, 3); break;
                case "--opening": o.Opening = Int(1, 20_000); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        // At a stated rate the players answer when their slot comes, without the pause unless it is asked for too.
        if (o.AnswerRate > 0 && !o.ThinkGiven) o.ThinkMs = 0;
        if (o.Http2 && o.Instances > 1 && !o.Direct && o.Processes == 1 && o.Server == null)
            throw new ArgumentException("--http2 with several instances needs --direct or --processes (nginx in front of them speaks HTTP/1.1)");
        if (o.Direct && (o.Instances < 2 || o.Kill)) throw new ArgumentException("--direct needs two or more instances and no --kill (without the balancer nothing moves a phone)");
        if (o.Instances > 1 && o.Store != "postgres") throw new ArgumentException("--instances above 1 needs --store postgres (SQLite files belong to one process)");
        foreach (var u in o.Servers)
            if (!u.IsLoopback) throw new ArgumentException("the load tool only plays against backends on this machine (loopback)");
        if (o.Servers.Length > 0 && o.Server == null) throw new ArgumentException("--servers goes with --server (the first of them)");
        if (o.Part > 0 && o.Server == null) throw new ArgumentException("--part is for a process of a split run, against --server");
        if (o.Processes > 1 && (o.Server != null || o.Store != "postgres"))
            throw new ArgumentException("--processes starts its own backends on PostgreSQL: give --store postgres and leave out --server");
        if (o.Server != null)
        {
            if (!Uri.TryCreate(o.Server, UriKind.Absolute, out var u) || u.Scheme != "http")
                throw new ArgumentException("--server expects http://127.0.0.1:PORT");
            if (!(u.IsLoopback || (IPAddress.TryParse(u.Host, out var ip) && IPAddress.IsLoopback(ip))))
                throw new ArgumentException("the load tool only plays against a backend on this machine (loopback)");
            if (o.Kill) throw new ArgumentException("--kill needs the backend that the tool starts itself (leave out --server)");
        }
        return o;
    }

    /// <summary>The options a split run hands on to each of its processes as they were given (the split's own left out).</summary>
    static string[] PassOn(string[] args)
    {
        var kept = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--processes" or "--instances" or "--store" or "--phones" or "--timeout" or "--memory-floor": i++; continue;
                case "--http2": continue;
            }
            kept.Add(args[i]);
        }
        return [.. kept];
    }

    static Func<string> QueueReport = () => "";

    /// <summary>Addresses and tokens in the adapters' log lines, left out so that lines of the same kind count together.</summary>
    static readonly System.Text.RegularExpressions.Regex Addresses = new(@"https?://\S+|[A-Za-z0-9_-]{20,}", System.Text.RegularExpressions.RegexOptions.Compiled);

    static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    static async Task<int> RunAsync(Options o)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(o.TimeoutSeconds));
        var total = Stopwatch.StartNew();
        LoadBackend? backend = null;
        LoadCluster? cluster = null;
        Uri server;
        string operatorKey;
        if (o.Server == null && o.Store == "postgres")
        {
            cluster = await LoadCluster.StartAsync(o.Instances,
            [
                $"--Backend:MaxCodesPerClientPerHour={o.Phones * 2 + 100}",
                $"--Backend:MaxConfigFetchesPerWindow={o.Phones * 2 + 100}",
                $"--Backend:Http2Cleartext={(o.Http2 ? "true" : "false")}",
                "--Logging:LogLevel:Default=Warning",
                .. LoadLimits.BenchClientWriteRate,
            ], Console.WriteLine);
            // With --direct nothing goes through the balancer: the tool's own clients (the outbox reads)
            // talk to the first instance, as a split run's processes do (and over HTTP/2 with --http2,
            // which the balancer does not speak).
            server = o.Direct ? cluster.Instances[0].Url : cluster.Url;
            operatorKey = cluster.OperatorKey;
        }
        else if (o.Server == null)
        {
            // The sign-in and configuration limits must allow every phone of the run from one address.
            backend = await LoadBackend.StartAsync(settings:
            [
                $"--Backend:MaxCodesPerClientPerHour={o.Phones * 2 + 100}",
                $"--Backend:MaxConfigFetchesPerWindow={o.Phones * 2 + 100}",
                "--Logging:LogLevel:Default=Warning",
                $"--Backend:Http2Cleartext={(o.Http2 ? "true" : "false")}",
                .. LoadLimits.BenchClientWriteRate,
            ]);
            server = backend.Url;
            operatorKey = backend.OperatorKey;
        }
        else
        {
            server = new Uri(o.Server);
            operatorKey = Environment.GetEnvironmentVariable(o.OperatorKeyEnv)
                          ?? throw new InvalidOperationException($"set {o.OperatorKeyEnv} to the backend's operator key (the phones read their codes from its outbox)");
        }

        // With drops the phones reach the backend through a relay that loses the network now and then.
        await using var drops = o.DropSeconds > 0 ? new NetworkDrops(server, o.DropSeconds, seed: Environment.TickCount) : null;
        var run = new LoadRun(drops?.Url ?? server, operatorKey, deadline.Token)
        {
            ThinkMs = o.ThinkMs,
            // A process of a split run offers its share of the run's rate.
            Pace = o.AnswerRate > 0 ? new LoadPace(o.AnswerRate / Math.Max(1, o.Parts)) : null,
            Servers = o.Direct && cluster != null ? [.. cluster.Instances.Select(i => i.Url)] : o.Servers,
            Http2 = o.Http2,
            SpreadFreely = o.Servers.Length > 0,
        };
        // What the phones' cloud adapters log (reachability, listeners falling behind, handler failures), counted.
        Cloud.CloudLog.Sink = (level, text) =>
        {
            var head = Addresses.Replace(text, "…");
            run.Logged.Add($"{level}: {(head.Length > 200 ? head[..200] : head)}");
        };
        var report = new StringBuilder();
        string Memory() => backend == null ? "" : $" [backend now {backend.MemoryBytes / 1024.0 / 1024.0:N0} MiB, peak {backend.PeakMemoryBytes / 1024.0 / 1024.0:N0} MiB]";
        void Say(string line)
        {
            Console.WriteLine(line);
            report.AppendLine(line);
        }

        Say($"load: {o.Phones:N0} phones ({o.SoloPercent}% solo) against {server} — {Environment.ProcessorCount} cores, " +
            $"{GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1 << 30):N0} GiB, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, " +
            $"players pause {o.ThinkMs} ms on average before each answer, " +
            (run.Pace != null ? $"answers offered at {run.Pace.PerSecond:N0} per second{(o.Parts > 1 ? $" (this process's share of {o.AnswerRate:N0})" : "")}, " : "") +
            $"{DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, load average {LoadAverage()}, " + (o.Server != null ? "backend given" : $"store {o.Store}, {o.Instances} instance(s)") +
            (o.Kill ? o.Instances > 1 ? ", SIGKILL to one instance for good during day 2" : ", SIGKILL and restart during day 2" : "") +
            (drops != null ? $", network drops every {o.DropSeconds:F1} s on average during the event days" : "") +
            (o.Http2 ? ", HTTP/2 without TLS" : "") + (o.Part > 0 ? $", part {o.Part} of {o.Parts} of a split run" : "") +
            (run.Servers.Length > 1 ? $", phones spread over {string.Join(", ", run.Servers.Select(u => u.Authority))}" : ""));

        var phones = new List<LoadPhone>();
        LoadSelf? self = null;
        var sessions = Path.Combine(Path.GetTempPath(), "loadbench-phones-" + Guid.NewGuid().ToString("N"));
        int exit = 1;
        try
        {
            // Roles: pairs of pilot and co-pilot first, then the solo players.
            int solo = o.Phones * o.SoloPercent / 100;
            int paired = (o.Phones - solo) / 2 * 2;
            solo = o.Phones - paired;
            var phoneBase = o.PhoneBase > 0 ? o.PhoneBase : Random.Shared.Next(10_000_000, 89_000_000);
            for (int i = 0; i < o.Phones; i++)
            {
                var role = i >= paired ? Role.Solo : i % 2 == 0 ? Role.Pilot : Role.CoPilot;
                phones.Add(new LoadPhone(run, i, $"+55119{phoneBase + i:D8}", role, Path.Combine(sessions, "phone" + i)));
            }
            for (int i = 0; i < paired; i += 2)
            {
                var shared = new SharedPair();
                (phones[i].Partner, phones[i + 1].Partner) = (phones[i + 1], phones[i]);
                phones[i].Shared = phones[i + 1].Shared = shared;
            }
            for (int i = paired; i < o.Phones; i++) phones[i].Shared = new SharedPair();

            // What the tool itself costs in each phase: a long queue or long pauses mean the tool, not the backend, sets the pace.
            self = new LoadSelf();
            QueueReport = () => self.Totals;

            // People open the app over a moment, not all in the same millisecond: the phones start a few
            // hundred at a time. Thousands of connections opened at once overflow the backend's queue of
            // connections waiting to be accepted (Kestrel's backlog, 512), and a connection dropped there
            // ends before the HTTP/2 handshake: the phone's availability check then fails.
            var phase = Stopwatch.StartNew();
            using (var gate = new SemaphoreSlim(o.Opening))
                await Task.WhenAll(phones.Select(async p =>
                {
                    await gate.WaitAsync(deadline.Token);
                    try { await p.StartAsync(); }
                    finally { gate.Release(); }
                }));
            Say($"start-up (availability check, configuration fetch): {phase.Elapsed.TotalSeconds:F1} s" + Memory());
            Say("  " + self.Phase());

            // The outbox keeps the last 1,000 messages: sign-ins go a few dozen at a time.
            phase.Restart();
            using (var gate = new SemaphoreSlim(64))
                await Task.WhenAll(phones.Select(async p =>
                {
                    await gate.WaitAsync(deadline.Token);
                    try
                    {
                        await p.SignInAsync();
                        await p.RegisterAsync();
                    }
                    finally { gate.Release(); }
                }));
            Say($"sign-in and registration of {o.Phones:N0} phones: {phase.Elapsed.TotalSeconds:F1} s" + Memory());
            Say("  " + self.Phase());

            phase.Restart();
            var bytesBeforePairing = run.BytesRead;
            await Task.WhenAll(phones.Select(p => p.Role switch
            {
                Role.Pilot => p.PilotAsync(),
                Role.CoPilot => p.CoPilotAsync(),
                _ => p.SoloAsync(),
            }));
            Say($"pairing: {paired / 2:N0} pairs through invites and {solo:N0} solo pairs, {phones.Count:N0} pair listeners open: {phase.Elapsed.TotalSeconds:F1} s; " +
                $"reads of \"invites\" during it (records and queries), as sent: {(run.BytesRead - bytesBeforePairing) / (double)o.Phones / 1024.0:N1} KiB per phone" + Memory());
            Say("  " + self.Phase());

            // The three event days; the kill, when asked for, lands in the middle of day 2.
            var rankings = new List<(double Read, double Rank)>();
            var answerRates = new List<LoadLimits.Rate>();
            Task? killer = null;
            if (drops != null) drops.Active = true;
            for (int day = 0; day < o.Days; day++)
            {
                var writes0 = run.WritesAcked;
                var answers0 = phones.Sum(p => p.AnswersDone);
                phase.Restart();
                var playing = Task.WhenAll(phones.Select(p => p.PlayDayAsync(day)));
                var expectedDayWrites = (paired + solo) * 2 * 2; // each answer writes the player and the pair
                if (o.Kill && day == 1 && cluster is { Instances.Count: > 1 })
                    killer = KillOneInstance(cluster, run, writes0 + expectedDayWrites / 2, playing, Say);
                else if (o.Kill && day == 1 && (backend ?? cluster?.Instances[0]) is { } single)
                    killer = KillInTheMiddle(single, run, writes0 + expectedDayWrites / 2, o.DownSeconds, playing, Say);
                await playing;
                if (killer != null) { await killer; killer = null; }
                answerRates.Add(new LoadLimits.Rate($"day {day + 1}: answer writes (player + pair)", run.WritesAcked - writes0, phase.Elapsed.TotalSeconds));
                var answered = phones.Sum(p => p.AnswersDone);
                Say($"day {day + 1}: {answered:N0} answers so far, {run.WritesAcked - writes0:N0} writes in {phase.Elapsed.TotalSeconds:F1} s " +
                    $"({(answered - answers0) / phase.Elapsed.TotalSeconds:N0} answers per second)" + Memory());
                Say("  " + self.Phase());

                // In the evening some players open the ranking, all at about the same time.
                var openers = phones.Where((_, i) => i % 100 < o.RankingPercent).ToList();
                var results = await Task.WhenAll(openers.Select(p => p.OpenRankingAsync()));
                rankings.AddRange(results.Select(r => (r.ReadMs, r.RankMs)));
                Say($"  evening {day + 1}: {openers.Count:N0} phones opened the ranking" + Memory());
            }

            if (drops != null)
            {
                drops.Active = false;
                Say($"network drops: {drops.Drops:N0} drops during the event days, {drops.ConnectionsCut:N0} open connections cut, {drops.Refused:N0} connections refused while down");
            }

            // The write limit with every phone writing its own record at once.
            LoadLimits.Rate? burst = null;
            var burstTimes = new Latencies("burst: PUT users/<uid>, all phones at once");
            if (o.Burst > 0)
            {
                phase.Restart();
                long ok = 0;
                await Task.WhenAll(phones.Select(async p =>
                {
                    var json = RecordJson.ToCompact(p.Me);
                    for (int i = 0; i < o.Burst; i++)
                    {
                        var start = Stopwatch.GetTimestamp();
                        if (await p.PutOnce(DbPaths.User(p.Uid), json)) { Interlocked.Increment(ref ok); burstTimes.AddSince(start); }
                    }
                }));
                burst = new LoadLimits.Rate($"burst: {o.Phones:N0} phones × {o.Burst} writes of their own record", ok, phase.Elapsed.TotalSeconds);
                Say("burst done" + Memory());
            }

            // The HTTP limit: a bare endpoint against tree reads and writes, same server, same client
            // (left to the whole run: the processes of a split run would measure each other).
            List<LoadLimits.Rate> httpRates = [];
            if (o.Part == 0)
            {
                var (http, uid) = await LoadLimits.SignInRawAsync(server, operatorKey, $"+55119{phoneBase + o.Phones + 1:D8}", o.Workers);
                httpRates = await LoadLimits.HttpRates(http, uid, o.Workers, o.Seconds, deadline.Token);
                http.Dispose();
            }

            // The consistency check on the whole tree as it is now.
            var root = await phones[0].Cloud.Database.RootReference.GetValueAsync();
            // A process of a split run checks its own phones' pairs (the others' are still being played or checked by them).
            var check = LoadCheck.Run(root, phones, run, expectedAnswersPerPair: 4 * o.Days, ownPairsOnly: o.Part > 0);
            var rootBytes = Encoding.UTF8.GetByteCount(root.GetRawJsonValue() ?? "");

            // The storage limit: the same records, raw — the players' records as the burst wrote them
            // (each of them ten times over), and the pairs' records as the answers wrote them.
            var rawFolder = Path.Combine(Path.GetTempPath(), "loadbench-raw-" + Guid.NewGuid().ToString("N"));
            var raw = new List<LoadLimits.Rate>();
            foreach (var (node, what) in o.Part > 0 ? [] : new[] { ("users", "player records"), ("pairs", "pair records") })
            {
                var records = root.Child(node).Children.Select(c => (Path: node + "/" + c.Key, Json: c.GetRawJsonValue()!)).ToList();
                var repeated = new List<(string Path, string Json)>();
                while (repeated.Count < 20_000 && records.Count > 0) repeated.AddRange(records);
                foreach (var r in LoadLimits.RawSqlite(Path.Combine(rawFolder, node), repeated))
                    raw.Add(r with { What = r.What.Replace("record", what.TrimEnd('s')) });
            }
            try { Directory.Delete(rawFolder, true); } catch (IOException) { }

            // ---- the report ----
            Say("");
            Say(Latencies.Header);
            foreach (var l in new[] { run.SignIn, run.ListenReady, run.Reads, run.InvitesReads, run.PairsReads, run.Writes, run.AnswerTotal, run.PartnerEvent, run.OwnEvent, run.PartnerEventAfterRestart, burstTimes })
                if (l.Count > 0) Say(l.Line());
            var rk = new Latencies($"ranking: root read ({rootBytes / 1024.0 / 1024.0:F1} MiB at the end)");
            var rb = new Latencies("ranking: list built from the snapshot");
            foreach (var (read, rank) in rankings) { rk.Add(read); rb.Add(rank); }
            if (rk.Count > 0) { Say(rk.Line()); Say(rb.Line()); }
            foreach (var r in httpRates.Where(r => r.Times != null)) Say(r.Times!.Line());

            Say("");
            Say($"{"rate",-64} {"count",9} {"seconds",8} {"per second",11}");
            foreach (var r in answerRates.Concat(burst == null ? [] : [burst]).Concat(httpRates).Concat(raw))
                Say($"{r.What,-64} {r.Count,9:N0} {r.Seconds,8:F2} {r.PerSecond,11:N0}");

            Say("");
            var (_, p99, _) = run.PartnerEvent.Summary();
            Say("targets:");
            var best = Math.Max(burst?.PerSecond ?? 0, httpRates.FirstOrDefault(r => r.What.StartsWith("PUT"))?.PerSecond ?? 0);
            Say($"  durable writes per second ≥ 10,000: {best:N0} {(best >= 10_000 ? "met" : "NOT met")}");
            Say($"  partner notified within 50 ms at p99 with {o.Phones:N0} listeners: {p99:F1} ms {(p99 <= 50 ? "met" : "NOT met")}" +
                (o.Kill ? " (this run includes the downtime of the kill)" : ""));

            if (backend != null) Say($"backend peak memory (VmHWM) during the event: {backend.PeakMemoryBytes / 1024.0 / 1024.0:N0} MiB; reads of invites and the root (records, queries, whole nodes) per phone, as sent: {run.BytesRead / (double)o.Phones / 1024.0:N1} KiB");
            if (backend != null && o.EventPairs > 0 && !o.Kill && o.Store == "sqlite")
                await EventSizeRanking(o.EventPairs, Say);
            if (backend != null && o.FloodLimit > 0) await LoadFlood.RunAsync(o.FloodLimit, Say);
            if (backend != null && o.SignIns > 0) await LoadSignIns.RunAsync(o.SignIns, 256, Say);

            Say("");
            Say($"reads of invites and the root moved {run.BytesRead / 1024.0 / 1024.0:N0} MiB as sent (compressed)");
            Say($"CPU time: this tool {Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds:N0} s" +
                (backend != null ? $", the backend {backend.CpuSeconds:N0} s" : "") +
                (cluster != null ? $", the backend instances {cluster.CpuSeconds:N0} s" : "") + $"; {QueueReport()}; load average now {LoadAverage()}");
            using (var me = Process.GetCurrentProcess()) Say($"tool's peak memory (VmHWM): {me.PeakWorkingSet64 / 1024.0 / 1024.0:N0} MiB for {o.Phones:N0} phones");
            Say($"tool's garbage collections: {GC.CollectionCount(0):N0}/{GC.CollectionCount(1):N0}/{GC.CollectionCount(2):N0} (gen 0/1/2), paused {GC.GetTotalPauseDuration().TotalSeconds:F1} s, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC");
            foreach (var (name, value) in run.Errors.All) Say($"error: {name} × {value:N0}");
            foreach (var (name, value) in run.Notes.All) Say($"note: {name} × {value:N0}");
            foreach (var d in run.Details) Say("  " + d);
            foreach (var (name, value) in run.Logged.All) Say($"adapter log: {name} × {value:N0}");
            Say($"consistency check: {check.PlayersChecked:N0} players, {check.PairsChecked:N0} pairs, {check.InvitesChecked:N0} invites, " +
                $"{check.AnswersChecked:N0} acknowledged answers — {(check.Passed ? "PASSED" : "FAILED")}");
            foreach (var p in check.Problems) Say("  " + p);
            Say($"total time {total.Elapsed.TotalSeconds:F0} s");
            exit = check.Passed ? 0 : 1;
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            Say($"load: stopped at the time limit of {o.TimeoutSeconds:F0} s; {phones.Sum(p => p.AnswersDone):N0} answers made");
            foreach (var g in phones.Where(p => p.AnswersDone < (p.Role == Role.Solo ? 12 : 6)).GroupBy(p => $"{p.Role}: {p.Doing}").OrderByDescending(g => g.Count()).Take(12))
                Say($"  {g.Count()} phones — {g.Key} (first: phone {g.First().Index})");
            foreach (var (name, value) in run.Errors.All) Say($"error: {name} × {value:N0}");
            if (backend != null) Say("backend log:\n" + backend.LogTail());
            foreach (var i in cluster?.Instances ?? []) Say($"instance {i.Url} log:\n" + i.LogTail());
        }
        finally
        {
            self?.Dispose();
            foreach (var p in phones) await p.DisposeAsync();
            try { Directory.Delete(sessions, recursive: true); } catch (IOException) { }
            if (backend != null) await backend.DisposeAsync();
            if (cluster != null) await cluster.DisposeAsync();
        }
        return exit;
    }

    /// <summary>Waits until about half of day 2's writes are acknowledged, then SIGKILLs the backend and starts it again.</summary>
    static async Task KillInTheMiddle(LoadBackend backend, LoadRun run, long atWrites, double downSeconds, Task playing, Action<string> say)
    {
        while (run.WritesAcked < atWrites && !playing.IsCompleted) await Task.Delay(5, run.Deadline);
        if (playing.IsCompleted) { say("kill: day 2 ended before the kill point"); return; }
        var acked = run.WritesAcked;
        run.BackendDown = true;
        backend.Kill();
        say($"kill: SIGKILL to the backend (pid gone) after {acked:N0} acknowledged writes");
        var down = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(downSeconds), run.Deadline);
        await backend.RestartAsync();
        run.RestartedAt = Stopwatch.GetTimestamp();
        run.BackendDown = false;
        say($"kill: backend started again on the same port and data after {down.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>Waits until about half of day 2's writes are acknowledged, then SIGKILLs the first instance and leaves it down: the balancer sends everything to the others.</summary>
    static async Task KillOneInstance(LoadCluster cluster, LoadRun run, long atWrites, Task playing, Action<string> say)
    {
        while (run.WritesAcked < atWrites && !playing.IsCompleted) await Task.Delay(5, run.Deadline);
        if (playing.IsCompleted) { say("kill: day 2 ended before the kill point"); return; }
        var acked = run.WritesAcked;
        cluster.Instances[0].Kill();
        run.RestartedAt = Stopwatch.GetTimestamp();
        say($"kill: SIGKILL to the instance at {cluster.Instances[0].Url} after {acked:N0} acknowledged writes; it stays down");
    }

    /// <summary>The root read of a tree at the event's full size, on a fresh backend seeded straight into its data folder.</summary>
    static async Task EventSizeRanking(int pairs, Action<string> say)
    {
        var folder = Path.Combine(Path.GetTempPath(), "loadbench-event-" + Guid.NewGuid().ToString("N"));
        var seed = Stopwatch.StartNew();
        await LoadLimits.SeedEventTree(folder, pairs);
        var seeded = seed.Elapsed.TotalSeconds;
        var backend = await LoadBackend.StartAsync(folder, ["--Logging:LogLevel:Default=Warning", .. LoadLimits.BenchClientWriteRate]);
        LoadLimits.RootReadFigures f;
        try { f = await LoadLimits.RootReads(backend, 20); }
        finally { await backend.DisposeAsync(); }
        say("");
        say($"ranking at the event's size: {f.Pairs:N0} pairs and {f.Players:N0} players, root {f.Bytes / 1024.0 / 1024.0:F1} MiB, " +
            $"{f.CompressedBytes / 1024.0 / 1024.0:F2} MiB as sent with {f.Encoding} (seeded in {seeded:F1} s); this tool runs {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, as the app does");
        say(Latencies.Header);
        foreach (var l in new[] { f.Raw, f.Compressed, f.NotModified, f.DuringWrites, f.Adapter }) say(l.Line());
        say($"{f.LiveWrites.What}: {f.LiveWrites.PerSecond:N0} per second");
        var (_, p99, _) = f.Raw.Summary();
        var (_, live99, _) = f.DuringWrites.Summary();
        var (_, phone99, _) = f.Adapter.Summary();
        say($"  root read under 150 ms: p99 {p99:F1} ms {(p99 < 150 ? "met" : "NOT met")}; during live writes under 100 ms: p99 {live99:F1} ms {(live99 < 100 ? "met" : "NOT met")}");
        say($"  ranking on the phone under 300 ms: p99 {phone99:F1} ms {(phone99 < 300 ? "met" : "NOT met")}; compressed root under 3 MiB: {(f.CompressedBytes < 3 << 20 ? "met" : "NOT met")}");
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
