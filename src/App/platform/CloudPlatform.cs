using Cloud;

/// <summary>
/// The cloud services the app's logic uses: the realtime tree, phone sign-in, remote configuration and
/// the availability check. They are opened once per process and outlive scene reloads: the embedded
/// services in the profile's folder, or the event backend over HTTP.
/// </summary>
public static class CloudPlatform
{
    static ICloudServices? services;

    public static ICloudServices Services => services ?? throw new InvalidOperationException("Cloud services are not open.");
    public static bool IsOpen => services != null;
    public static IDatabase Database => Services.Database;
    public static IPhoneAuth Auth => Services.Auth;
    public static IRemoteConfig RemoteConfig => Services.RemoteConfig;

    /// <summary>Where the SMS codes arrive: the phone-like banner and the automation command read it.</summary>
    public static ISmsInbox? Sms => services switch
    {
        EmbeddedCloud e => e.Sms,
        { Auth: ISmsInbox inbox } => inbox,
        _ => null,
    };

    public static DatabaseReference Reference(string path) => Database.GetReference(path);

    /// <summary>The event backend's address when the app uses one (--server); null on the embedded services.</summary>
    public static Uri? ServerAddress { get; set; }

    public static void Use(ICloudServices s)
    {
        if (!ReferenceEquals(services, s)) services?.Dispose();
        services = s;
    }

    public static void Close()
    {
        services?.Dispose();
        services = null;
    }
}
