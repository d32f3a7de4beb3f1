using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The game's sound effects, synthesized in code as 16-bit mono PCM at 44,100 Hz. Each clip fades in
/// and out (no clicks at either end) and peaks at 0.8 of full scale, leaving room when clips overlap.
/// Indices: 0 map piece coloured, 1 flag raised, 2 right answer, 3 wrong answer, 4 start button.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    public const int ClipCount = 5;
    public const double PeakFraction = 0.8;

    /// <summary>Highest sample magnitude any clip reaches.</summary>
    public static readonly short PeakSample = (short)Math.Floor(PeakFraction * short.MaxValue);

    public static readonly IReadOnlyList<string> Names =
        ["map piece coloured", "flag raised", "right answer", "wrong answer", "start button"];

    const double FadeInSeconds = 0.003;
    const double FadeOutSeconds = 0.015;

    /// <summary>A new copy of clip <paramref name="index"/>; the same samples every call.</summary>
    public static short[] Render(int index)
    {
        double[] signal = index switch
        {
            0 => Pluck(),
            1 => Fanfare(),
            2 => Chime(),
            3 => WrongBuzz(),
            4 => ClickWhoosh(),
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"sound index must be 0 to {ClipCount - 1}"),
        };
        return Finish(signal);
    }

    /// <summary>A RIFF/WAVE file of the samples, for loaders that take files (and for listening to a clip).</summary>
    public static byte[] ToWav(short[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        const int header = 44;
        var dataBytes = samples.Length * 2;
        var wav = new byte[header + dataBytes];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], header - 8 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);          // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);           // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);          // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(header + 2 * i)..], samples[i]);
        return wav;
    }

    // ---- the clips ----

    /// <summary>A soft plucked string: short enough to repeat every tenth of a second as pieces colour in.</summary>
    static double[] Pluck()
    {
        var output = Buffer(0.28);
        const double frequency = 783.99; // G5
        var period = (int)Math.Round(SampleRate / frequency);
        var line = new double[period];
        var noise = new Noise(0x5EED0001);
        for (var i = 0; i < period; i++) line[i] = noise.Next();
        // Smoothing the excitation (around the loop, so it stays periodic) takes the scratch out of the attack.
        for (var pass = 0; pass < 6; pass++)
            for (var i = 0; i < period; i++) line[i] = 0.5 * (line[i] + line[(i + period - 1) % period]);
        var mean = line.Average();
        for (var i = 0; i < period; i++) line[i] -= mean;
        var previous = 0.0;
        for (var n = 0; n < output.Length; n++)
        {
            var k = n % period;
            var current = line[k];
            line[k] = 0.985 * 0.5 * (current + previous);
            previous = current;
            output[n] = current;
        }
        // A touch of pure tone underneath gives the pluck a clear pitch.
        AddTone(output, 0, output.Length, frequency, 0.3, t => Math.Exp(-t / 0.08));
        return output;
    }

    /// <summary>Rising arpeggio C5 E5 G5 C6 in a soft brass timbre, the last note held.</summary>
    static double[] Fanfare()
    {
        double[] notes = [523.25, 659.26, 783.99, 1046.50];
        const double step = 0.085;
        var output = Buffer(step * 3 + 0.5);
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            var length = last ? 0.5 : step * 1.6;
            var begin = Index(step * i);
            var end = Math.Min(output.Length, begin + Index(length));
            var decay = last ? 0.35 : 0.09;
            for (var h = 1; h <= 6; h++)
                AddTone(output, begin, end, notes[i] * h, 1.0 / (h * h * 0.6 + 0.4), t => Attack(t, 0.012) * Math.Exp(-t / decay) * Release(t, length, 0.03));
        }
        return output;
    }

    /// <summary>Two bell notes a major third apart, C6 then E6.</summary>
    static double[] Chime()
    {
        var output = Buffer(0.7);
        Bell(output, 0.0, 1046.50, 0.8);
        Bell(output, 0.11, 1318.51, 1.0);
        return output;
    }

    static void Bell(double[] output, double at, double frequency, double level)
    {
        var begin = Index(at);
        // Bright partials die first, as in a struck bar.
        AddTone(output, begin, output.Length, frequency, level, t => Attack(t, 0.002) * Math.Exp(-t / 0.28));
        AddTone(output, begin, output.Length, frequency * 2, level * 0.35, t => Attack(t, 0.002) * Math.Exp(-t / 0.12));
        AddTone(output, begin, output.Length, frequency * 3, level * 0.12, t => Attack(t, 0.002) * Math.Exp(-t / 0.06));
    }

    /// <summary>Two low, soft buzzy notes going down (A3 then F3): clearly "no" without being harsh.</summary>
    static double[] WrongBuzz()
    {
        var output = Buffer(0.6);
        BuzzNote(output, 0.0, 0.2, 220.00);
        BuzzNote(output, 0.22, 0.38, 174.61);
        return output;
    }

    static void BuzzNote(double[] output, double at, double length, double frequency)
    {
        var begin = Index(at);
        var end = Math.Min(output.Length, begin + Index(length));
        // Harmonics falling off quickly keep the buzz soft; a slightly detuned copy thickens it.
        foreach (var detune in new[] { 1.0, 1.004 })
            for (var h = 1; h <= 9; h++)
                AddTone(output, begin, end, frequency * detune * h, 0.5 / Math.Pow(h, 1.6),
                    t => Attack(t, 0.015) * (0.75 + 0.25 * Math.Exp(-t / 0.05)) * Release(t, length, 0.06));
    }

    /// <summary>A short click, then a breath of noise whose band sweeps upward.</summary>
    static double[] ClickWhoosh()
    {
        var output = Buffer(0.5);
        AddTone(output, 0, Index(0.03), 1800, 0.6, t => Attack(t, 0.0008) * Math.Exp(-t / 0.006));
        AddTone(output, 0, Index(0.03), 900, 0.3, t => Attack(t, 0.0008) * Math.Exp(-t / 0.01));

        // State-variable band-pass over white noise, its centre gliding from 350 Hz to 3 kHz.
        var noise = new Noise(0x5EED0004);
        var begin = Index(0.03);
        var length = output.Length - begin;
        double low = 0, band = 0;
        for (var n = 0; n < length; n++)
        {
            var progress = (double)n / length;
            var centre = 350 * Math.Pow(3000.0 / 350, progress);
            var f = 2 * Math.Sin(Math.PI * centre / SampleRate);
            const double damping = 0.5;
            var high = noise.Next() - low - damping * band;
            band += f * high;
            low += f * band;
            var swell = Math.Sin(Math.PI * progress); // rises and falls
            output[begin + n] += 0.9 * band * swell * swell;
        }
        return output;
    }

    // ---- building blocks ----

    static double[] Buffer(double seconds) => new double[Index(seconds)];

    static int Index(double seconds) => (int)Math.Round(seconds * SampleRate);

    static void AddTone(double[] output, int begin, int end, double frequency, double level, Func<double, double> envelope)
    {
        var w = 2 * Math.PI * frequency / SampleRate;
        for (var n = begin; n < end && n < output.Length; n++)
        {
            var k = n - begin;
            output[n] += level * envelope((double)k / SampleRate) * Math.Sin(w * k);
        }
    }

    static double Attack(double t, double seconds) => t >= seconds ? 1 : t / seconds;

    /// <summary>Fades the last <paramref name="fade"/> seconds of a note of <paramref name="length"/> seconds to zero.</summary>
    static double Release(double t, double length, double fade)
    {
        var left = length - t;
        if (left <= 0) return 0;
        return left >= fade ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * left / fade);
    }

    /// <summary>Fades both ends of the whole clip and scales it to the common peak.</summary>
    static short[] Finish(double[] signal)
    {
        var fadeIn = Index(FadeInSeconds);
        var fadeOut = Index(FadeOutSeconds);
        for (var n = 0; n < signal.Length; n++)
        {
            var gain = 1.0;
            if (n < fadeIn) gain *= 0.5 - 0.5 * Math.Cos(Math.PI * n / fadeIn);
            var fromEnd = signal.Length - 1 - n;
            if (fromEnd < fadeOut) gain *= 0.5 - 0.5 * Math.Cos(Math.PI * fromEnd / fadeOut);
            signal[n] *= gain;
        }
        var peak = signal.Max(Math.Abs);
        var scale = peak > 0 ? PeakSample / peak : 0;
        var samples = new short[signal.Length];
        for (var n = 0; n < signal.Length; n++)
            samples[n] = (short)Math.Clamp(Math.Round(signal[n] * scale), -PeakSample, PeakSample);
        return samples;
    }

    /// <summary>Seeded xorshift noise in [-1, 1): the same clip every run.</summary>
    struct Noise(uint seed)
    {
        uint state = seed == 0 ? 1u : seed;

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / 2147483648.0 - 1.0;
        }
    }
}
