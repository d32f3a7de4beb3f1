using Backend.Auth;

namespace Backend.Tree;

/// <summary>
/// Serves one listener as server-sent events: the first value or the missed writes, then every change,
/// with keep-alive lines. When the listener's session ends (signed out at once, expired by the next
/// keep-alive), it gets an "auth_revoked" event and the stream ends.
/// </summary>
public static class EventStream
{
    const int FlushBytes = 32 << 10;
    const string Revoked = "event: auth_revoked\ndata: {\"error\":\"The session ended (signed out or expired); sign in again.\"}\n\n";

    /// <param name="readerId">the signed-in player, whose events hold only what <see cref="PlayerView"/> serves them; null for the operator.</param>
    public static async Task ServeAsync(HttpContext ctx, ITreeEvents hub, string[] path, int keepAliveSeconds, AuthService.SessionWatch? session = null, string? readerId = null)
    {
        var lastId = ctx.Request.Headers["Last-Event-ID"].ToString();
        var sub = hub.Subscribe(path, lastId.Length == 0 ? null : lastId);
        try
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "text/event-stream";
            ctx.Response.Headers.CacheControl = "no-cache";
            ctx.Response.Headers["X-Accel-Buffering"] = "no";
            await ctx.Response.WriteAsync(": listening\n\n", ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            var keepAlive = TimeSpan.FromSeconds(Math.Max(1, keepAliveSeconds));
            var reader = sub.Events;
            var player = readerId;
            var revoked = session?.Revoked ?? CancellationToken.None;
            // One wait's source serves every wait until a keep-alive or the end cancels it: a stream that
            // hears an event makes no new source, link and timer for the next one.
            CancellationTokenSource? wait = null;
            try
            {
                while (!ctx.RequestAborted.IsCancellationRequested)
                {
                    if (wait == null || !wait.TryReset())
                    {
                        wait?.Dispose();
                        wait = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, revoked);
                    }
                    wait.CancelAfter(keepAlive);
                    bool more;
                    try { more = await reader.WaitToReadAsync(wait.Token); }
                    catch (OperationCanceledException) when (!ctx.RequestAborted.IsCancellationRequested)
                    {
                        if (session is { IsLive: false })
                        {
                            await ctx.Response.WriteAsync(Revoked, ctx.RequestAborted);
                            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                            return;
                        }
                        await ctx.Response.WriteAsync(": keep-alive\n\n", ctx.RequestAborted);
                        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                        continue;
                    }
                    if (!more)
                    {
                        if (sub.Overflowed)
                            await ctx.Response.WriteAsync("event: overflow\ndata: {\"error\":\"The listener fell behind; reconnect with the last event id.\"}\n\n", ctx.RequestAborted);
                        return;
                    }
                    if (session is { IsLive: false })
                    {
                        await ctx.Response.WriteAsync(Revoked, ctx.RequestAborted);
                        return;
                    }
                    // The queued events go into the response's buffer and out together, flushed every few
                    // tens of KiB so a listener that fell behind never has its whole queue buffered at once.
                    var output = ctx.Response.BodyWriter;
                    long unflushed = 0;
                    while (reader.TryRead(out var e))
                    {
                        var served = ForReader(path, e, player);
                        hub.Write(served, output);
                        unflushed += 64 + (served.Data?.Json.Length ?? 4);
                        if (unflushed >= FlushBytes)
                        {
                            await output.FlushAsync(ctx.RequestAborted);
                            unflushed = 0;
                        }
                    }
                    await output.FlushAsync(ctx.RequestAborted);
                }
            }
            finally { wait?.Dispose(); }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally { hub.Unsubscribe(sub); }
    }

    /// <summary>The event as <paramref name="player"/> may hear it: the value at the written place, as a read of that place would serve it.</summary>
    static TreeEvent ForReader(string[] listened, TreeEvent e, string? player)
    {
        if (player == null || e.Data == null) return e;
        var at = e.RelativePath.Length == 0 ? listened : [.. listened, .. e.RelativePath];
        if (!PlayerView.Touches(at, player)) return e;
        var data = PlayerView.Of(at, e.Data, player);
        return ReferenceEquals(data, e.Data) ? e : e with { Data = data };
    }
}
