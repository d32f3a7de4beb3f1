namespace Cloud;

public enum CloudLogLevel { Info, Warning, Error }

/// <summary>
/// The cloud layer has no engine to log through; the host connects <see cref="Sink"/> to its own log.
/// Nothing secret (codes, tokens, keys) is ever passed here.
/// </summary>
public static class CloudLog
{
    public static volatile Action<CloudLogLevel, string>? Sink;

    public static void Info(string message) => Write(CloudLogLevel.Info, message);
    public static void Warning(string message) => Write(CloudLogLevel.Warning, message);
    public static void Error(string message) => Write(CloudLogLevel.Error, message);

    static void Write(CloudLogLevel level, string message)
    {
        var sink = Sink;
        if (sink == null) return;
        try { sink(level, message); }
        catch { /* a broken sink must never break a write or a listener */ }
    }
}
