/*
 * Runs the backend as a separate process, kills it and restarts it, and checks what clients can
 * still read or hear. One test floods it with raw HTTP writes and compares the acknowledged ones
 * with the store after the restart. The other keeps one client's change listener attached through
 * the outage while a second client writes. Each test starts its own backend, and the restarted
 * process must keep its data and address for the checks to hold.
 */
using System.Net;
using System.Text;
using Cloud;
using Cloud.Tests;

namespace Backend.Tests;

/// <summary>The backend as its own process, killed and started again as a crash and a restart would.</summary>
public sealed class BackendProcessTests
{
    [Fact]
    public async Task A_write_that_got_its_answer_survives_killing_the_backend()
    {
        await using var backend = await BackendProcess.StartAsync(TestBackendSettings.RoomyQuotas);
        var (http, uid) = await Clients.RawSignInAsync(backend);
        var answered = new System.Collections.Concurrent.ConcurrentBag<int>();
        using var stop = new CancellationTokenSource();

        // Eight writers keep writing; the backend is killed in the middle of it.
        var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            // The flag is read only between requests; a writer whose request breaks when the
            // process dies leaves through the catch instead.
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                // Each writer has its own block of a million numbers, so keys do not collide:
                // writer 3 at i = 4 writes K3000004.
                var n = w * 1_000_000 + i;
                try
                {
                    var resp = await http.PutAsync($"invites/K{n}.json", new StringContent(TestData.InviteJson($"K{n}", uid), Encoding.UTF8, "application/json"));
                    // Recorded only after the OK has arrived, so a write cut off by the kill makes
                    // no claim about being stored.
                    if (resp.StatusCode == HttpStatusCode.OK) answered.Add(n);
                }
                catch (HttpRequestException) { return; }
            }
        })).ToArray();
        while (answered.Count < 200) await Task.Delay(20);
        // Killing before cancelling matters: the other way round, the writers could finish calmly
        // and no write would be in flight.
        backend.Kill();
        stop.Cancel();
        await Task.WhenAll(writers);

        await backend.RestartAsync();
        var (check, _) = await Clients.RawSignInAsync(backend);
        var stored = System.Text.Json.JsonDocument.Parse(await check.GetStringAsync("invites.json")).RootElement;
        // Checks one direction only: a stored record that was never answered is allowed.
        foreach (var n in answered)
            Assert.True(stored.TryGetProperty($"K{n}", out var rec) && rec.GetProperty("code").GetString() == $"K{n}", $"answered write K{n} is missing");
    }

    [Fact]
    public async Task One_clients_write_reaches_another_clients_listener_and_a_listener_survives_a_restart()
    {
        await using var backend = await BackendProcess.StartAsync(TestBackendSettings.RoomyQuotas);
        using var phone1 = Clients.Connect(backend);
        using var phone2 = Clients.Connect(backend);
        var uid1 = (await Clients.SignInAsync(phone1)).UserId;
        await Clients.SignInAsync(phone2);

        var invite = phone1.Database.GetReference("invites/PAIR");
        await invite.SetRawJsonValueAsync(TestData.InviteJson("PAIR", uid1));
        var rec = new EventRecorder();
        invite.ChildChanged += rec.Handler;
        // Without this wait the writes below could arrive as part of the listener's first value
        // instead of as changes.
        await invite.WhenListeningAsync();

        // The co-pilot on the other client enters the code.
        var other = phone2.Database.GetReference("invites/PAIR");
        await other.Child("coPilotId").SetValueAsync("copilot");
        await other.Child("status").SetValueAsync(2);
        var first = rec.Next();
        Assert.Equal(("coPilotId", "\"copilot\""), (first.Snapshot.Key, first.Snapshot.GetRawJsonValue()));
        Assert.Equal("status", rec.Next().Snapshot.Key);

        // The backend goes away; the listening client sees it unreachable.
        backend.Kill();
        await Until(() => !phone1.IsReachable);

        // Back on the same port and data; a change made before the listener is back is still reported.
        await backend.RestartAsync();
        await other.Child("status").SetValueAsync(3);
        // The listener may still have to reconnect before it hears this.
        var e = rec.Next(30);
        Assert.Equal(("status", "3"), (e.Snapshot.Key, e.Snapshot.GetRawJsonValue()));
        await Until(() => phone1.IsReachable);

        // And it keeps listening live.
        await other.Child("pairName").SetValueAsync("Renamed");
        Assert.Equal("pairName", rec.Next().Snapshot.Key);
        invite.ChildChanged -= rec.Handler;
    }

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds returns at once;
    /// otherwise it polls every 50 ms and throws when time is up.
    /// </summary>
    static async Task Until(Func<bool> condition, int seconds = 30)
    {
        for (var end = DateTime.UtcNow.AddSeconds(seconds); !condition(); await Task.Delay(50))
            if (DateTime.UtcNow > end) throw new TimeoutException("condition not reached");
    }
}
