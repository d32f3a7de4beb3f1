namespace Engine;

/// <summary>The one scene: root objects in draw order, plus hidden objects that are not part of its layout.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();
    readonly List<GameObject> hiddenRoots = new();
    Component[] orderCache = Array.Empty<Component>();
    bool orderDirty = true;

    public GameRuntime runtime { get; }
    public bool isUnloaded { get; private set; }

    internal Scene(GameRuntime runtime) => this.runtime = runtime;

    public IReadOnlyList<GameObject> Roots => roots;

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        if (parent != null && parent.scene != this) throw new ArgumentException("Parent belongs to another scene.");
        var go = new GameObject(this, name, parent, hidden: parent?.isHidden ?? false);
        if (parent == null) roots.Add(go);
        MarkOrderDirty();
        return go;
    }

    /// <summary>An object outside the scene's layout: never found by searches, never drawn.</summary>
    public GameObject CreateHiddenObject(string name)
    {
        var go = new GameObject(this, name, null, hidden: true);
        hiddenRoots.Add(go);
        return go;
    }

    internal void AddRoot(GameObject go) { if (go.isHidden) hiddenRoots.Add(go); else roots.Add(go); MarkOrderDirty(); }
    internal void RemoveRoot(GameObject go) { if (!roots.Remove(go)) hiddenRoots.Remove(go); MarkOrderDirty(); }
    internal void MoveRootLast(GameObject go) { if (roots.Remove(go)) roots.Add(go); MarkOrderDirty(); }
    internal int RootIndex(GameObject go) => roots.IndexOf(go);
    internal void MarkOrderDirty() => orderDirty = true;

    /// <summary>Every live component of the scene (hidden objects last), in scene order: depth first, parents before children.</summary>
    internal Component[] AllComponentsInOrder()
    {
        if (!orderDirty) return orderCache;
        var list = new List<Component>(orderCache.Length + 16);
        foreach (var r in roots) Collect(r, list);
        foreach (var r in hiddenRoots) Collect(r, list);
        orderCache = list.ToArray();
        orderDirty = false;
        return orderCache;
    }

    static void Collect(GameObject go, List<Component> into)
    {
        if (go.isDestroyed) return;
        foreach (var c in go.Components) if (!c.isDestroyed) into.Add(c);
        foreach (var ch in go.Children) Collect(ch, into);
    }

    /// <summary>Every live component of type T on scene objects (active or not), in scene order. Hidden objects are not searched.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var r in roots) FindIn(r, result);
        return result;
    }

    static void FindIn<T>(GameObject go, List<T> into) where T : class
    {
        if (go.isDestroyed) return;
        foreach (var c in go.Components) if (c is T t && !c.isDestroyed) into.Add(t);
        foreach (var ch in go.Children) FindIn(ch, into);
    }

    public T? FindFirst<T>() where T : class
    {
        var all = FindAll<T>();
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every non-hidden object in scene order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (go.isDestroyed) continue;
            yield return go;
            for (int i = go.Children.Count - 1; i >= 0; i--) stack.Push(go.Children[i]);
        }
    }

    internal void Unload()
    {
        foreach (var r in roots.ToArray()) r.Destroy();
        foreach (var r in hiddenRoots.ToArray()) r.Destroy();
        roots.Clear();
        hiddenRoots.Clear();
        isUnloaded = true;
        MarkOrderDirty();
    }
}
