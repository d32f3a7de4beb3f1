using System.Collections.Concurrent;
using System.Diagnostics;

/// <summary>
/// Durations of one kind of operation, recorded from many threads into a fixed histogram; percentiles
/// at the end. The buckets grow by 1 % from 1 µs to about 20 minutes, so a percentile is the upper edge
/// of its bucket (at most 1 % above the sample it stands for) and recording allocates nothing however
/// many samples a run makes; the largest sample is kept exactly.
/// </summary>
public sealed class Latencies(string name)
{
    const double Smallest = 0.001; // ms
    const double Growth = 1.01;
    static readonly double LogGrowth = Math.Log(Growth);
    const int Buckets = 2100; // 0.001 ms × 1.01^2100 ≈ 1.2 × 10^6 ms
    readonly long[] _counts = new long[Buckets + 1];
    long _count;
    long _maxBits = BitConverter.DoubleToInt64Bits(double.NegativeInfinity);

    public string Name { get; } = name;
    public int Count => (int)Interlocked.Read(ref _count);

    static int BucketOf(double ms) => ms <= Smallest ? 0 : Math.Min(Buckets, (int)Math.Ceiling(Math.Log(ms / Smallest) / LogGrowth));

    static double UpperEdge(int bucket) => Smallest * Math.Pow(Growth, bucket);

    public void Add(double ms)
    {
        if (double.IsNaN(ms)) return;
        Interlocked.Increment(ref _counts[BucketOf(ms)]);
        Interlocked.Increment(ref _count);
        var bits = BitConverter.DoubleToInt64Bits(ms);
        for (long seen = Interlocked.Read(ref _maxBits); ms > BitConverter.Int64BitsToDouble(seen);)
        {
            var was = Interlocked.CompareExchange(ref _maxBits, bits, seen);
            if (was == seen) break;
            seen = was;
        }
    }

    public void AddSince(long startTimestamp) => Add(Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds);

    public (double P50, double P99, double Max) Summary()
    {
        var n = Interlocked.Read(ref _count);
        if (n == 0) return (double.NaN, double.NaN, double.NaN);
        var max = BitConverter.Int64BitsToDouble(Interlocked.Read(ref _maxBits));
        return (Math.Min(Percentile(n, 0.50), max), Math.Min(Percentile(n, 0.99), max), max);
    }

    double Percentile(long n, double p)
    {
        // Nearest rank: the bucket of the smallest sample with at least p of the samples at or below it.
        var rank = Math.Max(1, (long)Math.Ceiling(p * n));
        long seen = 0;
        for (int b = 0; b <= Buckets; b++)
        {
            seen += Interlocked.Read(ref _counts[b]);
            if (seen >= rank) return UpperEdge(b);
        }
        return UpperEdge(Buckets);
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
