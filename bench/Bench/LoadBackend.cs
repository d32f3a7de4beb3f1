using System.Diagnostics;
using System.Net;

/// <summary>
/// The event backend as its own process, started by the load and fuzz tools on a free loopback port
/// with a fresh data folder: `dotnet Backend.dll --urls http://127.0.0.1:0 --data …`. It can be
/// killed with SIGKILL and started again on the same port and data, as a crash and a restart would.
/// </summary>
public sealed class LoadBackend : IAsyncDisposable
{
    readonly string[] _args;
    readonly IReadOnlyDictionary<string, string> _environment;
    readonly List<string> _log = [];
    readonly bool _ownsFolder;
    Process? _process;
    int _port;

    LoadBackend(string dataFolder, string operatorKey, string[] args, bool ownsFolder, IReadOnlyDictionary<string, string>? environment)
    {
        DataFolder = dataFolder;
        OperatorKey = operatorKey;
        _args = args;
        _environment = environment ?? new Dictionary<string, string>();
        _ownsFolder = ownsFolder;
    }

    public Uri Url { get; private set; } = null!;
    public string DataFolder { get; }
    public string OperatorKey { get; }
    public int ProcessId => _process?.Id ?? 0;

    /// <summary>CPU time of the running backend process, all threads (0 once it is gone).</summary>
    /// <summary>The backend's peak resident memory so far (VmHWM), in bytes; 0 when unknown.</summary>
    public long PeakMemoryBytes => Status("VmHWM:");

    /// <summary>The backend's resident memory now (VmRSS), in bytes; 0 when unknown.</summary>
    public long MemoryBytes => Status("VmRSS:");

    long Status(string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{ProcessId}/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    public bool HasExited => _process is not { HasExited: false };

    public double CpuSeconds
    {
        get
        {
            try { return _process is { HasExited: false } p ? p.TotalProcessorTime.TotalSeconds : 0; }
            catch (InvalidOperationException) { return 0; }
        }
    }

    /// <summary>
    /// Starts a backend. <paramref name="settings"/> are extra `--Backend:Key=value` arguments (the load
    /// passes the sign-in limits it needs). The operator key is made here, per run, and never printed;
    /// instances of one cluster share theirs. <paramref name="environment"/> carries settings that must
    /// not show on a command line (a database password).
    /// </summary>
    public static async Task<LoadBackend> StartAsync(string? dataFolder = null, IEnumerable<string>? settings = null,
        IReadOnlyDictionary<string, string>? environment = null, string? operatorKey = null)
    {
        var own = dataFolder == null;
        dataFolder ??= Path.Combine(Path.GetTempPath(), "loadbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        var key = operatorKey ?? NewOperatorKey();
        // The tool's own clients speak HTTP/2 without TLS in an --http2 run, so every backend it starts must too.
        string[] given = [.. settings ?? []];
        if (LoadHttp.Http2 && !given.Any(a => a.StartsWith("--Backend:Http2Cleartext=", StringComparison.Ordinal)))
            given = [.. given, "--Backend:Http2Cleartext=true"];
        var b = new LoadBackend(dataFolder, key, given, own, environment);
        await b.LaunchAsync(0);
        return b;
    }

    public static string NewOperatorKey() => "op-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>The repository's folder (the one holding EventQuiz.slnx) above the bench's build output.</summary>
    public static string RepoRoot
    {
        get
        {
            var repo = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            while (repo != null && !File.Exists(Path.Combine(repo.FullName, "EventQuiz.slnx"))) repo = repo.Parent;
            return repo?.FullName ?? throw new FileNotFoundException("The repository (EventQuiz.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The backend's build output: src/Backend/bin/&lt;configuration&gt;/net10.0/Backend.dll, built with the bench.</summary>
    public static string BackendDll
    {
        get
        {
            // bench/Bench/bin/<Configuration>/net10.0 → the repository and the same configuration.
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = here.Name;
            var configuration = here.Parent!.Name;
            var repo = here;
            while (repo != null && !File.Exists(Path.Combine(repo.FullName, "EventQuiz.slnx"))) repo = repo.Parent;
            if (repo == null) throw new FileNotFoundException("The repository (EventQuiz.slnx) was not found above " + AppContext.BaseDirectory);
            var dll = Path.Combine(repo.FullName, "src", "Backend", "bin", configuration, framework, "Backend.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("Build the backend first (dotnet build -c " + configuration + " src/Backend): " + dll);
            return dll;
        }
    }

    async Task LaunchAsync(int port)
    {
        var dll = BackendDll;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(DataFolder);
        foreach (var a in _args) psi.ArgumentList.Add(a);
        // The key reaches the child through its environment, not its command line (which `ps` shows).
        psi.Environment["Backend__OperatorKey"] = OperatorKey;
        // The backend runs in its own runtime settings (its runtimeconfig: server GC), whatever the tool's
        // own environment asks of the tool's garbage collector.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_gc", StringComparison.OrdinalIgnoreCase) || k.StartsWith("DOTNET_GC", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(name);
        foreach (var (k, v) in _environment) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the backend did not start");
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Keep(e.Data); };
        p.OutputDataReceived += (_, e) =>
        {
            const string marker = "Backend listening on ";
            if (e.Data == null) return;
            if (e.Data.StartsWith(marker, StringComparison.Ordinal)) listening.TrySetResult(new Uri(e.Data[marker.Length..].Trim()));
            else Keep(e.Data);
        };
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the backend exited: " + LogTail()));
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        _process = p;
        var done = await Task.WhenAny(listening.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != listening.Task) throw new TimeoutException("the backend did not report its address: " + LogTail());
        Url = await listening.Task;
        if (!IPAddress.IsLoopback(IPAddress.Parse(Url.Host))) throw new InvalidOperationException("the backend must listen on loopback only, not " + Url);
        _port = Url.Port;
    }

    void Keep(string line)
    {
        lock (_log)
        {
            _log.Add(line);
            if (_log.Count > 400) _log.RemoveRange(0, 200);
        }
    }

    public string LogTail(int lines = 30)
    {
        lock (_log) return string.Join('\n', _log.TakeLast(lines));
    }

    /// <summary>Lines the backend wrote that contain <paramref name="text"/>.</summary>
    public List<string> LogLines(string text)
    {
        lock (_log) return _log.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
    }

    /// <summary>SIGKILL: the process ends at once, with no chance to flush or close anything.</summary>
    public void Kill()
    {
        if (_process is { HasExited: false } p)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>Starts the backend again on the same port with the same data.</summary>
    public async Task RestartAsync()
    {
        Kill();
        _process?.Dispose();
        // The port was just released; another program could take it meanwhile, so try a few times.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                await LaunchAsync(_port);
                return;
            }
            catch (InvalidOperationException) when (attempt < 10)
            {
                await Task.Delay(300);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Nothing of the run is kept, so there is nothing to stop cleanly for.
        Kill();
        _process?.Dispose();
        if (_ownsFolder)
        {
            await Task.Delay(100);
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
