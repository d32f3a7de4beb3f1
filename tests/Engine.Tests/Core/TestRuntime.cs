/*
 * Builds a runtime with a headless host around a scene callback, and removes its files afterwards.
 * The constructor creates the folder, the services, the runtime and the host, then starts the
 * runtime; tests step it with Frames. Dispose shuts the runtime down before deleting the folder.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A headless runtime on a temporary profile folder, for engine tests.</summary>
public sealed class TestRuntime : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Runtime.scene;

    public TestRuntime(Action<Scene> build, float step = 0.1f)
    {
        Directory.CreateDirectory(Folder);
        GameRuntime? rt = null;
        // The services need a clock before the runtime exists. The lambda captures the variable,
        // not its value, so it reads 0 until rt is assigned and the runtime's time from then on.
        var services = RuntimeServices.Create(Path.Combine(Folder, "settings.json"), () => rt?.Time.time ?? 0);
        rt = new GameRuntime(services, build);
        Runtime = rt;
        Host = new HeadlessHost(rt, step);
        rt.Start();
    }

    public void Frames(int n) => Host.RunFrames(n);
    public string Do(string command) => Host.Execute(command);

    public void Dispose()
    {
        Runtime.Shutdown();
        // A folder that can't be deleted must not fail the test.
        try { Directory.Delete(Folder, true); } catch { }
    }
}

/// <summary>Records lifecycle calls.</summary>
public sealed class Probe : Component
{
    public readonly List<string> calls = new();
    protected override void Awake() => calls.Add("Awake");
    protected override void OnEnable() => calls.Add("OnEnable");
    protected override void Start() => calls.Add("Start");
    protected override void Update() => calls.Add("Update");
    protected override void OnDisable() => calls.Add("OnDisable");
    protected override void OnDestroy() => calls.Add("OnDestroy");
}
