using System.IO.Compression;
using Backend.Settings;
using Cloud.Platform;
using Microsoft.AspNetCore.ResponseCompression;

namespace Backend.Capacity;

/// <summary>
/// What the backend can hold at once, decided at start: its open-file limit raised to what the system
/// allows, connections capped below it (Kestrel closes a connection over the cap at once), and event
/// streams capped below that (a listener over the cap gets 503 with Retry-After and tries again), so a
/// crowd of clients meets a refusal while everything already open keeps working. The same refusals
/// happen while the live heap is near its limit (<see cref="HeapPressure"/>): a new stream gets 503 with
/// Retry-After and a new connection is closed at once, except the connections of the trusted balancers,
/// which carry the requests of phones already served.
/// </summary>
public sealed class ConnectionLimits
{
    int _streams;
    /// <summary>Requests and event streams one HTTP/2 connection carries at once (Kestrel's default).</summary>
    const int Http2StreamsPerConnection = 100;

    ConnectionLimits(long? openFiles, int maxConnections, int maxStreams, HeapPressure heap)
    {
        Heap = heap;
        OpenFiles = openFiles;
        MaxConnections = maxConnections;
        MaxEventStreams = maxStreams;
    }

    /// <summary>The process's open-file limit after raising it (null where unknown).</summary>
    public long? OpenFiles { get; }
    public int MaxConnections { get; }
    public int MaxEventStreams { get; }
    public int OpenEventStreams => Volatile.Read(ref _streams);
    public HeapPressure Heap { get; }

    /// <summary>Raises the open-file limit and sets the caps, compression and Kestrel's limits on <paramref name="builder"/>.</summary>
    /// <param name="heapLimit">the managed heap's limit in bytes (<see cref="HeapLimit.Decide"/>); null: the memory this process may use.</param>
    public static ConnectionLimits Configure(WebApplicationBuilder builder, BackendSettings settings, long? heapLimit)
    {
        var files = OpenFileLimit.Raise();
        // Room is kept for the data files, the log and the runtime's own handles.
        int room = files is long f ? (int)Math.Clamp(f - Math.Max(256, f / 10), 64, int.MaxValue) : 10_000;
        int connections = settings.MaxConnections > 0 ? Math.Min(settings.MaxConnections, room) : room;
        // Over HTTP/1.1 every stream holds a connection of its own, so streams stay below the connections and
        // requests still find room while every stream is open. Over HTTP/2 a phone's streams share its one
        // connection (up to Kestrel's streams per connection), so they may outnumber the connections.
        bool multiplexed = settings.Http2Cleartext;
        int streamRoom = multiplexed ? (int)Math.Min(int.MaxValue, connections * (long)Http2StreamsPerConnection) : connections;
        int streams = settings.MaxEventStreams > 0 ? Math.Min(settings.MaxEventStreams, streamRoom)
            : Math.Max(1, multiplexed ? (int)Math.Min(int.MaxValue, connections * 2L) : connections * 3 / 4);
        var heap = new HeapPressure(heapLimit ?? GC.GetGCMemoryInfo().TotalAvailableMemoryBytes, settings.HeapNearPercent);
        var limits = new ConnectionLimits(files, connections, streams, heap);
        var balancers = settings.TrustedProxies.Select(p => System.Net.IPAddress.TryParse(p, out var a) ? a : null).OfType<System.Net.IPAddress>().ToHashSet();

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxConcurrentConnections = connections;
            k.Limits.Http2.MaxStreamsPerConnection = Http2StreamsPerConnection;
            k.ConfigureEndpointDefaults(l =>
            {
                if (multiplexed) l.Protocols = Microsoft.AspNetCore.Server.Kestrel.Core.HttpProtocols.Http2;
                // A connection that arrives while the heap is near its limit is closed before it holds anything.
                l.Use(next => connection =>
                {
                    if (!heap.IsNear() || connection.RemoteEndPoint is System.Net.IPEndPoint { Address: var from } && balancers.Contains(from))
                    {
                        connection.Features.Set(new Auth.ConnectionToken());
                        return next(connection);
                    }
                    heap.CountRefusal();
                    return Task.CompletedTask;
                });
            });
        });
        // The framework's compression, for clients that accept it, of answers from a few KiB on (see
        // LargeBodiesCompressed). Event streams are left as they are, so each event reaches the client when it is written.
        builder.Services.AddResponseCompression(o =>
        {
            o.EnableForHttps = true;
            o.Providers.Add<BrotliCompressionProvider>();
            o.Providers.Add<GzipCompressionProvider>();
            o.MimeTypes = ["application/json"];
        });
        builder.Services.AddSingleton<IResponseCompressionProvider, LargeBodiesCompressed>();
        builder.Services.Configure<BrotliCompressionProviderOptions>(o => o.Level = CompressionLevel.Fastest);
        builder.Services.Configure<GzipCompressionProviderOptions>(o => o.Level = CompressionLevel.Fastest);
        builder.Services.AddSingleton(limits);
        return limits;
    }

    /// <summary>Takes a place for one event stream; false when all are taken, or while the heap is near its limit.</summary>
    public bool TryOpenStream()
    {
        if (Heap.IsNear())
        {
            Heap.CountRefusal();
            return false;
        }
        if (Interlocked.Increment(ref _streams) <= MaxEventStreams) return true;
        Interlocked.Decrement(ref _streams);
        return false;
    }

    public void CloseStream() => Interlocked.Decrement(ref _streams);

    /// <summary>Seconds a refused listener is asked to wait: a few, spread so refused clients do not all come back at once.</summary>
    public static int RetryAfterSeconds() => 2 + Random.Shared.Next(4);
}
