using Engine;

/// <summary>
/// Marks a screen handler whose behaviour has not been written yet: the control is laid out and wired,
/// and pressing it says so in the log instead of pretending to work.
/// </summary>
public static class NotBuilt
{
    public static void Warn(string handler) => Log.Warning(handler + ": not built yet");
}
