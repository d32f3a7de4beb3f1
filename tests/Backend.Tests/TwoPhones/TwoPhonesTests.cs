/*
 * Checks that two app processes notice the shared backend going down and coming back, by polling
 * each phone's network state around a kill and a restart.
 */
namespace Backend.Tests;

/// <summary>Two app processes on one backend process, as two players at an event.</summary>
public class TwoPhonesTests : IAsyncLifetime
{
    readonly TwoPhones phones = new();
    public Task InitializeAsync() => phones.InitializeAsync();
    public Task DisposeAsync() => phones.DisposeAsync();

    [Fact]
    public async Task Both_phones_reach_the_backend_read_one_tree_and_see_it_go_away_and_come_back()
    {
        foreach (var phone in new[] { phones.Phone1, phones.Phone2 })
        {
            phone.Until("network", a => a == "ok ReachableViaLocalAreaNetwork");
            Assert.Contains("no valid token", phone.Do("db invites")); // nobody signed in yet
        }
        phones.Backend.Kill();
        // Both phones have to report the loss before the restart; otherwise the last wait could be
        // met by the state from before the kill.
        foreach (var phone in new[] { phones.Phone1, phones.Phone2 })
            phone.Until("network", a => a == "ok NotReachable");
        await phones.Backend.RestartAsync();
        foreach (var phone in new[] { phones.Phone1, phones.Phone2 })
            phone.Until("network", a => a == "ok ReachableViaLocalAreaNetwork");
    }
}
