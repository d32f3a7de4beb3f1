using Backend.Audit;
using Backend.Auth;
using Backend.Capacity;
using Backend.Errors;
using Backend.Quotas;
using Backend.Requests;
using Backend.Settings;
using Backend.Storage;
using Backend.Tree;
using Cloud;
using Cloud.Store;
using Cloud.Tree;
using Microsoft.Extensions.Options;

namespace Backend.Endpoints;

/// <summary>
/// The tree as /&lt;path&gt;.json for signed-in players: GET reads, PUT sets, POST pushes (answers
/// {"name": key}), DELETE removes, GET with Accept: text/event-stream listens. Every write passes the
/// rules inside the store's write, so the checks and the commit see the same tree and no other write
/// of the same record comes between them: who may write (<see cref="AccessRules"/>), what a fair phone
/// could write (<see cref="ValueRules"/>, after the version of If-Match), then the sizes (<see cref="TreeQuota"/>, counted once the write is committed). Writes and listeners are rate-limited per player.
/// </summary>
public static class TreeEndpoints
{
    // Route constraints match regardless of case: "(?-i)" keeps ".JSON" out of the tree's routes, so it is
    // not found (404) rather than asked for a token or counted against a player's rate.
    const string TreePath = "/{**path:regex((?-i)\\.json$)}";
    static readonly string[] WriteMethods = ["PUT", "POST", "DELETE"];
    static readonly string[] Methods = ["GET", .. WriteMethods];

    public static RouteGroupBuilder MapTree(this IEndpointRouteBuilder app)
    {
        // The handlers take the backend's services as they are made once, at start (all of them live as
        // long as the backend): a request of the tree, the most frequent of all, makes no service scope
        // and no binding of its parameters.
        var sp = app.ServiceProvider;
        var tree = sp.GetRequiredService<ITreeStore>();
        var events = sp.GetRequiredService<ITreeEvents>();
        var auth = sp.GetRequiredService<AuthService>();
        var limits = sp.GetRequiredService<ConnectionLimits>();
        var settings = sp.GetRequiredService<IOptions<BackendSettings>>();
        var ids = sp.GetRequiredService<PushIdGenerator>();
        var rules = sp.GetRequiredService<ValueRules>();
        var quota = sp.GetRequiredService<TreeQuota>();
        var dataFolder = sp.GetRequiredService<DataFolderCheck>();
        var audit = sp.GetRequiredService<IAuditLog>();
        var group = app.MapGroup("").RequirePlayer();
        var listeners = sp.GetRequiredService<PlayerRateLimits.Listeners>();
        group.MapGet(TreePath, ctx => Read(ctx, tree, events, auth, limits, settings, listeners));
        group.MapMethods(TreePath, WriteMethods, ctx => Write(ctx, tree, ids, rules, quota, dataFolder, audit)).RequireRateLimiting(PlayerRateLimits.Writes);
        // Lowest priority: what no route takes is not found, and a tree path with another method is refused.
        app.MapFallback("{**path}", NotATreeRequest);
        return group;
    }

    /// <summary>Waits until this instance holds every write acknowledged before the request (on any instance of a shared store).</summary>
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

    static string[] TreePathOf(HttpContext ctx)
    {
        var raw = ctx.Request.Path.Value ?? "";
        if (!raw.EndsWith(".json", StringComparison.Ordinal)) throw new ApiException(404, "Not found. Tree paths end in .json.");
        try { return CloudPath.Parse(raw[..^".json".Length]); }
        catch (ArgumentException e) { throw new ApiException(400, e.Message); }
    }

    static async Task Read(HttpContext ctx, ITreeStore tree, ITreeEvents events, AuthService auth, ConnectionLimits limits, IOptions<BackendSettings> settings, PlayerRateLimits.Listeners listeners)
    {
        if (!PlayerRateLimits.IsListen(ctx.Request))
        {
            var path = TreePathOf(ctx);
            await ReadBarrier(ctx, tree);
            await TreeReads.ServeAsync(ctx, tree, path, WriteProblem, PlayerClaims.PlayerIdOf(ctx.User));
            return;
        }
        using var place = listeners.Acquire(ctx);
        if (!place.IsAcquired)
        {
            await PlayerRateLimits.RefuseAsync(ctx, place, settings.Value);
            return;
        }
        await Listen(ctx, TreePathOf(ctx), tree, events, auth, limits, settings);
    }

    static readonly Func<HttpContext, int, string, Task> WriteProblem = (c, status, message) => ApiProblem.WriteAsync(c, status, message);

    static async Task Listen(HttpContext ctx, string[] path, ITreeStore tree, ITreeEvents events, AuthService auth, ConnectionLimits limits, IOptions<BackendSettings> settings)
    {
        if (!limits.TryOpenStream())
            throw new ApiException(503, "The backend holds as many listeners as it can; try again shortly.") { RetryAfterSeconds = ConnectionLimits.RetryAfterSeconds() };
        try
        {
            using var watch = ctx.Features.Get<RequestSession>() is { } p ? auth.Watch(p.TokenHash) : null;
            // The first event is the whole value: it holds every write acknowledged before, on any instance.
            await ReadBarrier(ctx, tree);
            await EventStream.ServeAsync(ctx, events, path, settings.Value.KeepAliveSeconds, watch, PlayerClaims.PlayerIdOf(ctx.User));
        }
        finally { limits.CloseStream(); }
    }

    static async Task Write(HttpContext ctx, ITreeStore tree, PushIdGenerator ids, ValueRules rules, TreeQuota quota, DataFolderCheck dataFolder, IAuditLog audit)
    {
        var path = TreePathOf(ctx);
        var player = PlayerClaims.PlayerIdOf(ctx.User);
        var target = path;
        Node? value = null;
        if (HttpMethods.IsDelete(ctx.Request.Method))
        {
            // A removal takes no value: a body is refused (413 past the size limit, as for any write)
            // rather than left unread, so a removal never looks like it took a value.
            if (ctx.Request.ContentLength is > 0 || ctx.Request.Headers.TransferEncoding.Count > 0)
                if ((await RequestBody.ReadTextAsync(ctx)).Length > 0) throw new ApiException(400, "DELETE takes no body.");
        }
        else
        {
            using var body = await RequestBody.ReadAsync(ctx);
            if (HttpMethods.IsPost(ctx.Request.Method))
            {
                // The new key is one more level: at the deepest level there is no room for it.
                try { target = CloudPath.Append(path, [ids.Next()]); }
                catch (ArgumentException e) { throw new ApiException(400, e.Message); }
            }
            value = RequestBody.Value(body.Span, CloudPath.MaxDepth - target.Length);
        }
        dataFolder.EnsureWritable();

        // A conditional write (If-Match) is compared where the write is applied, after the access rules.
        var ifMatch = HttpMethods.IsPost(ctx.Request.Method) ? null : ctx.Request.Headers.IfMatch.ToString();
        using var size = quota.Begin();
        var readAhead = rules.ReadAhead(target, value);
        // A new pair is checked against the invites this store holds (through its index, not the whole kind
        // of a store shared by instances): first every invite acknowledged anywhere must be here.
        if (target.Length >= 2 && target[0] == Records.DbPaths.Pairs && tree.Read(target[..2]) == null)
        {
            try { await tree.ReadBarrierAsync(ctx.RequestAborted); }
            catch (CloudStoreException e) { throw new ApiException(503, e.Message); }
        }
        try
        {
            await tree.WriteAsync(target, value, (before, after) =>
            {
                AccessRules.CheckWrite(player, target, before, after);
                // A write made for an older version is answered 412 before its value is judged against
                // the newer one: its phone reads again and merges, as it would after any race.
                if (!string.IsNullOrEmpty(ifMatch) && !NodeETag.Matches(ifMatch, before?.At(target)))
                    throw new PreconditionFailedException(NodeETag.Of(before?.At(target)));
                rules.Check(player, target, before, after, readAhead, tree);
                size.Check(target, before, after); // last: it holds the size the write adds
            }, ValueRules.AlwaysRead);
            size.Accepted();
        }
        catch (WriteRefusedException e)
        {
            audit.Write(ctx.For("write_refused") with { Rule = e.Rule, Status = e.Status, Path = CloudPath.Join(target), Detail = e.Message });
            throw new ApiException(e.Status, e.Message, e.Rule) { Extra = new Dictionary<string, object?> { ["rule"] = e.Rule } };
        }
        catch (RecordTooLargeException e) { throw new ApiException(413, e.Message, "quota.record-size"); }
        catch (PreconditionFailedException e)
        {
            // Answered here: the exception handler would drop the ETag header, which the client needs.
            await ApiProblem.WriteAsync(ctx, 412, "The value was changed by another write; read it again.",
                headers: new Dictionary<string, string> { ["ETag"] = e.CurrentETag });
            return;
        }
        catch (CloudStoreException e) { throw new ApiException(503, e.Message); }

        // The answer's length is given, so a small answer goes out as it is (LargeBodiesCompressed).
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var answer = HttpMethods.IsPost(ctx.Request.Method) ? "{\"name\":\"" + target[^1] + "\"}" : value?.Json ?? "null";
        if (!HttpMethods.IsPost(ctx.Request.Method)) ctx.Response.Headers.ETag = NodeETag.Of(value);
        await TreeReads.WriteTextAsync(ctx.Response, answer, CancellationToken.None);
    }

    /// <summary>A conditional write found another version than the one it was made for.</summary>
    sealed class PreconditionFailedException(string currentETag) : Exception("precondition failed")
    {
        public string CurrentETag { get; } = currentETag;
    }
}
