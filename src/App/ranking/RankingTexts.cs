/// <summary>
/// The characters of every text of a <see cref="RankingTable"/>, in chunks of 64 Ki characters that are
/// filled in turn and never copied: a buffer that grew by doubling would allocate about twice the texts
/// and copy them on the way. A text is never split between two chunks; one longer than a chunk gets a
/// chunk of its own length. A text's start counts every chunk as 64 Ki long, so it names its chunk.
/// </summary>
public sealed class RankingTexts
{
    const int Shift = 16, ChunkSize = 1 << Shift, Offset = ChunkSize - 1;
    readonly List<char[]?> chunks = new();
    int next;

    public ReadOnlySpan<char> Span(RankingTable.Text t) => t.Length == 0 ? default : chunks[t.Start >> Shift]!.AsSpan(t.Start & Offset, t.Length);

    /// <summary>Where the next text starts: <see cref="Unwind"/> to it drops the texts added after.</summary>
    public int Mark => next;

    public void Unwind(int mark) => next = mark;

    /// <summary>Room for a text of at most <paramref name="max"/> characters, and where it starts; <see cref="Add"/> then says how many were written.</summary>
    public Span<char> Room(int max, out int start)
    {
        while (true)
        {
            int k = next >> Shift, at = next & Offset;
            while (chunks.Count <= k) chunks.Add(null);
            var chunk = chunks[k];
            if (chunk == null && at == 0) chunks[k] = chunk = new char[Math.Max(ChunkSize, max)];
            if (chunk != null && at + max <= chunk.Length)
            {
                start = next;
                return chunk.AsSpan(at, max);
            }
            next = (k + 1) << Shift;
        }
    }

    /// <summary>The text written into the last <see cref="Room"/>.</summary>
    public RankingTable.Text Add(int start, int written)
    {
        next = start + written;
        return new RankingTable.Text(start, written);
    }
}
