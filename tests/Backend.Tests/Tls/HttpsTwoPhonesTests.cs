using System.Text.Json;

namespace Backend.Tests.Tls;

/// <summary>
/// The two phones on a backend that serves HTTPS with the certificate of an event's own authority:
/// with --server-ca they sign in, register and form a pair through the real screens; a phone without
/// it refuses the backend's certificate and says so, and keeps running.
/// </summary>
public sealed class HttpsTwoPhonesTests : IAsyncLifetime
{
    readonly EventAuthority authority = new();
    BackendProcess backend = null!;

    public async Task InitializeAsync() => backend = await BackendProcess.StartAsync(authority.BackendArgs);

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        authority.Dispose();
    }

    [Fact]
    public async Task Phones_trusting_the_events_authority_pair_over_https_and_one_without_it_refuses_the_certificate_with_a_clear_line()
    {
        Assert.Equal("https", backend.Url.Scheme);
        await using var pilot = AppProcess.Start(backend, "phone1", null, "--server-ca", authority.AuthorityFile);
        await using var coPilot = AppProcess.Start(backend, "phone2", null, "--server-ca", authority.AuthorityFile);
        var pilotId = PlayerSteps.RegisterPastTutorial(pilot, "Ana Souza");
        var coPilotId = PlayerSteps.RegisterPastTutorial(coPilot, "Bruno Lima");

        PlayerSteps.OpenPairScreen(pilot);
        PlayerSteps.Until(pilot, "createEnterCanvasGroup", "interactable", "true");
        pilot.Ok("type pairNameInputField Pit Stop Seguro");
        pilot.Ok("click createPairButton");
        var code = pilot.Until("get codeText text", a => a.Length == "ok XXXX".Length)[3..];
        PlayerSteps.Until(pilot, "fullScreenPopupCloseButton", "interactable", "true");
        pilot.Ok("click fullScreenPopupCloseButton");
        pilot.Ok("until fullScreenPopupCloseButton visible false");
        PlayerSteps.Until(pilot, "pilotCanvasGroup", "interactable", "true");

        PlayerSteps.OpenPairScreen(coPilot);
        PlayerSteps.Until(coPilot, "createEnterCanvasGroup", "interactable", "true");
        coPilot.Ok("type DuoManager.codeInputField " + code);
        coPilot.Ok("click sendCodeButton");
        PlayerSteps.Until(coPilot, "navigatorConfirmationCanvasGroup", "interactable", "true");
        coPilot.Until("get confirmationPilotNameText text", a => a == "ok Ana Souza");
        coPilot.Until("get cancelRequestButton visible", a => a == "ok true");

        // The pilot sees the request arrive through its listener over HTTPS, and accepts.
        pilot.Until("get pairOwnerCoPilotNameText text", a => a == "ok Bruno Lima");
        PlayerSteps.Until(pilot, "acceptUserButton", "interactable", "true");
        pilot.Ok("click acceptUserButton");
        PlayerSteps.Until(pilot, "PositiveButton", "interactable", "true");
        pilot.Ok("click PositiveButton");
        coPilot.UntilLogged("Setando dupla para copiloto");
        PlayerSteps.Until(coPilot, "confirmationStateText", "text", "Dupla completa!");
        var pairKey = JsonDocument.Parse(pilot.Ok("db users/" + pilotId)).RootElement.GetProperty("playerPairId").GetString()!;
        coPilot.Until("db users/" + coPilotId, a => a.Contains("\"playerPairId\":\"" + pairKey + "\"", StringComparison.Ordinal));
        Assert.Empty(backend.RefusedWrites());

        // A phone without the event's authority does not trust the certificate: it says why, once, and
        // runs on without the backend (no sign-in, no data), rather than failing.
        await using var stranger = AppProcess.Start(backend, "phone3");
        stranger.UntilLogged("is not trusted");
        stranger.UntilLogged("--server-ca");
        Assert.Equal("ok NotReachable", stranger.Do("network"));
        Assert.StartsWith("ok", stranger.Do("frames 30"));
    }
}
