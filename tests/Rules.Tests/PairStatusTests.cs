/*
 * Tests how the phone works out where a player stands with a pair. PairStatus.FromPhone decides
 * from what the phone holds, and a null answer means the invites have to be read. PairStatus.Scan
 * then walks the invites and yields one step for each it reads, stopping at the first it takes,
 * and OutcomeOf turns those steps into the result. The Scans table feeds one test that checks
 * actions, outcome and the number of invites read.
 */
using Models;

namespace Rules.Tests;

public class PairStatusTests
{
    const string Me = "me";

    /// <summary>
    /// The code is built from the two player ids, so invites of different players get different
    /// codes.
    /// </summary>
    static Invite Inv(string pilot, string coPilot, InviteStatus status, params string[] refused) =>
        new("Dupla", pilot, coPilot, "C" + pilot + coPilot, status, [.. refused]);

    /// <summary>
    /// A known pair needs both the pair and a partner with an id, and it wins over a held invite. A
    /// held invite decides only when it is complete and no withdrawal is being shown.
    /// </summary>
    [Theory]
    // holds a pair, partner with id, held invite (-1 none), withdraw shown, outcome (-1: read the invites)
    [InlineData(true, true, -1, false, (int)PairStatusOutcome.KnownPair)]
    [InlineData(true, false, -1, false, -1)]
    [InlineData(false, true, -1, false, -1)]
    [InlineData(false, false, 3, false, (int)PairStatusOutcome.HeldCompleteInvite)]
    [InlineData(false, false, 3, true, -1)]
    [InlineData(false, false, 2, false, -1)]
    [InlineData(true, true, 3, false, (int)PairStatusOutcome.KnownPair)]
    public void What_the_phone_holds_decides_first(bool holdsPair, bool partner, int held, bool withdrawShown, int outcome) =>
        Assert.Equal(outcome < 0 ? null : (PairStatusOutcome)outcome,
            PairStatus.FromPhone(holdsPair, partner, held < 0 ? null : (InviteStatus)held, withdrawShown));

    /// <summary>
    /// Left-overs are removed during solo play when there is no pair object. Removing one does not
    /// end the scan, so a joined and an own invite can both go in one pass. A complete joined
    /// invite is taken instead, and a pair object switches the removal off.
    /// </summary>
    public static TheoryData<string, Invite?[], bool, bool, ScanAction[], PairStatusOutcome> Scans() => new()
    {
        { "own open invite", [Inv(Me, "", InviteStatus.Open)], false, false, [ScanAction.Take], PairStatusOutcome.WaitingForCoPilot },
        { "own invite with a request", [Inv(Me, "c", InviteStatus.Pending)], false, false, [ScanAction.Take], PairStatusOutcome.CoPilotAsking },
        { "own complete invite", [Inv(Me, "c", InviteStatus.Complete)], false, true, [ScanAction.Take], PairStatusOutcome.CompleteAsPilot },
        { "a joined invite", [Inv("p", Me, InviteStatus.Pending)], false, false, [ScanAction.Take], PairStatusOutcome.JoinedAsCoPilot },
        { "a joined complete invite", [Inv("p", Me, InviteStatus.Complete)], true, false, [ScanAction.Take], PairStatusOutcome.JoinedAsCoPilot },
        { "the pilot cancelled", [Inv("", Me, InviteStatus.Invalid)], false, false, [ScanAction.Take], PairStatusOutcome.PilotCancelled },
        { "others' invites only", [Inv("a", "b", InviteStatus.Open), Inv("c", "", InviteStatus.Open, Me)], false, false,
            [ScanAction.CheckRefusal, ScanAction.CheckRefusal], PairStatusOutcome.NoInviteOfPlayer },
        { "the first of the player's invites wins and the rest are not read", [Inv("a", "", InviteStatus.Open), Inv(Me, "", InviteStatus.Open), Inv("p", Me, InviteStatus.Pending)],
            false, false, [ScanAction.CheckRefusal, ScanAction.Take], PairStatusOutcome.WaitingForCoPilot },
        { "an own cancelled invite is passed over", [Inv(Me, "c", InviteStatus.Invalid), Inv("p", Me, InviteStatus.Pending)], false, false,
            [ScanAction.SkipCancelledOwn, ScanAction.Take], PairStatusOutcome.JoinedAsCoPilot },
        { "an unreadable child", [null, Inv(Me, "", InviteStatus.Open)], false, false, [ScanAction.Unreadable, ScanAction.Take], PairStatusOutcome.WaitingForCoPilot },
        { "solo play without a pair: own invite removed", [Inv(Me, "", InviteStatus.Open)], true, false, [ScanAction.RemoveOwnLeftover], PairStatusOutcome.NoInviteOfPlayer },
        { "solo play without a pair: joined invite removed", [Inv("p", Me, InviteStatus.Pending), Inv(Me, "", InviteStatus.Open)], true, false,
            [ScanAction.RemoveJoinedLeftover, ScanAction.RemoveOwnLeftover], PairStatusOutcome.NoInviteOfPlayer },
        { "solo play without a pair: a complete joined invite stays", [Inv("p", Me, InviteStatus.Complete)], true, false, [ScanAction.Take], PairStatusOutcome.JoinedAsCoPilot },
        { "solo play with a pair object: nothing is a left-over", [Inv(Me, "", InviteStatus.Open)], true, true, [ScanAction.Take], PairStatusOutcome.WaitingForCoPilot },
    };

    /// <summary>
    /// The first argument is unused in the body; it names the row in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scans))]
    public void The_scan_of_the_invites(string _, Invite?[] invites, bool soloPlay, bool hasPairObject, ScanAction[] actions, PairStatusOutcome outcome)
    {
        int read = 0;
        // The counter sits inside the lazy Select, so it rises only when Scan asks for another
        // invite; ToList runs the scan to its end before the count is checked.
        var steps = PairStatus.Scan(Me, invites.Select(i => { read++; return i; }), soloPlay, hasPairObject).ToList();
        Assert.Equal(actions, steps.Select(s => s.Action));
        Assert.Equal(outcome, PairStatus.OutcomeOf(steps));
        // One action per invite read: in the row with three invites the second is taken, so the
        // count is 2 and the third is never fetched.
        Assert.Equal(actions.Length, read);
    }

    /// <summary>
    /// The player's id equals the invite's pilot id here, yet the step must be CheckRefusal and not
    /// SkipCancelledOwn: matching ids are not enough to own an invite.
    /// </summary>
    [Fact]
    public void A_player_without_an_id_is_no_pilot_of_a_cancelled_invite() =>
        Assert.Equal([ScanAction.CheckRefusal], PairStatus.Scan("", [Inv("", "", InviteStatus.Invalid)], false, false).Select(s => s.Action));

    /// <summary>
    /// Gives the position in the refused list, or -1 when the player is not on it. With the player
    /// at 1 and 2, the first place, 1, is returned.
    /// </summary>
    [Theory]
    [InlineData(new[] { "x", Me, Me }, 1)]
    [InlineData(new[] { "x" }, -1)]
    [InlineData(new string[0], -1)]
    public void The_first_refusal_of_the_player(string[] refused, int at) =>
        Assert.Equal(at, PairStatus.RefusalOf(Inv("p", "", InviteStatus.Open, refused), Me));
}
