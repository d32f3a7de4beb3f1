using Engine;

/// <summary>
/// Keeps the camera in continuous auto-focus: a board held at arm's length and then walked up to must
/// stay sharp without the player tapping to focus. The mode is set each time the tracker starts and
/// again whenever the app comes back from a pause, because cameras forget it when they are released.
///
/// The window host reports a minimised window as a pause and its return as a resume.
/// </summary>
public sealed class CameraFocusController : Component
{
    public const string FocusSetLog = "Focus mode set: continuous auto-focus";
    public const string FocusFailedLog = "Focus mode not supported: continuous auto-focus";

    BoardTracker? tracker;
    CameraView? cameraView;

    protected override void OnEnable()
    {
        cameraView ??= GetComponent<CameraView>();
        tracker ??= GetComponent<BoardTracker>();
        if (tracker == null)
        {
            Log.Warning("CameraFocusController: no board tracker on " + name);
            return;
        }
        tracker.TrackerStarted -= OnTrackerStarted;
        tracker.TrackerStarted += OnTrackerStarted;
        // The tracker may have started before this component was enabled.
        if (tracker.isStarted) SetContinuousFocus();
    }

    protected override void OnDisable()
    {
        if (tracker != null) tracker.TrackerStarted -= OnTrackerStarted;
    }

    void OnTrackerStarted() => SetContinuousFocus();

    /// <summary>The app was paused (true) or resumed (false): on resume the focus mode is set again.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) SetContinuousFocus();
    }

    /// <summary>Asks the camera for continuous auto-focus and logs whether it took it.</summary>
    public bool SetContinuousFocus()
    {
        bool ok = cameraView != null && cameraView.SetFocusMode(FocusMode.ContinuousAuto);
        if (ok) Log.Info(FocusSetLog);
        else Log.Warning(FocusFailedLog);
        return ok;
    }
}
