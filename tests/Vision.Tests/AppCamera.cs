/*
 * Starts a headless app session on a temporary profile and lets a test drive it by text commands.
 * The constructor empties the process-wide main-thread queue and log, creates the session, then
 * builds the preview scene and hangs a recorder on each of the four boards. Dispose the object
 * before the next is created, since that state is shared by the whole process.
 */
using Engine;

namespace Vision.Tests;

/// <summary>
/// The whole app, headless, on a throw-away profile, with "--camera" and the camera view alone (as
/// "--camera-check" opens it); every board object carries a recorder of the statuses its handlers hear.
/// </summary>
public sealed class AppCamera : IDisposable
{
    public sealed class Recorder : Component, ITrackableEventHandler
    {
        public readonly List<(int previous, int next)> calls = new();
        protected override void Awake() => GetComponent<TrackableHandle>()!.RegisterHandler(this);
        public void OnTrackableStateChanged(int previousStatus, int newStatus) => calls.Add((previousStatus, newStatus));
    }

    readonly string dataRoot = Path.Combine(Path.GetTempPath(), "camera-app-" + Guid.NewGuid().ToString("N"));
    public AppLauncher.AppSession Session { get; }
    public Recorder[] Boards { get; } = new Recorder[4];

    public AppCamera(string? camera)
    {
        MainThread.ClearForTests();
        Log.Drain();
        Session = AppLauncher.Create(new AppOptions
        {
            Host = new HostOptions { Headless = true, Automation = true, Profile = "camera", LaunchBrowser = false },
            DataRoot = dataRoot,
            Camera = camera,
        }, scene =>
        {
            TrackerPreviewScene.Build(scene);
            var view = scene.FindFirst<CameraView>()!;
            // Added while the scene is built, so even a board's first status change lands in its
            // list.
            for (int i = 0; i < 4; i++) Boards[i] = view.boards[i].AddComponent<Recorder>();
        });
    }

    public string Do(string command) => Session.Headless!.Execute(command);

    public string Ok(string command)
    {
        var a = Do(command);
        Assert.True(a.StartsWith("ok", StringComparison.Ordinal), $"'{command}' answered '{a}'");
        // Drops the "ok " prefix: "ok 0 0 3 0" gives "0 0 3 0", and a bare "ok" gives an empty
        // string.
        return a.Length > 3 ? a[3..] : "";
    }

    public List<string> Logs() => Log.Drain().Select(e => $"{e.Level}: {e.Message}").ToList();

    public void Dispose()
    {
        Session.Dispose();
        MainThread.ClearForTests();
        try { Directory.Delete(dataRoot, true); } catch (IOException) { }
    }
}
