namespace Cloud;

/// <summary>Result of the availability check; only <see cref="Available"/> lets the services start.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

public interface ICloudServices : IDisposable
{
    IDatabase Database { get; }
    IPhoneAuth Auth { get; }
    IRemoteConfig RemoteConfig { get; }
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

public interface IDatabase
{
    DatabaseReference RootReference { get; }
    DatabaseReference GetReference(string path);
}

/// <summary>Base of every failure the cloud layer reports; the message is meant to be shown or logged as is.</summary>
public class CloudException : Exception
{
    public CloudException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The data store could not be opened or written.</summary>
public sealed class CloudStoreException : CloudException
{
    public CloudStoreException(string message, Exception? inner = null) : base(message, inner) { }
}
