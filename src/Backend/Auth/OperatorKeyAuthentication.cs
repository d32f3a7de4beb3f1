using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Threading.RateLimiting;
using Backend.Audit;
using Backend.Errors;
using Backend.Requests;
using Backend.Settings;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Backend.Auth;

/// <summary>
/// The operator's scheme: the header "X-Operator-Key" with the key of the settings, compared in fixed time.
/// While no key is set, the operator endpoints answer 404. Wrong keys are counted per address with the
/// framework's rate limiter: past the limit that address is refused (429 with Retry-After) for the rest
/// of the window, right key or not, so the key cannot be guessed by trying.
/// </summary>
public sealed class OperatorKeyAuthenticationHandler : AuthenticationHandler<AuthenticationSchemeOptions>
{
    public const string SchemeName = "OperatorKey";
    public const string Policy = "Operator";
    public const string Header = "X-Operator-Key";
    public const int MinKeyLength = 16;
    const string OperatorClaim = "operator";
    const string LockedOut = "operator.locked-out";

    readonly OperatorKeyGuard _guard;
    readonly IAuditLog _audit;

    public OperatorKeyAuthenticationHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, OperatorKeyGuard guard, IAuditLog audit)
        : base(options, logger, encoder)
    {
        _guard = guard;
        _audit = audit;
    }

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (!_guard.IsOn) return Task.FromResult(AuthenticateResult.NoResult());
        var given = Request.Headers[Header].ToString();
        if (given.Length == 0) return Task.FromResult(AuthenticateResult.NoResult());
        var client = ClientAddress.Of(Context);
        if (_guard.IsLockedOut(client))
        {
            Context.Items[LockedOut] = true;
            return Task.FromResult(AuthenticateResult.Fail("Too many wrong operator keys from this address."));
        }
        if (!_guard.Matches(given))
        {
            _guard.CountFailure(client);
            _audit.Write(Context.For("operator_key_wrong") with { Status = 403 });
            return Task.FromResult(AuthenticateResult.Fail("Wrong operator key."));
        }
        var identity = new ClaimsIdentity([new Claim(OperatorClaim, "yes")], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        if (!_guard.IsOn) return ApiProblem.WriteAsync(Context, 404, "The operator endpoints are off: no operator key is set.");
        if (Context.Items.ContainsKey(LockedOut))
        {
            _audit.Write(Context.For("operator_locked_out") with { Status = 429 });
            return ApiProblem.WriteAsync(Context, 429, "Too many wrong operator keys from this address; try again later.", reason: "operator.key-attempts", retryAfterSeconds: (int)OperatorKeyGuard.Window.TotalSeconds);
        }
        return ApiProblem.WriteAsync(Context, 403, "Wrong operator key.");
    }

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) => HandleChallengeAsync(properties);

    /// <summary>The authorization policy of the operator endpoints.</summary>
    public static void AddPolicy(Microsoft.AspNetCore.Authorization.AuthorizationOptions o) =>
        o.AddPolicy(Policy, p => p.AddAuthenticationSchemes(SchemeName).RequireClaim(OperatorClaim));
}

/// <summary>The operator key's hash and the count of wrong keys per address.</summary>
public sealed class OperatorKeyGuard : IDisposable
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    readonly byte[]? _keyHash;
    readonly PartitionedRateLimiter<string> _failures;

    public OperatorKeyGuard(IOptions<BackendSettings> settings)
    {
        var key = settings.Value.OperatorKey;
        _keyHash = string.IsNullOrEmpty(key) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(key));
        int limit = settings.Value.MaxOperatorKeyFailures;
        _failures = PartitionedRateLimiter.Create<string, string>(client => RateLimitPartition.GetFixedWindowLimiter(client, _ =>
            new FixedWindowRateLimiterOptions { PermitLimit = limit, Window = Window, QueueLimit = 0, AutoReplenishment = true }));
    }

    public bool IsOn => _keyHash != null;

    public bool Matches(string given) =>
        _keyHash != null && CryptographicOperations.FixedTimeEquals(_keyHash, SHA256.HashData(Encoding.UTF8.GetBytes(given)));

    /// <summary>The address used up its wrong keys for this window.</summary>
    public bool IsLockedOut(string client)
    {
        using var lease = _failures.AttemptAcquire(client, 0);
        return !lease.IsAcquired;
    }

    public void CountFailure(string client) => _failures.AttemptAcquire(client, 1).Dispose();

    public void Dispose() => _failures.Dispose();
}
