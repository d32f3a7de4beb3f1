using Engine;

/// <summary>
/// A template object that the scene keeps inactive; <see cref="Instantiate"/> builds a fresh copy of
/// the same layout under a parent (drawn last there). Each copy gets names of its own, so the
/// automation can tell copies apart.
/// </summary>
public sealed class PrefabTemplate : Component
{
    /// <summary>Builds one copy: (parent, name prefix) → the copy's root object.</summary>
    public Func<GameObject, string, GameObject>? build;
    public string copyPrefix = "copy";
    int copies;

    public int CopyCount => copies;

    /// <summary>Builds a copy under the parent; <paramref name="copyName"/> names its root (rows of a list use "list[i]").</summary>
    public GameObject Instantiate(GameObject parent, string? copyName = null)
    {
        if (build == null) throw new InvalidOperationException("The template '" + name + "' has no builder.");
        copies++;
        var copy = build(parent, copyPrefix + copies);
        if (copyName != null) copy.name = copyName;
        copy.SetAsLastSibling();
        return copy;
    }
}
