using Cloud;
using Engine;
using Models;
using Records;

/// <summary>
/// The pair screen's reads and writes of "invites" and "users". Completions run on background threads:
/// they only log and hand on; what touches the screen is posted to <see cref="MainThread"/> by the caller.
/// </summary>
public static class PairRecords
{
    /// <summary>
    /// Reads a path; <paramref name="done"/> runs on the background thread of the completion. A failure
    /// is logged as the two error lines, then <paramref name="failed"/> runs there too.
    /// </summary>
    public static void Read(string path, Action<DataSnapshot> done, Action? failed) =>
        Read(() => CloudPlatform.Reference(path).GetValueAsync(), path, done, failed);

    /// <summary>
    /// Runs a read (a path, a query or several); <paramref name="done"/> runs on the background thread of the
    /// completion. A failure is logged as the two error lines, then <paramref name="failed"/> runs there too.
    /// </summary>
    public static void Read<T>(Func<Task<T>> start, string what, Action<T> done, Action? failed)
    {
        Task<T> read;
        try { read = start(); }
        catch (Exception e) { read = Task.FromException<T>(e); }
        read.ContinueWith(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
            {
                Log.Error("Erro de requisição");
                Log.Error(t.Exception?.GetBaseException().Message ?? "the read was cancelled");
                failed?.Invoke();
                return;
            }
            try { done(t.Result); }
            catch (Exception e)
            {
                Log.Error("Pair screen: handling the read of " + what + " failed: " + e.Message);
                failed?.Invoke();
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Writes, pushes and removals are started and not awaited; a failure is still logged.</summary>
    public static void Fire(Func<Task> start, string what)
    {
        Task write;
        try { write = start(); }
        catch (Exception e) { write = Task.FromException(e); }
        write.ContinueWith(t => Log.Error("Erro de requisição " + what + ": " + t.Exception?.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    public static void WriteInvite(Invite record) =>
        Fire(() => CloudPlatform.Reference(DbPaths.Invite(record.code)).SetRawJsonValueAsync(RecordJson.ToCompact(record)), "invites/" + record.code);

    public static void RemoveInvite(string code) =>
        Fire(() => CloudPlatform.Reference(DbPaths.Invite(code)).RemoveValueAsync(), "invites/" + code);

    public static Invite? ReadInvite(DataSnapshot snapshot)
    {
        if (RecordJson.TryParse<Invite>(snapshot.GetRawJsonValue(), out var record, out var error)) return record;
        if (error != null) Log.Error("Unreadable invite at " + snapshot.Path + ": " + error);
        return null;
    }

    /// <summary>Reads "users"/<paramref name="id"/> and hands the record to <paramref name="use"/> on the main loop; a failed read turns the indicator off.</summary>
    public static void LoadPlayer(string id, Action<Player?> use, Action<Player?, string?>? useWithJson = null)
    {
        if (!DbPaths.IsValidKey(id))
        {
            Log.Error("Pair screen: invalid player id: \"" + id + "\"");
            MainThread.Enqueue(() => Loading.Instance.Active(false));
            return;
        }
        Read(DbPaths.User(id), snapshot =>
        {
            string? json = snapshot.GetRawJsonValue();
            RecordJson.TryParse<Player>(json, out var player, out var error);
            if (error != null) Log.Error("Unreadable player record at users/" + id + ": " + error);
            MainThread.Enqueue(() =>
            {
                use(player);
                useWithJson?.Invoke(player, json);
            });
        }, failed: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));
    }
}
