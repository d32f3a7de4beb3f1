namespace Backend.Errors;

/// <summary>
/// A request the backend refuses: thrown anywhere below an endpoint and answered by
/// <see cref="ApiExceptionHandler"/> as a problem document with an "error" member.
/// </summary>
public class ApiException(int status, string message, string? reason = null) : Exception(message)
{
    public int Status { get; } = status;
    /// <summary>A machine-readable name for the refusal (for sign-in, the client's error code).</summary>
    public string? Reason { get; } = reason;
    /// <summary>Seconds after which the client may try again (sent as Retry-After).</summary>
    public int? RetryAfterSeconds { get; init; }
    /// <summary>Headers of the answer (the framework clears what was set before the exception).</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; init; }
    /// <summary>More members of the answer.</summary>
    public IReadOnlyDictionary<string, object?>? Extra { get; init; }
}
