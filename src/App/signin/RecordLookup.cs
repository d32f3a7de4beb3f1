using Cloud;
using Records;

/// <summary>
/// The records of a few known keys under a node ("users"/<c>id</c>, "pairs"/<c>id</c>), read one by one
/// instead of the whole node: a scan of the node for those keys finds the same records, and the answer
/// stays the size of what the player owns however large the event grows. Whether the node holds any
/// record at all is asked only when none of the keys is there (one child at most is read).
/// </summary>
public static class RecordLookup
{
    public sealed record Found(IReadOnlyList<DataSnapshot> Records, bool AnyRecord);

    /// <param name="node">The node, e.g. "users".</param>
    /// <param name="keys">The keys to read; empty ones and ones that cannot be keys of the tree match nothing, as in a scan.</param>
    /// <param name="anyBy">A child key of the node's records to ask "any record?" by (an indexed one where there is).</param>
    public static async Task<Found> ReadAsync(string node, IEnumerable<string?> keys, string anyBy)
    {
        var wanted = keys.Where(DbPaths.IsValidKey).Distinct(StringComparer.Ordinal).ToList();
        var reads = wanted.Select(k => CloudPlatform.Reference(node + "/" + k).GetValueAsync()).ToList();
        var snapshots = await Task.WhenAll(reads).ConfigureAwait(false);
        var present = snapshots.Where(s => s.Exists).OrderBy(s => s.Key!, KeyComparer.Instance).ToList();
        if (present.Count > 0) return new Found(present, true);
        var first = await CloudPlatform.Reference(node).OrderByChild(anyBy).LimitToFirst(1).GetValueAsync().ConfigureAwait(false);
        return new Found(present, first.ChildrenCount > 0);
    }
}
