using Backend.Settings;

namespace Backend.Capacity;

/// <summary>
/// The collector's hard limit on the managed heap, from <see cref="BackendSettings.HeapLimitMiB"/>, set at
/// start. Without one, a busy backend's resident memory grows to about three times what it holds live:
/// what the requests of the last seconds left behind stays until the collector next compacts its oldest
/// generation. Under a limit it collects that sooner, so memory stays near the limit plus the runtime's own.
/// </summary>
public static class HeapLimit
{
    /// <summary>Sets the limit when the setting asks for one; returns the limit in bytes, or null when the runtime keeps its own.</summary>
    public static long? Apply(BackendSettings settings)
    {
        if (settings.HeapLimitMiB < 256) return null; // 0: none; a smaller one is refused by the validation
        long bytes = (long)settings.HeapLimitMiB << 20;
        AppContext.SetData("GCHeapHardLimit", (ulong)bytes);
        GC.RefreshMemoryLimit();
        return bytes;
    }
}
