using System.Collections;
using Cloud;
using Engine;
using Models;
using Records;

/// <summary>
/// The app's state store: the signed-in player, the partner, the pair and the event-week flag; keeps
/// the player and the pair on the phone and in the cloud, and watches the calendar during the event
/// week. The sign-in screens that also live here are in the sign-in folder.
/// </summary>
public partial class MyDatabase : Singleton<MyDatabase>
{
    public Player? user;
    public Player? partner;
    public Pair? pair;
    public bool isWeek;
    public int currentDay;

    Coroutine? dayWatcher;

    /// <summary>Starts a remote-configuration fetch; its continuation applies it on the main loop.</summary>
    public Task FetchDataAsync()
    {
        return RemoteConfigFetch.Start(CloudPlatform.RemoteConfig, FetchComplete);
    }

    public void FetchComplete(Task fetchTask)
    {
        RemoteConfigFetch.LogEnding(fetchTask);

        var config = CloudPlatform.RemoteConfig;
        var info = config.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        Log.Info("Fetch throttled until " + info.ThrottledEndTime);
                        break;
                    case FetchFailureReason.Error:
                        Log.Info("Fetch failed for unknown reason");
                        break;
                }
                break;
            case LastFetchStatus.Success:
                RemoteConfigFetch.Activate(config);
                Log.Info(string.Format("Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                isWeek = config.GetValue("isWeek").BooleanValue;
                // The event's site as the organiser serves it; an empty value keeps the one the app has.
                var site = config.GetValue("siteAddress").StringValue;
                if (WebLinks.IsAllowed(site, out _)) siteAddress = site.Trim();
                var gc = GameControllers.Instance;
                if (isWeek)
                {
                    StoredSettings.SetInt(SettingsKeys.IsWeek, 1);
                    gc.signUpPanel?.SetActive(true);
                    gc.signUpApplePanel?.SetActive(false);
                    platesLinkButton1?.SetActive(false);
                    platesLinkButton2?.SetActive(false);
                    StartDayWatcher();
                }
                else
                {
                    StoredSettings.SetInt(SettingsKeys.IsWeek, 0);
                    gc.signUpApplePanel?.SetActive(true);
                    gc.signUpPanel?.SetActive(false);
                    platesLinkButton1?.SetActive(true);
                    platesLinkButton2?.SetActive(true);
                }
                break;
        }
        Share.Instance.FetchDataAsync();
    }

    void StartDayWatcher()
    {
        if (dayWatcher != null && !dayWatcher.isDone) StopCoroutine(dayWatcher);
        dayWatcher = StartCoroutine(ChangeDay());
    }

    /// <summary>Set by the day watcher before its reload, so the new scene tells the player why it starts over.</summary>
    static bool newDayStarted;

    /// <summary>Reloads the scene when the local day changes (the calendar's day boundary); checks every 5 seconds.</summary>
    public IEnumerator ChangeDay()
    {
        currentDay = Device.Now.Day;
        var today = Rules.EventCalendar.DayStart(Device.Now);
        while (true)
        {
            if (Rules.EventCalendar.DayStart(Device.Now) != today)
            {
                newDayStarted = true;
                Device.ReloadScene();
                yield break;
            }
            yield return new WaitForSeconds(5);
        }
    }

    /// <summary>Seconds (of the app's running time) between two fetches of the remote configuration.</summary>
    public const double RefetchSeconds = 60;

    /// <summary>
    /// Changes of the remote configuration reach a running app: the event-week flag (and with it the
    /// day watcher, so an app started before the week still reloads at midnight once it is on) and the
    /// share links. Fetched again once a minute while the cloud services are up and the
    /// network is there; never before a throttle's end time.
    /// </summary>
    IEnumerator Refetch()
    {
        double last = Device.Time.time;
        while (true)
        {
            yield return new WaitForSeconds(1);
            if (Device.Time.time - last < RefetchSeconds) continue;
            if (!BackendManager.Instance.IsBackendInitialized || !Device.IsOnline) continue;
            var info = CloudPlatform.RemoteConfig.Info;
            if (info.LastFetchStatus == LastFetchStatus.Pending) continue;
            if (info.LastFetchStatus == LastFetchStatus.Failure && info.LastFetchFailureReason == FetchFailureReason.Throttled
                && DateTime.UtcNow < info.ThrottledEndTime.ToUniversalTime()) continue;
            last = Device.Time.time;
            FetchDataAsync();
        }
    }

    protected override void Start()
    {
        base.Start();
        StartCoroutine(Refetch());
        if (!newDayStarted) return;
        newDayStarted = false;
        // The reload is not silent: a short message says that a new event day has begun.
        MainThread.Enqueue(() => LoginSMS.Notice("header_new_day", "body_new_day"));
    }

    /// <summary>
    /// Asks the player to confirm, then wipes every stored setting and starts over. Answers that have not
    /// reached the cloud yet are sent first; when they cannot be sent, the player is asked once more,
    /// since wiping would lose them.
    /// </summary>
    public void ClearData()
    {
        var loc = LocalizationManager.Instance;
        GenericPopup.Instance.Setup(loc.GetLocalizedValue("attention"), loc.GetLocalizedValue("body_clear_data"), true,
            () =>
            {
                GenericPopup.Instance.ClosePopup();
                if (!AnswerOutbox.Instance.HasWaiting) WipeAndRestart();
                else if (Device.IsOnline) StartCoroutine(SendThenWipe());
                else AskToLoseWaitingAnswers();
            },
            () => GenericPopup.Instance.ClosePopup(),
            loc.GetLocalizedValue("yes"), loc.GetLocalizedValue("no"));
    }

    /// <summary>Real seconds the waiting answers get to reach the cloud before the player is asked.</summary>
    public const double ClearDataSendSeconds = 20;

    IEnumerator SendThenWipe()
    {
        var outbox = AnswerOutbox.Instance;
        Loading.Instance.Active(true);
        outbox.Send(showLoading: false);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (outbox.HasWaiting && clock.Elapsed.TotalSeconds < ClearDataSendSeconds)
        {
            if (!outbox.IsSending && Device.IsOnline) outbox.Send(showLoading: false);
            yield return new WaitForSeconds(0.2f);
        }
        Loading.Instance.Active(false);
        if (outbox.HasWaiting) AskToLoseWaitingAnswers();
        else WipeAndRestart();
    }

    void AskToLoseWaitingAnswers()
    {
        var loc = LocalizationManager.Instance;
        GenericPopup.Instance.Setup(loc.GetLocalizedValue("attention"), loc.GetLocalizedValue("body_clear_data_waiting"), true,
            WipeAndRestart,
            () => GenericPopup.Instance.ClosePopup(),
            loc.GetLocalizedValue("yes"), loc.GetLocalizedValue("no"));
    }

    static void WipeAndRestart()
    {
        StoredSettings.DeleteAll();
        Device.ReloadScene();
    }

    /// <summary>Stores the player and the pair on the phone; the very first save that carries a pair announces it.</summary>
    public void Save(Player? localUser, Pair? localPair)
    {
        if (localPair != null && !StoredSettings.HasKey(SettingsKeys.Pair))
            FullScreenPopup.Instance.Setup(localPair.pilotId != localPair.coPilotId ? FullScreenStatus.DuoComplete : FullScreenStatus.SoloPlay);
        StoredSettings.SetString(SettingsKeys.User, localUser == null ? "" : RecordJson.ToIndented(localUser));
        StoredSettings.SetString(SettingsKeys.Pair, localPair == null ? "" : RecordJson.ToIndented(localPair));
        Log.Info("Dados salvos");
    }

    public void Load()
    {
        pair = ReadStored<Pair>(SettingsKeys.Pair);
        user = ReadStored<Player>(SettingsKeys.User);
        Log.Info("Dados carregados");
    }

    static T? ReadStored<T>(string key) where T : class
    {
        var text = StoredSettings.GetString(key, "");
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (RecordJson.TryParse<T>(text, out var record, out var error)) return record;
        Log.Error($"Stored \"{key}\" could not be read: {error}");
        return null;
    }

    /// <summary>Writes the current player and pair to the cloud when online, and always to the phone.</summary>
    public void SavePlayerInDatabase()
    {
        string? pairJson = pair == null ? null : RecordJson.ToCompact(pair);
        if (Device.IsOnline && user != null)
        {
            Fire(CloudPlatform.Reference(DbPaths.User(user.playerId)).SetRawJsonValueAsync(RecordJson.ToCompact(user)), "users/" + user.playerId);
            if (!string.IsNullOrEmpty(user.playerPairId) && pairJson != null)
                Fire(CloudPlatform.Reference(DbPaths.Pair(user.playerPairId)).SetRawJsonValueAsync(pairJson), "pairs/" + user.playerPairId);
        }
        Save(user, pair);
        Load();
    }

    /// <summary>Cloud writes are started and not awaited; a failure is still logged.</summary>
    internal static void Fire(Task write, string what)
    {
        write.ContinueWith(t => Log.Error("Erro de requisição " + what + ": " + t.Exception?.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);
    }
}
