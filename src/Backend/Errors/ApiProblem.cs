using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.WebUtilities;

namespace Backend.Errors;

/// <summary>
/// Every error answer: a problem document (RFC 9457) whose "error" member holds the message that the
/// app's adapter and scripts read, and "reason" the refusal's name where there is one.
/// </summary>
public static class ApiProblem
{
    public static async Task WriteAsync(HttpContext ctx, int status, string message, string? reason = null,
        int? retryAfterSeconds = null, IReadOnlyDictionary<string, object?>? extra = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.StatusCode = status;
        if (headers != null)
            foreach (var (k, v) in headers) ctx.Response.Headers[k] = v;
        if (retryAfterSeconds is { } s) ctx.Response.Headers.RetryAfter = s.ToString(CultureInfo.InvariantCulture);
        var problem = new ProblemDetails
        {
            Status = status,
            Title = ReasonPhrases.GetReasonPhrase(status),
            Detail = message,
        };
        problem.Extensions["error"] = message;
        if (reason != null) problem.Extensions["reason"] = reason;
        if (extra != null)
            foreach (var (k, v) in extra) problem.Extensions[k] = v;
        var writer = ctx.RequestServices.GetRequiredService<IProblemDetailsService>();
        // Whatever the request accepts (an event-stream listener too), the error is a JSON document.
        if (!await writer.TryWriteAsync(new ProblemDetailsContext { HttpContext = ctx, ProblemDetails = problem }))
            await ctx.Response.WriteAsJsonAsync(problem, (System.Text.Json.JsonSerializerOptions?)null, "application/problem+json");
    }

    public static Task WriteAsync(HttpContext ctx, ApiException e) =>
        WriteAsync(ctx, e.Status, e.Message, e.Reason, e.RetryAfterSeconds, e.Extra, e.Headers);

    /// <summary>Adds the "error" member to the problem documents the framework writes itself (unhandled errors, status pages).</summary>
    public static void AddErrorMember(ProblemDetailsContext c)
    {
        c.ProblemDetails.Extensions.TryAdd("error", c.ProblemDetails.Detail ?? c.ProblemDetails.Title ?? "Error.");
        c.ProblemDetails.Extensions.Remove("traceId");
    }
}
