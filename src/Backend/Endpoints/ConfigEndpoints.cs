using System.Collections.Concurrent;
using Backend.Auth;
using Backend.Errors;
using Backend.Requests;
using Backend.Settings;
using Cloud.Config;
using Microsoft.Extensions.Options;

namespace Backend.Endpoints;

/// <summary>GET /config: the remote configuration (the "RemoteConfig" section, read live, with the organiser's changes kept under "live/config" over it), throttled per player or address.</summary>
public static class ConfigEndpoints
{
    public const string Section = "RemoteConfig";

    public static RouteGroupBuilder MapConfig(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/config");
        group.MapGet("", Fetch);
        return group;
    }

    /// <summary>One fetch throttle per player (or address, before sign-in).</summary>
    public sealed class Throttles(IOptions<BackendSettings> settings, TimeProvider time)
    {
        readonly ConcurrentDictionary<string, FetchThrottle> _all = new(StringComparer.Ordinal);

        public FetchThrottle For(string key) => _all.GetOrAdd(key, _ =>
            new FetchThrottle(settings.Value.MaxConfigFetchesPerWindow, TimeSpan.FromSeconds(settings.Value.ConfigFetchWindowSeconds), time));
    }

    /// <summary>
    /// The served event-week flag: the organiser's live value in the tree ("live/config/isWeek", the one
    /// /config serves) when there is one, else the setting. While it is off the app runs in test mode.
    /// </summary>
    public static bool IsWeek(IConfiguration configuration, Cloud.Tree.Node? root)
    {
        // The operator's API keeps the flag as text, as /config serves it; a boolean is taken as well.
        switch (root?.At([Cloud.LiveNode.Root, Cloud.LiveNode.Config, "isWeek"]))
        {
            case Cloud.Tree.Leaf { Value: bool live }: return live;
            case Cloud.Tree.Leaf { Value: string text }: return string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
        }
        return string.Equals(configuration[Section + ":isWeek"], "true", StringComparison.OrdinalIgnoreCase);
    }

    static IResult Fetch(HttpContext ctx, Throttles throttles, Operator.LiveSettings live, TimeProvider time)
    {
        // Fetching needs no sign-in: the app fetches before anyone signs in.
        var key = PlayerClaims.PlayerIdOrNull(ctx.User) ?? ClientAddress.Of(ctx);
        if (throttles.For(key).TryFetch() is { } until)
        {
            var seconds = Math.Max(1, (int)Math.Ceiling((until - time.GetUtcNow().UtcDateTime).TotalSeconds));
            throw new ApiException(429, "Configuration fetched too often.")
            {
                RetryAfterSeconds = seconds,
                Extra = new Dictionary<string, object?> { ["retryAfterSeconds"] = seconds, ["throttledUntil"] = until },
            };
        }
        // The settings' values with what the organiser changed while the event runs over them.
        return Results.Json(new { values = live.Config(), fetchTime = time.GetUtcNow().UtcDateTime });
    }
}
