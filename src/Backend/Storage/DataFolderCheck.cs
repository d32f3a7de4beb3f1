using Backend.Audit;
using Backend.Errors;

namespace Backend.Storage;

/// <summary>
/// Watches that the data files the backend opened are still in the data folder. A file removed while
/// the backend runs would take every later write with it (the process writes on into a file nobody can
/// open again), so from then on writes answer 503 and /health fails, instead of acknowledging into nothing.
/// </summary>
public sealed class DataFolderCheck
{
    readonly string[] _files;
    readonly IAuditLog _audit;
    int _reported;

    public DataFolderCheck(string dataFolder, IAuditLog audit)
    {
        _audit = audit;
        var files = new List<string>();
        // The files the stores opened (none when the event lives in a database server).
        foreach (var name in new[] { "tree.db", "auth.db" })
        {
            var f = Path.Combine(dataFolder, name);
            if (!File.Exists(f)) continue;
            files.Add(f);
            // The write-ahead log lives as long as the store is open; it is watched when it was there at start.
            if (File.Exists(f + "-wal")) files.Add(f + "-wal");
        }
        _files = [.. files];
    }

    /// <summary>The first watched file that is gone, or null.</summary>
    public string? Missing()
    {
        foreach (var f in _files)
            if (!File.Exists(f)) return f;
        return null;
    }

    /// <summary>Throws 503 when a data file is gone.</summary>
    public void EnsureWritable()
    {
        if (Missing() is not { } gone) return;
        if (Interlocked.Exchange(ref _reported, 1) == 0)
            _audit.Write(new AuditEntry("data_file_missing") { Path = gone, Status = 503 });
        throw new ApiException(503, $"The data file {Path.GetFileName(gone)} was removed while the backend runs; writes are refused until it is restarted with its data in place.");
    }
}
