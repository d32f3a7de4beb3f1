using Raylib_cs;

namespace Engine;

/// <summary>
/// Plays the synthesized clips through the sound device. Without a device (no sound card, a
/// headless server, Xvfb) it logs one warning and stays silent: no other audio call is made then,
/// because raylib's audio functions touch state that only a working device sets up.
/// Create, play and dispose it on the main loop.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Copies of each clip, so a clip can sound over its own previous play (pieces colour in quick succession).</summary>
    const int VoicesPerClip = 4;

    readonly Sound[][] voices = new Sound[SoundSynth.ClipCount][];
    readonly int[] nextVoice = new int[SoundSynth.ClipCount];
    readonly bool openedDevice;
    bool disposed;

    public bool Available { get; private set; }

    public RaylibAudioOutput()
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            AlsaQuiet.Install();
            // The warning below says it once; the library's own lines would only repeat it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            WindowHost.RestoreNativeLog();
            openedDevice = true;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device; sounds are off");
            return;
        }
        try
        {
            for (var i = 0; i < SoundSynth.ClipCount; i++) voices[i] = LoadVoices(i);
            Available = true;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"Sounds could not be loaded ({e.Message}); sounds are off");
            UnloadAll();
        }
    }

    static Sound[] LoadVoices(int index)
    {
        var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.ToWav(SoundSynth.Render(index)));
        if (!Raylib.IsWaveValid(wave)) throw new InvalidOperationException($"clip {index} did not decode");
        // The sound copies the samples, so the wave (raylib's own memory here) can go at once.
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) throw new InvalidOperationException($"clip {index} did not load");
        var set = new Sound[VoicesPerClip];
        set[0] = sound;
        for (var v = 1; v < VoicesPerClip; v++) set[v] = Raylib.LoadSoundAlias(sound);
        return set;
    }

    public void Play(int index, float volumeScale)
    {
        if (!AudioClips.CheckIndex(index) || !Available || disposed || !Raylib.IsAudioDeviceReady()) return;
        var set = voices[index];
        var voice = set[nextVoice[index]];
        nextVoice[index] = (nextVoice[index] + 1) % set.Length;
        Raylib.SetSoundVolume(voice, Math.Clamp(float.IsFinite(volumeScale) ? volumeScale : 0f, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    public void StopAll()
    {
        if (!Available || disposed || !Raylib.IsAudioDeviceReady()) return;
        foreach (var set in voices)
            foreach (var voice in set)
                Raylib.StopSound(voice);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        UnloadAll();
        Available = false;
        if (openedDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    void UnloadAll()
    {
        if (!Raylib.IsAudioDeviceReady()) return;
        foreach (var set in voices)
        {
            if (set == null) continue;
            // Aliases share the first sound's samples: they go before it.
            for (var v = set.Length - 1; v >= 1; v--) Raylib.UnloadSoundAlias(set[v]);
            Raylib.UnloadSound(set[0]);
        }
        Array.Clear(voices);
    }
}
