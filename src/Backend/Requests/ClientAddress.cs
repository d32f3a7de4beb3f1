namespace Backend.Requests;

public static class ClientAddress
{
    /// <summary>The key of the client's address for per-client limits.</summary>
    public static string Of(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
