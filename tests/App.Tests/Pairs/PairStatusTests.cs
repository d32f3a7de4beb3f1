using Models;
using Records;
using static App.Tests.PairPhone;

namespace App.Tests;

/// <summary>
/// The status check: what the pair screen shows for each state of the player's invite, what the
/// listener makes a phone learn of the other phone's writes, and the clean-ups on the way.
/// </summary>
[Collection("MainThread")]
public class PairStatusTests
{
    static void SendCode(PairPhone phone, string code)
    {
        phone.Duo.codeInputField!.text = code;
        phone.App.Ok("click sendCodeButton");
    }

    /// <summary>A co-pilot who sent the code, then opened the pair screen again (so its listener watches the invite).</summary>
    internal static (PairPhone phone, Player pilot) WatchingCoPilot(string code)
    {
        var phone = new PairPhone(name: "Bruno Lima");
        var pilot = OtherPhone.Register("Carla Dias", "Recife", "Qualidade");
        TestWorld.Put(OtherPhone.Invite(code, pilot.playerId));
        phone.OpenPairScreen();
        SendCode(phone, code);
        phone.Settle(() => phone.TextOf("confirmationPilotNameText") == "Carla Dias");
        phone.BackToMap();
        phone.OpenPairScreen(() => phone.Duo.isInviteVerificationStart && !phone.Loading);
        Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());
        Assert.True(phone.Visible("cancelRequestButton"));
        return (phone, pilot);
    }

    [Fact]
    public void The_co_pilot_learns_of_the_accept_through_its_listener_and_loads_its_pair()
    {
        var (phone, pilot) = WatchingCoPilot("ACC1");
        using var _ = phone;
        var me = phone.Me.playerId;
        // The pilot's phone accepts: the pair, its own pair id, the co-pilot's pair id, then the invite.
        var pair = QuestionPlan.NewPair("-PairKey000000000001", pilot.playerId, me, "Pit Stop Seguro");
        TestWorld.Put(pair);
        TestWorld.Put(DbPaths.UserPairId(me), "\"" + pair.pairId + "\"");
        phone.Logs.Clear();
        TestWorld.Put(OtherPhone.Invite("ACC1", pilot.playerId, me, InviteStatus.Complete));
        phone.Settle(() => MyDatabase.Instance.user!.playerPairId == pair.pairId);

        Assert.Contains("Mudança no invite", phone.Logs);
        Assert.Contains("Setando dupla para copiloto", phone.Logs);
        Assert.Equal(pair.pairId, MyDatabase.Instance.pair!.pairId);
        Assert.Equal(me, TestWorld.Get<Player>(DbPaths.User(me))!.playerId);
        Assert.Equal(pair.pairId, TestWorld.Get<Player>(DbPaths.User(me))!.playerPairId);
        Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());
        Assert.False(phone.Visible("cancelRequestButton"));
        Assert.Equal(("Carla Dias", "Bruno Lima"), (phone.TextOf("confirmationPilotNameText"), phone.TextOf("confirmationCoPilotNameText")));
        Assert.False(phone.Loading);
    }

    [Fact]
    public void A_refused_co_pilot_is_told_taken_off_the_list_once_per_check_and_sent_back_to_create_or_enter()
    {
        var (phone, pilot) = WatchingCoPilot("REF1");
        using var _ = phone;
        var me = phone.Me.playerId;
        // The pilot refused; an older refusal of the same player is still in the list too.
        TestWorld.Put(OtherPhone.Invite("REF1", pilot.playerId, "", InviteStatus.Open, refused: [me, "x", me]));
        phone.Settle(() => phone.Dialog() != null && phone.ShownPanel() == "createEnterCanvasGroup");

        Assert.Equal((L("header_rejected"), L("body_rejected")), phone.Dialog());
        Assert.Null(phone.Duo.invite);
        Assert.Equal("", phone.Duo.codeInputField!.text);
        // Each check takes one entry out; the write back runs the check again, until none is left. The
        // indicator is looked at only then: while a clean-up write's own check runs, it is on by design.
        phone.Settle(() => InviteAt("REF1")!.refusedPlayers.SequenceEqual(["x"]) && !phone.Loading);
        Assert.Equal(InviteStatus.Open, InviteAt("REF1")!.status);
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
    }

    /// <summary>
    /// Among other players' invites (requests, refusals of others), the check acts on the two that name the
    /// player, in key order: a refusal of the player is taken out and told, and the player's own pending
    /// invite shows the pilot panel with the requester. The records it is handed are those two, however
    /// many invites the event holds.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(400)]
    public void Among_many_invites_the_check_gets_only_those_naming_the_player_and_shows_what_they_say(int unrelated)
    {
        Player? requester = null;
        using var phone = new PairPhone(name: "Ana Souza", before: me =>
        {
            requester = OtherPhone.Register("Davi Rocha");
            for (int i = 0; i < unrelated; i++)
                TestWorld.Put(OtherPhone.Invite("U" + i.ToString("D3"), "pilot-" + i, i % 2 == 0 ? "co-" + i : "",
                    i % 2 == 0 ? InviteStatus.Pending : InviteStatus.Open, refused: i % 3 == 0 ? ["someone-" + i] : []));
            TestWorld.Put(OtherPhone.Invite("A0R1", "pilot-r", "", InviteStatus.Open, refused: ["x", me.playerId]));
            TestWorld.Put(OtherPhone.Invite("Z0P1", me.playerId, requester.playerId, InviteStatus.Pending));
        });
        phone.Logs.Clear();
        phone.OpenPairScreen(() => phone.TextOf("pairOwnerCoPilotNameText") == "Davi Rocha" && !phone.Loading);

        Assert.Equal("pilotCanvasGroup", phone.ShownPanel());
        Assert.True(phone.Visible("acceptRejectPanel"));
        Assert.Equal("Z0P1", phone.TextOf("codeText"));
        Assert.Equal((L("header_rejected"), L("body_rejected")), phone.Dialog());
        phone.Settle(() => InviteAt("A0R1")!.refusedPlayers.SequenceEqual(["x"]));
        Assert.Equal(["someone-0"], InviteAt("U000")!.refusedPlayers);
        // Two records handed to the scan, none of the others looked at.
        Assert.Equal(2, phone.Logs.Count(l => l == "Requisitando snaps"));
        Assert.DoesNotContain("Lista de usuários rejeitados vazia", phone.Logs);
    }

    [Fact]
    public void A_co_pilot_whose_pilot_cancelled_is_told_the_pair_was_dissolved_and_the_invite_goes()
    {
        var (phone, _) = WatchingCoPilot("DEL1");
        using var __ = phone;
        TestWorld.Put(OtherPhone.Invite("DEL1", "", phone.Me.playerId, InviteStatus.Invalid));
        phone.Settle(() => phone.Dialog() != null);
        Assert.Equal((L("header_deleted_duo"), L("body_deleted_duo")), phone.Dialog());
        phone.Settle(() => InviteAt("DEL1") == null);
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
        Assert.Equal("", MyDatabase.Instance.user!.playerPairId);
        Assert.False(phone.Loading);
        // The cancel changed two members of the invite (its pilot and its status), and its removal is a third
        // change: the player is told once.
        phone.App.CloseDialog();
        phone.Quiet();
        Assert.Null(phone.Dialog());
    }

    [Fact]
    public void The_pilot_learns_of_a_request_and_of_its_withdrawal_through_its_listener()
    {
        using var phone = new PairPhone();
        var coPilot = OtherPhone.Register();
        TestWorld.Put(OtherPhone.Invite("LSN1", phone.Me.playerId));
        phone.OpenPairScreen(() => phone.TextOf("codeText") == "LSN1");
        Assert.Equal("pilotCanvasGroup", phone.ShownPanel());
        Assert.True(phone.Duo.isInviteVerificationStart);

        TestWorld.Put(OtherPhone.Invite("LSN1", phone.Me.playerId, coPilot.playerId, InviteStatus.Pending));
        phone.Settle(() => phone.TextOf("pairOwnerCoPilotNameText") == "Joaquín Pérez" && phone.Visible("acceptRejectPanel"));
        Assert.Equal("Logística * Córdoba", phone.TextOf("pairOwnerCoPilotUnitDivisionText"));
        Assert.Equal(coPilot.playerId, MyDatabase.Instance.partner!.playerId);
        Assert.Equal(coPilot.playerId, TestWorld.Get<Player>(DbPaths.User(coPilot.playerId))!.playerId);
        Assert.Contains(coPilot.playerId, phone.App.Ok("setting partner"));

        TestWorld.Put(OtherPhone.Invite("LSN1", phone.Me.playerId));
        phone.Settle(() => phone.TextOf("pairOwnerCoPilotNameText") == L("waiting_player"));
        Assert.False(phone.Visible("acceptRejectPanel"));
        Assert.Equal("pilotCanvasGroup", phone.ShownPanel());
        Assert.False(phone.Loading);
    }

    [Fact]
    public void With_the_screen_closed_a_request_brings_the_pending_dialog_and_no_panel()
    {
        using var phone = new PairPhone();
        var coPilot = OtherPhone.Register();
        TestWorld.Put(OtherPhone.Invite("CLS1", phone.Me.playerId));
        phone.OpenPairScreen(() => phone.TextOf("codeText") == "CLS1");
        phone.BackToMap();
        Assert.False(phone.Duo.isDuoOpened);

        TestWorld.Put(OtherPhone.Invite("CLS1", phone.Me.playerId, coPilot.playerId, InviteStatus.Pending));
        phone.Settle(() => phone.Dialog() != null);
        Assert.Equal((L("header_pending_user"), L("body_pending_user")), phone.Dialog());
        Assert.Null(phone.ShownPanel());
        Assert.Equal("Joaquín Pérez", phone.Duo.pairOwnerCoPilotNameText!.text);
        Assert.False(phone.Loading);
    }

    [Fact]
    public void A_partner_record_of_someone_else_is_not_shown_for_a_new_requester()
    {
        using var phone = new PairPhone();
        var earlier = OtherPhone.Register("Refused Earlier");
        var requester = OtherPhone.Register("Nova Pessoa");
        MyDatabase.Instance.partner = earlier;
        TestWorld.Put(OtherPhone.Invite("NEW1", phone.Me.playerId, requester.playerId, InviteStatus.Pending));
        phone.OpenPairScreen(() => phone.TextOf("pairOwnerCoPilotNameText") == "Nova Pessoa");
        Assert.Equal(requester.playerId, MyDatabase.Instance.partner!.playerId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_invites_shows_create_or_enter_or_the_held_pair_with_the_player_alone(bool holdsPair)
    {
        using var phone = new PairPhone(pair: holdsPair ? id => QuestionPlan.NewPair("-Pair0000000000solo1", id, id, "Solo - Ana Souza") : null);
        phone.OpenPairScreen();
        Assert.Contains("Duo está aberto", phone.Logs);
        Assert.False(phone.Loading);
        if (!holdsPair)
        {
            Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
            Assert.Contains("Passou pela ativacao do Create Canvas Group", phone.Logs);
            return;
        }
        Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());
        Assert.Equal(phone.Me.playerId, MyDatabase.Instance.partner!.playerId);
        Assert.Contains(phone.Me.playerId, phone.App.Ok("setting partner"));
        Assert.False(phone.Visible("partnerContainer"));
        Assert.Equal(("Solo - Ana Souza", "Ana Souza"), (phone.TextOf("confirmationPairName"), phone.TextOf("confirmationPilotNameText")));
    }

    [Theory]
    [InlineData("2019-11-26T18:00:00", true, InviteStatus.Open)]
    [InlineData("2019-11-27T08:00:00", true, InviteStatus.Open)]
    [InlineData("2019-11-26T18:00:00", false, InviteStatus.Pending)]
    [InlineData("2019-11-27T08:00:00", false, InviteStatus.Pending)]
    public void From_the_second_day_an_invite_of_a_player_without_pair_goes_and_the_screen_ends_on_create_or_enter(string clock, bool asPilot, InviteStatus status)
    {
        using var phone = new PairPhone(clock: clock);
        var other = OtherPhone.Register("Carla Dias");
        var me = phone.Me.playerId;
        TestWorld.Put(asPilot ? OtherPhone.Invite("SOL1", me, "", status) : OtherPhone.Invite("SOL1", other.playerId, me, status));
        phone.OpenPairScreen();
        bool secondDay = clock.StartsWith("2019-11-27", StringComparison.Ordinal);
        if (secondDay)
        {
            phone.Settle(() => InviteAt("SOL1") == null);
            Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
            Assert.Contains("Não existe ID no banco de dados", phone.Logs);
        }
        else
        {
            Assert.Equal(status, InviteAt("SOL1")!.status);
            Assert.Equal(asPilot ? "pilotCanvasGroup" : "navigatorConfirmationCanvasGroup", phone.ShownPanel());
        }
        Assert.False(phone.Loading);
    }

    [Fact]
    public void A_complete_invite_of_a_co_pilot_without_pair_is_kept_on_the_second_day_and_brings_the_pair()
    {
        using var phone = new PairPhone(clock: "2019-11-28T09:00:00", name: "Bruno Lima");
        var pilot = OtherPhone.Register("Carla Dias");
        var me = phone.Me.playerId;
        var pair = QuestionPlan.NewPair("-PairKey00000000comp", pilot.playerId, me, "Pit Stop Seguro");
        TestWorld.Put(pair);
        TestWorld.Put(OtherPhone.Invite("CMP1", pilot.playerId, me, InviteStatus.Complete));
        phone.OpenPairScreen(() => MyDatabase.Instance.user!.playerPairId == pair.pairId);
        Assert.NotNull(InviteAt("CMP1"));
        Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());
        Assert.Equal(("Carla Dias", "Bruno Lima"), (phone.TextOf("confirmationPilotNameText"), phone.TextOf("confirmationCoPilotNameText")));
        Assert.False(phone.Loading);
    }

    [Fact]
    public void A_pilots_cancelled_invite_is_passed_over_so_the_screen_shows_create_or_enter()
    {
        using var phone = new PairPhone();
        var other = OtherPhone.Register();
        TestWorld.Put(OtherPhone.Invite("INV1", phone.Me.playerId, other.playerId, InviteStatus.Invalid));
        phone.OpenPairScreen();
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
        Assert.Null(phone.Duo.invite);
        Assert.False(phone.Duo.isInviteVerificationStart);
        Assert.Equal(InviteStatus.Invalid, InviteAt("INV1")!.status);
        Assert.False(phone.Loading);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_held_two_player_pair_without_invite_places_each_player_in_the_role_the_pair_gives(bool asPilot, bool invitesEmpty)
    {
        var partner = (Player?)null;
        using var phone = new PairPhone(name: "Ana Souza", pair: id =>
        {
            partner = OtherPhone.Register("Carla Dias", "Recife", "Qualidade");
            return QuestionPlan.NewPair("-PairKey000000000two", asPilot ? id : partner.playerId, asPilot ? partner.playerId : id, "Faixa Amarela");
        }, before: _ =>
        {
            // Another pair's invite, so the scan runs and finds none of the player's.
            if (!invitesEmpty) TestWorld.Put(OtherPhone.Invite("OTH1", "someone", "", InviteStatus.Open));
        });
        phone.OpenPairScreen(() => phone.TextOf(asPilot ? "confirmationCoPilotNameText" : "confirmationPilotNameText") == "Carla Dias");
        Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());
        Assert.Equal("Ana Souza", phone.TextOf(asPilot ? "confirmationPilotNameText" : "confirmationCoPilotNameText"));
        Assert.Equal("Manutenção * Campinas", phone.TextOf(asPilot ? "confirmationPilotUnitDivisionText" : "confirmationCoPilotUnitDivisionText"));
        Assert.Equal("Qualidade * Recife", phone.TextOf(asPilot ? "confirmationCoPilotUnitDivisionText" : "confirmationPilotUnitDivisionText"));
        Assert.True(phone.Visible("partnerContainer"));
        Assert.False(phone.Visible("cancelRequestButton"));
        Assert.Equal("Faixa Amarela", phone.TextOf("confirmationPairName"));
        Assert.Equal(partner!.playerId, MyDatabase.Instance.partner!.playerId);
        Assert.Contains(partner.playerId, phone.App.Ok("setting partner"));
        Assert.False(phone.Loading);

        // Known partner and pair: the next opening needs no read at all.
        phone.BackToMap();
        phone.Logs.Clear();
        phone.OpenPairScreen();
        Assert.Contains("Dupla confirmada", phone.Logs);
        Assert.DoesNotContain("Requisição completada com sucesso", phone.Logs);
        Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());
        Assert.Equal("Ana Souza", phone.TextOf(asPilot ? "confirmationPilotNameText" : "confirmationCoPilotNameText"));
        Assert.Equal("Carla Dias", phone.TextOf(asPilot ? "confirmationCoPilotNameText" : "confirmationPilotNameText"));
    }

    [Fact]
    public void Without_network_the_check_shows_the_no_connection_dialog_and_turns_the_indicator_off()
    {
        using var phone = new PairPhone();
        phone.App.Ok("network off");
        phone.OpenPairScreen(() => phone.Dialog() != null);
        Assert.Equal((L("header_no_connection"), L("body_no_connection")), phone.Dialog());
        Assert.False(phone.Loading);
    }

    [Fact]
    public void The_pilot_who_accepted_is_confirmed_without_a_read_and_the_pilot_of_a_complete_invite_gets_the_pair()
    {
        using var phone = new PairPhone();
        var coPilot = OtherPhone.Register();
        var me = phone.Me.playerId;
        var pair = QuestionPlan.NewPair("-PairKey0000000pilot", me, coPilot.playerId, "Pit Stop Seguro");
        TestWorld.Put(pair);
        TestWorld.Put(OtherPhone.Invite("FIN1", me, coPilot.playerId, InviteStatus.Complete));
        // A phone that lost its pair (a fresh install, say): the check finds the complete invite and the pair.
        phone.OpenPairScreen(() => MyDatabase.Instance.user!.playerPairId == pair.pairId && phone.TextOf("confirmationCoPilotNameText") == "Joaquín Pérez");
        Assert.Contains("Setando dupla para piloto", phone.Logs);
        Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());
        Assert.Equal("Ana Souza", phone.TextOf("confirmationPilotNameText"));
        Assert.False(phone.Visible("cancelRequestButton"));
        Assert.False(phone.Loading);
    }
    /// <summary>
    /// Checks and the player's steps that overlap never show two panels at once (their texts would be drawn
    /// over each other): each frame at most one panel has any alpha, through a swap whose outgoing panel
    /// meets a check's show, a swap that meets another swap, and a swap started over a panel fading in.
    /// </summary>
    [Fact]
    public void A_crossfade_never_shows_two_panels_at_once()
    {
        using var phone = new PairPhone();
        var duo = phone.Duo;
        phone.OpenPairScreen();
        var (create, pilot, confirmation) = (duo.createEnterCanvasGroup!, duo.pilotCanvasGroup!, duo.navigatorConfirmationCanvasGroup!);
        string[] names = ["createEnterCanvasGroup", "pilotCanvasGroup", "navigatorConfirmationCanvasGroup"];
        int worst = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                phone.App.Frames(1);
                var seen = names.Where(name => double.Parse(phone.App.Ok("get " + name + " alpha"), System.Globalization.CultureInfo.InvariantCulture) > 0.001).ToList();
                Assert.True(seen.Count <= 1, "seen together: " + string.Join(", ", seen));
                worst = Math.Max(worst, seen.Count);
            }
        }
        int filled = 0;

        duo.PanelShow(confirmation);
        Frames(4);
        duo.PanelSwap(confirmation, create, () => filled++);
        Frames(4);
        duo.PanelShow(pilot);               // a check's show while the outgoing panel fades out
        Frames(30);
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());

        duo.PanelSwap(create, pilot, () => filled++);
        Frames(5);
        duo.PanelSwap(create, confirmation, () => filled++);   // a second swap while the first fades out
        Frames(30);
        Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());

        duo.PanelShow(pilot);
        Frames(3);
        duo.PanelSwap(confirmation, create, () => filled++);   // started while another panel fades in
        Frames(30);
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
        Assert.True(create.interactable);
        Assert.Equal(4, filled);
        Assert.False(GameControllers.Instance.isBusy);
        Assert.Equal(1, worst);
    }

    [Fact]
    public void A_swap_that_ends_during_a_menu_change_keeps_the_navigation_busy_until_the_change_ends()
    {
        using var phone = new PairPhone();
        var duo = phone.Duo;
        var gc = GameControllers.Instance;
        phone.OpenPairScreen();
        phone.Quiet();
        duo.PanelSwap(duo.createEnterCanvasGroup, duo.pilotCanvasGroup, () => { });
        phone.App.Wait(0.3);
        // The change back to the map starts while the swap's panel fades in, and ends after the swap.
        gc.ChangeMenuPanel(gc.mapCanvasGroup!);
        phone.App.Wait(0.3);
        Assert.False(gc.isSwappingPairPanels); // the swap is over
        Assert.NotSame(gc.mapCanvasGroup, gc.currentMenuCanvasGroup);
        Assert.True(gc.isBusy); // the side menu still drops presses
        phone.Quiet();
        Assert.Same(gc.mapCanvasGroup, gc.currentMenuCanvasGroup);
        Assert.False(gc.isBusy);
    }

    [Fact]
    public void Overlapping_checks_and_swaps_end_on_the_latest_panel_alone_and_release_the_navigation()
    {
        using var phone = new PairPhone();
        var duo = phone.Duo;
        var gc = GameControllers.Instance;
        phone.OpenPairScreen();
        var (create, pilot, confirmation) = (duo.createEnterCanvasGroup!, duo.pilotCanvasGroup!, duo.navigatorConfirmationCanvasGroup!);

        // A check shows the confirmation panel, and the player leaves it before that fade has ended;
        // a check that read before the player's step shows it once more while it fades out.
        duo.PanelShow(confirmation);
        phone.App.Frames(3);
        duo.PanelSwap(confirmation, create, () => { });
        phone.App.Frames(3);
        duo.PanelShow(confirmation);
        phone.Quiet();
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
        Assert.Same(create, duo.currentSelectedDuoPanel);
        Assert.True(create.interactable);
        Assert.False(confirmation.interactable || confirmation.blocksRaycasts);
        Assert.False(gc.isBusy);

        // A check's panel that comes while a swap's panel fades in wins, and the navigation is free again.
        duo.PanelSwap(create, confirmation, () => { });
        phone.App.Wait(0.3);
        Assert.True(gc.isBusy);
        duo.PanelShow(pilot);
        phone.Quiet();
        Assert.Equal("pilotCanvasGroup", phone.ShownPanel());
        Assert.True(pilot.interactable);
        Assert.False(confirmation.interactable || confirmation.blocksRaycasts);
        Assert.False(gc.isBusy);
    }
}
