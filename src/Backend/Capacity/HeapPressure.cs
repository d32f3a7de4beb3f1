namespace Backend.Capacity;

/// <summary>
/// Whether the live managed heap is near the backend's limit, so that what would add lasting memory (a
/// new event stream, a new connection) is refused while everything already open keeps working. "Live" is
/// what the last full collection kept (its heap less its free space): the only moment the collector knows
/// it. The figure is read from the collector's own record of its last collections, and only when a
/// collection happened since the last look, so a check costs a counter read; nothing here collects per
/// request. Refusals start when the live heap reaches <see cref="RefuseAtBytes"/> and stop once it is
/// under <see cref="ResumeBelowBytes"/> (<see cref="ResumePoints"/> percentage points lower), so the
/// backend does not flip between the two at the mark.
///
/// Two cases need a full collection the collector may not make soon by itself, and get one in the
/// background, at most once per <see cref="RecheckInterval"/>: an ordinary collection left the heap past
/// the mark (it may have grown live since the last full one), and the backend refuses (memory may have
/// been freed since, and an idle backend would not collect again to see it).
/// </summary>
public sealed class HeapPressure
{
    /// <summary>Percentage points under the refusing mark that the live heap must fall to before refusals stop.</summary>
    public const int ResumePoints = 10;
    public static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(5);

    readonly TimeProvider _time;
    readonly Lock _gate = new();
    int _seenCollections = -1;
    long _lastFullIndex = -1;
    long _askedAt;
    long _live;
    long _refused, _refusedSinceNear;
    volatile bool _near;

    /// <param name="limitBytes">the heap's limit (the collector's hard limit, or the memory the process may use); 0 turns the checks off.</param>
    /// <param name="nearPercent">the share of the limit, in percent, at which refusals start; 0 turns them off.</param>
    public HeapPressure(long limitBytes, int nearPercent, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        LimitBytes = Math.Max(0, limitBytes);
        if (LimitBytes > 0 && nearPercent > 0)
        {
            RefuseAtBytes = LimitBytes / 100 * nearPercent;
            ResumeBelowBytes = LimitBytes / 100 * Math.Max(1, nearPercent - ResumePoints);
        }
    }

    public long LimitBytes { get; }
    /// <summary>0 when the checks are off.</summary>
    public long RefuseAtBytes { get; }
    public long ResumeBelowBytes { get; }
    public bool IsOn => RefuseAtBytes > 0;
    /// <summary>The live heap at the last full collection seen (0 before the first).</summary>
    public long LiveBytes => Interlocked.Read(ref _live);
    /// <summary>Streams and connections refused for memory since the start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Tells of each change between refusing and accepting (a line for the operator's log).</summary>
    public Action<string>? Changed { get; set; }

    /// <summary>True while new streams and connections are to be refused. Cheap: a counter read, unless a collection happened since the last call.</summary>
    public bool IsNear()
    {
        if (!IsOn) return false;
        int collections = GC.CollectionCount(0);
        if (collections != Volatile.Read(ref _seenCollections)) Measure(collections);
        if (_near) AskForFullCollection();
        return _near;
    }

    /// <summary>Counts one refusal made because <see cref="IsNear"/> said so.</summary>
    public void CountRefusal()
    {
        Interlocked.Increment(ref _refused);
        Interlocked.Increment(ref _refusedSinceNear);
    }

    void Measure(int collections)
    {
        string? change = null;
        lock (_gate)
        {
            if (collections == _seenCollections) return;
            _seenCollections = collections;
            var full = LatestFullCollection();
            if (full.Index != _lastFullIndex && full.Index > 0)
            {
                _lastFullIndex = full.Index;
                long live = full.HeapSizeBytes - full.FragmentedBytes;
                Interlocked.Exchange(ref _live, live);
                if (!_near && live >= RefuseAtBytes)
                {
                    _near = true;
                    Interlocked.Exchange(ref _refusedSinceNear, 0);
                    change = $"The live heap is {Mib(live)} MiB, near the limit of {Mib(LimitBytes)} MiB: new event streams and connections are refused (503, or closed) until it is under {Mib(ResumeBelowBytes)} MiB.";
                }
                else if (_near && live < ResumeBelowBytes)
                {
                    _near = false;
                    change = $"The live heap is {Mib(live)} MiB, under {Mib(ResumeBelowBytes)} MiB: new event streams and connections are accepted again ({Interlocked.Read(ref _refusedSinceNear)} refused meanwhile).";
                }
            }
            var last = GC.GetGCMemoryInfo(GCKind.Any);
            if (last.Index != full.Index && last.HeapSizeBytes - last.FragmentedBytes >= RefuseAtBytes) AskForFullCollection();
        }
        if (change != null) Changed?.Invoke(change);
    }

    static GCMemoryInfo LatestFullCollection()
    {
        var blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var background = GC.GetGCMemoryInfo(GCKind.Background);
        return blocking.Index >= background.Index ? blocking : background;
    }

    /// <summary>A full collection in the background, at most once per <see cref="RecheckInterval"/>; the next check reads what it kept.</summary>
    void AskForFullCollection()
    {
        long now = _time.GetTimestamp();
        long asked = Interlocked.Read(ref _askedAt);
        if (asked != 0 && _time.GetElapsedTime(asked, now) < RecheckInterval) return;
        if (Interlocked.CompareExchange(ref _askedAt, now, asked) != asked) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false), null);
    }

    static long Mib(long bytes) => bytes >> 20;
}
