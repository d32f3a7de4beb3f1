using System.Runtime.InteropServices;

namespace Cloud.Platform;

/// <summary>
/// The process's limit of open files (every socket is one). A server with thousands of clients, or a
/// tool playing thousands of phones, raises its own soft limit at start to what the system allows: the
/// hard limit, or more where the process may raise the hard limit itself.
/// </summary>
public static class OpenFileLimit
{
    const int RlimitNofile = 7; // Linux

    [StructLayout(LayoutKind.Sequential)]
    struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "getrlimit")]
    static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true, EntryPoint = "setrlimit")]
    static extern int SetRLimit(int resource, ref RLimit limit);

    /// <summary>The soft limit now; null where it cannot be read (not Linux).</summary>
    public static long? Current
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return null;
            try { return GetRLimit(RlimitNofile, out var l) == 0 ? (long)Math.Min(l.Current, long.MaxValue) : null; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        }
    }

    /// <summary>
    /// Raises the soft limit as far as allowed (at most <paramref name="wanted"/>) and returns the limit in
    /// force afterwards (null where unknown). Never lowers it.
    /// </summary>
    public static long? Raise(long wanted = 1 << 20)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (GetRLimit(RlimitNofile, out var l) != 0) return null;
            var target = (ulong)Math.Max(0, wanted);
            if (l.Current >= target) return (long)l.Current;
            // Above the hard limit only a privileged process may go, and never above the kernel's nr_open.
            if (l.Max < target)
            {
                var ceiling = Math.Min(target, NrOpen() ?? target);
                var both = new RLimit { Current = ceiling, Max = ceiling };
                if (ceiling > l.Max && SetRLimit(RlimitNofile, ref both) == 0) return (long)ceiling;
            }
            var soft = new RLimit { Current = Math.Min(target, l.Max), Max = l.Max };
            if (soft.Current > l.Current && SetRLimit(RlimitNofile, ref soft) != 0) return (long)l.Current;
            return (long)Math.Max(soft.Current, l.Current);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    static ulong? NrOpen()
    {
        try { return ulong.TryParse(File.ReadAllText("/proc/sys/fs/nr_open").Trim(), out var n) ? n : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
