namespace Backend;

/// <summary>The "Backend" section of the settings. Secrets (the operator key, the gateway's credential) come from settings or the environment, never from code.</summary>
public sealed class BackendSettings
{
    /// <summary>Guards the operator endpoints; they are off while it is empty.</summary>
    public string? OperatorKey { get; set; }
    public SmsSettings Sms { get; set; } = new();
    /// <summary>Numbers that get no SMS and accept a fixed code.</summary>
    public Dictionary<string, string> TestNumbers { get; set; } = new();
    public int CodeLifetimeSeconds { get; set; } = 300;
    public int MaxCodeAttempts { get; set; } = 5;
    public int MaxCodesPerNumberPerHour { get; set; } = 10;
    public int MaxCodesPerClientPerHour { get; set; } = 50;
    public int TokenLifetimeDays { get; set; } = 30;
    /// <summary>Configuration fetches one client may make per window before it is throttled.</summary>
    public int MaxConfigFetchesPerWindow { get; set; } = 30;
    public int ConfigFetchWindowSeconds { get; set; } = 3600;
    public int KeepAliveSeconds { get; set; } = 15;
    /// <summary>Recent writes kept so that a reconnecting listener gets what it missed.</summary>
    public int ReplayWrites { get; set; } = 4096;
    /// <summary>Bytes of the values of those writes kept at most (the oldest go first); 64 MiB by default.</summary>
    public long ReplayBytes { get; set; } = 64L << 20;
    /// <summary>Largest record ("users/&lt;uid&gt;", "pairs/&lt;id&gt;", …) the tree stores, in bytes of its JSON; a larger write is refused with 413.</summary>
    public int MaxRecordBytes { get; set; } = 1 << 20;
    /// <summary>Events queued for one listener before it is told it is too slow and closed.</summary>
    public int ListenerQueue { get; set; } = 2048;
    /// <summary>Full sync on each group commit.</summary>
    public bool Durable { get; set; } = true;
}

public sealed class SmsSettings
{
    /// <summary>"outbox" (development: the operator reads the messages) or "webhook".</summary>
    public string Sender { get; set; } = "outbox";
    public string? WebhookUrl { get; set; }
    /// <summary>Sent as the Authorization header to the gateway, when set.</summary>
    public string? WebhookAuthorization { get; set; }
    /// <summary>Text of the SMS; {0} is the code.</summary>
    public string Template { get; set; } = "Código de verificação: {0}";
}
