namespace Backend.Auth;

/// <summary>A signed-in player's session: who, with which number, until when.</summary>
public sealed record Session(string UserId, string PhoneNumber, DateTimeOffset Expires);

/// <summary>A player as sign-in knows them: the id, the number and the expiry of each stored session.</summary>
public sealed record KnownPlayer(string UserId, string PhoneNumber, IReadOnlyList<DateTimeOffset> SessionExpiries);

/// <summary>A player as the operator sees sign-in: the sessions open now and when the latest of them began.</summary>
public sealed record SignedInPlayer(string UserId, string PhoneNumber, int OpenSessions, DateTimeOffset? LatestSignIn);

/// <summary>A sign-in store shared by several instances: it tells when a session was signed out through another one.</summary>
public interface ISharedSignInStore
{
    /// <summary>The token hash of a session signed out through another instance.</summary>
    event Action<string>? EndedElsewhere;
}

/// <summary>
/// Where the players (phone number → stable player id) and the sessions (by the hash of their token) are
/// kept. Implementations are safe to call from many threads.
/// </summary>
public interface ISignInStore : IDisposable
{
    /// <summary>
    /// Opens a session for <paramref name="phone"/> (making its player at the first sign-in); completes
    /// once the session is durably stored.
    /// </summary>
    /// <exception cref="Cloud.CloudStoreException">the session could not be saved.</exception>
    Task<Session> OpenSessionAsync(string phone, string tokenHash, DateTimeOffset expires);

    /// <summary>The stored session, expired or not; null when unknown.</summary>
    Session? FindSession(string tokenHash);

    /// <summary>Removes a session; the returned task completes once that is durable (at once when there was none).</summary>
    Task RemoveSessionAsync(string tokenHash);

    /// <summary>Every player who ever signed in, with the expiry of each stored session (for the operator).</summary>
    IReadOnlyList<KnownPlayer> Players();

    /// <summary>Removes every session of the player; completes once that is durable, with how many there were.</summary>
    Task<int> RemoveSessionsOfAsync(string userId);

    /// <summary>Transactions that saved sign-ins so far.</summary>
    long CommitCount { get; }
}
