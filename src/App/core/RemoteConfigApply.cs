using System.Collections;
using Cloud;
using Engine;
using Records;

/// <summary>
/// The remote configuration as the state store applies it: the event-week flag with the sign-up forms,
/// the board links and the day watcher it decides, the event's site address, and a new fetch once a
/// minute so that changes reach a running app.
/// </summary>
public sealed class RemoteConfigApply(MyDatabase db)
{
    /// <summary>Seconds (of the app's running time) between two fetches of the remote configuration.</summary>
    public const double RefetchSeconds = 60;

    /// <summary>Starts a remote-configuration fetch; its continuation applies it on the main loop.</summary>
    public Task Fetch() => RemoteConfigFetch.Start(CloudPlatform.RemoteConfig, db.FetchComplete);

    public void Complete(Task fetchTask)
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
                db.isWeek = config.GetValue("isWeek").BooleanValue;
                // The event's site as the organiser serves it; an empty value keeps the one the app has.
                var site = config.GetValue("siteAddress").StringValue;
                if (WebLinks.IsAllowed(site, out _)) MyDatabase.siteAddress = site.Trim();
                ApplyEventWeek(db.isWeek);
                break;
        }
        Share.Instance.FetchDataAsync();
    }

    /// <summary>Event week on: the phone form, no board links, the day watcher; off: the other form and the links.</summary>
    void ApplyEventWeek(bool isWeek)
    {
        var gc = GameControllers.Instance;
        StoredSettings.SetInt(SettingsKeys.IsWeek, isWeek ? 1 : 0);
        if (isWeek)
        {
            gc.signUpPanel?.SetActive(true);
            gc.signUpApplePanel?.SetActive(false);
            db.platesLinkButton1?.SetActive(false);
            db.platesLinkButton2?.SetActive(false);
            db.Days.Start();
        }
        else
        {
            gc.signUpApplePanel?.SetActive(true);
            gc.signUpPanel?.SetActive(false);
            db.platesLinkButton1?.SetActive(true);
            db.platesLinkButton2?.SetActive(true);
        }
    }

    public void StartRefetching() => db.StartCoroutine(Refetch());

    /// <summary>
    /// Changes of the remote configuration reach a running app: the event-week flag (and with it the
    /// day watcher, so an app started before the week still reloads at midnight once it is on) and the
    /// share links. Fetched again once a minute while the cloud services are up and the network is
    /// there; never before a throttle's end time.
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
            db.FetchDataAsync();
        }
    }
}
