using OpenCvSharp;

namespace Vision.Synthetic;

/// <summary>One generated camera frame and what is truly in it.</summary>
/// <param name="Image">the frame, BGR</param>
/// <param name="Boards">the boards placed in it (empty for a negative frame)</param>
public sealed record SceneSample(Mat Image, IReadOnlyList<PlacedBoard> Boards, string Description) : IDisposable
{
    public void Dispose() => Image.Dispose();
}

/// <param name="Board">board number</param>
/// <param name="Corners">outline in frame pixels (top-left, top-right, bottom-right, bottom-left)</param>
/// <param name="FrameFraction">share of the frame that the board's visible part fills</param>
/// <param name="VisibleFraction">share of the board inside the frame</param>
public sealed record PlacedBoard(int Board, Point2f[] Corners, double FrameFraction, double VisibleFraction);

/// <summary>What a scene may suffer, chosen at random for each frame.</summary>
public sealed record Degradations(double Blur, double Noise, double Brightness, double Unevenness, double Occlusion, int JpegQuality);

/// <summary>
/// Makes camera frames of the printed boards in code: each board seen in perspective (a share of the
/// frame, a rotation in the picture and a tilt of the board away from the camera), over a cluttered
/// background, then blurred, noisy, dim or unevenly lit, partly hidden and JPEG-compressed. Also
/// frames with no board and frames with two. The same seed gives the same frames.
/// </summary>
public sealed class SceneMaker
{
    public const double MinShare = 0.10, MaxShare = 0.70, MaxRotation = 30, MaxTilt = 50;

    readonly IReadOnlyList<Mat> boards;
    readonly Random rng;
    public Size FrameSize { get; }

    /// <param name="boards">each board's picture as printed (BGR); a white paper margin is added around it</param>
    public SceneMaker(IReadOnlyList<Mat> boards, int seed, Size? frameSize = null)
    {
        this.boards = boards;
        rng = new Random(seed);
        FrameSize = frameSize ?? new Size(640, 480);
    }

    double U(double a, double b) => a + rng.NextDouble() * (b - a);

    /// <summary>A frame with one board filling about <paramref name="share"/> of the frame (random when null).</summary>
    public SceneSample OneBoard(int board, double? share = null)
    {
        var frame = Background();
        double s = share ?? U(MinShare, MaxShare);
        var quad = PlaceQuad(board, s, allowPartial: s > 0.45 || rng.NextDouble() < 0.12);
        var d = RandomDegradations();
        Paste(frame, board, quad, d);
        var placed = Placed(board, quad);
        Degrade(frame, d);
        return new SceneSample(frame, new[] { placed }, $"board {board + 1}, {placed.FrameFraction:P0} of the frame, {Describe(d)}");
    }

    /// <summary>A frame with no board: clutter only, degraded the same ways.</summary>
    public SceneSample Negative()
    {
        var frame = Background();
        var d = RandomDegradations() with { Occlusion = 0 };
        Degrade(frame, d);
        return new SceneSample(frame, Array.Empty<PlacedBoard>(), "no board, " + Describe(d));
    }

    /// <summary>Two different boards side by side, each 10–30 % of the frame.</summary>
    public SceneSample TwoBoards(int first, int second)
    {
        var frame = Background();
        var d = RandomDegradations() with { Occlusion = 0 };
        var placed = new List<PlacedBoard>();
        for (int k = 0; k < 2; k++)
        {
            int b = k == 0 ? first : second;
            double share = U(0.10, 0.30);
            var quad = PlaceQuad(b, share, allowPartial: false, half: k);
            Paste(frame, b, quad, d);
            placed.Add(Placed(b, quad));
        }
        Degrade(frame, d);
        return new SceneSample(frame, placed, $"boards {first + 1} and {second + 1}, {Describe(d)}");
    }

    static string Describe(Degradations d) =>
        $"blur {d.Blur:0.0}, noise {d.Noise:0}, light {d.Brightness:0.00}/{d.Unevenness:0.00}, occluded {d.Occlusion:P0}, jpeg {d.JpegQuality}";

    PlacedBoard Placed(int board, Point2f[] quad)
    {
        double area = Geometry.Area(quad);
        double inside = Geometry.AreaInside(quad, FrameSize);
        return new PlacedBoard(board, quad, inside / (FrameSize.Width * (double)FrameSize.Height), inside / area);
    }

    public Degradations RandomDegradations()
    {
        double Pick(double chance, double lo, double hi) => rng.NextDouble() < chance ? U(lo, hi) : 0;
        return new Degradations(
            Blur: Pick(0.5, 0.4, 2.2),
            Noise: Pick(0.6, 2, 14),
            Brightness: rng.NextDouble() < 0.35 ? U(0.3, 0.6) : U(0.75, 1.15),
            Unevenness: Pick(0.45, 0.2, 0.6),
            Occlusion: Pick(0.3, 0.08, 0.3),
            JpegQuality: rng.NextDouble() < 0.6 ? rng.Next(25, 90) : 0);
    }

    // ---- placement ----

    /// <summary>
    /// The board's outline for a share of the frame: the board tilted about a random axis in its plane,
    /// seen through a pinhole of about 55° across, rotated in the picture, then scaled to the share and
    /// placed wholly in the frame (or partly out of it when asked, or when it cannot fit).
    /// </summary>
    Point2f[] PlaceQuad(int board, double share, bool allowPartial, int half = -1)
    {
        var paper = PaperSize(board);
        double w = paper.Width, h = paper.Height;
        double tilt = U(0, MaxTilt) * Math.PI / 180, axis = U(0, Math.PI);
        double rot = U(-MaxRotation, MaxRotation) * Math.PI / 180;
        // Tilt: rotate the board plane about the in-plane axis (cos a, sin a, 0).
        double ax = Math.Cos(axis), ay = Math.Sin(axis), c = Math.Cos(tilt), s = Math.Sin(tilt);
        double f = 1.0, dist = 2.2; // board height 1 at distance 2.2, focal 1
        var local = new[] { (-w / 2, -h / 2), (w / 2, -h / 2), (w / 2, h / 2), (-w / 2, h / 2) };
        var pts = new Point2f[4];
        for (int i = 0; i < 4; i++)
        {
            double x = local[i].Item1 / h, y = local[i].Item2 / h;
            // Rodrigues' rotation of (x, y, 0) about (ax, ay, 0).
            double dot = x * ax + y * ay;
            double rx = x * c + ax * dot * (1 - c);
            double ry = y * c + ay * dot * (1 - c);
            double rz = (ax * y - ay * x) * s;
            double px = f * rx / (dist + rz), py = f * ry / (dist + rz);
            double qx = px * Math.Cos(rot) - py * Math.Sin(rot), qy = px * Math.Sin(rot) + py * Math.Cos(rot);
            pts[i] = new Point2f((float)qx, (float)qy);
        }
        double area = Geometry.Area(pts);
        double frameArea = FrameSize.Width * (double)FrameSize.Height;
        double k = Math.Sqrt(share * frameArea / area);
        for (int i = 0; i < 4; i++) pts[i] = new Point2f((float)(pts[i].X * k), (float)(pts[i].Y * k));
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        double left = 0, right = FrameSize.Width, top = 0, bottom = FrameSize.Height;
        if (half == 0) right = FrameSize.Width / 2.0;
        if (half == 1) left = FrameSize.Width / 2.0;
        double spanX = right - left - (maxX - minX), spanY = bottom - top - (maxY - minY);
        double ox, oy;
        if (allowPartial || spanX < 0 || spanY < 0)
        {
            // Centre somewhere that keeps at least half of it in the frame.
            ox = U(left + (right - left) * 0.3, right - (right - left) * 0.3) - (minX + maxX) / 2;
            oy = U(top + (bottom - top) * 0.3, bottom - (bottom - top) * 0.3) - (minY + maxY) / 2;
        }
        else
        {
            ox = left + U(0, spanX) - minX;
            oy = top + U(0, spanY) - minY;
        }
        for (int i = 0; i < 4; i++) pts[i] = new Point2f((float)(pts[i].X + ox), (float)(pts[i].Y + oy));
        return pts;
    }

    /// <summary>The printed sheet: the board's picture on white paper with a margin.</summary>
    Size PaperSize(int board) => new(boards[board].Cols, boards[board].Rows);

    readonly Dictionary<int, Mat> sheets = new();

    Mat Sheet(int board)
    {
        if (sheets.TryGetValue(board, out var m)) return m;
        var src = boards[board];
        // Work at a modest size: the frame never shows the board larger than this.
        double scale = Math.Min(1, 900.0 / src.Rows);
        m = new Mat();
        Cv2.Resize(src, m, new Size((int)(src.Cols * scale), (int)(src.Rows * scale)), 0, 0, InterpolationFlags.Area);
        sheets[board] = m;
        return m;
    }

    void Paste(Mat frame, int board, Point2f[] quad, Degradations d)
    {
        var sheet = Sheet(board);
        var src = new[] { new Point2f(0, 0), new Point2f(sheet.Cols, 0), new Point2f(sheet.Cols, sheet.Rows), new Point2f(0, sheet.Rows) };
        using var h = Cv2.GetPerspectiveTransform(src, quad);
        using var warped = new Mat();
        using var mask = new Mat();
        Cv2.WarpPerspective(sheet, warped, h, FrameSize, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var ones = new Mat(sheet.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(ones, mask, h, FrameSize, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        warped.CopyTo(frame, mask);
        if (d.Occlusion > 0) Occlude(frame, quad, d.Occlusion);
    }

    /// <summary>Something in front of the board (a hand, a passer-by, a post): a blob over part of it.</summary>
    void Occlude(Mat frame, Point2f[] quad, double share)
    {
        var centre = new Point2f(quad.Average(p => p.X), quad.Average(p => p.Y));
        double r = Math.Sqrt(share * Geometry.Area(quad) / Math.PI);
        // From one side of the board towards its middle.
        var edge = quad[rng.Next(4)];
        double t = U(0.3, 0.7);
        var at = new Point((int)(edge.X + (centre.X - edge.X) * t), (int)(edge.Y + (centre.Y - edge.Y) * t));
        var colour = new Scalar(rng.Next(30, 200), rng.Next(30, 200), rng.Next(30, 200));
        if (rng.NextDouble() < 0.5)
            Cv2.Ellipse(frame, at, new Size((int)(r * U(0.8, 1.3)), (int)(r * U(0.8, 1.3))), U(0, 180), 0, 360, colour, -1, LineTypes.AntiAlias);
        else
        {
            var poly = Enumerable.Range(0, 6).Select(i =>
            {
                double a = i * Math.PI / 3 + U(-0.3, 0.3), rr = r * U(0.7, 1.3);
                return new Point(at.X + (int)(Math.Cos(a) * rr), at.Y + (int)(Math.Sin(a) * rr));
            }).ToArray();
            Cv2.FillPoly(frame, new[] { poly }, colour, LineTypes.AntiAlias);
        }
    }

    // ---- background ----

    static readonly string[] Words =
    {
        "EXIT", "SAIDA", "EPI", "ATENCAO", "PISO MOLHADO", "USE CAPACETE", "AREA RESTRITA", "EXTINTOR", "CUIDADO",
        "ALTA TENSAO", "RUTA DE EVACUACION", "PRIMEROS AUXILIOS", "NO FUMAR", "TURNO B", "DOCA 3", "ESTOQUE",
    };

    /// <summary>A cluttered wall or floor: gradients, panels, shelves, signs, text, lines and speckle.</summary>
    public Mat Background(Size? size = null)
    {
        var sz = size ?? FrameSize;
        // A vertical gradient between two colours: two pixels stretched over the frame.
        using var ends = new Mat(2, 1, MatType.CV_8UC3);
        ends.Set(0, 0, ToVec(RandomColour()));
        ends.Set(1, 0, ToVec(RandomColour()));
        var m = new Mat();
        Cv2.Resize(ends, m, sz, 0, 0, InterpolationFlags.Linear);
        int area = sz.Width * sz.Height;
        int shapes = (int)(area / 307200.0 * rng.Next(18, 45));
        for (int i = 0; i < shapes; i++)
        {
            var c = RandomColour();
            var p = new Point(rng.Next(-40, sz.Width), rng.Next(-40, sz.Height));
            switch (rng.Next(7))
            {
                case 0:
                    Cv2.Rectangle(m, new Rect(p.X, p.Y, rng.Next(20, 220), rng.Next(20, 220)), c, -1);
                    break;
                case 1:
                    Cv2.Circle(m, p, rng.Next(6, 70), c, -1, LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.Line(m, p, new Point(p.X + rng.Next(-300, 300), p.Y + rng.Next(-300, 300)), c, rng.Next(1, 8), LineTypes.AntiAlias);
                    break;
                case 3:
                    Cv2.PutText(m, Words[rng.Next(Words.Length)], p, (HersheyFonts)rng.Next(0, 8), U(0.5, 2.2), c, rng.Next(1, 4), LineTypes.AntiAlias);
                    break;
                case 4:
                    // A sign: a card with a border and a few words.
                    var card = new Rect(p.X, p.Y, rng.Next(60, 200), rng.Next(50, 160));
                    Cv2.Rectangle(m, card, c, -1);
                    Cv2.Rectangle(m, card, RandomColour(), rng.Next(2, 6));
                    Cv2.PutText(m, Words[rng.Next(Words.Length)], new Point(card.X + 6, card.Y + card.Height / 2), HersheyFonts.HersheySimplex, U(0.4, 0.9), RandomColour(), 2, LineTypes.AntiAlias);
                    break;
                case 5:
                    // Shelving: stripes.
                    int n = rng.Next(3, 9), gap = rng.Next(8, 30);
                    for (int k = 0; k < n; k++)
                        Cv2.Rectangle(m, new Rect(p.X, p.Y + k * gap, rng.Next(80, 260), gap / 2), c, -1);
                    break;
                default:
                    // A triangle (warning signs, cones).
                    int s = rng.Next(20, 90);
                    Cv2.FillPoly(m, new[] { new[] { p, new Point(p.X + s, p.Y), new Point(p.X + s / 2, p.Y - s) } }, c, LineTypes.AntiAlias);
                    break;
            }
        }
        // Speckle, as on concrete.
        using var speckle = new Mat(sz, MatType.CV_8UC3);
        Cv2.Randn(speckle, Scalar.All(0), Scalar.All(rng.Next(2, 10)));
        Cv2.Add(m, speckle, m);
        return m;
    }

    static Vec3b ToVec(Scalar s) => new((byte)s.Val0, (byte)s.Val1, (byte)s.Val2);

    Scalar RandomColour() => new(rng.Next(0, 256), rng.Next(0, 256), rng.Next(0, 256));

    // ---- degradations ----

    public void Degrade(Mat frame, Degradations d)
    {
        if (d.Blur > 0)
        {
            if (rng.NextDouble() < 0.35)
            {
                // Motion blur along a random direction.
                int len = Math.Max(3, (int)(d.Blur * 3)) | 1;
                using var kernel = new Mat(len, len, MatType.CV_32F, Scalar.All(0));
                double a = U(0, Math.PI);
                Cv2.Line(kernel, new Point(len / 2 - Math.Cos(a) * len / 2, len / 2 - Math.Sin(a) * len / 2),
                    new Point(len / 2 + Math.Cos(a) * len / 2, len / 2 + Math.Sin(a) * len / 2), Scalar.All(1), 1);
                double sum = Cv2.Sum(kernel).Val0;
                if (sum > 0) kernel.ConvertTo(kernel, MatType.CV_32F, 1 / sum);
                Cv2.Filter2D(frame, frame, -1, kernel);
            }
            else Cv2.GaussianBlur(frame, frame, new Size(0, 0), d.Blur);
        }
        if (d.Brightness != 1 || d.Unevenness > 0)
        {
            // A light falling off from one point (a window, a lamp) across the frame.
            int rows = frame.Rows, cols = frame.Cols;
            var src = new Point2d(U(0, cols), U(0, rows));
            double reach = Math.Sqrt(cols * cols + rows * rows);
            var values = new float[rows * cols];
            for (int y = 0; y < rows; y++)
                for (int x = 0; x < cols; x++)
                {
                    double dist = Math.Sqrt((x - src.X) * (x - src.X) + (y - src.Y) * (y - src.Y)) / reach;
                    values[y * cols + x] = (float)(d.Brightness * (1 - d.Unevenness * dist * 1.4));
                }
            using var light = Mat.FromPixelData(rows, cols, MatType.CV_32FC1, values);
            Cv2.Max(light, 0.05, light);
            using var f = new Mat();
            frame.ConvertTo(f, MatType.CV_32FC3);
            using var light3 = new Mat();
            Cv2.Merge(new[] { light, light, light }, light3);
            Cv2.Multiply(f, light3, f);
            f.ConvertTo(frame, MatType.CV_8UC3);
        }
        if (d.Noise > 0)
        {
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(d.Noise));
            using var f = new Mat();
            frame.ConvertTo(f, MatType.CV_16SC3);
            Cv2.Add(f, noise, f);
            f.ConvertTo(frame, MatType.CV_8UC3);
        }
        if (d.JpegQuality > 0)
        {
            Cv2.ImEncode(".jpg", frame, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, d.JpegQuality));
            using var decoded = Cv2.ImDecode(bytes, ImreadModes.Color);
            decoded.CopyTo(frame);
        }
    }
}
