using System.ComponentModel.DataAnnotations;

namespace Backend.Settings;

/// <summary>The "Backend" section of the settings. Secrets (the operator key, the gateway's credential) come from settings or the environment, never from code.</summary>
public sealed class BackendSettings
{
    public const string Section = "Backend";

    /// <summary>Guards the operator endpoints; they are off while it is empty.</summary>
    public string? OperatorKey { get; set; }
    public SmsSettings Sms { get; set; } = new();
    /// <summary>Numbers that get no SMS and accept a fixed code.</summary>
    public Dictionary<string, string> TestNumbers { get; set; } = new();
    [Range(10, 86_400)]
    public int CodeLifetimeSeconds { get; set; } = 300;
    [Range(1, 100)]
    public int MaxCodeAttempts { get; set; } = 5;
    [Range(1, int.MaxValue)]
    public int MaxCodesPerNumberPerHour { get; set; } = 10;
    [Range(1, int.MaxValue)]
    public int MaxCodesPerClientPerHour { get; set; } = 50;
    [Range(1, 3650)]
    public int TokenLifetimeDays { get; set; } = 30;
    /// <summary>Configuration fetches one client may make per window before it is throttled.</summary>
    [Range(1, int.MaxValue)]
    public int MaxConfigFetchesPerWindow { get; set; } = 150;
    [Range(1, 86_400 * 7)]
    public int ConfigFetchWindowSeconds { get; set; } = 3600;
    [Range(1, 3600)]
    public int KeepAliveSeconds { get; set; } = 15;
    /// <summary>Recent writes kept so that a reconnecting listener gets what it missed.</summary>
    [Range(1, 1_000_000)]
    public int ReplayWrites { get; set; } = 4096;
    /// <summary>Bytes of the values of those writes kept at most (the oldest go first); 64 MiB by default.</summary>
    public long ReplayBytes { get; set; } = 64L << 20;
    /// <summary>Largest record ("users/&lt;uid&gt;", "pairs/&lt;id&gt;", …) the tree stores, in bytes of its JSON; a larger write is refused with 413.</summary>
    public int MaxRecordBytes { get; set; } = 1 << 20;
    /// <summary>Events queued for one listener before it is told it is too slow and closed.</summary>
    [Range(16, 1_000_000)]
    public int ListenerQueue { get; set; } = 2048;
    /// <summary>Connections held at once; 0 sets it from the open-file limit (raised at start), keeping room for the data files.</summary>
    public int MaxConnections { get; set; }
    /// <summary>Event streams open at once; 0 means three quarters of the connections. A listener over it gets 503 with Retry-After.</summary>
    public int MaxEventStreams { get; set; }
    /// <summary>Full sync on each group commit.</summary>
    public bool Durable { get; set; } = true;
    /// <summary>"sqlite" (files in the data folder, one instance) or "postgres" (any number of instances on one database).</summary>
    public string Store { get; set; } = "sqlite";
    public PostgresSettings Postgres { get; set; } = new();
    /// <summary>
    /// Addresses of the load balancers in front of this instance: from them, the client's address is
    /// read from X-Forwarded-For (for the per-client limits); from anyone else that header is ignored.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];
}

public sealed class PostgresSettings
{
    /// <summary>An Npgsql connection string; give it through the environment (Backend__Postgres__ConnectionString), not the command line.</summary>
    public string? ConnectionString { get; set; }
    /// <summary>Most writes of one instance committed in one transaction.</summary>
    public int MaxBatch { get; set; } = 512;
    /// <summary>Events kept in the database for catching up and resuming listeners.</summary>
    public int KeepEvents { get; set; } = 100_000;
}

public sealed class SmsSettings
{
    /// <summary>"outbox" (development: the operator reads the messages) or "webhook".</summary>

    public string Sender { get; set; } = "outbox";
    public string? WebhookUrl { get; set; }
    /// <summary>Sent as the Authorization header to the gateway, when set.</summary>
    public string? WebhookAuthorization { get; set; }
    /// <summary>Text of the SMS; {0} is the code.</summary>
    [Required]
    public string Template { get; set; } = "Código de verificação: {0}";

    public bool UsesWebhook => Sender.Equals("webhook", StringComparison.OrdinalIgnoreCase);
}
