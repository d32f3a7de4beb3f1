using System.Collections;

namespace Engine;

public abstract class YieldInstruction
{
    internal abstract bool KeepWaiting(FrameTime time);
}

/// <summary>Waits the given seconds of frame time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    readonly float seconds;
    double? until;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    internal override bool KeepWaiting(FrameTime time)
    {
        until ??= time.time + seconds;
        return time.time < until.Value - 1e-9;
    }
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool KeepWaiting(FrameTime time) => !condition();
}

public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    internal override bool KeepWaiting(FrameTime time) => condition();
}

/// <summary>A running timed routine. Advanced once per frame by the runtime.</summary>
public sealed class Coroutine
{
    readonly Component owner;
    readonly Stack<IEnumerator> stack = new();
    object? waitingOn;
    long lastStepFrame = -1;

    public bool isDone { get; private set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    internal void Finish()
    {
        isDone = true;
        stack.Clear();
        owner.routines.Remove(this);
    }

    /// <summary>Advances the routine if what it waits on is over; returns false once it has ended.</summary>
    internal bool Step(FrameTime time)
    {
        if (isDone) return false;
        if (owner.isDestroyed) { Finish(); return false; }
        // A routine started during this frame has already run up to its first yield.
        if (lastStepFrame == time.frameCount) return true;
        switch (waitingOn)
        {
            case YieldInstruction yi when yi.KeepWaiting(time): return true;
            case Coroutine co when !co.isDone: return true;
        }
        waitingOn = null;
        lastStepFrame = time.frameCount;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"{owner.GetType().Name} routine failed: {e}");
                Finish();
                return false;
            }
            if (isDone) return false;
            if (!moved) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return true;
                case IEnumerator nested: stack.Push(nested); continue;
                case YieldInstruction yi:
                    if (yi.KeepWaiting(time)) { waitingOn = yi; return true; }
                    return true; // a zero wait still yields one frame
                case Coroutine co:
                    if (!co.isDone) { waitingOn = co; }
                    return true;
                default: return true;
            }
        }
        Finish();
        return false;
    }
}

internal sealed class CoroutineRunner
{
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> added = new();

    public void Add(Coroutine co) => added.Add(co);

    public void Tick(FrameTime time)
    {
        if (added.Count > 0) { running.AddRange(added); added.Clear(); }
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co.isDone || !co.Step(time)) { running.RemoveAt(i); i--; }
        }
        // Routines started during this tick have already run up to their first yield.
        if (added.Count > 0) { running.AddRange(added); added.Clear(); }
        running.RemoveAll(c => c.isDone);
    }

    public void Clear() { running.Clear(); added.Clear(); }
    public int Count => running.Count + added.Count;
}
