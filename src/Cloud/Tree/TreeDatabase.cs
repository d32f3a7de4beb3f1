using Cloud.Tree;

namespace Cloud;

/// <summary>An <see cref="IDatabase"/> over any tree client (embedded or remote).</summary>
internal sealed class TreeDatabase(TreeClient client) : IDatabase
{
    public DatabaseReference RootReference => new(client, []);

    public DatabaseReference GetReference(string path) => new(client, CloudPath.Parse(path));
}
