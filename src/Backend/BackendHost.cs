using Backend.Audit;
using Backend.Auth;
using Backend.Capacity;
using Backend.Endpoints;
using Backend.Errors;
using Backend.Postgres;
using Backend.Quotas;
using Backend.Requests;
using Backend.Settings;
using Backend.Sms;
using Backend.Storage;
using Backend.Tree;
using Cloud;
using Cloud.Store;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;

namespace Backend;

/// <summary>
/// The event backend: the tree as /&lt;path&gt;.json, sign-in under /auth, configuration at /config, the
/// operator's endpoints under /operator, and /health. This class only puts the pieces together: the
/// settings, the stores, the authentication schemes, the error answers and the endpoint groups.
/// </summary>
public static class BackendHost
{
    public const int MaxBodyBytes = RequestBody.MaxBytes;

    /// <summary>Builds the app from command-line arguments: --urls, --data DIR, --settings FILE, --event DIR, and any --Backend:Key=value.</summary>
    /// <exception cref="Cloud.CloudStoreException">a data file cannot be used.</exception>
    /// <exception cref="OptionsValidationException">the settings are not valid.</exception>
    /// <exception cref="EventFolderException">the --event folder is not a usable event.</exception>
    /// <param name="ownProcess">the backend is the process (its Program): the collector's heap limit is set for it. Hosts that share their process, such as tests, leave the process's collector as it is.</param>
    public static WebApplication Build(string[] args, TimeProvider? time = null, bool ownProcess = false)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var extra = builder.Configuration["settings"];
        if (!string.IsNullOrEmpty(extra)) builder.Configuration.AddJsonFile(Path.GetFullPath(extra), optional: false, reloadOnChange: true);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = RequestBody.DrainLimit);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Backend.Auth", LogLevel.Warning); // not one line per refused token
        // The host's per-request log ("Request starting/finished") is off: while that logger is on at any
        // level, every request, and every open event stream for as long as it lasts, carries an activity
        // and a log scope of its own. Failures are still logged by the server and the error handler.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);

        // Read here once for what must be fixed before the host is built; everything else takes the validated options.
        var early = builder.Configuration.GetSection(BackendSettings.Section).Get<BackendSettings>() ?? new BackendSettings();
        var heapLimit = HeapLimit.Decide(early);
        if (ownProcess && heapLimit is long limit) HeapLimit.Apply(limit);
        var limits = ConnectionLimits.Configure(builder, early, heapLimit);
        HttpsFromPem.Configure(builder, early.Tls);
        var dataFolder = Path.GetFullPath(builder.Configuration["data"] ?? "backend-data");
        AddServices(builder.Services, builder.Configuration, dataFolder, time ?? TimeProvider.System);

        var app = builder.Build();
        var capacityLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Capacity");
        limits.Heap.Changed = text => capacityLog.LogWarning("{Text}", text);
        if (limits.Heap.IsOn)
            capacityLog.LogInformation("Managed heap: limit {Limit} MiB{Kind}; new listeners and connections are refused from a live heap of {Near} MiB.",
                limits.Heap.LimitBytes >> 20, heapLimit == null ? " (the memory this process may use; no hard limit)" : ownProcess ? "" : " (not set on this process, which the backend shares)", limits.Heap.RefuseAtBytes >> 20);
        OpenStores(app);
        UseBalancerAddresses(app);

        app.UseResponseCompression();
        app.UseExceptionHandler();
        app.UseSessionAuthentication(); // the players' scheme, as UseAuthentication would run it, cheaper
        app.UsePlayerAuthorization(); // the tree's endpoints: a signed-in player, as the default policy asks
        app.UseAuthorizationWhereAsked();
        app.UseRateLimiter();

        app.MapHealth();
        app.MapAuth();
        app.MapConfig();
        app.MapOperator();
        app.MapTree();
        return app;
    }

    static void AddServices(IServiceCollection services, IConfiguration configuration, string dataFolder, TimeProvider time)
    {
        services.AddOptions<BackendSettings>()
            .Bind(configuration.GetSection(BackendSettings.Section))
            .ValidateDataAnnotations()
            .ValidateOnStart();
        services.AddSingleton<IValidateOptions<BackendSettings>, BackendSettingsValidation>();
        services.AddSingleton(sp => sp.GetRequiredService<IOptions<BackendSettings>>().Value);
        services.AddSingleton(time);
        AcceptBacklog.Configure(services);

        if (UsesPostgres(configuration))
        {
            // Any number of instances on one database: nothing of the event in the data folder.
            PostgresBackend.AddServices(services);
            services.AddSingleton<ISmsOutbox>(sp => new PostgresOutboxSender(sp.GetRequiredService<PostgresBackend>().SignIn));
        }
        else
        {
            services.AddSingleton(sp => new LocalTreeStore(LocalTree.Open(Path.Combine(dataFolder, "tree.db"),
                new LocalTreeOptions
                {
                    Durable = sp.GetRequiredService<BackendSettings>().Durable,
                    MaxRecordBytes = sp.GetRequiredService<BackendSettings>().MaxRecordBytes,
                })));
            services.AddSingleton(sp => sp.GetRequiredService<LocalTreeStore>().Tree);
            services.AddSingleton<ITreeStore>(sp => sp.GetRequiredService<LocalTreeStore>());
            services.AddSingleton(sp =>
            {
                var s = sp.GetRequiredService<BackendSettings>();
                return new EventHub(sp.GetRequiredService<LocalTree>(), s.ReplayWrites, s.ListenerQueue, s.ReplayBytes);
            });
            services.AddSingleton<ISignInStore>(sp => new SqliteSignInStore(Path.Combine(dataFolder, "auth.db"), time));
            services.AddSingleton<ISmsOutbox>(sp => new OutboxSender());
        }
        services.AddSingleton<ITreeEvents>(sp => sp.GetRequiredService<EventHub>());
        services.AddSingleton(new PushIdGenerator(time));
        services.AddSingleton<IAuditLog>(sp => sp.GetRequiredService<BackendSettings>().AuditFile is { Length: > 0 } file
            ? new FileAuditLog(Path.GetFullPath(file), time)
            // On a shared database, every instance's security events go to one table (eq_audit).
            : sp.GetService<PostgresBackend>() is { } postgres ? new PostgresAuditLog(postgres.Db, time)
            : new FileAuditLog(Path.Combine(dataFolder, "audit.log"), time));
        services.AddSingleton(sp => new DataFolderCheck(dataFolder, sp.GetRequiredService<IAuditLog>()));
        services.AddSingleton<TreeQuota>();
        services.AddSingleton<EventClock>();
        services.AddSingleton<ValueRules>();
        services.AddSingleton<OperatorKeyGuard>();
        PlayerRateLimits.Add(services);

        services.AddSingleton<ISmsSender>(sp =>
        {
            var sms = sp.GetRequiredService<BackendSettings>().Sms;
            return sms.UsesWebhook
                ? new WebhookSender(new HttpClient { Timeout = TimeSpan.FromSeconds(10) }, new Uri(sms.WebhookUrl!), sms.WebhookAuthorization)
                : (ISmsSender)sp.GetRequiredService<ISmsOutbox>();
        });
        services.AddSingleton<AuthService>();
        services.AddSingleton<ConfigEndpoints.Throttles>();
        services.AddSingleton(EventFolder.Load(configuration["event"]));
        services.AddSingleton(sp => sp.GetRequiredService<EventFolder>().Calendar);
        services.AddSingleton<Operator.LiveSettings>();
        services.AddSingleton<Operator.Moderation>();
        services.AddSingleton<Operator.OperatorAudit>();

        services.AddProblemDetails(o => o.CustomizeProblemDetails = ApiProblem.AddErrorMember);
        services.AddExceptionHandler<ApiExceptionHandler>();
        services.AddAuthentication(TokenAuthenticationHandler.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, TokenAuthenticationHandler>(TokenAuthenticationHandler.SchemeName, null)
            .AddScheme<AuthenticationSchemeOptions, OperatorKeyAuthenticationHandler>(OperatorKeyAuthenticationHandler.SchemeName, null);
        services.AddAuthorization(OperatorKeyAuthenticationHandler.AddPolicy);
    }

    /// <summary>Validates the settings and opens the data files now, so that a bad setting or an unusable file stops the start with its reason.</summary>
    static void OpenStores(WebApplication app)
    {
        _ = app.Services.GetRequiredService<BackendSettings>();
        var tree = app.Services.GetRequiredService<ITreeStore>();
        _ = app.Services.GetRequiredService<ITreeEvents>();
        var signIn = app.Services.GetRequiredService<ISignInStore>();
        _ = app.Services.GetRequiredService<DataFolderCheck>();
        _ = app.Services.GetRequiredService<TreeQuota>();
        _ = app.Services.GetRequiredService<ValueRules>();
        var audit = app.Services.GetRequiredService<IAuditLog>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend");
        if (tree is LocalTreeStore { Tree.MovedAsideFile: not null } local)
            log.LogError("The tree data file {File} was not a readable database and was moved aside to {Aside}; the backend starts with an EMPTY tree. Stop it and put a backup in place if the old data is needed.",
                local.Tree.FilePath, local.Tree.MovedAsideFile);
        // The organiser's live settings exist from the start, so that apps listening to them hear every change.
        app.Services.GetRequiredService<Operator.LiveSettings>().EnsureNodesAsync().GetAwaiter().GetResult();
        var postgres = app.Services.GetService<PostgresBackend>();
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            tree.Dispose();
            signIn.Dispose();
            (audit as IDisposable)?.Dispose();
            postgres?.Dispose();
        });
    }

    /// <summary>Behind the configured balancers, the client's address is the one they forwarded.</summary>
    static void UseBalancerAddresses(WebApplication app)
    {
        var proxies = app.Services.GetRequiredService<BackendSettings>().TrustedProxies;
        if (proxies.Length == 0) return;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var p in proxies) options.KnownProxies.Add(System.Net.IPAddress.Parse(p));
        app.UseForwardedHeaders(options);
    }

    static bool UsesPostgres(IConfiguration configuration) =>
        string.Equals(configuration[BackendSettings.Section + ":Store"], "postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>Starts the app and returns the address it listens on (useful with port 0).</summary>
    public static async Task<Uri> StartAsync(WebApplication app)
    {
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1"));
    }
}
