/*
 * Runs the inherited TreeContract tests against an embedded cloud opened on a temporary folder,
 * which is removed on disposal.
 */
using Cloud;
using Cloud.Tests.Contract;

namespace Cloud.Tests;

public sealed class EmbeddedTreeContract : TreeContract, IDisposable
{
    readonly TempFolder _folder = new();

    protected override Task<(ICloudServices, string)> StartAsync() =>
        Task.FromResult<(ICloudServices, string)>((EmbeddedCloud.Open(_folder.Path), "localUser"));

    public void Dispose() => _folder.Dispose();
}
