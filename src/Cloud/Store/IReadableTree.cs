using Cloud.Tree;

namespace Cloud.Store;

/// <summary>Committed reads of a tree store: a node, or the children a query admits.</summary>
public interface IReadableTree
{
    Node? Read(IReadOnlyList<string> path, bool committed = false);

    Node? Query(string[] path, TreeQuery query);
}
