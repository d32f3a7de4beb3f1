using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Cloud.Store;
using Cloud.Tree;
using Models;
using Records;

/// <summary>
/// What the pair screen's status check moves over the backend as the event grows: a backend (its own
/// process, value rules on) whose "invites" hold N invites of other players, and two signed-in players
/// A and B whose invites concern A (A's own, and B's, on which B refused A). For each N: the bytes and
/// the time of the reads the app's status check makes now (three queries in parallel: A as pilot, as
/// requester, in refused lists; the same URLs as the app's adapter sends), against the whole-node read
/// of "invites" it made before (raw and compressed as the adapter takes it). Times are minimum / median /
/// maximum of the runs.
///   dotnet run -c Release --project bench/Bench -- pairs [--invites 1000,10000,20000] [--runs 7]
/// </summary>
public static class PairCheckBench
{
    public static int Run(string[] args)
    {
        int[] sizes = [1000, 10000, 20000];
        int runs = 7;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--invites") sizes = [.. args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
            else if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else { Console.Error.WriteLine("unknown option " + args[i]); return 2; }
        }
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?")}");
        Console.WriteLine("invites | status check now: bytes, ms min/med/max | whole \"invites\" before: bytes raw, compressed, ms min/med/max");
        foreach (var n in sizes) Measure(n, runs).GetAwaiter().GetResult();
        return 0;
    }

    static async Task Measure(int invites, int runs)
    {
        var folder = Path.Combine(Path.GetTempPath(), "paircheckbench-" + Guid.NewGuid().ToString("N"));
        await Seed(folder, invites);
        var backend = await LoadBackend.StartAsync(folder, ["--Logging:LogLevel:Default=Warning"]);
        try
        {
            var (a, uidA) = await LoadLimits.SignInRawAsync(backend.Url, backend.OperatorKey, "+5511977770001", 8);
            var (b, uidB) = await LoadLimits.SignInRawAsync(backend.Url, backend.OperatorKey, "+5511977770002", 8);
            // A's own open invite; B's invite, which A asked to join and B refused: the moves as the phones make them.
            await Put(a, new Invite("Equipe A", uidA, "", "AAAA", InviteStatus.Open, []));
            await Put(b, new Invite("Equipe B", uidB, "", "BBBB", InviteStatus.Open, []));
            await Put(a, new Invite("Equipe B", uidB, uidA, "BBBB", InviteStatus.Pending, []));
            await Put(b, new Invite("Equipe B", uidB, "", "BBBB", InviteStatus.Open, [uidA]));

            string[] queries =
            [
                "invites.json" + new TreeQuery("pilotId", EqualTo: new Leaf(uidA)).ToQueryString(),
                "invites.json" + new TreeQuery("coPilotId", EqualTo: new Leaf(uidA)).ToQueryString(),
                "invites.json" + new TreeQuery("refusedPlayers", Contains: new Leaf(uidA)).ToQueryString(),
            ];
            var nowMs = new List<double>();
            long nowBytes = 0;
            int found = 0;
            for (int r = 0; r < runs; r++)
            {
                var start = Stopwatch.GetTimestamp();
                var bodies = await Task.WhenAll(queries.Select(q => a.GetByteArrayAsync(q)));
                nowMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                nowBytes = bodies.Sum(x => (long)x.Length);
                found = bodies.Sum(x => Node.Parse(x) is Branch br ? br.Children.Count : 0);
            }

            var wholeMs = new List<double>();
            long raw = 0, compressed = 0;
            using var zipped = new HttpClient { BaseAddress = backend.Url };
            zipped.DefaultRequestHeaders.Authorization = a.DefaultRequestHeaders.Authorization;
            zipped.DefaultRequestHeaders.AcceptEncoding.ParseAdd("br, gzip");
            for (int r = 0; r < runs; r++)
            {
                var start = Stopwatch.GetTimestamp();
                var body = await a.GetByteArrayAsync("invites.json");
                wholeMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                raw = body.Length;
                using var resp = await zipped.GetAsync("invites.json");
                compressed = (await resp.Content.ReadAsByteArrayAsync()).Length;
            }
            Console.WriteLine($"{invites,7} | {nowBytes,7:N0} B ({found} records), {Stats(nowMs)} | {raw,11:N0} B, {compressed,9:N0} B, {Stats(wholeMs)}");
        }
        finally
        {
            await backend.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static string Stats(List<double> ms)
    {
        var s = ms.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"{s[0]:F1}/{s[s.Length / 2]:F1}/{s[^1]:F1} ms");
    }

    static async Task Put(HttpClient http, Invite invite)
    {
        using var content = new StringContent(RecordJson.ToCompact(invite), System.Text.Encoding.UTF8, "application/json");
        var resp = await http.PutAsync("invites/" + invite.code + ".json", content);
        if (!resp.IsSuccessStatusCode) throw new InvalidOperationException($"invites/{invite.code}: {(int)resp.StatusCode} {await resp.Content.ReadAsStringAsync()}");
    }

    /// <summary>N invites of other players, as an event's would be: open ones, requests, and refusals of others.</summary>
    static async Task Seed(string folder, int invites)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(2019);
        using var tree = LocalTree.Open(Path.Combine(folder, "tree.db"));
        var writes = new List<Task>(invites);
        const string alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var codes = new HashSet<string>(StringComparer.Ordinal) { "AAAA", "BBBB" };
        while (codes.Count < invites + 2)
        {
            var code = string.Concat(Enumerable.Range(0, 4).Select(_ => alphabet[random.Next(alphabet.Length)]));
            if (!codes.Add(code)) continue;
            string pilot = "pilot-" + codes.Count, co = random.Next(3) == 0 ? "co-" + codes.Count : "";
            List<string> refused = random.Next(4) == 0 ? ["refused-" + codes.Count] : [];
            var status = co == "" ? InviteStatus.Open : InviteStatus.Pending;
            writes.Add(tree.WriteAsync(["invites", code], Node.Parse(RecordJson.ToCompact(new Invite("Equipe " + code, pilot, co, code, status, refused)))));
        }
        await Task.WhenAll(writes);
    }
}
