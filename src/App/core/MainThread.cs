using Engine;

/// <summary>
/// The app's one queue of callbacks for the main loop. Any thread posts; the component placed in the
/// scene drains everything queued once per frame. The queue belongs to the class, so it outlives
/// scene reloads.
/// </summary>
public sealed class MainThread : Component
{
    public delegate void Callback();

    static readonly Queue<Callback> actions = new();
    static readonly object gate = new();

    /// <summary>Appends a callback at the tail; returns at once. Safe from any thread and from inside a callback.</summary>
    public static void Enqueue(Callback callback)
    {
        if (callback == null) return;
        lock (gate) actions.Enqueue(callback);
        // A window that sleeps while nothing changes must run a frame for this.
        GameRuntime.Current?.RequestFrame();
    }

    public static int Pending { get { lock (gate) return actions.Count; } }

    /// <summary>Runs queued callbacks in posting order until the queue is empty. A callback that throws is
    /// logged and ends this drain; the ones behind it wait for the next frame.</summary>
    public static int Drain()
    {
        int ran = 0;
        while (true)
        {
            Callback next;
            lock (gate)
            {
                if (actions.Count == 0) return ran;
                next = actions.Dequeue();
            }
            ran++;
            try { next(); }
            catch (Exception e)
            {
                Log.Error("MainThread callback failed: " + e);
                return ran;
            }
        }
    }

    /// <summary>Drops everything queued (used by tests that start a fresh app in the same process).</summary>
    public static void ClearForTests() { lock (gate) actions.Clear(); }

    protected override void Update() => Drain();
}
