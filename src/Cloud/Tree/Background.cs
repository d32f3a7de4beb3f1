using System.Threading.Channels;

namespace Cloud.Tree;

/// <summary>Runs callbacks one after another on a pool thread, in the order they were queued.</summary>
public sealed class SerialDispatcher : IDisposable
{
    readonly Channel<Action> _work = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _loop;

    public SerialDispatcher(string name)
    {
        _loop = Task.Run(async () =>
        {
            await foreach (var a in _work.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try { a(); }
                catch (Exception e) { CloudLog.Error($"{name}: {e.Message}"); }
            }
        });
    }

    public void Post(Action a) => _work.Writer.TryWrite(a);

    /// <summary>Completes once everything queued so far has run.</summary>
    public Task DrainAsync()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_work.Writer.TryWrite(() => tcs.TrySetResult())) tcs.TrySetResult();
        return tcs.Task;
    }

    public void Dispose()
    {
        _work.Writer.TryComplete();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}

public static class Completion
{
    /// <summary>A task that completes on a pool thread, so that no continuation runs on the caller's thread.</summary>
    public static Task<T> OnPool<T>(T value)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        ThreadPool.UnsafeQueueUserWorkItem(static s => { var (t, v) = ((TaskCompletionSource<T>, T))s!; t.TrySetResult(v); }, (tcs, value));
        return tcs.Task;
    }

    public static Task FailedOnPool(Exception e)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ThreadPool.UnsafeQueueUserWorkItem(static s => { var (t, x) = ((TaskCompletionSource, Exception))s!; t.TrySetException(x); }, (tcs, e));
        return tcs.Task;
    }
}
