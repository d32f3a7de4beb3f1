/*
 * Covers invite codes and the rules of an invite's life: which state may follow which, who may
 * make each move and which roles a player holds in an invite. The state tables write states as
 * small numbers, and State turns them into InviteStatus values, with a negative number for a
 * missing record. MayFollow judges a change of state alone, while MayMake also takes into account
 * who is acting.
 */
using Models;

namespace Rules.Tests;

public class InviteTests
{
    [Fact]
    public void A_code_is_four_draws_from_the_thirty_six_characters()
    {
        Assert.Equal(36, InviteCodes.Alphabet.Length);
        Assert.Equal(InviteCodes.Alphabet.Length, InviteCodes.Alphabet.Distinct().Count());
        Assert.StartsWith("0123456789", InviteCodes.Alphabet);
        // A fixed seed gives the same draws from run to run, so the coverage check below does not
        // fail by chance.
        var random = new Random(7);
        var codes = Enumerable.Range(0, 2000).Select(_ => InviteCodes.New(random)).ToList();
        // The second argument makes the offending code the failure message.
        Assert.All(codes, c => Assert.True(InviteCodes.IsWellFormed(c), c));
        // Every character turns up, and in every place: the draws are uniform and independent.
        for (int place = 0; place < InviteCodes.Length; place++)
            Assert.Equal(36, codes.Select(c => c[place]).Distinct().Count());
    }

    /// <summary>
    /// A code must have the full four characters and use capitals. Null is answered with false, so
    /// a caller need not check for it first.
    /// </summary>
    [Theory]
    [InlineData("AB12", true)]
    [InlineData("ab12", false)]
    [InlineData("AB1", false)]
    [InlineData("AB123", false)]
    [InlineData("AB-1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Well_formed_codes(string? code, bool ok) => Assert.Equal(ok, InviteCodes.IsWellFormed(code));

    /// <summary>
    /// Zero is a cancelled invite that still has a record, while -1 is no record. Staying in the
    /// same state is allowed for an open invite but not for a pending one.
    /// </summary>
    [Theory]
    // from, to (-1: no record), allowed
    [InlineData(-1, 1, true)]   // created Open
    [InlineData(-1, 2, false)]  // never created Pending
    [InlineData(-1, 3, false)]  // nor Complete
    [InlineData(1, 2, true)]    // a request
    [InlineData(2, 3, true)]    // accepted
    [InlineData(2, 1, true)]    // refused or withdrawn
    [InlineData(1, 3, false)]   // no completion without a request
    [InlineData(3, 1, false)]   // a complete invite does not reopen
    [InlineData(3, 2, false)]
    [InlineData(1, 0, true)]    // cancelled
    [InlineData(2, 0, true)]
    [InlineData(3, 0, false)]
    [InlineData(0, 1, false)]   // a cancelled invite stays cancelled
    [InlineData(1, -1, true)]   // removed
    [InlineData(3, -1, true)]
    [InlineData(0, -1, true)]
    [InlineData(1, 1, true)]    // a refused player's clean-up
    [InlineData(2, 2, false)]
    public void Which_state_may_follow_which(int from, int to, bool allowed) =>
        Assert.Equal(allowed, InviteStates.MayFollow(State(from), State(to)));

    /// <summary>
    /// The state and the actor must both fit. From state 2 the pilot may accept, refuse or cancel,
    /// and the requester may withdraw; none of these rights is shared.
    /// </summary>
    [Theory]
    [InlineData(InviteMove.Create, -1, InviteActor.Pilot, true)]
    [InlineData(InviteMove.Request, 1, InviteActor.Requester, true)]
    [InlineData(InviteMove.Request, 2, InviteActor.Requester, false)] // someone else requested already
    [InlineData(InviteMove.Accept, 2, InviteActor.Pilot, true)]
    [InlineData(InviteMove.Accept, 2, InviteActor.Requester, false)]
    [InlineData(InviteMove.Refuse, 2, InviteActor.Pilot, true)]
    [InlineData(InviteMove.Refuse, 2, InviteActor.Requester, false)]
    [InlineData(InviteMove.Withdraw, 2, InviteActor.Requester, true)]
    [InlineData(InviteMove.Withdraw, 2, InviteActor.Pilot, false)]
    [InlineData(InviteMove.Cancel, 2, InviteActor.Pilot, true)]
    [InlineData(InviteMove.Cancel, 2, InviteActor.Requester, false)]
    [InlineData(InviteMove.ClearRefusal, 1, InviteActor.RefusedPlayer, true)]
    [InlineData(InviteMove.ClearRefusal, 2, InviteActor.RefusedPlayer, false)]
    [InlineData(InviteMove.Remove, 3, InviteActor.Pilot, true)]
    [InlineData(InviteMove.Remove, 3, InviteActor.Requester, false)]  // a complete invite is the pair's record
    [InlineData(InviteMove.Remove, 0, InviteActor.Requester, true)]
    [InlineData(InviteMove.Remove, 1, InviteActor.RefusedPlayer, false)]
    public void Who_may_make_each_move(InviteMove move, int from, InviteActor actor, bool allowed) =>
        Assert.Equal(allowed, InviteStates.MayMake(move, State(from), actor));

    [Fact]
    public void The_roles_of_a_player_in_a_stored_invite()
    {
        // Player "c" is both the co-pilot of the pending invite and on its refused list, so the
        // call returns two roles, in that order.
        var invite = new Invite("Dupla", "p", "c", "AB12", InviteStatus.Pending, ["r", "c"]);
        Assert.Equal([InviteActor.Pilot], InviteStates.ActorsOf(invite, "p"));
        Assert.Equal([InviteActor.Requester, InviteActor.RefusedPlayer], InviteStates.ActorsOf(invite, "c"));
        Assert.Empty(InviteStates.ActorsOf(invite, "x"));
        // A cancelled invite has no pilot: an empty id is nobody.
        Assert.Empty(InviteStates.ActorsOf(new Invite("Dupla", "", "", "AB12", InviteStatus.Invalid, []), ""));
    }

    /// <summary>
    /// Any negative number becomes null, meaning no record; otherwise the number is cast, so the
    /// tables depend on the numeric values of InviteStatus.
    /// </summary>
    static InviteStatus? State(int n) => n < 0 ? null : (InviteStatus)n;
}
