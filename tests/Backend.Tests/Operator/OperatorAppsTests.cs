using System.Text.Json;
using static Backend.Tests.OperatorSupport;

namespace Backend.Tests;

/// <summary>
/// What the organiser does on the backend, seen by running app processes through their listeners: two
/// players pair up through the real screens, the operator unlinks their pair and both phones react; an
/// announcement shows on both at once.
/// </summary>
public class OperatorAppsTests : IAsyncLifetime
{
    readonly TwoPhones phones = new();
    public Task InitializeAsync() => phones.InitializeAsync();
    public Task DisposeAsync() => phones.DisposeAsync();

    AppProcess Pilot => phones.Phone1;
    AppProcess CoPilot => phones.Phone2;

    static readonly Lazy<Dictionary<string, string>> PtTexts = new(() =>
    {
        var file = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "content", "pt.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("key").GetString()!, i => i.GetProperty("value").GetString()!);
    });

    /// <summary>The pairing of the two phones through their screens, up to the complete pair on both.</summary>
    string FormPair()
    {
        PlayerSteps.RegisterPastTutorial(Pilot, "Ana Souza");
        var coPilotId = PlayerSteps.RegisterPastTutorial(CoPilot, "Bruno Lima");
        PlayerSteps.OpenPairScreen(Pilot);
        PlayerSteps.Until(Pilot, "createEnterCanvasGroup", "interactable", "true");
        Pilot.Ok("type pairNameInputField Pit Stop Seguro");
        Pilot.Ok("click createPairButton");
        var code = Pilot.Until("get codeText text", a => a.Length == "ok XXXX".Length)[3..];
        PlayerSteps.Until(Pilot, "fullScreenPopupCloseButton", "interactable", "true");
        Pilot.Ok("click fullScreenPopupCloseButton");
        Pilot.Ok("until fullScreenPopupCloseButton visible false");
        PlayerSteps.OpenPairScreen(CoPilot);
        PlayerSteps.Until(CoPilot, "createEnterCanvasGroup", "interactable", "true");
        CoPilot.Ok("type DuoManager.codeInputField " + code);
        CoPilot.Ok("click sendCodeButton");
        PlayerSteps.Until(CoPilot, "navigatorConfirmationCanvasGroup", "interactable", "true");
        // Both stay on their screens: the pilot, watching the code, sees the request arrive.
        Pilot.Until("get pairOwnerCoPilotNameText text", a => a == "ok Bruno Lima");
        PlayerSteps.Until(Pilot, "acceptUserButton", "interactable", "true");
        Pilot.Ok("click acceptUserButton");
        PlayerSteps.Until(Pilot, "PositiveButton", "interactable", "true");
        Pilot.Ok("click PositiveButton");
        CoPilot.UntilLogged("Setando dupla para copiloto");
        CoPilot.Until("db users/" + coPilotId, a => a.Contains("\"playerPairId\":\"-", StringComparison.Ordinal));
        // Both phones settle on the complete pair, the pilot's full-screen message put away.
        PlayerSteps.Until(Pilot, "fullScreenPopupCloseButton", "interactable", "true");
        Pilot.Ok("click fullScreenPopupCloseButton");
        Pilot.Ok("until fullScreenPopupCloseButton visible false");
        foreach (var phone in new[] { Pilot, CoPilot }) PlayerSteps.Until(phone, "navigatorConfirmationCanvasGroup", "interactable", "true");
        return JsonDocument.Parse(CoPilot.Ok("db users/" + coPilotId)).RootElement.GetProperty("playerPairId").GetString()!;
    }

    [Fact]
    public async Task An_unlinked_pair_reaches_both_phones_through_their_invite_listeners_and_an_announcement_shows_on_both()
    {
        var pairId = FormPair();
        using var op = OperatorClient(phones.Backend);

        // The operator unlinks the pair: both phones hear the cancelled invite as a pilot's cancel.
        var r = await op.PostAsync($"operator/pairs/{pairId}/unlink", null);
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
        CoPilot.UntilLogged("Mudança no invite");
        Pilot.UntilLogged("Mudança no invite");
        PlayerSteps.Until(CoPilot, "PositiveButton", "interactable", "true");
        Assert.Equal(PtTexts.Value["header_deleted_duo"], CoPilot.Ok("get popupHeaderText text"));
        CoPilot.Ok("click PositiveButton");
        PlayerSteps.Until(CoPilot, "createEnterCanvasGroup", "alpha", "1");
        PlayerSteps.Until(Pilot, "createEnterCanvasGroup", "alpha", "1");

        // An announcement: the banner comes down on both running apps, in their language.
        var a = await op.PutAsync("operator/announcement", Body("""{"pt":"Ranking final às 17:00 no auditório","es":"Ranking final a las 17:00 en el auditorio"}"""));
        Assert.True(a.IsSuccessStatusCode, await a.Content.ReadAsStringAsync());
        foreach (var phone in new[] { Pilot, CoPilot })
        {
            PlayerSteps.Until(phone, "announcementBannerText", "text", "Ranking final às 17:00 no auditório");
            PlayerSteps.Until(phone, "announcementBanner", "visible", "true");
        }
        // Cleared: it goes away.
        await op.DeleteAsync("operator/announcement");
        PlayerSteps.Until(Pilot, "announcementBanner", "visible", "false");
    }
}
