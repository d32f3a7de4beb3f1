/*
 * Opens an event stream on one backend with a session made on the other, signs out where the
 * session was made, and reads the stream until it reports auth_revoked. Both backends share one
 * database.
 */
using System.Net.Http.Headers;

namespace Backend.Tests.Postgres;

/// <summary>A session signed out through one instance ends the listeners of that session on the other.</summary>
public sealed class SharedSignOutTests
{
    [PostgresFact]
    public async Task Signing_out_through_one_instance_closes_the_sessions_listener_on_the_other_with_auth_revoked()
    {
        await using var first = new InProcessBackend();
        await first.InitializeAsync();
        await using var second = new InProcessBackend($"--Backend:Postgres:ConnectionString={StoreUnderTest.DatabaseFor(first.DataFolder)}");
        await second.InitializeAsync();
        var (http, uid) = await Clients.RawSignInAsync(first);

        using var other = new HttpClient { BaseAddress = second.Url, Timeout = TimeSpan.FromSeconds(30) };
        // Reuses the first instance's credentials unchanged, so both clients speak for the same
        // session.
        other.DefaultRequestHeaders.Authorization = http.DefaultRequestHeaders.Authorization;
        var req = new HttpRequestMessage(HttpMethod.Get, $"users/{uid}.json");
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        // Returns once the headers are in; the default would wait for the end of a body that stays
        // open as long as the listener does.
        using var resp = await other.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        resp.EnsureSuccessStatusCode();
        using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync());
        string? line;
        // Waiting for the first put shows the listener is live before the sign-out; a null line
        // means the stream ended early, which the next assertion catches.
        do line = await reader.ReadLineAsync(); while (line != null && !line.StartsWith("event: put", StringComparison.Ordinal));
        Assert.NotNull(line);

        (await http.PostAsync("auth/signOut", null)).EnsureSuccessStatusCode();
        // The client's own timeout no longer applies once the headers have arrived, so this limit
        // keeps a silent stream from hanging the test.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var seen = new List<string>();
        while ((line = await reader.ReadLineAsync(limit.Token)) != null)
        {
            seen.Add(line);
            if (line.StartsWith("event: auth_revoked", StringComparison.Ordinal)) break;
        }
        Assert.Contains("event: auth_revoked", seen);
        // The session is gone on the other instance too.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await other.GetAsync($"users/{uid}.json")).StatusCode);
    }
}
