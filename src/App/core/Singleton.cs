using Engine;

/// <summary>
/// Base of components that exist once. <see cref="Instance"/> finds the one in the scene on first use
/// and never returns nothing: without one in the scene it makes a hidden one with no references.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance != null && _instance.isAlive) return _instance;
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
    public static bool HasInstance => _instance != null && _instance.isAlive;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
