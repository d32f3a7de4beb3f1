using Models;

namespace Rules;

/// <summary>A change of an invite record that a fair phone makes.</summary>
public enum InviteMove
{
    /// <summary>The pilot creates the invite, <c>Open</c>.</summary>
    Create,
    /// <summary>A co-pilot enters the code: <c>Open</c> to <c>Pending</c>, with itself as requester.</summary>
    Request,
    /// <summary>The pilot accepts the requester: <c>Pending</c> to <c>Complete</c>.</summary>
    Accept,
    /// <summary>The pilot refuses the requester: <c>Pending</c> to <c>Open</c>, the requester in the refused list.</summary>
    Refuse,
    /// <summary>The requester withdraws: <c>Pending</c> to <c>Open</c>.</summary>
    Withdraw,
    /// <summary>The pilot cancels while a co-pilot is recorded: <c>Invalid</c>, without a pilot.</summary>
    Cancel,
    /// <summary>A refused player takes itself out of the refused list of an <c>Open</c> invite.</summary>
    ClearRefusal,
    /// <summary>The record is deleted.</summary>
    Remove,
}

/// <summary>Who makes a move, seen from the invite as stored.</summary>
public enum InviteActor
{
    /// <summary>The stored invite's <c>pilotId</c> (for <see cref="InviteMove.Create"/>, the new one's).</summary>
    Pilot,
    /// <summary>The co-pilot recorded in the invite (for <see cref="InviteMove.Request"/>, the new one's).</summary>
    Requester,
    /// <summary>A player named in the stored invite's <c>refusedPlayers</c>.</summary>
    RefusedPlayer,
}

/// <summary>One row of the state table: from which state (null: no record) to which, by whom.</summary>
public sealed record InviteTransition(InviteMove Move, InviteStatus? From, InviteStatus? To, InviteActor Actor);

/// <summary>The invite state machine: which state may follow which, and who may make each move.</summary>
public static class InviteStates
{
    public static IReadOnlyList<InviteTransition> Table { get; } =
    [
        new(InviteMove.Create, null, InviteStatus.Open, InviteActor.Pilot),
        new(InviteMove.Request, InviteStatus.Open, InviteStatus.Pending, InviteActor.Requester),
        new(InviteMove.Accept, InviteStatus.Pending, InviteStatus.Complete, InviteActor.Pilot),
        new(InviteMove.Refuse, InviteStatus.Pending, InviteStatus.Open, InviteActor.Pilot),
        new(InviteMove.Withdraw, InviteStatus.Pending, InviteStatus.Open, InviteActor.Requester),
        new(InviteMove.Cancel, InviteStatus.Open, InviteStatus.Invalid, InviteActor.Pilot),
        new(InviteMove.Cancel, InviteStatus.Pending, InviteStatus.Invalid, InviteActor.Pilot),
        new(InviteMove.ClearRefusal, InviteStatus.Open, InviteStatus.Open, InviteActor.RefusedPlayer),
        // A pilot may remove its invite in any state; a requester any but a complete one.
        new(InviteMove.Remove, InviteStatus.Open, null, InviteActor.Pilot),
        new(InviteMove.Remove, InviteStatus.Pending, null, InviteActor.Pilot),
        new(InviteMove.Remove, InviteStatus.Complete, null, InviteActor.Pilot),
        new(InviteMove.Remove, InviteStatus.Open, null, InviteActor.Requester),
        new(InviteMove.Remove, InviteStatus.Pending, null, InviteActor.Requester),
        new(InviteMove.Remove, InviteStatus.Invalid, null, InviteActor.Requester),
    ];

    /// <summary>Whether some move leads from <paramref name="from"/> to <paramref name="to"/> (null: no record).</summary>
    public static bool MayFollow(InviteStatus? from, InviteStatus? to) => Table.Any(t => t.From == from && t.To == to);

    /// <summary>Whether <paramref name="actor"/> may make <paramref name="move"/> from <paramref name="from"/>.</summary>
    public static bool MayMake(InviteMove move, InviteStatus? from, InviteActor actor) =>
        Table.Any(t => t.Move == move && t.From == from && t.Actor == actor);

    /// <summary>The roles <paramref name="playerId"/> holds in a stored invite (none for an empty id).</summary>
    public static IEnumerable<InviteActor> ActorsOf(Invite stored, string playerId)
    {
        if (string.IsNullOrEmpty(playerId)) yield break;
        if (stored.pilotId == playerId) yield return InviteActor.Pilot;
        if (stored.coPilotId == playerId) yield return InviteActor.Requester;
        if (stored.refusedPlayers?.Contains(playerId) == true) yield return InviteActor.RefusedPlayer;
    }
}
