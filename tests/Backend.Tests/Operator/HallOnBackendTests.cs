/*
 * Runs the hall display as a separate headless process and reads its on-screen texts by command.
 * The first test seeds pairs and players straight into the tree, starts the hall, then changes the
 * tree and the announcement and waits for the screen to follow. The second starts the hall without
 * an operator key and expects it to exit with an error naming the missing variable. xUnit builds a
 * new instance for each test, so each has its own backend.
 */
using static Backend.Tests.OperatorSupport;

namespace Backend.Tests;

/// <summary>The hall display as a process against the backend, reading through the operator endpoints with the operator key.</summary>
public class HallOnBackendTests : IAsyncLifetime
{
    readonly InProcessBackend backend = new();
    public Task InitializeAsync() => backend.InitializeAsync();
    public Task DisposeAsync() => backend.DisposeAsync();

    [Fact]
    public async Task The_hall_follows_answers_and_announcements_through_the_operator_stream()
    {
        await Put(backend, "pairs/pA", Pair("pA", "a1", "a2", "Capacete Dourado", 5, 5, 100_000));
        await Put(backend, "pairs/pB", Pair("pB", "b1", "b2", "Luvas de Ouro", 4, 4, 90_000));
        foreach (var (id, pair) in new[] { ("a1", "pA"), ("a2", "pA"), ("b1", "pB"), ("b2", "pB") })
            await Put(backend, "users/" + id, Player(id, "Jogador " + id, "Curitiba", "Logística", pair));

        await using var hall = AppProcess.Start(backend, "hall", null, "--hall", "--clock", "2019-11-27T15:00:00");
        // Until repeats the query until the text matches, since the hall loads on its own time.
        // Once the first name is there, the second can be read with a single Do.
        hall.Until("get rankNames[0] text", a => a == "ok Capacete Dourado");
        Assert.Equal("ok Luvas de Ouro", hall.Do("get rankNames[1] text"));
        hall.Until("get playersCount text", a => a == "ok 4");

        // An answer lands: the stream brings it, and the pair climbs.
        await Put(backend, "pairs/pB/answeredQuestions", "6");
        // Luvas de Ouro now has 6 answered against 5, which puts it first although its correct
        // count is still 4.
        hall.Until("get rankNames[0] text", a => a == "ok Luvas de Ouro");

        using var op = OperatorClient(backend);
        var r = await op.PutAsync("operator/announcement", Body("""{"pt":"Entrega dos prêmios às 17:00","es":"Entrega de premios a las 17:00"}"""));
        Assert.True(r.IsSuccessStatusCode);
        hall.Until("get announcementText text", a => a == "ok Entrega dos prêmios às 17:00");
    }

    [Fact]
    public void The_hall_on_a_backend_needs_the_operator_key()
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { AppProcess.AppDll, "--headless", "--hall", "--frames", "5", "--server", backend.Url.ToString(), "--data-root", Path.GetTempPath() })
            psi.ArgumentList.Add(a);
        // A child process inherits this process's environment, so a key set on the developer's
        // machine would otherwise reach the hall and let it start.
        psi.Environment.Remove("EVENTQUIZ_OPERATOR_KEY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit(60_000);
        Assert.NotEqual(0, p.ExitCode);
        Assert.Contains("EVENTQUIZ_OPERATOR_KEY", err);
    }
}
