namespace Cloud;

public sealed class CloudUser
{
    public CloudUser(string userId, string phoneNumber, string? displayName = null, string? email = null, string? photoUrl = null)
    {
        UserId = userId;
        PhoneNumber = phoneNumber;
        DisplayName = displayName;
        Email = email;
        PhotoUrl = photoUrl;
    }

    public string UserId { get; }
    public string PhoneNumber { get; }
    public string ProviderId => "phone";
    public string? DisplayName { get; }
    public string? Email { get; }
    public string? PhotoUrl { get; }

    public override string ToString() => $"CloudUser {UserId}";
}

/// <summary>Opaque token that lets a later request resend a code to the same number.</summary>
public sealed class ForceResendingToken
{
    internal ForceResendingToken(string value) => Value = value;
    internal string Value { get; }
    public override string ToString() => "ForceResendingToken";
}

/// <summary>A verification id with the code for it, ready for <see cref="IPhoneAuth.SignInWithCredentialAsync"/>.</summary>
public sealed class PhoneCredential
{
    internal PhoneCredential(string verificationId, string code)
    {
        VerificationId = verificationId;
        Code = code;
    }

    internal string VerificationId { get; }
    internal string Code { get; }
    public string Provider => "phone";
    public override string ToString() => "PhoneCredential";
}

public sealed class PhoneVerificationOptions
{
    public required string PhoneNumber { get; init; }
    /// <summary>How long to wait for automatic retrieval before <see cref="CodeAutoRetrievalTimeOut"/>.</summary>
    public uint TimeoutMs { get; init; } = 10000;
    public ForceResendingToken? ForceResendingToken { get; init; }
    /// <summary>The message the code goes out in, in the player's language, with {0} where the code stands;
    /// null (or without the place for the code) for the service's own.</summary>
    public string? SmsText { get; init; }
    /// <summary>The player's language ("pt", "es") for an event backend, which sends its own text of that language; null for the backend's default.</summary>
    public string? SmsLanguage { get; init; }

    /// <summary>The service verified the number by itself.</summary>
    public Action<PhoneCredential>? VerificationCompleted { get; init; }
    public Action<string>? VerificationFailed { get; init; }
    public Action<string, ForceResendingToken>? CodeSent { get; init; }
    public Action<string>? CodeAutoRetrievalTimeOut { get; init; }
}

public sealed record SmsMessage(string PhoneNumber, string Text, DateTimeOffset SentAt);

public enum AuthError { InvalidPhoneNumber, InvalidVerificationId, InvalidCode, CodeExpired, TooManyAttempts, TooManyRequests, Network, Server }

public sealed class CloudAuthException : CloudException
{
    public CloudAuthException(AuthError error, string message, Exception? inner = null) : base(message, inner) => Error = error;
    public AuthError Error { get; }
    /// <summary>For <see cref="AuthError.TooManyRequests"/>: how long until a request would be taken again, when known.</summary>
    public TimeSpan? RetryAfter { get; init; }
}

/// <summary>Sign-in by phone number and SMS code. Callbacks and events may arrive on background threads.</summary>
public interface IPhoneAuth
{
    /// <summary>The signed-in user; the same object until the user changes.</summary>
    CloudUser? CurrentUser { get; }
    event EventHandler StateChanged;
    void VerifyPhoneNumber(PhoneVerificationOptions options);
    PhoneCredential GetCredential(string verificationId, string code);
    /// <exception cref="CloudAuthException">wrong, expired or exhausted code, unknown verification.</exception>
    Task<CloudUser> SignInWithCredentialAsync(PhoneCredential credential);
    void SignOut();
}

/// <summary>Where a developer or the automation reads the SMS that the service "sent".</summary>
public interface ISmsInbox
{
    event Action<SmsMessage> SmsDelivered;
    /// <summary>The code of the last SMS (to <paramref name="phone"/> when given), or null.</summary>
    string? LastCode(string? phone = null);
}
