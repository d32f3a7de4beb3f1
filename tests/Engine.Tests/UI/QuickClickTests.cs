/*
 * Checks that a click survives when its press and release both fall between two frames. OneButton
 * builds a scene with one counting button. One test sets the pointer flags on the runtime's input
 * by hand; the others queue edges in an InputPump, which must hand them over with Deliver before
 * each frame that is to see them.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Clicks that begin and end between two frames (a touchpad tap, a late frame) still count.</summary>
public class QuickClickTests
{
    /// <summary>
    /// The button spans x 100 to 500 and y 100 to 300, so (300, 200) is inside it and (900, 1500)
    /// is well outside.
    /// </summary>
    static readonly Vector2 OnButton = new(300, 200), Elsewhere = new(900, 1500);

    static (TestRuntime, Func<int>) OneButton()
    {
        int clicks = 0;
        var t = new TestRuntime(s =>
        {
            var root = Ui.Root(s, "root");
            Ui.Button(root, "okButton", new RectF(100, 100, 400, 200), "OK", Color.Black, onClick: () => clicks++);
        });
        // Returns a function rather than the number, because the count is still 0 here and grows
        // as later frames run.
        return (t, () => clicks);
    }

    [Fact]
    public void Press_and_release_in_the_same_frame_is_a_click()
    {
        var (t, clicks) = OneButton();
        using var _ = t;
        var i = t.Runtime.Input;
        i.pointer = OnButton; i.pointerPressed = true; i.pointerReleased = true; i.pointerHeld = false;
        t.Frames(1);
        Assert.Equal(1, clicks());
        // Further frames must not count the same press and release again.
        t.Frames(3);
        Assert.Equal(1, clicks());
    }

    [Theory]
    // Edges the window library reported in separate polls before one frame: (down?, where) in order.
    [InlineData("press,release", 1)]
    [InlineData("press,release,press,release", 2)]
    [InlineData("press-off,release", 0)] // pressed beside the button, released on it
    [InlineData("press,release-off", 0)] // slid off before letting go
    public void Edges_gathered_between_frames_reach_the_scene_as_whole_clicks(string edges, int expected)
    {
        var (t, clicks) = OneButton();
        using var _ = t;
        var pump = new InputPump();
        foreach (var e in edges.Split(','))
        {
            var at = e.EndsWith("-off", StringComparison.Ordinal) ? Elsewhere : OnButton;
            if (e.StartsWith("press", StringComparison.Ordinal)) pump.Press(at); else pump.Release(at);
        }
        // Four frames leave room for edges that the pump spreads over several frames; two clicks
        // must arrive as 2, not melt into one.
        for (int frame = 0; frame < 4; frame++)
        {
            pump.Deliver(t.Runtime.Input);
            t.Frames(1);
        }
        Assert.False(pump.HasInput);
        Assert.Equal(expected, clicks());
    }

    [Fact]
    public void A_press_held_over_frames_clicks_on_release_and_keys_typed_between_frames_all_arrive()
    {
        var (t, clicks) = OneButton();
        using var _ = t;
        var pump = new InputPump();
        pump.Press(OnButton);
        pump.Deliver(t.Runtime.Input);
        t.Frames(1);
        // The press alone marks the pointer as held but does not click; the count rises when the
        // release arrives.
        Assert.True(t.Runtime.Input.pointerHeld);
        Assert.Equal(0, clicks());
        pump.MoveTo(OnButton + new Vector2(5, 0));
        Assert.True(pump.HasInput); // a drag needs frames
        pump.Release(OnButton);
        pump.Key(Key.Tab);
        pump.Key(Key.Enter);
        pump.Char('a');
        // One Deliver hands over the release, both keys and the character together, so they are
        // all visible before the next frame runs.
        pump.Deliver(t.Runtime.Input);
        Assert.True(t.Runtime.Input.GetKeyDown(Key.Tab) && t.Runtime.Input.GetKeyDown(Key.Enter));
        Assert.Equal(new[] { (int)'a' }, t.Runtime.Input.Characters);
        t.Frames(1);
        Assert.Equal(1, clicks());
    }
}
