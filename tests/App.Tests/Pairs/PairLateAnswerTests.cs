using Models;
using Records;
using static App.Tests.PairPhone;

namespace App.Tests;

/// <summary>
/// Answers that come late: a read made before the phone learnt of a newer state (through its listener,
/// a newer check or its own step) arrives after it. What the screen and the state store hold then is the
/// newer state; the late answer changes neither. The embedded cloud holds each answer back until the
/// test lets it go, so the order is the test's, not the machine's.
/// </summary>
[Collection("MainThread")]
public class PairLateAnswerTests
{
    static int Count(PairPhone phone, string line) => phone.Logs.Count(l => l == line);
    /// <summary>
    /// A co-pilot watching its invite, which has just become complete for a pair of the cloud: the phone
    /// goes looking for that pair, and the answer of that read is held back until the test releases it.
    /// </summary>
    static (PairPhone Phone, string Me, Pair Pair, HeldAnswers Held) CoPilotLookingForItsPair(string code)
    {
        var (phone, pilot) = PairStatusTests.WatchingCoPilot(code);
        var me = phone.Me.playerId;
        var pair = QuestionPlan.NewPair($"-PairKey0000000{code}1", pilot.playerId, me, "Pit Stop Seguro");
        var held = new HeldAnswers("/pairs");
        TestWorld.Put(pair);
        TestWorld.Put(DbPaths.UserPairId(me), "\"" + pair.pairId + "\"");
        TestWorld.Put(OtherPhone.Invite(code, pilot.playerId, me, InviteStatus.Complete));
        phone.Settle(() => held.Held > 0);
        held.StopHolding();
        return (phone, me, pair, held);
    }

    static bool SetAside(PairPhone phone, string what) => phone.Logs.Any(l => l.StartsWith("Pair screen: set aside", StringComparison.Ordinal) && l.Contains(what, StringComparison.Ordinal));

    [Fact]
    public void A_check_that_read_the_request_before_the_accept_and_answers_after_it_leaves_the_complete_pair_shown()
    {
        var (phone, pilot) = PairStatusTests.WatchingCoPilot("LATE");
        using var _ = phone;
        var me = phone.Me.playerId;
        phone.BackToMap();
        var pair = QuestionPlan.NewPair("-PairKey0000000LATE1", pilot.playerId, me, "Pit Stop Seguro");
        using (var held = new HeldAnswers("/invites"))
        {
            // Opening the screen again checks the status: the invites are read with the request pending,
            // and that answer is on its way.
            phone.OpenPairScreen(() => held.Held > 0);
            held.StopHolding();

            // The pilot accepts meanwhile; the co-pilot hears of it through its listener and shows the pair.
            TestWorld.Put(pair);
            TestWorld.Put(DbPaths.UserPairId(me), "\"" + pair.pairId + "\"");
            TestWorld.Put(OtherPhone.Invite("LATE", pilot.playerId, me, InviteStatus.Complete));
            phone.Settle(() => MyDatabase.Instance.pair?.pairId == pair.pairId && phone.TextOf("confirmationStateText") == L("pairing_complete"));

            // Only now does the first check's answer (the pending request) arrive.
            int scans = Count(phone, "Login com dupla existente");
            held.Release();
            phone.Settle(() => Count(phone, "Login com dupla existente") > scans || SetAside(phone, "invites"));
        }

        Assert.Equal(L("pairing_complete"), phone.TextOf("confirmationStateText"));
        Assert.False(phone.Visible("cancelRequestButton"));
        Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());
        Assert.Equal(("Carla Dias", "Bruno Lima"), (phone.TextOf("confirmationPilotNameText"), phone.TextOf("confirmationCoPilotNameText")));
        Assert.Equal(pair.pairId, MyDatabase.Instance.user!.playerPairId);
        Assert.Equal(InviteStatus.Complete, phone.Duo.invite!.status);
        Assert.False(phone.Loading);
    }

    [Fact]
    public void The_record_of_a_requester_who_withdrew_arriving_after_the_next_requester_does_not_replace_them()
    {
        using var phone = new PairPhone();
        var me = phone.Me.playerId;
        var first = OtherPhone.Register("Primeiro Pedido");
        var second = OtherPhone.Register("Segunda Pessoa", "Recife", "Qualidade");
        TestWorld.Put(OtherPhone.Invite("SLOW", me));
        phone.OpenPairScreen(() => phone.TextOf("codeText") == "SLOW");

        using var held = new HeldAnswers("/users/" + first.playerId);
        TestWorld.Put(OtherPhone.Invite("SLOW", me, first.playerId, InviteStatus.Pending));
        phone.Settle(() => held.Held > 0);
        // The first requester withdraws and another player asks, before the first one's record arrives.
        TestWorld.Put(OtherPhone.Invite("SLOW", me));
        phone.Settle(() => phone.TextOf("pairOwnerCoPilotNameText") == L("waiting_player"));
        TestWorld.Put(OtherPhone.Invite("SLOW", me, second.playerId, InviteStatus.Pending));
        phone.Settle(() => phone.TextOf("pairOwnerCoPilotNameText") == "Segunda Pessoa" && !phone.Loading);

        phone.Logs.Clear();
        held.Release();
        // The late record is either shown (its text is logged) or set aside.
        phone.Settle(() => phone.Logs.Any(l => l.Contains(first.playerId, StringComparison.Ordinal)));

        Assert.Equal(("Segunda Pessoa", "Qualidade * Recife"), (phone.TextOf("pairOwnerCoPilotNameText"), phone.TextOf("pairOwnerCoPilotUnitDivisionText")));
        Assert.Equal(second.playerId, MyDatabase.Instance.partner!.playerId);
        Assert.Contains(second.playerId, phone.App.Ok("setting partner"));
        Assert.True(phone.Visible("acceptRejectPanel"));
        Assert.Equal("pilotCanvasGroup", phone.ShownPanel());
        Assert.False(phone.Loading);
    }

    [Fact]
    public void A_pair_lookup_answering_after_the_pair_was_dissolved_does_not_bring_the_pair_back()
    {
        var (phone, me, pair, held) = CoPilotLookingForItsPair("UNLK");
        using var _ = phone;
        using var __ = held;

        // The organiser unlinks the pair before the answer comes: the pair ids emptied, the invite cancelled.
        TestWorld.Put(DbPaths.UserPairId(me), "\"\"");
        TestWorld.Put(OtherPhone.Invite("UNLK", "", me, InviteStatus.Invalid));
        phone.Settle(() => phone.Dialog() != null && InviteAt("UNLK") == null && !phone.Loading);
        Assert.Equal((L("header_deleted_duo"), L("body_deleted_duo")), phone.Dialog());

        phone.Logs.Clear();
        held.Release();
        phone.Settle(() => phone.Logs.Contains("Setando dupla para copiloto") || SetAside(phone, "pairs"));

        Assert.Equal("", MyDatabase.Instance.user!.playerPairId);
        Assert.False(PairState.HoldsPair);
        Assert.Equal("", TestWorld.Get<Player>(DbPaths.User(me))!.playerPairId);
        Assert.Equal("createEnterCanvasGroup", phone.ShownPanel());
    }
    [Fact]
    public void A_partner_answer_landing_while_the_pair_lookup_is_on_its_way_stays_in_the_cloud()
    {
        var (phone, me, pair, held) = CoPilotLookingForItsPair("RACE");
        using var _ = phone;
        using var __ = held;

        // The pilot answers its first question meanwhile: its phone's write lands in the cloud's pair.
        var answered = RecordJson.Parse<Pair>(RecordJson.ToCompact(pair))!;
        var first = answered.pilotQuestions[0];
        (first.isAnswered, first.isCorrect) = (true, true);
        (answered.answeredQuestions, answered.correctQuestions, answered.answerTime) = (1, 1, 42);
        TestWorld.Put(answered);

        phone.Logs.Clear();
        held.Release();
        phone.Settle(() => phone.Logs.Contains("Setando dupla para copiloto"));

        Assert.Equal(pair.pairId, MyDatabase.Instance.user!.playerPairId);
        Assert.Equal(pair.pairId, TestWorld.Get<Player>(DbPaths.User(me))!.playerPairId);
        var cloud = TestWorld.Get<Pair>(DbPaths.Pair(pair.pairId))!;
        Assert.True(cloud.pilotQuestions[0].isAnswered);
        Assert.Equal((1, 1, 42), (cloud.answeredQuestions, cloud.correctQuestions, cloud.answerTime));
        Assert.True(MyDatabase.Instance.pair!.pilotQuestions[0].isAnswered);
    }
}
