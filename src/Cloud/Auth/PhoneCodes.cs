using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Cloud.Auth;

public sealed class PhoneCodeOptions
{
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(5);
    public int MaxAttempts { get; init; } = 5;
    /// <summary>Codes one number may receive per hour.</summary>
    public int MaxCodesPerNumberPerHour { get; init; } = 10;
    /// <summary>Codes one client address may request per hour (any numbers).</summary>
    public int MaxCodesPerClientPerHour { get; init; } = 50;
    /// <summary>Numbers that get no SMS and accept a fixed code (for tests and demos).</summary>
    public IReadOnlyDictionary<string, string> TestNumbers { get; init; } = new Dictionary<string, string>();
}

public enum CodeCheck { Ok, UnknownVerification, Expired, TooManyAttempts, Wrong }

public readonly record struct IssuedCode(string VerificationId, string ResendToken, string? Code);

public readonly record struct CheckedCode(CodeCheck Result, string? PhoneNumber, int AttemptsLeft)
{
    public CloudAuthException ToException() => Result switch
    {
        CodeCheck.UnknownVerification => new(AuthError.InvalidVerificationId, "The verification is unknown or was replaced by a newer code; request a new code."),
        CodeCheck.Expired => new(AuthError.CodeExpired, "The SMS code has expired; request a new code."),
        CodeCheck.TooManyAttempts => new(AuthError.TooManyAttempts, "Too many wrong codes; request a new code."),
        CodeCheck.Wrong => new(AuthError.InvalidCode, AttemptsLeft == 1 ? "The SMS code is wrong; 1 try left." : $"The SMS code is wrong; {AttemptsLeft} tries left."),
        _ => throw new InvalidOperationException("not a failure"),
    };
}

/// <summary>
/// Issues and checks 6-digit SMS codes: each expires after a while and allows a few tries; only a
/// number's latest code is valid. Codes and resend tokens are kept only as salted hashes.
/// </summary>
public sealed class PhoneCodeIssuer : IPhoneCodes
{
    readonly PhoneCodeOptions _options;
    readonly TimeProvider _time;
    readonly object _gate = new();
    readonly Dictionary<string, Pending> _byId = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _latestIdByPhone = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _resendTokenHashByPhone = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _sends = new(StringComparer.Ordinal);

    sealed class Pending
    {
        public required string Phone;
        public required byte[] Salt;
        public required byte[] CodeHash;
        public required DateTimeOffset Expires;
        public int Attempts;
    }

    public PhoneCodeIssuer(PhoneCodeOptions? options = null, TimeProvider? time = null)
    {
        _options = options ?? new PhoneCodeOptions();
        _time = time ?? TimeProvider.System;
    }

    /// <summary>"+" and 8 to 15 digits, the full international form.</summary>
    public static bool IsValidPhone(string? phone)
    {
        if (string.IsNullOrEmpty(phone) || phone[0] != '+' || phone.Length < 9 || phone.Length > 16) return false;
        for (int i = 1; i < phone.Length; i++) if (phone[i] < '0' || phone[i] > '9') return false;
        return true;
    }

    /// <summary>A new code for <paramref name="phone"/>; <see cref="IssuedCode.Code"/> is null for a test number (it has its fixed code).</summary>
    /// <exception cref="CloudAuthException">bad number, bad resend token, or too many requests.</exception>
    public IssuedCode Issue(string phone, string? resendToken, string? clientKey = null)
    {
        if (!IsValidPhone(phone))
            throw new CloudAuthException(AuthError.InvalidPhoneNumber, "The phone number is not valid: use the full international form, like +5511987654321.");
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            if (resendToken != null)
            {
                if (!_resendTokenHashByPhone.TryGetValue(phone, out var known) || !FixedEquals(known, Hash(resendToken)))
                    throw new CloudAuthException(AuthError.InvalidVerificationId, "The resend token does not belong to this number; request a new code.");
            }
            bool isTest = _options.TestNumbers.ContainsKey(phone);
            if (!isTest)
            {
                if (!Allow("phone:" + phone, _options.MaxCodesPerNumberPerHour, now) ||
                    (clientKey != null && !Allow("client:" + clientKey, _options.MaxCodesPerClientPerHour, now)))
                    throw new CloudAuthException(AuthError.TooManyRequests, "Too many code requests; try again later.");
            }

            var code = isTest ? _options.TestNumbers[phone] : RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
            var id = NewSecret(24);
            var token = NewSecret(24);
            var salt = RandomNumberGenerator.GetBytes(16);
            if (_latestIdByPhone.TryGetValue(phone, out var previous)) _byId.Remove(previous);
            _byId[id] = new Pending { Phone = phone, Salt = salt, CodeHash = HashCode(salt, code), Expires = now + _options.CodeLifetime };
            _latestIdByPhone[phone] = id;
            _resendTokenHashByPhone[phone] = Hash(token);
            Sweep(now);
            return new IssuedCode(id, token, isTest ? null : code);
        }
    }

    /// <summary>Checks a code; a right code is used up, a wrong one costs a try.</summary>
    public CheckedCode Check(string verificationId, string code)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            if (string.IsNullOrEmpty(verificationId) || !_byId.TryGetValue(verificationId, out var p))
                return new(CodeCheck.UnknownVerification, null, 0);
            if (now >= p.Expires)
            {
                Forget(verificationId, p);
                return new(CodeCheck.Expired, p.Phone, 0);
            }
            if (p.Attempts >= _options.MaxAttempts) return new(CodeCheck.TooManyAttempts, p.Phone, 0);
            if (CryptographicOperations.FixedTimeEquals(p.CodeHash, HashCode(p.Salt, code ?? "")))
            {
                Forget(verificationId, p);
                return new(CodeCheck.Ok, p.Phone, 0);
            }
            p.Attempts++;
            int left = _options.MaxAttempts - p.Attempts;
            return left <= 0 ? new(CodeCheck.TooManyAttempts, p.Phone, 0) : new(CodeCheck.Wrong, p.Phone, left);
        }
    }

    /// <summary>The verification can still be used (not used up, replaced or expired).</summary>
    public bool IsPending(string verificationId)
    {
        lock (_gate) return _byId.TryGetValue(verificationId, out var p) && _time.GetUtcNow() < p.Expires && p.Attempts < _options.MaxAttempts;
    }

    void Forget(string id, Pending p)
    {
        _byId.Remove(id);
        if (_latestIdByPhone.TryGetValue(p.Phone, out var latest) && latest == id) _latestIdByPhone.Remove(p.Phone);
    }

    void Sweep(DateTimeOffset now)
    {
        if (_byId.Count < 1024) return;
        foreach (var (id, p) in _byId.ToList())
            if (now >= p.Expires + TimeSpan.FromMinutes(1)) Forget(id, p);
    }

    bool Allow(string key, int perHour, DateTimeOffset now)
    {
        var q = _sends.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        while (q.Count > 0 && now - q.Peek() >= TimeSpan.FromHours(1)) q.Dequeue();
        if (q.Count >= perHour) return false;
        q.Enqueue(now);
        return true;
    }

    static byte[] HashCode(byte[] salt, string code)
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        var all = new byte[salt.Length + bytes.Length];
        salt.CopyTo(all, 0);
        bytes.CopyTo(all, salt.Length);
        return SHA256.HashData(all);
    }

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    static bool FixedEquals(string a, string b) => CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    /// <summary>URL-safe random text of <paramref name="bytes"/> random bytes.</summary>
    public static string NewSecret(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A 28-character user id from letters and digits.</summary>
    public static string NewUserId()
    {
        const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        Span<char> id = stackalloc char[28];
        for (int i = 0; i < id.Length; i++) id[i] = chars[RandomNumberGenerator.GetInt32(chars.Length)];
        return new string(id);
    }
}
