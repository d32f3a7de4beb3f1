using Backend.Errors;
using Backend.Postgres;
using Backend.Storage;

namespace Backend.Endpoints;

public static class HealthEndpoints
{
    static readonly byte[] Ok = "{\"status\":\"ok\"}"u8.ToArray();

    /// <summary>GET /health: the backend serves, its data files are in place and its shared database can be used (else 503).</summary>
    public static RouteGroupBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/health");
        var postgres = app.ServiceProvider.GetService<PostgresBackend>();
        // Every phone asks every few seconds: the answer is kept as bytes, not serialized each time.
        group.MapGet("", (DataFolderCheck dataFolder) =>
        {
            var problem = dataFolder.Missing() is { } gone ? $"The data file {Path.GetFileName(gone)} was removed while the backend runs." : postgres?.Problem();
            return problem != null
                ? throw new ApiException(503, problem, "failing")
                : Results.Bytes(Ok, "application/json; charset=utf-8");
        });
        return group;
    }
}
