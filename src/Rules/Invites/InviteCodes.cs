namespace Rules;

/// <summary>Invite codes: four independent uniform draws from 36 characters, digits first. A code guards nothing.</summary>
public static class InviteCodes
{
    public const string Alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    public const int Length = 4;

    /// <summary>A new code; each character is drawn from <paramref name="alphabet"/> (the standard one unless given).</summary>
    public static string New(Random random, string alphabet = Alphabet)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (string.IsNullOrEmpty(alphabet)) throw new ArgumentException("an empty alphabet", nameof(alphabet));
        var chars = new char[Length];
        for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
        return new string(chars);
    }

    /// <summary>A code as the app writes it: <see cref="Length"/> characters of <see cref="Alphabet"/>.</summary>
    public static bool IsWellFormed(string? code) =>
        code != null && code.Length == Length && code.All(c => Alphabet.Contains(c));
}
