using Cloud;
using Cloud.Tests.Contract;

namespace Backend.Tests;

/// <summary>A backend whose plain http speaks HTTP/2 only (Backend:Http2Cleartext), as for apps started with --http2.</summary>
public sealed class Http2Backend : IBackend, IAsyncLifetime
{
    readonly InProcessBackend _inner = new("--Backend:Http2Cleartext=true");

    public Uri Url => _inner.Url;
    public string OperatorKey => _inner.OperatorKey;
    public Task InitializeAsync() => _inner.InitializeAsync();
    public Task DisposeAsync() => _inner.DisposeAsync();
}

/// <summary>
/// The shared tree table through the HTTP adapter speaking HTTP/2 without TLS: the phone's requests and
/// all its listeners share one connection, and everything behaves as over HTTP/1.1.
/// </summary>
public sealed class Http2TreeContract(Http2Backend backend) : TreeContract, IClassFixture<Http2Backend>
{
    protected override async Task<(ICloudServices, string)> StartAsync()
    {
        var cloud = HttpCloud.Connect(backend.Url, new HttpCloudOptions
        {
            OperatorKey = backend.OperatorKey,
            Http2Cleartext = true,
            ProbeInterval = TimeSpan.FromMilliseconds(300),
            MaxReconnectDelay = TimeSpan.FromMilliseconds(500),
        });
        var user = await Clients.SignInAsync(cloud);
        return (cloud, user.UserId);
    }
}
