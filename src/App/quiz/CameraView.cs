using System.Numerics;
using Engine;

/// <summary>Focus modes the camera can be asked for.</summary>
public enum FocusMode { Normal, TriggerAuto, ContinuousAuto, Infinity, Macro }

/// <summary>
/// The live "camera" of the board hunt: a wide panorama of the event site, drawn in code, in which the
/// four printed boards stand. The player aims by dragging the picture (a drag that starts on the view)
/// or with the arrow keys (left/right pan, up/down tilt a little); keys 1 to 4 swing the camera to a
/// board. The <see cref="BoardTracker"/> on the same object turns the aim into board statuses.
///
/// The view builds its own children: one object per board ("board0".."board3") holding the board's
/// <see cref="TrackableHandle"/> and its content (a highlight frame and a floating label, hidden until
/// a handler shows them), then the viewfinder drawn above them. The board objects follow the boards on
/// screen. Scene builders call <see cref="AddTo"/> (or <see cref="EnsureBuilt"/> after adding the
/// component) so the board objects exist at once, also while the view's object is still inactive.
/// </summary>
public sealed class CameraView : Component
{
    /// <summary>The panorama wraps around: four screen widths make the full turn.</summary>
    public const float PanoramaWidth = 4 * 1080f;
    public const float MaxPitch = 220f;
    public const float PanSpeed = 900f;
    public const float TiltSpeed = 450f;
    public const float AimSeconds = 0.7f;
    public static readonly Vector2 ViewfinderSize = new(800, 1000);
    /// <summary>Where the camera looks when it starts: the door between the last and the first board.</summary>
    public const float StartYaw = 25f;

    /// <summary>Where each board stands in the panorama: centre x, centre y at no tilt, size.</summary>
    public static readonly BoardSpot[] Spots =
    {
        new(760, 900, 540, 720),
        new(1800, 860, 500, 680),
        new(2740, 930, 560, 740),
        new(3620, 880, 520, 700),
    };

    public readonly record struct BoardSpot(float X, float Y, float W, float H);

    /// <summary>The boards' objects, index = board number; each holds its <see cref="TrackableHandle"/>.</summary>
    public GameObject[] boards = new GameObject[BoardTracker.BoardCount];
    public BoardTracker? boardTracker;
    /// <summary>The real camera, when "--camera" named one (it shows its picture instead of the hall while it works).</summary>
    public LiveCamera? liveCamera;
    public Image? feedImage;
    public Image? viewfinderImage;
    /// <summary>Shows the aiming hint below the viewfinder.</summary>
    public bool showHints = true;

    float yawValue = StartYaw, pitchValue;
    bool dragging;
    Vector2 lastPointer;
    // A swing to a board: from, to (yaw unwrapped along the short way), progress.
    Vector2 panFrom, panTo;
    float panTime = -1;
    bool built;

    public FocusMode focusMode { get; private set; } = FocusMode.Normal;

    /// <summary>The aim: x the panorama position at the centre of the view (0 to the panorama width), y the tilt.</summary>
    public Vector2 aim => new(yawValue, pitchValue);
    public float yaw => yawValue;
    public float pitch => pitchValue;
    public bool isPanning => panTime >= 0;
    public bool isDragging => dragging;

    /// <summary>Adds the camera view with its tracker, focus controller and board objects to an object.</summary>
    public static CameraView AddTo(GameObject go)
    {
        var view = go.GetComponent<CameraView>() ?? go.AddComponent<CameraView>();
        view.EnsureBuilt();
        return view;
    }

    protected override void Awake() => EnsureBuilt();

    /// <summary>Builds the picture, the tracker, the focus controller and the board objects once.</summary>
    public void EnsureBuilt()
    {
        if (built) return;
        built = true;
        var go = gameObject;

        feedImage = go.GetComponent<Image>() ?? go.AddComponent<Image>();
        feedImage.color = Color.White;
        feedImage.picture = DrawFeed;
        feedImage.pictureName = "cameraFeed";
        feedImage.raycastTarget = true; // presses on the picture start drags

        boardTracker = go.GetComponent<BoardTracker>() ?? go.AddComponent<BoardTracker>();
        boardTracker.cameraView = this;
        if (go.GetComponent<CameraFocusController>() == null) go.AddComponent<CameraFocusController>();
        if (CameraInput.Spec != null)
        {
            liveCamera = go.GetComponent<LiveCamera>() ?? go.AddComponent<LiveCamera>();
            liveCamera.cameraView = this;
            liveCamera.boardTracker = boardTracker;
        }

        for (int i = 0; i < BoardTracker.BoardCount; i++)
        {
            var board = go.AddChild("board" + i);
            board.localRect = BoardRect(i, withSway: false);
            var handle = board.AddComponent<TrackableHandle>();
            handle.boardNumber = i;
            BuildBoardContent(board, i);
            boards[i] = board;
            boardTracker.boards[i] = handle;
        }

        var vf = go.AddChild("cameraViewfinder");
        vf.fillParent = true;
        viewfinderImage = vf.AddComponent<Image>();
        viewfinderImage.picture = DrawViewfinder;
        viewfinderImage.pictureName = "cameraViewfinder";
        viewfinderImage.raycastTarget = false;
    }

    /// <summary>The board's content, shown while the board is recognised: a frame and a label above it.</summary>
    static void BuildBoardContent(GameObject board, int i)
    {
        var frame = board.AddChild($"board{i}Highlight");
        frame.fillParent = true;
        frame.fillInsets = new Vector4(-18);
        var img = frame.AddComponent<Image>();
        img.picture = (r, rect, tint) => BoardPictures.DrawHighlight(r, rect, tint);
        img.pictureName = "boardHighlight";
        img.raycastTarget = false;
        img.enabled = false;

        var label = board.AddChild($"board{i}Label");
        label.localRect = new RectF(0, -140, 100, 112); // centred over the board each frame
        var card = label.AddComponent<Image>();
        card.color = Color.White;
        card.cornerRadius = 56;
        card.shadow = 8;
        card.raycastTarget = false;
        card.enabled = false;
        var check = Ui.Picture(label, $"board{i}LabelCheck", new RectF(22, 22, 68, 68), BoardPictures.DrawCheck, "boardCheck");
        check.enabled = false;
        var text = Ui.Label(label, $"board{i}LabelText", new RectF(104, 0, 100, 112), "", 44, new Color(40, 40, 48), TextAlign.MiddleLeft, bold: true);
        text.wrap = false;
        text.enabled = false;
        label.AddComponent<BoardContentLabel>().Setup(i, text);
    }

    // ---- aiming ----

    /// <summary>Points the camera at once (tests, restoring a view).</summary>
    public void SetAim(float newYaw, float newPitch)
    {
        panTime = -1;
        yawValue = WrapYaw(newYaw);
        pitchValue = Math.Clamp(newPitch, -MaxPitch, MaxPitch);
        FollowBoards();
    }

    /// <summary>The aim that centres a board in the viewfinder.</summary>
    public Vector2 AimFor(int board)
    {
        var s = Spots[board];
        return new Vector2(s.X, Math.Clamp(ViewfinderRect.Center.Y - s.Y, -MaxPitch, MaxPitch));
    }

    /// <summary>Swings the camera to a board along the short way round, over <see cref="AimSeconds"/>.</summary>
    public void AimAt(int board)
    {
        if (board < 0 || board >= Spots.Length) return;
        var target = AimFor(board);
        panFrom = aim;
        panTo = new Vector2(yawValue + WrapDelta(target.X - yawValue), target.Y);
        panTime = 0;
    }

    protected override void Update()
    {
        if (liveCamera != null && liveCamera.isLive) return; // the real camera places the boards
        float dt = runtime.Time.deltaTime;
        var input = runtime.Input;
        var events = runtime.Events;

        // Drags count only when the press landed on the camera picture (not on a button above it).
        if (input.pointerPressed)
        {
            var target = events.lastPressTarget;
            dragging = target != null && (target == gameObject || target.IsDescendantOf(gameObject));
            lastPointer = input.pointer;
        }
        if (dragging)
        {
            var d = input.pointer - lastPointer;
            lastPointer = input.pointer;
            if (d != Vector2.Zero)
            {
                float s = Scale();
                panTime = -1;
                // The picture follows the pointer, as when sliding a photo.
                yawValue = WrapYaw(yawValue - d.X / s);
                pitchValue = Math.Clamp(pitchValue + d.Y / s, -MaxPitch, MaxPitch);
            }
            if (!input.pointerHeld) dragging = false;
        }

        // Keys are for typing while a text field has the focus.
        if (events.focused == null)
        {
            float h = (input.GetKey(Key.Right) ? 1 : 0) - (input.GetKey(Key.Left) ? 1 : 0);
            float v = (input.GetKey(Key.Up) ? 1 : 0) - (input.GetKey(Key.Down) ? 1 : 0);
            if (h != 0 || v != 0)
            {
                panTime = -1;
                yawValue = WrapYaw(yawValue + h * PanSpeed * dt);
                pitchValue = Math.Clamp(pitchValue + v * TiltSpeed * dt, -MaxPitch, MaxPitch);
            }
            for (int i = 0; i < Spots.Length; i++)
                if (input.GetKeyDown(Key.Alpha1 + i)) AimAt(i);
        }

        if (panTime >= 0)
        {
            panTime += dt;
            float t = Easing.Apply(Ease.InOutQuad, Math.Min(1, panTime / AimSeconds));
            var p = Vector2.Lerp(panFrom, panTo, t);
            yawValue = WrapYaw(p.X);
            pitchValue = Math.Clamp(p.Y, -MaxPitch, MaxPitch);
            if (panTime >= AimSeconds) panTime = -1;
        }
        FollowBoards();
    }

    /// <summary>Moves each board's object (and so its content) onto the board as drawn.</summary>
    void FollowBoards()
    {
        if (!built) return;
        for (int i = 0; i < boards.Length; i++)
            if (boards[i] != null && !boards[i].isDestroyed) boards[i].localRect = BoardRect(i, withSway: true);
    }

    // ---- geometry (in the view's own units, origin top-left) ----

    Vector2 ViewSize
    {
        get
        {
            var r = gameObject.localRect;
            return r.W > 0 && r.H > 0 ? new Vector2(r.W, r.H) : GameRuntime.CanvasSize;
        }
    }

    float Scale()
    {
        var w = gameObject.worldRect.W;
        return w > 0 ? w / ViewSize.X : 1;
    }

    public RectF ViewfinderRect
    {
        get
        {
            var v = ViewSize;
            return new RectF((v.X - ViewfinderSize.X) / 2, v.Y * 0.49f - ViewfinderSize.Y / 2, ViewfinderSize.X, ViewfinderSize.Y);
        }
    }

    /// <summary>A hand never holds a phone quite still: a slow sway of a few units, for the picture only.</summary>
    Vector2 Sway()
    {
        if (!isAlive) return Vector2.Zero;
        double t = runtime.Time.time;
        return new Vector2((float)(Math.Sin(t * 1.3) * 2.2 + Math.Sin(t * 3.1) * 0.8), (float)(Math.Cos(t * 1.7) * 1.8 + Math.Sin(t * 2.3) * 0.6));
    }

    /// <summary>Where a board is in the view for the current aim.</summary>
    public RectF BoardRect(int board, bool withSway = false)
    {
        var s = Spots[board];
        var v = ViewSize;
        var sway = withSway ? Sway() : Vector2.Zero;
        float cx = v.X / 2 + WrapDelta(s.X - yawValue) + sway.X;
        float cy = s.Y + pitchValue + sway.Y;
        return new RectF(cx - s.W / 2, cy - s.H / 2, s.W, s.H);
    }

    /// <summary>How much of the board lies inside the viewfinder, 0 to 1.</summary>
    public float VisibleFraction(int board)
    {
        var r = BoardRect(board);
        var inside = r.Intersect(ViewfinderRect);
        return inside.W * inside.H / (r.W * r.H);
    }

    /// <summary>The shortest signed distance along the panorama, in [-width/2, width/2).</summary>
    public static float WrapDelta(float d)
    {
        d %= PanoramaWidth;
        if (d >= PanoramaWidth / 2) d -= PanoramaWidth;
        if (d < -PanoramaWidth / 2) d += PanoramaWidth;
        return d;
    }

    public static float WrapYaw(float y)
    {
        y %= PanoramaWidth;
        return y < 0 ? y + PanoramaWidth : y;
    }

    /// <summary>How far the aim moved between two aims, the short way round.</summary>
    public static float AimDistance(Vector2 a, Vector2 b) => new Vector2(WrapDelta(a.X - b.X), a.Y - b.Y).Length();

    // ---- camera device ----

    /// <summary>Asks the camera for a focus mode; true when the camera took it.</summary>
    public bool SetFocusMode(FocusMode mode)
    {
        // Our camera has no fixed-focus lenses: far and close-up modes are refused, as many phones do.
        if (mode is FocusMode.Infinity or FocusMode.Macro) return false;
        focusMode = mode;
        return true;
    }

    // ---- drawing ----

    void DrawFeed(IRenderer r, RectF rect, Color tint)
    {
        if (liveCamera != null && liveCamera.isLive) { liveCamera.DrawPicture(r, rect, tint); return; }
        var frame = MakeFrame(rect, tint);
        CameraSite.DrawBehindBoards(r, frame);
        for (int i = 0; i < Spots.Length; i++)
        {
            var b = BoardRect(i, withSway: true);
            if (b.Right < 0 || b.X > frame.viewSize.X) continue;
            BoardPictures.DrawStandingBoard(r, frame.ToScreen(b), i, frame.alpha, frame.scale);
        }
        CameraSite.DrawInFront(r, frame);
        CameraSite.DrawLensEffects(r, frame, runtime.Time.frameCount);
    }

    void DrawViewfinder(IRenderer r, RectF rect, Color tint)
    {
        var frame = MakeFrame(rect, tint);
        int language = runtime.Settings.GetInt("languageSelected", 0);
        if (liveCamera != null && liveCamera.isLive) { liveCamera.DrawOverlay(r, frame, language); return; }
        int best = -1;
        float bestFraction = 0;
        for (int i = 0; i < Spots.Length; i++)
        {
            float f = VisibleFraction(i);
            if (f > bestFraction) { bestFraction = f; best = i; }
        }
        int status = best >= 0 && boardTracker != null ? boardTracker.LiveStatus(best) : TrackableStatus.NoPose;
        float hold = best >= 0 && boardTracker != null ? boardTracker.HoldProgress(best) : 0;
        CameraHud.Draw(r, frame, ViewfinderRect, best, status, hold, focusMode, language, showHints);
        liveCamera?.DrawNotice(r, rect, tint, language);
    }

    FeedFrame MakeFrame(RectF rect, Color tint)
    {
        var v = ViewSize;
        float s = rect.W / v.X;
        return new FeedFrame(new Vector2(rect.X, rect.Y), s, v, yawValue, pitchValue, Sway(), tint.Alpha, (float)runtime.Time.time);
    }
}

/// <summary>What one drawn frame of the camera needs: where the view is on the canvas and where it looks.</summary>
public readonly record struct FeedFrame(Vector2 origin, float scale, Vector2 viewSize, float yaw, float pitch, Vector2 sway, float alpha, float time)
{
    /// <summary>Screen x of a panorama position, or null when it is more than the margin off the view.</summary>
    public float ViewX(float worldX) => viewSize.X / 2 + CameraView.WrapDelta(worldX - yaw) + sway.X;
    public float ViewY(float worldY) => worldY + pitch + sway.Y;

    public Vector2 ToScreen(Vector2 viewPoint) => origin + viewPoint * scale;
    public RectF ToScreen(RectF r) => new(origin.X + r.X * scale, origin.Y + r.Y * scale, r.W * scale, r.H * scale);

    /// <summary>A panorama rectangle (world x of its left edge, world y of its top) on the screen.</summary>
    public RectF World(float x, float y, float w, float h) => ToScreen(new RectF(ViewX(x + w / 2) - w / 2, ViewY(y), w, h));
    public Vector2 WorldPoint(float x, float y) => ToScreen(new Vector2(ViewX(x), ViewY(y)));

    /// <summary>Whether something centred at this panorama x and this wide can show in the view.</summary>
    public bool InView(float centreX, float width) => Math.Abs(CameraView.WrapDelta(centreX - yaw)) < viewSize.X / 2 + width / 2 + 20;

    public Color C(Color c) => c.MultiplyAlpha(alpha);
    public Color C(byte r, byte g, byte b, byte a = 255) => new Color(r, g, b, a).MultiplyAlpha(alpha);
}

/// <summary>The board's floating label: "Placa N reconhecida" in the chosen language, centred over the board.</summary>
public sealed class BoardContentLabel : Component
{
    int board;
    Text? text;

    public void Setup(int boardNumber, Text label)
    {
        board = boardNumber;
        text = label;
    }

    public static string Caption(int board, int language) =>
        language == 0 ? $"Placa {board + 1} reconhecida" : $"Cartel {board + 1} reconocido";

    protected override void Update()
    {
        if (text == null || !text.enabled) return;
        var go = gameObject;
        var parent = go.parent;
        if (parent == null) return;
        text.text = Caption(board, runtime.Settings.GetInt("languageSelected", 0));
        float tw = runtime.TextMeasurer.MeasureWidth(text.text, text.fontSize, text.bold);
        float w = 104 + tw + 44;
        float pw = parent.localRect.W;
        go.localRect = new RectF((pw - w) / 2, -140, w, 112);
        text.gameObject.localRect = new RectF(104, 0, tw + 8, 112);
    }
}
