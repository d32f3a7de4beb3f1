using System.Runtime.InteropServices;
using System.Text.Json;

namespace Cloud.Tree;

/// <summary>
/// The names of members as values are parsed, shared: the same few names ("answers", "pilotId", a day's
/// number) come back in every record a phone writes and every record the tree holds, and each parse
/// made a new text for each of them. A short name spelled without escapes is looked up by its bytes in
/// a small table of names already checked as keys; any other is made and checked as before. The table
/// holds at most one name per slot and a newer name takes the slot, so it never grows.
/// </summary>
internal static class KeyNames
{
    const int Slots = 4096;
    const int LongestShared = 32;

    sealed class Entry(byte[] utf8, string text)
    {
        public readonly byte[] Utf8 = utf8;
        public readonly string Text = text;
    }

    static readonly Entry?[] Table = new Entry?[Slots];

    /// <summary>The member's name as a key of the tree.</summary>
    /// <exception cref="FormatException">the name is not a valid key.</exception>
    public static string Of(JsonProperty member)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(member);
        if (raw.IsEmpty || raw.Length > LongestShared || raw.Contains((byte)'\\')) return Checked(member.Name);
        ref var slot = ref Table[Slot(raw)];
        var entry = Volatile.Read(ref slot);
        if (entry != null && raw.SequenceEqual(entry.Utf8)) return entry.Text;
        var name = Checked(member.Name);
        Volatile.Write(ref slot, new Entry(raw.ToArray(), name));
        return name;
    }

    static string Checked(string name)
    {
        var problem = CloudPath.KeyProblem(name);
        return problem == null ? name : throw new FormatException("invalid key in value: " + problem + ".");
    }

    static int Slot(ReadOnlySpan<byte> utf8)
    {
        uint h = 2166136261;
        foreach (var b in utf8) h = (h ^ b) * 16777619;
        return (int)(h % Slots);
    }
}
