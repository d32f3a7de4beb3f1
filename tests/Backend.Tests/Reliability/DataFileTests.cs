/*
 * Launches the built Backend.dll as a child process on temporary data folders and judges it by its
 * exit code, its output and the files left behind. Start runs the process until it reports
 * listening, exits or has had 60 seconds, runs an optional callback while it listens, then stops
 * it and returns an Outcome. The tests prepare the folder before calling Start. What needs a live
 * backend, such as a health request or a second start against the same data, goes into the
 * callback, since the process is gone once Start returns.
 */
using System.Diagnostics;
using Cloud.Tests;
using Microsoft.Data.Sqlite;

namespace Backend.Tests.Reliability;

/// <summary>
/// The backend started on a data folder whose files are damaged or taken: it either moves a damaged
/// tree aside and says so, or refuses to start with one clear line and exit code 1 — never a crash
/// with a stack trace, and never a change to a file it refuses.
/// </summary>
public sealed class DataFileTests
{
    /// <summary>
    /// Either Url or ExitCode is set, not both: Url if the backend came up, ExitCode if it did not.
    /// After a timeout without a listening line, ExitCode is that of the killed process.
    /// </summary>
    sealed record Outcome(int? ExitCode, string Stdout, string Stderr, Uri? Url);

    /// <summary>Starts `dotnet Backend.dll` on <paramref name="folder"/>; returns once it listens or exits (then it is stopped).</summary>
    static async Task<Outcome> Start(string folder, string urls = "http://127.0.0.1:0", Func<Uri, Task>? whileRunning = null)
    {
        // The dotnet CLI sets DOTNET_HOST_PATH to its own executable, so the child runs on the
        // same host as the tests; otherwise dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Port 0 in the default address lets the system pick a free port, so the real one is only
        // known from the listening line parsed below.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Backend.dll"), "--urls", urls, "--data", folder }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = new System.Text.StringBuilder();
        var stderr = new System.Text.StringBuilder();
        // Without asynchronous continuations, the code awaiting this could run inside the output
        // callback and hold up the reading of further lines.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null) return;
            lock (stdout) stdout.AppendLine(e.Data);
            if (e.Data.StartsWith("Backend listening on ")) listening.TrySetResult(new Uri(e.Data["Backend listening on ".Length..]));
        };
        // Standard error is drained as well, because a child writing to a full pipe nobody reads
        // would block.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var exited = p.WaitForExitAsync();
        var first = await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        Uri? url = first == listening.Task ? await listening.Task : null;
        if (url != null && whileRunning != null) await whileRunning(url);
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        // This also waits until both redirected streams reach their end, so the text returned
        // below is complete.
        await p.WaitForExitAsync();
        // A backend that came up was stopped from here, so its exit code says nothing and is
        // dropped.
        int? code = url == null ? p.ExitCode : null;
        lock (stdout) lock (stderr) return new Outcome(code, stdout.ToString(), stderr.ToString(), url);
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so a failure can be repeated.
    /// </summary>
    static byte[] Garbage(int n) { var b = new byte[n]; new Random(7).NextBytes(b); return b; }

    [Fact]
    public async Task A_tree_file_that_is_not_a_database_is_moved_aside_and_the_backend_says_it_starts_empty()
    {
        using var folder = new TempFolder();
        var bytes = Garbage(5000);
        File.WriteAllBytes(Path.Combine(folder.Path, "tree.db"), bytes);

        var outcome = await Start(folder.Path, whileRunning: async url =>
        {
            using var http = new HttpClient { BaseAddress = url };
            Assert.True((await http.GetAsync("health")).IsSuccessStatusCode);
        });

        Assert.NotNull(outcome.Url);
        // SQLite's -wal and -shm companions may carry the same prefix; leaving them out makes
        // Single count main database files only.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "tree.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains("moved aside to " + aside, outcome.Stdout + outcome.Stderr);
        Assert.Contains("EMPTY tree", outcome.Stdout);
        Assert.DoesNotContain("Unhandled exception", outcome.Stderr);
    }

    [Fact]
    public async Task Files_it_cannot_use_stop_the_start_with_one_clear_line_and_stay_untouched()
    {
        // (case, file to prepare, its content, what the line names)
        var cases = new List<(string Case, string File, Action<string> Make, string Names)>
        {
            ("sign-in data that is not a database", "auth.db", f => File.WriteAllBytes(f, Garbage(5000)), "sign-in data file"),
            ("a tree file of another program", "tree.db", f =>
            {
                // Without pooling, disposing the connection really closes the file, so no handle
                // from this process is left when the backend opens it.
                using var c = new SqliteConnection($"Data Source={f};Pooling=False");
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE invoices (id INTEGER PRIMARY KEY, total REAL); INSERT INTO invoices (total) VALUES (12.5);";
                cmd.ExecuteNonQuery();
            }, "database of something else"),
        };
        foreach (var (name, file, make, names) in cases)
        {
            using var folder = new TempFolder();
            var path = Path.Combine(folder.Path, file);
            make(path);
            var before = File.ReadAllBytes(path);

            var outcome = await Start(folder.Path);

            Assert.True(outcome.ExitCode == 1, $"{name}: exit {outcome.ExitCode}, listening {outcome.Url}; {outcome.Stderr}");
            Assert.StartsWith("The backend cannot start: ", outcome.Stderr);
            Assert.Contains(names, outcome.Stderr);
            Assert.Contains(path, outcome.Stderr);
            Assert.DoesNotContain("Unhandled exception", outcome.Stderr);
            Assert.DoesNotContain("   at ", outcome.Stderr); // no stack trace
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
        }
    }

    [Fact]
    public async Task A_second_backend_on_the_same_data_or_the_same_port_refuses_with_one_clear_line()
    {
        using var folder = new TempFolder();
        using var other = new TempFolder();
        Outcome? sameData = null, samePort = null;
        // Both rivals start inside the callback, while the first backend still holds its folder
        // and port.
        var first = await Start(folder.Path, whileRunning: async url =>
        {
            sameData = await Start(folder.Path);
            // A separate folder leaves the port as the only thing the two can clash over.
            samePort = await Start(other.Path, urls: $"http://127.0.0.1:{url.Port}");
            using var http = new HttpClient { BaseAddress = url };
            Assert.True((await http.GetAsync("health")).IsSuccessStatusCode); // the first one keeps serving
        });
        Assert.NotNull(first.Url);
        foreach (var (o, says) in new[] { (sameData!, "in use by another process"), (samePort!, "address already in use") })
        {
            Assert.Equal(1, o.ExitCode);
            Assert.StartsWith("The backend cannot start: ", o.Stderr);
            Assert.Contains(says, o.Stderr);
            Assert.DoesNotContain("Unhandled exception", o.Stderr);
        }
    }
}
