using System.Net;
using System.Net.Http.Json;

namespace Backend.Tests;

/// <summary>
/// Behind a balancer every request comes from the balancer's address: with Backend:TrustedProxies the
/// per-client code limit counts the address the balancer forwarded, and from anyone else the
/// forwarded header changes nothing (a client cannot pick its own address).
/// </summary>
public sealed class BalancerAddressTests
{
    static async Task<HttpStatusCode> SendCode(HttpClient http, string forwardedFor)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "auth/sendCode") { Content = JsonContent.Create(new { phoneNumber = Clients.NewPhone() }) };
        req.Headers.Add("X-Forwarded-For", forwardedFor);
        return (await http.SendAsync(req)).StatusCode;
    }

    [Theory]
    [InlineData(true, new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK })]
    [InlineData(false, new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests })]
    public async Task The_per_client_code_limit_counts_the_forwarded_address_only_from_a_trusted_balancer(bool trusted, HttpStatusCode[] expected)
    {
        string[] extra = trusted
            ? ["--Backend:MaxCodesPerClientPerHour=2", "--Backend:TrustedProxies:0=127.0.0.1"]
            : ["--Backend:MaxCodesPerClientPerHour=2"];
        await using var backend = new InProcessBackend(extra);
        await backend.InitializeAsync();
        using var http = new HttpClient { BaseAddress = backend.Url };
        var got = new List<HttpStatusCode>();
        foreach (var from in new[] { "10.1.0.1", "10.1.0.1", "10.1.0.1", "10.1.0.2" }) got.Add(await SendCode(http, from));
        Assert.Equal(expected, got);
    }
}
