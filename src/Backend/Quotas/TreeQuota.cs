using System.Text;
using Backend.Settings;
using Backend.Tree;
using Cloud.Tree;
using Microsoft.Extensions.Options;

namespace Backend.Quotas;

/// <summary>
/// Sizes: each record kind has its own limit, and the whole tree has one. The tree's size is the sum of
/// its records' JSON. A write's check holds the size it adds (<see cref="Write.Check"/>, the check's last
/// step); the store may run a check more than once (a shared store checks again after another instance's
/// write), and each run replaces the write's hold. Only an accepted write's last hold is counted
/// (<see cref="Write.Accepted"/>); a refused or failed one gives its hold back. Holds of writes not yet
/// committed count against the limit, so writes in flight together cannot pass it either.
/// </summary>
public sealed class TreeQuota
{
    readonly BackendSettings _settings;
    long _bytes; // of accepted writes
    long _held;  // of writes checked and not yet accepted or refused

    public TreeQuota(IOptions<BackendSettings> settings, ITreeStore tree)
    {
        _settings = settings.Value;
        if (tree.Read([]) is Branch root)
            foreach (var top in root.Children.Values)
                if (top is Branch records)
                    foreach (var r in records.Children.Values) _bytes += Size(r);
                else _bytes += Size(top);
    }

    /// <summary>Bytes of JSON the tree holds now, as the accepted writes left it.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>The size accounting of one write; dispose it when the write is done (accepted or not).</summary>
    public Write Begin() => new(this);

    public sealed class Write(TreeQuota quota) : IDisposable
    {
        long _hold;
        bool _done;

        /// <summary>Refuses (413) a record over its kind's limit or a tree grown past its limit; otherwise holds the write's change of size, in place of an earlier run's.</summary>
        public void Check(string[] path, Node? oldRoot, Node? newRoot)
        {
            Release();
            if (path.Length < 2) return;
            string[] key = [path[0], path[1]];
            var before = Size(oldRoot?.At(key));
            var after = newRoot?.At(key) is { } record ? Size(record) : 0;
            int limit = path[0] switch
            {
                "users" => quota._settings.MaxUserRecordBytes,
                "pairs" => quota._settings.MaxPairRecordBytes,
                "invites" => quota._settings.MaxInviteRecordBytes,
                _ => int.MaxValue,
            };
            if (after > limit)
                throw new WriteRefusedException(413, "quota.record-size", $"A record of \"{path[0]}\" may hold at most {limit} bytes of JSON; this one would hold {after}.");
            var grows = after - before;
            if (grows > 0 && quota.Bytes + Interlocked.Read(ref quota._held) + grows > quota._settings.MaxTreeBytes)
                throw new WriteRefusedException(413, "quota.tree-size", "The tree is full; the write would grow it past its limit.");
            _hold = grows;
            Interlocked.Add(ref quota._held, grows);
        }

        /// <summary>The write was committed: its size counts.</summary>
        public void Accepted()
        {
            if (_done) return;
            _done = true;
            Interlocked.Add(ref quota._bytes, _hold);
            Interlocked.Add(ref quota._held, -_hold);
            _hold = 0;
        }

        void Release()
        {
            Interlocked.Add(ref quota._held, -_hold);
            _hold = 0;
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Release();
        }
    }

    static long Size(Node? n) => n == null ? 0 : Encoding.UTF8.GetByteCount(n.Json);
}
