using System.Runtime.CompilerServices;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Backend.Errors;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Backend.Auth;

/// <summary>
/// The players' scheme: "Authorization: Bearer &lt;token&gt;" from a phone sign-in. A request without a valid
/// token is a guest; endpoints that need a player ask for it with RequireAuthorization and a guest gets 401.
/// </summary>
public sealed class TokenAuthenticationHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, AuthService auth)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync() => Task.FromResult(Authenticate(Context, auth));

    /// <summary>
    /// The request's session from its bearer token: NoResult without a token, Fail for an unknown or expired
    /// one; on success the session is kept as the request's <see cref="RequestSession"/>.
    /// </summary>
    public static AuthenticateResult Authenticate(HttpContext ctx, AuthService auth)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        // A phone's requests on one connection carry the same token: its hash is made once per connection.
        var memo = ctx.Features.Get<ConnectionToken>();
        Session? session;
        string? hash;
        if (memo?.HashOf(header) is { } known)
        {
            hash = known;
            session = auth.AuthenticateHash(hash);
        }
        else
        {
            var token = BearerToken(header);
            if (token == null) return AuthenticateResult.NoResult();
            session = auth.Authenticate(token, out hash);
            if (session != null) memo?.Remember(header, hash!);
        }
        if (session == null) return Unknown;
        ctx.Features.Set(new RequestSession(session, hash!));
        return Results.GetValue(session, static s => AuthenticateResult.Success(new AuthenticationTicket(Principal(s), SchemeName)));
    }

    static readonly AuthenticateResult Unknown = AuthenticateResult.Fail("The token is unknown or expired.");

    // A session's claims never change: its principal, ticket and result are made once, not for each of its requests.
    static readonly ConditionalWeakTable<Session, AuthenticateResult> Results = new();

    static ClaimsPrincipal Principal(Session session) => new(new ClaimsIdentity(
    [
        new Claim(PlayerClaims.PlayerId, session.UserId),
        new Claim(PlayerClaims.Phone, session.PhoneNumber),
    ], SchemeName));

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        ApiProblem.WriteAsync(Context, 401, "Sign in first: the request has no valid token.");

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) =>
        ApiProblem.WriteAsync(Context, 403, "This player may not do that.");

    public static string? BearerToken(HttpRequest request) => BearerToken(request.Headers.Authorization.ToString());

    static string? BearerToken(string header) =>
        header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
}

/// <summary>
/// The last signed-in Authorization header of one connection and its token's hash, kept with the
/// connection (HTTP/2 carries all of a phone's requests on one). The header is compared in fixed time,
/// since through a balancer one connection may carry the requests of several phones. Only the hash
/// is reused: every request still finds its session, so a sign-out or expiry counts at once.
/// </summary>
public sealed class ConnectionToken
{
    sealed record Known(string Header, string Hash);

    Known? _last;

    /// <summary>The token's hash when <paramref name="header"/> is the last one remembered, else null.</summary>
    public string? HashOf(string header)
    {
        var last = Volatile.Read(ref _last);
        if (last == null || last.Header.Length != header.Length) return null;
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(last.Header.AsSpan()),
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(header.AsSpan())) ? last.Hash : null;
    }

    public void Remember(string header, string hash) => Volatile.Write(ref _last, new Known(header, hash));
}

/// <summary>The session behind a request's token, kept as a request feature for the endpoints that outlive a moment (listeners).</summary>
public sealed record RequestSession(Session Session, string TokenHash);

/// <summary>The claims of a signed-in player.</summary>
public static class PlayerClaims
{
    public const string PlayerId = "player";
    public const string Phone = "phone";

    /// <summary>The signed-in player's id; only for endpoints that require authorization.</summary>
    public static string PlayerIdOf(ClaimsPrincipal user) =>
        user.FindFirstValue(PlayerId) ?? throw new InvalidOperationException("The endpoint needs a signed-in player.");

    public static string? PlayerIdOrNull(ClaimsPrincipal user) => user.FindFirstValue(PlayerId);
}
