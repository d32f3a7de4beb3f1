using OpenCvSharp;

namespace Vision;

/// <summary>Tuning of the recogniser; the defaults are the ones the benchmark measured.</summary>
public sealed record RecogniserSettings
{
    /// <summary>Keypoints looked for in each camera frame.</summary>
    public int FrameFeatures { get; init; } = 1000;
    /// <summary>Keypoints kept of each board (over all its scales).</summary>
    public int BoardFeatures { get; init; } = 700;
    /// <summary>Height the boards' pictures are scaled to before their features are taken.</summary>
    public int ReferenceHeight { get; init; } = 560;
    /// <summary>Frames wider than this are scaled down first (the corners are given in the frame's own pixels).</summary>
    public int WorkWidth { get; init; } = 640;
    /// <summary>A match counts only if clearly nearer than the next best (Lowe's ratio).</summary>
    public float Ratio { get; init; } = 0.82f;
    public int MaxDistance { get; init; } = 72;
    public int MinMatches { get; init; } = 12;
    public int MinInliers { get; init; } = 14;
    public double MinInlierShare { get; init; } = 0.25;
    public double ReprojectionPixels { get; init; } = 4.0;
    public float FrameScaleFactor { get; init; } = 1.4f;
    public int FrameLevels { get; init; } = 4;
    /// <summary>Corner contrast (FAST threshold) for frame keypoints; lower finds corners in dim frames too.</summary>
    public int FastThreshold { get; init; } = 14;
    public bool HarrisScore { get; init; } = false;
    public int RansacIterations { get; init; } = 250;
    /// <summary>Contrast-limited equalisation before feature detection (off: on the test set it cost more time than it gained).</summary>
    public bool Equalise { get; init; } = false;
}

/// <summary>One board found in one frame: its outline in the frame and how sure the match is.</summary>
/// <param name="Board">board number 0 to 3</param>
/// <param name="Corners">the board's corners in frame pixels: top-left, top-right, bottom-right, bottom-left</param>
/// <param name="Inliers">matches that agree with the homography</param>
/// <param name="VisibleFraction">how much of the board's outline lies inside the frame, 0 to 1</param>
/// <param name="FrameFraction">how much of the frame the board's visible part fills, 0 to 1</param>
public sealed record BoardSighting(int Board, Point2f[] Corners, int Inliers, double VisibleFraction, double FrameFraction);

/// <summary>
/// Finds the printed boards in camera frames. Local features (ORB) of each board are computed once;
/// each frame's features are matched against all boards together, so a feature that two boards share
/// (the common layout) fails the ratio test and only what tells the boards apart votes. The matches of
/// each board give a homography (RANSAC) that must pass a geometric check before the board counts as seen.
/// Not thread-safe: one recogniser per thread.
/// </summary>
public sealed class BoardRecogniser : IDisposable
{
    readonly RecogniserSettings settings;
    readonly ORB frameOrb;
    readonly HammingMatcher matcher;
    readonly CLAHE clahe = Cv2.CreateCLAHE(2.0, new Size(8, 8));
    readonly Mat trainDescriptors = new();
    readonly int[] trainBoard;
    readonly Point2f[] trainPoint;
    readonly Size[] boardSize;
    readonly Mat gray = new(), work = new(), small = new(), noMask = new();

    public int BoardCount => boardSize.Length;
    /// <summary>Keypoints kept of each board.</summary>
    public IReadOnlyList<int> BoardKeypoints { get; }

    /// <param name="boards">each board's picture (BGR), index = board number</param>
    /// <param name="masks">optionally, per board, where features may be taken (non-zero), at the picture's size</param>
    public BoardRecogniser(IReadOnlyList<Mat> boards, IReadOnlyList<Mat?>? masks = null, RecogniserSettings? settings = null)
    {
        if (boards.Count == 0) throw new ArgumentException("at least one board is needed", nameof(boards));
        this.settings = settings ?? new RecogniserSettings();
        frameOrb = ORB.Create(this.settings.FrameFeatures, this.settings.FrameScaleFactor, this.settings.FrameLevels, 19, 0, 2,
            this.settings.HarrisScore ? ORBScoreType.Harris : ORBScoreType.Fast, 31, this.settings.FastThreshold);
        using var boardOrb = ORB.Create(this.settings.BoardFeatures, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 31, 10);
        boardSize = new Size[boards.Count];
        var boardIds = new List<int>();
        var points = new List<Point2f>();
        var descriptors = new List<Mat>();
        var counts = new int[boards.Count];
        for (int b = 0; b < boards.Count; b++)
        {
            var src = boards[b];
            if (src.Empty()) throw new ArgumentException($"board {b} has an empty picture", nameof(boards));
            double scale = this.settings.ReferenceHeight / (double)src.Rows;
            var size = new Size((int)Math.Round(src.Cols * scale), this.settings.ReferenceHeight);
            boardSize[b] = size;
            using var resized = new Mat();
            Cv2.Resize(src, resized, size, 0, 0, InterpolationFlags.Area);
            using var g = new Mat();
            ToGray(resized, g);
            if (this.settings.Equalise) clahe.Apply(g, g);
            using var mask = new Mat();
            var m = masks != null && b < masks.Count ? masks[b] : null;
            if (m != null) Cv2.Resize(m, mask, size, 0, 0, InterpolationFlags.Nearest);
            var desc = new Mat();
            boardOrb.DetectAndCompute(g, m != null ? mask : noMask, out var kps, desc);
            counts[b] = kps.Length;
            if (kps.Length == 0) { desc.Dispose(); continue; }
            foreach (var k in kps) { boardIds.Add(b); points.Add(k.Pt); }
            descriptors.Add(desc);
        }
        BoardKeypoints = counts;
        if (descriptors.Count == 0) throw new ArgumentException("no features found on any board", nameof(boards));
        Cv2.VConcat(descriptors.ToArray(), trainDescriptors);
        matcher = new HammingMatcher(trainDescriptors);
        foreach (var d in descriptors) d.Dispose();
        trainBoard = boardIds.ToArray();
        trainPoint = points.ToArray();
    }

    static void ToGray(Mat src, Mat dst)
    {
        if (src.Channels() == 1) src.CopyTo(dst);
        else if (src.Channels() == 4) Cv2.CvtColor(src, dst, ColorConversionCodes.BGRA2GRAY);
        else Cv2.CvtColor(src, dst, ColorConversionCodes.BGR2GRAY);
    }

    /// <summary>The boards seen in a frame (BGR or grey), strongest first; at most one sighting per board.</summary>
    public IReadOnlyList<BoardSighting> Recognise(Mat frame)
    {
        if (frame.Empty()) return Array.Empty<BoardSighting>();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        ToGray(frame, gray);
        double scale = 1;
        var input = gray;
        if (gray.Cols > settings.WorkWidth)
        {
            scale = settings.WorkWidth / (double)gray.Cols;
            Cv2.Resize(gray, small, new Size(settings.WorkWidth, (int)Math.Round(gray.Rows * scale)), 0, 0, InterpolationFlags.Area);
            input = small;
        }
        if (settings.Equalise) { clahe.Apply(input, work); input = work; }

        using var desc = new Mat();
        frameOrb.DetectAndCompute(input, noMask, out var kps, desc);
        if (kps.Length < settings.MinMatches || desc.Empty()) return Array.Empty<BoardSighting>();

        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        var nearest = matcher.Match(desc);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        var perBoard = new List<(Point2f train, Point2f query)>[boardSize.Length];
        for (int i = 0; i < nearest.Length; i++)
        {
            var (best, distance, second) = nearest[i];
            if (best < 0 || distance > settings.MaxDistance) continue;
            if (distance >= settings.Ratio * second) continue;
            int b = trainBoard[best];
            (perBoard[b] ??= new()).Add((trainPoint[best], kps[i].Pt));
        }

        var frameSize = new Size(input.Cols, input.Rows);
        var found = new List<BoardSighting>();
        for (int b = 0; b < boardSize.Length; b++)
        {
            var matches = perBoard[b];
            if (matches == null || matches.Count < settings.MinMatches) continue;
            var sighting = Fit(b, matches, frameSize, scale);
            if (sighting != null) found.Add(sighting);
        }
        var result = RemoveOverlaps(found);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        double ms(long a, long b) => (b - a) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastTimings = new StageTimes(ms(t0, t1), ms(t1, t2), ms(t2, t3));
        return result;
    }

    /// <summary>Milliseconds of the last frame's stages: features (grey, equalise, ORB), matching, homographies and checks.</summary>
    public StageTimes LastTimings { get; private set; }

    public readonly record struct StageTimes(double Features, double Matching, double Geometry);

    BoardSighting? Fit(int board, List<(Point2f train, Point2f query)> matches, Size frame, double scale)
    {
        var src = matches.Select(m => new Point2d(m.train.X, m.train.Y)).ToArray();
        var dst = matches.Select(m => new Point2d(m.query.X, m.query.Y)).ToArray();
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.Ransac,
            settings.ReprojectionPixels, inlierMask, settings.RansacIterations, 0.995);
        if (h.Empty()) return null;
        int inliers = Cv2.CountNonZero(inlierMask);
        if (inliers < settings.MinInliers || inliers < settings.MinInlierShare * matches.Count) return null;

        var size = boardSize[board];
        var corners = Cv2.PerspectiveTransform(new[]
        {
            new Point2f(0, 0), new Point2f(size.Width, 0), new Point2f(size.Width, size.Height), new Point2f(0, size.Height),
        }, h);
        if (!Geometry.IsPlausibleBoard(corners, size, frame)) return null;
        if (!InliersSpread(dst, inlierMask, corners)) return null;

        double area = Geometry.Area(corners);
        double inside = Geometry.AreaInside(corners, frame);
        var outCorners = scale == 1 ? corners : corners.Select(p => new Point2f((float)(p.X / scale), (float)(p.Y / scale))).ToArray();
        return new BoardSighting(board, outCorners, inliers, Math.Clamp(inside / area, 0, 1), Math.Clamp(inside / (frame.Width * (double)frame.Height), 0, 1));
    }

    /// <summary>Agreeing matches bunched in one small spot can fit a wild homography: ask for some spread.</summary>
    static bool InliersSpread(Point2d[] dst, Mat mask, Point2f[] corners)
    {
        var pts = new List<Point2f>();
        for (int i = 0; i < dst.Length; i++)
            if (mask.At<byte>(i) != 0) pts.Add(new Point2f((float)dst[i].X, (float)dst[i].Y));
        if (pts.Count < 3) return false;
        var hull = Cv2.ConvexHull(pts);
        double hullArea = Math.Abs(Cv2.ContourArea(hull));
        double quadVisible = Geometry.Area(corners);
        return hullArea >= 0.04 * quadVisible || hullArea >= 1500;
    }

    static IReadOnlyList<BoardSighting> RemoveOverlaps(List<BoardSighting> found)
    {
        if (found.Count < 2) return found;
        found.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        var kept = new List<BoardSighting>();
        foreach (var s in found)
        {
            bool overlaps = kept.Any(k => Geometry.OverlapShare(k.Corners, s.Corners) > 0.25);
            if (!overlaps) kept.Add(s);
        }
        return kept;
    }

    public void Dispose()
    {
        frameOrb.Dispose();
        clahe.Dispose();
        trainDescriptors.Dispose();
        gray.Dispose();
        work.Dispose();
        small.Dispose();
        noMask.Dispose();
    }
}
