using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Backend.Tests;

/// <summary>
/// A loopback relay in front of a backend that passes every byte both ways unchanged and counts, in what
/// the phones send, the requests that begin with a given text ("GET /live.json "): what reached the
/// backend, seen from outside the app. For plain HTTP/1.1, which the app speaks to an http:// address.
/// </summary>
public sealed class RequestCountingRelay : IBackend, IAsyncDisposable
{
    readonly IBackend _backend;
    readonly byte[] _request;
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<TcpClient> _open = [];
    int _count;

    RequestCountingRelay(IBackend backend, string request)
    {
        _backend = backend;
        _request = Encoding.ASCII.GetBytes(request);
        _listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = AcceptAsync();
    }

    public static RequestCountingRelay Start(IBackend backend, string request) => new(backend, request);

    public Uri Url { get; }
    public string OperatorKey => _backend.OperatorKey;

    /// <summary>The requests so far that began with the text.</summary>
    public int Count => Volatile.Read(ref _count);

    async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var phone = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = RelayAsync(phone);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    async Task RelayAsync(TcpClient phone)
    {
        using var backend = new TcpClient();
        lock (_open) _open.AddRange([phone, backend]);
        try
        {
            await backend.ConnectAsync(_backend.Url.Host, _backend.Url.Port, _stop.Token);
            await Task.WhenAny(PumpAsync(phone.GetStream(), backend.GetStream(), count: true), PumpAsync(backend.GetStream(), phone.GetStream(), count: false));
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
        finally { phone.Dispose(); }
    }

    async Task PumpAsync(NetworkStream from, NetworkStream to, bool count)
    {
        var buffer = new byte[16 * 1024];
        // The last bytes of the read before, so a request line split between two reads is still seen.
        byte[] tail = [];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer, _stop.Token)) > 0)
            {
                if (count)
                {
                    var seen = tail.Concat(buffer.Take(n)).ToArray();
                    for (int at = seen.AsSpan().IndexOf(_request); at >= 0; at = Next(seen, at + 1)) Interlocked.Increment(ref _count);
                    tail = seen[Math.Max(0, seen.Length - (_request.Length - 1))..];
                }
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
    }

    int Next(byte[] seen, int from)
    {
        int i = seen.AsSpan(from).IndexOf(_request);
        return i < 0 ? -1 : from + i;
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (var c in _open) c.Dispose();
        return ValueTask.CompletedTask;
    }
}
