namespace Cloud.Auth;

/// <summary>Issues and checks SMS codes: in one process's memory, or shared by every backend instance.</summary>
public interface IPhoneCodes
{
    /// <summary>A new code for <paramref name="phone"/>; <see cref="IssuedCode.Code"/> is null for a test number.</summary>
    /// <exception cref="CloudAuthException">bad number, bad resend token, or too many requests.</exception>
    IssuedCode Issue(string phone, string? resendToken, string? clientKey = null);

    /// <summary>Checks a code; a right code is used up, a wrong one costs a try.</summary>
    CheckedCode Check(string verificationId, string code);
}
