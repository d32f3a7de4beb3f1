using Cloud.Tree;

namespace Cloud.Store;

/// <summary>
/// A tree's committed writes in commit order, for fanning them out to listeners: the embedded SQLite
/// store's own, or those of every backend instance on a shared database.
/// </summary>
public interface ICommitFeed
{
    /// <summary>Held while <see cref="Committed"/> runs, so a reader can take the committed root and sequence together.</summary>
    object CommitGate { get; }

    /// <summary>The committed root and the sequence number of the last committed write.</summary>
    (Node? Root, long Sequence) CommittedState { get; }

    /// <summary>Raised under <see cref="CommitGate"/> once per write, in commit order. Keep handlers short.</summary>
    event Action<CommittedWrite>? Committed;
}
