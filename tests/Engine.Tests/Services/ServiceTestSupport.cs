using System.Collections.Concurrent;

namespace Engine.Tests.Services;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "eventquiz-services-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Collects log lines that contain <paramref name="marker"/>. Tests run in parallel and share the
/// one static log, so each test picks out its own lines by something only it logs (a temp path, an address).
/// </summary>
sealed class LogCapture : IDisposable
{
    readonly string marker;
    readonly ConcurrentQueue<LogEntry> entries = new();

    public LogCapture(string marker)
    {
        this.marker = marker;
        Log.Written += OnWritten;
    }

    void OnWritten(LogEntry entry)
    {
        if (entry.Message.Contains(marker, StringComparison.Ordinal)) entries.Enqueue(entry);
    }

    public IReadOnlyList<LogEntry> Lines => entries.ToArray();

    public IEnumerable<string> Of(LogLevel level) => entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose() => Log.Written -= OnWritten;
}
