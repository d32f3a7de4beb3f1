using Cloud.Embedded;
using Cloud.Store;
using Cloud.Tree;

namespace Cloud;

public sealed class EmbeddedOptions
{
    /// <summary>Full sync on each commit. Off still survives a killed process, not a power cut.</summary>
    public bool Durable { get; init; } = true;
    /// <summary>Clock for code expiry, push keys and fetch times; the real one by default.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>JSON settings file whose values the remote configuration serves (see <see cref="EmbeddedRemoteConfig"/>).</summary>
    public string? SettingsFile { get; init; }
    /// <summary>Serves this value for "isWeek" whatever the settings file says.</summary>
    public bool? IsWeekOverride { get; init; }
    /// <summary>Fetches allowed per <see cref="FetchWindow"/>; null never throttles.</summary>
    public int? MaxFetchesPerWindow { get; init; }
    public TimeSpan FetchWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>When set, the number verifies itself this long after the code was sent, as some phones do.</summary>
    public TimeSpan? AutoVerifyDelay { get; init; }
    /// <summary>Text of the SMS; {0} is the code.</summary>
    public string SmsTemplate { get; init; } = "Código de verificação: {0}";
    public Auth.PhoneCodeOptions Codes { get; init; } = new();
}

/// <summary>The cloud services in this process, kept in the given data folder.</summary>
public sealed class EmbeddedCloud : ICloudServices
{
    public const string DatabaseFileName = "cloud.db";

    readonly LocalTree _tree;
    readonly EmbeddedTreeClient _treeClient;
    readonly string _folder;
    readonly EmbeddedPhoneAuth _auth;
    bool _disposed;

    EmbeddedCloud(string folder, LocalTree tree, EmbeddedOptions options)
    {
        _folder = folder;
        _tree = tree;
        var time = options.Time ?? TimeProvider.System;
        _treeClient = new EmbeddedTreeClient(tree, new PushIdGenerator(time));
        Database = new TreeDatabase(_treeClient);
        _auth = new EmbeddedPhoneAuth(folder, options.Codes, time, options.AutoVerifyDelay, options.SmsTemplate);
        RemoteConfig = new EmbeddedRemoteConfig(options.SettingsFile, options.IsWeekOverride,
            options.MaxFetchesPerWindow is { } max ? new Config.FetchThrottle(max, options.FetchWindow, time) : null, time);
        if (tree.MovedAsideFile != null)
            StoreNotice = $"The saved cloud data was unreadable and was moved aside to {tree.MovedAsideFile}; starting with empty data.";
    }

    /// <exception cref="CloudStoreException">the data folder or file cannot be used (in use, no permission, newer format).</exception>
    public static EmbeddedCloud Open(string dataFolder, EmbeddedOptions? options = null)
    {
        options ??= new EmbeddedOptions();
        var folder = Path.GetFullPath(dataFolder);
        var tree = LocalTree.Open(Path.Combine(folder, DatabaseFileName), new LocalTreeOptions { Durable = options.Durable });
        try { return new EmbeddedCloud(folder, tree, options); }
        catch
        {
            tree.Dispose();
            throw;
        }
    }

    public IDatabase Database { get; }
    public IPhoneAuth Auth => _auth;
    /// <summary>The phone's inbox: the SMS banner and the automation's <c>sms</c> command read it.</summary>
    public ISmsInbox Sms => _auth;
    public IRemoteConfig RemoteConfig { get; }

    /// <summary>Set when the store had to be moved aside at open; a text the app can show.</summary>
    public string? StoreNotice { get; }

    /// <summary>Completes once every child-changed event of the writes committed so far has been delivered.</summary>
    public Task DrainEventsAsync() => _treeClient.DrainEventsAsync();

    /// <summary>
    /// Given the path of a read or a query ("/invites"), a task until whose end that answer is held back,
    /// or null to answer at once. The value is taken when the read is made, so a held answer comes late
    /// with what the tree held then, as the answer of a slow network does: tests use it to make answers
    /// cross the writes that follow them.
    /// </summary>
    public Func<string, Task?>? HoldAnswer
    {
        get => _treeClient.HoldAnswer;
        set => _treeClient.HoldAnswer = value;
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (_disposed) return Completion.OnPool(DependencyStatus.UnavailableOther);
        try
        {
            var probe = Path.Combine(_folder, ".probe-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return Completion.OnPool(DependencyStatus.Available);
        }
        catch (Exception e)
        {
            CloudLog.Error($"The cloud data folder {_folder} is not writable: {e.Message}");
            return Completion.OnPool(DependencyStatus.UnavailablePermission);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _tree.Dispose();
        _treeClient.Dispose();
    }
}
