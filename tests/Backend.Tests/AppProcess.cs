using System.Collections.Concurrent;
using System.Diagnostics;
using Cloud.Tests;

namespace Backend.Tests;

/// <summary>
/// The real app as its own headless process, driven through the automation commands as a player
/// would: one command line in, one answer line out. Each phone has its own profile and data folder.
/// </summary>
public sealed class AppProcess : IAsyncDisposable
{
    readonly Process _process;
    readonly BlockingCollection<string> _answers = new();
    readonly List<string> _stderr = [];
    readonly TempFolder? _ownFolder;

    public string Profile { get; }
    public string DataRoot { get; }

    AppProcess(Process p, string profile, string dataRoot, TempFolder? own)
    {
        _process = p;
        Profile = profile;
        DataRoot = dataRoot;
        _ownFolder = own;
    }

    /// <summary>Where the app's build output is: next to this test project's, under src/App.</summary>
    public static string AppDll
    {
        get
        {
            // tests/Backend.Tests/bin/<Configuration>/net10.0 → src/App/bin/<Configuration>/net10.0
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = here.Name;
            var configuration = here.Parent!.Name;
            var repo = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            var dll = Path.Combine(repo, "src", "App", "bin", configuration, framework, "App.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("Build the app first (dotnet build): " + dll);
            return dll;
        }
    }

    /// <summary>Starts a phone against the backend (or on the embedded services when none is given).</summary>
    public static AppProcess Start(IBackend? backend, string profile, string? dataRoot = null, params string[] extraArgs)
    {
        TempFolder? own = dataRoot == null ? new TempFolder() : null;
        dataRoot ??= own!.Path;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(AppDll)!,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in new[] { "--headless", "--automation", "--profile", profile, "--data-root", dataRoot }) psi.ArgumentList.Add(a);
        if (backend != null)
        {
            psi.ArgumentList.Add("--server");
            psi.ArgumentList.Add(backend.Url.ToString());
            psi.Environment["EVENTQUIZ_OPERATOR_KEY"] = backend.OperatorKey;
        }
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the app did not start");
        var app = new AppProcess(p, profile, dataRoot, own);
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (app._stderr) app._stderr.Add(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) app._answers.Add(e.Data); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return app;
    }

    /// <summary>Sends one command and waits for its one answer line.</summary>
    public string Do(string command, double timeoutSeconds = 60)
    {
        if (_process.HasExited) throw new InvalidOperationException($"{Profile} has exited: {StderrTail()}");
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        if (_answers.TryTake(out var answer, TimeSpan.FromSeconds(timeoutSeconds))) return answer;
        throw new TimeoutException($"{Profile}: no answer to '{command}'. Log: {StderrTail()}");
    }

    /// <summary>A command that must succeed; returns its value.</summary>
    public string Ok(string command, double timeoutSeconds = 60)
    {
        var a = Do(command, timeoutSeconds);
        Assert.True(a.StartsWith("ok", StringComparison.Ordinal), $"{Profile}: '{command}' answered '{a}'. Log: {StderrTail()}");
        return a.Length > 3 ? a[3..] : "";
    }

    /// <summary>
    /// Repeats a command until its answer meets the condition, running a few frames and letting real
    /// time pass in between (network answers arrive in real time, headless frames run faster).
    /// </summary>
    public string Until(string command, Func<string, bool> condition, double realSeconds = 30)
    {
        string last = "";
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < realSeconds)
        {
            last = Do(command);
            if (condition(last)) return last;
            Do("frames 2");
            Thread.Sleep(40);
        }
        throw new TimeoutException($"{Profile}: '{command}' never met the condition; last '{last}'. Log: {StderrTail()}");
    }

    readonly List<string> _logged = [];

    /// <summary>
    /// Waits until some log line of this app, since it started, contains the text ("logs" answers the
    /// lines since the last call, so every line read is kept here).
    /// </summary>
    public void UntilLogged(string text, double realSeconds = 60)
    {
        lock (_logged)
        {
            if (_logged.Any(l => l.Contains(text, StringComparison.Ordinal))) return;
            Until("logs", a =>
            {
                if (a.StartsWith("ok ", StringComparison.Ordinal))
                    _logged.AddRange(System.Text.Json.JsonSerializer.Deserialize<List<string>>(a[3..]) ?? []);
                return _logged.Any(l => l.Contains(text, StringComparison.Ordinal));
            }, realSeconds);
        }
    }

    /// <summary>A stored setting that holds a record, as JSON (the answer writes its newlines as \n).</summary>
    public System.Text.Json.JsonElement SettingJson(string key) =>
        System.Text.Json.JsonDocument.Parse(Ok("setting " + key).Replace("\\n", "\n")).RootElement;

    public string StderrTail(int lines = 40)
    {
        lock (_stderr) return string.Join('\n', _stderr.TakeLast(lines));
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.StandardInput.WriteLine("quit");
                _process.StandardInput.Flush();
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try { await _process.WaitForExitAsync(cts.Token); }
                catch (OperationCanceledException) { _process.Kill(entireProcessTree: true); }
            }
        }
        catch (IOException) { }
        _process.Dispose();
        _ownFolder?.Dispose();
    }
}

/// <summary>
/// Two phones on one event backend: a backend process on a free loopback port with a fresh data
/// folder, and two headless app processes ("phone1", "phone2") pointed at it. The pairing and map
/// tests drive both as two players would.
/// </summary>
public sealed class TwoPhones : IAsyncLifetime
{
    public BackendProcess Backend { get; private set; } = null!;
    public AppProcess Phone1 { get; private set; } = null!;
    public AppProcess Phone2 { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Backend = await BackendProcess.StartAsync();
        Phone1 = AppProcess.Start(Backend, "phone1");
        Phone2 = AppProcess.Start(Backend, "phone2");
    }

    public async Task DisposeAsync()
    {
        await Phone1.DisposeAsync();
        await Phone2.DisposeAsync();
        await Backend.DisposeAsync();
    }
}
