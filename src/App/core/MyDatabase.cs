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

    /// <summary>Reloads the scene when the local day of the month changes; checks every 5 seconds.</summary>
    public IEnumerator ChangeDay()
    {
        currentDay = Device.Now.Day;
        while (true)
        {
            if (Device.Now.Day != currentDay)
            {
                Device.ReloadScene();
                yield break;
            }
            yield return new WaitForSeconds(5);
        }
    }

    /// <summary>Asks the player to confirm, then wipes every stored setting and starts over.</summary>
    public void ClearData()
    {
        var loc = LocalizationManager.Instance;
        GenericPopup.Instance.Setup(loc.GetLocalizedValue("attention"), loc.GetLocalizedValue("body_clear_data"), true,
            () =>
            {
                StoredSettings.DeleteAll();
                Device.ReloadScene();
            },
            () => GenericPopup.Instance.ClosePopup(),
            loc.GetLocalizedValue("yes"), loc.GetLocalizedValue("no"));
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
