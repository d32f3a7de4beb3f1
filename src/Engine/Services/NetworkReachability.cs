namespace Engine;

/// <summary>How the device reaches the network, as phones report it. A desktop only ever reports none or the local network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
