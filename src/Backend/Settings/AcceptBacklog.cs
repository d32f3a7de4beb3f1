/*
 * Carries the configured backlog into the options of Kestrel's socket transport.
 */
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;

namespace Backend.Settings;

/// <summary>The listening sockets' backlog from <see cref="BackendSettings.AcceptBacklog"/>.</summary>
public static class AcceptBacklog
{
    /// <summary>
    /// The delegate runs when the options are first built, not here, so the settings may be
    /// registered afterwards.
    /// </summary>
    public static void Configure(IServiceCollection services) =>
        services.AddOptions<SocketTransportOptions>().Configure<IOptions<BackendSettings>>((o, s) => o.Backlog = s.Value.AcceptBacklog);
}
