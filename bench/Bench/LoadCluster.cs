using System.Diagnostics;

/// <summary>
/// Backend instances on one PostgreSQL database, with nginx in front when there are two or more — what
/// an event past one machine runs. The database is a throwaway cluster of its own, started with
/// scripts/postgres.sh (so every run starts empty) and removed at the end; the balancer is
/// scripts/balancer.sh with deploy/nginx/eventquiz.conf. Everything started here is stopped here.
/// </summary>
public sealed class LoadCluster : IAsyncDisposable
{
    readonly List<LoadBackend> _instances = [];
    string? _clusterDir, _balancerDir;

    public Uri Url { get; private set; } = null!;
    public string OperatorKey { get; } = LoadBackend.NewOperatorKey();
    public IReadOnlyList<LoadBackend> Instances => _instances;
    public double CpuSeconds => _instances.Sum(i => i.CpuSeconds);

    public static async Task<LoadCluster> StartAsync(int instances, IEnumerable<string> settings, Action<string> say, bool balancer = true)
    {
        var c = new LoadCluster();
        try
        {
            c._clusterDir = Path.Combine(Path.GetTempPath(), "eventquiz-pg-load-" + Guid.NewGuid().ToString("N")[..8]);
            var cs = await Script("postgres.sh", "start", c._clusterDir);
            say($"store: a throwaway PostgreSQL cluster ({c._clusterDir})");
            var env = new Dictionary<string, string>
            {
                ["Backend__Store"] = "postgres",
                ["Backend__Postgres__ConnectionString"] = cs,
            };
            var list = settings.ToList();
            // One at a time: the first sets up the tables.
            for (int i = 0; i < instances; i++) c._instances.Add(await LoadBackend.StartAsync(settings: list, environment: env, operatorKey: c.OperatorKey));
            if (instances == 1 || !balancer) c.Url = c._instances[0].Url;
            else
            {
                c._balancerDir = Path.Combine(Path.GetTempPath(), "eventquiz-lb-" + Guid.NewGuid().ToString("N")[..8]);
                c.Url = new Uri(await Script("balancer.sh", ["start", c._balancerDir, "0", .. c._instances.Select(i => i.Url.ToString())]));
                say($"balancer: nginx at {c.Url} over {string.Join(", ", c._instances.Select(i => i.Url))}");
            }
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    static async Task<string> Script(string name, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(LoadBackend.RepoRoot, "scripts", name));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(name + " did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{name} {args[0]} failed: {await errors}");
        return (await output).Trim();
    }

    public async ValueTask DisposeAsync()
    {
        if (_balancerDir != null) { try { await Script("balancer.sh", "stop", _balancerDir); } catch (InvalidOperationException) { } }
        foreach (var i in _instances) await i.DisposeAsync();
        if (_clusterDir != null) { try { await Script("postgres.sh", "stop", _clusterDir); } catch (InvalidOperationException) { } }
    }
}
