namespace Engine;

/// <summary>One recorded play: which clip and how loud.</summary>
public readonly record struct PlayedSound(int Index, float Volume);

/// <summary>No sound at all; keeps every play so tests and the automation can see what would have been heard.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    readonly object gate = new();
    readonly List<PlayedSound> plays = [];

    public bool Available => false;

    /// <summary>A copy of the plays so far, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Plays
    {
        get { lock (gate) return plays.ToArray(); }
    }

    public int StopCount { get; private set; }

    public void Play(int index, float volumeScale)
    {
        if (!AudioClips.CheckIndex(index)) return;
        lock (gate) plays.Add(new PlayedSound(index, volumeScale));
    }

    public void StopAll()
    {
        lock (gate) StopCount++;
    }

    public void Clear()
    {
        lock (gate)
        {
            plays.Clear();
            StopCount = 0;
        }
    }
}
