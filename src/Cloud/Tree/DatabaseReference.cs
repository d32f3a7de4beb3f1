using Cloud.Tree;

namespace Cloud;

/// <summary>A location in the tree. Cheap to make; nothing is read or written until an operation is called.</summary>
public sealed class DatabaseReference
{
    readonly TreeClient _client;
    readonly string[] _path;
    readonly object _gate = new();
    EventHandler<ChildChangedEventArgs>? _childChanged;
    ListenHandle? _listening;

    internal DatabaseReference(TreeClient client, string[] path)
    {
        _client = client;
        _path = path;
    }

    /// <summary>Last key of the path; null at the root.</summary>
    public string? Key => _path.Length == 0 ? null : _path[^1];
    /// <summary>"/" at the root, else "/users/abc".</summary>
    public string Path => CloudPath.Join(_path);
    public DatabaseReference? Parent => _path.Length == 0 ? null : new DatabaseReference(_client, _path[..^1]);
    public DatabaseReference Root => new(_client, []);

    /// <summary>A reference below this one; <paramref name="path"/> may hold several keys separated by '/'.</summary>
    public DatabaseReference Child(string path) => new(_client, CloudPath.Append(_path, CloudPath.Parse(path)));

    /// <summary>A child with a new unique, time-ordered key. Nothing is written.</summary>
    public DatabaseReference Push() => new(_client, CloudPath.Append(_path, [_client.NewPushKey()]));

    /// <summary>Replaces the value here with the given JSON; JSON null removes it. Bad JSON fails and changes nothing.</summary>
    public Task SetRawJsonValueAsync(string json)
    {
        if (_client.WritesText && CanonicalJson.TryMake(json, CloudPath.MaxDepth - _path.Length, out var text)) return _client.SetTextAsync(_path, text);
        Node? node;
        try { node = Node.Parse(json, CloudPath.MaxDepth - _path.Length); }
        catch (FormatException e) { return Failed(new DatabaseError(DatabaseErrorCode.InvalidData, $"SetRawJsonValue at {Path}: {e.Message}"), e); }
        return _client.SetAsync(_path, node);
    }

    /// <summary>Sets a plain value: text, boolean, a number, or null to remove.</summary>
    public Task SetValueAsync(object? value)
    {
        Node? node;
        try { node = Node.FromObject(value, CloudPath.MaxDepth - _path.Length); }
        catch (ArgumentException e) { return Failed(new DatabaseError(DatabaseErrorCode.InvalidData, $"SetValue at {Path}: {e.Message}"), e); }
        return _client.SetAsync(_path, node);
    }

    public Task RemoveValueAsync() => _client.SetAsync(_path, null);

    public async Task<DataSnapshot> GetValueAsync()
    {
        var value = await _client.ReadAsync(_path).ConfigureAwait(false);
        return new DataSnapshot(Key, _path, value);
    }

    /// <summary>The value here with its version tag, for a later <see cref="SetRawJsonValueIfMatchAsync"/>.</summary>
    public async Task<(DataSnapshot Snapshot, string ETag)> GetVersionedValueAsync()
    {
        var (value, etag) = await _client.ReadVersionedAsync(_path).ConfigureAwait(false);
        return (new DataSnapshot(Key, _path, value), etag);
    }

    /// <summary>
    /// Replaces the value here with the given JSON only if it is still the version <paramref name="etag"/>;
    /// completes with the new version's tag, or null when another write came first (then nothing changed).
    /// </summary>
    public Task<string?> SetRawJsonValueIfMatchAsync(string json, string etag)
    {
        if (_client.WritesText && CanonicalJson.TryMake(json, CloudPath.MaxDepth - _path.Length, out var text)) return _client.SetTextIfMatchAsync(_path, text, etag);
        Node? node;
        try { node = Node.Parse(json, CloudPath.MaxDepth - _path.Length); }
        catch (FormatException e)
        {
            var tcs = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            tcs.SetException(new DatabaseException(new DatabaseError(DatabaseErrorCode.InvalidData, $"SetRawJsonValue at {Path}: {e.Message}"), e));
            return tcs.Task;
        }
        return _client.SetIfMatchAsync(_path, node, etag);
    }

    /// <summary>
    /// Read, change, write as one step: <paramref name="update"/> gets the value now here and returns the
    /// JSON to write (JSON null removes), or null to write nothing. If another write lands between the
    /// read and the write, the value is read again and <paramref name="update"/> runs again, so it must
    /// only compute (it may run several times, on a background thread). Completes with the value written
    /// (or, when <paramref name="update"/> gave null, the value it saw); fails with the read's or the
    /// write's error, or with <see cref="DatabaseErrorCode.Conflict"/> after <paramref name="maxAttempts"/> lost races.
    /// </summary>
    public async Task<TransactionResult> RunTransactionAsync(Func<DataSnapshot, string?> update, int maxAttempts = 25)
    {
        for (int attempt = 1; ; attempt++)
        {
            var (current, etag) = await GetVersionedValueAsync().ConfigureAwait(false);
            var json = update(current);
            if (json == null) return new TransactionResult(false, current, attempt);
            // The value's tree text is made once: it is what is sent and what the result holds.
            byte[]? text = null;
            bool asText = _client.WritesText && CanonicalJson.TryMake(json, CloudPath.MaxDepth - _path.Length, out text);
            var written = asText ? await _client.SetTextIfMatchAsync(_path, text, etag).ConfigureAwait(false)
                : await SetRawJsonValueIfMatchAsync(json, etag).ConfigureAwait(false);
            if (written != null)
            {
                var value = asText ? (text == null ? default : new SnapshotValue(text)) : new SnapshotValue(Node.Parse(json, CloudPath.MaxDepth - _path.Length));
                return new TransactionResult(true, new DataSnapshot(Key, _path, value), attempt);
            }
            if (attempt >= maxAttempts)
                throw new DatabaseException(new DatabaseError(DatabaseErrorCode.Conflict, $"{Path} kept changing: {attempt} writes in a row were overtaken by others."));
            // Two writers that collided back off by different amounts, so the next round has a winner.
            await Task.Delay(Random.Shared.Next(1, 5 + 10 * Math.Min(attempt, 10))).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Hands the value here, as its JSON text in UTF-8, to <paramref name="read"/> and returns what it makes
    /// of it ("null" when nothing is there). For whole-node reads that turn many records into the app's own
    /// form: neither tree nodes nor a JSON document are built on the way. The text is valid only during the
    /// call, and comes from outside: <paramref name="read"/> checks it as it goes (a
    /// <see cref="System.Text.Json.JsonException"/> fails the read as an unreadable value).
    /// </summary>
    public Task<T> ReadUtf8Async<T>(Func<ReadOnlyMemory<byte>, T> read) => _client.ReadUtf8Async(_path, read);

    /// <summary>The children here ordered by the value of their child <paramref name="childKey"/>; narrow it with the query's methods.</summary>
    public Query OrderByChild(string childKey) => new(this, new TreeQuery(childKey));

    internal async Task<DataSnapshot> QueryAsync(TreeQuery query)
    {
        var value = await _client.ReadQueryAsync(_path, query).ConfigureAwait(false);
        return new DataSnapshot(Key, _path, value);
    }

    /// <summary>
    /// One event per direct child whose value changed, for every change of this node, in key order.
    /// Children that appear or disappear are not reported. Adding the first handler starts listening.
    /// </summary>
    public event EventHandler<ChildChangedEventArgs> ChildChanged
    {
        add
        {
            lock (_gate)
            {
                _childChanged += value;
                _listening ??= _client.Listen(_path, Raise);
            }
        }
        remove
        {
            lock (_gate)
            {
                _childChanged -= value;
                if (_childChanged == null && _listening != null)
                {
                    _listening.Dispose();
                    _listening = null;
                }
            }
        }
    }

    /// <summary>
    /// Completes once this reference's listener is live, so that every change from then on is reported
    /// (at once for the embedded tree; after the first answer of the server for a remote one).
    /// </summary>
    public Task WhenListeningAsync()
    {
        lock (_gate) return _listening?.Ready ?? Task.CompletedTask;
    }

    void Raise(ChildChangedEventArgs args)
    {
        EventHandler<ChildChangedEventArgs>? handlers;
        lock (_gate) handlers = _childChanged;
        if (handlers == null) return;
        foreach (EventHandler<ChildChangedEventArgs> h in handlers.GetInvocationList())
        {
            try { h(this, args); }
            catch (Exception e) { CloudLog.Error($"A child-changed handler on {Path} failed: {e.Message}"); }
        }
    }

    internal DataSnapshot EmptySnapshot() => new(Key, _path, null);

    static Task Failed(DatabaseError error, Exception inner)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        tcs.SetException(new DatabaseException(error, inner));
        return tcs.Task;
    }

    public override string ToString() => Path;
}

/// <summary>
/// Some children of a node, chosen by the value of one of their child keys. <see cref="GetValueAsync"/>
/// gives a snapshot of the node with only those children (in key order, as every snapshot).
/// </summary>
public sealed class Query
{
    readonly DatabaseReference _ref;
    readonly TreeQuery _query;

    internal Query(DatabaseReference reference, TreeQuery query)
    {
        _ref = reference;
        _query = query;
    }

    public Query EqualTo(string value) => With(_query with { EqualTo = new Leaf(value) });
    public Query EqualTo(long value) => With(_query with { EqualTo = new Leaf(value) });
    public Query EqualTo(bool value) => With(_query with { EqualTo = value ? Leaf.True : Leaf.False });
    public Query StartAt(string value) => With(_query with { StartAt = new Leaf(value) });
    public Query StartAt(double value) => With(_query with { StartAt = new Leaf(value) });
    public Query EndAt(string value) => With(_query with { EndAt = new Leaf(value) });
    public Query EndAt(double value) => With(_query with { EndAt = new Leaf(value) });
    /// <summary>The children whose ordered-by child is a list holding <paramref name="value"/> (this tree's own addition to the hosted queries).</summary>
    public Query Contains(string value) => With(_query with { Contains = new Leaf(value) });
    public Query LimitToFirst(int n) => With(_query with { LimitToFirst = n });
    public Query LimitToLast(int n) => With(_query with { LimitToLast = n });

    Query With(TreeQuery q) => q.Problem() is { } p ? throw new ArgumentException(p) : new Query(_ref, q);

    public Task<DataSnapshot> GetValueAsync() => _ref.QueryAsync(_query);

    public override string ToString() => _ref.Path + _query.ToQueryString();
}

/// <summary>How a transaction ended: whether it wrote, the value it wrote (or saw), and how many rounds it took.</summary>
public sealed record TransactionResult(bool Committed, DataSnapshot Snapshot, int Attempts);
