using System.Collections;
using Engine;

/// <summary>
/// The day watcher of the event week: reloads the scene when the local day changes, and tells the
/// player of the new event day once the reloaded scene has started.
/// </summary>
public sealed class DayWatcher(MyDatabase db)
{
    Coroutine? running;

    /// <summary>Set before the reload, so the new scene tells the player why it starts over.</summary>
    static bool newDayStarted;

    /// <summary>
    /// Starts the watcher, unless one is running already: each fetch of the configuration (once a minute)
    /// comes here, and a watcher started afresh just after midnight would take the new day for its own
    /// and never reload for it.
    /// </summary>
    public void Start()
    {
        if (running != null && !running.isDone) return;
        running = db.StartCoroutine(db.ChangeDay());
    }

    /// <summary>Reloads the scene when the local day changes (the calendar's day boundary); checks every 5 seconds.</summary>
    public IEnumerator ChangeDay()
    {
        db.currentDay = Device.Now.Day;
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

    /// <summary>After the watcher's reload, a short message says that a new event day has begun.</summary>
    public void TellOfNewDay()
    {
        if (!newDayStarted) return;
        newDayStarted = false;
        MainThread.Enqueue(() => LoginSMS.Notice("header_new_day", "body_new_day"));
    }
}
