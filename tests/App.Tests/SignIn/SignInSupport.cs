using System.Collections.Concurrent;
using System.Diagnostics;
using Cloud;
using Engine;

namespace App.Tests;

/// <summary>Shared steps of the sign-in tests: waiting on the cloud, reading the dialog and the log.</summary>
public static class SignInSupport
{
    /// <summary>
    /// Runs frames until the condition holds, letting real time pass in between: the cloud's
    /// completions arrive on background threads in real time, headless frames run much faster.
    /// </summary>
    public static void Until(this AppHarness app, Func<bool> condition, string what, double realSeconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("never happened: " + what);
            app.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits until the start-up's availability check has set up the cloud services.</summary>
    public static void UntilBackendReady(this AppHarness app) =>
        app.Until(() => BackendManager.Instance.IsBackendInitialized, "the cloud services set up");

    public static string DialogHeader => GenericPopup.Instance.headerTextMesh!.text;
    public static string DialogBody => GenericPopup.Instance.bodyTextMesh!.text;
    public static bool DialogOpen => GenericPopup.Instance.isPopupOpen;
    public static bool LoadingShown => Loading.Instance.car!.activeSelf;

    public static string Text(string key) => LocalizationManager.Instance.GetLocalizedValue(key);

    /// <summary>Closes the dialog as the player would and lets its fade end.</summary>
    public static void CloseDialog(this AppHarness app)
    {
        app.Wait(0.3); // its fade-in
        app.Ok("click PositiveButton");
        app.Wait(0.4);
    }
}

/// <summary>Collects the log lines written while it lives (any thread).</summary>
public sealed class LogLines : IDisposable
{
    readonly ConcurrentQueue<LogEntry> lines = new();
    public LogLines() => Log.Written += Add;
    void Add(LogEntry e) => lines.Enqueue(e);
    public void Dispose() => Log.Written -= Add;

    public IReadOnlyList<LogEntry> All => lines.ToArray();
    public IEnumerable<string> Texts(LogLevel level) => All.Where(e => e.Level == level).Select(e => e.Message);
    public bool Has(string text) => All.Any(e => e.Message == text);
    public bool Has(LogLevel level, string text) => All.Any(e => e.Level == level && e.Message == text);
    public int Count(string text) => All.Count(e => e.Message == text);
    public bool AnyContains(string part) => All.Any(e => e.Message.Contains(part, StringComparison.Ordinal));
    public void Clear() { while (lines.TryDequeue(out _)) { } }
}

/// <summary>A clock for code expiry that a test moves forward by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    DateTimeOffset now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(TimeSpan by) => now += by;
}

/// <summary>
/// The embedded cloud services with a sign-in that a test watches and steers: every code request is
/// recorded, and a sign-in can be given a task the test completes itself (to end it cancelled, say).
/// </summary>
public sealed class SteeredCloud : ICloudServices
{
    readonly EmbeddedCloud inner;
    HttpCloud? broken;
    public SteeredAuth Auth { get; }

    SteeredCloud(EmbeddedCloud inner)
    {
        this.inner = inner;
        Auth = new SteeredAuth(inner);
    }

    /// <summary>Replaces the app's cloud services with steered ones on a fresh data folder.</summary>
    public static SteeredCloud Install(AppHarness app, TimeProvider? time = null)
    {
        app.Wait(1); // past the start-up cover
        app.UntilBackendReady();
        var folder = Path.Combine(app.DataRoot, "steered-" + Guid.NewGuid().ToString("N"));
        var cloud = new SteeredCloud(EmbeddedCloud.Open(folder, new EmbeddedOptions { Durable = false, Time = time }));
        CloudPlatform.Use(cloud);
        BackendManager.Instance.InitializeBackend();
        app.Frames(2);
        return cloud;
    }

    /// <summary>From now on every database operation fails: it goes to a backend that is not there.</summary>
    public void Break() => broken ??= HttpCloud.Connect(new Uri("http://127.0.0.1:9/"), new HttpCloudOptions { RequestTimeout = TimeSpan.FromSeconds(2) });

    public IDatabase Database => broken?.Database ?? inner.Database;
    IPhoneAuth ICloudServices.Auth => Auth;
    public IRemoteConfig RemoteConfig => inner.RemoteConfig;
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => inner.CheckAndFixDependenciesAsync();
    public void Dispose()
    {
        broken?.Dispose();
        inner.Dispose();
    }
}

public sealed class SteeredAuth : IPhoneAuth, ISmsInbox
{
    readonly IPhoneAuth auth;
    readonly ISmsInbox inbox;
    readonly object gate = new();
    readonly List<PhoneVerificationOptions> requests = new();
    int signIns;

    public SteeredAuth(EmbeddedCloud cloud)
    {
        auth = cloud.Auth;
        inbox = cloud.Sms;
    }

    /// <summary>When set, sign-ins get this task instead of the service's answer.</summary>
    public Func<PhoneCredential, Task<CloudUser>>? SignInOverride { get; set; }

    public IReadOnlyList<PhoneVerificationOptions> Requests { get { lock (gate) return requests.ToArray(); } }
    public int SignIns { get { lock (gate) return signIns; } }

    public CloudUser? CurrentUser => auth.CurrentUser;
    public event EventHandler StateChanged { add => auth.StateChanged += value; remove => auth.StateChanged -= value; }
    public event Action<SmsMessage> SmsDelivered { add => inbox.SmsDelivered += value; remove => inbox.SmsDelivered -= value; }
    public string? LastCode(string? phone = null) => inbox.LastCode(phone);

    public void VerifyPhoneNumber(PhoneVerificationOptions options)
    {
        lock (gate) requests.Add(options);
        auth.VerifyPhoneNumber(options);
    }

    public PhoneCredential GetCredential(string verificationId, string code) => auth.GetCredential(verificationId, code);

    public Task<CloudUser> SignInWithCredentialAsync(PhoneCredential credential)
    {
        lock (gate) signIns++;
        return SignInOverride?.Invoke(credential) ?? auth.SignInWithCredentialAsync(credential);
    }

    public void SignOut() => auth.SignOut();
}
