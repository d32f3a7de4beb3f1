/*
 * Opens the configured store, the shared PostgreSQL tree or a local tree file, and presents either
 * through the same reader, write function and commit feed. Open makes the choice once, and
 * disposal runs whatever clean-up that choice supplied.
 */
using Cloud;
using Cloud.Store;
using Cloud.Tree;
using Npgsql;

namespace Backend.Postgres;

/// <summary>The store chosen by Backend:Store, for the endpoints (temporary shape until the endpoint groups' seam).</summary>
public sealed class PostgresStore : IDisposable
{
    public required IReadableTree Reader { get; init; }
    public Func<IReadOnlyList<string>, Node?> ReadFn => p => Reader.Read(p, committed: true);
    public required Func<string[], Node?, Action<Node?, Node?>?, Task> WriteFn { get; init; }
    public required ICommitFeed Feed { get; init; }
    /// <summary>
    /// Set by Open for PostgreSQL only, to the id of the database, so it is the same for every
    /// instance on it.
    /// </summary>
    public string? RunId { get; init; }
    /// <summary>
    /// Open fills either Local or Shared and leaves the other null, which tells callers which store
    /// they have.
    /// </summary>
    public LocalTree? Local { get; init; }
    public PostgresTree? Shared { get; init; }
    public string? MovedAsideFile { get; init; }
    public string? FilePath { get; init; }
    public required Action DisposeFn { get; init; }

    public (Func<IReadOnlyList<string>, Node?> Read, Func<string[], Node?, Action<Node?, Node?>?, Task> WriteAsync) Tree => (ReadFn, WriteFn);

    public static PostgresStore Open(BackendSettings settings, string dataFolder)
    {
        // Case does not matter, and any other value selects the local file.
        if (settings.Store.Equals("postgres", StringComparison.OrdinalIgnoreCase))
        {
            var cs = settings.Postgres.ConnectionString;
            if (string.IsNullOrWhiteSpace(cs)) throw new CloudStoreException("Backend:Store is postgres but Backend:Postgres:ConnectionString is not set.");
            var db = PostgresSchema.Open(cs);
            var id = PostgresSchema.Ensure(db);
            var n = new PostgresNotifications(db);
            // Loads the tree and subscribes its handlers, so it has to precede the start of the
            // notifications.
            var t = PostgresTree.Open(db, id, n, new PostgresTreeOptions { MaxBatch = settings.Postgres.MaxBatch, KeepEvents = settings.Postgres.KeepEvents, MaxRecordBytes = settings.MaxRecordBytes });
            n.Start().Wait();
            // Reader, Shared and Feed are one object. DisposeFn closes the tree before the
            // notifications and the data source it uses.
            return new PostgresStore
            {
                Reader = t,
                Shared = t,
                WriteFn = t.WriteAsync,
                Feed = t,
                RunId = id,
                DisposeFn = () => { t.Dispose(); n.Dispose(); db.Dispose(); },
            };
        }
        var tree = LocalTree.Open(Path.Combine(dataFolder, "tree.db"), new LocalTreeOptions { Durable = settings.Durable, MaxRecordBytes = settings.MaxRecordBytes });
        return new PostgresStore
        {
            Reader = tree,
            Local = tree,
            WriteFn = tree.WriteAsync,
            Feed = tree,
            MovedAsideFile = tree.MovedAsideFile,
            FilePath = tree.FilePath,
            DisposeFn = tree.Dispose,
        };
    }

    public void Dispose() => DisposeFn();
}
