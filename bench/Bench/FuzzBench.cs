/*
 * Parses the fuzz options, then runs up to two targets one after the other: the record reader
 * through FuzzRecords.Run in this process, and a backend through FuzzBackend.Run over HTTP. Both
 * get the same seed, and each has the full number of seconds to itself. Their fault counts are
 * added up, and the sum decides between exit code 0 and 1; an unknown option gives 2 before
 * anything runs. RunBackend disposes the backend only when it started that backend itself.
 */
using System.Globalization;
using System.Net;

/// <summary>
/// The fuzz runs, bounded in time:
///   dotnet run -c Release --project bench/Bench -- fuzz [--seconds 30] [--seed 1] [--workers 8] [--only backend|records]
/// The backend run starts its own backend on a free loopback port (or takes --server with the
/// operator key in EVENTQUIZ_OPERATOR_KEY). Exit code 0 only when no fault was found.
/// </summary>
public static class FuzzBench
{
    public static int Run(string[] args)
    {
        double seconds = 30;
        int seed = 1, workers = 8;
        string? only = null, server = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on, so a value is not read again as an option: for
            // "--seed 7" at i = 0 it returns args[1] and the loop goes on at 2. An option at the
            // very end has no value and throws.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                // Invariant culture reads "1.5" the same under every locale; the clamp turns 0.2
                // into 1 second.
                case "--seconds": seconds = Math.Clamp(double.Parse(Next(), CultureInfo.InvariantCulture), 1, 3600); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--workers": workers = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 256); break;
                case "--only": only = Next(); break;
                case "--server": server = Next(); break;
                default:
                    Console.Error.WriteLine("fuzz: unknown option " + args[i]);
                    return 2;
            }
        }
        Console.WriteLine($"fuzz: seed {seed}, {seconds:F0} s per target — {Environment.ProcessorCount} cores, " +
                          $"{System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        int faults = 0;
        if (only is null or "records")
        {
            var r = FuzzRecords.Run(seed, seconds);
            Console.WriteLine($"record reader: {r.Inputs:N0} texts × 5 record kinds — read {r.Records:N0} records, {r.Nothing:N0} empty, refused {r.Refused:N0} with FormatException; {r.Faults.Count} faults");
            foreach (var f in r.Faults) Console.WriteLine("  FAULT " + f);
            faults += r.Faults.Count;
        }
        if (only is null or "backend")
            faults += RunBackend(server, seed, seconds, workers).GetAwaiter().GetResult();
        Console.WriteLine(faults == 0 ? "fuzz: no faults" : $"fuzz: {faults} faults");
        return faults == 0 ? 0 : 1;
    }

    static async Task<int> RunBackend(string? server, int seed, double seconds, int workers)
    {
        // Stays null when a server was given; the log lines and the disposal below depend on that.
        LoadBackend? backend = null;
        Uri url;
        string key;
        if (server == null)
        {
            // The quotas and write rates are set high because all workers come from one machine,
            // and would otherwise soon meet the limits instead of the request handling.
            backend = await LoadBackend.StartAsync(settings: ["--Backend:MaxCodesPerClientPerHour=1000000", "--Backend:MaxOperatorKeyFailures=10000", "--Backend:WritesPerSecond=100000", "--Backend:WriteBurst=100000", "--Backend:KeepAliveSeconds=1", "--Logging:LogLevel:Default=Warning"]);
            url = backend.Url;
            key = backend.OperatorKey;
        }
        else
        {
            url = new Uri(server);
            // Judged from the URL's text alone, without a DNS lookup, so that damaged requests go
            // only to this machine. The 1 returned below counts as one fault in Run, so the exit
            // code is not 0.
            if (!(url.IsLoopback || (IPAddress.TryParse(url.Host, out var ip) && IPAddress.IsLoopback(ip))))
            {
                Console.Error.WriteLine("fuzz: only a backend on this machine (loopback)");
                return 1;
            }
            key = Environment.GetEnvironmentVariable("EVENTQUIZ_OPERATOR_KEY") ?? throw new InvalidOperationException("set EVENTQUIZ_OPERATOR_KEY to the backend's operator key");
        }
        try
        {
            var r = await FuzzBackend.Run(url, key, seed, seconds, workers);
            Console.WriteLine($"backend: {r.Requests:N0} requests and {r.Raw:N0} raw connections from {workers} workers; " +
                              $"health checked {r.HealthChecks:N0} times, {r.HealthFailures} failed, slowest {r.HealthMaxMs:F0} ms");
            Console.WriteLine("  answers: " + string.Join(", ", r.Statuses.All.Select(s => $"{s.Name} × {s.Value:N0}")));
            foreach (var f in r.Faults) Console.WriteLine("  FAULT " + f);
            foreach (var c in r.Changes) Console.WriteLine("  CHANGED " + c);
            // Only a backend started here has a log to read. At most ten lines are shown, "fail:"
            // lines first, and they add nothing to the fault count.
            if (backend != null)
                foreach (var line in backend.LogLines("fail:").Concat(backend.LogLines("Unhandled")).Take(10)) Console.WriteLine("  backend log: " + line);
            Console.WriteLine($"  tree after the fuzz: {(r.Changes.Count == 0 ? "nothing changed that the fuzzing players may not change" : $"{r.Changes.Count} forbidden changes")}");
            // The cap comes before the cast, so a huge count cannot overflow the int: 2,500 failed
            // health checks count as 1,000.
            return r.Faults.Count + r.Changes.Count + (int)Math.Min(r.HealthFailures, 1000);
        }
        finally
        {
            // Runs after an exception too, so a backend started here does not outlive the run.
            if (backend != null) await backend.DisposeAsync();
        }
    }
}
