/*
 * Measures a board recogniser on generated pictures, whose true content is known, and prints hit
 * rates, wrong sightings and times. Run builds one recogniser and one set of rendered pages, then
 * calls RunSet once per run with a new seed for single frames, and RunVideo once for a moving
 * camera. RunSet judges each frame by itself, while RunVideo feeds the sightings in time order
 * into one TargetStatus per board, whose state carries over from frame to frame. Recognition runs
 * on the calling thread with OpenCV limited to one thread, which the processor time reading relies
 * on.
 */
using System.Diagnostics;
using OpenCvSharp;
using Vision;
using Vision.Synthetic;

/// <summary>
/// The board recogniser on the generated test set: per-frame recognition of single-board frames
/// (random share of the frame, rotation, tilt, blur, noise, light, occlusion, JPEG), negative frames
/// and two-board frames; time per 640×480 frame on one core; and the generated hand-held video, where
/// it reports when each board reaches "tracked" after the camera comes to rest.
///   dotnet run -c Release --project bench/Bench -- camera [--frames N] [--seed S] [--runs R] [--save DIR]
/// </summary>
public static class CameraBench
{
    public static int Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 400), seed = IntArg(args, "--seed", 1), runs = IntArg(args, "--runs", 3);
        string? save = StrArg(args, "--save");
        // Stops with exit code 1 if the vision runtime reports a failure, before anything else
        // uses OpenCV.
        if (VisionRuntime.Failure is { } f) { Console.Error.WriteLine(f); return 1; }
        Cv2.SetNumThreads(1); // one core, as the target says
        var setup = Stopwatch.StartNew();
        var (pages, masks) = BoardArt.References();
        using var recogniser = new BoardRecogniser(pages, masks);
        Console.WriteLine($"references and features: {setup.Elapsed.TotalMilliseconds:0} ms; keypoints per board: {string.Join(", ", recogniser.BoardKeypoints)}");
        var (printRegular, printBold) = GlyphSet.ForApp();
        // ToArray renders the four pages at once. Left lazy, they would be drawn after the two
        // glyph sets have been disposed of below.
        var prints = Enumerable.Range(0, 4).Select(b => BoardArt.RenderPage(b, new Size(1240, 1754), printRegular, printBold)).ToArray();
        printRegular.Dispose();
        printBold.Dispose();

        var medians = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            // Each run has its own seed, so the runs see different frames and a run can be
            // repeated by its seed. Only the first saves pictures: the file names carry no seed,
            // so later runs could overwrite them.
            var r = RunSet(recogniser, prints, frames, seed + run, run == 0 ? save : null);
            medians.Add(r);
        }
        Console.WriteLine($"median time per frame over {runs} runs: min {medians.Min():0.00} / median {Median(medians):0.00} / max {medians.Max():0.00} ms");
        RunVideo(recogniser, prints, save);
        return 0;
    }

    /// <summary>
    /// Returns the median wall time per frame in milliseconds, from which Run builds its summary
    /// over the runs.
    /// </summary>
    static double RunSet(BoardRecogniser recogniser, Mat[] prints, int frames, int seed, string? save)
    {
        var maker = new SceneMaker(prints, seed);
        var rng = new Random(seed);
        int big = 0, bigRight = 0, anyWrong = 0, positives = 0, negatives = 0, negativeClean = 0, pairs = 0, pairBoth = 0, detections = 0, correctDetections = 0;
        int small = 0, smallRight = 0, bigPartial = 0;
        var times = new List<double>();
        double cpu = 0;
        if (save != null) Directory.CreateDirectory(save);
        for (int i = 0; i < frames; i++)
        {
            // The kind follows from the index, not from chance, so the mix is fixed: 400 frames
            // give 280 with one board, 80 with none and 40 with two.
            int kind = i % 10; // 7 one-board, 2 negatives, 1 two-board
            // The second board is the first plus 1 to 3, modulo 4, so the two always differ: a
            // first board 3 and a draw of 2 give (3 + 1 + 2) % 4 = 2.
            using var sample = kind < 7 ? maker.OneBoard(rng.Next(4)) : kind < 9 ? maker.Negative() : maker.TwoBoards(rng.Next(4) is var a ? a : 0, (a + 1 + rng.Next(3)) % 4);
            // Read before the stopwatch starts, and again after the wall time is taken, so reading
            // the file does not count as wall time.
            double cpu0 = ThreadCpuMilliseconds();
            var watch = Stopwatch.StartNew();
            var seen = recogniser.Recognise(sample.Image);
            times.Add(watch.Elapsed.TotalMilliseconds);
            cpu += ThreadCpuMilliseconds() - cpu0;
            // A negative frame leaves this set empty, so whatever is seen there counts as wrong.
            var truth = sample.Boards.Select(b => b.Board).ToHashSet();
            foreach (var s in seen)
            {
                detections++;
                if (truth.Contains(s.Board)) correctDetections++;
                else anyWrong++;
            }
            // Saves the first 40 frames as samples, and after them only those with a wrong
            // sighting. The name lists the true boards and the seen ones.
            if (save != null && (i < 40 || seen.Any(s => !truth.Contains(s.Board))))
                Cv2.ImWrite(Path.Combine(save, $"{i:000}-{string.Join("_", truth)}-seen{string.Join("_", seen.Select(s => s.Board))}.png"), sample.Image);
            if (kind < 7)
            {
                positives++;
                var b = sample.Boards[0];
                // True as soon as the board is seen at all; whether it was also taken as wholly in
                // view is asked by atTwo below.
                bool right = seen.Any(s => s.Board == b.Board && s.VisibleFraction >= TargetStatus.WhollyInView) || seen.Any(s => s.Board == b.Board);
                bool fully = b.VisibleFraction >= 0.999;
                // Status >= 2 needs the board wholly in view; a board partly out of the frame can reach 1 only.
                bool atTwo = seen.Any(s => s.Board == b.Board && s.VisibleFraction >= TargetStatus.WhollyInView);
                // Only boards wholly in the picture enter these ratios, split at 15 % of the
                // frame: a share of 0.15 counts as big, 0.149 as small. A picture is saved as
                // missed only when a big board was not seen at all.
                if (b.FrameFraction >= 0.15 && fully) { big++; if (atTwo) bigRight++; else if (right) bigPartial++; else if (save != null) Cv2.ImWrite(Path.Combine(save, $"missed-{i:000}.png"), sample.Image); }
                else if (fully) { small++; if (atTwo) smallRight++; }
            }
            else if (kind < 9) { negatives++; if (seen.Count == 0) negativeClean++; }
            else { pairs++; if (truth.All(t => seen.Any(s => s.Board == t))) pairBoth++; }
        }
        times.Sort();
        Console.WriteLine($"seed {seed}: {frames} frames");
        Console.WriteLine($"  right board at status >= 2, board wholly in view and >= 15 % of the frame: {bigRight}/{big} = {Pct(bigRight, big)}");
        Console.WriteLine($"  of the rest, seen but taken as partly out of the frame: {bigPartial}");
        Console.WriteLine($"  the same for boards under 15 % of the frame: {smallRight}/{small} = {Pct(smallRight, small)}");
        Console.WriteLine($"  precision (sightings of a board that is there): {correctDetections}/{detections} = {Pct(correctDetections, detections)}; wrong sightings: {anyWrong}");
        Console.WriteLine($"  negative frames with no board seen: {negativeClean}/{negatives} = {Pct(negativeClean, negatives)}");
        Console.WriteLine($"  two-board frames with both seen: {pairBoth}/{pairs} = {Pct(pairBoth, pairs)}");
        // The 95th percentile is the element at 95 % of the sorted list, index 380 of 400 times.
        Console.WriteLine($"  time per 640x480 frame: min {times[0]:0.00} / median {Median(times):0.00} / p95 {times[(int)(times.Count * 0.95)]:0.00} / max {times[^1]:0.00} ms (wall clock)");
        Console.WriteLine($"  processor time of the recognising thread: {cpu / frames:0.00} ms per frame on average");
        return Median(times);
    }

    static void RunVideo(BoardRecogniser recogniser, Mat[] prints, string? save)
    {
        var video = PassVideo.Make(prints);
        if (save != null) PassVideo.Write(video, Path.Combine(save, "pass.avi"));
        // One state per board, indexed by board number. They remember earlier frames, so the video
        // must be stepped through once and in order.
        var states = new[] { new TargetStatus(), new TargetStatus(), new TargetStatus(), new TargetStatus() };
        double? firstTracked = null, lastTracked = null;
        var changes = new List<string>();
        double prev = 0;
        foreach (var f in video)
        {
            var seen = recogniser.Recognise(f.Image);
            for (int b = 0; b < 4; b++)
            {
                int before = states[b].Status;
                // Each board is stepped on each frame, also when it was not seen, so that its
                // status can react to absence. The second argument is the time since the previous
                // frame, not the time in the video.
                int after = states[b].Step(seen.FirstOrDefault(s => s.Board == b), f.Time - prev);
                if (after != before) changes.Add($"{f.Time:0.00}s board {b + 1}: {before}->{after}");
                if (after == TargetStatus.Tracked && b == PassVideo.FromBoard) firstTracked ??= f.Time;
                // Counts only from the moment the camera comes to rest on this board, so an
                // earlier sighting cannot give a negative delay. If it is already tracked then,
                // the first frame from that moment is taken.
                if (after == TargetStatus.Tracked && b == PassVideo.ToBoard && f.Time >= PassVideo.LastRestStart) lastTracked ??= f.Time;
            }
            prev = f.Time;
        }
        Console.WriteLine($"video: {video.Count} frames at {PassVideo.Fps} fps; status changes: {string.Join("; ", changes)}");
        Console.WriteLine($"  board 1 tracked {Fmt(firstTracked)} after the video starts (camera at rest from 0 s)");
        // A board that was never tracked leaves null, the subtraction keeps it null, and Fmt
        // prints "never". The board numbers in these two lines are fixed text, while the times
        // follow FromBoard and ToBoard, so change them together.
        Console.WriteLine($"  board 3 tracked {Fmt(lastTracked - PassVideo.LastRestStart)} after the camera comes to rest on it ({PassVideo.LastRestStart:0.0} s)");
        foreach (var f in video) f.Image.Dispose();
    }

    /// <summary>User and system time of the calling thread (Linux), in milliseconds; 10 ms ticks, so only sums over many frames mean much.</summary>
    static double ThreadCpuMilliseconds()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // The thread's name stands in parentheses and may contain spaces, so the split starts
            // after the last closing one. The list then begins at the third field of stat, which
            // puts user and system time, fields 14 and 15, at indexes 11 and 12.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Multiplying by 10 assumes 100 ticks per second. Where the file does not exist the
            // method returns 0, and the average printed is then 0.
            return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
        }
        catch (IOException) { return 0; }
    }

    static string Fmt(double? s) => s == null ? "never" : $"{s:0.00} s";
    static string Pct(int a, int b) => b == 0 ? "-" : $"{100.0 * a / b:0.0} %";
    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even number of values gives the upper
    /// middle one: 3 for 1, 2, 3, 4.
    /// </summary>
    static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
    /// <summary>
    /// A missing flag, or one with nothing after it, gives the default; a value that is not a whole
    /// number throws.
    /// </summary>
    static int IntArg(string[] a, string name, int d) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? int.Parse(a[i + 1]) : d; }
    static string? StrArg(string[] a, string name) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : null; }
}
