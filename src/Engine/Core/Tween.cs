/*
 * Animates values over frame time by turning elapsed time into eased progress and handing that to
 * a setter. The runner's factory methods wrap a getter and setter in closures sharing one captured
 * start value, then queue the tween. Each runner tick first takes in queued tweens, then advances
 * them, then drops the finished ones. The runtime ticks the runner after component updates, so a
 * tween created in an update starts moving in that same frame. Killing only sets flags, which
 * makes it possible from inside a tween's own callbacks.
 */
using System.Numerics;

namespace Engine;

public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutCubic, OutElastic, OutBounce, OutBack }

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        // Only the input is limited to 0..1. OutBack and OutElastic still return values above 1 on
        // the way; OutBack peaks at about 1.1 near t = 0.58, so setters must accept overshoot.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2); }
            case Ease.OutElastic:
                // Both ends are returned exactly because the formula does not land on 1 by itself:
                // at t = 1 it gives roughly 1.0005.
                if (t == 0) return 0;
                if (t == 1) return 1;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t - 0.075f) * (2 * MathF.PI) / 0.3f) + 1;
            case Ease.OutBounce:
            {
                const float n = 7.5625f, d = 2.75f;
                // Four parabolas joined where each reaches 1. The first ends at t = 1/2.75 with
                // 7.5625 * t * t = 1, and the next dips to 0.75 at t = 1.5/2.75.
                if (t < 1 / d) return n * t * t;
                if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                if (t < 2.5 / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                t -= 2.625f / d; return n * t * t + 0.984375f;
            }
            default: return t;
        }
    }
}

/// <summary>
/// One running interpolation of a value over frame time. Created through the <see cref="Tweens"/>
/// helpers; configure with the fluent setters in the same frame.
/// </summary>
public sealed class Tween
{
    internal readonly object target;
    /// <summary>
    /// Called once for its side effect of capturing the start value; the returned number is
    /// ignored.
    /// </summary>
    readonly Func<float> getStart;
    readonly Action<float> apply; // apply(eased progress) given captured start
    readonly Func<bool> targetAlive;
    float elapsed;
    bool startedFlag;
    Action? onComplete;

    public float duration { get; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    public bool isDone { get; private set; }
    public bool isKilled { get; private set; }

    internal Tween(object target, float duration, Func<float> begin, Action<float> apply, Func<bool> alive)
    {
        this.target = target;
        this.duration = Math.Max(0, duration);
        getStart = begin;
        this.apply = apply;
        targetAlive = alive;
    }

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = Math.Max(0, seconds); return this; }
    /// <summary>
    /// Callbacks accumulate and run in the order added, whereas ease and delay are replaced by the
    /// latest call.
    /// </summary>
    public Tween OnComplete(Action a) { onComplete += a; return this; }

    /// <summary>Stops the tween where it is; its completion callback is not called.</summary>
    public void Kill() { isKilled = true; isDone = true; }

    /// <summary>Jumps to the end value and calls the completion callback.</summary>
    public void Complete()
    {
        if (isDone) return;
        // A tween completed before its first step has no captured start yet, and the setter
        // closures compute from it, so it is read here first.
        if (!startedFlag) { startedFlag = true; getStart(); }
        apply(1f);
        Finish();
    }

    void Finish()
    {
        // Marked done before the callback runs, so a callback that calls Complete again returns at
        // once and the target no longer counts as tweening because of this tween.
        isDone = true;
        try { onComplete?.Invoke(); }
        catch (Exception e) { Log.Error("Tween completion failed: " + e); }
    }

    internal void Tick(float dt)
    {
        if (isDone) return;
        // Checked before the delay and the setter, so a dead target is never written to from here,
        // and its completion callback is skipped.
        if (!targetAlive()) { Kill(); return; }
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return;
            // Time left over from the delay goes into the movement: with 0.1 s of delay remaining
            // and a 0.25 s frame, the tween advances 0.15 s at once.
            dt = -delay;
            delay = 0;
        }
        if (!startedFlag) { startedFlag = true; getStart(); }
        elapsed += dt;
        // A zero duration would divide by zero, so it counts as finished on the first step after
        // the delay.
        float t = duration <= 0 ? 1 : Math.Min(1, elapsed / duration);
        apply(Easing.Apply(ease, t));
        if (t >= 1) Finish();
    }
}

/// <summary>The runtime's tween list, advanced once per frame after the components' updates.</summary>
public sealed class TweenRunner
{
    readonly List<Tween> tweens = new();
    readonly List<Tween> pending = new();

    /// <summary>
    /// Queued separately so that a callback creating a tween does not grow the list being ticked;
    /// the new tween gets its first step on the next tick.
    /// </summary>
    internal void Add(Tween t) => pending.Add(t);

    public int Count => tweens.Count + pending.Count;

    public void Tick(float dt)
    {
        if (pending.Count > 0) { tweens.AddRange(pending); pending.Clear(); }
        for (int i = 0; i < tweens.Count; i++) tweens[i].Tick(dt);
        tweens.RemoveAll(t => t.isDone);
    }

    /// <summary>Kills every tween on the target (a panel, graphic or object).</summary>
    public int Kill(object target)
    {
        // Tweens are only flagged here and stay in their lists, and in Count, until the next tick
        // removes them. The result counts those still running.
        int n = 0;
        foreach (var t in tweens) if (ReferenceEquals(t.target, target) && !t.isDone) { t.Kill(); n++; }
        foreach (var t in pending) if (ReferenceEquals(t.target, target) && !t.isDone) { t.Kill(); n++; }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in tweens) if (ReferenceEquals(t.target, target) && !t.isDone) return true;
        foreach (var t in pending) if (ReferenceEquals(t.target, target) && !t.isDone) return true;
        return false;
    }

    internal void Clear() { tweens.Clear(); pending.Clear(); }

    /// <summary>A generic float tween: reads the start value when it begins (after any delay).</summary>
    public Tween To(object target, Func<float> getter, Action<float> setter, float to, float duration, Func<bool>? alive = null)
    {
        // Shared by both closures below: the first fills it when movement begins, the second
        // interpolates from it.
        float from = 0;
        var tw = new Tween(target, duration, () => { from = getter(); return from; }, p => setter(from + (to - from) * p), alive ?? (() => true));
        Add(tw);
        return tw;
    }

    public Tween ToVector(object target, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration, Func<bool>? alive = null)
    {
        Vector2 from = default;
        var tw = new Tween(target, duration, () => { from = getter(); return 0; }, p => setter(Vector2.Lerp(from, to, p)), alive ?? (() => true));
        Add(tw);
        return tw;
    }

    public Tween ToColor(object target, Func<Color> getter, Action<Color> setter, Color to, float duration, Func<bool>? alive = null)
    {
        Color from = default;
        var tw = new Tween(target, duration, () => { from = getter(); return 0; }, p => setter(Color.Lerp(from, to, p)), alive ?? (() => true));
        Add(tw);
        return tw;
    }

    /// <summary>Calls an action after a delay of frame time (a tween with nothing to move).</summary>
    public Tween Delay(object target, float seconds, Action action)
    {
        // With zero duration it completes on the first tick after the delay. The target serves
        // only as a key for Kill and IsTweening; its liveness is not checked.
        var tw = new Tween(target, 0, () => 0, _ => { }, () => true).SetDelay(seconds).OnComplete(action);
        Add(tw);
        return tw;
    }
}
