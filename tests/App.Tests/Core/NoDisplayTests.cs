/*
 * Starts the app in window mode as a child process whose environment names no usable display, and
 * checks that it ends with advice on stderr instead of hanging or crashing.
 */
using System.Diagnostics;

namespace App.Tests;

public class NoDisplayTests
{
    [Theory]
    [InlineData(null)]     // no display named at all, as over SSH
    [InlineData(":987")]   // a display named that nothing serves
    public async Task Without_a_display_the_window_app_says_how_to_run_it_and_ends_with_code_2(string? display)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(AppLauncher).Assembly.Location);
        psi.ArgumentList.Add("--data-root");
        var root = Path.Combine(Path.GetTempPath(), "no-display-" + Guid.NewGuid().ToString("N"));
        psi.ArgumentList.Add(root);
        // The child inherits the test's environment, so both variables are removed first;
        // otherwise a developer's own desktop would serve the window. With a null case they stay
        // unset.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(timeout.Token);
        Assert.Equal(2, p.ExitCode);
        var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // The one line must name both ways to run without a screen.
        Assert.Contains("xvfb-run", lines[0]);
        Assert.Contains("--headless", lines[0]);
        Assert.Equal("", await stdout);
        // Cleanup is best effort, since the app may have ended before creating the folder.
        try { Directory.Delete(root, true); } catch { }
    }
}
