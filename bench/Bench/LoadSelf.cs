using System.Diagnostics;

/// <summary>
/// What the load tool itself costs, phase by phase: its CPU, its garbage collector's pauses and
/// collections, its managed heap and its thread pool's queue. A phase whose queue runs long or whose
/// pauses add up measures the tool as much as the backend.
/// </summary>
public sealed class LoadSelf : IDisposable
{
    readonly CancellationTokenSource _stop = new();
    readonly Stopwatch _wall = Stopwatch.StartNew();
    TimeSpan _cpu, _pause, _wallAt;
    long _allocated;
    int _gen0, _gen1, _gen2;
    int _phaseQueue, _maxQueue, _maxThreads;

    public LoadSelf()
    {
        Mark();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                var queued = (int)ThreadPool.PendingWorkItemCount;
                InterlockedMax(ref _phaseQueue, queued);
                InterlockedMax(ref _maxQueue, queued);
                InterlockedMax(ref _maxThreads, ThreadPool.ThreadCount);
                try { await Task.Delay(20, _stop.Token); } catch (OperationCanceledException) { return; }
            }
        });
    }

    static void InterlockedMax(ref int into, int value)
    {
        for (int seen = Volatile.Read(ref into); value > seen; seen = Volatile.Read(ref into))
            if (Interlocked.CompareExchange(ref into, value, seen) == seen) return;
    }

    void Mark()
    {
        using var me = Process.GetCurrentProcess();
        _cpu = me.TotalProcessorTime;
        _pause = GC.GetTotalPauseDuration();
        _allocated = GC.GetTotalAllocatedBytes();
        _wallAt = _wall.Elapsed;
        (_gen0, _gen1, _gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        Interlocked.Exchange(ref _phaseQueue, 0);
    }

    /// <summary>The tool's cost since the last call (or since it started), in one line; starts the next phase.</summary>
    public string Phase()
    {
        using var me = Process.GetCurrentProcess();
        var cpu = (me.TotalProcessorTime - _cpu).TotalSeconds;
        var pause = (GC.GetTotalPauseDuration() - _pause).TotalSeconds;
        var wall = (_wall.Elapsed - _wallAt).TotalSeconds;
        var allocated = (GC.GetTotalAllocatedBytes() - _allocated) / 1073741824.0;
        var line = $"tool: CPU {cpu:F1} s in {wall:F1} s, allocated {allocated:F2} GiB, GC paused {pause:F2} s " +
                   $"({GC.CollectionCount(0) - _gen0}/{GC.CollectionCount(1) - _gen1}/{GC.CollectionCount(2) - _gen2} gen 0/1/2), " +
                   $"managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:N0} MiB, resident {me.WorkingSet64 / 1048576.0:N0} MiB, " +
                   $"pool queue up to {Volatile.Read(ref _phaseQueue):N0}";
        Mark();
        return line;
    }

    public string Totals => $"tool's thread pool: at most {Volatile.Read(ref _maxQueue):N0} queued work items, {Volatile.Read(ref _maxThreads)} threads";

    public void Dispose() => _stop.Cancel();
}
