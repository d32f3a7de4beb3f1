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
/// tree writes through a token bucket per player, event streams through a concurrency limit per player.
/// A refusal is a 429 with Retry-After and a line in the audit log.
/// </summary>
public static class PlayerRateLimits
{
    public const string Writes = "tree-writes";
    public const string Reads = "tree-reads";

    public static void Add(IServiceCollection services)
    {
        services.AddRateLimiter(_ => { });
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
            o.AddPolicy(Reads, ctx => IsListen(ctx.Request)
                ? RateLimitPartition.GetConcurrencyLimiter(PartitionKey(ctx), _ => new ConcurrencyLimiterOptions { PermitLimit = s.MaxListenersPerPlayer, QueueLimit = 0 })
                : RateLimitPartition.GetNoLimiter(""));
            o.OnRejected = async (context, _) =>
            {
                var ctx = context.HttpContext;
                bool listen = IsListen(ctx.Request);
                int retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 2;
                var rule = listen ? "quota.listeners" : "quota.write-rate";
                ctx.RequestServices.GetRequiredService<IAuditLog>().Write(ctx.For("quota_refused") with { Rule = rule, Status = 429 });
                await ApiProblem.WriteAsync(ctx, 429,
                    listen ? $"This player already holds {s.MaxListenersPerPlayer} listeners; close one first." : "Too many writes from this player; slow down.",
                    reason: rule, retryAfterSeconds: retry, extra: new Dictionary<string, object?> { ["rule"] = rule });
            };
        });
    }

    public static bool IsListen(HttpRequest r) =>
        HttpMethods.IsGet(r.Method) && r.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase);

    static string PartitionKey(HttpContext ctx) => PlayerClaims.PlayerIdOrNull(ctx.User) ?? "address:" + ClientAddress.Of(ctx);
}
