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

    static void Until(AppProcess phone, string element, string prop, string value, double seconds = 30) =>
        phone.Until("get " + element + " " + prop, a => a == "ok " + value, seconds);

    static string Register(AppProcess phone, string name)
    {
        PlayerSteps.Register(phone, name, "2019-11-26T10:00:00");
        Until(phone, "switchTutorialButton", "interactable", "true");
        phone.Ok("click switchTutorialButton");
        Until(phone, "fullScreenPopupCloseButton", "interactable", "true");
        phone.Ok("click fullScreenPopupCloseButton");
        phone.Ok("until fullScreenPopupCloseButton visible false");
        return phone.SettingJson("user").GetProperty("playerId").GetString()!;
    }

    static void OpenPairScreen(AppProcess phone)
    {
        phone.Until("get loadingIndicator active", a => a == "ok false");
        phone.Ok("until sideMenuButton interactable true");
        phone.Ok("click sideMenuButton");
        phone.Ok("until pairMenuButton interactable true");
        phone.Ok("click pairMenuButton");
        phone.Ok("wait 0.6");
        phone.Until("get loadingIndicator active", a => a == "ok false");
        phone.Until("get DuoManager.currentSelectedDuoPanel alpha", a => a == "ok 1");
    }

    /// <summary>The pairing of the two phones through their screens, up to the complete pair on both.</summary>
    string FormPair()
    {
        Register(Pilot, "Ana Souza");
        var coPilotId = Register(CoPilot, "Bruno Lima");
        OpenPairScreen(Pilot);
        Until(Pilot, "createEnterCanvasGroup", "interactable", "true");
        Pilot.Ok("type pairNameInputField Pit Stop Seguro");
        Pilot.Ok("click createPairButton");
        var code = Pilot.Until("get codeText text", a => a.Length == "ok XXXX".Length)[3..];
        Until(Pilot, "fullScreenPopupCloseButton", "interactable", "true");
        Pilot.Ok("click fullScreenPopupCloseButton");
        Pilot.Ok("until fullScreenPopupCloseButton visible false");
        OpenPairScreen(CoPilot);
        Until(CoPilot, "createEnterCanvasGroup", "interactable", "true");
        CoPilot.Ok("type DuoManager.codeInputField " + code);
        CoPilot.Ok("click sendCodeButton");
        Until(CoPilot, "navigatorConfirmationCanvasGroup", "interactable", "true");
        // Both stay on their screens: the pilot, watching the code, sees the request arrive.
        Pilot.Until("get pairOwnerCoPilotNameText text", a => a == "ok Bruno Lima");
        Until(Pilot, "acceptUserButton", "interactable", "true");
        Pilot.Ok("click acceptUserButton");
        Until(Pilot, "PositiveButton", "interactable", "true");
        Pilot.Ok("click PositiveButton");
        CoPilot.UntilLogged("Setando dupla para copiloto");
        CoPilot.Until("db users/" + coPilotId, a => a.Contains("\"playerPairId\":\"-", StringComparison.Ordinal));
        // Both phones settle on the complete pair, the pilot's full-screen message put away.
        Until(Pilot, "fullScreenPopupCloseButton", "interactable", "true");
        Pilot.Ok("click fullScreenPopupCloseButton");
        Pilot.Ok("until fullScreenPopupCloseButton visible false");
        foreach (var phone in new[] { Pilot, CoPilot }) Until(phone, "navigatorConfirmationCanvasGroup", "interactable", "true");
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
        Until(CoPilot, "PositiveButton", "interactable", "true");
        Assert.Equal(PtTexts.Value["header_deleted_duo"], CoPilot.Ok("get popupHeaderText text"));
        CoPilot.Ok("click PositiveButton");
        Until(CoPilot, "createEnterCanvasGroup", "alpha", "1");
        Until(Pilot, "createEnterCanvasGroup", "alpha", "1");

        // An announcement: the banner comes down on both running apps, in their language.
        var a = await op.PutAsync("operator/announcement", Body("""{"pt":"Ranking final às 17:00 no auditório","es":"Ranking final a las 17:00 en el auditorio"}"""));
        Assert.True(a.IsSuccessStatusCode, await a.Content.ReadAsStringAsync());
        foreach (var phone in new[] { Pilot, CoPilot })
        {
            Until(phone, "announcementBannerText", "text", "Ranking final às 17:00 no auditório");
            Until(phone, "announcementBanner", "visible", "true");
        }
        // Cleared: it goes away.
        await op.DeleteAsync("operator/announcement");
        Until(Pilot, "announcementBanner", "visible", "false");
    }
}
