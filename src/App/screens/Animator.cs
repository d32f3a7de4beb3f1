using Engine;

/// <summary>Named on/off flags of a screen animation (the side menu's "SideMenuOpened").</summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);

    public void SetBool(string flag, bool value) => flags[flag] = value;
    public bool GetBool(string flag) => flags.TryGetValue(flag, out var v) && v;
}
