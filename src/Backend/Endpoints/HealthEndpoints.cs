using Backend.Postgres;

namespace Backend.Endpoints;

public static class HealthEndpoints
{
    /// <summary>GET /health: the backend serves (503 while its shared database cannot be used).</summary>
    public static RouteGroupBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/health");
        var postgres = app.ServiceProvider.GetService<PostgresBackend>();
        group.MapGet("", () => postgres?.Problem() is { } problem
            ? Results.Json(new { status = "failing", error = problem }, statusCode: StatusCodes.Status503ServiceUnavailable)
            : Results.Json(new { status = "ok" }));
        return group;
    }
}
