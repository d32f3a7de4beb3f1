using System.Numerics;

namespace Engine;

/// <summary>
/// A node of the scene: a name, a rectangle on the reference canvas (relative to the parent's
/// top-left corner), children drawn above their parent in order, and components.
/// </summary>
public sealed class GameObject
{
    readonly List<GameObject> children = new();
    readonly List<Component> components = new();
    RectF rect;
    bool selfActive = true;

    public string name;
    public GameObject? parent { get; private set; }
    public Scene scene { get; }
    /// <summary>Hidden objects are not part of the scene's layout: not found, not drawn, not listed.</summary>
    public bool isHidden { get; }
    public bool isDestroyed { get; private set; }

    /// <summary>When set, the rectangle follows the parent's size less these insets (left, top, right, bottom).</summary>
    public bool fillParent;
    public Vector4 fillInsets;

    /// <summary>Scale about the rectangle's centre; applies to the children too.</summary>
    public Vector2 scale = Vector2.One;
    /// <summary>Rotation in degrees, clockwise, applied to this object's own drawing only.</summary>
    public float rotation;
    /// <summary>Children outside the rectangle are clipped (drawing and input).</summary>
    public bool clipChildren;

    internal GameObject(Scene scene, string name, GameObject? parent, bool hidden)
    {
        this.scene = scene;
        this.name = name;
        isHidden = hidden;
        if (parent != null) SetParentInternal(parent);
    }

    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public RectF localRect
    {
        get
        {
            if (fillParent && parent != null)
            {
                var p = parent.localRect;
                return new RectF(fillInsets.X, fillInsets.Y,
                    Math.Max(0, p.W - fillInsets.X - fillInsets.Z), Math.Max(0, p.H - fillInsets.Y - fillInsets.W));
            }
            return rect;
        }
        set { rect = value; fillParent = false; }
    }

    public Vector2 position { get => new(localRect.X, localRect.Y); set => localRect = localRect with { X = value.X, Y = value.Y }; }
    public Vector2 size
    {
        get => new(localRect.W, localRect.H);
        set { var r = localRect; localRect = r with { W = value.X, H = value.Y }; }
    }

    public bool activeSelf => selfActive;

    public bool activeInHierarchy => !isDestroyed && selfActive && (parent == null || parent.activeInHierarchy);

    public void SetActive(bool value)
    {
        if (isDestroyed || selfActive == value) return;
        bool wasActive = activeInHierarchy;
        selfActive = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    internal void PropagateActive(bool nowActive)
    {
        // Components first, then children: the same order as a fresh activation.
        foreach (var c in components.ToArray()) c.OnHierarchyActiveChanged(nowActive);
        foreach (var ch in children.ToArray())
            if (ch.activeSelf && !ch.isDestroyed) ch.PropagateActive(nowActive);
    }

    public void SetParent(GameObject? newParent)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        bool wasActive = activeInHierarchy;
        if (parent != null) parent.children.Remove(this); else scene.RemoveRoot(this);
        parent = null;
        if (newParent != null) SetParentInternal(newParent); else scene.AddRoot(this);
        scene.MarkOrderDirty();
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    void SetParentInternal(GameObject p)
    {
        parent = p;
        p.children.Add(this);
        scene.MarkOrderDirty();
    }

    /// <summary>Moves this object to be drawn last (on top) among its siblings.</summary>
    public void SetAsLastSibling()
    {
        var list = parent?.children;
        if (list == null) { scene.MoveRootLast(this); return; }
        list.Remove(this);
        list.Add(this);
        scene.MarkOrderDirty();
    }

    public int siblingIndex => parent?.children.IndexOf(this) ?? scene.RootIndex(this);

    public GameObject AddChild(string childName) => scene.CreateObject(childName, this);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (isDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        component.Attach(this);
        components.Add(component);
        scene.MarkOrderDirty();
        if (activeInHierarchy) component.OnHierarchyActiveChanged(true);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var ch in children)
        {
            var r = ch.GetComponentInChildren<T>();
            if (r != null) return r;
        }
        return null;
    }

    public GameObject? FindChild(string childName)
    {
        foreach (var ch in children)
        {
            if (ch.name == childName) return ch;
            var r = ch.FindChild(childName);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsDescendantOf(GameObject other)
    {
        for (var o = this; o != null; o = o.parent) if (o == other) return true;
        return false;
    }

    internal void RemoveComponent(Component c) { components.Remove(c); scene.MarkOrderDirty(); }

    /// <summary>Destroys this object, its children and their components, at once.</summary>
    public void Destroy()
    {
        if (isDestroyed) return;
        if (activeInHierarchy) PropagateActive(false);
        DestroyTree();
        if (parent != null) parent.children.Remove(this); else scene.RemoveRoot(this);
        scene.MarkOrderDirty();
    }

    void DestroyTree()
    {
        foreach (var ch in children.ToArray()) ch.DestroyTree();
        foreach (var c in components.ToArray()) c.DestroyInternal(fromObject: true);
        isDestroyed = true;
    }

    /// <summary>Position and scale of this object on the canvas: a local point p maps to origin + p * scale.</summary>
    public (Vector2 origin, Vector2 scale) WorldTransform()
    {
        var r = localRect;
        if (parent == null)
        {
            var o0 = new Vector2(r.X + r.W * (1 - scale.X) / 2, r.Y + r.H * (1 - scale.Y) / 2);
            return (o0, scale);
        }
        var (po, ps) = parent.WorldTransform();
        var local = new Vector2(r.X + r.W * (1 - scale.X) / 2, r.Y + r.H * (1 - scale.Y) / 2);
        return (po + local * ps, ps * scale);
    }

    public RectF worldRect
    {
        get
        {
            var (o, s) = WorldTransform();
            var r = localRect;
            return new RectF(o.X, o.Y, r.W * s.X, r.H * s.Y);
        }
    }

    public string path => parent == null ? name : parent.path + "/" + name;
    public override string ToString() => name;
}
