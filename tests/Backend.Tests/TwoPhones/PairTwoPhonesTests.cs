using System.Text.Json;
using static Backend.Tests.PlayerSteps;

namespace Backend.Tests;

/// <summary>
/// The pairing protocol between two app processes on one event backend: each player registers
/// through the real screens (code from the backend's SMS outbox) and then plays the pairing through
/// the automation commands as a player would. Both phones' clocks stand on the first event day, so
/// the new players get no solo pair and may form one.
/// </summary>
public class PairTwoPhonesTests : IAsyncLifetime
{
    readonly TwoPhones phones = new();
    public Task InitializeAsync() => phones.InitializeAsync();
    public async Task DisposeAsync()
    {
        var refused = phones.Backend.RefusedWrites();
        await phones.DisposeAsync();
        // Every write the two apps made in the protocol passed the backend's rules.
        Assert.Empty(refused);
    }

    AppProcess Pilot => phones.Phone1;
    AppProcess CoPilot => phones.Phone2;

    static readonly Lazy<Dictionary<string, string>> PtTexts = new(() =>
    {
        var file = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "content", "pt.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("key").GetString()!, i => i.GetProperty("value").GetString()!);
    });

    /// <summary>The Portuguese text of a key, as the phones (set to Portuguese) show it.</summary>
    static string Pt(string key) => PtTexts.Value[key];

    static string Get(AppProcess phone, string element, string prop = "text") => phone.Ok("get " + element + " " + prop);

    /// <summary>A new player on a fresh phone: language, terms, number, SMS code, the test-mode form, the first tutorial.</summary>
    static string Register(AppProcess phone, string name)
    {
        var id = PlayerSteps.RegisterPastTutorial(phone, name);
        Assert.Equal("", phone.SettingJson("user").GetProperty("playerPairId").GetString());
        return id;
    }

    /// <summary>Leaves the pair screen for the map (the menu button leads back while an entry is chosen).</summary>
    static void BackToMap(AppProcess phone)
    {
        phone.Until("get loadingIndicator active", a => a == "ok false");
        phone.Ok("click sideMenuButton");
        phone.Ok("wait 0.7");
        Until(phone, "mapCanvasGroup", "visible", "true");
    }

    static void Reopen(AppProcess phone)
    {
        BackToMap(phone);
        OpenPairScreen(phone);
    }

    /// <summary>The pilot creates a pair; returns its code from the pilot panel.</summary>
    static string CreatePair(AppProcess pilot, string name)
    {
        Until(pilot, "createEnterCanvasGroup", "interactable", "true");
        pilot.Ok("type pairNameInputField " + name);
        pilot.Ok("click createPairButton");
        pilot.Until("get codeText text", a => a.Length == "ok XXXX".Length);
        Until(pilot, "fullScreenPopupCloseButton", "interactable", "true");
        pilot.Ok("click fullScreenPopupCloseButton");
        pilot.Ok("until fullScreenPopupCloseButton visible false");
        Until(pilot, "pilotCanvasGroup", "interactable", "true");
        return Get(pilot, "codeText");
    }

    static void SendCode(AppProcess coPilot, string typed)
    {
        Until(coPilot, "createEnterCanvasGroup", "interactable", "true");
        coPilot.Ok("type DuoManager.codeInputField " + typed);
        coPilot.Ok("click sendCodeButton");
        Until(coPilot, "navigatorConfirmationCanvasGroup", "interactable", "true");
    }

    static void CloseDialog(AppProcess phone, string headerKey, string bodyKey)
    {
        Until(phone, "PositiveButton", "interactable", "true");
        Assert.Equal(Pt(headerKey), Get(phone, "popupHeaderText"));
        Assert.Equal(Pt(bodyKey), Get(phone, "popupBodyText"));
        phone.Ok("click PositiveButton");
        phone.Ok("until genericPopup visible false");
    }

    static JsonElement Db(AppProcess phone, string path) => JsonDocument.Parse(phone.Ok("db " + path)).RootElement;

    [Fact]
    public void The_pilot_accepts_and_both_phones_end_on_the_complete_pair_the_co_pilot_through_its_listener()
    {
        var pilotId = Register(Pilot, "Ana Souza");
        var coPilotId = Register(CoPilot, "Bruno Lima");

        OpenPairScreen(Pilot);
        Assert.Equal("1", Get(Pilot, "createEnterCanvasGroup", "alpha"));
        var code = CreatePair(Pilot, "Pit Stop Seguro");
        Assert.Matches("^[0-9A-Z]{4}$", code);
        Pilot.UntilLogged("Não existe nenhum dado salvo no banco de dados"); // the first invite of the event
        var invite = Db(Pilot, "invites/" + code);
        Assert.Equal(1, invite.GetProperty("status").GetInt32());
        Assert.Equal(pilotId, invite.GetProperty("pilotId").GetString());

        // The co-pilot types the code in lower case; the field and the lookup take it in capitals.
        OpenPairScreen(CoPilot);
        SendCode(CoPilot, code.ToLowerInvariant());
        CoPilot.Until("get confirmationPilotNameText text", a => a == "ok Ana Souza");
        Assert.Equal("Bruno Lima", Get(CoPilot, "confirmationCoPilotNameText"));
        Assert.Equal("true", Get(CoPilot, "cancelRequestButton", "visible"));
        // The waiting request looks unlike a complete pair.
        Until(CoPilot, "confirmationStateText", "text", Pt("pairing_pending"));

        // Both phones stay on their screens: the pilot, watching the code, sees the request arrive.
        Pilot.Until("get pairOwnerCoPilotNameText text", a => a == "ok Bruno Lima");
        Until(Pilot, "acceptUserButton", "interactable", "true");
        Pilot.Ok("click acceptUserButton");
        Until(Pilot, "PositiveButton", "interactable", "true");
        Assert.Equal(Pt("body_double_confirmation") + " Bruno Lima?", Get(Pilot, "popupBodyText"));
        Pilot.Ok("click PositiveButton");
        Pilot.Until("get confirmationCoPilotNameText text", a => a == "ok Bruno Lima");
        Assert.Equal("Ana Souza", Get(Pilot, "confirmationPilotNameText"));

        // The co-pilot, still on its screen, hears of the accept: its pair comes from "pairs" (written before the invite said complete).
        CoPilot.UntilLogged("Setando dupla para copiloto");
        Until(CoPilot, "confirmationStateText", "text", "Dupla completa!");
        CoPilot.Until("get cancelRequestButton visible", a => a == "ok false");
        Assert.Equal("Ana Souza", Get(CoPilot, "confirmationPilotNameText"));
        Assert.Equal("Bruno Lima", Get(CoPilot, "confirmationCoPilotNameText"));
        Until(CoPilot, "navigatorConfirmationCanvasGroup", "alpha", "1");

        Assert.Equal(3, Db(Pilot, "invites/" + code).GetProperty("status").GetInt32());
        var pairKey = Db(Pilot, "users/" + pilotId).GetProperty("playerPairId").GetString()!;
        Assert.Equal(20, pairKey.Length);
        CoPilot.Until("db users/" + coPilotId, a => a.Contains("\"playerPairId\":\"" + pairKey + "\"", StringComparison.Ordinal));
        var pair = Db(CoPilot, "pairs/" + pairKey);
        Assert.Equal(pilotId, pair.GetProperty("pilotId").GetString());
        Assert.Equal(coPilotId, pair.GetProperty("coPilotId").GetString());
        Assert.Equal("Pit Stop Seguro", pair.GetProperty("pairName").GetString());
        Assert.Equal(6, pair.GetProperty("coPilotQuestions").GetArrayLength());
        Assert.Contains(pairKey, CoPilot.Ok("setting user"));
    }

    [Fact]
    public void Refusing_withdrawing_and_cancelling_move_the_invite_and_both_screens_then_the_second_day_clears_a_lone_invite()
    {
        Register(Pilot, "Ana Souza");
        var coPilotId = Register(CoPilot, "Bruno Lima");
        OpenPairScreen(Pilot);
        var code = CreatePair(Pilot, "Faixa Amarela");
        OpenPairScreen(CoPilot);
        SendCode(CoPilot, code);
        Pilot.Until("get pairOwnerCoPilotNameText text", a => a == "ok Bruno Lima");

        // The pilot refuses: the co-pilot is told once, taken off the refused list, and back on create-or-enter.
        Until(Pilot, "refuseButton", "interactable", "true");
        Pilot.Ok("click refuseButton");
        Pilot.Until("get pairOwnerCoPilotNameText text", a => a == "ok " + Pt("waiting_player"));
        CloseDialog(CoPilot, "header_rejected", "body_rejected");
        Until(CoPilot, "createEnterCanvasGroup", "interactable", "true");
        CoPilot.Until("db invites/" + code, a => a.Contains("\"status\":1", StringComparison.Ordinal) && !a.Contains(coPilotId, StringComparison.Ordinal));
        // Every member the refusal changed ran a check; the dialog came once (the next request below finds no second one in the way).
        CoPilot.Until("get genericPopup visible", a => a == "ok false");
        Assert.Equal("1", Get(Pilot, "pilotCanvasGroup", "alpha"));

        // Asked again, then withdrawn before any answer: the pilot's listener puts the placeholder back.
        SendCode(CoPilot, code);
        Pilot.Until("get pairOwnerCoPilotNameText text", a => a == "ok Bruno Lima");
        Until(Pilot, "acceptRejectPanel", "visible", "true");
        CoPilot.Ok("click cancelRequestButton");
        Until(CoPilot, "createEnterCanvasGroup", "interactable", "true");
        Pilot.Until("get pairOwnerCoPilotNameText text", a => a == "ok " + Pt("waiting_player"));
        Until(Pilot, "acceptRejectPanel", "visible", "false");
        Assert.Equal("", Db(Pilot, "invites/" + code).GetProperty("coPilotId").GetString());

        // Asked once more, and the pilot dissolves the pair: the co-pilot is told and the invite goes.
        SendCode(CoPilot, code);
        Pilot.Until("get pairOwnerCoPilotNameText text", a => a == "ok Bruno Lima");
        Until(Pilot, "cancelDuoButton", "interactable", "true");
        Pilot.Ok("click cancelDuoButton");
        Until(Pilot, "createEnterCanvasGroup", "interactable", "true");
        CloseDialog(CoPilot, "header_deleted_duo", "body_deleted_duo");
        Until(CoPilot, "createEnterCanvasGroup", "interactable", "true");
        CoPilot.Until("db invites/" + code, a => a == "ok null");

        // A pair nobody asked to join is simply removed when cancelled.
        var second = CreatePair(Pilot, "Luvas e Óculos");
        Until(Pilot, "cancelDuoButton", "interactable", "true");
        Pilot.Ok("click cancelDuoButton");
        Until(Pilot, "createEnterCanvasGroup", "interactable", "true");
        Pilot.Until("db invites/" + second, a => a == "ok null");

        // From the second event day a player without a pair keeps no invite: the check removes it.
        var third = CreatePair(Pilot, "Capacete Azul");
        Pilot.Ok("clock 2019-11-27T09:00:00");
        Reopen(Pilot);
        Pilot.Until("db invites/" + third, a => a == "ok null");
        Until(Pilot, "createEnterCanvasGroup", "alpha", "1");
    }

    [Fact]
    public void A_co_pilot_waiting_on_its_screen_gets_the_pair_as_soon_as_the_pilot_accepts_and_cannot_withdraw_any_more()
    {
        Register(Pilot, "Ana Souza");
        var coPilotId = Register(CoPilot, "Bruno Lima");
        OpenPairScreen(Pilot);
        var code = CreatePair(Pilot, "Pit Stop Seguro");
        OpenPairScreen(CoPilot);
        SendCode(CoPilot, code);
        Pilot.Until("get pairOwnerCoPilotNameText text", a => a == "ok Bruno Lima");
        Until(Pilot, "acceptUserButton", "interactable", "true");
        Pilot.Ok("click acceptUserButton");
        Until(Pilot, "PositiveButton", "interactable", "true");
        Pilot.Ok("click PositiveButton");
        Pilot.Until("db invites/" + code, a => a.Contains("\"status\":3", StringComparison.Ordinal));

        // No second look needed: the withdraw control goes and the pair is the co-pilot's.
        CoPilot.Until("get cancelRequestButton visible", a => a == "ok false");
        CoPilot.Until("setting user", a => a.Contains("\"playerPairId\": \"-", StringComparison.Ordinal));
        var pairKey = Db(Pilot, "users/" + Pilot.SettingJson("user").GetProperty("playerId").GetString()).GetProperty("playerPairId").GetString()!;
        Assert.Contains(pairKey, CoPilot.Ok("setting user"));
        Assert.Equal(coPilotId, Db(CoPilot, "pairs/" + pairKey).GetProperty("coPilotId").GetString());
        Assert.Equal("Ana Souza", Get(CoPilot, "confirmationPilotNameText"));
    }
}
