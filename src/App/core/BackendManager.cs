/*
 * Brings up the cloud services once and mirrors their signed-in user in this object's fields. When
 * online, Start leads to a dependency check whose continuation queues SetUp on the main loop;
 * SetUp connects the sign-in service, sets the event-week flag and starts the data fetch. When
 * offline, only the stored flag is used. Sign-in events also pass through the main loop's queue
 * before they touch user and signedIn.
 */
using Cloud;
using Engine;
using Models;
using Records;

/// <summary>Starts the cloud services when the app starts and follows the signed-in user.</summary>
public sealed class BackendManager : Singleton<BackendManager>
{
    public bool IsBackendInitialized;
    public IPhoneAuth? auth;
    public CloudUser? user;
    public bool signedIn;

    bool startedUp;
    // The service reports on its own threads; the handler it holds posts the change to the main loop,
    // where the rest of the app reads and writes the signed-in user.
    EventHandler? stateChangedOnService;

    protected override void Start()
    {
        if (startedUp) return;
        startedUp = true;
        StartUp();
    }

    /// <summary>Online: check and set up the services; offline: the stored event-week flag decides.</summary>
    void StartUp()
    {
        var db = MyDatabase.Instance;
        // Offline, a stored 1 means event week and another value means not; with nothing stored,
        // the flag is taken as set and saved.
        if (Device.IsOnline) ConfigBackend();
        else if (StoredSettings.HasKey(SettingsKeys.IsWeek)) db.isWeek = StoredSettings.GetInt(SettingsKeys.IsWeek) == 1;
        else
        {
            StoredSettings.SetInt(SettingsKeys.IsWeek, 1);
            db.isWeek = true;
        }
    }

    public void ConfigBackend()
    {
        Log.Info("Check and fix dependencies Async");
        Task<DependencyStatus> check;
        // An exception thrown by the call itself becomes a failed task, so the continuation below
        // handles both kinds of failure.
        try { check = CloudPlatform.Services.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        check.ContinueWith(t =>
        {
            // Success is tested first because reading Result of a failed task would throw; SetUp
            // is queued because this continuation does not run on the main loop.
            if (t.IsCompletedSuccessfully && t.Result == DependencyStatus.Available)
                MainThread.Enqueue(SetUp);
            else
                Log.Error("Could not resolve all cloud dependencies: " +
                          (t.IsCompletedSuccessfully ? t.Result.ToString() : t.Exception?.GetBaseException().Message ?? "cancelled"));
        }, TaskScheduler.Default);
    }

    void SetUp()
    {
        IsBackendInitialized = true;
        InitializeBackend();
        var defaults = new Dictionary<string, object>
        {
            ["isWeek"] = true,
            ["iosLink"] = AppSettings.Current.IosStoreLink,
            ["androidLink"] = AppSettings.Current.AndroidStoreLink,
            ["siteAddress"] = AppSettings.Current.SiteAddress,
        };
        StoredSettings.SetInt(SettingsKeys.IsWeek, 1);
        MyDatabase.Instance.isWeek = true;
        CloudPlatform.RemoteConfig.SetDefaultsAsync(defaults);
        Log.Info("<color=green>Fetch</color>");
        MyDatabase.Instance.FetchDataAsync();
    }

    public void InitializeBackend()
    {
        // The same delegate instance is kept, because removing a handler needs an equal one; a
        // repeated call thus replaces the subscription instead of doubling it.
        stateChangedOnService ??= (sender, e) => MainThread.Enqueue(() => AuthStateChanged(sender, e));
        if (auth != null) auth.StateChanged -= stateChangedOnService;
        auth = CloudPlatform.Auth;
        auth.StateChanged += stateChangedOnService;
        // Picks up a user who was already signed in before the subscription, without waiting for
        // an event.
        AuthStateChanged(null, null);
    }

    /// <summary>Follows the service's signed-in user; runs on the main loop.</summary>
    public void AuthStateChanged(object? sender, EventArgs? eventArgs)
    {
        var current = auth?.CurrentUser;
        // Events that leave the same user object in place stop here, so sign-ins are not logged
        // twice.
        if (ReferenceEquals(current, user)) return;
        signedIn = current != null;
        // Must come before user is overwritten, as it logs the previous user's id.
        if (!signedIn && user != null) Log.Info("Signed out " + user.UserId);
        user = current;
        if (user != null)
        {
            Log.Info("Signed in " + user.UserId);
            Log.Info(string.Format("displayName = {0}\nemailAddress = {1}\nphotoUrl = {2}",
                user.DisplayName ?? "", user.Email ?? "", user.PhotoUrl));
        }
    }

    protected override void OnDestroy()
    {
        // The delegate refers to this object, so leaving it subscribed would let the service keep
        // calling into it after destruction.
        if (auth != null && stateChangedOnService != null) auth.StateChanged -= stateChangedOnService;
        base.OnDestroy();
    }
}
