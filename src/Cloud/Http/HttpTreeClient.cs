using System.Buffers;
using System.Net;
using System.Text;
using System.Text.Json;
using Cloud.Tree;

namespace Cloud.Http;

/// <summary>The tree of a backend: /&lt;path&gt;.json; listeners read its event stream and derive child-changed events.</summary>
internal sealed class HttpTreeClient : TreeClient, IDisposable
{
    readonly HttpCloud _cloud;
    readonly PushIdGenerator _ids;
    readonly object _gate = new();
    readonly Dictionary<string, RemoteListener> _streams = new(StringComparer.Ordinal);

    public HttpTreeClient(HttpCloud cloud, PushIdGenerator ids)
    {
        _cloud = cloud;
        _ids = ids;
    }

    Uri UrlOf(string[] path) => new(_cloud.Server, (_cloud.Options.OperatorTree ? "operator/tree/" : "") + string.Join('/', path.Select(Uri.EscapeDataString)) + ".json");

    // Keys are made here, as the embedded tree does: pushing writes nothing.
    public override string NewPushKey() => _ids.Next();

    public override async Task SetAsync(string[] path, Node? value)
    {
        var url = UrlOf(path);
        using var resp = await _cloud.SendAsync(() => value == null
            ? new HttpRequestMessage(HttpMethod.Delete, url)
            : new HttpRequestMessage(HttpMethod.Put, url) { Content = new StringContent(value.Json, Encoding.UTF8, "application/json") }).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw await Failure(resp, path).ConfigureAwait(false);
    }

    internal override bool WritesText => true;

    internal override async Task SetTextAsync(string[] path, byte[]? canonical)
    {
        var url = UrlOf(path);
        using var resp = await _cloud.SendAsync(() => Write(url, canonical)).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw await Failure(resp, path).ConfigureAwait(false);
    }

    static HttpRequestMessage Write(Uri url, byte[]? canonical)
    {
        if (canonical == null) return new HttpRequestMessage(HttpMethod.Delete, url);
        var content = new ByteArrayContent(canonical);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return new HttpRequestMessage(HttpMethod.Put, url) { Content = content };
    }

    public override async Task<Node?> GetAsync(string[] path) => (await GetVersionedAsync(path).ConfigureAwait(false)).Value;

    public override async Task<(Node? Value, string ETag)> GetVersionedAsync(string[] path)
    {
        var (value, etag) = await ReadVersionedAsync(path).ConfigureAwait(false);
        return (new DataSnapshot(null, path, value).Node, etag);
    }

    internal override async Task<SnapshotValue> ReadAsync(string[] path) => (await ReadVersionedAsync(path).ConfigureAwait(false)).Value;

    internal override async Task<(SnapshotValue Value, string ETag)> ReadVersionedAsync(string[] path)
    {
        var (value, etag) = await ReadBodyAsync(path, UrlOf(path)).ConfigureAwait(false);
        // The backend's tag names the version it sent; without one, the same tag is made here from the value.
        return (value, etag ?? NodeETag.Of(new DataSnapshot(null, path, value).Node));
    }

    /// <summary>
    /// The body of a read as the value it holds: the backend sends the tree's own text, which is kept as
    /// it is (its records' text is handed out from it); any other body is read through nodes as before.
    /// </summary>
    async Task<(SnapshotValue Value, string? ETag)> ReadBodyAsync(string[] path, Uri url)
    {
        using var resp = await _cloud.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url)).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw await Failure(resp, path).ConfigureAwait(false);
        var body = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        try { return (SnapshotValue.OfBody(body), resp.Headers.ETag?.ToString()); }
        catch (FormatException e) { throw new DatabaseException(new DatabaseError(DatabaseErrorCode.Other, "The backend sent an unreadable value: " + e.Message), e); }
    }

    public override async Task<string?> SetIfMatchAsync(string[] path, Node? value, string ifMatch)
    {
        var url = UrlOf(path);
        using var resp = await _cloud.SendAsync(() =>
        {
            var req = value == null
                ? new HttpRequestMessage(HttpMethod.Delete, url)
                : new HttpRequestMessage(HttpMethod.Put, url) { Content = new StringContent(value.Json, Encoding.UTF8, "application/json") };
            req.Headers.TryAddWithoutValidation("If-Match", ifMatch);
            return req;
        }).ConfigureAwait(false);
        if (resp.StatusCode == HttpStatusCode.PreconditionFailed) return null;
        if (!resp.IsSuccessStatusCode) throw await Failure(resp, path).ConfigureAwait(false);
        return resp.Headers.ETag?.ToString() ?? NodeETag.Of(value);
    }

    internal override async Task<string?> SetTextIfMatchAsync(string[] path, byte[]? canonical, string ifMatch)
    {
        var url = UrlOf(path);
        using var resp = await _cloud.SendAsync(() =>
        {
            var req = Write(url, canonical);
            req.Headers.TryAddWithoutValidation("If-Match", ifMatch);
            return req;
        }).ConfigureAwait(false);
        if (resp.StatusCode == HttpStatusCode.PreconditionFailed) return null;
        if (!resp.IsSuccessStatusCode) throw await Failure(resp, path).ConfigureAwait(false);
        // The backend's tag of the value it now holds; without one, the tag of the value written, made here.
        return resp.Headers.ETag?.ToString() ?? NodeETag.Of(canonical == null ? null : Node.Parse(canonical));
    }

    public override async Task<Node?> QueryAsync(string[] path, TreeQuery query) =>
        new DataSnapshot(null, path, await ReadQueryAsync(path, query).ConfigureAwait(false)).Node;

    internal override async Task<SnapshotValue> ReadQueryAsync(string[] path, TreeQuery query) =>
        (await ReadBodyAsync(path, new Uri(UrlOf(path) + query.ToQueryString())).ConfigureAwait(false)).Value;

    // The last whole-node body read per path with its tag: asked again with If-None-Match, a 304 answer
    // moves no body and the kept one is read again.
    readonly Dictionary<string, (string ETag, byte[] Body)> _kept = new(StringComparer.Ordinal);

    public override async Task<T> ReadUtf8Async<T>(string[] path, Func<ReadOnlyMemory<byte>, T> read)
    {
        var key = CloudPath.Join(path);
        (string ETag, byte[] Body) kept;
        bool haveKept;
        lock (_kept) haveKept = _kept.TryGetValue(key, out kept);
        using var resp = await _cloud.SendAsync(() =>
        {
            var req = new HttpRequestMessage(HttpMethod.Get, UrlOf(path));
            if (haveKept) req.Headers.TryAddWithoutValidation("If-None-Match", kept.ETag);
            return req;
        }, stream: true).ConfigureAwait(false);
        byte[] body;
        if (resp.StatusCode == HttpStatusCode.NotModified && haveKept) body = kept.Body;
        else
        {
            if (!resp.IsSuccessStatusCode) throw await Failure(resp, path).ConfigureAwait(false);
            body = await WholeBody(resp.Content, path).ConfigureAwait(false);
            lock (_kept)
            {
                if (resp.Headers.ETag?.Tag is { } tag) _kept[key] = (tag, body);
                else _kept.Remove(key);
            }
        }
        try { return read(body); }
        catch (JsonException e) { throw new DatabaseException(new DatabaseError(DatabaseErrorCode.Other, "The backend sent an unreadable value: " + e.Message), e); }
    }

    /// <summary>
    /// A large body read into one array of its own size. The client's own buffering grows a buffer by
    /// doubling and then copies it out, which for a root of tens of megabytes allocated several times its
    /// size; here the body goes through pooled chunks and is copied once into an array of its length.
    /// </summary>
    async Task<byte[]> WholeBody(HttpContent content, string[] path)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cloud.Stopping);
        timeout.CancelAfter(_cloud.Options.RequestTimeout);
        var chunks = new List<byte[]>();
        int last = 0;
        long total = 0;
        try
        {
            using var stream = await content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            while (true)
            {
                if (chunks.Count == 0 || last == chunks[^1].Length)
                {
                    chunks.Add(ArrayPool<byte>.Shared.Rent(chunks.Count == 0 ? 64 * 1024 : 1024 * 1024));
                    last = 0;
                }
                var chunk = chunks[^1];
                int n = await stream.ReadAsync(chunk.AsMemory(last), timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                last += n;
                total += n;
            }
            if (total > Array.MaxLength) throw new DatabaseException(new DatabaseError(DatabaseErrorCode.Other, $"{CloudPath.Join(path)}: the backend's answer is too large"));
            var body = GC.AllocateUninitializedArray<byte>((int)total);
            int at = 0;
            for (int i = 0; i < chunks.Count; i++)
            {
                int length = i == chunks.Count - 1 ? last : chunks[i].Length;
                chunks[i].AsSpan(0, length).CopyTo(body.AsSpan(at));
                at += length;
            }
            return body;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            if (_cloud.Stopping.IsCancellationRequested) throw new OperationCanceledException("stopped", e);
            _cloud.SetReachable(false);
            throw new DatabaseException(new DatabaseError(DatabaseErrorCode.Disconnected, $"{CloudPath.Join(path)}: the backend's answer broke off: {e.Message}"), e);
        }
        finally
        {
            foreach (var chunk in chunks) ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    internal static async Task<DatabaseException> Failure(HttpResponseMessage resp, string[] path)
    {
        var text = await HttpCloud.ErrorText(resp).ConfigureAwait(false);
        var code = resp.StatusCode switch
        {
            HttpStatusCode.Unauthorized => DatabaseErrorCode.Unauthorized,
            HttpStatusCode.Forbidden => DatabaseErrorCode.PermissionDenied,
            HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge => DatabaseErrorCode.InvalidData,
            HttpStatusCode.ServiceUnavailable or HttpStatusCode.BadGateway or HttpStatusCode.GatewayTimeout => DatabaseErrorCode.Unavailable,
            _ => DatabaseErrorCode.Other,
        };
        return new DatabaseException(new DatabaseError(code, $"{CloudPath.Join(path)}: {text}"));
    }

    /// <summary>One event stream per listened path, however many references listen there.</summary>
    public override ListenHandle Listen(string[] path, Action<ChildChangedEventArgs> onEvent)
    {
        var key = CloudPath.Join(path);
        RemoteListener stream;
        bool start = false;
        lock (_gate)
        {
            if (!_streams.TryGetValue(key, out stream!))
            {
                _streams[key] = stream = new RemoteListener(this, path, key);
                start = true;
            }
            stream.Add(onEvent);
        }
        if (start) stream.Start();
        return new Listening(this, stream, onEvent);
    }

    sealed class Listening(HttpTreeClient owner, RemoteListener stream, Action<ChildChangedEventArgs> onEvent) : ListenHandle
    {
        int _disposed;
        public override Task Ready => stream.Ready;

        public override void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
            bool last;
            lock (owner._gate)
            {
                last = stream.Remove(onEvent);
                if (last) owner._streams.Remove(stream.Key);
            }
            if (last) stream.Dispose();
        }
    }

    /// <summary>Event streams open now (one per listened path).</summary>
    internal int OpenStreams
    {
        get { lock (_gate) return _streams.Count; }
    }

    public void Dispose()
    {
        List<RemoteListener> all;
        lock (_gate)
        {
            all = [.. _streams.Values];
            _streams.Clear();
        }
        foreach (var l in all) l.Dispose();
    }

    /// <summary>
    /// One event stream. The first event gives the whole value; later ones the value at a path below.
    /// After a drop it reconnects with the last event id: the backend sends what was missed, or the whole
    /// value again, which is compared with what was known so the changes made meanwhile are reported.
    /// </summary>
    sealed class RemoteListener(HttpTreeClient owner, string[] path, string key)
    {
        // Changed only under the owner's lock; delivery reads the array as it is at that moment.
        Action<ChildChangedEventArgs>[] _handlers = [];
        public string Key => key;

        public void Add(Action<ChildChangedEventArgs> h) => _handlers = [.. _handlers, h];

        /// <summary>True when that was the last handler.</summary>
        public bool Remove(Action<ChildChangedEventArgs> h)
        {
            var list = _handlers.ToList();
            list.Remove(h);
            _handlers = [.. list];
            return list.Count == 0;
        }

        readonly CancellationTokenSource _stop = CancellationTokenSource.CreateLinkedTokenSource(owner._cloud.Stopping);
        readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        string? _lastId;

        public Task Ready => _ready.Task;

        public void Start() => _ = Task.Run(Run);

        async Task Run()
        {
            var cloud = owner._cloud;
            var delay = TimeSpan.FromMilliseconds(200);
            DatabaseErrorCode? reported = null;
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    using var resp = await cloud.SendAsync(() =>
                    {
                        var req = new HttpRequestMessage(HttpMethod.Get, owner.UrlOf(path));
                        req.Headers.Accept.ParseAdd("text/event-stream");
                        if (_lastId != null) req.Headers.TryAddWithoutValidation("Last-Event-ID", _lastId);
                        return req;
                    }, ct: _stop.Token, stream: true).ConfigureAwait(false);
                    if (!resp.IsSuccessStatusCode)
                    {
                        var failure = await Failure(resp, path).ConfigureAwait(false);
                        if (reported != failure.Error.Code)
                        {
                            reported = failure.Error.Code;
                            Deliver(new ChildChangedEventArgs(new DataSnapshot(path.Length == 0 ? null : path[^1], path, null), failure.Error));
                        }
                    }
                    else
                    {
                        reported = null;
                        delay = TimeSpan.FromMilliseconds(200);
                        cloud.StreamOpen(true);
                        try { await ReadStream(resp, _stop.Token).ConfigureAwait(false); }
                        finally { cloud.StreamOpen(false); }
                        continue; // the stream ended (overflow or server going away): reconnect at once
                    }
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
                catch (OperationCanceledException) { }
                catch (Exception e) when (e is CloudException or IOException or HttpRequestException or JsonException or FormatException)
                {
                    if (e is not CloudException) cloud.SetReachable(false);
                }
                try { await Task.Delay(delay, cloud.Time, _stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, cloud.Options.MaxReconnectDelay.TotalMilliseconds));
            }
        }

        async Task ReadStream(HttpResponseMessage resp, CancellationToken ct)
        {
            using var stream = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var lines = new EventStreamLines(stream);
            string? id = null;
            EventType type = EventType.None;
            var data = _data ??= new System.Buffers.ArrayBufferWriter<byte>(1024);
            data.ResetWrittenCount();
            bool hasData = false;
            while (await lines.ReadAsync(ct).ConfigureAwait(false))
            {
                var line = lines.Line.Span;
                owner._cloud.SetReachable(true); // every line of an open stream is contact with the backend
                if (line.Length == 0)
                {
                    if (type == EventType.Overflow)
                    {
                        CloudLog.Warning($"The listener on {CloudPath.Join(path)} fell behind; reconnecting.");
                        return;
                    }
                    if (type == EventType.Put && data.WrittenCount > 0) Apply(data.WrittenMemory, id);
                    id = null;
                    type = EventType.None;
                    hasData = false;
                    if (data.Capacity > 64 * 1024) _data = data = new System.Buffers.ArrayBufferWriter<byte>(1024); // a large first value is not kept for the stream's life
                    else data.ResetWrittenCount();
                    continue;
                }
                if (line[0] == (byte)':') continue; // comment / keep-alive
                var colon = line.IndexOf((byte)':');
                var field = colon < 0 ? line : line[..colon];
                var value = colon < 0 ? [] : line[(colon + 1)..].TrimStart((byte)' ');
                if (field.SequenceEqual("id"u8)) id = Encoding.UTF8.GetString(value);
                else if (field.SequenceEqual("event"u8)) type = value.SequenceEqual("put"u8) ? EventType.Put : value.SequenceEqual("overflow"u8) ? EventType.Overflow : EventType.Other;
                else if (field.SequenceEqual("data"u8))
                {
                    if (hasData) data.Write("\n"u8);
                    data.Write(value);
                    hasData = true;
                }
            }
        }

        enum EventType { None, Put, Overflow, Other }

        // The buffer an event's data is gathered in, kept from one event to the next.
        System.Buffers.ArrayBufferWriter<byte>? _data;

        // The known value's direct children, null until the first event: each as its text in the tree's
        // form (byte[]) as the stream sent it, or as nodes (Node) where an event changed something inside
        // it or the value was not plainly that text (a large one, an odd one), as before.
        Dictionary<string, object>? _children, _spare;

        void Apply(ReadOnlyMemory<byte> json, string? id)
        {
            using var doc = JsonDocument.Parse(json);
            var rel = CloudPath.Parse(doc.RootElement.GetProperty("path").GetString() ?? "/");
            var data = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(doc.RootElement.GetProperty("data"));
            int budget = CloudPath.MaxDepth - path.Length - rel.Length;
            var before = _children;
            bool baseline = before == null;
            before ??= new Dictionary<string, object>(StringComparer.Ordinal);
            List<(string Key, object Value)>? changed = null;
            if (rel.Length == 0)
            {
                // The whole value: its children as they now are. The map of the version before this one
                // is filled again: nothing else holds it.
                var after = _spare ?? new Dictionary<string, object>(StringComparer.Ordinal);
                _spare = null;
                if (data.SequenceEqual("null"u8)) { }
                else if (CanonicalJson.IsKept(data, budget))
                {
                    foreach (var (key, start, length) in TextChildren.List(data))
                    {
                        var now = data.Slice(start, length);
                        bool had = before.TryGetValue(key, out var old);
                        if (had && SameText(old!, now)) after[key] = old!; // unchanged: kept as it was
                        else
                        {
                            var child = now.ToArray();
                            after[key] = child;
                            if (had) (changed ??= []).Add((key, child));
                        }
                    }
                }
                else if (Node.Parse(data, budget) is Branch branch)
                {
                    foreach (var (key, now) in branch.Children)
                    {
                        bool had = before.TryGetValue(key, out var old);
                        if (had && Same(old!, now)) after[key] = old!;
                        else
                        {
                            after[key] = now;
                            if (had) (changed ??= []).Add((key, now));
                        }
                    }
                }
                _children = after;
                before.Clear();
                _spare = before;
            }
            else
            {
                // Below the listened node: only the one child on the write's path can change.
                var key = rel[0];
                before.TryGetValue(key, out var old);
                object? now;
                if (rel.Length > 1)
                {
                    // Inside the child: set into its nodes, which the next such event shares.
                    var inside = old is byte[] text ? Node.Parse(text) : (Node?)old;
                    now = Node.SetAt(inside, rel, Node.Parse(data, budget), 1);
                    if (inside != null && now != null && !Node.DeepEquals(inside, (Node)now)) (changed ??= []).Add((key, now));
                }
                else
                {
                    now = data.SequenceEqual("null"u8) ? null
                        : CanonicalJson.IsKept(data, budget) ? data.ToArray()
                        : Node.Parse(data, budget);
                    if (old != null && now != null && !Same(old, now)) (changed ??= []).Add((key, now));
                }
                if (now == null) before.Remove(key);
                else before[key] = now;
                _children = before;
            }
            if (id != null) _lastId = id;
            if (baseline)
            {
                _ready.TrySetResult();
                return;
            }
            if (changed == null) return;
            foreach (var (key, value) in changed)
                Deliver(new ChildChangedEventArgs(new DataSnapshot(key, CloudPath.Append(path, [key]),
                    value is byte[] text ? new SnapshotValue(text) : new SnapshotValue((Node)value))));
        }

        // Whether a known child (its text or its nodes) holds the same value as the other: texts in the
        // tree's form are equal exactly when their values are.
        static bool Same(object old, object now) => (old, now) switch
        {
            (Node a, Node b) => Node.DeepEquals(a, b),
            (_, byte[] text) => SameText(old, text),
            (byte[] text, Node b) => text.AsSpan().SequenceEqual(b.Utf8),
            _ => false,
        };

        static bool SameText(object old, ReadOnlySpan<byte> text) =>
            old is byte[] b ? b.AsSpan().SequenceEqual(text) : ((Node)old).Utf8.AsSpan().SequenceEqual(text);

        void Deliver(ChildChangedEventArgs e)
        {
            var handlers = Volatile.Read(ref _handlers);
            owner._cloud.Events.Post(() =>
            {
                if (_stop.IsCancellationRequested) return;
                foreach (var h in handlers) h(e);
            });
        }

        public void Dispose() => _stop.Cancel();
    }
}
