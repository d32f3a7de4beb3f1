namespace Engine;

/// <summary>Quitting: the app asks, the host's loop sees <see cref="QuitRequested"/> and ends after the current frame.</summary>
public sealed class AppLifetime
{
    int requested;

    public bool QuitRequested => Volatile.Read(ref requested) != 0;

    /// <summary>Raised once, on the first request, on the thread that made it.</summary>
    public event Action? Quitting;

    public void RequestQuit()
    {
        if (Interlocked.Exchange(ref requested, 1) != 0) return;
        Quitting?.Invoke();
    }
}
