/*
 * Checks which control receives a pointer press when panels overlap, and how scrolling interacts
 * with clicks. Build stacks two panels with a button at the same place in each and counts the
 * clicks on both, so a pair of counts shows where a press ended up. Tests feed the runtime's input
 * state by hand and step a frame for it to be handled, then often ask the same question through
 * text commands, which must agree with the pointer.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class InputRoutingTests
{
    sealed class Screen
    {
        public CanvasGroup back = null!, front = null!;
        public Button backButton = null!, frontButton = null!;
        public int backClicks, frontClicks;
    }

    static (TestRuntime, Screen) Build()
    {
        var sc = new Screen();
        var t = new TestRuntime(s =>
        {
            // Both buttons cover the same rectangle. The front panel is added to the root after
            // the back one, which puts it on top.
            var root = Ui.Root(s, "root");
            sc.back = Ui.Panel(root, "backPanel");
            sc.backButton = Ui.Button(sc.back.gameObject, "backButton", new RectF(100, 100, 400, 200), "Back", Color.Black, onClick: () => sc.backClicks++);
            sc.front = Ui.Panel(root, "frontPanel");
            sc.frontButton = Ui.Button(sc.front.gameObject, "frontButton", new RectF(100, 100, 400, 200), "Front", Color.Black, onClick: () => sc.frontClicks++);
        });
        return (t, sc);
    }

    /// <summary>
    /// A click takes two frames: the pointer goes down in the first and up in the second, at the
    /// same point.
    /// </summary>
    static void Press(TestRuntime t, Vector2 p)
    {
        var i = t.Runtime.Input;
        i.pointer = p; i.pointerHeld = true; i.pointerPressed = true;
        t.Frames(1);
        i.pointer = p; i.pointerHeld = false; i.pointerReleased = true;
        t.Frames(1);
    }

    /// <summary>
    /// Middle of both buttons: 100 + 400 / 2 and 100 + 200 / 2.
    /// </summary>
    static readonly Vector2 Centre = new(300, 200);

    [Fact]
    public void Topmost_control_takes_the_press()
    {
        var (t, sc) = Build();
        using var _ = t;
        Press(t, Centre);
        Assert.Equal((0, 1), (sc.backClicks, sc.frontClicks));
    }

    [Fact]
    public void Transparent_panel_that_still_blocks_and_is_interactable_takes_the_press()
    {
        // Alpha alone does not let presses through: a faded-out panel that still blocks input catches them.
        var (t, sc) = Build();
        using var _ = t;
        sc.front.alpha = 0;
        Press(t, Centre);
        Assert.Equal((0, 1), (sc.backClicks, sc.frontClicks));
    }

    [Fact]
    public void Panel_that_blocks_but_is_not_interactable_swallows_the_press()
    {
        var (t, sc) = Build();
        using var _ = t;
        // Switching off the panel also disables the button inside it, yet the panel goes on
        // blocking, so neither counter moves.
        sc.front.interactable = false;
        Press(t, Centre);
        Assert.Equal((0, 0), (sc.backClicks, sc.frontClicks));
        // The commands tell the two cases apart: the front button is found but disabled, while the
        // back one is reported as covered, with the path of what covers it.
        Assert.Equal("err not interactable", t.Do("click frontButton"));
        Assert.StartsWith("err blocked by root/frontPanel/frontButton", t.Do("click backButton"));
    }

    [Fact]
    public void Panel_that_does_not_block_lets_the_press_through()
    {
        var (t, sc) = Build();
        using var _ = t;
        // A hidden panel stops blocking, unlike one whose alpha was merely set to 0.
        sc.front.Hide();
        Press(t, Centre);
        Assert.Equal((1, 0), (sc.backClicks, sc.frontClicks));
        Assert.Equal("ok", t.Do("click backButton"));
        // One click came from the pointer and one from the command.
        Assert.Equal(2, sc.backClicks);
        Assert.Equal("err not visible", t.Do("click frontButton"));
    }

    [Fact]
    public void Release_outside_the_control_does_not_click_and_disabled_button_ignores_presses()
    {
        var (t, sc) = Build();
        using var _ = t;
        var i = t.Runtime.Input;
        i.pointer = Centre; i.pointerHeld = true; i.pointerPressed = true;
        t.Frames(1);
        // Far outside the button, which ends at x 500 and y 300.
        i.pointer = new Vector2(900, 1500); i.pointerHeld = false; i.pointerReleased = true;
        t.Frames(1);
        Assert.Equal(0, sc.frontClicks);
        sc.frontButton.interactable = false;
        // The disabled button still covers the one behind it, so the press must not fall through:
        // the back counter stays at 0.
        Press(t, Centre);
        Assert.Equal((0, 0), (sc.backClicks, sc.frontClicks));
    }

    [Fact]
    public void Get_reports_effective_alpha_interactable_and_visibility_through_nested_panels()
    {
        var (t, sc) = Build();
        using var _ = t;
        sc.front.alpha = 0.5f;
        var inner = Ui.Panel(sc.front.gameObject, "innerPanel", new RectF(0, 0, 10, 10));
        inner.alpha = 0.5f;
        var img = Ui.Image(inner.gameObject, "dot", new RectF(0, 0, 5, 5), Color.Black.WithAlpha(0.5f));
        // Alpha multiplies down the tree: 0.5 for the front panel, 0.5 for the inner one and 0.5
        // in the image's colour give 0.125.
        Assert.Equal("ok 0.125", t.Do("get dot alpha"));
        Assert.Equal("ok true", t.Do("get dot visible"));
        sc.front.interactable = false;
        Assert.Equal("ok false", t.Do("get frontButton interactable"));
        // The inner panel was never switched off itself; it takes the state of its parent.
        Assert.Equal("ok false", t.Do("get innerPanel interactable"));
        Assert.Equal("ok true", t.Do("get backButton blocked"));
        sc.front.alpha = 0;
        // One ancestor with alpha 0 is enough to make a control count as not visible, but its text
        // can still be read, as the next check shows.
        Assert.Equal("ok false", t.Do("get dot visible"));
        Assert.Equal("ok Front", t.Do("get frontButton text"));
    }

    [Fact]
    public void Scroll_view_clips_rows_and_scrolls_with_wheel_and_drag()
    {
        ScrollRect? sr = null;
        int clicked = -1;
        using var t = new TestRuntime(s =>
        {
            var root = Ui.Root(s, "root");
            // The view is 600 high and the content 2000, so the offset can run from 0 to 1400.
            sr = Ui.Scroll(root, "list", new RectF(0, 0, 1080, 600), 20 * 100);
            for (int i = 0; i < 20; i++)
            {
                // A for loop has one variable shared by all its lambdas. Without this copy, each
                // row would report 20, the value after the loop.
                int k = i;
                Ui.Button(sr.content!, $"rows[{i}]", new RectF(0, i * 100, 1080, 100), "row " + i, Color.White, onClick: () => clicked = k);
            }
        });
        // Row 10 starts at 1000, well below the view's lower edge at 600.
        Assert.Equal("ok false", t.Do("get rows[10] visible"));
        Assert.StartsWith("err not visible", t.Do("click rows[10]"));
        t.Runtime.Input.pointer = new Vector2(500, 300);
        t.Runtime.Input.wheel = -5; // five notches down
        t.Frames(1);
        // Five notches give 450, so one notch scrolls 90 units.
        Assert.Equal(450, sr!.scrollOffset, 1);
        // Row 10 now starts at 1000 - 450 = 550, so its upper half shows. Partly visible is enough
        // to be clicked.
        Assert.Equal("ok true", t.Do("get rows[10] visible"));
        Assert.Equal("ok", t.Do("click rows[10]"));
        Assert.Equal(10, clicked);
        // A drag scrolls instead of pressing the row under the pointer.
        var i = t.Runtime.Input;
        i.pointer = new Vector2(500, 500); i.pointerHeld = true; i.pointerPressed = true; t.Frames(1);
        // Moving the pointer up by 200 while held adds 200 to the offset: 450 + 200 = 650.
        i.pointer = new Vector2(500, 300); i.pointerHeld = true; t.Frames(1);
        i.pointerHeld = false; i.pointerReleased = true; t.Frames(1);
        Assert.Equal(650, sr.scrollOffset, 1);
        // The pointer was over row 9 (500 + 450 = 950), so a click let through would have stored
        // 9.
        Assert.Equal(10, clicked);
        // An offset past the end is limited to content minus view height: 2000 - 600 = 1400.
        sr.scrollOffset = 1e6f;
        Assert.Equal(1400, sr.scrollOffset, 1);
    }
}
