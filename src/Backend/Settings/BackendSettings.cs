using System.ComponentModel.DataAnnotations;

namespace Backend.Settings;

/// <summary>The "Backend" section of the settings. Secrets (the operator key, the gateway's credential) come from settings or the environment, never from code.</summary>
public sealed class BackendSettings
{
    public const string Section = "Backend";

    /// <summary>Guards the operator endpoints; they are off while it is empty.</summary>
    public string? OperatorKey { get; set; }
    public SmsSettings Sms { get; set; } = new();
    /// <summary>The value rules on every tree write (what a fair phone could write). Off only for tests of the tree itself.</summary>
    public bool ValueRules { get; set; } = true;
    /// <summary>HTTPS from PEM files: the certificate (with its chain) and its private key. Listen on an https:// address with --urls.</summary>
    public TlsSettings Tls { get; set; } = new();
    /// <summary>The event's calendar and clock, for the rule that a question opens on its day.</summary>
    public EventSettings Event { get; set; } = new();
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
    /// <summary>
    /// Connections the system queues for the backend to accept (the listening socket's backlog; the kernel
    /// caps it at net.core.somaxconn). The web server's own default, 512, overflows when thousands of phones
    /// open the app in the same second; a connection that finds the queue full waits for the client's retry.
    /// </summary>
    [Range(1, 1 << 20)]
    public int AcceptBacklog { get; set; } = 4096;
    /// <summary>Connections held at once; 0 sets it from the open-file limit (raised at start), keeping room for the data files.</summary>
    public int MaxConnections { get; set; }
    /// <summary>Event streams open at once; 0 means three quarters of the connections (twice the connections with HTTP/2 on plain http). A listener over it gets 503 with Retry-After.</summary>
    public int MaxEventStreams { get; set; }
    /// <summary>
    /// Most MiB the managed heap may take (the collector's hard limit), 2560 by default, and never more
    /// than three quarters of the memory the process may use (the machine's, or its container's limit);
    /// 0 leaves the heap to the runtime. The collector then works to stay under it instead of letting the
    /// garbage of busy seconds build up, so the backend's memory stays near this plus about 250 MiB. What
    /// is live must fit: during play about 100 KiB per connected phone plus the tree; before it gets
    /// close, <see cref="HeapNearPercent"/> refuses new listeners and connections. A limit given to the
    /// runtime itself (DOTNET_GCHeapHardLimit) is kept in place of this one.
    /// </summary>
    [Range(0, 1 << 24)]
    public int HeapLimitMiB { get; set; } = 2560;
    /// <summary>
    /// The live heap (what the last full collection kept), in percent of the heap's limit (or of the
    /// process's memory when <see cref="HeapLimitMiB"/> is 0), at which new event streams get 503 with
    /// Retry-After and new connections are closed, while everything open keeps working; refusals stop
    /// once it is 10 points lower. 85 by default; 0 never refuses for memory.
    /// </summary>
    [Range(0, 99)]
    public int HeapNearPercent { get; set; } = 85;
    /// <summary>
    /// The backend's plain http addresses speak HTTP/2 only (prior knowledge, as an app started with
    /// --http2 does): a phone's requests and event streams then share one connection, so a backend holds
    /// as many phones as connections. Off, plain http is HTTP/1.1; https offers both either way.
    /// </summary>
    public bool Http2Cleartext { get; set; }
    /// <summary>Largest "users/&lt;uid&gt;" record, in bytes of its JSON (413 above it).</summary>
    [Range(256, 1 << 20)]
    public int MaxUserRecordBytes { get; set; } = 4096;
    /// <summary>Largest "pairs/&lt;id&gt;" record.</summary>
    [Range(1024, 1 << 20)]
    public int MaxPairRecordBytes { get; set; } = 16_384;
    /// <summary>Largest "invites/&lt;code&gt;" record (its refused co-pilots grow it).</summary>
    [Range(256, 1 << 20)]
    public int MaxInviteRecordBytes { get; set; } = 16_384;
    /// <summary>Bytes of JSON the whole tree may hold; a write that would grow it past this is refused with 413.</summary>
    [Range(1 << 10, long.MaxValue)]
    public long MaxTreeBytes { get; set; } = 512L << 20;
    /// <summary>Tree writes one player may make per second on average, with bursts up to <see cref="WriteBurst"/> (429 with Retry-After beyond).</summary>
    [Range(1, 100_000)]
    public int WritesPerSecond { get; set; } = 10;
    [Range(1, 100_000)]
    public int WriteBurst { get; set; } = 60;
    /// <summary>Listeners (event streams) one player may hold open at once.</summary>
    [Range(1, 10_000)]
    public int MaxListenersPerPlayer { get; set; } = 16;
    /// <summary>Wrong operator keys one address may send per quarter of an hour before the operator endpoints refuse it (429).</summary>
    [Range(1, 10_000)]
    public int MaxOperatorKeyFailures { get; set; } = 10;
    /// <summary>Where the audit log goes; by default audit.log in the data folder.</summary>
    public string? AuditFile { get; set; }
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
    /// <summary>Batches of one instance checked and committed at the same time, each on its own connection.</summary>
    public int Writers { get; set; } = 4;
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
    /// <summary>The languages a code request may name for its SMS ("language"): those the app ships.</summary>
    public static readonly string[] Languages = ["pt", "es"];

    /// <summary>Text of the SMS in each language, {0} where the code goes: by default the app's own texts, as its embedded sign-in sends them.</summary>
    public Dictionary<string, string> Templates { get; set; } = new(StringComparer.Ordinal)
    {
        ["pt"] = "Rally Semana da Segurança: seu código de verificação é {0}. Não o compartilhe com ninguém.",
        ["es"] = "Rally Semana de la Seguridad: tu código de verificación es {0}. No lo compartas con nadie.",
    };

    /// <summary>The language of a code request that names none (an older app).</summary>
    public string DefaultLanguage { get; set; } = "pt";

    /// <summary>When set, the text of <see cref="DefaultLanguage"/> in place of its template.</summary>
    public string? Template { get; set; }

    /// <summary>The SMS text for <paramref name="language"/> (one of <see cref="Languages"/>; null for the default).</summary>
    public string TemplateFor(string? language)
    {
        language ??= DefaultLanguage;
        if (language == DefaultLanguage && !string.IsNullOrEmpty(Template)) return Template;
        return Templates[language];
    }

    public bool UsesWebhook => Sender.Equals("webhook", StringComparison.OrdinalIgnoreCase);
}

/// <summary>The "Backend:Event" section.</summary>
public sealed class EventSettings
{
    /// <summary>The first event day, yyyy-MM-dd; the event's own dates by default.</summary>
    public string FirstDay { get; set; } = "2019-11-26";
    public int Days { get; set; } = 3;
    /// <summary>The event's time zone (an IANA id such as America/Sao_Paulo); this machine's zone when empty.</summary>
    public string? TimeZone { get; set; }
    /// <summary>Starts the event's clock at this local time (ISO 8601, e.g. 2019-11-27T10:00:00), running on from there, as the app's --clock does; the real time when empty.</summary>
    public string? Clock { get; set; }
}

/// <summary>The "Backend:Tls" section.</summary>
public sealed class TlsSettings
{
    /// <summary>PEM file of the server certificate, followed by any intermediate certificates.</summary>
    public string? CertificateFile { get; set; }
    /// <summary>PEM file of the certificate's private key (unencrypted).</summary>
    public string? KeyFile { get; set; }

    public bool IsOn => !string.IsNullOrEmpty(CertificateFile);
}
