/*
 * Checks the generated sound clips by measuring their samples, then their WAV form, then the
 * silent output that only records what it was asked to play. Loudness, length and fades are tested
 * for each clip index, while pitch is judged by two helpers at the end: Level measures one
 * frequency in a time window and CrossingRate counts sign changes per second. Both take times in
 * seconds and turn them into sample positions with Rate. The WAV bytes are checked field by field
 * and then decoded by raylib as a second opinion.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Services;

public class SoundSynthTests
{
    const int Rate = SoundSynth.SampleRate;
    /// <summary>
    /// Gives one row per index from 0 to ClipCount - 1, so a clip added to the synth is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<int> Clips() => new(Enumerable.Range(0, SoundSynth.ClipCount));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_short_audible_bounded_and_fades_at_both_ends(int index)
    {
        var s = SoundSynth.Render(index);

        // Allowed length is from an eighth of a second to one and a half seconds.
        Assert.InRange(s.Length, Rate / 8, Rate * 3 / 2);
        // The cast to int comes first because Math.Abs on a short throws for short.MinValue, which
        // has no positive counterpart.
        var peak = s.Max(x => Math.Abs((int)x));
        // In sample values the peak must lie between 22936 and 26213, which leaves headroom below
        // 32767.
        Assert.InRange(peak, (int)(0.7 * short.MaxValue), (int)(0.8 * short.MaxValue));
        // Root mean square as a share of full scale. The peak alone would let a clip pass that is
        // one spike in silence.
        var rms = Math.Sqrt(s.Average(x => (double)x * x)) / short.MaxValue;
        Assert.True(rms > 0.05, $"clip {index} is nearly silent (rms {rms:F3})");

        // No click: the clip starts and ends at zero and stays quiet within the first and last millisecond.
        Assert.Equal(0, s[0]);
        Assert.Equal(0, s[^1]);
        // Samples in one millisecond. The checks below take half of that at each end and allow
        // values up to 655, about 2% of full scale.
        var ms = Rate / 1000;
        Assert.All(s.Take(ms / 2), x => Assert.InRange(Math.Abs((int)x), 0, short.MaxValue / 50));
        Assert.All(s.TakeLast(ms / 2), x => Assert.InRange(Math.Abs((int)x), 0, short.MaxValue / 50));

        Assert.Equal(s, SoundSynth.Render(index)); // the same clip every time
    }

    [Fact]
    public void The_clips_differ_from_each_other()
    {
        var clips = Enumerable.Range(0, SoundSynth.ClipCount).Select(SoundSynth.Render).ToArray();
        // The inner loop starts at a + 1, so each pair is compared once and no clip is compared
        // with itself.
        for (var a = 0; a < clips.Length; a++)
            for (var b = a + 1; b < clips.Length; b++)
            {
                // Clips may differ in length, so only the stretch that both have is compared.
                var n = Math.Min(clips[a].Length, clips[b].Length);
                double ab = 0, aa = 0, bb = 0;
                for (var i = 0; i < n; i++)
                {
                    ab += (double)clips[a][i] * clips[b][i];
                    aa += (double)clips[a][i] * clips[a][i];
                    bb += (double)clips[b][i] * clips[b][i];
                }
                // Dividing by both energies takes loudness out: 1 means the same shape at any
                // volume, 0 means unrelated. The absolute value also catches an inverted copy.
                var correlation = Math.Abs(ab) / Math.Sqrt(aa * bb);
                Assert.True(correlation < 0.3, $"clips {a} and {b} are alike (correlation {correlation:F2})");
            }
    }

    // Which of two pitches dominates early and which late: catches swapped clips and wrong intervals.
    [Theory]
    [InlineData(1, 523.25, 1046.50, 0.00, 0.08, 0.40, 0.70)] // flag: C5 rises to C6
    [InlineData(2, 1046.50, 1318.51, 0.01, 0.10, 0.30, 0.50)] // right: C6 then the major third E6
    [InlineData(3, 220.00, 174.61, 0.02, 0.18, 0.30, 0.55)] // wrong: A3 falls to F3
    public void Two_note_shapes_move_the_right_way(int index, double first, double second, double earlyFrom, double earlyTo, double lateFrom, double lateTo)
    {
        var s = SoundSynth.Render(index);
        // Only ratios between the two levels are tested, so the overall volume of a clip doesn't
        // matter.
        Assert.True(Level(s, first, earlyFrom, earlyTo) > 2 * Level(s, second, earlyFrom, earlyTo), "first note does not lead");
        Assert.True(Level(s, second, lateFrom, lateTo) > 1.5 * Level(s, first, lateFrom, lateTo), "second note does not follow");
    }

    [Fact]
    public void The_whoosh_rises_in_pitch()
    {
        var s = SoundSynth.Render(4);
        // A higher pitch crosses zero more often, so the late window must have over one and a half
        // times the rate of the early one.
        Assert.True(CrossingRate(s, 0.35, 0.47) > 1.5 * CrossingRate(s, 0.05, 0.15));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void Unknown_clips_are_refused(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Render(index));

    [Fact]
    public void ToWav_writes_a_16_bit_mono_pcm_file_of_the_samples()
    {
        // The extremes and -1 would expose mistakes in sign, clipping or byte order.
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 1234];
        var wav = SoundSynth.ToWav(samples);
        var span = wav.AsSpan();
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        // The RIFF size leaves out the 8 bytes of the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), wav[8..16]);
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));  // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));  // mono
        Assert.Equal(Rate, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        // Bytes per second: two bytes a sample, one channel.
        Assert.Equal(Rate * 2, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal("data"u8.ToArray(), wav[36..40]);
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
        // Samples start at byte 44, two bytes each. The span is taken anew here because a lambda
        // can't capture a span local.
        var back = Enumerable.Range(0, samples.Length).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))).ToArray();
        Assert.Equal(samples, back);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Raylib_decodes_the_wav_form_of_each_clip(int index)
    {
        // The window host loads clips this way; decoding needs no sound device.
        var samples = SoundSynth.Render(index);
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", SoundSynth.ToWav(samples));
        // The wave lives in native memory that the garbage collector doesn't free, so it's
        // unloaded even when an assertion fails.
        try
        {
            Assert.True(Raylib_cs.Raylib.IsWaveValid(wave));
            Assert.Equal((uint)samples.Length, wave.SampleCount);
            Assert.Equal((uint)Rate, wave.SampleRate);
            Assert.Equal(16u, wave.SampleSize);
            Assert.Equal(1u, wave.Channels);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void The_silent_output_records_plays_and_skips_unknown_clips()
    {
        var output = new SilentAudioOutput();
        using var log = new LogCapture("No sound with index 77");
        output.Play(2, 0.5f);
        output.Play(77, 0.5f);
        output.Play(0, 1f);
        output.StopAll();
        Assert.False(output.Available);
        // Index 77 leaves a warning but no entry; the plays around it are kept in order with their
        // volumes.
        Assert.Equal([new PlayedSound(2, 0.5f), new PlayedSound(0, 1f)], output.Plays);
        Assert.Equal(1, output.StopCount);
        Assert.Single(log.Of(LogLevel.Warning));
    }

    /// <summary>Amplitude of one frequency in a time window (Goertzel).</summary>
    static double Level(short[] s, double frequency, double from, double to)
    {
        int begin = (int)(from * Rate), end = Math.Min(s.Length, (int)(to * Rate));
        var coefficient = 2 * Math.Cos(2 * Math.PI * frequency / Rate);
        double q1 = 0, q2 = 0;
        for (var i = begin; i < end; i++)
        {
            var q0 = coefficient * q1 - q2 + s[i];
            q2 = q1;
            q1 = q0;
        }
        // Dividing by the window's length makes windows of different sizes comparable. A steady
        // sine of amplitude A gives about A / 2.
        return Math.Sqrt(q1 * q1 + q2 * q2 - coefficient * q1 * q2) / (end - begin);
    }

    /// <summary>
    /// Sign changes per second, with zero counted as positive. A 440 Hz sine gives about 880.
    /// </summary>
    static double CrossingRate(short[] s, double from, double to)
    {
        int begin = (int)(from * Rate), end = (int)(to * Rate), crossings = 0;
        for (var i = begin + 1; i < end; i++)
            if (s[i - 1] < 0 != s[i] < 0) crossings++;
        return crossings / (to - from);
    }
}
