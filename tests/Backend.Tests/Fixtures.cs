using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Backend;
using Cloud;
using Cloud.Tests;
using Microsoft.AspNetCore.Builder;

namespace Backend.Tests;

/// <summary>What a test needs to know of a running backend.</summary>
public interface IBackend
{
    Uri Url { get; }
    string OperatorKey { get; }
}

/// <summary>Settings every test backend uses: an operator key, room for many sign-ins from 127.0.0.1, fixed test numbers.</summary>
public static class TestBackendSettings
{
    public const string TestPhone = "+5511999990001";
    public const string TestCode = "135790";

    public static IEnumerable<string> Args(string dataFolder, string operatorKey, int port = 0, IEnumerable<string>? extra = null) =>
    [
        "--urls", $"http://127.0.0.1:{port}",
        "--data", dataFolder,
        $"--Backend:OperatorKey={operatorKey}",
        "--Backend:MaxCodesPerClientPerHour=100000",
        "--Backend:MaxCodesPerNumberPerHour=1000",
        "--Backend:KeepAliveSeconds=1",
        $"--Backend:TestNumbers:{TestPhone}={TestCode}",
        .. StoreUnderTest.Args(dataFolder),
        .. extra ?? [],
    ];

    /// <summary>
    /// The value rules and the quotas out of the way, for the in-process backends that test the tree itself
    /// with values of their own, written fast or large on purpose (the tree's contract, listeners falling
    /// behind, memory bounds). Backends in their own process, which the apps play against, keep the
    /// defaults; the tests of the rules and quotas start theirs with them on.
    /// </summary>
    public static readonly string[] RoomyQuotas =
    [
        "--Backend:ValueRules=false",
        "--Backend:WritesPerSecond=100000", "--Backend:WriteBurst=100000",
        "--Backend:MaxUserRecordBytes=1048576", "--Backend:MaxPairRecordBytes=1048576", "--Backend:MaxInviteRecordBytes=1048576",
    ];
}

/// <summary>A backend inside the test process on a free loopback port, with a fresh data folder.</summary>
public sealed class InProcessBackend : IBackend, IAsyncLifetime
{
    readonly TempFolder _folder = new();
    readonly string[] _extra;
    WebApplication? _app;

    public InProcessBackend() : this([]) { }
    internal InProcessBackend(params string[] extraArgs) => _extra = [.. TestBackendSettings.RoomyQuotas, .. extraArgs];

    InProcessBackend(bool rules, string[] extraArgs) => _extra = rules ? extraArgs : [.. TestBackendSettings.RoomyQuotas, .. extraArgs];

    /// <summary>A backend as at an event: the value rules and the quotas on, with their defaults unless <paramref name="extraArgs"/> set them.</summary>
    public static InProcessBackend WithRules(params string[] extraArgs) => new(true, extraArgs);

    public Uri Url { get; private set; } = null!;
    public string OperatorKey { get; } = "op-" + Guid.NewGuid().ToString("N");
    public WebApplication App => _app!;
    public string DataFolder => _folder.Path;

    public async Task InitializeAsync()
    {
        _app = BackendHost.Build([.. TestBackendSettings.Args(_folder.Path, OperatorKey, extra: _extra)]);
        Url = await BackendHost.StartAsync(_app);
    }

    public async Task DisposeAsync()
    {
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        _folder.Dispose();
    }
}

/// <summary>
/// A backend in its own process, as at an event: started with `dotnet Backend.dll --urls … --data …`
/// on a free loopback port with a fresh data folder. It can be killed and started again on the same
/// port and folder. Tests that run app processes against a backend start one of these and hand its
/// <see cref="Url"/> to the apps (`--server URL`) and its <see cref="OperatorKey"/> to whatever reads
/// the SMS outbox.
/// </summary>
public sealed class BackendProcess : IBackend, IAsyncDisposable
{
    readonly TempFolder _folder = new();
    readonly List<string> _stderr = [];
    readonly List<string> _stdout = [];
    readonly string[] _extra;
    Process? _process;
    int _port;

    BackendProcess(string[] extra) => _extra = extra;

    public Uri Url { get; private set; } = null!;
    public string OperatorKey { get; } = "op-" + Guid.NewGuid().ToString("N");
    public string DataFolder => _folder.Path;

    public static async Task<BackendProcess> StartAsync(params string[] extraArgs)
    {
        var b = new BackendProcess(extraArgs);
        await b.LaunchAsync(0);
        return b;
    }

    async Task LaunchAsync(int port)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Backend.dll"));
        foreach (var a in TestBackendSettings.Args(_folder.Path, OperatorKey, port, _extra)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the backend did not start");
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.Add(e.Data); };
        p.BeginErrorReadLine();
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            const string marker = "Backend listening on ";
            if (e.Data?.StartsWith(marker) == true) listening.TrySetResult(new Uri(e.Data[marker.Length..].Trim()));
            else if (e.Data != null) lock (_stdout) _stdout.Add(e.Data);
        };
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the backend exited: " + string.Join('\n', _stderr)));
        p.BeginOutputReadLine();
        _process = p;
        var done = await Task.WhenAny(listening.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != listening.Task) throw new TimeoutException("the backend did not report its address: " + string.Join('\n', _stderr));
        Url = await listening.Task;
        _port = Url.Port;
    }

    /// <summary>
    /// The audit log's refused writes so far: a fair phone's protocol makes none, so the tests that play
    /// it through the apps check this stays empty.
    /// </summary>
    public IReadOnlyList<string> RefusedWrites()
    {
        // On PostgreSQL the audit log is the eq_audit table of the backend's database.
        if (StoreUnderTest.IsPostgres) return StoreUnderTest.AuditLines(_folder.Path, "write_refused");
        var file = Path.Combine(_folder.Path, "audit.log");
        if (!File.Exists(file)) return [];
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n').Where(l => l.Contains("\"write_refused\"", StringComparison.Ordinal)).ToList();
    }

    /// <summary>The lines of its log (standard output) so far that contain <paramref name="text"/>.</summary>
    public IReadOnlyList<string> LogLines(string text)
    {
        lock (_stdout) return _stdout.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
    }

    /// <summary>Ends the process at once, as a crash would.</summary>
    public void Kill()
    {
        if (_process is { HasExited: false } p)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>Starts the backend again on the same port with the same data.</summary>
    public Task RestartAsync()
    {
        Kill();
        return LaunchAsync(_port);
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        _process?.Dispose();
        _folder.Dispose();
        return ValueTask.CompletedTask;
    }
}

public static class Clients
{
    static int _next = Random.Shared.Next(1_000_000);

    /// <summary>A new, valid phone number for each call.</summary>
    public static string NewPhone() => "+55119" + (Interlocked.Increment(ref _next) % 100_000_000).ToString("D8");

    public static HttpCloud Connect(IBackend b, string? dataFolder = null) =>
        HttpCloud.Connect(b.Url, new HttpCloudOptions { OperatorKey = b.OperatorKey, DataFolder = dataFolder, ProbeInterval = TimeSpan.FromMilliseconds(300), MaxReconnectDelay = TimeSpan.FromMilliseconds(500) });

    /// <summary>Signs in through the adapter: request a code, read it from the outbox, verify.</summary>
    public static async Task<CloudUser> SignInAsync(HttpCloud cloud, string? phone = null)
    {
        phone ??= NewPhone();
        var probe = new VerificationProbe();
        cloud.Auth.VerifyPhoneNumber(probe.Options(phone));
        Assert.Equal("sent", probe.Next());
        var code = ((ISmsInbox)cloud.Auth).LastCode(phone) ?? throw new InvalidOperationException("no code in the outbox");
        return await cloud.Auth.SignInWithCredentialAsync(cloud.Auth.GetCredential(probe.VerificationId!, code));
    }

    /// <summary>A plain HTTP client with a token, for checking status codes.</summary>
    public static async Task<(HttpClient Http, string Uid)> RawSignInAsync(IBackend b)
    {
        var http = new HttpClient { BaseAddress = b.Url };
        var (token, uid) = await RawSignInOverAsync(http, b);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (http, uid);
    }

    /// <summary>Signs a new number in over <paramref name="http"/> (whose base address is the backend's); gives its token and user id.</summary>
    public static async Task<(string Token, string Uid)> RawSignInOverAsync(HttpClient http, IBackend b)
    {
        var phone = NewPhone();
        var sent = await http.PostAsJsonAsync("auth/sendCode", new { phoneNumber = phone });
        sent.EnsureSuccessStatusCode();
        var id = (await sent.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("verificationId").GetString();
        var outbox = new HttpRequestMessage(HttpMethod.Get, "operator/outbox?phone=" + Uri.EscapeDataString(phone))
        {
            Version = http.DefaultRequestVersion,
            VersionPolicy = http.DefaultVersionPolicy,
        };
        outbox.Headers.Add("X-Operator-Key", b.OperatorKey);
        var text = (await (await http.SendAsync(outbox)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("messages")[0].GetProperty("text").GetString()!;
        var code = System.Text.RegularExpressions.Regex.Match(text, @"\d{6}").Value;
        var verified = await http.PostAsJsonAsync("auth/verify", new { verificationId = id, code });
        verified.EnsureSuccessStatusCode();
        var body = await verified.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("token").GetString()!, body.GetProperty("userId").GetString()!);
    }
}
