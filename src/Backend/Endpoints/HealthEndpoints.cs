using Backend.Errors;
using Backend.Storage;

namespace Backend.Endpoints;

public static class HealthEndpoints
{
    /// <summary>GET /health: the backend serves and its data files are in place (else 503).</summary>
    public static RouteGroupBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/health");
        group.MapGet("", (DataFolderCheck dataFolder) => dataFolder.Missing() is { } gone
            ? throw new ApiException(503, $"The data file {Path.GetFileName(gone)} was removed while the backend runs.") { Extra = new Dictionary<string, object?> { ["status"] = "failing" } }
            : Results.Json(new { status = "ok" }));
        return group;
    }
}
