/*
 * Runs the backend on a clock that the test moves by hand, with tokens set to live two days, and
 * uses one sign-in throughout. The token still reads its player's record a minute before the end
 * of its life, and a minute after it is refused for a read and a write.
 */
using System.Net;
using Backend;
using Cloud.Tests;

namespace Backend.Tests;

/// <summary>A session token ends with its lifetime: the backend's own clock decides, moved here by hand.</summary>
public sealed class TokenLifetimeTests
{
    sealed class ManualTime : TimeProvider
    {
        DateTimeOffset now = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => now;
        public void Advance(TimeSpan by) => now += by;
    }

    /// <summary>
    /// Gives the sign-in helper just the address and operator key of a host this test built itself,
    /// since the host had to be given the manual clock.
    /// </summary>
    sealed class ClockedBackend(Uri url, string key) : IBackend
    {
        public Uri Url { get; } = url;
        public string OperatorKey { get; } = key;
    }

    [Fact]
    public async Task A_token_past_its_lifetime_is_refused()
    {
        using var folder = new TempFolder();
        var time = new ManualTime();
        var key = "op-" + Guid.NewGuid().ToString("N");
        await using var app = BackendHost.Build([.. TestBackendSettings.Args(folder.Path, key, extra: ["--Backend:TokenLifetimeDays=2"])], time);
        var url = await BackendHost.StartAsync(app);
        try
        {
            var (http, uid) = await Clients.RawSignInAsync(new ClockedBackend(url, key));
            using (http)
            {
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"users/{uid}.json")).StatusCode);
                time.Advance(TimeSpan.FromDays(2) - TimeSpan.FromMinutes(1));
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"users/{uid}.json")).StatusCode);
                // Advances add up: 2 days less 1 minute, then 2 minutes more, puts the clock at 2
                // days and 1 minute after sign-in.
                time.Advance(TimeSpan.FromMinutes(2));
                Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync($"users/{uid}.json")).StatusCode);
                Assert.Equal(HttpStatusCode.Unauthorized, (await http.PutAsync($"users/{uid}/playerName.json", new StringContent("\"x\""))).StatusCode);
            }
        }
        finally { await app.StopAsync(); }
    }
}
