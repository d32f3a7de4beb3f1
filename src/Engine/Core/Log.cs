using System.Collections.Concurrent;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Utc);

/// <summary>
/// Plain-text log at three levels. Lines go to standard error (standard output belongs to the
/// automation protocol) and into a buffer that the automation command "logs" drains.
/// Nothing is written to a file.
/// </summary>
public static class Log
{
    static readonly ConcurrentQueue<LogEntry> pending = new();
    static readonly object writeLock = new();

    /// <summary>Raised on the logging thread for every line; tests subscribe to it.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>When false, lines are only buffered (quiet test runs).</summary>
    public static bool EchoToStdErr { get; set; } = true;

    /// <summary>Bound on the automation buffer so a long run that never drains it stays small.</summary>
    public const int MaxBuffered = 20000;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? "", DateTime.UtcNow);
        pending.Enqueue(entry);
        while (pending.Count > MaxBuffered && pending.TryDequeue(out _)) { }
        if (EchoToStdErr)
        {
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
            lock (writeLock) Console.Error.WriteLine(prefix + entry.Message);
        }
        Written?.Invoke(entry);
    }

    /// <summary>Takes every buffered line since the last drain.</summary>
    public static List<LogEntry> Drain()
    {
        var list = new List<LogEntry>();
        while (pending.TryDequeue(out var e)) list.Add(e);
        return list;
    }
}
