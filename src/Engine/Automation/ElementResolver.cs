/*
 * Turns a textual name into one scene object by reflecting over the fields of components in the
 * scene. Resolve splits the name into an optional type, a field and an optional index, then
 * collects matches from object names and from field values in one list. The size of that list
 * decides the outcome. FieldsOf supplies the candidate fields and keeps them per component type
 * under a lock, so later lookups skip the reflection.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds scene objects by the names the automation protocol uses: an object's own name, a component
/// field's name ("codeText"), the long form "Component.field", and list entries "field[i]".
/// A bare name that stands for two different objects is ambiguous.
/// </summary>
public static class ElementResolver
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public enum Outcome { Found, NotFound, Ambiguous, BadName }

    public static Outcome Resolve(Scene scene, string name, out GameObject? element, out string detail)
    {
        element = null;
        detail = "";
        if (string.IsNullOrWhiteSpace(name)) { detail = "empty name"; return Outcome.BadName; }
        var found = new List<GameObject>();

        string baseName = name;
        int? index = null;
        int br = name.IndexOf('[');
        // A bracket at position 0 is not an index, so "[2]" stays a plain name. "Shop.rows[2]"
        // gives index 2 and leaves "Shop.rows" for the split below.
        if (br > 0 && name.EndsWith(']'))
        {
            if (!int.TryParse(name[(br + 1)..^1], out var ix) || ix < 0) { detail = "bad index"; return Outcome.BadName; }
            index = ix;
            baseName = name[..br];
        }

        string? typeName = null, fieldName = baseName;
        int dot = baseName.IndexOf('.');
        // "Shop.rows" becomes type "Shop" and field "rows". With a type given, the search by
        // object name is skipped.
        if (dot > 0) { typeName = baseName[..dot]; fieldName = baseName[(dot + 1)..]; }

        // Objects named exactly so (template rows are named "list[i]").
        if (typeName == null)
            foreach (var go in scene.AllObjects())
                if (go.name == name) AddDistinct(found, go);

        foreach (var go in scene.AllObjects())
        {
            foreach (var comp in go.Components)
            {
                if (comp.isDestroyed) continue;
                var type = comp.GetType();
                if (typeName != null && type.Name != typeName) continue;
                foreach (var f in FieldsOf(type))
                {
                    if (f.Name != fieldName) continue;
                    var value = f.GetValue(comp);
                    var target = index is { } i ? ElementAt(value, i) : AsObject(value);
                    // Destroyed or hidden targets are dropped here, so a field that points to one
                    // cannot make the name ambiguous.
                    if (target != null && !target.isDestroyed && !target.isHidden) AddDistinct(found, target);
                }
            }
        }

        if (found.Count == 1) { element = found[0]; return Outcome.Found; }
        if (found.Count == 0) { detail = "not found: " + name; return Outcome.NotFound; }
        detail = "ambiguous: " + string.Join(", ", found.Take(4).Select(f => f.path));
        return Outcome.Ambiguous;
    }

    /// <summary>
    /// Keeps one entry per object: an object reached both by its own name and through a field still
    /// counts as one match.
    /// </summary>
    static void AddDistinct(List<GameObject> list, GameObject go) { if (!list.Contains(go)) list.Add(go); }

    static GameObject? AsObject(object? v) => v switch
    {
        GameObject g => g,
        Component c when c.isAlive => c.gameObject,
        _ => null,
    };

    static GameObject? ElementAt(object? v, int i)
    {
        // Arrays and List<T> both implement IList. An index past the end gives null, which Resolve
        // treats as no match.
        if (v is IList list) return i < list.Count ? AsObject(list[i]) : null;
        return null;
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var result = new List<FieldInfo>();
            // Reflection on a derived type omits private fields of its base classes, so each level
            // is read separately; DeclaredOnly keeps inherited fields from being listed twice.
            for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
            {
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.Name.Contains('<')) continue; // compiler-made backing fields
                    if (IsElementType(f.FieldType)) result.Add(f);
                }
            }
            fs = result.ToArray();
            fieldCache[t] = fs;
            return fs;
        }
    }

    /// <summary>
    /// Judges the declared type, not the runtime value: List&lt;GameObject&gt; passes through its
    /// type argument, while a field declared as object is left out.
    /// </summary>
    static bool IsElementType(Type t)
    {
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return true;
        if (t.IsArray) return IsElementType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsElementType(t.GetGenericArguments()[0]);
        return false;
    }
}
