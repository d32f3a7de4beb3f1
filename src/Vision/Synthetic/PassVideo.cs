using OpenCvSharp;

namespace Vision.Synthetic;

/// <summary>One frame of the generated video with the truth about it.</summary>
/// <param name="Time">seconds from the start</param>
/// <param name="Boards">every board at least partly in the frame, with its outline</param>
/// <param name="Steady">true while the camera is held still (not in the pan)</param>
public sealed record VideoFrame(Mat Image, double Time, IReadOnlyList<PlacedBoard> Boards, bool Steady);

/// <summary>
/// A short hand-held pass along a wall, made in code: the camera rests on board 1, pans across the
/// wall and rests on board 3, with the tremor of a hand, the blur of the pan and the noise of a small
/// sensor. 30 frames a second, 640 × 480.
/// </summary>
public static class PassVideo
{
    public const double Fps = 30;
    public const double FirstRest = 1.6, PanSeconds = 1.6, LastRest = 1.8;
    public static double Duration => FirstRest + PanSeconds + LastRest;
    /// <summary>The boards on the wall: board 1 (index 0) on the left, board 3 (index 2) on the right.</summary>
    public const int FromBoard = 0, ToBoard = 2;

    /// <summary>When the camera comes to rest on the last board.</summary>
    public static double LastRestStart => FirstRest + PanSeconds;

    public static List<VideoFrame> Make(IReadOnlyList<Mat> boards, int seed = 7)
    {
        var rng = new Random(seed);
        var maker = new SceneMaker(boards, seed, new Size(2200, 760));
        using var wall = maker.Background();
        var size = new Size(640, 480);
        // Where the boards hang on the wall (page corners in wall pixels).
        var spots = new (int board, Rect rect)[] { (FromBoard, new Rect(360, 170, 300, 424)), (ToBoard, new Rect(1560, 150, 300, 424)) };
        foreach (var (board, rect) in spots)
        {
            using var page = new Mat();
            Cv2.Resize(boards[board], page, rect.Size, 0, 0, InterpolationFlags.Area);
            page.CopyTo(wall[rect]);
        }
        double startX = spots[0].rect.X + spots[0].rect.Width / 2.0, endX = spots[1].rect.X + spots[1].rect.Width / 2.0;
        double centreY = 380;
        var frames = new List<VideoFrame>();
        int count = (int)Math.Round(Duration * Fps);
        double prevX = startX;
        for (int i = 0; i < count; i++)
        {
            double t = i / Fps;
            double p = t < FirstRest ? 0 : t < LastRestStart ? Ease((t - FirstRest) / PanSeconds) : 1;
            bool steady = t < FirstRest || t >= LastRestStart;
            // A hand's tremor: a few pixels and a fraction of a degree.
            double jx = Math.Sin(t * 7.1 + 0.3) * 1.6 + Math.Sin(t * 13.7) * 0.7;
            double jy = Math.Cos(t * 6.3) * 1.4 + Math.Sin(t * 11.9 + 1) * 0.6;
            double angle = Math.Sin(t * 2.9) * 0.6 + (steady ? 0 : Math.Sin(p * Math.PI) * 4);
            double cx = startX + (endX - startX) * p + jx, cy = centreY + jy + Math.Sin(p * Math.PI) * 30;
            double zoom = 1.0 + Math.Sin(p * Math.PI) * 0.15; // stepping back a little while walking
            // Wall point (cx, cy) to the frame's centre, rotated and scaled.
            using var m = Cv2.GetRotationMatrix2D(new Point2f((float)cx, (float)cy), angle, 1 / zoom);
            m.Set(0, 2, m.At<double>(0, 2) + size.Width / 2.0 - cx);
            m.Set(1, 2, m.At<double>(1, 2) + size.Height / 2.0 - cy);
            var frame = new Mat();
            Cv2.WarpAffine(wall, frame, m, size, InterpolationFlags.Linear, BorderTypes.Reflect);
            double speed = Math.Abs(cx - prevX); // wall pixels per frame
            prevX = cx;
            int blur = (int)(speed * 0.35);
            if (blur >= 2)
            {
                int len = blur | 1;
                using var kernel = new Mat(1, len, MatType.CV_32F, Scalar.All(1.0 / len));
                Cv2.Filter2D(frame, frame, -1, kernel);
            }
            maker.Degrade(frame, new Degradations(0, rng.NextDouble() * 3 + 3, 1, 0, 0, 80));
            var placed = new List<PlacedBoard>();
            foreach (var (board, rect) in spots)
            {
                var quad = Transform(m, rect);
                double area = Geometry.Area(quad);
                double inside = Geometry.AreaInside(quad, size);
                if (inside > 0) placed.Add(new PlacedBoard(board, quad, inside / (size.Width * (double)size.Height), inside / area));
            }
            frames.Add(new VideoFrame(frame, t, placed, steady));
        }
        return frames;
    }

    static double Ease(double x) => x < 0.5 ? 2 * x * x : 1 - Math.Pow(-2 * x + 2, 2) / 2;

    static Point2f[] Transform(Mat m, Rect r)
    {
        double a = m.At<double>(0, 0), b = m.At<double>(0, 1), c = m.At<double>(0, 2);
        double d = m.At<double>(1, 0), e = m.At<double>(1, 1), f = m.At<double>(1, 2);
        Point2f T(double x, double y) => new((float)(a * x + b * y + c), (float)(d * x + e * y + f));
        return new[] { T(r.X, r.Y), T(r.Right, r.Y), T(r.Right, r.Bottom), T(r.X, r.Bottom) };
    }

    /// <summary>Writes the frames as a Motion-JPEG AVI, which OpenCV writes and reads without other codecs.</summary>
    public static void Write(IEnumerable<VideoFrame> frames, string path)
    {
        using var writer = new VideoWriter(path, FourCC.MJPG, Fps, new Size(640, 480));
        if (!writer.IsOpened()) throw new IOException("cannot write the video " + path);
        foreach (var f in frames) writer.Write(f.Image);
    }
}
