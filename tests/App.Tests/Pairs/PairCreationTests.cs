/*
 * Creates pairs through the real pair screen and checks the name field, the drawn code, the invite
 * record, the message and the panel shown. A typical test opens the screen, scripts the random
 * source so the code is known, types a name, clicks create and waits until the code appears.
 * Creation takes two paths: with no invites stored the pilot panel is filled in its short form,
 * otherwise the code is checked against the existing ones first and the full form follows. The
 * last tests cover the ways to fail, where the create panel must stay and the loading indicator
 * must be off.
 */
using Models;
using Records;
using static App.Tests.PairPhone;

namespace App.Tests;

/// <summary>The pair name's rules, the invite code, and creating a pair: its invite, the message and the pilot panel.</summary>
[Collection("MainThread")]
public class PairCreationTests
{
    /// <summary>
    /// While the name is empty a second button is visible whose click explains what is missing. It
    /// and the create button must change together: one is available exactly when the other is not.
    /// </summary>
    [Fact]
    public void The_create_button_needs_a_name_of_any_characters_and_explains_itself_while_empty()
    {
        using var phone = new PairPhone();
        phone.OpenPairScreen();
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
        Assert.Equal("false", phone.App.Ok("get createPairButton interactable"));
        Assert.True(phone.Visible("emptyInputFieldButton"));

        phone.App.Ok("click emptyInputFieldButton");
        phone.App.Wait(0.4);
        Assert.Equal((L("header_empty_pair_name"), L("body_empty_pair_name")), phone.Dialog());
        // The dialog only informs, so it has a single button.
        Assert.False(GenericPopup.Instance.NegativeButton!.gameObject.activeSelf);
        phone.App.Ok("click PositiveButton");
        phone.App.Wait(0.4);

        // A blank typed as the keyboard would: only the length counts.
        phone.Duo.pairNameInputField!.TypeCharacter(' ');
        Assert.Equal(" ", phone.Duo.pairNameInputField.text);
        Assert.Equal("true", phone.App.Ok("get createPairButton interactable"));
        Assert.False(phone.Visible("emptyInputFieldButton"));
        // Emptying the text from code must bring the first state back, so the buttons follow the
        // field's value and not only key strokes.
        phone.Duo.pairNameInputField.text = "";
        Assert.Equal("false", phone.App.Ok("get createPairButton interactable"));
        Assert.True(phone.Visible("emptyInputFieldButton"));
    }

    [Fact]
    public void The_code_comes_from_the_screens_source_and_may_repeat_one_character()
    {
        // Length, alphabet and uniform draws are the invite-code rule's (its own table of cases).
        using var phone = new PairPhone();
        var duo = phone.Duo;
        // The scripted source yields the draws that lead to the given code, so the result shows
        // that NewCode uses codeRandom and does not reject a repeated character.
        duo.codeRandom = new ScriptedRandom(ScriptedRandom.For("ZZZZ"));
        Assert.Equal("ZZZZ", duo.NewCode());
    }

    [Fact]
    public void The_waiting_placeholder_follows_the_chosen_language_on_the_first_invite_and_after_a_change()
    {
        // The phone's own language is Spanish; the player chose Portuguese.
        using var phone = new PairPhone(lang: "es");
        phone.OpenPairScreen();
        var duo = phone.Duo;
        duo.codeRandom = new ScriptedRandom(ScriptedRandom.For("8PL4"));
        phone.App.Ok("type pairNameInputField Pit Stop Seguro");
        phone.App.Ok("click createPairButton");
        phone.Settle(() => duo.codeText!.text == "8PL4");
        // With no invites stored, creating a pair does not write this slot, so the text has to be
        // right already from the chosen language.
        Assert.Equal("Aguardando copiloto…", duo.pairOwnerCoPilotNameText!.text);
        // Language 1 is Spanish. No new invite is made, so the text must follow the change by
        // itself.
        LocalizationManager.Instance.LoadLocalizedText(1);
        phone.App.Frames(2);
        Assert.Equal("Esperando copiloto…", duo.pairOwnerCoPilotNameText.text);
    }

    [Fact]
    public void Creating_on_an_empty_invites_writes_an_open_invite_announces_the_team_and_shows_the_short_pilot_panel()
    {
        using var phone = new PairPhone();
        phone.OpenPairScreen();
        var duo = phone.Duo;
        duo.codeRandom = new ScriptedRandom(ScriptedRandom.For("7KQ2"));
        // The short form leaves the co-pilot slot as it was.
        duo.pairOwnerCoPilotNameText!.text = "left as it was";
        phone.App.Ok("type pairNameInputField Pit Stop Seguro");
        phone.App.Ok("click createPairButton");
        phone.Settle(() => duo.codeText!.text == "7KQ2");

        var raw = phone.App.Ok("db invites/7KQ2");
        // The whole record is compared as text, so a renamed, added or missing field fails. Status
        // 1 is Open, and the empty list of refused players is not stored at all, yet reads back as
        // an empty list.
        Assert.Equal("{\"coPilotId\":\"\",\"code\":\"7KQ2\",\"pairName\":\"Pit Stop Seguro\",\"pilotId\":\"" + phone.Me.playerId + "\",\"status\":1}", raw);
        var written = InviteAt("7KQ2")!;
        Assert.Equal(("", InviteStatus.Open, 0), (written.coPilotId, written.status, written.refusedPlayers.Count));
        Assert.Equal("7KQ2", duo.invite!.code);

        Assert.True(FullScreenPopup.Instance.isOpened);
        Assert.Equal((int)FullScreenStatus.TeamCreated, FullScreenPopup.Instance.selectedStatus);
        Assert.Equal("pilotCanvasGroup", phone.ShownPanel());
        Assert.Equal("Pit Stop Seguro", phone.TextOf("pairOwnerPairName"));
        Assert.Equal("Ana Souza", phone.TextOf("pairOwnerPilotNameText"));
        Assert.Equal("Manutenção * Campinas", phone.TextOf("pairOwnerPilotUnitDivisionText"));
        Assert.Equal("left as it was", duo.pairOwnerCoPilotNameText.text);
        Assert.False(phone.Loading);
        Assert.False(GameControllers.Instance.isBusy);
        // This log line shows that creation took the path for a database without invites.
        Assert.Contains("Não existe nenhum dado salvo no banco de dados", phone.Logs);
    }

    [Fact]
    public void A_taken_code_is_drawn_again_without_writing_and_the_free_one_gets_the_full_pilot_panel()
    {
        using var phone = new PairPhone();
        var other = OtherPhone.Register();
        // This invite does two jobs: it makes the database non-empty, which leads to the full
        // panel, and it occupies the first code that will be drawn.
        var taken = OtherPhone.Invite("AAAA", other.playerId, pairName: "Outra dupla");
        TestWorld.Put(taken);
        phone.OpenPairScreen();
        var duo = phone.Duo;
        // Two codes are scripted, one per attempt: AAAA is found taken, then B0B0 is free.
        duo.codeRandom = new ScriptedRandom(ScriptedRandom.For("AAAA", "B0B0"));
        phone.App.Ok("type pairNameInputField Faixa Amarela");
        phone.App.Ok("click createPairButton");
        phone.Settle(() => duo.codeText!.text == "B0B0");

        Assert.Contains("Gerando novo código", phone.Logs);
        Assert.Contains("Não existe ID no banco de dados", phone.Logs);
        // The other team's name is still there, so the taken code was not overwritten before the
        // second draw.
        Assert.Equal("Outra dupla", InviteAt("AAAA")!.pairName);
        Assert.Equal(phone.Me.playerId, InviteAt("B0B0")!.pilotId);
        // Unlike the short form, the full one writes the co-pilot slot: the waiting text as the
        // name and three asterisks for unit and division.
        Assert.Equal(L("waiting_player"), phone.TextOf("pairOwnerCoPilotNameText"));
        Assert.Equal("***", phone.TextOf("pairOwnerCoPilotUnitDivisionText"));
        Assert.False(duo.acceptRejectPanel!.activeSelf);
        Assert.Equal(DuoManager.InviteOffsetIdle, duo.InviteOffset);
        Assert.False(phone.Loading);
    }

    [Fact]
    public void Without_network_only_the_no_connection_dialog_comes_and_nothing_is_read_or_written()
    {
        using var phone = new PairPhone();
        phone.OpenPairScreen();
        phone.App.Ok("type pairNameInputField Sem rede");
        phone.App.Ok("network off");
        // Cleared just before the click, so the search for request lines below covers this attempt
        // alone.
        phone.Logs.Clear();
        phone.App.Ok("click createPairButton");
        // Checked at once and again after things have gone quiet, because the attempt must end
        // before the indicator is turned on.
        Assert.False(phone.Loading);
        phone.Quiet();
        Assert.Equal((L("header_no_connection"), L("body_no_connection")), phone.Dialog());
        Assert.False(phone.Loading);
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
        // The whole invites branch is empty, not just one code, so no invite was written under any
        // code.
        Assert.Equal("null", phone.App.Ok("db invites"));
        Assert.DoesNotContain(phone.Logs, l => l.StartsWith("Requisição", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_read_logs_two_errors_turns_the_indicator_off_and_leaves_the_panel()
    {
        using var phone = new PairPhone();
        phone.OpenPairScreen();
        phone.App.Ok("type pairNameInputField Falha");
        // With the cloud gone every read fails, as an unreachable database's would.
        CloudPlatform.Close();
        phone.Logs.Clear();
        phone.App.Ok("click createPairButton");
        phone.Settle(() => phone.Logs.Contains("Erro de requisição"));
        // The two errors must be neighbours: the general message first, then the cause, which here
        // says that the cloud is not open.
        int at = phone.Logs.IndexOf("Erro de requisição");
        Assert.Contains("not open", phone.Logs[at + 1]);
        Assert.False(phone.Loading);
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
        // No invite may be kept in memory after a failed read, or the screen would hold a pair
        // that was never stored.
        Assert.Null(phone.Duo.invite);
        Assert.False(FullScreenPopup.Instance.isOpened);
    }
}
