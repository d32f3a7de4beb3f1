/*
 * Feeds BoardTrackingState a scripted series of frames and checks which statuses come out. The
 * table cases compare the sequence of status changes, while the last test counts the exact number
 * of frames before a board becomes tracked. Each run starts from a fresh state, so the cases don't
 * affect one another.
 */
namespace App.Tests.Quiz;

/// <summary>The per-board status rule, frame by frame, without an engine.</summary>
public class TrackerStateTests
{
    const float Dt = 1f / 60f;

    // One frame: how much of the board is in the viewfinder, whether the aim is steady, how many frames.
    public record Run(float Fraction, bool Steady, int Frames);

    /// <summary>
    /// The list opens with the initial status and grows only on a change, so a status that lasts 40
    /// frames appears once, yet one that returns later is listed again, as in 0, 2, 4, 2.
    /// </summary>
    static List<int> Statuses(params Run[] runs)
    {
        var state = new BoardTrackingState();
        var seen = new List<int> { state.status };
        foreach (var run in runs)
            for (int i = 0; i < run.Frames; i++)
            {
                int s = state.Step(run.Fraction, run.Steady, Dt);
                if (s != seen[^1]) seen.Add(s);
            }
        return seen;
    }

    /// <summary>
    /// Codes: 0 no pose, 1 limited, 2 detected, 3 tracked, 4 extended. At 60 frames a second the
    /// 0.6 s hold takes 36 frames after the one that detects, so 40 steady frames are enough to be
    /// tracked. Out of full view, 30 frames (0.5 s) stay within the grace time and 70 (about 1.17
    /// s) outlast it.
    /// </summary>
    public static TheoryData<string, Run[], int[]> Cases => new()
    {
        {
            "enters, is held steady, leaves",
            new Run[] { new(0.4f, false, 5), new(1f, true, 40), new(0.5f, false, 10), new(0f, false, 1) },
            new[] { 0, 1, 2, 3, 4, 0 }
        },
        {
            "a moving aim never gets tracked",
            new Run[] { new(1f, false, 120) },
            new[] { 0, 2 }
        },
        {
            "steadiness must last without a break",
            // 30 steady frames, one shaky frame, then 30 steady frames: 0.5 s each, never 0.6 s in one go.
            new Run[] { new(1f, true, 30), new(1f, false, 1), new(1f, true, 30) },
            new[] { 0, 2 }
        },
        {
            "extended tracking runs out into limited",
            new Run[] { new(1f, true, 40), new(0.6f, false, 70) },
            new[] { 0, 2, 3, 4, 1 }
        },
        {
            "back in view within the grace time returns to tracked",
            new Run[] { new(1f, true, 40), new(0.6f, false, 30), new(1f, false, 5) },
            new[] { 0, 2, 3, 4, 3 }
        },
        {
            "a detected board that slips keeps its pose and comes back detected",
            new Run[] { new(1f, false, 5), new(0.7f, false, 5), new(1f, false, 5) },
            new[] { 0, 2, 4, 2 }
        },
        {
            "knocked out of view in one frame goes straight to no pose",
            new Run[] { new(1f, true, 40), new(0f, false, 1) },
            new[] { 0, 2, 3, 0 }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Statuses_follow_the_rule(string because, Run[] runs, int[] expected)
    {
        Assert.True(expected.SequenceEqual(Statuses(runs)), $"{because}: got {string.Join(",", Statuses(runs))}");
    }

    [Fact]
    public void Tracked_comes_after_the_hold_time_and_not_before()
    {
        var state = new BoardTrackingState();
        state.Step(1f, true, Dt); // becomes detected
        int frames = 0;
        // The cap of 1000 turns a board that never gets tracked into a failed assertion instead of
        // an endless loop.
        while (state.status == TrackableStatus.Detected && frames < 1000) { state.Step(1f, true, Dt); frames++; }
        Assert.Equal(TrackableStatus.Tracked, state.status);
        // The detecting step above isn't counted. Rounding absorbs the float error of dividing by
        // 1/60.
        Assert.Equal((int)Math.Round(BoardTrackingState.TrackAfterSeconds / Dt), frames);
        Assert.Equal(1f, state.holdProgress);
    }
}
