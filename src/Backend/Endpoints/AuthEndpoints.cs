/*
 * Maps the phone sign-in routes and turns their failures into HTTP answers. A client posts its
 * number to get a verificationId, posts that id back with the code from the SMS to get a session
 * token, then presents the token as a bearer token to ask who it is or to sign out. The handlers
 * keep no state between calls: AuthService does the sign-in work, and they read the body, call it
 * and shape the JSON. Refusals leave as ApiException, some of them after an audit entry.
 */
using Backend.Audit;
using Backend.Auth;
using Backend.Errors;
using Backend.Requests;
using Backend.Settings;
using Backend.Sms;
using Backend.Storage;
using Cloud;

namespace Backend.Endpoints;

/// <summary>Phone sign-in under /auth: a code by SMS, its check for a session token, sign-out, and who the token is.</summary>
public static class AuthEndpoints
{
    public static RouteGroupBuilder MapAuth(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/auth");
        group.MapPost("/sendCode", SendCode);
        group.MapPost("/verify", Verify);
        group.MapPost("/signOut", SignOut);
        group.MapGet("/me", Me).RequireAuthorization();
        return group;
    }

    static async Task<IResult> SendCode(HttpContext ctx, AuthService auth, IAuditLog audit, ILoggerFactory logs)
    {
        var body = await RequestBody.ReadObjectAsync(ctx);
        var phone = RequestBody.Text(body, "phoneNumber") ?? throw new ApiException(400, "phoneNumber is required.");
        var resend = RequestBody.Text(body, "resendToken");
        // Only the name of a language the backend has texts for: the text itself never comes from a client,
        // or anyone could send any message to any number in the event's name.
        string? language = null;
        // An absent language and an explicit null both leave the variable null, which selects the
        // default; any other value must be text that names a listed language, or the answer is
        // 400.
        if (body.TryGetProperty("language", out var named) && named.ValueKind != System.Text.Json.JsonValueKind.Null)
        {
            language = RequestBody.Text(body, "language");
            if (language == null || !SmsSettings.Languages.Contains(language))
                throw new ApiException(400, $"language must be one of {string.Join(", ", SmsSettings.Languages)}, or left out for the default.");
        }
        try
        {
            var issued = await auth.SendCodeAsync(phone, resend, ClientAddress.Of(ctx), ctx.RequestAborted, language);
            return Results.Json(new { verificationId = issued.VerificationId, resendToken = issued.ResendToken });
        }
        catch (CloudAuthException e)
        {
            // Only these two errors are audited here; any other sign-in error is still answered
            // 400, but without an entry. The number is masked before it is written.
            if (e.Error is AuthError.TooManyRequests or AuthError.InvalidVerificationId)
                audit.Write(ctx.For(e.Error == AuthError.TooManyRequests ? "sign_in_limited" : "sign_in_failed") with
                {
                    Rule = e.Error.ToString(),
                    Status = e.Error == AuthError.TooManyRequests ? 429 : 400,
                    Detail = AuditExtensions.MaskPhone(phone),
                });
            // The wait is rounded up, so a client is not told to return early: 1.2 seconds becomes
            // 2. Without a wait the value stays null.
            throw new ApiException(e.Error == AuthError.TooManyRequests ? 429 : 400, e.Message, e.Error.ToString())
            {
                RetryAfterSeconds = e.RetryAfter is { } wait ? (int)Math.Ceiling(wait.TotalSeconds) : null,
            };
        }
        catch (SmsNotSentException e)
        {
            // The reason goes to the log only; the client gets a fixed message.
            logs.CreateLogger("Backend").LogError("An SMS could not be sent: {Reason}", e.Message);
            throw new ApiException(502, "The SMS could not be sent; try again later.");
        }
    }

    static async Task<IResult> Verify(HttpContext ctx, AuthService auth, IAuditLog audit, DataFolderCheck dataFolder)
    {
        var body = await RequestBody.ReadObjectAsync(ctx);
        var id = RequestBody.Text(body, "verificationId");
        var code = RequestBody.Text(body, "code");
        if (id == null || code == null) throw new ApiException(400, "verificationId and code are required.");
        // Comes before the code is checked: if this throws, VerifyAsync is not called and the code
        // is not submitted.
        dataFolder.EnsureWritable();
        try
        {
            var (token, s) = await auth.VerifyAsync(id, code);
            return Results.Json(new { token, userId = s.UserId, phoneNumber = s.PhoneNumber, expiresAt = s.Expires });
        }
        catch (CloudAuthException e)
        {
            audit.Write(ctx.For("sign_in_failed") with { Rule = e.Error.ToString(), Status = 400 });
            throw new ApiException(400, e.Message, e.Error.ToString());
        }
        catch (CloudStoreException e) { throw new ApiException(503, e.Message); }
    }

    static IResult SignOut(HttpContext ctx, AuthService auth)
    {
        var token = TokenAuthenticationHandler.BearerToken(ctx.Request);
        // The answer is 204 with or without a token, so signing out can be repeated.
        if (token != null) auth.SignOut(token);
        return Results.NoContent();
    }

    static IResult Me(HttpContext ctx, AuthService auth)
    {
        // The route already requires authorization, but the session itself is needed for the
        // answer, so the token is looked up again; no session gives 401.
        var s = auth.Authenticate(TokenAuthenticationHandler.BearerToken(ctx.Request)) ?? throw new ApiException(401, "Sign in first.");
        return Results.Json(new { userId = s.UserId, phoneNumber = s.PhoneNumber, expiresAt = s.Expires });
    }
}
