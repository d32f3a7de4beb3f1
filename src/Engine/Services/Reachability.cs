namespace Engine;

/// <summary>
/// Network reachability on a desktop: the local network (wi-fi) while the cloud answers and the
/// user has not switched the network off, none otherwise. The switch lets one person play the
/// no-connection paths at this machine.
/// </summary>
public sealed class Reachability
{
    volatile bool userOffline;
    volatile bool probeFailing;

    /// <summary>Set by the app: whether the cloud backend answers. Unset means always reachable (the embedded cloud).</summary>
    public Func<bool>? CloudReachable { get; set; }

    /// <summary>Raised with the new <see cref="Current"/> whenever <see cref="UserOffline"/> changes.</summary>
    public event Action<NetworkReachability>? Changed;

    /// <summary>The user's network switch (a key, <c>--offline</c>, the automation command "network").</summary>
    public bool UserOffline
    {
        get => userOffline;
        set
        {
            if (userOffline == value) return;
            userOffline = value;
            Changed?.Invoke(Current);
        }
    }

    public NetworkReachability Current =>
        !userOffline && CloudAnswers() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>Anything but none counts as connected.</summary>
    public bool IsConnected => Current != NetworkReachability.NotReachable;

    bool CloudAnswers()
    {
        var probe = CloudReachable;
        if (probe == null) return true;
        try
        {
            var ok = probe();
            probeFailing = false;
            return ok;
        }
        catch (Exception e)
        {
            // Asked every time the game checks the network: warn once per run of failures, not per call.
            if (!probeFailing) Log.Warning($"Reachability check failed: {e.Message}");
            probeFailing = true;
            return false;
        }
    }
}
