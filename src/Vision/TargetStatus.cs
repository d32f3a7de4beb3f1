namespace Vision;

/// <summary>
/// One board's status from what the camera sees, stepped once per recognised frame, with the
/// image-target tracker's five states:
/// 0 no pose (not seen), 1 limited (seen, but partly out of the frame), 2 detected (wholly in view),
/// 3 tracked (wholly in view and held steady for <see cref="HoldSeconds"/>), 4 extended tracked (a
/// detected or tracked board that slipped out of view keeps its last pose for <see cref="KeepSeconds"/>;
/// seen wholly again within that time it returns to the status it had, otherwise it drops to limited
/// or no pose). A single missed frame therefore never makes a board flicker to lost.
/// </summary>
public sealed class TargetStatus
{
    public const int NoPose = 0, Limited = 1, Detected = 2, Tracked = 3, ExtendedTracked = 4;
    public const double HoldSeconds = 0.5;
    public const double KeepSeconds = 0.7;
    /// <summary>Visible fractions at or above this count as wholly in view.</summary>
    public const double WhollyInView = 0.97;
    /// <summary>Steady: the corners move less than this share of the board's diagonal per second…</summary>
    public const double SteadyPerSecond = 0.35;
    /// <summary>…plus this share per frame, for the jitter of the fit itself.</summary>
    public const double FitJitter = 0.015;

    double steadyTime, keepTime;
    int beforeKeep = Detected;
    OpenCvSharp.Point2f[]? lastCorners;

    public int Status { get; private set; }

    /// <summary>The last outline seen (kept while the pose is kept), or null.</summary>
    public OpenCvSharp.Point2f[]? Corners => Status == NoPose ? null : lastCorners;

    /// <summary>How far a detected board is towards tracked, 0 to 1.</summary>
    public double HoldProgress => Status switch
    {
        Tracked => 1,
        Detected => Math.Clamp(steadyTime / HoldSeconds, 0, 1),
        _ => 0,
    };

    public void Reset()
    {
        Status = NoPose;
        steadyTime = keepTime = 0;
        lastCorners = null;
    }

    /// <summary>Advances by one frame (dt seconds since the previous one) and returns the new status.</summary>
    public int Step(BoardSighting? seen, double dt)
    {
        if (seen == null)
        {
            switch (Status)
            {
                case Detected:
                case Tracked:
                    StartKeep();
                    break;
                case ExtendedTracked:
                    keepTime += dt;
                    if (keepTime >= KeepSeconds - 1e-6) Reset();
                    break;
                default:
                    Reset();
                    break;
            }
            return Status;
        }

        bool steady = IsSteady(seen.Corners, dt);
        if (seen.VisibleFraction >= WhollyInView)
        {
            switch (Status)
            {
                case NoPose:
                case Limited:
                    Status = Detected;
                    steadyTime = 0;
                    break;
                case ExtendedTracked:
                    Status = beforeKeep;
                    steadyTime = 0;
                    break;
                case Detected:
                    steadyTime = steady ? steadyTime + dt : 0;
                    if (steadyTime >= HoldSeconds - 1e-6) Status = Tracked;
                    break;
            }
            lastCorners = seen.Corners;
            return Status;
        }

        // Seen, but partly out of the frame.
        switch (Status)
        {
            case Detected:
            case Tracked:
                StartKeep();
                break;
            case ExtendedTracked:
                keepTime += dt;
                if (keepTime >= KeepSeconds - 1e-6) { Status = Limited; lastCorners = seen.Corners; }
                break;
            default:
                Status = Limited;
                lastCorners = seen.Corners;
                break;
        }
        return Status;
    }

    void StartKeep()
    {
        beforeKeep = Status;
        Status = ExtendedTracked;
        keepTime = 0;
    }

    bool IsSteady(OpenCvSharp.Point2f[] corners, double dt)
    {
        var last = lastCorners;
        if (last == null || Status == NoPose || Status == Limited) return false;
        double diag = Math.Sqrt(Math.Pow(corners[2].X - corners[0].X, 2) + Math.Pow(corners[2].Y - corners[0].Y, 2));
        if (diag < 1) return false;
        double moved = 0;
        for (int i = 0; i < 4; i++)
            moved += Math.Sqrt(Math.Pow(corners[i].X - last[i].X, 2) + Math.Pow(corners[i].Y - last[i].Y, 2));
        moved /= 4 * diag;
        return moved <= SteadyPerSecond * dt + FitJitter;
    }
}
