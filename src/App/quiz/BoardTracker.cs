using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The status of one board as the camera sees it, stepped once per frame from how much of the board is
/// inside the viewfinder and whether the aim is steady.
///
/// The rule:
/// - nothing of the board in the viewfinder: no pose (0), at once, from any status;
/// - part of it in: limited (1);
/// - all of it in: detected (2); held there with a steady aim for <see cref="TrackAfterSeconds"/>: tracked (3),
///   which then stays while the board is wholly in view, steady or not;
/// - a detected or tracked board that slips partly out of the viewfinder keeps its pose for
///   <see cref="ExtendedSeconds"/> as extended tracked (4), then falls back to limited (1); brought wholly
///   back in view within that time it returns to the status it had (2 or 3).
/// So a board that is panned away goes tracked → extended tracked → no pose, and a board that is
/// knocked out of view in a single frame goes straight to no pose.
/// </summary>
public sealed class BoardTrackingState
{
    public const float TrackAfterSeconds = 0.6f;
    public const float ExtendedSeconds = 1.0f;
    /// <summary>Fractions at or above this count as wholly in view (room for rounding only).</summary>
    public const float WhollyInView = 0.999f;

    float steadyTime, extendedTime;
    int poseBeforeExtended = TrackableStatus.Detected;

    public int status { get; private set; }

    /// <summary>How far a detected board is towards tracked, 0 to 1 (1 once tracked).</summary>
    public float holdProgress => status switch
    {
        TrackableStatus.Tracked => 1,
        TrackableStatus.Detected => Math.Clamp(steadyTime / TrackAfterSeconds, 0, 1),
        _ => 0,
    };

    public void Reset()
    {
        status = TrackableStatus.NoPose;
        steadyTime = extendedTime = 0;
    }

    /// <summary>Advances by one frame and returns the status for it.</summary>
    public int Step(float visibleFraction, bool steady, float dt)
    {
        if (visibleFraction <= 0)
        {
            Reset();
            return status;
        }
        if (visibleFraction >= WhollyInView)
        {
            switch (status)
            {
                case TrackableStatus.NoPose:
                case TrackableStatus.Limited:
                    status = TrackableStatus.Detected;
                    steadyTime = 0;
                    break;
                case TrackableStatus.ExtendedTracked:
                    status = poseBeforeExtended;
                    steadyTime = 0;
                    break;
                case TrackableStatus.Detected:
                    if (!steady) { steadyTime = 0; break; }
                    steadyTime += dt;
                    // A little slack so a whole number of fixed frame steps reaches the hold time.
                    if (steadyTime >= TrackAfterSeconds - 1e-4f) status = TrackableStatus.Tracked;
                    break;
            }
            return status;
        }
        switch (status)
        {
            case TrackableStatus.Detected:
            case TrackableStatus.Tracked:
                poseBeforeExtended = status;
                status = TrackableStatus.ExtendedTracked;
                extendedTime = 0;
                break;
            case TrackableStatus.ExtendedTracked:
                extendedTime += dt;
                if (extendedTime >= ExtendedSeconds - 1e-4f) status = TrackableStatus.Limited;
                break;
            default:
                status = TrackableStatus.Limited;
                break;
        }
        return status;
    }
}

/// <summary>
/// The board tracker of the camera view: each frame it works out every board's status from the
/// camera's aim (<see cref="CameraView"/> on the same object) and reports each change to the board's
/// <see cref="TrackableHandle"/>. <see cref="Report"/> is the one way a status reaches a board, used by
/// the live tracker and by the automation command "board N STATUS" alike. The live tracker reports
/// only changes of its own computed status, so a status forced from outside stays until the camera
/// sees something different.
/// </summary>
public sealed class BoardTracker : Component
{
    public const int BoardCount = 4;

    /// <summary>The boards' handles, index = board number (filled by the camera view).</summary>
    public TrackableHandle[] boards = new TrackableHandle[BoardCount];
    public CameraView? cameraView;
    /// <summary>Aim speed (canvas units per second) below which the player counts as holding still.</summary>
    public float steadySpeed = 60;

    readonly BoardTrackingState[] live = Enumerable.Range(0, BoardCount).Select(_ => new BoardTrackingState()).ToArray();
    Vector2 lastAim;
    bool hasLastAim;

    /// <summary>True while the camera runs: from the view's first frame until it is switched off.</summary>
    public bool isStarted { get; private set; }

    /// <summary>Raised each time the camera starts; the focus controller listens.</summary>
    public event Action? TrackerStarted;

    /// <summary>The status the camera itself sees for the board (not what was last reported).</summary>
    public int LiveStatus(int board) => live[board].status;
    public float HoldProgress(int board) => live[board].holdProgress;

    protected override void OnEnable()
    {
        cameraView ??= GetComponent<CameraView>();
        hasLastAim = false;
        // The camera counts as started at its first frame: a view switched on and straight off again
        // while the scene is being built never runs it.
        startPending = true;
    }

    bool startPending;

    void StartCamera()
    {
        startPending = false;
        isStarted = true;
        try { TrackerStarted?.Invoke(); }
        catch (Exception e) { Log.Error("Tracker start listener failed: " + e); }
    }

    protected override void OnDisable()
    {
        isStarted = false;
        startPending = false;
        // The camera stops: nothing is in view any more.
        for (int i = 0; i < BoardCount; i++)
        {
            bool hadLive = live[i].status != TrackableStatus.NoPose;
            live[i].Reset();
            if (boards[i] != null && boards[i].isAlive && (hadLive || boards[i].status != TrackableStatus.NoPose))
                Report(i, TrackableStatus.NoPose);
        }
    }

    protected override void Update()
    {
        if (startPending) StartCamera();
        if (cameraView == null || !cameraView.isActiveAndEnabled) return;
        if (cameraView.liveCamera != null && cameraView.liveCamera.isLive) return; // the real camera reports
        float dt = runtime.Time.deltaTime;
        var aim = cameraView.aim;
        float moved = hasLastAim ? CameraView.AimDistance(aim, lastAim) : 0;
        bool steady = dt > 0 && moved / dt <= steadySpeed && !cameraView.isPanning;
        lastAim = aim;
        hasLastAim = true;
        for (int i = 0; i < BoardCount; i++)
        {
            int before = live[i].status;
            int after = live[i].Step(cameraView.VisibleFraction(i), steady, dt);
            if (after != before) Report(i, after);
        }
    }

    /// <summary>
    /// Reports a status for a board: the handle records it and tells its handlers (previous, new).
    /// Every call is delivered, also one that repeats the current status (automation uses that to
    /// recognise a board again).
    /// </summary>
    public void Report(int board, int status)
    {
        if (board < 0 || board >= BoardCount) throw new ArgumentOutOfRangeException(nameof(board), board, "board must be 0 to 3");
        if (!TrackableStatus.IsValid(status)) throw new ArgumentOutOfRangeException(nameof(status), status, "status must be 0 to 4");
        var handle = boards[board];
        if (handle == null || !handle.isAlive) throw new InvalidOperationException($"board {board} has no handle");
        Log.Info($"Board {board}: {TrackableStatus.Name(handle.status)} -> {TrackableStatus.Name(status)}");
        handle.Deliver(status);
    }

    /// <summary>The automation command "board N STATUS": answers "ok" or "err REASON".</summary>
    public static string AutomationCommand(Scene? scene, string args)
    {
        const string usage = "usage: board N STATUS (N 0 to 3, STATUS 0 to 4)";
        var parts = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var board) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var status) ||
            board >= BoardCount || !TrackableStatus.IsValid(status))
            return AutomationSession.Err(usage);
        var tracker = scene?.FindFirst<BoardTracker>();
        if (tracker == null) return AutomationSession.Err("no camera view in the scene");
        try
        {
            tracker.Report(board, status);
            return AutomationSession.Ok();
        }
        catch (Exception e) { return AutomationSession.Err(e.Message); }
    }
}
