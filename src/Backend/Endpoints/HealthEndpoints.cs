namespace Backend.Endpoints;

public static class HealthEndpoints
{
    /// <summary>GET /health: the backend serves.</summary>
    public static RouteGroupBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/health");
        group.MapGet("", () => Results.Json(new { status = "ok" }));
        return group;
    }
}
