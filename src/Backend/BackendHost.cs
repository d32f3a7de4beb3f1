using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cloud;
using Cloud.Config;
using Cloud.Store;
using Cloud.Tree;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Backend;

/// <summary>
/// The event backend: the tree as /&lt;path&gt;.json (GET, PUT, POST to push, DELETE; GET with
/// Accept: text/event-stream to listen), sign-in under /auth, configuration at /config, the
/// development SMS outbox at /operator/outbox, and /health.
/// </summary>
public static class BackendHost
{
    public const int MaxBodyBytes = 1 << 20;
    const int DrainLimit = 8 << 20;

    /// <summary>Builds the app from command-line arguments: --urls, --data DIR, --settings FILE, and any --Backend:Key=value.</summary>
    public static WebApplication Build(string[] args, TimeProvider? time = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var extra = builder.Configuration["settings"];
        if (!string.IsNullOrEmpty(extra)) builder.Configuration.AddJsonFile(Path.GetFullPath(extra), optional: false, reloadOnChange: true);
        // Bodies up to DrainLimit are read to the end even when refused, so the client gets the 413 answer
        // instead of a reset connection; larger ones are cut off by the server.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = DrainLimit);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var settings = builder.Configuration.GetSection("Backend").Get<BackendSettings>() ?? new BackendSettings();
        var dataFolder = Path.GetFullPath(builder.Configuration["data"] ?? "backend-data");
        time ??= TimeProvider.System;

        var tree = LocalTree.Open(Path.Combine(dataFolder, "tree.db"), new LocalTreeOptions { Durable = settings.Durable, MaxRecordBytes = settings.MaxRecordBytes });
        var hub = new EventHub(tree, settings.ReplayWrites, settings.ListenerQueue, settings.ReplayBytes);
        var outbox = new OutboxSender();
        ISmsSender sender = settings.Sms.Sender.Equals("webhook", StringComparison.OrdinalIgnoreCase)
            ? new WebhookSender(new HttpClient { Timeout = TimeSpan.FromSeconds(10) },
                new Uri(settings.Sms.WebhookUrl ?? throw new InvalidOperationException("Backend:Sms:WebhookUrl is required for the webhook sender.")),
                settings.Sms.WebhookAuthorization)
            : outbox;
        var auth = new AuthService(Path.Combine(dataFolder, "auth.db"), settings, sender, time);

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(tree);
        builder.Services.AddSingleton(hub);
        builder.Services.AddSingleton(auth);
        builder.Services.AddSingleton(outbox);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend");
        if (tree.MovedAsideFile != null)
            log.LogError("The tree data file {File} was not a readable database and was moved aside to {Aside}; the backend starts with an EMPTY tree. Stop it and put a backup in place if the old data is needed.",
                tree.FilePath, tree.MovedAsideFile);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            tree.Dispose();
            auth.Dispose();
        });

        var ids = new PushIdGenerator(time);
        var throttles = new ConcurrentDictionary<string, FetchThrottle>(StringComparer.Ordinal);
        var operatorKeyHash = string.IsNullOrEmpty(settings.OperatorKey) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(settings.OperatorKey));

        app.Use(async (ctx, next) =>
        {
            // Whatever goes wrong in one request, the server answers with a JSON error and keeps serving.
            try { await next(); }
            catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
            {
                await Error(ctx, e.StatusCode == 413 ? 413 : 400, e.StatusCode == 413 ? "The body is larger than 1 MiB." : e.Message);
            }
        });

        app.MapGet("/health", () => Results.Json(new { status = "ok" }));

        app.MapPost("/auth/sendCode", async (HttpContext ctx) =>
        {
            var body = await ReadJsonObject(ctx);
            if (body == null) return;
            var phone = Text(body.Value, "phoneNumber");
            var resend = Text(body.Value, "resendToken");
            if (phone == null) { await Error(ctx, 400, "phoneNumber is required."); return; }
            try
            {
                var issued = await auth.SendCodeAsync(phone, resend, ClientKey(ctx), ctx.RequestAborted);
                await ctx.Response.WriteAsJsonAsync(new { verificationId = issued.VerificationId, resendToken = issued.ResendToken });
            }
            catch (CloudAuthException e) { await Error(ctx, e.Error == AuthError.TooManyRequests ? 429 : 400, e.Message, e.Error.ToString()); }
            catch (SmsNotSentException e)
            {
                log.LogError("An SMS could not be sent: {Reason}", e.Message);
                await Error(ctx, 502, "The SMS could not be sent; try again later.");
            }
        });

        app.MapPost("/auth/verify", async (HttpContext ctx) =>
        {
            var body = await ReadJsonObject(ctx);
            if (body == null) return;
            var id = Text(body.Value, "verificationId");
            var code = Text(body.Value, "code");
            if (id == null || code == null) { await Error(ctx, 400, "verificationId and code are required."); return; }
            try
            {
                var (token, s) = await auth.VerifyAsync(id, code);
                await ctx.Response.WriteAsJsonAsync(new { token, userId = s.UserId, phoneNumber = s.PhoneNumber, expiresAt = s.Expires });
            }
            catch (CloudAuthException e) { await Error(ctx, 400, e.Message, e.Error.ToString()); }
            catch (CloudStoreException e) { await Error(ctx, 503, e.Message); }
        });

        app.MapPost("/auth/signOut", (HttpContext ctx) =>
        {
            var token = Bearer(ctx);
            if (token != null) auth.SignOut(token);
            return Results.NoContent();
        });

        app.MapGet("/auth/me", async (HttpContext ctx) =>
        {
            var s = auth.Authenticate(Bearer(ctx));
            if (s == null) { await Error(ctx, 401, "Sign in first."); return; }
            await ctx.Response.WriteAsJsonAsync(new { userId = s.UserId, phoneNumber = s.PhoneNumber, expiresAt = s.Expires });
        });

        app.MapGet("/config", async (HttpContext ctx) =>
        {
            // Fetching needs no sign-in: the app fetches before anyone signs in.
            var key = auth.Authenticate(Bearer(ctx))?.UserId ?? ClientKey(ctx);
            var throttle = throttles.GetOrAdd(key, _ => new FetchThrottle(settings.MaxConfigFetchesPerWindow, TimeSpan.FromSeconds(settings.ConfigFetchWindowSeconds), time));
            if (throttle.TryFetch() is { } until)
            {
                var seconds = Math.Max(1, (int)Math.Ceiling((until - time.GetUtcNow().UtcDateTime).TotalSeconds));
                ctx.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                ctx.Response.StatusCode = 429;
                await ctx.Response.WriteAsJsonAsync(new { error = "Configuration fetched too often.", retryAfterSeconds = seconds, throttledUntil = until });
                return;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var c in app.Configuration.GetSection("RemoteConfig").GetChildren())
                if (c.Value != null) values[c.Key] = c.Value;
            await ctx.Response.WriteAsJsonAsync(new { values, fetchTime = time.GetUtcNow().UtcDateTime });
        });

        app.MapGet("/operator/outbox", async (HttpContext ctx) =>
        {
            var given = ctx.Request.Headers["X-Operator-Key"].ToString();
            if (operatorKeyHash == null) { await Error(ctx, 404, "The operator endpoints are off: no operator key is set."); return; }
            if (given.Length == 0 || !CryptographicOperations.FixedTimeEquals(operatorKeyHash, SHA256.HashData(Encoding.UTF8.GetBytes(given))))
            {
                await Error(ctx, 403, "Wrong operator key.");
                return;
            }
            var phone = ctx.Request.Query["phone"].ToString();
            var messages = outbox.Messages(phone.Length == 0 ? null : phone)
                .Select(m => new { phoneNumber = m.PhoneNumber, text = m.Text, sentAt = m.SentAt });
            await ctx.Response.WriteAsJsonAsync(new { messages });
        });

        // Lowest priority: everything the routes above do not take is a tree path.
        app.MapFallback("{**path}", async ctx =>
        {
            var rawPath = ctx.Request.Path.Value ?? "";
            if (!rawPath.EndsWith(".json", StringComparison.Ordinal)) { await Error(ctx, 404, "Not found. Tree paths end in .json."); return; }
            string[] path;
            try { path = CloudPath.Parse(rawPath[..^".json".Length]); }
            catch (ArgumentException e) { await Error(ctx, 400, e.Message); return; }

            if (ctx.Request.Method is not ("GET" or "PUT" or "POST" or "DELETE"))
            {
                ctx.Response.Headers.Allow = "GET, PUT, POST, DELETE";
                await Error(ctx, 405, $"Method {ctx.Request.Method} is not allowed on the tree.");
                return;
            }
            var session = auth.Authenticate(Bearer(ctx));
            if (session == null) { await Error(ctx, 401, "Sign in first: the request has no valid token."); return; }

            switch (ctx.Request.Method)
            {
                case "GET" when ctx.Request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase):
                    await Stream(ctx, hub, path, settings.KeepAliveSeconds);
                    return;
                case "GET":
                {
                    var node = tree.Read(path, committed: true);
                    ctx.Response.ContentType = "application/json; charset=utf-8";
                    ctx.Response.Headers.ETag = NodeETag.Of(node);
                    await ctx.Response.WriteAsync(node?.Json ?? "null");
                    return;
                }
                case "PUT":
                case "POST":
                case "DELETE":
                {
                    Node? value = null;
                    var target = path;
                    if (ctx.Request.Method != "DELETE")
                    {
                        var text = await ReadBody(ctx);
                        if (text == null) return;
                        if (ctx.Request.Method == "POST")
                        {
                            // The new key is one more level: at the deepest level there is no room for it.
                            try { target = CloudPath.Append(path, [ids.Next()]); }
                            catch (ArgumentException e) { await Error(ctx, 400, e.Message); return; }
                        }
                        try { value = Node.Parse(text, CloudPath.MaxDepth - target.Length); }
                        catch (FormatException e) { await Error(ctx, 400, e.Message); return; }
                    }
                    // A conditional write (If-Match) is compared where the write is applied, after the access rules.
                    var ifMatch = ctx.Request.Method == "POST" ? null : ctx.Request.Headers.IfMatch.ToString();
                    try
                    {
                        await tree.WriteAsync(target, value, (before, after) =>
                        {
                            AccessRules.CheckWrite(session.UserId, target, before, after);
                            if (!string.IsNullOrEmpty(ifMatch) && !NodeETag.Matches(ifMatch, before?.At(target)))
                                throw new PreconditionFailedException(NodeETag.Of(before?.At(target)));
                        });
                    }
                    catch (AccessDeniedException e) { await Error(ctx, 403, e.Message); return; }
                    catch (RecordTooLargeException e) { await Error(ctx, 413, e.Message); return; }
                    catch (PreconditionFailedException e)
                    {
                        ctx.Response.Headers.ETag = e.CurrentETag;
                        await Error(ctx, 412, "The value was changed by another write; read it again.");
                        return;
                    }
                    catch (CloudStoreException e) { await Error(ctx, 503, e.Message); return; }
                    if (ctx.Request.Method == "POST") await ctx.Response.WriteAsJsonAsync(new { name = target[^1] });
                    else
                    {
                        ctx.Response.Headers.ETag = NodeETag.Of(value);
                        ctx.Response.ContentType = "application/json; charset=utf-8";
                        await ctx.Response.WriteAsync(value?.Json ?? "null");
                    }
                    return;
                }
            }
        });
        return app;
    }

    /// <summary>Starts the app and returns the address it listens on (useful with port 0).</summary>
    public static async Task<Uri> StartAsync(WebApplication app)
    {
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1"));
    }

    static async Task Stream(HttpContext ctx, EventHub hub, string[] path, int keepAliveSeconds)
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

    static string? Bearer(HttpContext ctx)
    {
        var h = ctx.Request.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.Ordinal) ? h["Bearer ".Length..].Trim() : null;
    }

    static string ClientKey(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    static async Task<string?> ReadBody(HttpContext ctx)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        long total = 0;
        while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
        {
            total += n;
            if (total <= MaxBodyBytes) ms.Write(buffer, 0, n);
        }
        if (total > MaxBodyBytes) { await Error(ctx, 413, "The body is larger than 1 MiB."); return null; }
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(ms.GetBuffer(), 0, (int)ms.Length); }
        catch (DecoderFallbackException) { await Error(ctx, 400, "The body is not valid UTF-8."); return null; }
    }

    static async Task<JsonElement?> ReadJsonObject(HttpContext ctx)
    {
        var text = await ReadBody(ctx);
        if (text == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { await Error(ctx, 400, "The body must be a JSON object."); return null; }
            return doc.RootElement.Clone();
        }
        catch (JsonException) { await Error(ctx, 400, "The body is not valid JSON."); return null; }
    }

    static string? Text(JsonElement o, string name)
    {
        try { return o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null; }
        catch (InvalidOperationException) { return null; } // an unpaired surrogate escape: no text at all
    }

    static async Task Error(HttpContext ctx, int status, string message, string? reason = null)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.StatusCode = status;
        await ctx.Response.WriteAsJsonAsync(new { error = message, reason });
    }
}

/// <summary>A conditional write found another version than the one it was made for.</summary>
sealed class PreconditionFailedException(string currentETag) : Exception("precondition failed")
{
    public string CurrentETag { get; } = currentETag;
}
