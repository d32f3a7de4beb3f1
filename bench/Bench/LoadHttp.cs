using System.Net;

/// <summary>
/// The load tool's own HTTP clients (the operator's outbox reads, the whole-node reads): HTTP/1.1, or
/// HTTP/2 without TLS when the run's backends speak it (--http2), as the phones' adapters then do.
/// </summary>
public static class LoadHttp
{
    public static bool Http2 { get; set; }

    public static HttpMessageHandler Handler(int connections)
    {
        var sockets = new SocketsHttpHandler { MaxConnectionsPerServer = connections, EnableMultipleHttp2Connections = true };
        return Http2 ? new Version2(sockets) : sockets;
    }

    /// <summary>Every request as HTTP/2 with prior knowledge (the helpers like GetAsync and hand-made requests alike).</summary>
    sealed class Version2(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            request.Version = HttpVersion.Version20;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
            return base.SendAsync(request, ct);
        }
    }
}
