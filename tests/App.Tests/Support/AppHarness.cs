using Engine;

namespace App.Tests;

/// <summary>
/// The whole app, headless, in this process, on a throw-away profile: drive it with automation
/// commands as a player would. Tests using it belong to the "MainThread" collection.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public string DataRoot { get; }
    public AppLauncher.AppSession Session { get; }
    public GameRuntime Runtime => Session.Runtime;
    readonly bool ownsRoot;

    public AppHarness(string profile = "test", string? clock = null, bool offline = false, bool? week = null,
        string? dataRoot = null, Action<Scene>? scene = null, double? autoVerify = null, string? lang = null)
    {
        ownsRoot = dataRoot == null;
        DataRoot = dataRoot ?? Path.Combine(Path.GetTempPath(), "app-harness-" + Guid.NewGuid().ToString("N"));
        MainThread.ClearForTests();
        Log.Drain(); // lines of earlier apps in this process are not this app's
        try
        {
            Session = AppLauncher.Create(new AppOptions
            {
                Host = new HostOptions { Headless = true, Automation = true, Profile = profile, Clock = clock, Offline = offline, LaunchBrowser = false, Language = lang },
                DataRoot = DataRoot,
                Week = week,
                AutoVerifySeconds = autoVerify,
            }, scene);
        }
        catch
        {
            // Nothing started is left behind: no queued steps, no data folder.
            MainThread.ClearForTests();
            if (ownsRoot) try { Directory.Delete(DataRoot, true); } catch { }
            throw;
        }
    }

    /// <summary>Runs one automation command and returns its answer line.</summary>
    public string Do(string command) => Session.Headless!.Execute(command);

    /// <summary>Runs a command that must succeed and returns its value (after "ok ").</summary>
    public string Ok(string command)
    {
        var a = Do(command);
        Assert.True(a.StartsWith("ok", StringComparison.Ordinal), $"'{command}' answered '{a}'");
        return a.Length > 3 ? a[3..] : "";
    }

    public void Frames(int n) => Session.Headless!.RunFrames(n);
    public void Wait(double seconds) => Session.Headless!.RunSeconds(seconds);

    public void Dispose()
    {
        Session.Dispose();
        MainThread.ClearForTests();
        if (ownsRoot) try { Directory.Delete(DataRoot, true); } catch { }
    }
}
