using Engine;

/// <summary>Receives the status changes of one board that the camera tracker recognises.</summary>
public interface ITrackableEventHandler
{
    /// <summary>
    /// Called on the main loop for every status the tracker reports for the board. Statuses: 0 no pose,
    /// 1 limited, 2 detected, 3 tracked, 4 extended tracked (see <see cref="TrackableStatus"/>).
    /// </summary>
    void OnTrackableStateChanged(int previousStatus, int newStatus);
}

/// <summary>The five statuses the tracker reports for a board, as integers on the callback.</summary>
public static class TrackableStatus
{
    public const int NoPose = 0;
    public const int Limited = 1;
    public const int Detected = 2;
    public const int Tracked = 3;
    public const int ExtendedTracked = 4;

    public static bool IsValid(int status) => status >= NoPose && status <= ExtendedTracked;

    public static string Name(int status) => status switch
    {
        NoPose => "no pose",
        Limited => "limited",
        Detected => "detected",
        Tracked => "tracked",
        ExtendedTracked => "extended tracked",
        _ => "unknown (" + status + ")",
    };
}

/// <summary>
/// The tracker's handle of one board, on the board's own object under the camera view, so that a
/// component placed on that object finds it with <c>GetComponent&lt;TrackableHandle&gt;()</c> and
/// registers itself. Every status the tracker reports reaches every registered handler, in order.
/// </summary>
public sealed class TrackableHandle : Component
{
    readonly List<ITrackableEventHandler> handlers = new();

    /// <summary>Which board this is, 0 to 3 (the number printed on it is one more).</summary>
    public int boardNumber;

    /// <summary>The status last reported for this board.</summary>
    public int status { get; private set; }

    public IReadOnlyList<ITrackableEventHandler> Handlers => handlers;

    public void RegisterHandler(ITrackableEventHandler handler)
    {
        if (handler == null || handlers.Contains(handler)) return;
        handlers.Add(handler);
    }

    public void UnregisterHandler(ITrackableEventHandler handler) => handlers.Remove(handler);

    /// <summary>
    /// Records the new status and tells every handler (previous, new). A handler that throws is logged
    /// and does not keep the others from hearing of the change.
    /// </summary>
    internal void Deliver(int newStatus)
    {
        int previous = status;
        status = newStatus;
        foreach (var h in handlers.ToArray())
        {
            try { h.OnTrackableStateChanged(previous, newStatus); }
            catch (Exception e) { Log.Error($"Board {boardNumber} status handler failed: {e}"); }
        }
    }
}
