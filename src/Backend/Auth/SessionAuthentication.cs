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
    public static IApplicationBuilder UseSessionAuthentication(this IApplicationBuilder app)
    {
        var auth = app.ApplicationServices.GetRequiredService<AuthService>();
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
