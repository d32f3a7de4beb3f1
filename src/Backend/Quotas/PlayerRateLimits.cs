using System.Threading.RateLimiting;
using Backend.Audit;
using Backend.Auth;
using Backend.Errors;
using Backend.Requests;
using Backend.Settings;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Backend.Quotas;

/// <summary>
/// The framework's rate limiter, partitioned by player so one player's flood never takes another's share:
/// tree writes through a token bucket per player (the rate-limiting middleware's policy), event streams
/// through a concurrency limit per player (<see cref="Listeners"/>, taken by the read endpoint for a
/// listener only, so that the many plain reads pass no limiter at all). A refusal is a 429 with
/// Retry-After and a line in the audit log.
/// </summary>
public static class PlayerRateLimits
{
    public const string Writes = "tree-writes";

    /// <summary>Event streams held at once, per player.</summary>
    public sealed class Listeners(PartitionedRateLimiter<HttpContext> limiter) : IDisposable
    {
        /// <summary>A place for one more stream of the request's player; refused (not acquired) past the limit.</summary>
        public RateLimitLease Acquire(HttpContext ctx) => limiter.AttemptAcquire(ctx);

        public void Dispose() => limiter.Dispose();
    }

    public static void Add(IServiceCollection services)
    {
        services.AddRateLimiter(_ => { });
        services.AddSingleton(sp =>
        {
            var s = sp.GetRequiredService<IOptions<BackendSettings>>().Value;
            return new Listeners(PartitionedRateLimiter.Create<HttpContext, string>(ctx => RateLimitPartition.GetConcurrencyLimiter(PartitionKey(ctx),
                _ => new ConcurrencyLimiterOptions { PermitLimit = s.MaxListenersPerPlayer, QueueLimit = 0 })));
        });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<BackendSettings>>((o, settings) =>
        {
            var s = settings.Value;
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(Writes, ctx => RateLimitPartition.GetTokenBucketLimiter(PartitionKey(ctx), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = s.WriteBurst,
                TokensPerPeriod = s.WritesPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                // Refilled by the partitioned limiter's own tick (every 0.1 s, for all players at once)
                // rather than by a timer of each player's bucket firing every second.
                AutoReplenishment = false,
            }));
            o.OnRejected = (context, _) => new ValueTask(RefuseAsync(context.HttpContext, context.Lease, s));
        });
    }

    /// <summary>The answer to a request over its player's limit: 429 with Retry-After, and a line in the audit log.</summary>
    public static async Task RefuseAsync(HttpContext ctx, RateLimitLease lease, BackendSettings s)
    {
        bool listen = IsListen(ctx.Request);
        int retry = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 2;
        var rule = listen ? "quota.listeners" : "quota.write-rate";
        ctx.RequestServices.GetRequiredService<IAuditLog>().Write(ctx.For("quota_refused") with { Rule = rule, Status = 429 });
        await ApiProblem.WriteAsync(ctx, 429,
            listen ? $"This player already holds {s.MaxListenersPerPlayer} listeners; close one first." : "Too many writes from this player; slow down.",
            reason: rule, retryAfterSeconds: retry, extra: new Dictionary<string, object?> { ["rule"] = rule });
    }

    public static bool IsListen(HttpRequest r) =>
        HttpMethods.IsGet(r.Method) && r.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase);

    static string PartitionKey(HttpContext ctx) => PlayerClaims.PlayerIdOrNull(ctx.User) ?? "address:" + ClientAddress.Of(ctx);
}
