using static Backend.Tests.OperatorSupport;

namespace Backend.Tests;

/// <summary>The announcement banner of a phone on the event backend, which refuses a listener without a session.</summary>
public class AnnouncementSignInTests : IAsyncLifetime
{
    BackendProcess backend = null!;
    RequestCountingRelay relay = null!;
    AppProcess phone = null!;

    public async Task InitializeAsync()
    {
        backend = await BackendProcess.StartAsync();
        relay = RequestCountingRelay.Start(backend, "GET /live.json ");
        phone = AppProcess.Start(relay, "phone");
    }

    public async Task DisposeAsync()
    {
        await phone.DisposeAsync();
        await relay.DisposeAsync();
        await backend.DisposeAsync();
    }

    [Fact]
    public async Task The_banner_opens_no_listener_while_signed_out_and_shows_the_announcement_once_the_player_is_in()
    {
        using (var op = OperatorClient(backend))
            Assert.True((await op.PutAsync("operator/announcement", Body("""{"pt":"Ranking final às 17:00","es":"Ranking final a las 17:00"}"""))).IsSuccessStatusCode);

        int beforeCode = -1;
        // Through the language, terms, number and code screens: seconds of play, with the backend answering.
        PlayerSteps.SignIn(phone, PlayerSteps.NewNumber(), beforeConfirm: () => beforeCode = relay.Count);
        Assert.Equal(0, beforeCode);

        phone.Until("get announcementBanner visible", a => a == "ok true");
        Assert.Equal("Ranking final às 17:00", phone.Ok("get announcementBannerText text"));
        Assert.True(relay.Count >= 1, "the listener never reached the backend");
    }
}
