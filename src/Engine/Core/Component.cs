using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake once when first active, OnEnable/OnDisable
/// as it becomes active or inactive, Start before its first Update, Update every frame while active,
/// OnDestroy once. Timed routines belong to the component and stop when it is destroyed or its
/// object goes inactive.
/// </summary>
public abstract class Component
{
    GameObject? owner;
    bool enabledFlag = true;
    bool awoken, started, isEnabledNow;
    internal readonly List<Coroutine> routines = new();

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public bool isDestroyed { get; private set; }
    /// <summary>Live: attached and not destroyed.</summary>
    public bool isAlive => owner != null && !isDestroyed;
    public string name => owner?.name ?? "";
    public Scene scene => gameObject.scene;
    public GameRuntime runtime => gameObject.scene.runtime;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value || isDestroyed) return;
            enabledFlag = value;
            if (owner != null && owner.activeInHierarchy) SetLiveEnabled(value);
        }
    }

    public bool isActiveAndEnabled => isAlive && enabledFlag && owner!.activeInHierarchy;

    internal bool needsStart => isEnabledNow && !started;
    internal bool isRunning => isEnabledNow;

    internal void Attach(GameObject go)
    {
        if (owner != null) throw new InvalidOperationException("Component already attached.");
        owner = go;
    }

    internal void OnHierarchyActiveChanged(bool active)
    {
        if (isDestroyed) return;
        if (active)
        {
            if (!awoken) { awoken = true; Guard("Awake", Awake); }
            if (isDestroyed) return;
            if (enabledFlag) SetLiveEnabled(true);
        }
        else
        {
            if (enabledFlag) SetLiveEnabled(false);
            StopAllCoroutines();
        }
    }

    void SetLiveEnabled(bool value)
    {
        if (isEnabledNow == value) return;
        isEnabledNow = value;
        if (value) Guard("OnEnable", OnEnable); else Guard("OnDisable", OnDisable);
        owner?.scene.MarkOrderDirty();
    }

    internal void RunStart()
    {
        if (started) return;
        started = true;
        Guard("Start", Start);
    }

    internal void RunUpdate() => Update();

    internal void DestroyInternal(bool fromObject)
    {
        if (isDestroyed) return;
        if (isEnabledNow) SetLiveEnabled(false);
        StopAllCoroutines();
        isDestroyed = true;
        if (awoken) Guard("OnDestroy", OnDestroy);
        if (!fromObject) owner?.RemoveComponent(this);
    }

    /// <summary>Destroys this component only.</summary>
    public void Destroy() => DestroyInternal(fromObject: false);

    void Guard(string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.{what}: {e}"); }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    internal void RunApplicationPause(bool paused) => Guard("OnApplicationPause", () => OnApplicationPause(paused));

    /// <summary>Starts a timed routine: yield null (next frame), WaitForSeconds, WaitUntil, or another routine.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Coroutine couldn't be started because the object '{name}' is inactive.");
            co.Finish();
            return co;
        }
        routines.Add(co);
        runtime.Coroutines.Add(co);
        co.Step(runtime.Time); // runs at once up to the first yield, as routines usually do
        return co;
    }

    public void StopCoroutine(Coroutine? co) { co?.Finish(); }

    public void StopAllCoroutines()
    {
        foreach (var co in routines.ToArray()) co.Finish();
        routines.Clear();
    }

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
}
