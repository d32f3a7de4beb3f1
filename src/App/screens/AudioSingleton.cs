using Engine;

/// <summary>
/// The sound effects: 0 a map piece coloured, 1 a flag raised, 2 a right answer, 3 a wrong answer,
/// 4 the start button. Each plays once at half volume over whatever is playing.
/// </summary>
public sealed class AudioSingleton : Singleton<AudioSingleton>
{
    public const float VolumeScale = 0.5f;

    /// <summary>The sound player; the device's output unless set.</summary>
    public IAudioOutput? audioSource;
    /// <summary>The clips by the callers' index: each entry is the synthesized clip that index plays.</summary>
    public int[] sounds = { 0, 1, 2, 3, 4 };

    IAudioOutput Output => audioSource ??= Device.Audio;

    public void PlaySound(int clip)
    {
        if (clip < 0 || clip >= sounds.Length)
        {
            Log.Warning("AudioSingleton: no sound with index " + clip + ".");
            return;
        }
        Output.Play(sounds[clip], VolumeScale);
    }

    public void StopAudioSource() => Output.StopAll();
}
