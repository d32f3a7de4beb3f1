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
/// Issues and checks 6-digit SMS codes: each expires after a while and allows a few tries. A resend with
/// the resend token of a code replaces that code; a request without it adds a code beside the live
/// ones, so a stranger asking for a code for someone else's number cannot cancel the code that person
/// is typing. A right code signs the number in and ends all its codes. Codes and resend tokens are kept
/// only as salted hashes. A client's hourly limit is checked before the number's, and a refused request
/// uses up neither. Test numbers have no hourly limits (their code is fixed) but their wrong tries are
/// counted per number, so their fixed code cannot be found by asking for new verifications.
/// </summary>
public sealed class PhoneCodeIssuer : IPhoneCodes
{
    /// <summary>Codes of one number live at once and resend tokens remembered per number; the oldest go first.</summary>
    const int KeptPerNumber = 8;

    readonly PhoneCodeOptions _options;
    readonly TimeProvider _time;
    readonly object _gate = new();
    readonly Dictionary<string, Pending> _byId = new(StringComparer.Ordinal);
    readonly Dictionary<string, NumberState> _byPhone = new(StringComparer.Ordinal);
    readonly Dictionary<string, Queue<DateTimeOffset>> _sends = new(StringComparer.Ordinal);
    DateTimeOffset _lastSweep;

    sealed class Pending
    {
        public required string Phone;
        public required byte[] Salt;
        public required byte[] CodeHash;
        public required DateTimeOffset Expires;
        public int Attempts;
    }

    sealed class NumberState
    {
        /// <summary>Verification ids of the live codes, oldest first.</summary>
        public readonly List<string> Live = [];
        /// <summary>Hashes of the resend tokens handed out, with the verification each belongs to, oldest first.</summary>
        public readonly List<(string TokenHash, string VerificationId)> ResendTokens = [];
        /// <summary>Wrong tries of a test number in the last hour.</summary>
        public readonly Queue<DateTimeOffset> WrongTries = new();
        public DateTimeOffset LastIssued;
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
            _byPhone.TryGetValue(phone, out var state);
            int replaced = -1;
            if (resendToken != null)
            {
                var hash = Hash(resendToken);
                replaced = state?.ResendTokens.FindIndex(t => FixedEquals(t.TokenHash, hash)) ?? -1;
                if (replaced < 0)
                    throw new CloudAuthException(AuthError.InvalidVerificationId, "The resend token does not belong to this number; request a new code.");
            }
            bool isTest = _options.TestNumbers.ContainsKey(phone);
            if (!isTest)
            {
                // The client first: a client over its limit must not use up the number's hour.
                var client = clientKey == null ? null : Window("client:" + clientKey, now);
                var number = Window("phone:" + phone, now);
                if ((client != null && client.Count >= _options.MaxCodesPerClientPerHour) || number.Count >= _options.MaxCodesPerNumberPerHour)
                    throw new CloudAuthException(AuthError.TooManyRequests, "Too many code requests; try again later.");
                client?.Enqueue(now);
                number.Enqueue(now);
            }

            state ??= _byPhone[phone] = new NumberState();
            if (replaced >= 0)
            {
                var old = state.ResendTokens[replaced].VerificationId;
                state.ResendTokens.RemoveAt(replaced);
                _byId.Remove(old);
                state.Live.Remove(old);
            }
            var code = isTest ? _options.TestNumbers[phone] : RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
            var id = NewSecret(24);
            var token = NewSecret(24);
            var salt = RandomNumberGenerator.GetBytes(16);
            _byId[id] = new Pending { Phone = phone, Salt = salt, CodeHash = HashCode(salt, code), Expires = now + _options.CodeLifetime };
            state.Live.Add(id);
            state.ResendTokens.Add((Hash(token), id));
            state.LastIssued = now;
            while (state.Live.Count > KeptPerNumber)
            {
                _byId.Remove(state.Live[0]);
                state.Live.RemoveAt(0);
            }
            while (state.ResendTokens.Count > KeptPerNumber) state.ResendTokens.RemoveAt(0);
            Sweep(now);
            return new IssuedCode(id, token, isTest ? null : code);
        }
    }

    /// <summary>Checks a code; a right code is used up (with every other code of its number), a wrong one costs a try.</summary>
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
            bool isTest = _options.TestNumbers.ContainsKey(p.Phone);
            var wrongTries = isTest && _byPhone.TryGetValue(p.Phone, out var state) ? state.WrongTries : null;
            if (wrongTries != null)
                while (wrongTries.Count > 0 && now - wrongTries.Peek() >= TimeSpan.FromHours(1)) wrongTries.Dequeue();
            int used = Math.Max(p.Attempts, wrongTries?.Count ?? 0);
            if (used >= _options.MaxAttempts) return new(CodeCheck.TooManyAttempts, p.Phone, 0);
            if (CryptographicOperations.FixedTimeEquals(p.CodeHash, HashCode(p.Salt, code ?? "")))
            {
                SignedIn(p.Phone);
                return new(CodeCheck.Ok, p.Phone, 0);
            }
            p.Attempts++;
            wrongTries?.Enqueue(now);
            int left = _options.MaxAttempts - Math.Max(p.Attempts, wrongTries?.Count ?? 0);
            return left <= 0 ? new(CodeCheck.TooManyAttempts, p.Phone, 0) : new(CodeCheck.Wrong, p.Phone, left);
        }
    }

    /// <summary>The verification can still be used (not used up, replaced or expired).</summary>
    public bool IsPending(string verificationId)
    {
        lock (_gate) return _byId.TryGetValue(verificationId, out var p) && _time.GetUtcNow() < p.Expires && p.Attempts < _options.MaxAttempts;
    }

    void SignedIn(string phone)
    {
        if (!_byPhone.TryGetValue(phone, out var state)) return;
        foreach (var id in state.Live) _byId.Remove(id);
        state.Live.Clear();
        state.ResendTokens.Clear();
        if (state.WrongTries.Count == 0) _byPhone.Remove(phone);
    }

    void Forget(string id, Pending p)
    {
        _byId.Remove(id);
        if (_byPhone.TryGetValue(p.Phone, out var state)) state.Live.Remove(id);
    }

    void Sweep(DateTimeOffset now)
    {
        // At most once a minute: each sweep looks at every number seen in the last hour.
        if (now - _lastSweep < TimeSpan.FromMinutes(1)) return;
        _lastSweep = now;
        foreach (var (id, p) in _byId.ToList())
            if (now >= p.Expires + TimeSpan.FromMinutes(1)) Forget(id, p);
        foreach (var (phone, state) in _byPhone.ToList())
        {
            while (state.WrongTries.Count > 0 && now - state.WrongTries.Peek() >= TimeSpan.FromHours(1)) state.WrongTries.Dequeue();
            if (state.Live.Count == 0 && state.WrongTries.Count == 0 && now - state.LastIssued >= TimeSpan.FromHours(1)) _byPhone.Remove(phone);
        }
        foreach (var (key, q) in _sends.ToList())
        {
            while (q.Count > 0 && now - q.Peek() >= TimeSpan.FromHours(1)) q.Dequeue();
            if (q.Count == 0) _sends.Remove(key);
        }
    }

    /// <summary>The requests of <paramref name="key"/> in the last hour (older ones dropped).</summary>
    Queue<DateTimeOffset> Window(string key, DateTimeOffset now)
    {
        if (!_sends.TryGetValue(key, out var q)) _sends[key] = q = new Queue<DateTimeOffset>();
        while (q.Count > 0 && now - q.Peek() >= TimeSpan.FromHours(1)) q.Dequeue();
        return q;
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
