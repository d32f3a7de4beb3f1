using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Cloud.Http;
using Cloud.Tree;

namespace Cloud;

public sealed class HttpCloudOptions
{
    /// <summary>Where the signed-in session is kept so it survives a restart (the profile's folder); none keeps it in memory only.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Lets <see cref="ISmsInbox.LastCode"/> read the backend's development outbox (tests and demos).</summary>
    public string? OperatorKey { get; init; }
    /// <summary>
    /// Read the tree through the backend's operator endpoints (/operator/tree/…) with <see cref="OperatorKey"/>
    /// instead of a player's session: the hall display sees the whole event and signs nobody in.
    /// </summary>
    public bool OperatorTree { get; init; }
    /// <summary>How often reachability is checked while nothing else talks to the backend.</summary>
    public TimeSpan ProbeInterval { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>
    /// The silence after which reachability is checked while an event stream is open: the stream's own
    /// lines (events, and the backend's keep-alive every 15 s) count as contact, and a stream that breaks
    /// marks the backend unreachable at once, so twenty thousand idle phones do not ask every 2 s.
    /// </summary>
    public TimeSpan StreamProbeInterval { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>Longest wait between two attempts of a listener to reconnect.</summary>
    public TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(5);
    public TimeProvider? Time { get; init; }
    /// <summary>The local address to connect from (none: the system's choice). A load tool playing thousands of phones spreads them over loopback addresses this way.</summary>
    public IPAddress? LocalAddress { get; init; }
    /// <summary>Trust only this certificate authority for the backend's HTTPS (an event's own); none: the system's authorities.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2Collection? TrustedAuthority { get; init; }
    /// <summary>
    /// Speak HTTP/2 to an http:// backend without TLS (prior knowledge: the backend's address must speak
    /// HTTP/2 only, as one started with Backend:Http2Cleartext does). Over https HTTP/2 is always offered
    /// and used when the backend agrees. With HTTP/2 the phone's requests and event streams share one connection.
    /// </summary>
    public bool Http2Cleartext { get; init; }
}

/// <summary>The cloud services of an event backend, over HTTP.</summary>
public sealed class HttpCloud : ICloudServices
{
    readonly CancellationTokenSource _stop = new();
    readonly HttpTreeClient _tree;
    readonly HttpPhoneAuth _auth;
    int _reachable = -1; // unknown until the first answer or failure

    HttpCloud(Uri server, HttpCloudOptions options)
    {
        Server = new Uri(server.GetLeftPart(UriPartial.Authority) + "/");
        Options = options;
        Time = options.Time ?? TimeProvider.System;
        // One pooled client for the phone: requests share its connections; each listened path holds one
        // event stream. Answers come compressed when the backend compresses them.
        Http = new HttpClient(new SocketsHttpHandler
        {
            // A connection is replaced now and then (a balancer's change reaches the phone); the old one stays
            // while event streams are open on it, so the lifetime is long enough for a phone to hold one or two.
            PooledConnectionLifetime = TimeSpan.FromMinutes(15),
            ConnectTimeout = TimeSpan.FromSeconds(5),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Brotli,
            ConnectCallback = options.LocalAddress is { } local ? (ctx, ct) => ConnectFrom(local, ctx, ct) : null,
            SslOptions = new System.Net.Security.SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = options.TrustedAuthority is { } roots ? ServerTrust.Only(roots) : null,
            },
        })
        {
            Timeout = Timeout.InfiniteTimeSpan, // per request instead: listeners stay open
        };
        Events = new SerialDispatcher("child-changed listener");
        _auth = new HttpPhoneAuth(this);
        _tree = new HttpTreeClient(this, new PushIdGenerator(Time));
        Database = new TreeDatabase(_tree);
        RemoteConfig = new HttpRemoteConfig(this);
        _ = Task.Run(ProbeLoop);
    }

    static async ValueTask<Stream> ConnectFrom(IPAddress local, SocketsHttpConnectionContext ctx, CancellationToken ct)
    {
        var socket = new System.Net.Sockets.Socket(local.AddressFamily, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(local, 0));
            await socket.ConnectAsync(ctx.DnsEndPoint, ct).ConfigureAwait(false);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public static HttpCloud Connect(Uri server, HttpCloudOptions? options = null) => new(server, options ?? new HttpCloudOptions());

    public IDatabase Database { get; }
    public IPhoneAuth Auth => _auth;
    public IRemoteConfig RemoteConfig { get; }

    /// <summary>The backend answered the last request or probe.</summary>
    public bool IsReachable => Volatile.Read(ref _reachable) == 1;
    /// <summary>Raised on a background thread when <see cref="IsReachable"/> changes.</summary>
    public event Action<bool>? ReachabilityChanged;

    internal Uri Server { get; }
    internal HttpCloudOptions Options { get; }
    internal TimeProvider Time { get; }
    internal HttpClient Http { get; }
    internal SerialDispatcher Events { get; }
    internal CancellationToken Stopping => _stop.Token;
    internal HttpPhoneAuth PhoneAuth => _auth;

    public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        try
        {
            using var resp = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, new Uri(Server, "health")), withToken: false).ConfigureAwait(false);
            if (resp.IsSuccessStatusCode) return DependencyStatus.Available;
            CloudLog.Error($"The backend at {Server} is not ready: it answered {(int)resp.StatusCode}.");
            return DependencyStatus.UnavailableOther;
        }
        catch (CloudException e)
        {
            CloudLog.Error($"The backend at {Server} cannot be reached: {e.Message}");
            return DependencyStatus.UnavailableOther;
        }
    }

    /// <summary>Sends a request with the session token, within the request timeout; network failures become <see cref="CloudException"/>.</summary>
    internal async Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> make, bool withToken = true, CancellationToken ct = default, bool stream = false)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct, _stop.Token);
        if (!stream) timeout.CancelAfter(Options.RequestTimeout);
        using var req = make();
        // HTTP/2 where the backend speaks it: one connection carries the phone's requests and all its event streams.
        req.Version = HttpVersion.Version20;
        req.VersionPolicy = Options.Http2Cleartext ? HttpVersionPolicy.RequestVersionExact : HttpVersionPolicy.RequestVersionOrLower;
        string? token = null;
        if (withToken && (token = _auth.Token) != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (Options.OperatorTree && !string.IsNullOrEmpty(Options.OperatorKey)) req.Headers.TryAddWithoutValidation("X-Operator-Key", Options.OperatorKey);
        HttpResponseMessage resp;
        try
        {
            resp = await Http.SendAsync(req, stream ? HttpCompletionOption.ResponseHeadersRead : HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or System.Net.Sockets.SocketException)
        {
            if (ct.IsCancellationRequested || _stop.IsCancellationRequested) throw new OperationCanceledException("stopped", e);
            SetReachable(false);
            var reason = CertificateProblem(e) ?? e.Message;
            throw new DatabaseException(new DatabaseError(DatabaseErrorCode.Disconnected, $"The backend at {Server} cannot be reached: {reason}"), e);
        }
        SetReachable(true);
        if (resp.StatusCode == HttpStatusCode.Unauthorized && token != null) _auth.TokenRejected(token);
        return resp;
    }

    int _certificateTold;

    /// <summary>
    /// The reason, in words a player or organiser can act on, when the connection failed on the backend's
    /// certificate (said once in the log as an error); null for any other failure.
    /// </summary>
    string? CertificateProblem(Exception e)
    {
        var auth = e.InnerException as System.Security.Authentication.AuthenticationException ?? e as System.Security.Authentication.AuthenticationException;
        if (auth == null) return null;
        var reason = Options.TrustedAuthority == null
            ? $"its HTTPS certificate is not trusted by this machine ({auth.Message.TrimEnd('.')}); for an event's own certificate authority start the app with --server-ca FILE (the authority's PEM certificate)."
            : $"its HTTPS certificate is not trusted: it is not issued by the --server-ca authority for this address ({auth.Message.TrimEnd('.')}).";
        if (Interlocked.Exchange(ref _certificateTold, 1) == 0) CloudLog.Error($"The backend at {Server} cannot be used: {reason}");
        return reason;
    }

    internal static async Task<string> ErrorText(HttpResponseMessage resp)
    {
        try
        {
            var body = await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String) return e.GetString()!;
        }
        catch (Exception e) when (e is JsonException or HttpRequestException or IOException) { }
        return $"the backend answered {(int)resp.StatusCode} {resp.ReasonPhrase}";
    }

    // When the backend last answered or failed a request (a timestamp of <see cref="Time"/>): the probe waits for a quiet spell.
    long _lastContact = long.MinValue;
    int _openStreams;

    /// <summary>An event stream started (true) or ended (false) reading.</summary>
    internal void StreamOpen(bool open)
    {
        if (open) Interlocked.Increment(ref _openStreams);
        else Interlocked.Decrement(ref _openStreams);
    }

    internal void SetReachable(bool up)
    {
        Volatile.Write(ref _lastContact, Time.GetTimestamp());
        var now = up ? 1 : 0;
        if (Interlocked.Exchange(ref _reachable, now) == now) return;
        CloudLog.Info(up ? $"Backend {Server} reachable" : $"Backend {Server} unreachable");
        var handler = ReachabilityChanged;
        if (handler != null) ThreadPool.QueueUserWorkItem(_ => { try { handler(up); } catch (Exception e) { CloudLog.Error("A reachability handler failed: " + e.Message); } });
    }

    /// <summary>
    /// Checks reachability at once (the app asks for it before its first request), then while nothing else
    /// talks to the backend: a probe goes out only when no request was answered (or failed) for a whole
    /// interval, so a busy phone sends none, and a phone listening to a stream only after its longer silence.
    /// </summary>
    async Task ProbeLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            var last = Volatile.Read(ref _lastContact);
            var quiet = Volatile.Read(ref _openStreams) > 0 ? Options.StreamProbeInterval : Options.ProbeInterval;
            if (last == long.MinValue || Time.GetElapsedTime(last) >= quiet)
            {
                try
                {
                    using var r = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, new Uri(Server, "health")), withToken: false).ConfigureAwait(false);
                }
                catch (OperationCanceledException) { return; }
                catch (CloudException) { /* recorded as unreachable */ }
            }
            try { await Task.Delay(Options.ProbeInterval, Time, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        // Let a sign-out reach the backend, so the token does not outlive the session.
        try { _auth.PendingSignOut.Wait(TimeSpan.FromSeconds(3)); } catch (AggregateException) { }
        _stop.Cancel();
        _tree.Dispose();
        Events.Dispose();
        Http.Dispose();
    }
}
