using System.Diagnostics;
using System.Text.Json;
using Cloud;
using Engine;
using Microsoft.Data.Sqlite;

namespace App.Tests.Reliability;

/// <summary>
/// The whole app started on files that a crash, a full disk or a careless copy left damaged: a stored-
/// settings file cut in half, a language file cut in half, a cloud data file that is not a database.
/// It starts, says what it did in the log, keeps what it could not read aside, and stays usable.
/// </summary>
[Collection("MainThread")]
public sealed class DamagedFilesTests
{
    static string NewRoot() => Path.Combine(Path.GetTempPath(), "app-reliability-" + Guid.NewGuid().ToString("N"));

    static string ProfileFolder(string root, string profile = "test") => Directory.CreateDirectory(Path.Combine(root, "profiles", profile)).FullName;

    static void DeleteQuietly(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static List<string> Logs(AppHarness app) => JsonSerializer.Deserialize<List<string>>(app.Ok("logs"))!;

    [Fact]
    public void A_settings_file_cut_in_half_is_kept_aside_and_the_app_starts_as_on_a_new_phone()
    {
        var root = NewRoot();
        try
        {
            // What a save interrupted half way through the file would leave: a player, a language, the terms.
            var full = "{\n  \"languageSelected\": 1,\n  \"acceptTerms\": 1,\n  \"user\": \"{\\n  \\\"playerId\\\": \\\"abc\\\"\\n}\",\n  \"isWeek\": 0\n}";
            var half = full[..(full.Length / 2)];
            var file = Path.Combine(ProfileFolder(root), SettingsStore.FileName);
            File.WriteAllText(file, half);

            using var app = new AppHarness(dataRoot: root, offline: true, lang: "pt");
            app.Wait(1.5);

            // Nothing stored survives: the language choice comes first, in the phone's language.
            Assert.Equal("true", app.Ok("get setupLanguageButton interactable"));
            Assert.Equal("err missing", app.Do("setting languageSelected"));
            var logs = Logs(app);
            Assert.Contains(logs, l => l.StartsWith("[warn] Settings file " + file + " is corrupt", StringComparison.Ordinal));
            var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, SettingsStore.FileName + ".corrupt-*"));
            Assert.Equal(half, File.ReadAllText(aside));
            Assert.Contains(logs, l => l.Contains(aside, StringComparison.Ordinal));

            // And the app carries on: the choice is stored in a new, whole file.
            app.Ok("click localizationButtons[0]");
            app.Ok("click setupLanguageButton");
            app.Wait(1);
            Assert.Equal("0", app.Ok("setting languageSelected"));
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Assert.Equal(0, doc.RootElement.GetProperty("languageSelected").GetInt32());
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void A_language_file_cut_in_half_shows_the_missing_text_marker_and_the_other_language_still_works()
    {
        var root = NewRoot();
        var content = NewRoot();
        var original = AppContent.Folder;
        try
        {
            CopyFolder(original, content);
            var pt = Path.Combine(content, "pt.json");
            var text = File.ReadAllText(pt);
            File.WriteAllText(pt, text[..(text.Length / 2)]);
            AppContent.Folder = content;

            using var app = new AppHarness(dataRoot: root, offline: true, lang: "pt");
            app.Wait(1.5);

            Assert.Equal("Localized text not found", app.Ok("get setupLanguageButtonText text"));
            Assert.Contains(Logs(app), l => l.StartsWith("[error] The language file could not be read: pt.json", StringComparison.Ordinal));

            // The player can still pick the language whose file is whole and go on.
            app.Ok("click localizationButtons[1]");
            Assert.NotEqual("Localized text not found", app.Ok("get setupLanguageButtonText text"));
            app.Ok("click setupLanguageButton");
            app.Wait(1.5);
            Assert.Equal("Comenzar", app.Ok("get beginButtonText text"));
            Assert.Equal("true", app.Ok("get beginButton interactable"));
        }
        finally
        {
            AppContent.Folder = original;
            DeleteQuietly(root);
            DeleteQuietly(content);
        }
    }

    [Fact]
    public void A_cloud_data_file_that_is_not_a_database_is_moved_aside_reported_and_replaced()
    {
        var root = NewRoot();
        try
        {
            var cloudFolder = Directory.CreateDirectory(Path.Combine(ProfileFolder(root), "cloud")).FullName;
            var garbage = new byte[8192];
            new Random(3).NextBytes(garbage);
            File.WriteAllBytes(Path.Combine(cloudFolder, EmbeddedCloud.DatabaseFileName), garbage);

            using var app = new AppHarness(dataRoot: root, offline: true, lang: "pt");
            app.Wait(0.5);

            var aside = Assert.Single(Directory.GetFiles(cloudFolder, EmbeddedCloud.DatabaseFileName + ".corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
            Assert.Equal(garbage, File.ReadAllBytes(aside));
            Assert.Contains(Logs(app), l => l.StartsWith("[warn] The saved cloud data was unreadable and was moved aside to " + aside, StringComparison.Ordinal));
            // The new, empty tree works.
            TestWorld.Put("invites/ABCD", "{\"code\":\"ABCD\",\"status\":1}");
            Assert.Equal("{\"code\":\"ABCD\",\"status\":1}", app.Ok("db invites/ABCD"));
        }
        finally { DeleteQuietly(root); }
    }

    // ---- the app as its own process, for what stops it from starting ----------------------------

    static Process StartApp(string root, string profile, params string[] extra)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "App.dll"), "--headless", "--automation", "--offline", "--profile", profile, "--data-root", root })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Theory]
    [InlineData("--server", "not-an-address", "is not an http or https address")]
    [InlineData("--server", "ftp://127.0.0.1:5080", "is not an http or https address")]
    [InlineData("--week", "on", "--week cannot be used with --server")]
    public async Task A_wrong_server_option_is_one_line_and_exit_code_2(string option, string value, string says)
    {
        var root = NewRoot();
        try
        {
            var extra = option == "--week" ? new[] { "--server", "http://127.0.0.1:9", option, value } : new[] { option, value };
            using var p = StartApp(root, "p", extra);
            p.StandardInput.WriteLine("quit");
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the app did not end");
            var text = (await stderr).Trim();
            Assert.Equal(2, p.ExitCode);
            Assert.StartsWith("The app cannot start: ", text);
            Assert.Contains(says, text);
            Assert.DoesNotContain("\n", text); // one line, no stack trace
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public async Task A_cloud_file_it_must_not_touch_ends_the_start_with_one_clear_line()
    {
        var root = NewRoot();
        try
        {
            // Another program's database where the cloud data belongs: left as it is.
            var foreign = Path.Combine(Directory.CreateDirectory(Path.Combine(ProfileFolder(root, "other"), "cloud")).FullName, EmbeddedCloud.DatabaseFileName);
            using (var c = new SqliteConnection($"Data Source={foreign};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('keep me');";
                cmd.ExecuteNonQuery();
            }
            var before = File.ReadAllBytes(foreign);

            // A second app on a profile that a running app holds, as two windows opened by mistake.
            using var holder = StartApp(root, "shared");
            holder.ErrorDataReceived += (_, _) => { }; // its log is not looked at, but must not fill the pipe
            holder.BeginErrorReadLine();
            Assert.Equal("ok", Answer(holder, "frames 1")); // it is up and holds its cloud data
            foreach (var (profile, says) in new[] { ("other", "is a database of something else"), ("shared", "is in use by another process") })
            {
                using var p = StartApp(root, profile);
                p.StandardInput.WriteLine("quit");
                var stderr = p.StandardError.ReadToEndAsync();
                Assert.True(p.WaitForExit(60_000), $"{profile}: the app did not end");
                var text = await stderr;
                Assert.True(p.ExitCode == 1, $"{profile}: exit {p.ExitCode}: {text}");
                Assert.Contains("The app cannot start: ", text);
                Assert.Contains(says, text);
                Assert.DoesNotContain("   at ", text); // no stack trace
            }
            Assert.Equal(before, File.ReadAllBytes(foreign));
            Assert.Equal("ok", Answer(holder, "frames 1")); // the first app is unharmed
            holder.StandardInput.WriteLine("quit");
            holder.WaitForExit(30_000);
        }
        finally { DeleteQuietly(root); }
    }

    static string Answer(Process p, string command)
    {
        p.StandardInput.WriteLine(command);
        p.StandardInput.Flush();
        var line = p.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(60)), $"no answer to '{command}'");
        return line.Result ?? "";
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
