using System.Diagnostics;
using OpenCvSharp;

namespace Vision;

/// <summary>One recognised camera picture: the picture itself (RGBA, for the screen) and the boards in it.</summary>
public sealed class RecognisedFrame
{
    public required long Number { get; init; }
    /// <summary>Seconds on the feed's own clock (capture time, or the video's time when stepped).</summary>
    public required double Time { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>The picture, 4 bytes a pixel, rows top to bottom; the same array while the picture is the same.</summary>
    public required byte[] Rgba { get; init; }
    public required IReadOnlyList<BoardSighting> Sightings { get; init; }
    public double RecogniseMilliseconds { get; init; }
}

/// <summary>What kind of source a --camera value names.</summary>
public enum CameraSourceKind { Device, Video, Still }

/// <summary>
/// A camera source with the recogniser behind it. <see cref="Open"/> picks the kind: a webcam device
/// (<c>/dev/video0</c>, or its number), an image file (shown as a still frame) or a video file.
/// Live feeds capture on one thread and recognise on another, and the recogniser always takes the
/// newest picture: pictures that arrive while it is busy are dropped (counted in <see cref="Skipped"/>),
/// never queued. A stepped feed (headless runs) reads a video at the app's own clock instead, so runs
/// repeat exactly. When the source fails or goes away, <see cref="Failure"/> says why.
/// </summary>
public abstract class CameraFeed : IDisposable
{
    static readonly string[] StillExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".webp", ".tif", ".tiff", ".pgm", ".ppm" };

    volatile string? failure;
    long captured, recognised, skipped;

    public string Description { get; }
    public CameraSourceKind Kind { get; }
    /// <summary>Null while the source works; why it stopped otherwise.</summary>
    public string? Failure => failure;
    public long Captured => Interlocked.Read(ref captured);
    public long Recognised => Interlocked.Read(ref recognised);
    public long Skipped => Interlocked.Read(ref skipped);

    protected CameraFeed(string description, CameraSourceKind kind)
    {
        Description = description;
        Kind = kind;
    }

    protected void Fail(string why) => failure ??= why;
    protected void CountCaptured() => Interlocked.Increment(ref captured);
    protected void CountRecognised() => Interlocked.Increment(ref recognised);
    protected void CountSkipped(long n) => Interlocked.Add(ref skipped, n);

    /// <summary>Raised (on the feed's own thread) when a live feed has a new recognised picture, so an idle window can wake.</summary>
    public event Action? FrameReady;

    protected void RaiseFrameReady() => FrameReady?.Invoke();

    /// <summary>The newest recognised picture that this caller has not had yet, or null.</summary>
    public abstract RecognisedFrame? Poll(double now);

    public virtual void Dispose() { }

    public static CameraSourceKind KindOf(string spec)
    {
        var s = spec.Trim();
        if (s.StartsWith("/dev/video", StringComparison.Ordinal) || s.All(char.IsDigit)) return CameraSourceKind.Device;
        return StillExtensions.Contains(Path.GetExtension(s).ToLowerInvariant()) ? CameraSourceKind.Still : CameraSourceKind.Video;
    }

    /// <summary>Opens the source; throws <see cref="CameraException"/> with a clear reason when it cannot.</summary>
    /// <param name="stepped">read a video file at the caller's clock (headless runs) instead of in real time</param>
    public static CameraFeed Open(string spec, BoardRecogniser recogniser, bool stepped)
    {
        if (string.IsNullOrWhiteSpace(spec)) throw new CameraException("no camera given");
        var kind = KindOf(spec);
        spec = spec.Trim();
        if (kind != CameraSourceKind.Device && !File.Exists(spec)) throw new CameraException($"there is no file {spec}");
        switch (kind)
        {
            case CameraSourceKind.Still:
                var picture = Cv2.ImRead(spec, ImreadModes.Color);
                if (picture.Empty()) { picture.Dispose(); throw new CameraException($"{spec} is not a picture that can be read"); }
                return new StillFeed(spec, picture, recogniser);
            case CameraSourceKind.Video:
                var video = new VideoCapture(spec);
                if (!video.IsOpened()) { video.Dispose(); throw new CameraException($"{spec} is not a video that can be played"); }
                return stepped ? new SteppedVideoFeed(spec, video, recogniser) : new LiveFeed(spec, video, recogniser, CameraSourceKind.Video);
            default:
                var device = spec.All(char.IsDigit) ? new VideoCapture(int.Parse(spec), VideoCaptureAPIs.V4L2) : new VideoCapture(spec, VideoCaptureAPIs.V4L2);
                if (!device.IsOpened()) { device.Dispose(); throw new CameraException($"the camera {spec} cannot be opened (not there, busy, or no permission)"); }
                device.Set(VideoCaptureProperties.FrameWidth, 640);
                device.Set(VideoCaptureProperties.FrameHeight, 480);
                return new LiveFeed(spec, device, recogniser, CameraSourceKind.Device);
        }
    }

    internal static byte[] ToRgba(Mat bgr)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[rgba.Rows * rgba.Cols * 4];
        if (rgba.IsContinuous()) System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        else
        {
            int rows = rgba.Rows, stride = rgba.Cols * 4;
            for (int y = 0; y < rows; y++)
                System.Runtime.InteropServices.Marshal.Copy(rgba.Ptr(y), bytes, y * stride, stride);
        }
        return bytes;
    }

    /// <summary>Frames larger than this are scaled down before recognition and display.</summary>
    internal static Mat Fit(Mat frame)
    {
        if (frame.Cols <= 1280 && frame.Rows <= 960) return frame;
        double s = Math.Min(1280.0 / frame.Cols, 960.0 / frame.Rows);
        var small = new Mat();
        Cv2.Resize(frame, small, new Size((int)(frame.Cols * s), (int)(frame.Rows * s)), 0, 0, InterpolationFlags.Area);
        frame.Dispose();
        return small;
    }

    internal RecognisedFrame Recognise(BoardRecogniser recogniser, Mat frame, long number, double time)
    {
        var watch = Stopwatch.StartNew();
        var sightings = recogniser.Recognise(frame);
        double ms = watch.Elapsed.TotalMilliseconds;
        CountRecognised();
        return new RecognisedFrame
        {
            Number = number,
            Time = time,
            Width = frame.Cols,
            Height = frame.Rows,
            Rgba = ToRgba(frame),
            Sightings = sightings,
            RecogniseMilliseconds = ms,
        };
    }
}

public sealed class CameraException(string message) : Exception(message);

/// <summary>An image file: recognised once, then given again at every poll with the caller's time.</summary>
sealed class StillFeed : CameraFeed
{
    readonly RecognisedFrame first;
    long number;

    public StillFeed(string path, Mat picture, BoardRecogniser recogniser) : base(path, CameraSourceKind.Still)
    {
        using var fitted = Fit(picture);
        CountCaptured();
        first = Recognise(recogniser, fitted, 0, 0);
    }

    public override RecognisedFrame? Poll(double now) => new()
    {
        Number = ++number,
        Time = now,
        Width = first.Width,
        Height = first.Height,
        Rgba = first.Rgba,
        Sightings = first.Sightings,
        RecogniseMilliseconds = first.RecogniseMilliseconds,
    };
}

/// <summary>A video read at the caller's clock: the frame due at that time, frames in between skipped; it loops.</summary>
sealed class SteppedVideoFeed : CameraFeed
{
    readonly VideoCapture video;
    readonly BoardRecogniser recogniser;
    readonly double fps;
    readonly Mat frame = new();
    long index = -1, loopStart;
    double loopTime;

    public SteppedVideoFeed(string path, VideoCapture video, BoardRecogniser recogniser) : base(path, CameraSourceKind.Video)
    {
        this.video = video;
        this.recogniser = recogniser;
        double f = video.Fps;
        fps = f is > 1 and < 240 ? f : 30;
    }

    public override RecognisedFrame? Poll(double now)
    {
        if (Failure != null) return null;
        long due = (long)Math.Floor((now - loopTime) * fps + 1e-6) + loopStart;
        if (due <= index) return null;
        while (index < due - 1)
        {
            if (!video.Grab()) return Restart(now);
            index++;
            CountSkipped(1);
        }
        if (!video.Read(frame) || frame.Empty()) return Restart(now);
        index++;
        CountCaptured();
        using var fitted = Fit(frame.Clone());
        return Recognise(recogniser, fitted, index, loopTime + (index - loopStart) / fps);
    }

    RecognisedFrame? Restart(double now)
    {
        if (index < 0) { Fail("the video has no pictures"); return null; }
        video.Set(VideoCaptureProperties.PosFrames, 0);
        loopStart = index + 1;
        loopTime = now;
        return null;
    }

    public override void Dispose()
    {
        video.Dispose();
        frame.Dispose();
    }
}

/// <summary>
/// A webcam or a video played in real time: a capture thread keeps the newest picture in one slot, a
/// recognition thread takes whatever is newest when it is free. A slot overwritten before it was taken
/// is a skipped frame.
/// </summary>
sealed class LiveFeed : CameraFeed
{
    readonly VideoCapture capture;
    readonly BoardRecogniser recogniser;
    readonly Thread captureThread, recogniseThread;
    readonly object gate = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly CancellationTokenSource stop = new();
    Mat? slot;
    double slotTime;
    long slotNumber;
    RecognisedFrame? published;
    long lastPolled = -1;
    // A read can block for seconds (a stalled camera, a stream that stops): the capture is released by
    // whichever comes last, the capture thread leaving or Dispose, never under a read that is still out.
    bool captureLeft, released;
    /// <summary>A source that sends no picture for this long has stopped, even while its read has not given up.</summary>
    public const double StallSeconds = 5;
    double lastPicture;

    public LiveFeed(string spec, VideoCapture capture, BoardRecogniser recogniser, CameraSourceKind kind) : base(spec, kind)
    {
        this.capture = capture;
        this.recogniser = recogniser;
        captureThread = new Thread(CaptureLoop) { IsBackground = true, Name = "camera capture" };
        recogniseThread = new Thread(RecogniseLoop) { IsBackground = true, Name = "board recogniser" };
        captureThread.Start();
        recogniseThread.Start();
    }

    void CaptureLoop()
    {
        double fps = capture.Fps;
        bool paced = Kind == CameraSourceKind.Video;
        double interval = fps is > 1 and < 240 ? 1 / fps : 1 / 30.0;
        double next = clock.Elapsed.TotalSeconds;
        int misses = 0;
        long number = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var m = new Mat();
                bool read = capture.Read(m);
                if (stop.IsCancellationRequested)
                {
                    m.Dispose();
                    break;
                }
                if (!read || m.Empty())
                {
                    m.Dispose();
                    if (Kind == CameraSourceKind.Video && number > 0)
                    {
                        capture.Set(VideoCaptureProperties.PosFrames, 0); // a video plays in a loop
                        continue;
                    }
                    if (++misses >= (Kind == CameraSourceKind.Video ? 1 : 20))
                    {
                        Fail(Kind == CameraSourceKind.Video ? "the video has no pictures" : "the camera stopped sending pictures");
                        return;
                    }
                    Thread.Sleep(50);
                    continue;
                }
                misses = 0;
                CountCaptured();
                var fitted = Fit(m);
                lock (gate)
                {
                    if (slot != null) { slot.Dispose(); CountSkipped(1); }
                    slot = fitted;
                    slotTime = lastPicture = clock.Elapsed.TotalSeconds;
                    slotNumber = ++number;
                    Monitor.PulseAll(gate);
                }
                if (paced)
                {
                    next += interval;
                    double wait = next - clock.Elapsed.TotalSeconds;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    else if (wait < -1) next = clock.Elapsed.TotalSeconds;
                }
            }
        }
        catch (Exception e) { Fail("the camera failed: " + e.Message); }
        finally
        {
            lock (gate)
            {
                captureLeft = true;
                if (released) capture.Dispose();
                Monitor.PulseAll(gate);
            }
        }
    }

    void RecogniseLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                Mat? frame;
                double time;
                long number;
                lock (gate)
                {
                    while (slot == null && !stop.IsCancellationRequested && Failure == null)
                    {
                        // A stalled webcam keeps its read waiting for many seconds at a time: the picture
                        // would freeze on the screen with no word of why.
                        if (clock.Elapsed.TotalSeconds - lastPicture > StallSeconds)
                            Fail(Kind == CameraSourceKind.Video ? "the video stopped sending pictures" : "the camera stopped sending pictures");
                        else Monitor.Wait(gate, 200);
                    }
                    if (slot == null) { if (Failure != null) return; continue; }
                    frame = slot;
                    slot = null;
                    time = slotTime;
                    number = slotNumber;
                }
                using (frame)
                {
                    var result = Recognise(recogniser, frame, number, time);
                    Volatile.Write(ref published, result);
                    RaiseFrameReady();
                }
            }
        }
        catch (Exception e) { Fail("the recogniser failed: " + e.Message); }
    }

    public override RecognisedFrame? Poll(double now)
    {
        var p = Volatile.Read(ref published);
        if (p == null || p.Number == lastPolled) return null;
        lastPolled = p.Number;
        return p;
    }

    public override void Dispose()
    {
        stop.Cancel();
        lock (gate) Monitor.PulseAll(gate);
        captureThread.Join(TimeSpan.FromSeconds(2));
        recogniseThread.Join(TimeSpan.FromSeconds(2));
        lock (gate)
        {
            released = true;
            if (captureLeft) capture.Dispose();
            slot?.Dispose();
            slot = null;
        }
    }
}
