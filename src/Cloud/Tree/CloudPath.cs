using System.Numerics;
using System.Text;

namespace Cloud;

/// <summary>
/// Keys and paths of the tree. A key is one path segment: not empty, at most <see cref="MaxKeyBytes"/>
/// bytes of UTF-8, without '/', '.', '#', '$', '[', ']' or control characters. A path is at most
/// <see cref="MaxDepth"/> keys deep, counting the levels of a value written there.
/// </summary>
public static class CloudPath
{
    public const int MaxKeyBytes = 768;
    public const int MaxDepth = 32;

    public static bool IsValidKey(string? key) => KeyProblem(key) == null;

    /// <summary>Why <paramref name="key"/> is not a valid key, or null when it is.</summary>
    public static string? KeyProblem(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "a key must not be empty";
        foreach (var c in key)
        {
            if (c is '/' or '.' or '#' or '$' or '[' or ']')
                return $"key \"{Shorten(key)}\" contains the forbidden character '{c}'";
            if (char.IsControl(c))
                return $"key \"{Shorten(key)}\" contains a control character";
        }
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
            return $"key \"{Shorten(key)}\" is longer than {MaxKeyBytes} bytes";
        return null;
    }

    /// <summary>Splits a path ("a/b/c", "/a/b", "" or "/" for the root) into checked keys.</summary>
    public static string[] Parse(string? path)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > MaxDepth)
            throw new ArgumentException($"path \"{Shorten(path)}\" is deeper than {MaxDepth} levels", nameof(path));
        foreach (var p in parts)
        {
            var problem = KeyProblem(p);
            if (problem != null) throw new ArgumentException($"invalid path \"{Shorten(path)}\": {problem}", nameof(path));
        }
        return parts;
    }

    public static string Join(IReadOnlyList<string> keys) => keys.Count == 0 ? "/" : "/" + string.Join('/', keys);

    public static string[] Append(string[] parent, string[] child)
    {
        if (child.Length == 0) return parent;
        var all = new string[parent.Length + child.Length];
        parent.CopyTo(all, 0);
        child.CopyTo(all, parent.Length);
        if (all.Length > MaxDepth) throw new ArgumentException($"path is deeper than {MaxDepth} levels");
        return all;
    }

    public static bool StartsWith(IReadOnlyList<string> path, IReadOnlyList<string> prefix)
    {
        if (prefix.Count > path.Count) return false;
        for (int i = 0; i < prefix.Count; i++)
            if (!string.Equals(path[i], prefix[i], StringComparison.Ordinal)) return false;
        return true;
    }

    static string Shorten(string s)
    {
        var clean = new StringBuilder();
        foreach (var c in s.Length > 40 ? s[..40] : s) clean.Append(char.IsControl(c) ? '?' : c);
        if (s.Length > 40) clean.Append('…');
        return clean.ToString();
    }
}

/// <summary>
/// Order of children: keys that read as 32-bit non-negative integers first, by value, then all others
/// in ordinal order. Push keys use an alphabet in ASCII order, so they sort by creation time.
/// </summary>
public sealed class KeyComparer : IComparer<string>
{
    public static readonly KeyComparer Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return -1;
        if (y == null) return 1;
        bool xi = TryIndex(x, out var xv), yi = TryIndex(y, out var yv);
        if (xi && yi) return xv.CompareTo(yv);
        if (xi) return -1;
        if (yi) return 1;
        return string.CompareOrdinal(x, y);
    }

    /// <summary><see cref="Compare(string?, string?)"/> on keys held as characters anywhere (no string made for them).</summary>
    public int Compare(ReadOnlySpan<char> x, ReadOnlySpan<char> y)
    {
        bool xi = TryIndex<char>(x, out var xv), yi = TryIndex<char>(y, out var yv);
        if (xi && yi) return xv.CompareTo(yv);
        if (xi) return -1;
        if (yi) return 1;
        return x.SequenceCompareTo(y);
    }

    /// <summary>True for canonical decimal integers 0..int.MaxValue ("0", "17"; not "017", "-1").</summary>
    public static bool TryIndex(string key, out int value) => TryIndex<char>(key.AsSpan(), out value);

    /// <summary>The same rule on a key's UTF-8 bytes, so text read as bytes orders and shapes like the nodes.</summary>
    public static bool TryIndex(ReadOnlySpan<byte> key, out int value) => TryIndex<byte>(key, out value);

    static bool TryIndex<T>(ReadOnlySpan<T> key, out int value) where T : IBinaryInteger<T>
    {
        value = 0;
        if (key.Length == 0 || key.Length > 10) return false;
        if (key.Length > 1 && int.CreateTruncating(key[0]) == '0') return false;
        long v = 0;
        foreach (var c in key)
        {
            int digit = int.CreateTruncating(c) - '0';
            if ((uint)digit > 9) return false;
            v = v * 10 + digit;
        }
        if (v > int.MaxValue) return false;
        value = (int)v;
        return true;
    }
}
