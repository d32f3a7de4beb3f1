using Cloud.Store;
using Cloud.Tree;

namespace Backend.Tree;

/// <summary>The tree in tree.db of the data folder (the cloud's own SQLite store with group commit).</summary>
public sealed class LocalTreeStore(LocalTree tree) : ITreeStore
{
    public LocalTree Tree { get; } = tree;

    public Node? Read(IReadOnlyList<string> path) => Tree.Read(path, committed: true);

    public Node? Query(string[] path, TreeQuery query) => Tree.Query(path, query);

    public Task WriteAsync(string[] path, Node? value, Action<Node?, Node?>? check, IReadOnlyList<string[]>? reads = null) => Tree.WriteAsync(path, value, check);

    public void Dispose() => Tree.Dispose();
}
