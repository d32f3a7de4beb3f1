using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Cloud.Tree;

namespace Backend.Tree;

/// <summary>
/// What a signed-in player is served of the tree: everything as stored, except the registry number
/// (<c>playerRegistry</c>) of every other player, which no game screen of another phone needs (the
/// ranking shows names, units and divisions). The player's own record keeps it, on a read of
/// users/&lt;own id&gt; and in the player's own entry of a whole "users" read, which the returning-player
/// check takes its record from. The root read, the ranking's, is one text shared by every player and
/// holds no registry number at all. The operator reads everything (a null reader).
///
/// Nodes never change, so the redacted forms are made once per version and kept with it: every reader
/// of the same root or "users" version gets the same node, hence the same text, tag and compressed body.
/// Tags are made from what is served, never from the stored value: a tag of the full record would let
/// anyone try registry numbers against it.
/// </summary>
public static class PlayerView
{
    public const string Users = "users";
    public const string Registry = "playerRegistry";

    static readonly ConditionalWeakTable<Node, Node> RecordsWithout = new(); // a record → the same without the registry
    static readonly ConditionalWeakTable<Node, Node> UsersWithout = new();   // "users" → every record without it
    static readonly ConditionalWeakTable<Node, Node> RootsWithout = new();   // the root → its "users" without it

    /// <summary>Whether a read of <paramref name="path"/> can hold a registry number that <paramref name="reader"/> may not see.</summary>
    public static bool Touches(IReadOnlyList<string> path, string? reader) =>
        reader != null && (path.Count == 0 || (path[0] == Users && (path.Count == 1 || path[1] != reader)));

    /// <summary>The value at <paramref name="path"/> as <paramref name="reader"/> is served it (null reader: the operator, as stored).</summary>
    public static Node? Of(IReadOnlyList<string> path, Node? node, string? reader)
    {
        if (node == null || !Touches(path, reader)) return node;
        if (path.Count == 0) return RootWithout(node);
        if (path.Count == 1) return WithOwn(UsersWithoutAny(node), node.Child(reader!), reader!);
        if (path.Count == 2) return RecordWithout(node);
        return path[2] == Registry ? null : node;
    }

    /// <summary>The version tag of what <see cref="Of"/> serves: for a whole "users" read, made from the shared text's tag and the own record's, so no reader's answer is hashed again.</summary>
    public static string TagOf(IReadOnlyList<string> path, Node? stored, Node? served, string? reader)
    {
        if (served == null || reader == null || path.Count != 1 || path[0] != Users) return NodeETag.Of(served);
        var shared = NodeETag.Of(UsersWithoutAny(stored!));
        var own = stored!.Child(reader);
        if (own == null || own.Child(Registry) == null) return shared;
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(shared + NodeETag.Of(own)), hash);
        return "\"" + Convert.ToBase64String(hash[..18]).Replace('+', '-').Replace('/', '_') + "\"";
    }

    // The tables cannot hold null: a record that held nothing but its registry is kept as this.
    static readonly Node Nothing = new Leaf("");

    static Node? Cached(ConditionalWeakTable<Node, Node> table, Node key, Func<Node?> make)
    {
        var value = table.GetValue(key, _ => make() ?? Nothing);
        return ReferenceEquals(value, Nothing) ? null : value;
    }

    static Node? RootWithout(Node root)
    {
        if (root is not Branch b || !b.Children.TryGetValue(Users, out var users)) return root;
        return Cached(RootsWithout, root, () =>
        {
            var redacted = UsersWithoutAny(users);
            if (ReferenceEquals(redacted, users)) return root;
            var children = redacted == null ? b.Children.Remove(Users) : b.Children.SetItem(Users, redacted);
            return children.Count == 0 ? null : new Branch(children);
        });
    }

    // The last "users" version made without registry numbers, and what it was made from: the next
    // version is made from it, redoing only the records that changed (a write changes one or a few of
    // tens of thousands). Any earlier pair serves as well, so racing makers need no more than this lock.
    static (Branch Stored, Branch Redacted)? _lastUsers;
    static readonly object LastUsersGate = new();

    static Node? UsersWithoutAny(Node users)
    {
        if (users is not Branch b) return users;
        return Cached(UsersWithout, users, () =>
        {
            (Branch Stored, Branch Redacted)? last;
            lock (LastUsersGate) last = _lastUsers;
            var made = last is { } l ? FromPrevious(l.Stored, l.Redacted, b) : FromScratch(b);
            if (made is Branch m) lock (LastUsersGate) _lastUsers = (b, m);
            return made;
        });
    }

    static Node? FromScratch(Branch b)
    {
        var builder = b.Children.ToBuilder();
        bool changed = false;
        foreach (var (key, record) in b.Children)
        {
            var redacted = RecordWithout(record);
            // Kept as bytes: every reader's own "users" answer is written from these texts.
            _ = redacted?.Utf8;
            if (ReferenceEquals(redacted, record)) continue;
            changed = true;
            if (redacted == null) builder.Remove(key);
            else builder[key] = redacted;
        }
        if (!changed) return b;
        return builder.Count == 0 ? null : new Branch(builder.ToImmutable());
    }

    /// <summary>The same as <see cref="FromScratch"/> of <paramref name="now"/>, made from an earlier version and its redacted form: both are walked in key order once.</summary>
    static Node? FromPrevious(Branch before, Branch redactedBefore, Branch now)
    {
        var builder = redactedBefore.Children.ToBuilder();
        void Put(string key, Node record)
        {
            var redacted = RecordWithout(record);
            _ = redacted?.Utf8;
            if (redacted == null) builder.Remove(key);
            else builder[key] = redacted;
        }
        using var old = before.Children.GetEnumerator();
        using var cur = now.Children.GetEnumerator();
        bool hasOld = old.MoveNext(), hasCur = cur.MoveNext();
        while (hasOld || hasCur)
        {
            int order = !hasOld ? 1 : !hasCur ? -1 : Cloud.KeyComparer.Instance.Compare(old.Current.Key, cur.Current.Key);
            if (order < 0)
            {
                builder.Remove(old.Current.Key);
                hasOld = old.MoveNext();
            }
            else if (order > 0)
            {
                Put(cur.Current.Key, cur.Current.Value);
                hasCur = cur.MoveNext();
            }
            else
            {
                if (!ReferenceEquals(old.Current.Value, cur.Current.Value)) Put(cur.Current.Key, cur.Current.Value);
                hasOld = old.MoveNext();
                hasCur = cur.MoveNext();
            }
        }
        return builder.Count == 0 ? null : new Branch(builder.ToImmutable());
    }

    /// <summary>The shared "users" with the reader's own record as stored, when that one holds a registry number.</summary>
    static Node? WithOwn(Node? shared, Node? own, string reader)
    {
        if (own == null || own.Child(Registry) == null) return shared;
        var children = shared is Branch b ? b.Children : Branch.EmptyChildren;
        return new Branch(children.SetItem(reader, own));
    }

    static Node? RecordWithout(Node record)
    {
        if (record is not Branch b || !b.Children.ContainsKey(Registry)) return record;
        return Cached(RecordsWithout, record, () =>
        {
            var rest = b.Children.Remove(Registry);
            return rest.Count == 0 ? null : new Branch(rest);
        });
    }
}
