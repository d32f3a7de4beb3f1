using System.Collections.Concurrent;
using Cloud;

namespace Cloud.Tests;

public static class TestData
{
    static string Q(int id, bool answered = false) =>
        $"{{\"questionId\":{id},\"isAnswered\":{(answered ? "true" : "false")},\"isCorrect\":false,\"boardNumber\":{id % 4}}}";

    /// <summary>A pair record in the app's compact form.</summary>
    public static string PairJson(string id, int answered = 0, string pilot = "pilotUid", string coPilot = "coPilotUid") =>
        $"{{\"pairId\":\"{id}\",\"pilotId\":\"{pilot}\",\"coPilotId\":\"{coPilot}\",\"pairName\":\"Pair {id}\"," +
        $"\"pilotQuestions\":[{Q(0, answered > 0)},{Q(2)},{Q(5)},{Q(7)},{Q(8)},{Q(11)}]," +
        $"\"coPilotQuestions\":[{Q(1)},{Q(3)},{Q(4)},{Q(6)},{Q(9)},{Q(10)}]," +
        $"\"answeredQuestions\":{answered},\"correctQuestions\":0,\"answerTime\":{answered * 100}}}";

    public static string PlayerJson(string uid, string pairId = "") =>
        $"{{\"playerId\":\"{uid}\",\"playerPairId\":\"{pairId}\",\"playerRegistry\":\"R1\",\"playerName\":\"Ana\",\"playerUnit\":\"U1\",\"playerDivision\":\"D1\"}}";

    public static string InviteJson(string code, string pilot, string coPilot = "", int status = 1) =>
        $"{{\"pairName\":\"Team {code}\",\"pilotId\":\"{pilot}\",\"coPilotId\":\"{coPilot}\",\"code\":\"{code}\",\"status\":{status},\"refusedPlayers\":[]}}";
}

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cloudtests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A clock whose time only moves when told; timers still run on real time.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() { lock (this) return _now; }
    public void Advance(TimeSpan by) { lock (this) _now += by; }
}

/// <summary>Collects child-changed events and lets a test wait for a number of them.</summary>
public sealed class EventRecorder
{
    readonly BlockingCollection<ChildChangedEventArgs> _events = new();
    public readonly ConcurrentBag<int> Threads = new();

    public void Handler(object? sender, ChildChangedEventArgs e)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        _events.Add(e);
    }

    public ChildChangedEventArgs Next(int timeoutSeconds = 15) =>
        _events.TryTake(out var e, TimeSpan.FromSeconds(timeoutSeconds)) ? e : throw new TimeoutException("no child-changed event arrived");

    /// <summary>Events that arrive within a short quiet period; for checking that nothing (more) came.</summary>
    public List<ChildChangedEventArgs> Drain(int quietMs = 300)
    {
        var list = new List<ChildChangedEventArgs>();
        while (_events.TryTake(out var e, quietMs)) list.Add(e);
        return list;
    }
}

/// <summary>Captures <see cref="CloudLog"/> lines for the duration of a test (the sink is process-wide, so such tests share one collection).</summary>
public sealed class LogCapture : IDisposable
{
    public readonly ConcurrentQueue<(CloudLogLevel Level, string Text)> Lines = new();
    readonly Action<CloudLogLevel, string>? _previous;

    public LogCapture()
    {
        _previous = CloudLog.Sink;
        CloudLog.Sink = (l, t) => { Lines.Enqueue((l, t)); _previous?.Invoke(l, t); };
    }

    public void Dispose() => CloudLog.Sink = _previous;
}

[CollectionDefinition("log sink", DisableParallelization = true)]
public sealed class LogSinkCollection { }

/// <summary>Drives one verification pass and records what the service called back.</summary>
public sealed class VerificationProbe
{
    public readonly BlockingCollection<string> Calls = new();
    public string? VerificationId;
    public ForceResendingToken? Token;
    public PhoneCredential? AutoCredential;
    public string? Failure;

    public PhoneVerificationOptions Options(string phone, ForceResendingToken? token = null, uint timeoutMs = 60_000) => new()
    {
        PhoneNumber = phone,
        TimeoutMs = timeoutMs,
        ForceResendingToken = token,
        CodeSent = (id, t) => { VerificationId = id; Token = t; Calls.Add("sent"); },
        VerificationFailed = e => { Failure = e; Calls.Add("failed"); },
        VerificationCompleted = c => { AutoCredential = c; Calls.Add("completed"); },
        CodeAutoRetrievalTimeOut = id => Calls.Add("timeout " + (id == VerificationId ? "same id" : "other id")),
    };

    public string Next() => Calls.TryTake(out var c, TimeSpan.FromSeconds(15)) ? c : throw new TimeoutException("no callback");
}
