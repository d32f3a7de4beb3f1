namespace Engine;

/// <summary>Plays the synthesized clips of <see cref="SoundSynth"/> by index.</summary>
public interface IAudioOutput
{
    /// <summary>False when there is no sound device: plays are then accepted and nothing is heard.</summary>
    bool Available { get; }

    /// <summary>Plays clip <paramref name="index"/> once at <paramref name="volumeScale"/> (0 to 1), over whatever is playing.</summary>
    void Play(int index, float volumeScale);

    void StopAll();
}
