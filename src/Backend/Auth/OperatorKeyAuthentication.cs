using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Backend.Errors;
using Backend.Settings;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Backend.Auth;

/// <summary>
/// The operator's scheme: the header "X-Operator-Key" with the key of the settings, compared in fixed time.
/// While no key is set, the operator endpoints answer 404.
/// </summary>
public sealed class OperatorKeyAuthenticationHandler : AuthenticationHandler<AuthenticationSchemeOptions>
{
    public const string SchemeName = "OperatorKey";
    public const string Policy = "Operator";
    public const string Header = "X-Operator-Key";
    const string OperatorClaim = "operator";

    readonly byte[]? _keyHash;

    public OperatorKeyAuthenticationHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, IOptions<BackendSettings> settings)
        : base(options, logger, encoder)
    {
        var key = settings.Value.OperatorKey;
        _keyHash = string.IsNullOrEmpty(key) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(key));
    }

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (_keyHash == null) return Task.FromResult(AuthenticateResult.NoResult());
        var given = Request.Headers[Header].ToString();
        if (given.Length == 0) return Task.FromResult(AuthenticateResult.NoResult());
        if (!CryptographicOperations.FixedTimeEquals(_keyHash, SHA256.HashData(Encoding.UTF8.GetBytes(given))))
            return Task.FromResult(AuthenticateResult.Fail("Wrong operator key."));
        var identity = new ClaimsIdentity([new Claim(OperatorClaim, "yes")], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) => _keyHash == null
        ? ApiProblem.WriteAsync(Context, 404, "The operator endpoints are off: no operator key is set.")
        : ApiProblem.WriteAsync(Context, 403, "Wrong operator key.");

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) => HandleChallengeAsync(properties);

    /// <summary>The authorization policy of the operator endpoints.</summary>
    public static void AddPolicy(Microsoft.AspNetCore.Authorization.AuthorizationOptions o) =>
        o.AddPolicy(Policy, p => p.AddAuthenticationSchemes(SchemeName).RequireClaim(OperatorClaim));
}
