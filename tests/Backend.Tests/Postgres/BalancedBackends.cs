/*
 * Starts two backend processes that share one database, puts the balancer script in front of them
 * and hands tests a single address for both. StartAsync is the only way to get an instance, since
 * the constructor is private: it starts the first backend, then the second on the first's database
 * and key, then the balancer, whose address becomes Url. Tests kill and restart entries of
 * Instances and call UntilServedByAsync to learn when a revived one gets traffic again.
 * DisposeAsync stops the balancer, then the backends.
 */
using System.Diagnostics;

namespace Backend.Tests.Postgres;

/// <summary>
/// Two backend processes on one PostgreSQL database with nginx in front (scripts/balancer.sh, config in
/// deploy/nginx), as an event past one machine runs them. <see cref="Url"/> is the balancer's; either
/// instance can be killed and started again.
/// </summary>
public sealed class BalancedBackends : IBackend, IAsyncDisposable
{
    /// <summary>
    /// The same folder goes to the script's start and stop, which ties the stop to this balancer;
    /// the random part keeps parallel runs apart.
    /// </summary>
    readonly string _balancerDir = Path.Combine(Path.GetTempPath(), "eventquiz-lb-" + Guid.NewGuid().ToString("N")[..12]);
    bool _balancerStarted;

    BalancedBackends() { }

    public BackendProcess[] Instances { get; private set; } = [];
    public Uri Url { get; private set; } = null!;
    /// <summary>
    /// Either instance accepts this key, because the second is started with the first's. Instances
    /// is empty until StartAsync has filled it, so reading the key earlier throws.
    /// </summary>
    public string OperatorKey => Instances[0].OperatorKey;

    public static async Task<BalancedBackends> StartAsync()
    {
        var b = new BalancedBackends();
        try
        {
            var first = await BackendProcess.StartAsync();
            // The second uses the first's database and operator key (later settings win).
            var second = await BackendProcess.StartAsync(
                $"--Backend:Postgres:ConnectionString={StoreUnderTest.DatabaseFor(first.DataFolder)}",
                $"--Backend:OperatorKey={first.OperatorKey}");
            b.Instances = [first, second];
            // The script's whole trimmed standard output is parsed as the address, so anything
            // else it printed there would break this line.
            b.Url = new Uri(await Script("balancer.sh", "start", b._balancerDir, "0", first.Url.ToString(), second.Url.ToString()));
            b._balancerStarted = true;
            return b;
        }
        catch
        {
            await b.DisposeAsync();
            throw;
        }
    }

    /// <summary>Waits until the balancer sends requests to <paramref name="instance"/> again (after it was dead).</summary>
    public async Task UntilServedByAsync(BackendProcess instance)
    {
        using var http = new HttpClient { BaseAddress = Url, Timeout = TimeSpan.FromSeconds(10) };
        var address = $"{instance.Url.Host}:{instance.Url.Port}";
        for (int i = 0; i < 300; i++)
        {
            try
            {
                using var r = await http.GetAsync("health");
                // A healthy answer alone proves nothing, as the other instance may have given it;
                // the X-Upstream header must name this instance's host and port.
                if (r.IsSuccessStatusCode && r.Headers.TryGetValues("X-Upstream", out var v) && v.Any(a => a.Contains(address, StringComparison.Ordinal))) return;
            }
            catch (HttpRequestException) { }
            await Task.Delay(50);
        }
        throw new TimeoutException($"the balancer did not send a request to {address} again");
    }

    static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries' folder until a folder holds EventQuiz.slnx; past the
            // drive's root Parent is null, which ends the loop and throws.
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "EventQuiz.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new DirectoryNotFoundException("the repository is not above " + AppContext.BaseDirectory);
        }
    }

    static async Task<string> Script(string name, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepoRoot, "scripts", name));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(name + " did not start");
        // Both streams are read while the script runs: waiting for the exit first could hang once
        // a pipe's buffer is full and the script blocks on writing.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await p.WaitForExitAsync(limit.Token);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{name} {args[0]} failed: {await errors}");
        return (await output).Trim();
    }

    public async ValueTask DisposeAsync()
    {
        // Set only after a successful start, so the stop script is not run for a balancer that
        // never came up.
        if (_balancerStarted) await Script("balancer.sh", "stop", _balancerDir);
        foreach (var i in Instances) await i.DisposeAsync();
    }
}
