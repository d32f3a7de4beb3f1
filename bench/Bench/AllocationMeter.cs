using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

/// <summary>
/// What another .NET process allocates and how long its collector stops it, read from the runtime's own
/// events over its diagnostics port: the allocation samples (one about every 100 KB a heap allocates,
/// each giving the bytes since the last) and the suspensions of a collection. Times are kept with each
/// sample, so a stretch of time can be asked for after the events arrived.
/// </summary>
public sealed class AllocationMeter : IDisposable
{
    readonly EventPipeSession _session;
    readonly Task _reading;
    readonly object _gate = new();
    readonly List<(DateTime At, long Bytes)> _allocated = [];
    readonly List<(DateTime At, double Ms)> _pauses = [];
    DateTime? _suspended;

    public AllocationMeter(int processId)
    {
        var client = new DiagnosticsClient(processId);
        const long gcKeyword = (long)ClrTraceEventParser.Keywords.GC;
        _session = client.StartEventPipeSession([new EventPipeProvider(ClrTraceEventParser.ProviderName, System.Diagnostics.Tracing.EventLevel.Verbose, gcKeyword)], requestRundown: false);
        var source = new EventPipeEventSource(_session.EventStream);
        source.Clr.GCAllocationTick += Sample;
        source.Clr.GCSuspendEEStart += e => { lock (_gate) _suspended = e.TimeStamp.ToUniversalTime(); };
        source.Clr.GCRestartEEStop += e =>
        {
            lock (_gate)
            {
                if (_suspended is { } start) _pauses.Add((start, (e.TimeStamp.ToUniversalTime() - start).TotalMilliseconds));
                _suspended = null;
            }
        };
        _reading = Task.Run(() =>
        {
            try { source.Process(); }
            catch (Exception) { } // the session ends with the process or with Dispose
        });
    }

    void Sample(GCAllocationTickTraceData e)
    {
        lock (_gate) _allocated.Add((e.TimeStamp.ToUniversalTime(), e.AllocationAmount64));
    }

    /// <summary>Bytes allocated and collector pause (ms) between two moments (UTC), once the events of that stretch have arrived.</summary>
    public async Task<(long Bytes, double PauseMs)> BetweenAsync(DateTime from, DateTime to)
    {
        // The runtime sends its events in buffers, flushed every fraction of a second.
        var wait = to + TimeSpan.FromSeconds(1.5) - DateTime.UtcNow;
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
        lock (_gate)
            return (_allocated.Where(a => a.At > from && a.At <= to).Sum(a => a.Bytes),
                _pauses.Where(p => p.At >= from && p.At < to).Sum(p => p.Ms));
    }

    public void Dispose()
    {
        try { _session.Stop(); } catch (Exception) { }
        _reading.Wait(TimeSpan.FromSeconds(10));
        _session.Dispose();
    }
}
