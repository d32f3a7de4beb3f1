using Backend.Errors;
using Backend.Postgres;
using Backend.Storage;

namespace Backend.Endpoints;

public static class HealthEndpoints
{
    /// <summary>GET /health: the backend serves, its data files are in place and its shared database can be used (else 503).</summary>
    public static RouteGroupBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/health");
        var postgres = app.ServiceProvider.GetService<PostgresBackend>();
        group.MapGet("", (DataFolderCheck dataFolder) =>
        {
            var problem = dataFolder.Missing() is { } gone ? $"The data file {Path.GetFileName(gone)} was removed while the backend runs." : postgres?.Problem();
            return problem != null
                ? throw new ApiException(503, problem, "failing")
                : Results.Json(new { status = "ok" });
        });
        return group;
    }
}
