using System.Diagnostics.Tracing;

/// <summary>
/// Each pause of the garbage collector in this process, as the runtime reports it: from the suspension of
/// the managed threads (the main loop among them) to their restart. Benchmarks set the longest pause of a
/// stretch of time beside the longest frame of it.
/// </summary>
public sealed class GcPauseListener : EventListener
{
    const int SuspendBegin = 9, RestartEnd = 3;
    readonly object gate = new();
    readonly List<(DateTime Start, double Ms)> pauses = new();
    DateTime? suspended;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        lock (gate)
        {
            if (e.EventId == SuspendBegin) suspended = e.TimeStamp;
            else if (e.EventId == RestartEnd && suspended is { } start)
            {
                pauses.Add((start.ToUniversalTime(), (e.TimeStamp - start).TotalMilliseconds));
                suspended = null;
            }
        }
    }

    /// <summary>The longest pause that began between the two moments (UTC), and how many began then.</summary>
    public (double LongestMs, int Count) Between(DateTime from, DateTime to)
    {
        lock (gate)
        {
            var inside = pauses.Where(p => p.Start >= from && p.Start <= to).ToList();
            return (inside.Count == 0 ? 0 : inside.Max(p => p.Ms), inside.Count);
        }
    }
}
