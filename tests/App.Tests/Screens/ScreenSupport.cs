using System.Numerics;
using Engine;

namespace App.Tests;

/// <summary>
/// The whole app on a throw-away profile, headless by default. With SCREENS_OUT set (and a display,
/// e.g. under xvfb-run) it runs in a real 540 × 960 window instead and can save screenshots there.
/// </summary>
public sealed class ScreenSession : IDisposable
{
    public static string? ScreenshotFolder => Environment.GetEnvironmentVariable("SCREENS_OUT");
    public static bool WithWindow => !string.IsNullOrEmpty(ScreenshotFolder);

    readonly string dataRoot = Path.Combine(Path.GetTempPath(), "screens-" + Guid.NewGuid().ToString("N"));
    public AppLauncher.AppSession Session { get; }
    public GameRuntime Runtime => Session.Runtime;

    /// <param name="settings">Stored settings of the profile before the app starts (a returning player's phone).</param>
    public ScreenSession(IReadOnlyDictionary<string, int>? settings = null, string lang = "pt", bool offline = true,
        int width = 540, int height = 960)
    {
        MainThread.ClearForTests();
        if (settings != null)
        {
            var store = new SettingsStore(Path.Combine(Profiles.FolderFor("screens", dataRoot), SettingsStore.FileName));
            foreach (var (k, v) in settings) store.SetInt(k, v);
        }
        Session = AppLauncher.Create(new AppOptions
        {
            Host = new HostOptions
            {
                Headless = !WithWindow,
                Automation = true,
                Profile = "screens",
                Offline = offline,
                Language = lang,
                LaunchBrowser = false,
                WindowWidth = width,
                WindowHeight = height,
            },
            DataRoot = dataRoot,
        });
        if (!WithWindow) Runtime.ScreenSize = new Vector2(width, height);
    }

    public void Frames(int n)
    {
        if (Session.Window != null) Session.Window.RunFrames(n);
        else Session.Headless!.RunFrames(n);
    }

    /// <summary>Runs frames until the given seconds of frame time have passed.</summary>
    public void Wait(double seconds)
    {
        double end = Runtime.Time.time + seconds;
        while (Runtime.Time.time < end - 1e-9) Frames(1);
    }

    public string Do(string command)
    {
        if (Session.Headless != null) return Session.Headless.Execute(command);
        return Session.Automation.RunToEnd(command, () => Session.Window!.RunFrames(1));
    }

    public string Ok(string command)
    {
        var a = Do(command);
        Assert.True(a.StartsWith("ok", StringComparison.Ordinal), $"'{command}' answered '{a}'");
        return a.Length > 3 ? a[3..] : "";
    }

    /// <summary>Saves a screenshot when running in a window; headless runs skip it.</summary>
    public void Shot(string fileName)
    {
        if (Session.Window == null) return;
        Directory.CreateDirectory(ScreenshotFolder!);
        var error = Session.Window.Screenshot(Path.Combine(ScreenshotFolder!, fileName));
        Assert.Null(error);
    }

    public void Dispose()
    {
        Session.Dispose();
        MainThread.ClearForTests();
        try { Directory.Delete(dataRoot, true); } catch { }
    }
}

/// <summary>Finds visible texts that do not fit their box (after shrinking to their smallest size).</summary>
public static class TextFit
{
    public static List<string> Overflows(Scene scene, ITextMeasurer measurer)
    {
        var problems = new List<string>();
        foreach (var go in scene.AllObjects())
        {
            var t = go.GetComponent<Text>();
            if (t == null || !t.enabled || string.IsNullOrEmpty(t.text) || !UiQuery.IsVisible(go)) continue;
            if (t.color.A == 0) continue;
            var rect = go.worldRect;
            float scale = go.localRect.H > 0 ? rect.H / go.localRect.H : 1;
            if (scale <= 0.01f) continue;
            float w = rect.W / scale, h = rect.H / scale;
            float size = t.FittedSize(measurer, rect, scale);
            var lines = t.Lines(measurer, w, size);
            float needH = lines.Count * size * t.lineSpacing - size * (t.lineSpacing - 1);
            float widest = lines.Max(l => measurer.MeasureWidth(l, size, t.bold));
            if (needH > h + 2 || widest > w + 2)
                problems.Add($"{go.path}: \"{t.text}\" needs {widest:0}×{needH:0} in {w:0}×{h:0}");
        }
        return problems;
    }
}
