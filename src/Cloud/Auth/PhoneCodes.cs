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

/// <summary>One pending code of a number: its verification id and code kept only as hashes.</summary>
public sealed class LiveCode
{
    public string IdHash { get; set; } = "";
    public byte[] Salt { get; set; } = [];
    public byte[] CodeHash { get; set; } = [];
    public DateTimeOffset Expires { get; set; }
    public int Attempts { get; set; }
}

/// <summary>A resend token handed out (its hash) and the verification it belongs to.</summary>
public sealed class ResendToken
{
    public string TokenHash { get; set; } = "";
    public string IdHash { get; set; } = "";
}

/// <summary>What the code rules keep of one number; a store keeps it whole, under the number's lock.</summary>
public sealed class NumberCodes
{
    /// <summary>The live codes, oldest first.</summary>
    public List<LiveCode> Live { get; set; } = [];
    /// <summary>The resend tokens handed out, oldest first.</summary>
    public List<ResendToken> ResendTokens { get; set; } = [];
    /// <summary>Wrong tries of a test number in the last hour, oldest first.</summary>
    public List<DateTimeOffset> WrongTries { get; set; } = [];
    public DateTimeOffset LastIssued { get; set; }

    /// <summary>When nothing of this number matters any more (its codes expired, its hour over): a store may forget it then.</summary>
    public DateTimeOffset ForgetAfter()
    {
        var t = LastIssued + TimeSpan.FromHours(1);
        foreach (var c in Live) if (c.Expires + TimeSpan.FromMinutes(1) > t) t = c.Expires + TimeSpan.FromMinutes(1);
        foreach (var w in WrongTries) if (w + TimeSpan.FromHours(1) > t) t = w + TimeSpan.FromHours(1);
        return t;
    }

    /// <summary>Nothing is left to keep: no live code, resend token or counted wrong try.</summary>
    public bool IsEmpty => Live.Count == 0 && ResendTokens.Count == 0 && WrongTries.Count == 0;
}

/// <summary>Where the numbers' codes are kept: one process's memory, or a database shared by every backend instance.</summary>
public interface IPhoneCodeStore
{
    /// <summary>
    /// Runs <paramref name="update"/> on the number's state (a new empty one when there is none), with no other
    /// update of that number in between on any instance, and keeps what it left (or forgets the number when it
    /// is empty). When <paramref name="update"/> throws, nothing changes.
    /// </summary>
    T Update<T>(string phone, Func<NumberCodes, T> update);

    /// <summary>The number whose live code has the verification id of hash <paramref name="idHash"/>, or null.</summary>
    string? PhoneOf(string idHash);
}

/// <summary>The numbers' codes in this process's memory, swept once a minute.</summary>
public sealed class MemoryPhoneCodeStore(TimeProvider? time = null) : IPhoneCodeStore
{
    readonly TimeProvider _time = time ?? TimeProvider.System;
    readonly object _gate = new();
    readonly Dictionary<string, NumberCodes> _byPhone = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _phoneById = new(StringComparer.Ordinal);
    DateTimeOffset _lastSweep;

    public T Update<T>(string phone, Func<NumberCodes, T> update)
    {
        lock (_gate)
        {
            if (!_byPhone.TryGetValue(phone, out var state)) state = new NumberCodes();
            var before = state.Live.Select(c => c.IdHash).ToList();
            var result = update(state);
            foreach (var id in before) _phoneById.Remove(id);
            foreach (var c in state.Live) _phoneById[c.IdHash] = phone;
            if (state.IsEmpty) _byPhone.Remove(phone);
            else _byPhone[phone] = state;
            Sweep();
            return result;
        }
    }

    public string? PhoneOf(string idHash)
    {
        lock (_gate) return _phoneById.GetValueOrDefault(idHash);
    }

    void Sweep()
    {
        // At most once a minute: each sweep looks at every number seen in the last hour.
        var now = _time.GetUtcNow();
        if (now - _lastSweep < TimeSpan.FromMinutes(1)) return;
        _lastSweep = now;
        foreach (var (phone, state) in _byPhone.ToList())
        {
            PhoneCodeIssuer.Tidy(state, now);
            if (state.IsEmpty || now >= state.ForgetAfter())
            {
                foreach (var c in state.Live) _phoneById.Remove(c.IdHash);
                _byPhone.Remove(phone);
            }
        }
    }
}

/// <summary>
/// Issues and checks 6-digit SMS codes: each expires after a while and allows a few tries. A resend with
/// the resend token of a code replaces that code; a request without it adds a code beside the live
/// ones, so a stranger asking for a code for someone else's number cannot cancel the code that person
/// is typing. A right code signs the number in and ends all its codes. Codes, verification ids and resend
/// tokens are kept only as salted or plain hashes, in an <see cref="IPhoneCodeStore"/> (this process's
/// memory by default). A client's hourly limit is checked before the number's, and a refused request
/// uses up neither; the hourly limits are counted by this issuer (per process). Test numbers have no
/// hourly limits (their code is fixed) but their wrong tries are counted per number, so their fixed
/// code cannot be found by asking for new verifications.
/// </summary>
public sealed class PhoneCodeIssuer : IPhoneCodes
{
    /// <summary>Codes of one number live at once and resend tokens remembered per number; the oldest go first.</summary>
    const int KeptPerNumber = 8;

    readonly PhoneCodeOptions _options;
    readonly TimeProvider _time;
    readonly IPhoneCodeStore _store;
    readonly Dictionary<string, Queue<DateTimeOffset>> _sends = new(StringComparer.Ordinal);
    DateTimeOffset _lastSweep;

    public PhoneCodeIssuer(PhoneCodeOptions? options = null, TimeProvider? time = null, IPhoneCodeStore? store = null)
    {
        _options = options ?? new PhoneCodeOptions();
        _time = time ?? TimeProvider.System;
        _store = store ?? new MemoryPhoneCodeStore(_time);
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
        return _store.Update(phone, state =>
        {
            Tidy(state, now);
            int replaced = -1;
            if (resendToken != null)
            {
                var hash = Hash(resendToken);
                replaced = state.ResendTokens.FindIndex(t => FixedEquals(t.TokenHash, hash));
                if (replaced < 0)
                    throw new CloudAuthException(AuthError.InvalidVerificationId, "The resend token does not belong to this number; request a new code.");
            }
            bool isTest = _options.TestNumbers.ContainsKey(phone);
            if (!isTest && CountRequest(clientKey, phone, now) is { } wait)
                throw new CloudAuthException(AuthError.TooManyRequests, "Too many code requests; try again later.") { RetryAfter = wait };

            if (replaced >= 0)
            {
                var old = state.ResendTokens[replaced].IdHash;
                state.ResendTokens.RemoveAt(replaced);
                state.Live.RemoveAll(c => c.IdHash == old);
            }
            var code = isTest ? _options.TestNumbers[phone] : RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
            var id = NewSecret(24);
            var token = NewSecret(24);
            var salt = RandomNumberGenerator.GetBytes(16);
            var idHash = Hash(id);
            state.Live.Add(new LiveCode { IdHash = idHash, Salt = salt, CodeHash = HashCode(salt, code), Expires = now + _options.CodeLifetime });
            state.ResendTokens.Add(new ResendToken { TokenHash = Hash(token), IdHash = idHash });
            state.LastIssued = now;
            while (state.Live.Count > KeptPerNumber) state.Live.RemoveAt(0);
            while (state.ResendTokens.Count > KeptPerNumber) state.ResendTokens.RemoveAt(0);
            return new IssuedCode(id, token, isTest ? null : code);
        });
    }

    /// <summary>Checks a code; a right code is used up (with every other code of its number), a wrong one costs a try.</summary>
    public CheckedCode Check(string verificationId, string code)
    {
        if (string.IsNullOrEmpty(verificationId)) return new(CodeCheck.UnknownVerification, null, 0);
        var idHash = Hash(verificationId);
        if (_store.PhoneOf(idHash) is not { } phone) return new(CodeCheck.UnknownVerification, null, 0);
        var now = _time.GetUtcNow();
        return _store.Update(phone, state =>
        {
            // Replaced or used up meanwhile, perhaps on another instance.
            if (state.Live.Find(c => c.IdHash == idHash) is not { } p) return new CheckedCode(CodeCheck.UnknownVerification, null, 0);
            if (now >= p.Expires)
            {
                state.Live.Remove(p);
                return new CheckedCode(CodeCheck.Expired, phone, 0);
            }
            bool isTest = _options.TestNumbers.ContainsKey(phone);
            var wrongTries = isTest ? state.WrongTries : null;
            wrongTries?.RemoveAll(t => now - t >= TimeSpan.FromHours(1));
            int used = Math.Max(p.Attempts, wrongTries?.Count ?? 0);
            if (used >= _options.MaxAttempts) return new CheckedCode(CodeCheck.TooManyAttempts, phone, 0);
            if (CryptographicOperations.FixedTimeEquals(p.CodeHash, HashCode(p.Salt, code ?? "")))
            {
                // Signed in: every code of the number ends.
                state.Live.Clear();
                state.ResendTokens.Clear();
                return new CheckedCode(CodeCheck.Ok, phone, 0);
            }
            p.Attempts++;
            wrongTries?.Add(now);
            int left = _options.MaxAttempts - Math.Max(p.Attempts, wrongTries?.Count ?? 0);
            return left <= 0 ? new CheckedCode(CodeCheck.TooManyAttempts, phone, 0) : new CheckedCode(CodeCheck.Wrong, phone, left);
        });
    }

    /// <summary>The verification can still be used (not used up, replaced or expired).</summary>
    public bool IsPending(string verificationId)
    {
        var idHash = Hash(verificationId);
        if (_store.PhoneOf(idHash) is not { } phone) return false;
        var now = _time.GetUtcNow();
        return _store.Update(phone, state => state.Live.Find(c => c.IdHash == idHash) is { } p && now < p.Expires && p.Attempts < _options.MaxAttempts);
    }

    /// <summary>Drops what no longer counts: codes expired a minute ago, wrong tries older than an hour, resend tokens an hour after the last code.</summary>
    public static void Tidy(NumberCodes state, DateTimeOffset now)
    {
        state.Live.RemoveAll(c => now >= c.Expires + TimeSpan.FromMinutes(1));
        state.WrongTries.RemoveAll(t => now - t >= TimeSpan.FromHours(1));
        if (state.Live.Count == 0 && now - state.LastIssued >= TimeSpan.FromHours(1)) state.ResendTokens.Clear();
    }

    /// <summary>Counts a code request of the client and of the number when both are under their hourly limits; a refused request counts for neither.</summary>
    /// <summary>Counts a request in the client's and the number's hour; null when it may go, otherwise how long until it could.</summary>
    TimeSpan? CountRequest(string? clientKey, string phone, DateTimeOffset now)
    {
        lock (_sends)
        {
            // The client first: a client over its limit must not use up the number's hour.
            var client = clientKey == null ? null : Window("client:" + clientKey, now);
            var number = Window("phone:" + phone, now);
            var wait = TimeSpan.Zero;
            if (client != null && client.Count >= _options.MaxCodesPerClientPerHour) wait = Max(wait, UntilRoom(client, _options.MaxCodesPerClientPerHour, now));
            if (number.Count >= _options.MaxCodesPerNumberPerHour) wait = Max(wait, UntilRoom(number, _options.MaxCodesPerNumberPerHour, now));
            if (wait > TimeSpan.Zero) return wait;
            client?.Enqueue(now);
            number.Enqueue(now);
            SweepSends(now);
            return null;
        }
    }

    static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>When the window holds fewer than <paramref name="limit"/> requests again: the one that must leave is that many from the end.</summary>
    static TimeSpan UntilRoom(Queue<DateTimeOffset> window, int limit, DateTimeOffset now)
    {
        if (limit <= 0) return TimeSpan.FromHours(1);
        var leaving = window.ElementAt(window.Count - limit);
        var wait = leaving + TimeSpan.FromHours(1) - now;
        return wait > TimeSpan.Zero ? wait : TimeSpan.FromSeconds(1);
    }

    void SweepSends(DateTimeOffset now)
    {
        if (now - _lastSweep < TimeSpan.FromMinutes(1)) return;
        _lastSweep = now;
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
