using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

/// <summary>
/// A relay on 127.0.0.1 between the phones and the backend that loses the network now and then, as
/// the site's Wi-Fi does: at random moments (exponential, <c>mean</c> seconds apart) every open
/// connection is cut at once — requests in flight end with no answer, whether or not the backend
/// committed them, and event streams break — and for a moment (0.2–1.5 s) new connections are refused.
/// Only while <see cref="Active"/>; otherwise it only relays.
/// </summary>
public sealed class NetworkDrops : IAsyncDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Uri _target;
    readonly double _meanSeconds;
    readonly Random _random;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<long, (TcpClient Phone, TcpClient Backend)> _open = new();
    readonly List<Task> _loops = [];
    long _next;
    volatile bool _down;

    public bool Active { get; set; }
    public long Drops, ConnectionsCut, Refused;
    public Uri Url { get; }

    public NetworkDrops(Uri backend, double meanSeconds, int seed)
    {
        _target = backend;
        _meanSeconds = meanSeconds;
        _random = new Random(seed);
        _listener.Start(4096);
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _loops.Add(Task.Run(AcceptLoop));
        _loops.Add(Task.Run(DropLoop));
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient phone;
            try { phone = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            if (_down)
            {
                Interlocked.Increment(ref Refused);
                Reset(phone);
                continue;
            }
            _ = Task.Run(() => Relay(phone));
        }
    }

    async Task Relay(TcpClient phone)
    {
        var backend = new TcpClient { NoDelay = true };
        phone.NoDelay = true;
        var id = Interlocked.Increment(ref _next);
        try
        {
            await backend.ConnectAsync(_target.Host, _target.Port, _stop.Token);
            // Small buffers: thousands of phones hold several connections each.
            _open[id] = (phone, backend);
            using var both = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            var up = phone.GetStream().CopyToAsync(backend.GetStream(), 8192, both.Token);
            var down = backend.GetStream().CopyToAsync(phone.GetStream(), 8192, both.Token);
            await Task.WhenAny(up, down);
            both.Cancel();
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            _open.TryRemove(id, out _);
            phone.Dispose();
            backend.Dispose();
        }
    }

    async Task DropLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                double wait;
                lock (_random) wait = -Math.Log(1 - _random.NextDouble()) * _meanSeconds;
                await Task.Delay(TimeSpan.FromSeconds(wait), _stop.Token);
                if (!Active) continue;
                _down = true;
                try
                {
                    Interlocked.Increment(ref Drops);
                    foreach (var (key, (phone, backend)) in _open)
                    {
                        if (!_open.TryRemove(key, out _)) continue;
                        Interlocked.Increment(ref ConnectionsCut);
                        Reset(phone);
                        backend.Dispose();
                    }
                    double outage;
                    lock (_random) outage = 0.2 + _random.NextDouble() * 1.3;
                    await Task.Delay(TimeSpan.FromSeconds(outage), _stop.Token);
                }
                finally { _down = false; } // an outage always ends
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Closes with a reset, as a lost network gives; a socket that is already gone is fine.</summary>
    static void Reset(TcpClient c)
    {
        try { c.Client.LingerState = new LingerOption(true, 0); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        c.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var (phone, backend) in _open.Values)
        {
            phone.Dispose();
            backend.Dispose();
        }
        try { await Task.WhenAll(_loops); } catch (OperationCanceledException) { }
    }
}
