using Engine;

/// <summary>
/// The slots of every kind of single instance. A new start of the app empties them all, so a component of
/// an earlier app in the same process (one a failed test left running, say) is never taken for this one's.
/// </summary>
public static class SingletonSlots
{
    static readonly object gate = new();
    static readonly List<Action> clears = new();

    internal static void Register(Action clear)
    {
        lock (gate) clears.Add(clear);
    }

    public static void ClearAll()
    {
        Action[] all;
        lock (gate) all = clears.ToArray();
        foreach (var clear in all) clear();
    }
}

/// <summary>
/// Base of components that exist once. <see cref="Instance"/> finds the one in the scene on first use
/// and never returns nothing: without one in the scene it makes a hidden one with no references.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static T? _instance;

    static Singleton() => SingletonSlots.Register(() => _instance = null);

    /// <summary>A live component of the scene that runs now; one of another app's scene does not count.</summary>
    static bool IsCurrent(T? c) => c != null && c.isAlive && ReferenceEquals(c.gameObject.scene, GameRuntime.Current?.scene);

    public static T Instance
    {
        get
        {
            if (IsCurrent(_instance)) return _instance!;
            _instance = null;
            var scene = GameRuntime.Current?.scene ?? throw new InvalidOperationException("No running scene.");
            var found = scene.FindAll<T>();
            if (found.Count > 0)
            {
                _instance = found[0];
                if (found.Count > 1) Log.Error("There is more than one " + typeof(T).Name + " in the scene.");
            }
            if (_instance == null)
            {
                var hidden = scene.CreateHiddenObject(typeof(T).Name);
                _instance = hidden.AddComponent<T>();
            }
            return _instance;
        }
    }

    /// <summary>True when the slot holds a live component (no search, no creation).</summary>
    public static bool HasInstance => IsCurrent(_instance);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
