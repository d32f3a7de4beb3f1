using Engine;
using Vision;

/// <summary>
/// The real camera of this run, if "--camera" named one: the board recogniser (the boards' features
/// computed once, when the app starts) and the open source. Without "--camera", or when the source or
/// the vision library fails, there is none and the camera view shows the drawn hall; <see cref="Failure"/>
/// then says why, for the view to show.
/// </summary>
public static class CameraInput
{
    static BoardRecogniser? recogniser;
    static CameraFeed? feed;

    /// <summary>What "--camera" asked for, or null.</summary>
    public static string? Spec { get; private set; }
    /// <summary>The open source, or null.</summary>
    public static CameraFeed? Feed => feed;
    /// <summary>Why the asked-for camera is not used (null when it is, or when none was asked for).</summary>
    public static string? Failure { get; private set; }

    public static void Use(string? spec, bool headless)
    {
        Close();
        Spec = string.IsNullOrWhiteSpace(spec) ? null : spec.Trim();
        Failure = null;
        if (Spec == null) return;
        if (VisionRuntime.Failure is { } native) { Fail(native); return; }
        try
        {
            if (recogniser == null)
            {
                var (pages, masks) = BoardArt.References();
                recogniser = new BoardRecogniser(pages, masks);
                foreach (var m in pages.Concat(masks)) m.Dispose();
            }
            // A video file in a headless run follows the app's frame clock, so automation runs repeat.
            feed = CameraFeed.Open(Spec, recogniser, stepped: headless);
            // A window that rests between changes draws each new camera picture at once.
            feed.FrameReady += () => GameRuntime.Current?.RequestFrame();
            Log.Info($"Camera: {Spec} ({feed.Kind.ToString().ToLowerInvariant()}); boards' keypoints {string.Join(", ", recogniser.BoardKeypoints)}");
        }
        catch (CameraException e) { Fail(e.Message); }
        catch (Exception e) when (e is OpenCvSharp.OpenCVException or IOException or ArgumentException) { Fail(e.Message); }
    }

    /// <summary>Uses a source opened elsewhere (a test's scripted camera) as if "--camera" had opened it.</summary>
    public static void Attach(CameraFeed source)
    {
        Close();
        Spec ??= source.Description;
        Failure = null;
        feed = source;
    }

    static void Fail(string why)
    {
        Failure = why;
        Log.Error($"Camera {Spec} not used: {why}. Showing the drawn hall instead.");
    }

    /// <summary>The source stopped: closed, and the reason kept for the view.</summary>
    public static void Lost(string why)
    {
        Failure = why;
        Log.Error($"Camera {Spec} lost: {why}. Showing the drawn hall instead.");
        feed?.Dispose();
        feed = null;
    }

    public static void Close()
    {
        feed?.Dispose();
        feed = null;
    }
}
