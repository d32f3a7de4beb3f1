using System.Globalization;
using System.Numerics;
using Engine;
using Vision;

/// <summary>
/// The camera view's real camera: while a source is open it shows the live picture with the viewfinder
/// and the outline of each recognised board, steps each board's status from the recogniser's sightings
/// and reports every change through <see cref="BoardTracker.Report"/>, exactly where the drawn hall's
/// tracker reports. When the source fails it says so on the screen and hands the view back to the hall.
/// </summary>
public sealed class LiveCamera : Component
{
    public const float NoticeSeconds = 8;

    public CameraView cameraView = null!; // set by the camera view that adds it
    public BoardTracker boardTracker = null!;

    readonly TargetStatus[] statuses = Enumerable.Range(0, BoardTracker.BoardCount).Select(_ => new TargetStatus()).ToArray();
    readonly PixelImage picture = new();
    RecognisedFrame? shown;
    double? lastTime;
    float noticeUntil = -1;
    string? notice;

    /// <summary>True while the real camera drives the view (false: the drawn hall).</summary>
    public bool isLive => CameraInput.Feed != null;

    protected override void OnEnable()
    {
        if (CameraInput.Spec != null && CameraInput.Feed == null && CameraInput.Failure != null) ShowNotice(CameraInput.Failure);
    }

    protected override void OnDisable()
    {
        foreach (var s in statuses) s.Reset();
        lastTime = null;
    }

    protected override void Update()
    {
        var feed = CameraInput.Feed;
        if (feed == null) return;
        if (feed.Failure is { } why)
        {
            CameraInput.Lost(why);
            ShowNotice(why);
            for (int i = 0; i < statuses.Length; i++)
            {
                statuses[i].Reset();
                var handle = boardTracker.boards[i];
                if (handle != null && handle.isAlive && handle.status != TrackableStatus.NoPose) boardTracker.Report(i, TrackableStatus.NoPose);
            }
            shown = null;
            return;
        }
        var frame = feed.Poll(runtime.Time.time);
        if (frame == null) return;
        double dt = lastTime is { } t ? Math.Max(0, frame.Time - t) : 0;
        lastTime = frame.Time;
        shown = frame;
        picture.Set(frame.Width, frame.Height, frame.Rgba);
        for (int i = 0; i < statuses.Length; i++)
        {
            int before = statuses[i].Status;
            int after = statuses[i].Step(frame.Sightings.FirstOrDefault(s => s.Board == i), dt);
            if (after != before) boardTracker.Report(i, after);
        }
        PlaceBoards();
    }

    void ShowNotice(string why)
    {
        notice = why;
        noticeUntil = (float)runtime.Time.time + NoticeSeconds;
    }

    // ---- where the picture is on the view ----

    Vector2 ViewSize
    {
        get
        {
            var r = gameObject.localRect;
            return r.W > 0 && r.H > 0 ? new Vector2(r.W, r.H) : GameRuntime.CanvasSize;
        }
    }

    /// <summary>The picture fitted whole into the view's width, a little above the middle (view units).</summary>
    RectF PictureRect()
    {
        var v = ViewSize;
        float w = shown?.Width ?? 640, h = shown?.Height ?? 480;
        float s = Math.Min(v.X / w, v.Y * 0.7f / h);
        return new RectF((v.X - w * s) / 2, v.Y * 0.45f - h * s / 2, w * s, h * s);
    }

    public RectF ViewfinderRect => PictureRect().Inset(PictureRect().W * 0.035f);

    Vector2 ToView(OpenCvSharp.Point2f p)
    {
        var r = PictureRect();
        float s = r.W / (shown?.Width ?? 640);
        return new Vector2(r.X + p.X * s, r.Y + p.Y * s);
    }

    /// <summary>Moves each board's object (its highlight and label) onto the board as the camera sees it.</summary>
    void PlaceBoards()
    {
        for (int i = 0; i < statuses.Length; i++)
        {
            var board = cameraView.boards[i];
            var corners = statuses[i].Corners;
            if (board == null || board.isDestroyed || corners == null) continue;
            var pts = corners.Select(ToView).ToArray();
            float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
            board.localRect = new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    // ---- drawing ----

    public void DrawPicture(IRenderer r, RectF rect, Color tint)
    {
        float s = rect.W / ViewSize.X;
        r.FillRect(rect, new Color(12, 12, 16).MultiplyAlpha(tint.Alpha));
        var pr = PictureRect();
        var dest = new RectF(rect.X + pr.X * s, rect.Y + pr.Y * s, pr.W * s, pr.H * s);
        if (r is IPixelRenderer pixels && shown != null) pixels.DrawPixels(picture, dest, Color.White.MultiplyAlpha(tint.Alpha));
        for (int i = 0; i < statuses.Length; i++)
        {
            var corners = statuses[i].Corners;
            if (corners == null) continue;
            var colour = statuses[i].Status == TrackableStatus.Limited ? new Color(255, 206, 60) :
                statuses[i].Status == TrackableStatus.ExtendedTracked ? new Color(60, 220, 120, 140) : new Color(60, 220, 120);
            var pts = corners.Select(p => new Vector2(rect.X, rect.Y) + ToView(p) * s).ToArray();
            for (int k = 0; k < 4; k++) r.DrawLine(pts[k], pts[(k + 1) % 4], 8 * s, colour.MultiplyAlpha(tint.Alpha));
        }
    }

    public void DrawOverlay(IRenderer r, in FeedFrame frame, int language)
    {
        int best = -1;
        for (int i = 0; i < statuses.Length; i++)
            if (statuses[i].Status != TrackableStatus.NoPose && (best < 0 || statuses[i].Status > statuses[best].Status)) best = i;
        int status = best >= 0 ? statuses[best].Status : TrackableStatus.NoPose;
        float hold = best >= 0 ? (float)statuses[best].HoldProgress : 0;
        CameraHud.Draw(r, frame, ViewfinderRect, best, status, hold, cameraView.focusMode, language, hints: false);
    }

    /// <summary>Why the camera is not used, over the hall, for a few seconds after it failed.</summary>
    public void DrawNotice(IRenderer r, RectF rect, Color tint, int language)
    {
        if (notice == null || runtime.Time.time > noticeUntil) return;
        float s = rect.W / ViewSize.X;
        string head = language == 0 ? "Câmera indisponível — mostrando o pavilhão desenhado" : "Cámara no disponible — mostrando el pabellón dibujado";
        var box = new RectF(rect.X + 40 * s, rect.Y + 150 * s, rect.W - 80 * s, 190 * s);
        r.FillRect(box, new Color(150, 30, 30, 225).MultiplyAlpha(tint.Alpha), 28 * s);
        BoardPictures.CenteredText(r, head, new RectF(box.X + 30 * s, box.Y + 22 * s, box.W - 60 * s, 70 * s), 44 * s, Color.White.MultiplyAlpha(tint.Alpha), true);
        BoardPictures.CenteredText(r, notice, new RectF(box.X + 30 * s, box.Y + 100 * s, box.W - 60 * s, 60 * s), 34 * s, Color.White.MultiplyAlpha(tint.Alpha), false);
    }

    /// <summary>The automation command "tracker": "ok S0 S1 S2 S3", the status each board last reported.</summary>
    public static string TrackerCommand(Scene? scene, string args)
    {
        if (!string.IsNullOrWhiteSpace(args)) return AutomationSession.Err("usage: tracker");
        var tracker = scene?.FindFirst<BoardTracker>();
        if (tracker == null) return AutomationSession.Err("no camera view in the scene");
        var parts = tracker.boards.Select(h => h != null && h.isAlive ? h.status.ToString(CultureInfo.InvariantCulture) : "0");
        return AutomationSession.Ok(string.Join(' ', parts));
    }
}
