using System.Diagnostics;

/// <summary>
/// An offered rate of answers: each answer takes the next free moment of a schedule spaced 1/rate
/// apart and waits for it, so the phones of this process together answer at most <c>rate</c> times a
/// second (exactly that while enough of them are ready); moments nobody was ready for are not made up.
/// </summary>
public sealed class LoadPace(double perSecond)
{
    readonly long _interval = Math.Max(1, (long)(Stopwatch.Frequency / perSecond));
    long _next;

    public double PerSecond { get; } = perSecond;

    public async Task WaitAsync(CancellationToken ct)
    {
        var now = Stopwatch.GetTimestamp();
        long slot;
        while (true)
        {
            var next = Volatile.Read(ref _next);
            slot = Math.Max(next, now);
            if (Interlocked.CompareExchange(ref _next, slot + _interval, next) == next) break;
        }
        var wait = Stopwatch.GetElapsedTime(now, slot);
        if (wait > TimeSpan.Zero) await Task.Delay(wait, ct);
    }
}
