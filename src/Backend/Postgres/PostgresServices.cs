/*
 * Builds and owns the PostgreSQL side of the backend and registers it with the service container.
 * PostgresBackend opens the data source, prepares the schema and hands both the data source and
 * one notification connection to the tree and the sign-in records; PostgresTreeStore forwards to
 * that tree. The registered services lead back to one PostgresBackend singleton, so the first of
 * them to be resolved connects to the database and loads the whole tree.
 */
using Backend.Auth;
using Backend.Settings;
using Backend.Sms;
using Backend.Tree;
using Cloud.Auth;
using Cloud.Tree;
using Npgsql;

namespace Backend.Postgres;

/// <summary>The tree the endpoints serve, in PostgreSQL (see <see cref="PostgresTree"/>).</summary>
public sealed class PostgresTreeStore(PostgresTree tree) : ITreeStore
{
    public PostgresTree Tree { get; } = tree;

    /// <summary>
    /// Answers from the tree in memory without a database call, so it may lag behind another
    /// instance's write unless ReadBarrierAsync was awaited first.
    /// </summary>
    public Node? Read(IReadOnlyList<string> path) => Tree.Read(path);

    public Node? Query(string[] path, TreeQuery query) => Tree.Query(path, query);

    public Task WriteAsync(string[] path, Node? value, Action<Node?, Node?>? check, IReadOnlyList<string[]>? reads = null) => Tree.WriteAsync(path, value, check, reads);

    public ValueTask ReadBarrierAsync(CancellationToken ct) => Tree.ReadBarrierAsync(ct);

    /// <summary>
    /// Goes through an index when one covers childKey directly below kind, and otherwise scans the
    /// children. A missing or childless kind gives an empty list, not null.
    /// </summary>
    public IReadOnlyList<string>? KeysWhere(string kind, string childKey, string value) =>
        Tree.Query([kind], new TreeQuery(childKey, EqualTo: new Leaf(value))) is Branch b ? [.. b.Children.Keys] : [];

    public void Dispose() => Tree.Dispose();
}

/// <summary>
/// The backend's stores when Backend:Store is "postgres": one data source, one notification
/// connection, the tree, the sign-in records and the development outbox, all shared with every other
/// instance on the same database.
/// </summary>
public sealed class PostgresBackend : IDisposable
{
    public NpgsqlDataSource Db { get; }
    public PostgresNotifications Notifications { get; }
    public PostgresTree Tree { get; }
    public PostgresSignIn SignIn { get; }
    public string StoreId { get; }

    public PostgresBackend(BackendSettings settings, TimeProvider time)
    {
        var cs = settings.Postgres.ConnectionString;
        if (string.IsNullOrWhiteSpace(cs))
            throw new Cloud.CloudStoreException("Backend:Store is postgres but Backend:Postgres:ConnectionString is not set.");
        // Stands outside the try: if this throws there is nothing to dispose yet, and after it
        // Dispose can rely on Db being set.
        Db = PostgresSchema.Open(cs);
        try
        {
            // Must come before the tree opens, which takes the id and reads the tables at once.
            StoreId = PostgresSchema.Ensure(Db);
            Notifications = new PostgresNotifications(Db);
            Tree = PostgresTree.Open(Db, StoreId, Notifications, new PostgresTreeOptions
            {
                MaxBatch = settings.Postgres.MaxBatch,
                Writers = settings.Postgres.Writers,
                KeepEvents = settings.Postgres.KeepEvents,
                MaxRecordBytes = settings.MaxRecordBytes,
            });
            SignIn = new PostgresSignIn(Db, Notifications, new PhoneCodeOptions
            {
                CodeLifetime = TimeSpan.FromSeconds(settings.CodeLifetimeSeconds),
                MaxAttempts = settings.MaxCodeAttempts,
                MaxCodesPerNumberPerHour = settings.MaxCodesPerNumberPerHour,
                MaxCodesPerClientPerHour = settings.MaxCodesPerClientPerHour,
                TestNumbers = settings.TestNumbers,
            }, time);
            // Started last, when the tree and the sign-in records have subscribed their handlers,
            // so no notification arrives without a receiver. Wait returns false on a timeout but
            // throws if the start itself failed; both end in the catch below.
            if (!Notifications.Start().Wait(TimeSpan.FromSeconds(30)))
                throw new Cloud.CloudStoreException("PostgreSQL's notifications could not be listened to within 30 s.");
        }
        catch
        {
            // The container never gets an object whose constructor threw, so what was opened so
            // far has to be released here.
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Time of the last probe in TickCount64 milliseconds, and its answer; read and written without
    /// a lock, hence Interlocked and Volatile.
    /// </summary>
    long _checkedAt;
    string? _problem;

    /// <summary>Why this instance cannot serve the event now (the database does not answer, or the others' writes do not reach it), or null; asked at most once a second.</summary>
    public string? Problem()
    {
        var now = Environment.TickCount64;
        // After a probe at 50,000 ms, a call at 50,999 gets the stored answer and one at 51,000
        // probes again.
        if (now - Interlocked.Read(ref _checkedAt) < 1000) return Volatile.Read(ref _problem);
        // Set before the probe, so that calls arriving while a slow database is being asked return
        // the previous answer instead of queuing up behind it.
        Interlocked.Exchange(ref _checkedAt, now);
        string? problem = null;
        if (!Notifications.IsListening) problem = "The other instances' writes do not reach this one: PostgreSQL's notification connection is down.";
        else
        {
            try
            {
                using var conn = Db.OpenConnection();
                // The limit is in seconds and covers the query only; opening the connection has
                // its own timeout.
                using var cmd = new NpgsqlCommand("SELECT 1;", conn) { CommandTimeout = 2 };
                cmd.ExecuteScalar();
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
            {
                problem = "PostgreSQL does not answer: " + e.Message;
            }
        }
        Volatile.Write(ref _problem, problem);
        return problem;
    }

    /// <summary>Puts the PostgreSQL stores in place of the files of the data folder.</summary>
    public static void AddServices(IServiceCollection services)
    {
        services.AddSingleton(sp => new PostgresBackend(sp.GetRequiredService<BackendSettings>(), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton(sp => new PostgresTreeStore(sp.GetRequiredService<PostgresBackend>().Tree));
        // Forwards to the registration above, so both service types give the same object.
        services.AddSingleton<ITreeStore>(sp => sp.GetRequiredService<PostgresTreeStore>());
        services.AddSingleton(sp =>
        {
            var s = sp.GetRequiredService<BackendSettings>();
            var pg = sp.GetRequiredService<PostgresBackend>();
            return new EventHub(pg.Tree, s.ReplayWrites, s.ListenerQueue, s.ReplayBytes, pg.StoreId);
        });
        services.AddSingleton<ISignInStore>(sp => new PostgresSignInStore(sp.GetRequiredService<PostgresBackend>().SignIn));
        // The same PostgresSignIn that the sign-in store wraps, so codes and sessions share one
        // object and its cache.
        services.AddSingleton<IPhoneCodes>(sp => sp.GetRequiredService<PostgresBackend>().SignIn);
    }

    int _disposed;

    /// <summary>
    /// Runs once, however often it is called. Tree and Notifications may still be null when the
    /// constructor failed halfway. The data source goes last because the tree's threads open their
    /// connections from it.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Tree?.Dispose();
        Notifications?.Dispose();
        Db.Dispose();
    }
}
