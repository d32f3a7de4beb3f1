namespace Backend.Auth;

/// <summary>A signed-in player's session: who, with which number, until when.</summary>
public sealed record Session(string UserId, string PhoneNumber, DateTimeOffset Expires);

/// <summary>
/// Where the players (phone number → stable player id) and the sessions (by the hash of their token) are
/// kept. Each call is committed before it returns. Implementations are safe to call from many threads.
/// </summary>
public interface ISignInStore : IDisposable
{
    /// <summary>The player id of <paramref name="phone"/>, made and stored at its first sign-in.</summary>
    string UserIdFor(string phone);

    void AddSession(string tokenHash, Session session);

    /// <summary>The stored session, expired or not; null when unknown.</summary>
    Session? FindSession(string tokenHash);

    /// <summary>Removes a session; false when there was none.</summary>
    bool RemoveSession(string tokenHash);
}
