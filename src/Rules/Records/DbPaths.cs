using System.Text;

namespace Records;

/// <summary>
/// Paths in the cloud tree. Ids and invite codes come from outside (a typed code, a record read back),
/// so every key is checked: a key holding '/' or '.' would otherwise reach another node.
/// </summary>
public static class DbPaths
{
    public const string Users = "users";
    public const string Pairs = "pairs";
    public const string Invites = "invites";
    public const string PlayerPairId = "playerPairId";

    public const int MaxKeyBytes = 768;

    /// <summary>"users"/<paramref name="playerId"/>.</summary>
    public static string User(string playerId) => Users + "/" + Checked(playerId, nameof(playerId));

    /// <summary>"pairs"/<paramref name="pairId"/>.</summary>
    public static string Pair(string pairId) => Pairs + "/" + Checked(pairId, nameof(pairId));

    /// <summary>"invites"/<paramref name="code"/>.</summary>
    public static string Invite(string code) => Invites + "/" + Checked(code, nameof(code));

    /// <summary>"users"/<paramref name="playerId"/>/"playerPairId", where the accepting pilot writes the co-pilot's pair key.</summary>
    public static string UserPairId(string playerId) => User(playerId) + "/" + PlayerPairId;

    public static bool IsValidKey(string? key) => KeyProblem(key) == null;

    /// <summary>Why <paramref name="key"/> cannot be a key of the tree, or null when it can.</summary>
    public static string? KeyProblem(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "a key must not be empty";
        foreach (var c in key)
        {
            if (c is '/' or '.' or '#' or '$' or '[' or ']') return $"a key must not contain '{c}'";
            if (char.IsControl(c)) return "a key must not contain control characters";
        }
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return $"a key must be at most {MaxKeyBytes} bytes";
        return null;
    }

    static string Checked(string key, string name)
    {
        var problem = KeyProblem(key);
        if (problem != null) throw new ArgumentException(problem, name);
        return key;
    }
}
