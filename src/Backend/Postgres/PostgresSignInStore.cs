/*
 * Adapts the blocking PostgresSignIn to the asynchronous sign-in store. Changes run on the thread
 * pool, while lookups run on the caller's thread, and successful changes are counted for this
 * instance only.
 */
using Backend.Auth;

namespace Backend.Postgres;

/// <summary>The players and sessions of every instance in PostgreSQL (see <see cref="PostgresSignIn"/>).</summary>
public sealed class PostgresSignInStore : ISignInStore, ISharedSignInStore
{
    readonly PostgresSignIn signIn;
    long _commits;

    public PostgresSignInStore(PostgresSignIn signIn)
    {
        this.signIn = signIn;
        // PostgresSignIn drops its own cache entry before notifying, so a sign-out made here
        // normally raises nothing.
        signIn.SessionEnded += (hash, _) => EndedElsewhere?.Invoke(hash);
    }

    public event Action<string>? EndedElsewhere;

    public Task<Session> OpenSessionAsync(string phone, string tokenHash, DateTimeOffset expires) => Task.Run(() =>
    {
        var s = signIn.OpenSession(phone, tokenHash, expires);
        Interlocked.Increment(ref _commits);
        return s;
    });

    public Session? FindSession(string tokenHash) => signIn.FindSession(tokenHash);

    public Task RemoveSessionAsync(string tokenHash) => Task.Run(() =>
    {
        if (signIn.EndSession(tokenHash)) Interlocked.Increment(ref _commits);
    });

    public IReadOnlyList<KnownPlayer> Players() => signIn.Players();

    public Task<int> RemoveSessionsOfAsync(string userId) => Task.Run(() =>
    {
        int n = signIn.EndSessionsOf(userId);
        // One call counts once, even if it ended three sessions.
        if (n > 0) Interlocked.Increment(ref _commits);
        return n;
    });

    public long CommitCount => Interlocked.Read(ref _commits);

    /// <summary>
    /// Nothing to release: PostgresBackend owns the connections.
    /// </summary>
    public void Dispose() { }
}
