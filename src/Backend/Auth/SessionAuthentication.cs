using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http.Features.Authentication;

namespace Backend.Auth;

/// <summary>
/// Authenticates every request with the players' scheme (<see cref="TokenAuthenticationHandler"/>) as the
/// framework's authentication middleware does for its default scheme, with the same outcome: a valid token
/// makes the request its session's player and leaves the result where authorization looks for it; any other
/// request stays a guest, and an endpoint that needs a player challenges it through the scheme (401). It
/// does so without the middleware's per-request handler, service lookups and tasks: the sign-in's session
/// already holds the principal and result, made once.
/// </summary>
public static class SessionAuthentication
{
    /// <summary>
    /// The key the framework's own authentication middleware leaves in the app's properties. The web host adds
    /// that middleware in front of everything else when an app with authentication schemes has not called
    /// UseAuthentication; this middleware takes its place, so it says so the same way, and the framework's
    /// (a handler, a service scope's lookups and tasks per request) does not run a second time before it.
    /// </summary>
    const string FrameworkMiddlewareSet = "__AuthenticationMiddlewareSet";

    public static IApplicationBuilder UseSessionAuthentication(this IApplicationBuilder app)
    {
        var auth = app.ApplicationServices.GetRequiredService<AuthService>();
        app.Properties[FrameworkMiddlewareSet] = true;
        return app.Use((ctx, next) =>
        {
            var result = TokenAuthenticationHandler.Authenticate(ctx, auth);
            if (result.Succeeded)
            {
                var feature = new Authenticated(result);
                ctx.Features.Set<IAuthenticateResultFeature>(feature);
                ctx.Features.Set<IHttpAuthenticationFeature>(feature);
            }
            return next(ctx);
        });
    }

    /// <summary>What the framework's middleware leaves on a request it authenticated: the result, and the user it names until another is set.</summary>
    sealed class Authenticated(AuthenticateResult result) : IAuthenticateResultFeature, IHttpAuthenticationFeature
    {
        AuthenticateResult? _result = result;
        System.Security.Claims.ClaimsPrincipal? _user = result.Principal;

        public AuthenticateResult? AuthenticateResult
        {
            get => _result;
            set
            {
                _result = value;
                _user = value?.Principal;
            }
        }

        public System.Security.Claims.ClaimsPrincipal? User
        {
            get => _user;
            set
            {
                _user = value;
                _result = null;
            }
        }
    }
}
