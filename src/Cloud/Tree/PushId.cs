using System.Security.Cryptography;

namespace Cloud;

/// <summary>
/// Push keys: 20 characters from an alphabet in ASCII order; 8 encode the milliseconds since 1970,
/// 12 are random. Within one millisecond the random part is incremented instead of drawn again,
/// so keys made by one generator sort in creation order even when made in the same millisecond.
/// </summary>
public sealed class PushIdGenerator
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    readonly object _gate = new();
    readonly TimeProvider _time;
    long _lastMs = -1;
    readonly int[] _rand = new int[12];

    public PushIdGenerator(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    public string Next()
    {
        lock (_gate)
        {
            long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
            // A clock that steps back must not break the order: stay on the last millisecond.
            if (now < _lastMs) now = _lastMs;
            if (now == _lastMs)
            {
                int i = 11;
                while (i >= 0 && _rand[i] == 63) { _rand[i] = 0; i--; }
                if (i < 0)
                {
                    // 64^12 keys in one millisecond cannot happen; move on to the next one to stay ordered.
                    now = ++_lastMs;
                    Draw();
                }
                else _rand[i]++;
            }
            else
            {
                _lastMs = now;
                Draw();
            }

            var chars = new char[20];
            long t = now;
            for (int i = 7; i >= 0; i--) { chars[i] = Alphabet[(int)(t % 64)]; t /= 64; }
            for (int i = 0; i < 12; i++) chars[8 + i] = Alphabet[_rand[i]];
            return new string(chars);
        }
    }

    void Draw()
    {
        for (int i = 0; i < 12; i++) _rand[i] = RandomNumberGenerator.GetInt32(64);
        // Keep headroom so that increments within a millisecond rarely carry into the first digit.
        _rand[0] &= 31;
    }
}
