using System.Numerics;
using Engine;

namespace App.Tests;

/// <summary>
/// The hall display on a throw-away embedded tree, headless by default; with SCREENS_OUT set (under a
/// display) it runs in a 1600 × 900 window and saves screenshots there.
/// </summary>
public sealed class HallSession : IDisposable
{
    readonly string dataRoot = Path.Combine(Path.GetTempPath(), "hall-" + Guid.NewGuid().ToString("N"));
    public AppLauncher.AppSession Session { get; }
    public GameRuntime Runtime => Session.Runtime;

    public HallSession(string clock = "2019-11-27T15:40:00", string lang = "pt")
    {
        MainThread.ClearForTests();
        Session = AppLauncher.Create(new AppOptions
        {
            Hall = true,
            Host = new HostOptions
            {
                Headless = !ScreenSession.WithWindow,
                Automation = true,
                Profile = "hall",
                Language = lang,
                Clock = clock,
                LaunchBrowser = false,
                WindowWidth = 1600,
                WindowHeight = 900,
            },
            DataRoot = dataRoot,
        });
        if (!ScreenSession.WithWindow) Runtime.ScreenSize = new Vector2(1600, 900);
    }

    public HallDisplay Display => HallDisplay.Instance;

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

    public string Text(string name) => Ok($"get {name} text");

    /// <summary>Waits (in frame time) until the element shows the text: for what the display does by itself.</summary>
    public void Until(string name, string text, double seconds = 10) => Ok($"until {name} text \"{text}\" {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    /// <summary>
    /// Runs frames until the element shows the text, for up to <paramref name="realSeconds"/> of real time:
    /// for what arrives from the tree, whose reads and listener events run on other threads.
    /// </summary>
    public void Arrives(string name, string text, double realSeconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string last = "";
        while (clock.Elapsed.TotalSeconds < realSeconds)
        {
            last = Do($"get {name} text");
            if (last == "ok " + text) return;
            Do("frames 1");
            Thread.Sleep(2);
        }
        Assert.Fail($"{name} never showed \"{text}\" (last: {last})");
    }

    public void Shot(string fileName)
    {
        if (Session.Window == null) return;
        Directory.CreateDirectory(ScreenSession.ScreenshotFolder!);
        Assert.Null(Session.Window.Screenshot(Path.Combine(ScreenSession.ScreenshotFolder!, fileName)));
    }

    public void Dispose()
    {
        Session.Dispose();
        MainThread.ClearForTests();
        GameRuntime.CanvasSize = GameRuntime.PortraitCanvas;
        try { Directory.Delete(dataRoot, true); } catch { }
    }
}
