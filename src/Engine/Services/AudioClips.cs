namespace Engine;

/// <summary>Checks shared by the audio outputs.</summary>
static class AudioClips
{
    /// <summary>A bad index is the caller's mistake, but never worth stopping the game for: warn and play nothing.</summary>
    public static bool CheckIndex(int index)
    {
        if (index is >= 0 and < SoundSynth.ClipCount) return true;
        Log.Warning($"No sound with index {index} (0 to {SoundSynth.ClipCount - 1})");
        return false;
    }
}
