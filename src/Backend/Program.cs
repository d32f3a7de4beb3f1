// The event backend. Example:
//   dotnet run --project src/Backend -- --urls http://127.0.0.1:5080 --data ./event-data
// Secrets come from the environment or a settings file, e.g. Backend__OperatorKey=...
using Backend;

var app = BackendHost.Build(args);
var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Cloud");
Cloud.CloudLog.Sink = (level, text) => log.Log(level switch
{
    Cloud.CloudLogLevel.Error => LogLevel.Error,
    Cloud.CloudLogLevel.Warning => LogLevel.Warning,
    _ => LogLevel.Information,
}, "{Text}", text);
var address = await BackendHost.StartAsync(app);
// A line for scripts and test fixtures that start the backend on port 0.
Console.WriteLine($"Backend listening on {address}");
await app.WaitForShutdownAsync();
