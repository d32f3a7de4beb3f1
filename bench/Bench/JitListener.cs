using System.Diagnostics.Tracing;

/// <summary>
/// Each method the just-in-time compiler starts on, as the runtime reports it (its namespace and name, the
/// thread and the moment), so a bench can name what was compiled during a long frame.
/// </summary>
public sealed class JitListener : EventListener
{
    const int MethodJittingStarted = 145;
    const EventKeywords JitKeyword = (EventKeywords)0x10;
    readonly object gate = new();
    readonly List<(DateTime At, long Thread, string Method)> started = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != MethodJittingStarted || e.Payload == null || e.PayloadNames == null) return;
        string Field(string name) => e.PayloadNames.IndexOf(name) is int i and >= 0 ? e.Payload[i]?.ToString() ?? "" : "";
        lock (gate) started.Add((e.TimeStamp.ToUniversalTime(), e.OSThreadId, Field("MethodNamespace") + "::" + Field("MethodName")));
    }

    /// <summary>The methods whose compiling started between the two moments (UTC), with the thread that compiled each.</summary>
    public List<(long Thread, string Method)> Between(DateTime from, DateTime to)
    {
        lock (gate) return started.Where(s => s.At >= from && s.At <= to).Select(s => (s.Thread, s.Method)).ToList();
    }
}
