/*
 * Starts the app's assembly as a child process with one bad option value and judges it from
 * outside, by exit code, stderr and stdout.
 */
using System.Diagnostics;

namespace App.Tests;

public class CommandLineTests
{
    /// <summary>A mistyped option is refused in one line with exit code 2, before anything is opened: no stack trace.</summary>
    [Theory]
    [InlineData("--profile", "../other", "--profile \"../other\" is not a profile name")]
    [InlineData("--clock", "27/11/2019", "--clock: not a local date and time")]
    [InlineData("--window", "0x0", "--window expects WIDTHxHEIGHT")]
    public async Task A_wrong_option_value_is_one_line_and_exit_code_2(string option, string value, string expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "command-line-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Headless with a single frame, so that a value accepted by mistake should still let the
        // process end by itself.
        foreach (var a in new[] { typeof(AppLauncher).Assembly.Location, "--headless", "--frames", "1", "--data-root", root, option, value })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Both pipes are read before waiting for the exit, because a child that fills an
            // unread pipe blocks and never ends.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(timeout.Token);
            var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, p.ExitCode);
            // The prefix is exactly 22 characters, trailing space included; Assert.Single also
            // fails if a second non-empty line, such as a stack trace, follows.
            Assert.Equal("The app cannot start: ", Assert.Single(lines)[..22]);
            Assert.Contains(expected, lines[0]);
            Assert.Equal("", await stdout);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
