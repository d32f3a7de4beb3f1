using Microsoft.AspNetCore.Authentication;

namespace Backend.Auth;

/// <summary>
/// Endpoints only for signed-in players, checked without the framework's authorization middleware: that
/// middleware's default policy asks no more (an authenticated user), but evaluates it per request through
/// a handler context, its requirements and tasks, which on the tree's endpoints (every phone's reads,
/// writes and listeners) was a share of all the backend allocated. A guest is challenged through the
/// players' scheme, as the middleware challenges it (401). Other policies (the operator's) stay with it.
/// </summary>
public static class PlayerAuthorization
{
    /// <summary>The endpoints of <paramref name="builder"/> answer only signed-in players.</summary>
    public static TBuilder RequirePlayer<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(PlayerRequired.Instance);

    /// <summary>Goes after authentication: a request for an endpoint of <see cref="RequirePlayer"/> without a player's session is challenged.</summary>
    public static IApplicationBuilder UsePlayerAuthorization(this IApplicationBuilder app) => app.Use((ctx, next) =>
    {
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<PlayerRequired>() == null || ctx.User.Identity?.IsAuthenticated == true) return next(ctx);
        return ctx.ChallengeAsync(TokenAuthenticationHandler.SchemeName);
    });

    /// <summary>
    /// The framework's authorization middleware, only for endpoints that ask for it (the operator's, a
    /// player's own sign-in details): the others pass by it without its per-request items and task. The
    /// web host would otherwise add another in front of everything, as for authentication.
    /// </summary>
    public static IApplicationBuilder UseAuthorizationWhereAsked(this IApplicationBuilder app)
    {
        app.Properties["__AuthorizationMiddlewareSet"] = true;
        return app.UseWhen(static ctx => ctx.GetEndpoint()?.Metadata is { } m
            && (m.GetMetadata<Microsoft.AspNetCore.Authorization.IAuthorizeData>() != null
                || m.GetMetadata<Microsoft.AspNetCore.Authorization.AuthorizationPolicy>() != null
                || m.GetMetadata<Microsoft.AspNetCore.Authorization.IAuthorizationRequirementData>() != null),
            branch => branch.UseAuthorization());
    }

    sealed class PlayerRequired
    {
        public static readonly PlayerRequired Instance = new();
    }
}
