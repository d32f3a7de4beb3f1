using Cloud;
using Cloud.Tests.Contract;

namespace Backend.Tests;

/// <summary>The shared tree table, through the HTTP adapter against a real backend on loopback.</summary>
public sealed class HttpTreeContract(InProcessBackend backend) : TreeContract, IClassFixture<InProcessBackend>
{
    protected override async Task<(ICloudServices, string)> StartAsync()
    {
        var cloud = Clients.Connect(backend);
        var user = await Clients.SignInAsync(cloud);
        return (cloud, user.UserId);
    }
}
