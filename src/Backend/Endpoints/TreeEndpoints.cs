using Backend.Auth;
using Backend.Capacity;
using Backend.Errors;
using Backend.Requests;
using Backend.Settings;
using Backend.Tree;
using Cloud;
using Cloud.Store;
using Cloud.Tree;
using Microsoft.Extensions.Options;

namespace Backend.Endpoints;

/// <summary>
/// The tree as /&lt;path&gt;.json for signed-in players: GET reads, PUT sets, POST pushes (answers
/// {"name": key}), DELETE removes, GET with Accept: text/event-stream listens. Every write passes
/// <see cref="AccessRules"/> inside the store's write, so the check and the commit see the same tree.
/// </summary>
public static class TreeEndpoints
{
    static readonly string[] Methods = ["GET", "PUT", "POST", "DELETE"];

    public static RouteGroupBuilder MapTree(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("").RequireAuthorization();
        group.MapMethods("/{**path:regex(\\.json$)}", Methods, Handle);
        // Lowest priority: what no route takes is not found, and a tree path with another method is refused.
        app.MapFallback("{**path}", NotATreeRequest);
        return group;
    }

    static async Task ReadBarrier(HttpContext ctx, ITreeStore tree)
    {
        try { await tree.ReadBarrierAsync(ctx.RequestAborted); }
        catch (CloudStoreException e) { throw new ApiException(503, e.Message); }
    }

    static Task NotATreeRequest(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        if (!path.EndsWith(".json", StringComparison.Ordinal)) throw new ApiException(404, "Not found. Tree paths end in .json.");
        throw new ApiException(405, $"Method {ctx.Request.Method} is not allowed on the tree.")
        {
            Headers = new Dictionary<string, string> { ["Allow"] = string.Join(", ", Methods) },
        };
    }

    static async Task Handle(HttpContext ctx, ITreeStore tree, ITreeEvents events, PushIdGenerator ids, ConnectionLimits limits, IOptions<BackendSettings> settings)
    {
        var rawPath = ctx.Request.Path.Value ?? "";
        if (!rawPath.EndsWith(".json", StringComparison.Ordinal)) throw new ApiException(404, "Not found. Tree paths end in .json.");
        string[] path;
        try { path = CloudPath.Parse(rawPath[..^".json".Length]); }
        catch (ArgumentException e) { throw new ApiException(400, e.Message); }
        var player = PlayerClaims.PlayerIdOf(ctx.User);

        switch (ctx.Request.Method)
        {
            case "GET" when ctx.Request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase):
                if (!limits.TryOpenStream())
                    throw new ApiException(503, "The backend holds as many listeners as it can; try again shortly.") { RetryAfterSeconds = ConnectionLimits.RetryAfterSeconds() };
                // The first event is the whole value: it holds every write acknowledged before, on any instance.
                try
                {
                    await ReadBarrier(ctx, tree);
                    await EventStream.ServeAsync(ctx, events, path, settings.Value.KeepAliveSeconds);
                }
                finally { limits.CloseStream(); }
                return;
            case "GET":
                await ReadBarrier(ctx, tree);
                await TreeReads.ServeAsync(ctx, tree, path, (c, status, message) => ApiProblem.WriteAsync(c, status, message));
                return;
            case "DELETE":
                if (!await Write(ctx, tree, player, path, null)) return;
                ctx.Response.Headers.ETag = NodeETag.Of(null);
                await WriteJson(ctx, "null");
                return;
            case "PUT":
            {
                var value = Parse(await RequestBody.ReadTextAsync(ctx), path);
                if (!await Write(ctx, tree, player, path, value)) return;
                ctx.Response.Headers.ETag = NodeETag.Of(value);
                await WriteJson(ctx, value?.Json ?? "null");
                return;
            }
            case "POST":
            {
                var text = await RequestBody.ReadTextAsync(ctx);
                // The new key is one more level: at the deepest level there is no room for it.
                string[] target;
                try { target = CloudPath.Append(path, [ids.Next()]); }
                catch (ArgumentException e) { throw new ApiException(400, e.Message); }
                if (!await Write(ctx, tree, player, target, Parse(text, target))) return;
                await ctx.Response.WriteAsJsonAsync(new { name = target[^1] });
                return;
            }
        }
    }

    static Node? Parse(string text, string[] target)
    {
        try { return Node.Parse(text, CloudPath.MaxDepth - target.Length); }
        catch (FormatException e) { throw new ApiException(400, e.Message); }
    }

    /// <summary>Writes through the rules; false when the answer (412) is already written.</summary>
    static async Task<bool> Write(HttpContext ctx, ITreeStore tree, string player, string[] target, Node? value)
    {
        // A conditional write (If-Match) is compared where the write is applied, after the access rules.
        var ifMatch = ctx.Request.Method == "POST" ? null : ctx.Request.Headers.IfMatch.ToString();
        try
        {
            await tree.WriteAsync(target, value, (before, after) =>
            {
                AccessRules.CheckWrite(player, target, before, after);
                if (!string.IsNullOrEmpty(ifMatch) && !NodeETag.Matches(ifMatch, before?.At(target)))
                    throw new PreconditionFailedException(NodeETag.Of(before?.At(target)));
            });
        }
        catch (AccessDeniedException e) { throw new ApiException(403, e.Message); }
        catch (RecordTooLargeException e) { throw new ApiException(413, e.Message); }
        catch (PreconditionFailedException e)
        {
            // Answered here: the exception handler would drop the ETag header, which the client needs.
            await ApiProblem.WriteAsync(ctx, 412, "The value was changed by another write; read it again.",
                headers: new Dictionary<string, string> { ["ETag"] = e.CurrentETag });
            return false;
        }
        catch (CloudStoreException e) { throw new ApiException(503, e.Message); }
        return true;
    }

    /// <summary>A conditional write found another version than the one it was made for.</summary>
    sealed class PreconditionFailedException(string currentETag) : Exception("precondition failed")
    {
        public string CurrentETag { get; } = currentETag;
    }

    static Task WriteJson(HttpContext ctx, string json)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(json);
    }
}
