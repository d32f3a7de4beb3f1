/*
 * Plays one side of the pairing on a real in-process phone while the other side exists only as
 * records put into the shared embedded cloud. A test seeds players and invites, opens the pair
 * screen so that its status check reads them, then clicks controls by name or calls DuoManager,
 * and waits with Settle before asserting. The outcome is compared in three places: the panel and
 * texts shown, the state held by singletons such as MyDatabase and GameControllers, and the invite
 * read back with InviteAt. PilotWithRequest and CoPilotWaiting bring the phone to the starting
 * point of each role. Those singletons are shared, which is why the class belongs to the
 * "MainThread" collection, whose tests do not run in parallel with each other.
 */
using Models;
using Records;
using static App.Tests.PairPhone;

namespace App.Tests;

/// <summary>
/// Joining with a code, the pilot accepting or refusing, the co-pilot withdrawing and the pilot
/// cancelling, each on one phone in process while the test writes what the other phone would.
/// </summary>
[Collection("MainThread")]
public class PairInviteTests
{
    /// <summary>
    /// Clears the logs after filling the field and before the click, so later log assertions see
    /// only what the sending itself wrote.
    /// </summary>
    static void Send(PairPhone phone, string code)
    {
        phone.Duo.codeInputField!.text = code;
        phone.Logs.Clear();
        phone.App.Ok("click sendCodeButton");
    }

    [Fact]
    public void A_lower_case_code_joins_the_open_invite_as_co_pilot_dropping_the_refused_list()
    {
        using var phone = new PairPhone(name: "Bruno Lima");
        var pilot = OtherPhone.Register("Carla Dias", "Recife", "Qualidade");
        // The pilot refused someone before: the request starts a clean list.
        TestWorld.Put(OtherPhone.Invite("K7Q2", pilot.playerId, refused: ["someone", "another"]));
        phone.OpenPairScreen();
        Assert.Equal("false", phone.App.Ok("get sendCodeButton interactable"));
        // Three characters are one short of a code such as K7Q2, so the button has to stay
        // disabled until Send fills in all four.
        phone.App.Ok("type DuoManager.codeInputField K7Q");
        Assert.Equal("false", phone.App.Ok("get sendCodeButton interactable"));
        // The invite is stored under K7Q2. Finding the request in that same record below shows
        // that the typed letters were matched regardless of case.
        Send(phone, "k7q2");
        Assert.Equal("true", phone.App.Ok("get sendCodeButton interactable"));
        // The pilot's name comes from the pilot's own record, so seeing it means the lookup has
        // gone past the invite to the player behind it.
        phone.Settle(() => phone.TextOf("confirmationPilotNameText") == "Carla Dias");

        var written = InviteAt("K7Q2")!;
        Assert.Equal((pilot.playerId, phone.Me.playerId, InviteStatus.Pending, "Pit Stop Seguro"),
            (written.pilotId, written.coPilotId, written.status, written.pairName));
        // Two refused ids were seeded, so an empty list here can only come from the join's own
        // write.
        Assert.Empty(written.refusedPlayers);
        Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());
        Assert.Equal("Pit Stop Seguro", phone.TextOf("confirmationPairName"));
        // The text puts the division before the unit, the reverse of the order in which Register
        // takes them: "Recife", "Qualidade" becomes "Qualidade * Recife".
        Assert.Equal("Qualidade * Recife", phone.TextOf("confirmationPilotUnitDivisionText"));
        Assert.Equal("Bruno Lima", phone.TextOf("confirmationCoPilotNameText"));
        Assert.Equal("Manutenção * Campinas", phone.TextOf("confirmationCoPilotUnitDivisionText"));
        Assert.True(phone.Visible("cancelRequestButton"));
        Assert.False(phone.Loading);
        Assert.Contains("Dupla encontrada", phone.Logs);
    }

    /// <summary>
    /// The null row stores no invite under C0DE, which leaves only ZZZ1 in the cloud and leads to
    /// the "invalid code" text. The other three rows find an invite that is no longer open and
    /// share the "closed" text.
    /// </summary>
    [Theory]
    [InlineData(InviteStatus.Pending, "body_duo_closed")]
    [InlineData(InviteStatus.Complete, "body_duo_closed")]
    [InlineData(InviteStatus.Invalid, "body_duo_closed")]
    [InlineData(null, "body_invalid_code")]
    public void A_code_of_a_closed_invite_or_of_none_only_explains_why(InviteStatus? status, string body)
    {
        using var phone = new PairPhone();
        var pilot = OtherPhone.Register();
        var other = OtherPhone.Register("Dora Reis");
        // Some other invite, so "invites" is never empty here.
        TestWorld.Put(OtherPhone.Invite("ZZZ1", pilot.playerId));
        // An invalid invite is stored with an empty pilot id, the same shape that a pilot's cancel
        // leaves behind when a co-pilot was recorded.
        if (status is { } s) TestWorld.Put(OtherPhone.Invite("C0DE", s == InviteStatus.Invalid ? "" : pilot.playerId, other.playerId, s));
        phone.OpenPairScreen();
        Send(phone, "C0DE");
        phone.Settle(() => phone.Dialog() != null);

        Assert.Equal((L("header_invalid_code"), L(body)), phone.Dialog());
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
        Assert.False(phone.Loading);
        if (status is { } st)
        {
            // The phone did read the closed invite, yet the recorded co-pilot is still the other
            // player: a refused code must not overwrite whoever asked first.
            Assert.Equal(st, phone.Duo.invite!.status);
            Assert.Equal(other.playerId, InviteAt("C0DE")!.coPilotId);
        }
        else Assert.Contains("Não existe este código de dupla no banco de dados", phone.Logs);
    }

    /// <summary>
    /// With nothing seeded there is no invite at all, a different path from an unknown code among
    /// existing invites. The dialog is the same for both, so the log line is what tells them apart.
    /// </summary>
    [Fact]
    public void A_code_on_an_empty_invites_is_an_invalid_code()
    {
        using var phone = new PairPhone();
        phone.OpenPairScreen();
        Send(phone, "ABCD");
        phone.Settle(() => phone.Dialog() != null);
        Assert.Equal((L("header_invalid_code"), L("body_invalid_code")), phone.Dialog());
        Assert.Contains("Não existe nenhum dado de dupla salvo no banco de dados", phone.Logs);
        Assert.False(phone.Loading);
    }

    /// <summary>The pilot's phone at its pilot panel with a co-pilot's request pending.</summary>
    static (PairPhone phone, Player coPilot) PilotWithRequest(string code = "P1L0")
    {
        // The phone is not disposed here. Ownership passes to the caller, which has to put it in a
        // using variable.
        var phone = new PairPhone();
        var coPilot = OtherPhone.Register();
        // The invite must be in the cloud before the screen opens, because the check made on
        // opening is what brings up the pilot panel with the request.
        TestWorld.Put(OtherPhone.Invite(code, phone.Me.playerId, coPilot.playerId, InviteStatus.Pending));
        phone.OpenPairScreen(() => phone.TextOf("pairOwnerCoPilotNameText") == coPilot.playerName);
        return (phone, coPilot);
    }

    [Fact]
    public void Accepting_makes_the_pair_writes_both_pair_ids_and_shows_both_players()
    {
        var (phone, coPilot) = PilotWithRequest();
        using var _ = phone;
        var duo = phone.Duo;
        Assert.Equal("pilotCanvasGroup", phone.ShownPanel());
        Assert.True(phone.Visible("acceptRejectPanel"));
        Assert.Equal(DuoManager.InviteOffsetRequest, duo.InviteOffset);

        phone.App.Ok("click acceptUserButton");
        // Gives the confirmation dialog time to open. The first click only asks; nothing is
        // accepted until PositiveButton is pressed.
        phone.App.Wait(0.4);
        Assert.Equal((L("attention"), L("body_double_confirmation") + " Joaquín Pérez?"), phone.Dialog());
        Assert.True(GenericPopup.Instance.NegativeButton!.gameObject.activeSelf);
        phone.App.Ok("click PositiveButton");
        // Waits for both the co-pilot's name on the confirmation panel and the pair in memory,
        // since the assertions below read the screen as well as the stored state.
        phone.Settle(() => phone.TextOf("confirmationCoPilotNameText") == "Joaquín Pérez" && MyDatabase.Instance.pair != null);

        var pairKey = MyDatabase.Instance.user!.playerPairId;
        // The key is made during the accept, so the test can check only its length beforehand. It
        // then follows that one key through the pair record and both players' records.
        Assert.Equal(20, pairKey.Length);
        Assert.Equal(InviteStatus.Complete, InviteAt("P1L0")!.status);
        var pair = TestWorld.Get<Pair>(DbPaths.Pair(pairKey))!;
        Assert.Equal((pairKey, phone.Me.playerId, coPilot.playerId, "Pit Stop Seguro", 0, 0, 0),
            (pair.pairId, pair.pilotId, pair.coPilotId, pair.pairName, pair.answerTime, pair.answeredQuestions, pair.correctQuestions));
        Assert.Equal(QuestionPlan.Standard().pilotQuestions.Select(q => q.questionId), pair.pilotQuestions.Select(q => q.questionId));
        Assert.Equal(pairKey, TestWorld.Get<Player>(DbPaths.User(phone.Me.playerId))!.playerPairId);
        // The co-pilot's pair id is a plain text value; the rest of that record is untouched.
        Assert.Equal("\"" + pairKey + "\"", phone.App.Ok("db " + DbPaths.UserPairId(coPilot.playerId)));
        Assert.Equal(coPilot.playerName, TestWorld.Get<Player>(DbPaths.User(coPilot.playerId))!.playerName);

        Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());
        Assert.Equal("Ana Souza", phone.TextOf("confirmationPilotNameText"));
        Assert.Equal("Logística * Córdoba", phone.TextOf("confirmationCoPilotUnitDivisionText"));
        // Withdrawing applies only to a request still waiting for an answer, so a complete pair
        // must not offer it.
        Assert.False(phone.Visible("cancelRequestButton"));
        Assert.Equal((int)FullScreenStatus.DuoComplete, FullScreenPopup.Instance.selectedStatus);
        Assert.False(phone.Loading);
        Assert.False(GameControllers.Instance.isBusy);
    }

    [Fact]
    public void Accepting_without_network_stacks_the_no_connection_dialog_over_the_question_and_writes_nothing()
    {
        var (phone, _) = PilotWithRequest();
        using var __ = phone;
        phone.App.Ok("click acceptUserButton");
        phone.App.Wait(0.4);
        // The network goes off only after the question is open, so it is the confirmation that
        // fails and not the first click.
        phone.App.Ok("network off");
        phone.App.Ok("click PositiveButton");
        phone.App.Wait(0.4);
        var popup = GenericPopup.Instance;
        // The list holds the question first and the no-connection dialog second, so index 1 is the
        // one on top.
        Assert.Equal(2, popup.popupPrefabs.Count);
        var stacked = popup.popupPrefabs[1].GetComponent<GenericPopup>()!;
        Assert.Equal(L("body_no_connection"), stacked.bodyTextMesh!.text);
        Assert.False(stacked.NegativeButton!.gameObject.activeSelf);
        Assert.Equal(InviteStatus.Pending, InviteAt("P1L0")!.status);
        Assert.Null(MyDatabase.Instance.pair);
        // Its one button closes the question beneath as well.
        stacked.PositiveButtonPressed();
        phone.Quiet();
        Assert.False(popup.isPopupOpen);
        // One entry stays in the list even with no popup open, so closing everything means a count
        // of one and not zero.
        Assert.Single(popup.popupPrefabs);
        Assert.Equal("pilotCanvasGroup", phone.ShownPanel());
    }

    [Fact]
    public void Refusing_reopens_the_invite_with_the_co_pilot_refused_and_the_waiting_placeholder()
    {
        var (phone, coPilot) = PilotWithRequest();
        using var _ = phone;
        phone.App.Ok("click refuseButton");
        phone.Quiet();
        var written = InviteAt("P1L0")!;
        // Refusing keeps the pilot and the code but empties the co-pilot id, so another player can
        // join with the same code.
        Assert.Equal((InviteStatus.Open, "", phone.Me.playerId), (written.status, written.coPilotId, written.pilotId));
        Assert.Equal([coPilot.playerId], written.refusedPlayers);
        Assert.Equal("pilotCanvasGroup", phone.ShownPanel());
        Assert.Equal(L("waiting_player"), phone.TextOf("pairOwnerCoPilotNameText"));
        Assert.Equal("***", phone.TextOf("pairOwnerCoPilotUnitDivisionText"));
        Assert.False(phone.Duo.acceptRejectPanel!.activeSelf);
        Assert.Equal(DuoManager.InviteOffsetIdle, phone.Duo.InviteOffset);
    }

    /// <summary>
    /// The recorded co-pilot decides the outcome. With nobody to tell, the invite is deleted;
    /// otherwise it stays as Invalid, so that the co-pilot's phone can still learn of the cancel.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_removes_an_invite_without_co_pilot_and_leaves_an_invalid_one_for_a_recorded_co_pilot(bool withCoPilot)
    {
        using var phone = new PairPhone();
        var coPilot = OtherPhone.Register();
        TestWorld.Put(OtherPhone.Invite("CAN1", phone.Me.playerId, withCoPilot ? coPilot.playerId : "", withCoPilot ? InviteStatus.Pending : InviteStatus.Open));
        phone.OpenPairScreen(() => phone.TextOf("codeText") == "CAN1");
        // Text is put in the field first, so finding it empty at the end proves that cancelling
        // cleared it.
        phone.Duo.pairNameInputField!.text = "typed before";
        phone.App.Ok("click cancelDuoButton");
        // Checks isBusy as well as the selected panel, so the assertions look at a swap that has
        // ended.
        phone.Settle(() => phone.Duo.currentSelectedDuoPanel == phone.Duo.createEnterCanvasGroup && !GameControllers.Instance.isBusy);
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());

        var left = InviteAt("CAN1");
        if (!withCoPilot) Assert.Null(left);
        else
        {
            // Only the pilot id is emptied. The co-pilot id has to remain, as it is what ties the
            // record to the player who must be told.
            Assert.Equal(("", coPilot.playerId, InviteStatus.Invalid, "Pit Stop Seguro"), (left!.pilotId, left.coPilotId, left.status, left.pairName));
        }
        Assert.Equal("", phone.Duo.pairNameInputField.text);
        Assert.Equal("false", phone.App.Ok("get createPairButton interactable"));
        Assert.False(phone.Loading);
        Assert.False(GameControllers.Instance.isBusy);
    }

    /// <summary>The co-pilot's phone on its confirmation panel after sending the code.</summary>
    static (PairPhone phone, Player pilot) CoPilotWaiting(string code = "W1TH")
    {
        // As in PilotWithRequest, the caller takes over the phone and must dispose of it.
        var phone = new PairPhone(name: "Bruno Lima");
        var pilot = OtherPhone.Register("Carla Dias");
        TestWorld.Put(OtherPhone.Invite(code, pilot.playerId));
        phone.OpenPairScreen();
        Send(phone, code);
        phone.Settle(() => phone.TextOf("confirmationPilotNameText") == "Carla Dias");
        return (phone, pilot);
    }

    [Theory]
    [InlineData(InviteStatus.Pending)]
    [InlineData(InviteStatus.Invalid)]
    [InlineData(InviteStatus.Complete)]
    public void Withdrawing_reopens_a_pending_invite_removes_a_cancelled_one_and_cannot_undo_an_accepted_one(InviteStatus inCloud)
    {
        var (phone, pilot) = CoPilotWaiting();
        using var _ = phone;
        var me = phone.Me.playerId;
        // What the pilot's phone wrote meanwhile, if anything.
        if (inCloud == InviteStatus.Invalid) TestWorld.Put(OtherPhone.Invite("W1TH", "", me, InviteStatus.Invalid));
        // This case ends early because the button the other two cases click is gone once the
        // accept arrives.
        if (inCloud == InviteStatus.Complete)
        {
            // The co-pilot's screen follows its invite: the accept takes the withdraw control away before it can undo anything.
            TestWorld.Put(OtherPhone.Invite("W1TH", pilot.playerId, me, InviteStatus.Complete));
            phone.Settle(() => !phone.Duo.cancelRequestButton!.activeSelf && !phone.Loading);
            Assert.Equal(InviteStatus.Complete, InviteAt("W1TH")!.status);
            Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());
            return;
        }
        // Fills the field again so that the empty text asserted below has to come from the
        // withdrawal.
        phone.Duo.codeInputField!.text = "W1TH";
        phone.App.Ok("click cancelRequestButton");

        phone.Settle(() => phone.Duo.currentSelectedDuoPanel == phone.Duo.createEnterCanvasGroup && !GameControllers.Instance.isBusy);
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
        var left = InviteAt("W1TH");
        // A cancelled invite has no pilot left to reopen it for, so it is removed. A pending one
        // returns to Open with its pilot kept and the co-pilot id emptied.
        if (inCloud == InviteStatus.Invalid) Assert.Null(left);
        else Assert.Equal((InviteStatus.Open, pilot.playerId, ""), (left!.status, left.pilotId, left.coPilotId));
        Assert.Equal("", phone.Duo.codeInputField.text);
        Assert.Equal("false", phone.App.Ok("get sendCodeButton interactable"));
        Assert.False(phone.Loading);
        Assert.False(GameControllers.Instance.isBusy);
    }

    [Fact]
    public void Without_network_send_refuse_withdraw_and_cancel_only_show_the_no_connection_dialog()
    {
        var (phone, _) = PilotWithRequest();
        using var __ = phone;
        phone.App.Ok("network off");
        // Calls the methods directly, so the test does not depend on which panel holds each
        // button.
        foreach (var act in new Action[] { phone.Duo.SendCode, phone.Duo.CancelRequest, phone.Duo.CancelDuo })
        {
            act();
            phone.Quiet();
            Assert.Equal((L("header_no_connection"), L("body_no_connection")), phone.Dialog());
            Assert.False(phone.Loading);
            // Closes the dialog before the next action, so each pass checks a dialog of its own
            // and not one left over.
            GenericPopup.Instance.ClosePopup();
            phone.Quiet();
        }
        // The invite is still pending after all three calls, so none of them wrote to the cloud.
        Assert.Equal(InviteStatus.Pending, InviteAt("P1L0")!.status);
        Assert.Equal("pilotCanvasGroup", phone.ShownPanel());
    }
}
