using System.Text;
using System.Text.Json;
using Backend.Errors;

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
        using var ms = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        long total = 0;
        while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
        {
            total += n;
            if (total <= MaxBytes) ms.Write(buffer, 0, n);
        }
        if (total > MaxBytes) throw new ApiException(413, TooLargeMessage);
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(ms.GetBuffer(), 0, (int)ms.Length); }
        catch (DecoderFallbackException) { throw new ApiException(400, "The body is not valid UTF-8."); }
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
