using OpenCvSharp;

namespace Vision.Tests;

/// <summary>The image-target statuses stepped from sightings, frame by frame.</summary>
public class TargetStatusTests
{
    static readonly Point2f[] Square = { new(100, 100), new(300, 100), new(300, 380), new(100, 380) };

    static BoardSighting? Seen(char c, float shift = 0) => c switch
    {
        'F' => new BoardSighting(0, Square.Select(p => new Point2f(p.X + shift, p.Y)).ToArray(), 40, 1.0, 0.2),
        'P' => new BoardSighting(0, Square, 40, 0.6, 0.1),
        _ => null,
    };

    /// <summary>
    /// Each letter is one frame 0.1 s after the last: F wholly in view and still, M wholly in view but
    /// moving fast, P partly in view, '.' not seen. The expected digits are the status after each frame.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFF", "2222233")] // held still 0.5 s: tracked
    [InlineData("FMFMFMF", "2222222")] // never still for long: stays detected
    [InlineData("FFFFFF.F", "22222343")] // a missed frame keeps the pose, then the status comes back (here tracked)
    [InlineData("FF........", "2244444440")] // slipped out: pose kept 0.7 s, then no pose
    [InlineData("FFPPPPPPPP", "2244444441")] // slipped partly out: pose kept, then limited
    [InlineData("PPF.", "1124")] // limited, detected, then a lost detected board keeps its pose
    [InlineData("PP.", "110")] // a limited board is not kept
    public void Statuses_follow_the_sightings(string frames, string expected)
    {
        var s = new TargetStatus();
        float shift = 0;
        var got = new List<int>();
        bool first = true;
        foreach (var c in frames)
        {
            if (c == 'M') shift += 80;
            got.Add(s.Step(Seen(c == 'M' ? 'F' : c, shift), first ? 0 : 0.1));
            first = false;
        }
        Assert.Equal(expected, string.Concat(got));
    }
}
