namespace Backend.Tree;

/// <summary>Serves one listener as server-sent events: the first value or the missed writes, then every change, with keep-alive lines.</summary>
public static class EventStream
{
    public static async Task ServeAsync(HttpContext ctx, ITreeEvents hub, string[] path, int keepAliveSeconds)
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
            while (!ctx.RequestAborted.IsCancellationRequested)
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
                wait.CancelAfter(keepAlive);
                bool more;
                try { more = await reader.WaitToReadAsync(wait.Token); }
                catch (OperationCanceledException) when (!ctx.RequestAborted.IsCancellationRequested)
                {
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
                while (reader.TryRead(out var e)) await ctx.Response.WriteAsync(hub.Format(e), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally { hub.Unsubscribe(sub); }
    }
}
