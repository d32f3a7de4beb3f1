using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Backend.Errors;
using Cloud.Tree;

namespace Backend.Requests;

/// <summary>Reads request bodies: bounded, strict UTF-8, and for the sign-in endpoints one JSON object.</summary>
public static class RequestBody
{
    public const int MaxBytes = 1 << 20;
    /// <summary>Bodies up to this size are read to the end even when refused, so the client gets the 413 answer instead of a reset connection; larger ones are cut off by the server.</summary>
    public const int DrainLimit = 8 << 20;
    public const string TooLargeMessage = "The body is larger than 1 MiB.";

    /// <summary>The body as text. Throws <see cref="ApiException"/> (413, 400) for a body too large or not UTF-8.</summary>
    public static async Task<string> ReadTextAsync(HttpContext ctx)
    {
        using var body = await ReadAsync(ctx);
        if (!Utf8.IsValid(body.Span)) throw NotUtf8();
        return Encoding.UTF8.GetString(body.Span);
    }

    /// <summary>
    /// The body's bytes in a pooled array, returned to the pool when the result is disposed. Throws
    /// <see cref="ApiException"/> (413) for a body too large.
    /// </summary>
    public static async Task<Pooled> ReadAsync(HttpContext ctx)
    {
        // Read into one pooled array, of the announced size when there is one: a write of a small record
        // costs no buffer of its own. Past the limit the rest is still read (so the client gets the 413)
        // into the same array, and nothing more is kept.
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var announced = ctx.Request.ContentLength;
        var buffer = pool.Rent(announced is > 0 and <= MaxBytes ? (int)announced.Value + 1 : 4096);
        int used = 0;
        long total = 0;
        try
        {
            while (true)
            {
                if (used == buffer.Length && used < MaxBytes)
                {
                    var larger = pool.Rent(Math.Min(MaxBytes + 1, buffer.Length * 2));
                    buffer.AsSpan(0, used).CopyTo(larger);
                    pool.Return(buffer);
                    buffer = larger;
                }
                bool keeping = total <= MaxBytes && used < buffer.Length;
                int n = await ctx.Request.Body.ReadAsync(keeping ? buffer.AsMemory(used) : buffer.AsMemory(), ctx.RequestAborted);
                if (n == 0) break;
                total += n;
                if (keeping) used += n;
            }
            if (total > MaxBytes) throw new ApiException(413, TooLargeMessage);
        }
        catch
        {
            pool.Return(buffer);
            throw;
        }
        return new Pooled(buffer, used);
    }

    /// <summary>
    /// A tree value from a body read by <see cref="ReadAsync"/> (400 for text that is not UTF-8 or not a value).
    /// A body already in the tree's own compact form (what the phones send) becomes the value's text as it
    /// is, so the value is not written out again for the rules, the stored row and the listeners.
    /// </summary>
    public static Node? Value(ReadOnlySpan<byte> body, int depthBudget)
    {
        if (!Utf8.IsValid(body)) throw NotUtf8();
        Node? value;
        try { value = Node.Parse(body, depthBudget); }
        catch (FormatException e) { throw new ApiException(400, e.Message); }
        if (value != null && CanonicalJson.IsKept(body, depthBudget))
            value.KeepJson(Encoding.UTF8.GetString(body));
        return value;
    }

    static ApiException NotUtf8() => new(400, "The body is not valid UTF-8.");

    /// <summary>A body's bytes in an array of the shared pool, given back once.</summary>
    public struct Pooled(byte[] buffer, int length) : IDisposable
    {
        byte[]? _buffer = buffer;

        public readonly ReadOnlySpan<byte> Span => _buffer.AsSpan(0, length);

        public void Dispose()
        {
            if (_buffer is { } b) System.Buffers.ArrayPool<byte>.Shared.Return(b);
            _buffer = null;
        }
    }

    /// <summary>The body as one JSON object.</summary>
    public static async Task<JsonElement> ReadObjectAsync(HttpContext ctx)
    {
        var text = await ReadTextAsync(ctx);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ApiException(400, "The body must be a JSON object.");
            return doc.RootElement.Clone();
        }
        catch (JsonException) { throw new ApiException(400, "The body is not valid JSON."); }
    }

    /// <summary>A text member of <paramref name="o"/>, or null when it is missing or not a text.</summary>
    public static string? Text(JsonElement o, string name)
    {
        try { return o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null; }
        catch (InvalidOperationException) { return null; } // an unpaired surrogate escape: no text at all
    }
}
