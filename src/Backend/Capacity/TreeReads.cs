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
/// keys only (<c>shallow=true</c>). The body of a node is made once per version and shared by every
/// reader of that version.
/// </summary>
public static class TreeReads
{
    static readonly byte[] NullBody = "null"u8.ToArray();

    public static async Task ServeAsync(HttpContext ctx, ITreeStore tree, string[] path, Func<HttpContext, int, string, Task> error)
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
            await Write(ctx, tree.Query(path, query));
            return;
        }
        var node = tree.Read(path);
        if (shallow)
        {
            await Write(ctx, TreeQuery.Shallow(node));
            return;
        }
        var tag = NodeETag.Of(node);
        ctx.Response.Headers.ETag = tag;
        ctx.Response.Headers.CacheControl = "no-cache";
        if (NoneMatch(ctx.Request.Headers.IfNoneMatch, tag))
        {
            ctx.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        await Write(ctx, node);
    }

    static bool NoneMatch(StringValues header, string tag)
    {
        foreach (var value in header)
            foreach (var part in (value ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                if (part == "*" || string.Equals(part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part, tag, StringComparison.Ordinal)) return true;
        return false;
    }

    static Task Write(HttpContext ctx, Node? node)
    {
        var body = Body(node);
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body, ctx.RequestAborted).AsTask();
    }

    /// <summary>The UTF-8 text of <paramref name="node"/>; a large one is made once per version and kept with it.</summary>
    public static byte[] Body(Node? node) =>
        node == null ? NullBody
        : node is Branch { Children.Count: >= 64 } ? node.Utf8
        : Encoding.UTF8.GetBytes(node.Json);
}
