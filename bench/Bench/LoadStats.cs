using System.Collections.Concurrent;
using System.Diagnostics;

/// <summary>Durations of one kind of operation, recorded from many threads; percentiles at the end.</summary>
public sealed class Latencies(string name)
{
    readonly ConcurrentQueue<double> _ms = new();

    public string Name { get; } = name;
    public int Count => _ms.Count;

    public void Add(double ms) => _ms.Enqueue(ms);

    public void AddSince(long startTimestamp) => Add(Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds);

    public (double P50, double P99, double Max) Summary()
    {
        var all = _ms.ToArray();
        if (all.Length == 0) return (double.NaN, double.NaN, double.NaN);
        Array.Sort(all);
        return (Percentile(all, 0.50), Percentile(all, 0.99), all[^1]);
    }

    static double Percentile(double[] sorted, double p)
    {
        // Nearest rank: the smallest value with at least p of the samples at or below it.
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Line()
    {
        var (p50, p99, max) = Summary();
        return $"{Name,-52} {Count,8:N0} {p50,9:F1} {p99,9:F1} {max,9:F1}";
    }

    public static string Header => $"{"operation (ms)",-52} {"count",8} {"p50",9} {"p99",9} {"max",9}";
}

/// <summary>Named counters (errors by kind, retries, bytes).</summary>
public sealed class Counters
{
    readonly ConcurrentDictionary<string, long> _values = new(StringComparer.Ordinal);

    public void Add(string name, long by = 1) => _values.AddOrUpdate(name, by, (_, v) => v + by);

    public long this[string name] => _values.TryGetValue(name, out var v) ? v : 0;

    public IEnumerable<(string Name, long Value)> All => _values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value));
}
