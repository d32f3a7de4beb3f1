using System.Text;
using Backend.Settings;
using Backend.Tree;
using Cloud.Tree;
using Microsoft.Extensions.Options;

namespace Backend.Quotas;

/// <summary>
/// Sizes: each record kind has its own limit, and the whole tree has one. The tree's size is the sum of
/// its records' JSON, kept up to date by <see cref="CheckAndCount"/>, which runs inside the store's write
/// as its last check (after it the write is applied).
/// </summary>
public sealed class TreeQuota
{
    readonly BackendSettings _settings;
    long _bytes;

    public TreeQuota(IOptions<BackendSettings> settings, ITreeStore tree)
    {
        _settings = settings.Value;
        if (tree.Read([]) is Branch root)
            foreach (var top in root.Children.Values)
                if (top is Branch records)
                    foreach (var r in records.Children.Values) _bytes += Size(r);
                else _bytes += Size(top);
    }

    /// <summary>Bytes of JSON the tree holds now.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Refuses (413) a record over its kind's limit or a tree grown past its limit; otherwise counts the write's change of size.</summary>
    public void CheckAndCount(string[] path, Node? oldRoot, Node? newRoot)
    {
        if (path.Length < 2) return;
        string[] key = [path[0], path[1]];
        var before = Size(oldRoot?.At(key));
        var after = newRoot?.At(key) is { } record ? Size(record) : 0;
        int limit = path[0] switch
        {
            "users" => _settings.MaxUserRecordBytes,
            "pairs" => _settings.MaxPairRecordBytes,
            "invites" => _settings.MaxInviteRecordBytes,
            _ => int.MaxValue,
        };
        if (after > limit)
            throw new WriteRefusedException(413, "quota.record-size", $"A record of \"{path[0]}\" may hold at most {limit} bytes of JSON; this one would hold {after}.");
        if (after > before && Bytes + after - before > _settings.MaxTreeBytes)
            throw new WriteRefusedException(413, "quota.tree-size", "The tree is full; the write would grow it past its limit.");
        Interlocked.Add(ref _bytes, after - before);
    }

    static long Size(Node? n) => n == null ? 0 : Encoding.UTF8.GetByteCount(n.Json);
}
