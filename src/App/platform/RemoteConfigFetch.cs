using Cloud;
using Engine;

/// <summary>The steps every remote-configuration fetch of the app shares.</summary>
public static class RemoteConfigFetch
{
    /// <summary>Logs "Fetching data...", fetches afresh (cache expiry zero) and runs the completion on the main loop.
    /// The returned task ends once the completion has run.</summary>
    public static Task Start(IRemoteConfig config, Action<Task> completeOnMainLoop)
    {
        Log.Info("Fetching data...");
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task fetch;
        try { fetch = config.FetchAsync(TimeSpan.Zero); }
        catch (Exception e) { fetch = Task.FromException(e); }
        fetch.ContinueWith(t => MainThread.Enqueue(() =>
        {
            try { completeOnMainLoop(t); }
            finally { done.TrySetResult(); }
        }), TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>The log line of how the fetch task ended.</summary>
    public static void LogEnding(Task fetchTask)
    {
        if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) Log.Info("Fetch completed successfully!");
    }

    /// <summary>Makes the fetched values current. Activation is local (no network), so waiting for it is short.</summary>
    public static void Activate(IRemoteConfig config)
    {
        try { config.ActivateAsync().Wait(TimeSpan.FromSeconds(5)); }
        catch (Exception e) { Log.Error("Activate failed: " + e.GetBaseException().Message); }
    }
}
