namespace Backend.Tree;

/// <summary>
/// What a write's check reads besides the record it writes: another record ("pairs"/id), a whole kind
/// ("invites") or the root. The checks note each such read here as they make it; a store that serves
/// several instances collects the notes to lock what the check read, so another instance cannot change
/// it before the write commits. Outside such a store a note costs nothing.
/// </summary>
public static class CheckReads
{
    [ThreadStatic] static List<string[]>? _noted;

    /// <summary>The running check reads the node at <paramref name="path"/> (at most two keys: a record, a kind, or none for the root).</summary>
    public static void Note(params string[] path) => _noted?.Add(path);

    /// <summary>Runs <paramref name="check"/> and returns what it noted and what it threw (null when it passed).</summary>
    public static (List<string[]> Reads, Exception? Refused) During(Action check)
    {
        var outer = _noted;
        var reads = new List<string[]>();
        _noted = reads;
        try
        {
            check();
            return (reads, null);
        }
        catch (Exception e) { return (reads, e); }
        finally { _noted = outer; }
    }
}
