using System.Diagnostics;
using System.Globalization;

/// <summary>
/// A load run split over several load processes, each under its own open-file limit: one process of
/// this machine holds at most 20,000 files (`ulimit -Hn`, not raisable here), so twenty thousand phones
/// cannot live in one. The split starts the backends itself (PostgreSQL, one or more instances, with
/// HTTP/2 on plain http when asked, so each phone holds one connection), starts N processes of the load
/// tool against them (`load --server … --servers … --part K/N`), each playing its share of the phones with
/// its own pairs and checking them, watches the backends' memory and open files, and stops everything.
///
///   dotnet bench/Bench/bin/Release/net10.0/Bench.dll load --store postgres --instances 2 --processes 4 --phones 20000 --http2
/// </summary>
public static class LoadSplit
{
    public sealed record Plan(int Phones, int Processes, int Instances, double TimeoutSeconds, bool Http2, string[] PassOn)
    {
        /// <summary>The run stops when the machine's available memory falls below this.</summary>
        public long MemoryFloorBytes { get; init; } = 5L << 30;
    }

    public static async Task<int> RunAsync(Plan plan)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(plan.TimeoutSeconds + 60));
        var total = Stopwatch.StartNew();
        Console.WriteLine($"load split: {plan.Phones:N0} phones over {plan.Processes} load processes and {plan.Instances} backend instance(s) on PostgreSQL" +
                          $"{(plan.Http2 ? ", HTTP/2 without TLS" : ", HTTP/1.1")}; {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, load average {LoadAverage()}");
        await using var cluster = await LoadCluster.StartAsync(plan.Instances,
        [
            $"--Backend:MaxCodesPerClientPerHour={plan.Phones * 2 + 100}",
            $"--Backend:MaxConfigFetchesPerWindow={plan.Phones * 2 + 100}",
            $"--Backend:Http2Cleartext={(plan.Http2 ? "true" : "false")}",
            "--Logging:LogLevel:Default=Warning",
            .. LoadLimits.BenchClientWriteRate,
        ], Console.WriteLine, balancer: false);
        Console.WriteLine($"instances: {string.Join(", ", cluster.Instances.Select(i => $"{i.Url} (pid {i.ProcessId})"))}");

        // What the backends hold, once a second: resident memory and open files of each instance. The
        // machine is shared: when its available memory falls below the floor, the run stops (all of it)
        // before the kernel starts ending processes, the other users' among them.
        var peakFiles = new int[cluster.Instances.Count];
        long leastAvailable = long.MaxValue;
        bool memoryStop = false;
        var processes = new List<(int Part, Process Process, Task<int> Done)>();
        using var watching = new CancellationTokenSource();
        var watcher = Task.Run(async () =>
        {
            while (!watching.IsCancellationRequested)
            {
                for (int i = 0; i < cluster.Instances.Count; i++)
                    peakFiles[i] = Math.Max(peakFiles[i], OpenFiles(cluster.Instances[i].ProcessId));
                var available = AvailableMemory();
                leastAvailable = Math.Min(leastAvailable, available);
                if (available < plan.MemoryFloorBytes && !memoryStop)
                {
                    memoryStop = true;
                    Console.WriteLine($"load split: STOPPED — the machine's available memory fell to {available / 1024.0 / 1024.0:N0} MiB (floor {plan.MemoryFloorBytes / 1024.0 / 1024.0:N0} MiB); " +
                                      $"backends at {string.Join(", ", cluster.Instances.Select(b => $"{b.MemoryBytes / 1024.0 / 1024.0:N0} MiB"))}");
                    lock (processes)
                        foreach (var (_, p, _) in processes)
                            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                }
                try { await Task.Delay(1000, watching.Token); } catch (OperationCanceledException) { }
            }
        });

        var servers = string.Join(',', cluster.Instances.Select(i => i.Url.ToString()));
        var phoneBase = Random.Shared.Next(10_000_000, 89_000_000 - plan.Phones - 1000);
        int share = plan.Phones / plan.Processes;
        try
        {
            for (int k = 1; k <= plan.Processes; k++)
            {
                int phones = k < plan.Processes ? share : plan.Phones - share * (plan.Processes - 1);
                var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add(typeof(LoadSplit).Assembly.Location);
                foreach (var a in (string[])["load", .. plan.PassOn, "--server", cluster.Instances[0].Url.ToString(), "--servers", servers,
                                   "--part", $"{k}/{plan.Processes}", "--phones", phones.ToString(CultureInfo.InvariantCulture),
                                   "--phone-base", (phoneBase + (k - 1) * share).ToString(CultureInfo.InvariantCulture),
                                   "--timeout", plan.TimeoutSeconds.ToString(CultureInfo.InvariantCulture), .. plan.Http2 ? ["--http2"] : Array.Empty<string>()])
                    psi.ArgumentList.Add(a);
                // A collector with a heap count (DOTNET_GCHeapCount, as the documented command sets) pins its
                // threads to the first processors, the same ones in every process: the load processes' collectors
                // would all take turns on processors 0–3 and pause for seconds. They are left unpinned.
                if (!psi.Environment.ContainsKey("DOTNET_GCNoAffinitize")) psi.Environment["DOTNET_GCNoAffinitize"] = "1";
                // The key reaches the processes through their environment, never their command line.
                psi.Environment["EVENTQUIZ_OPERATOR_KEY"] = cluster.OperatorKey;
                var p = Process.Start(psi) ?? throw new InvalidOperationException("a load process did not start");
                int part = k;
                p.OutputDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine($"[{part}] {e.Data}"); };
                p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine($"[{part} err] {e.Data}"); };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                lock (processes) processes.Add((k, p, Task.Run(async () => { await p.WaitForExitAsync(deadline.Token); return p.ExitCode; })));
            }
            var codes = await Task.WhenAll(processes.Select(x => x.Done));
            watching.Cancel();
            await watcher;
            Console.WriteLine();
            Console.WriteLine($"load split: {plan.Phones:N0} phones in {total.Elapsed.TotalSeconds:F0} s; processes ended with {string.Join(", ", codes)}");
            for (int i = 0; i < cluster.Instances.Count; i++)
            {
                var b = cluster.Instances[i];
                Console.WriteLine($"  instance {b.Url}: {(b.HasExited ? "EXITED" : "running")}, peak memory (VmHWM) {b.PeakMemoryBytes / 1024.0 / 1024.0:N0} MiB, " +
                                  $"now {b.MemoryBytes / 1024.0 / 1024.0:N0} MiB, most open files {peakFiles[i]:N0}, CPU {b.CpuSeconds:N0} s");
                // The backend's warnings when it starts and stops refusing new listeners and connections for memory.
                foreach (var line in b.LogLines("live heap")) Console.WriteLine("    " + line.Trim());
                foreach (var line in b.LogLines("Exception").Take(3)) Console.WriteLine("    " + line.Trim());
            }
            Console.WriteLine($"  the machine's available memory at its lowest: {leastAvailable / 1024.0 / 1024.0:N0} MiB{(memoryStop ? " — the run was stopped for it" : "")}; load average now {LoadAverage()}");
            return !memoryStop && codes.All(c => c == 0) && cluster.Instances.All(i => !i.HasExited) ? 0 : 1;
        }
        finally
        {
            watching.Cancel();
            foreach (var (_, p, _) in processes)
            {
                try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(); } } catch (InvalidOperationException) { }
                p.Dispose();
            }
        }
    }

    static int OpenFiles(int pid)
    {
        try { return pid == 0 ? 0 : Directory.GetFiles($"/proc/{pid}/fd").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    static long AvailableMemory()
    {
        foreach (var line in File.ReadLines("/proc/meminfo"))
            if (line.StartsWith("MemAvailable:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return long.MaxValue;
    }

    static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
