using Backend.Settings;

namespace Backend.Capacity;

/// <summary>
/// The collector's hard limit on the managed heap, decided at start: <see cref="BackendSettings.HeapLimitMiB"/>
/// (2560 by default), but never more than <see cref="MemoryShare"/> of the memory this process may use
/// (the machine's, or its container's limit), so a small machine gets a limit that fits it. Without one, a
/// busy backend's resident memory grows to about three times what it holds live: what the requests of
/// the last seconds left behind stays until the collector next compacts its oldest generation. Under a
/// limit it collects that sooner, so memory stays near the limit plus the runtime's own. A hard limit
/// turns an overload into failed allocations, so it goes with <see cref="HeapPressure"/>, which refuses
/// new listeners and connections well before the live heap reaches it.
/// </summary>
public static class HeapLimit
{
    /// <summary>The most of the process's memory a derived limit takes.</summary>
    public const double MemoryShare = 0.75;

    /// <summary>
    /// The limit in bytes: a hard limit the runtime was already given (DOTNET_GCHeapHardLimit or the
    /// runtimeconfig) is kept as it is; else the setting, capped by <see cref="MemoryShare"/> of the
    /// memory available. Null when the setting is 0 and the runtime has none.
    /// </summary>
    public static long? Decide(BackendSettings settings)
    {
        if (RuntimeLimit() is long given) return given;
        if (settings.HeapLimitMiB < 256) return null; // 0: none; a smaller one is refused by the validation
        long asked = (long)settings.HeapLimitMiB << 20;
        long available = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return available > 0 ? Math.Min(asked, (long)(available * MemoryShare)) : asked;
    }

    /// <summary>Gives the collector <paramref name="bytes"/> as its hard limit, unless the runtime already has one.</summary>
    public static void Apply(long bytes)
    {
        if (RuntimeLimit() != null) return;
        AppContext.SetData("GCHeapHardLimit", (ulong)bytes);
        GC.RefreshMemoryLimit();
    }

    /// <summary>The hard limit the runtime was started with or given (in bytes or as a percentage), or null.</summary>
    static long? RuntimeLimit()
    {
        var gc = GC.GetConfigurationVariables();
        bool given = gc.TryGetValue("GCHeapHardLimit", out var bytes) && bytes is long b && b > 0
                     || gc.TryGetValue("GCHeapHardLimitPercent", out var percent) && percent is long p && p > 0;
        return given ? GC.GetGCMemoryInfo().TotalAvailableMemoryBytes : null;
    }
}
