// The event backend. Example:
//   dotnet run --project src/Backend -- --urls http://127.0.0.1:5080 --data ./event-data
// Secrets come from the environment or a settings file, e.g. Backend__OperatorKey=...
using Backend;
using Cloud;

// Until the host's logger exists, what the cloud store reports while opening goes to standard error.
CloudLog.Sink = (level, text) => Console.Error.WriteLine($"{level.ToString().ToLowerInvariant()}: {text}");
WebApplication app;
Uri address;
try
{
    app = BackendHost.Build(args, ownProcess: true);
    var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Cloud");
    CloudLog.Sink = (level, text) => log.Log(level switch
    {
        CloudLogLevel.Error => LogLevel.Error,
        CloudLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Information,
    }, "{Text}", text);
    address = await BackendHost.StartAsync(app);
}
catch (CloudStoreException e)
{
    // A data file that cannot be used is the operator's to fix: say which and why, without a stack trace.
    Console.Error.WriteLine($"The backend cannot start: {e.Message}");
    return 1;
}
catch (Backend.Settings.EventFolderException e)
{
    Console.Error.WriteLine($"The backend cannot start: --event: {e.Message}");
    return 1;
}
catch (Microsoft.Extensions.Options.OptionsValidationException e)
{
    Console.Error.WriteLine($"The backend cannot start: the settings are not valid: {string.Join(" ", e.Failures)}");
    return 1;
}
catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
{
    Console.Error.WriteLine($"The backend cannot start: {e.Message}");
    return 1;
}
// A line for scripts and test fixtures that start the backend on port 0.
Console.WriteLine($"Backend listening on {address}");
await app.WaitForShutdownAsync();
return 0;
