/*
 * Tests the order and timing of component callbacks, scene searches, coroutines, tweens and scene
 * reloads on a runtime stepped by hand. A test hands TestRuntime a build callback, which has run
 * by the time the constructor returns, so objects captured in locals are ready at once. The test
 * then advances time with Frames in fixed steps, which lets it name exact frame numbers and
 * values. Probe records lifecycle calls, and Routines logs how far its coroutine has got.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class LifecycleAndTimingTests
{
    [Fact]
    public void Lifecycle_runs_in_order_and_follows_activation_and_destruction()
    {
        Probe? p = null;
        GameObject? go = null;
        using var t = new TestRuntime(s => { go = s.CreateObject("a"); p = go.AddComponent<Probe>(); });
        Assert.Equal(new[] { "Awake", "OnEnable" }, p!.calls);
        t.Frames(2);
        // Start waits for the first frame and runs once, just before that frame's Update; the
        // second frame adds only an Update.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, p.calls);
        go!.SetActive(false);
        t.Frames(1);
        // The frame run while inactive must add no Update, so OnDisable is still the last entry.
        Assert.Equal("OnDisable", p.calls[^1]);
        go.SetActive(true);
        // No frame has run since SetActive, so OnEnable must be called synchronously.
        Assert.Equal("OnEnable", p.calls[^1]);
        go.Destroy();
        // Destroy also acts at once, and an enabled component gets OnDisable before OnDestroy.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, p.calls.TakeLast(2));
        Assert.False(p.isAlive);
        t.Frames(1);
        Assert.Equal("OnDestroy", p.calls[^1]);
    }

    [Fact]
    public void Component_on_inactive_object_wakes_only_when_activated()
    {
        Probe? p = null;
        GameObject? parent = null;
        using var t = new TestRuntime(s =>
        {
            parent = s.CreateObject("parent");
            parent.SetActive(false);
            p = parent.AddChild("child").AddComponent<Probe>();
        });
        t.Frames(1);
        // Even Awake is held back while an ancestor is inactive, though the child itself was never
        // switched off.
        Assert.Empty(p!.calls);
        parent!.SetActive(true);
        t.Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.calls);
    }

    [Fact]
    public void FindAll_returns_live_components_in_scene_order_and_skips_hidden_objects()
    {
        using var t = new TestRuntime(s =>
        {
            var a = s.CreateObject("a");
            // The mark goes into the same list as the lifecycle calls. Those names are longer than
            // two characters, so the Length <= 2 filter below finds the mark.
            a.AddChild("a1").AddComponent<Probe>().calls.Add("a1");
            var b = s.CreateObject("b");
            b.SetActive(false);
            b.AddComponent<Probe>().calls.Add("b");
            a.AddComponent<Probe>().calls.Add("a");
            s.CreateHiddenObject("h").AddComponent<Probe>().calls.Add("h");
        });
        var names = t.Scene.FindAll<Probe>().Select(p => p.calls.First(c => c.Length <= 2)).ToList();
        // The component on "a" was added after the one on "a1" yet comes first: order follows the
        // hierarchy, parent before child, not the time of adding. The inactive "b" is still found.
        Assert.Equal(new[] { "a", "a1", "b" }, names);
        // Destroying "a" takes its child "a1" with it, so one call removes two of the three
        // results.
        t.Scene.FindAll<Probe>()[0].gameObject.Destroy();
        Assert.Equal(new[] { "b" }, t.Scene.FindAll<Probe>().Select(p => p.calls.First(c => c.Length <= 2)));
    }

    sealed class Routines : Component
    {
        public readonly List<string> log = new();
        public bool flag;
        /// <summary>
        /// Passes through the kinds of wait in turn: one frame, a time span, a condition and a
        /// nested routine. Each log entry marks the frame or time at which the routine resumed.
        /// </summary>
        public IEnumerator Seq()
        {
            log.Add("start@" + runtime.Time.frameCount);
            yield return null;
            log.Add("next@" + runtime.Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            log.Add("waited@" + Math.Round(runtime.Time.time, 2));
            yield return new WaitUntil(() => flag);
            log.Add("until@" + runtime.Time.frameCount);
            yield return Inner();
            log.Add("end");
        }
        IEnumerator Inner() { log.Add("inner"); yield return null; }
    }

    [Fact]
    public void Timed_routines_follow_the_frame_clock()
    {
        Routines? r = null;
        // With a 0.1 s step, frame n ends up at time n × 0.1. The wait begins in frame 2 at 0.2 s
        // and is due at 0.7 s, in frame 7; frame 6 is still too early.
        using var t = new TestRuntime(s => r = s.CreateObject("r").AddComponent<Routines>(), step: 0.1f);
        t.Frames(1); // frame 1
        r!.StartCoroutine(r.Seq()); // runs to its first yield at once
        Assert.Equal(new[] { "start@1" }, r.log);
        t.Frames(1);
        Assert.Equal("next@2", r.log[^1]);
        t.Frames(4); // 0.4 s later: not yet
        Assert.Equal(2, r.log.Count);
        t.Frames(1);
        Assert.Equal("waited@0.7", r.log[^1]);
        t.Frames(3);
        Assert.Equal(3, r.log.Count);
        r.flag = true;
        t.Frames(1);
        // The condition is seen in frame 11, and the nested routine starts in that same frame. Its
        // single yield then holds the outer routine until frame 12, when "end" is logged.
        Assert.Equal(new[] { "until@11", "inner" }, r.log.Skip(3));
        t.Frames(1);
        Assert.Equal("end", r.log[^1]);
    }

    [Fact]
    public void Routines_stop_when_their_component_is_destroyed_or_deactivated()
    {
        Routines? r = null;
        using var t = new TestRuntime(s => r = s.CreateObject("r").AddComponent<Routines>());
        r!.StartCoroutine(r.Seq());
        r.gameObject.SetActive(false);
        t.Frames(3);
        Assert.Single(r.log);
        // Activating again must not revive the stopped routine. The second StartCoroutine adds one
        // more "start" and is cut off by Destroy, so exactly two entries remain.
        r.gameObject.SetActive(true);
        r.StartCoroutine(r.Seq());
        r.gameObject.Destroy();
        t.Frames(3);
        Assert.Equal(2, r.log.Count);
    }

    /// <summary>
    /// OutQuad at 0.5 is 1 - 0.5² = 0.75. OutBounce there is 7.5625 × (0.5 - 1.5/2.75)² + 0.75 =
    /// 0.765625. OutElastic must hit its end points so that a tween starts and finishes on its
    /// exact values.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutElastic, 1f, 1f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    public void Ease_curves(Ease e, float t, float expected) => Assert.Equal(expected, Easing.Apply(e, t), 4);

    [Fact]
    public void Tweens_move_values_over_frame_time_with_delay_ease_and_completion()
    {
        CanvasGroup? g = null;
        Image? img = null;
        using var t = new TestRuntime(s =>
        {
            var go = s.CreateObject("p");
            g = go.AddComponent<CanvasGroup>();
            img = go.AddComponent<Image>();
        }, step: 0.1f);
        g!.alpha = 0;
        int done = 0;
        // The delay comes on top of the duration: alpha stays 0 until 0.5 s, is halfway at 1.0 s
        // (frame 10) and finishes at 1.5 s, inside the 16 frames run in total.
        g.FadeTo(1, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done++);
        img!.color = Color.Black;
        img.ColorTo(Color.White, 0.2f).SetEase(Ease.Linear);
        g.gameObject.ScaleTo(2f, 0.4f).SetEase(Ease.OutElastic);
        t.Frames(5);
        Assert.Equal(0, g.alpha, 3); // still in the delay
        Assert.Equal(Color.White, img.color);
        t.Frames(5);
        Assert.Equal(0.5f, g.alpha, 2);
        // OutElastic swings past its target on the way, so this checks that the finished tween
        // rests on 2.
        Assert.Equal(2f, g.gameObject.scale.X, 3);
        Assert.Equal(0, done);
        t.Frames(6);
        Assert.Equal(1f, g.alpha, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Killed_tween_stops_where_it_is_without_completion_and_size_tween_resizes()
    {
        CanvasGroup? g = null;
        using var t = new TestRuntime(s =>
        {
            var go = s.CreateObject("p");
            go.localRect = new RectF(0, 0, 200, 100);
            g = go.AddComponent<CanvasGroup>();
        }, step: 0.1f);
        bool completed = false;
        g!.alpha = 0;
        g.FadeTo(1, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        // 0.25 s falls between frames 2 and 3. Progress must stop at 1: unclamped, 0.3 / 0.25 =
        // 1.2 would stretch the width to 650 instead of 575.
        g.gameObject.WidthTo(575, 0.25f);
        t.Frames(3);
        // Kill returns how many tweens it removed for this target. Alpha is then at 0.3 after
        // three frames and must stay there for the next ten.
        Assert.Equal(1, t.Runtime.Tweens.Kill(g));
        t.Frames(10);
        Assert.Equal(0.3f, g.alpha, 2);
        Assert.False(completed);
        Assert.Equal(575, g.gameObject.size.X, 2);
        Assert.Equal(100, g.gameObject.size.Y, 2);
    }

    [Fact]
    public void Scene_reload_destroys_everything_and_builds_again()
    {
        int builds = 0;
        Probe? first = null;
        // The ??= keeps the probe of the first build, so the test can check the old object after
        // the second build has made another.
        using var t = new TestRuntime(s => { builds++; var p = s.CreateObject("x").AddComponent<Probe>(); first ??= p; });
        t.Runtime.ReloadScene();
        t.Frames(1);
        Assert.Equal(2, builds);
        Assert.False(first!.isAlive);
        Assert.Contains("OnDestroy", first.calls);
        Assert.Single(t.Scene.FindAll<Probe>());
    }
}
