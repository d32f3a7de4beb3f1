using Vision.Synthetic;

namespace Vision.Tests;

/// <summary>The statuses along the generated hand-held pass from board 1 to board 3.</summary>
public class PassVideoTests
{
    [Fact]
    public void The_pass_goes_from_board_1_tracked_to_board_3_tracked_and_touches_no_other_board()
    {
        using var recogniser = Boards.Recogniser();
        var video = PassVideo.Make(Boards.Prints);
        var status = Enumerable.Range(0, 4).Select(_ => new TargetStatus()).ToArray();
        var changes = Enumerable.Range(0, 4).Select(_ => new List<(double time, int from, int to)>()).ToArray();
        double previous = 0;
        foreach (var frame in video)
        {
            var seen = recogniser.Recognise(frame.Image);
            for (int b = 0; b < 4; b++)
            {
                int before = status[b].Status;
                int after = status[b].Step(seen.FirstOrDefault(s => s.Board == b), frame.Time - previous);
                if (after != before) changes[b].Add((frame.Time, before, after));
            }
            previous = frame.Time;
            frame.Image.Dispose();
        }
        string Show(int b) => string.Join(" ", changes[b].Select(c => $"{c.time:0.00}:{c.from}->{c.to}"));

        // Board 1: detected at once, tracked within 0.8 s of the steady start, kept a moment as the pan
        // takes it away, then lost.
        var first = changes[PassVideo.FromBoard];
        Assert.True(first.Count >= 4, Show(PassVideo.FromBoard));
        Assert.Equal((0, 2), (first[0].from, first[0].to));
        var tracked = first.First(c => c.to == TargetStatus.Tracked);
        Assert.True(tracked.time <= 0.8, Show(PassVideo.FromBoard));
        Assert.True(first.SkipWhile(c => c.to != TargetStatus.Tracked).Any(c => c.to == TargetStatus.ExtendedTracked), Show(PassVideo.FromBoard));
        Assert.Equal(TargetStatus.NoPose, status[PassVideo.FromBoard].Status);
        Assert.True(first.Last().time < PassVideo.LastRestStart, Show(PassVideo.FromBoard));

        // Board 3: not seen before the pan, tracked within 0.8 s of the camera coming to rest on it, and still tracked at the end.
        var last = changes[PassVideo.ToBoard];
        Assert.True(last.Count >= 2, Show(PassVideo.ToBoard));
        Assert.True(last[0].time > PassVideo.FirstRest, Show(PassVideo.ToBoard));
        var settled = last.Last(c => c.to == TargetStatus.Tracked);
        Assert.True(settled.time <= PassVideo.LastRestStart + 0.8, Show(PassVideo.ToBoard));
        Assert.Equal(TargetStatus.Tracked, status[PassVideo.ToBoard].Status);

        // The other two boards are on no wall of this video.
        Assert.Empty(changes[1]);
        Assert.Empty(changes[3]);
    }
}
