using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cloud.Tree;
using Models;
using Records;

/// <summary>
/// What the backend allocates, and how much CPU it takes, for each kind of request a phone makes during
/// play, measured in the backend's own process (its runtime's allocation samples over the diagnostics
/// port, <see cref="AllocationMeter"/>) at its own settings, over HTTP/2 as the phones speak it:
///   probe          GET /health
///   record read    GET /users/&lt;uid&gt;.json
///   status read    the pair screen's three queries of "invites" (as pilot, as requester, in refusals)
///   answer write   PUT /users/&lt;uid&gt;.json of a changed player record (value rules on)
///   event          the same writes while the writer's own record has a listener: the difference, per event sent
/// With --store postgres two instances share a throwaway database; the requests go to the first, the
/// listeners to the second (as a pair's two phones on two instances), and the allocations of both count.
/// Each kind runs --count times with 64 requests in flight, after a warm-up of a tenth as many; the
/// backend's idle allocation over the same time is taken off. Several --runs give min / median / max.
///   dotnet bench/Bench/bin/Release/net10.0/Bench.dll requests [--count 20000] [--runs 3] [--store sqlite|postgres]
/// </summary>
public static class RequestAllocBench
{
    const int InFlight = 64;
    const int Writers = 16;

    public static int Run(string[] args)
    {
        int count = 20_000, runs = 3;
        string store = "sqlite";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--count": count = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--store": store = args[i + 1] is "sqlite" or "postgres" ? args[i + 1] : throw new ArgumentException("--store is sqlite or postgres"); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        LoadHttp.Http2 = true;
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverageNow()}, store {store}, {count:N0} requests of each kind per run, {runs} runs");
        var results = new Dictionary<string, List<(double Bytes, double CpuUs, double PauseMs)>>();
        for (int r = 0; r < runs; r++)
            foreach (var (kind, figure) in MeasureAsync(store, count).GetAwaiter().GetResult())
            {
                if (!results.TryGetValue(kind, out var list)) results[kind] = list = [];
                list.Add(figure);
            }
        Console.WriteLine();
        Console.WriteLine("per request (min / median / max of the runs)      allocated (KiB)          backend CPU (µs)      collector pause (ms per 1,000)");
        foreach (var (kind, list) in results)
            Console.WriteLine($"{kind,-46} {Range(list.Select(x => x.Bytes / 1024)),-24} {Range(list.Select(x => x.CpuUs)),-21} {Range(list.Select(x => x.PauseMs * 1000))}");
        Console.WriteLine($"load average now {LoadAverageNow()}");
        return 0;
    }

    static string Range(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"{s[0]:F2} / {s[s.Length / 2]:F2} / {s[^1]:F2}");
    }

    static string LoadAverageNow() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    sealed record Measured(string Kind, double Bytes, double CpuUs, double PauseMs);

    static async Task<List<(string, (double, double, double))>> MeasureAsync(string store, int count)
    {
        LoadBackend? single = null;
        LoadCluster? cluster = null;
        string[] settings = ["--Logging:LogLevel:Default=Warning", "--Backend:Http2Cleartext=true", "--Backend:WritesPerSecond=100000", "--Backend:WriteBurst=100000"];
        if (store == "postgres") cluster = await LoadCluster.StartAsync(2, settings, Console.WriteLine, balancer: false);
        else single = await LoadBackend.StartAsync(settings: settings);
        LoadBackend[] backends = cluster != null ? [.. cluster.Instances] : [single!];
        var key = cluster?.OperatorKey ?? single!.OperatorKey;
        var meters = backends.Select(b => new AllocationMeter(b.ProcessId)).ToArray();
        var figures = new List<(string, (double, double, double))>();
        try
        {
            var phones = new List<(HttpClient Http, string Uid, HttpClient Listener)>();
            for (int i = 0; i < Writers; i++)
            {
                var (http, uid) = await LoadLimits.SignInRawAsync(backends[0].Url, key, $"+55119777{i + 10:D5}", 4);
                var listener = new HttpClient(LoadHttp.Handler(1)) { BaseAddress = backends[^1].Url, Timeout = Timeout.InfiniteTimeSpan };
                listener.DefaultRequestHeaders.Authorization = http.DefaultRequestHeaders.Authorization;
                phones.Add((http, uid, listener));
            }
            var a = phones[0];
            await Put(a.Http, $"invites/AAAA.json", RecordJson.ToCompact(new Invite("Equipe A", a.Uid, "", "AAAA", InviteStatus.Open, [])));
            string[] statusQueries =
            [
                "invites.json" + new TreeQuery("pilotId", EqualTo: new Leaf(a.Uid)).ToQueryString(),
                "invites.json" + new TreeQuery("coPilotId", EqualTo: new Leaf(a.Uid)).ToQueryString(),
                "invites.json" + new TreeQuery("refusedPlayers", Contains: new Leaf(a.Uid)).ToQueryString(),
            ];
            // Each writer's record, two versions in turn, so every write changes it and passes the rules in full.
            var records = phones.Select(p => new[]
            {
                RecordJson.ToCompact(new Player(p.Uid, "Jogador da bancada", "Unidade Curitiba", "Logística", "", "")),
                RecordJson.ToCompact(new Player(p.Uid, "Jogadora da bancada", "Unidade Curitiba", "Logística", "", "")),
            }).ToArray();
            foreach (var (p, i) in phones.Select((p, i) => (p, i))) await Put(p.Http, $"users/{p.Uid}.json", records[i][1]);

            async Task Phase(string kind, int n, Func<int, Task> one, int perRequest = 1, int eventsPerRequest = 0, double subtractBytes = 0, double subtractCpu = 0)
            {
                // Warm-up first (compiled code, pools), then the counted stretch.
                await Many(Math.Max(InFlight, n / 10), one);
                await Task.Delay(300);
                var cpu0 = backends.Sum(b => b.CpuSeconds);
                var from = DateTime.UtcNow;
                await Many(n, one);
                var to = DateTime.UtcNow;
                var cpu = backends.Sum(b => b.CpuSeconds) - cpu0;
                long bytes = 0;
                double pause = 0;
                foreach (var m in meters)
                {
                    var (b, p) = await m.BetweenAsync(from, to);
                    bytes += b;
                    pause += p;
                }
                // What the backends allocate when nothing is asked of them, over the same time.
                var idleFrom = DateTime.UtcNow;
                await Task.Delay(to - from < TimeSpan.FromSeconds(1) ? to - from : TimeSpan.FromSeconds(1));
                var idleTo = DateTime.UtcNow;
                long idle = 0;
                foreach (var m in meters) idle += (await m.BetweenAsync(idleFrom, idleTo)).Bytes;
                double idlePerSecond = idle / (idleTo - idleFrom).TotalSeconds;
                double net = bytes - idlePerSecond * (to - from).TotalSeconds;
                int units = eventsPerRequest > 0 ? n * eventsPerRequest : n * perRequest;
                double perUnit = (net / n - subtractBytes) * n / units;
                double cpuPer = (cpu * 1e6 / n - subtractCpu) * n / units;
                figures.Add((kind, (perUnit, cpuPer, pause / units)));
                Console.WriteLine($"{kind,-46} {perUnit / 1024,8:F2} KiB  {cpuPer,8:F1} µs CPU  (allocated {bytes / 1e6:F1} MB in {(to - from).TotalSeconds:F1} s, idle {idlePerSecond / 1e6:F2} MB/s, collector paused {pause:F0} ms)");
                lastBytes = net / n;
                lastCpu = cpu * 1e6 / n;
            }

            int turn = 0;
            Task Write(int i)
            {
                var w = i % Writers;
                var t = Interlocked.Increment(ref turn);
                return Put(phones[w].Http, $"users/{phones[w].Uid}.json", records[w][t / Writers % 2]);
            }

            await Phase("probe: GET /health", count, _ => Get(a.Http, "health"));
            await Phase("record read: GET /users/<uid>.json", count, i => Get(phones[i % Writers].Http, $"users/{phones[i % Writers].Uid}.json"));
            await Phase("status read: three queries of \"invites\"", count / 3, _ => Task.WhenAll(statusQueries.Select(q => Get(a.Http, q))));
            await Phase("answer write: PUT /users/<uid>.json", count, Write);
            double writeBytes = lastBytes, writeCpu = lastCpu;

            // One listener on each writer's record: each write is one event sent.
            using var stop = new CancellationTokenSource();
            long heard = 0;
            var listening = phones.Select(p => Listen(p.Listener, $"users/{p.Uid}.json", () => Interlocked.Increment(ref heard), stop.Token)).ToList();
            while (Interlocked.Read(ref heard) < Writers) await Task.Delay(50);
            long before = Interlocked.Read(ref heard);
            await Phase("event sent to a listener (a write's extra)", count, Write, eventsPerRequest: 1, subtractBytes: writeBytes, subtractCpu: writeCpu);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            long expected = before + count + Math.Max(InFlight, count / 10);
            while (Interlocked.Read(ref heard) < expected && DateTime.UtcNow < deadline) await Task.Delay(50);
            Console.WriteLine($"  events heard: {Interlocked.Read(ref heard) - before:N0} of {expected - before:N0} writes");
            stop.Cancel();
            foreach (var l in listening) { try { await l; } catch (Exception) { } }
            foreach (var p in phones) { p.Http.Dispose(); p.Listener.Dispose(); }
        }
        finally
        {
            foreach (var m in meters) m.Dispose();
            if (cluster != null) await cluster.DisposeAsync();
            if (single != null) await single.DisposeAsync();
        }
        return figures;
    }

    static double lastBytes, lastCpu;

    static async Task Many(int n, Func<int, Task> one)
    {
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, InFlight).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < n) await one(i);
        }));
    }

    static async Task Get(HttpClient http, string url)
    {
        using var resp = await http.GetAsync(url, HttpCompletionOption.ResponseContentRead);
        if (!resp.IsSuccessStatusCode) throw new InvalidOperationException($"GET {url}: {(int)resp.StatusCode}");
    }

    static async Task Put(HttpClient http, string url, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var resp = await http.PutAsync(url, content);
        if (!resp.IsSuccessStatusCode) throw new InvalidOperationException($"PUT {url}: {(int)resp.StatusCode} {await resp.Content.ReadAsStringAsync()}");
    }

    static async Task Listen(HttpClient http, string url, Action heard, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Accept.ParseAdd("text/event-stream");
        using var resp = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        resp.EnsureSuccessStatusCode();
        using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync(ct));
        while (await reader.ReadLineAsync(ct) is { } line)
            if (line == "event: put") heard();
    }
}
