using Microsoft.AspNetCore.Diagnostics;

namespace Backend.Errors;

/// <summary>
/// Turns what an endpoint throws into its JSON answer, so whatever goes wrong in one request the server
/// answers with an error document and keeps serving.
/// </summary>
public sealed class ApiExceptionHandler(ILogger<ApiExceptionHandler> log) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext ctx, Exception exception, CancellationToken ct)
    {
        switch (exception)
        {
            case ApiException e:
                await ApiProblem.WriteAsync(ctx, e);
                return true;
            case BadHttpRequestException e:
                if (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
                    await ApiProblem.WriteAsync(ctx, 413, Requests.RequestBody.TooLargeMessage);
                else
                    await ApiProblem.WriteAsync(ctx, 400, e.Message);
                return true;
            case OperationCanceledException when ctx.RequestAborted.IsCancellationRequested:
                return true;
            default:
                log.LogError(exception, "A request to {Path} failed", ctx.Request.Path);
                await ApiProblem.WriteAsync(ctx, 500, "The backend failed on this request.");
                return true;
        }
    }
}
