using System.Text;
using Backend.Tree;
using Cloud;
using Cloud.Store;
using Cloud.Tree;
using Microsoft.Extensions.Primitives;

namespace Backend.Capacity;

/// <summary>
/// A GET of a tree path: the whole node with its version tag (<c>ETag</c>; <c>If-None-Match</c> with the
/// same tag answers 304 and no body), a query (<c>orderBy</c> a child key with <c>equalTo</c> /
/// <c>startAt</c> / <c>endAt</c> / <c>limitToFirst</c> / <c>limitToLast</c>, values as JSON), or the
/// keys only (<c>shallow=true</c>). The body of a large node, and its compressed forms, are made once
/// per version and shared by every reader of that version.
/// </summary>
public static class TreeReads
{
    static readonly byte[] NullBody = "null"u8.ToArray();

    /// <param name="reader">the signed-in player, who is served <see cref="PlayerView"/>; null for the operator, who reads the tree as stored.</param>
    public static async Task ServeAsync(HttpContext ctx, ITreeStore tree, string[] path, Func<HttpContext, int, string, Task> error, string? reader)
    {
        TreeQuery? query;
        bool shallow;
        try
        {
            query = TreeQuery.FromParameters(name => ctx.Request.Query.TryGetValue(name, out var v) ? v.ToString() : null);
            var s = ctx.Request.Query["shallow"].ToString();
            shallow = s.Length > 0 && (s == "true" ? true : s == "false" ? false : throw new FormatException("shallow must be true or false."));
            if (shallow && query != null) throw new FormatException("shallow cannot be combined with orderBy.");
        }
        catch (FormatException e)
        {
            await error(ctx, 400, e.Message);
            return;
        }

        ctx.Response.ContentType = "application/json; charset=utf-8";
        if (query != null)
        {
            // Where a registry number could be served, the query runs over what this reader may see, so
            // ordering by it or comparing with it tells nothing either.
            var chosen = PlayerView.Touches(path, reader) ? query.Scan(PlayerView.Of(path, tree.Read(path), reader)) : tree.Query(path, query);
            await Write(ctx, chosen, large: false);
            return;
        }
        var stored = tree.Read(path);
        var node = PlayerView.Of(path, stored, reader);
        if (shallow)
        {
            await Write(ctx, TreeQuery.Shallow(node), large: false);
            return;
        }
        var tag = PlayerView.TagOf(path, stored, node, reader);
        ctx.Response.Headers.ETag = tag;
        ctx.Response.Headers.CacheControl = "no-cache";
        if (NoneMatch(ctx.Request.Headers.IfNoneMatch, tag))
        {
            ctx.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        // The root and the top-level nodes ("pairs", "users", "invites") hold many records: their bodies
        // are kept with the version; a record's is made for each answer.
        await Write(ctx, node, large: path.Length < 2);
    }

    static bool NoneMatch(StringValues header, string tag)
    {
        foreach (var value in header)
            foreach (var part in (value ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                if (part == "*" || string.Equals(part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part, tag, StringComparison.Ordinal)) return true;
        return false;
    }

    static async Task Write(HttpContext ctx, Node? node, bool large)
    {
        if (node != null && !(large && node is Branch))
        {
            // A record: its kept text is encoded into a pooled buffer and sent from there.
            await WriteTextAsync(ctx.Response, node.Json, ctx.RequestAborted);
            return;
        }
        // A large node goes out in pieces (its children's kept bytes between its keys), so a new version of
        // the root after one write is never copied into one array of its whole size.
        IReadOnlyList<ReadOnlyMemory<byte>> body = node == null ? [NullBody] : node.Utf8Pieces();
        long length = 0;
        foreach (var piece in body) length += piece.Length;
        // A large node is compressed once per version and encoding, and every reader of that version
        // gets the same bytes: a crowd opening the ranking at once costs one compression, not one each.
        // Smaller answers go through the framework's compression as they are.
        if (large && node != null && length >= 32 << 10 && Accepted(ctx.Request.Headers.AcceptEncoding) is { } encoding)
        {
            var compressed = await Compressed.GetValue(node, static _ => new CompressedBodies()).Get(encoding, body, length);
            ctx.Response.Headers.ContentEncoding = encoding;
            ctx.Response.Headers.Vary = "Accept-Encoding";
            ctx.Response.ContentLength = compressed.Length;
            await ctx.Response.Body.WriteAsync(compressed, ctx.RequestAborted);
            return;
        }
        ctx.Response.ContentLength = length;
        foreach (var piece in body) await ctx.Response.Body.WriteAsync(piece, ctx.RequestAborted);
    }

    /// <summary>
    /// Sends <paramref name="text"/> as the whole body, with its length: encoded into an array of the shared
    /// pool and written to the body stream, so a small answer costs neither a copy of its own nor the
    /// response's pipe writer (which the compression middleware makes per answer when asked for it).
    /// </summary>
    public static async Task WriteTextAsync(HttpResponse response, string text, CancellationToken ct)
    {
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var buffer = pool.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(text, buffer);
            response.ContentLength = n;
            await response.Body.WriteAsync(buffer.AsMemory(0, n), ct);
        }
        finally { pool.Return(buffer); }
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Node, CompressedBodies> Compressed = new();

    sealed class CompressedBodies
    {
        Task<byte[]>? _br, _gzip;

        /// <summary>The compressed body; readers asking while it is being made wait for the same one.</summary>
        public Task<byte[]> Get(string encoding, IReadOnlyList<ReadOnlyMemory<byte>> body, long length)
        {
            lock (this)
            {
                if (encoding == "br") return _br ??= Task.Run(() => Compress(body, length, s => new System.IO.Compression.BrotliStream(s, System.IO.Compression.CompressionLevel.Fastest)));
                return _gzip ??= Task.Run(() => Compress(body, length, s => new System.IO.Compression.GZipStream(s, System.IO.Compression.CompressionLevel.Fastest)));
            }
        }

        static byte[] Compress(IReadOnlyList<ReadOnlyMemory<byte>> body, long length, Func<Stream, Stream> wrap)
        {
            using var output = new MemoryStream((int)Math.Min(int.MaxValue / 2, length / 6 + 1024));
            using (var z = wrap(output))
                foreach (var piece in body) z.Write(piece.Span);
            return output.ToArray();
        }
    }

    /// <summary>"br" or "gzip" when the client takes it (Brotli first), else null.</summary>
    static string? Accepted(StringValues header)
    {
        bool br = false, gzip = false;
        foreach (var value in header)
            foreach (var part in (value ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var semi = part.IndexOf(';');
                var name = (semi < 0 ? part : part[..semi]).Trim();
                var refused = semi >= 0 && part[(semi + 1)..].Replace(" ", "", StringComparison.Ordinal) is "q=0" or "q=0.0" or "q=0.00" or "q=0.000";
                if (refused) continue;
                if (name.Equals("br", StringComparison.OrdinalIgnoreCase)) br = true;
                else if (name.Equals("gzip", StringComparison.OrdinalIgnoreCase)) gzip = true;
            }
        return br ? "br" : gzip ? "gzip" : null;
    }
}
