/*
 * Compares fingerprints of a small scene taken before and after running frames or changing a
 * control. Build makes the runtime and hands back the controls, and each test then steps the
 * runtime with Frames and asks a FrameFingerprint for the value of the current scene. Equal values
 * mean that nothing visible changed.
 */
using Engine;

namespace Engine.Tests;

/// <summary>The window redraws only when the fingerprint of the picture changes: it must change with every visible change, and only then.</summary>
public class FrameFingerprintTests
{
    sealed class Screen
    {
        public CanvasGroup panel = null!;
        public Text title = null!;
        public InputField field = null!;
        public Image card = null!;
    }

    /// <summary>
    /// The caller owns the runtime and must dispose it. The tests do so through a second variable,
    /// because a deconstructed tuple can't be declared with using.
    /// </summary>
    static (TestRuntime, Screen) Build()
    {
        var sc = new Screen();
        var t = new TestRuntime(s =>
        {
            var root = Ui.Root(s, "root");
            sc.panel = Ui.Panel(root, "panel");
            sc.card = Ui.Image(sc.panel.gameObject, "card", new RectF(40, 40, 1000, 600), Color.White);
            sc.title = Ui.Label(sc.panel.gameObject, "title", new RectF(60, 60, 900, 100), "Olá", 50);
            sc.field = Ui.Input(sc.panel.gameObject, "field", new RectF(60, 300, 900, 120), "nome");
        }, step: 0.05f);
        return (t, sc);
    }

    [Fact]
    public void A_still_scene_keeps_its_fingerprint_over_frames()
    {
        var (t, _) = Build();
        using var __ = t;
        var f = new FrameFingerprint(new ApproximateTextMeasurer());
        t.Frames(2);
        var first = f.Of(t.Scene);
        // Two seconds pass at 0.05 s a frame, so a fingerprint that included time or the frame
        // count would differ here.
        t.Frames(40);
        Assert.Equal(first, f.Of(t.Scene));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("colour")]
    [InlineData("alpha")]
    [InlineData("move")]
    [InlineData("hide")]
    public void Every_visible_change_changes_the_fingerprint(string change)
    {
        var (t, sc) = Build();
        using var __ = t;
        var f = new FrameFingerprint(new ApproximateTextMeasurer());
        t.Frames(2);
        var before = f.Of(t.Scene);
        // The changes are kept tiny: one accent, one step of blue, 0.01 of alpha, one unit
        // sideways. Rounding any of them away would leave the old picture on screen.
        switch (change)
        {
            case "text": sc.title.text = "Olà"; break;
            case "colour": sc.card.color = new Color(255, 255, 254); break;
            case "alpha": sc.panel.alpha = 0.99f; break;
            case "move": sc.title.gameObject.localRect = sc.title.gameObject.localRect with { X = 61 }; break;
            case "hide": sc.card.gameObject.SetActive(false); break;
        }
        Assert.NotEqual(before, f.Of(t.Scene));
    }

    [Fact]
    public void A_fade_changes_it_every_frame_until_done_and_a_focused_field_blinks_its_caret()
    {
        var (t, sc) = Build();
        using var __ = t;
        var f = new FrameFingerprint(new ApproximateTextMeasurer());
        t.Frames(1);
        sc.panel.FadeTo(0.5f, 0.5f);
        var seen = new HashSet<ulong>();
        // The fade lasts 0.5 s, which is ten frames of 0.05 s, and each must give a value not seen
        // before.
        for (int i = 0; i < 10; i++) { t.Frames(1); seen.Add(f.Of(t.Scene)); }
        Assert.Equal(10, seen.Count);
        // Extra frames make sure the fade is over before the reference value is taken.
        t.Frames(5);
        var done = f.Of(t.Scene);
        t.Frames(5);
        Assert.Equal(done, f.Of(t.Scene));

        sc.field.Focus();
        // The set keeps distinct values only. One would mean no blinking; three or more would mean
        // that something besides the caret changed.
        var shots = new HashSet<ulong>();
        for (int i = 0; i < 30; i++) { t.Frames(1); shots.Add(f.Of(t.Scene)); } // 1.5 s at 0.05 s a frame
        Assert.Equal(2, shots.Count); // caret shown, caret hidden
    }
}
