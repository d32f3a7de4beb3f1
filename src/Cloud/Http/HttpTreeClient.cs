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

    public override async Task<Node?> GetAsync(string[] path) => (await GetVersionedAsync(path).ConfigureAwait(false)).Value;

    public override async Task<(Node? Value, string ETag)> GetVersionedAsync(string[] path)
    {
        using var resp = await _cloud.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, UrlOf(path))).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw await Failure(resp, path).ConfigureAwait(false);
        var body = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        Node? node;
        try { node = Node.Parse(body); }
        catch (FormatException e) { throw new DatabaseException(new DatabaseError(DatabaseErrorCode.Other, "The backend sent an unreadable value: " + e.Message), e); }
        // The backend's tag names the version it sent; without one, the same tag is made here from the value.
        return (node, resp.Headers.ETag?.ToString() ?? NodeETag.Of(node));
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

    public override async Task<Node?> QueryAsync(string[] path, TreeQuery query)
    {
        var url = new Uri(UrlOf(path) + query.ToQueryString());
        using var resp = await _cloud.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url)).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw await Failure(resp, path).ConfigureAwait(false);
        var body = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        try { return Node.Parse(body); }
        catch (FormatException e) { throw new DatabaseException(new DatabaseError(DatabaseErrorCode.Other, "The backend sent an unreadable value: " + e.Message), e); }
    }

    // The last whole-node body read per path with its tag: asked again with If-None-Match, a 304 answer
    // moves no body and the kept one is read again.
    readonly Dictionary<string, (string ETag, byte[] Body)> _kept = new(StringComparer.Ordinal);

    public override async Task<T> ReadJsonAsync<T>(string[] path, Func<JsonElement, T> read)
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
        }).ConfigureAwait(false);
        byte[] body;
        if (resp.StatusCode == HttpStatusCode.NotModified && haveKept) body = kept.Body;
        else
        {
            if (!resp.IsSuccessStatusCode) throw await Failure(resp, path).ConfigureAwait(false);
            body = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            lock (_kept)
            {
                if (resp.Headers.ETag?.Tag is { } tag) _kept[key] = (tag, body);
                else _kept.Remove(key);
            }
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = CloudPath.MaxDepth + 1 }); }
        catch (JsonException e) { throw new DatabaseException(new DatabaseError(DatabaseErrorCode.Other, "The backend sent an unreadable value: " + e.Message), e); }
        using (doc) return read(doc.RootElement);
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
        Node? _known;
        bool _hasBaseline;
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
            using var reader = new StreamReader(stream, Encoding.UTF8);
            string? id = null, type = null;
            var data = new StringBuilder();
            while (true)
            {
                var line = await reader.ReadLineAsync(ct).ConfigureAwait(false);
                if (line == null) return;
                owner._cloud.SetReachable(true); // every line of an open stream is contact with the backend
                if (line.Length == 0)
                {
                    if (type == "overflow")
                    {
                        CloudLog.Warning($"The listener on {CloudPath.Join(path)} fell behind; reconnecting.");
                        return;
                    }
                    if (type == "put" && data.Length > 0) Apply(data.ToString(), id);
                    id = type = null;
                    data.Clear();
                    continue;
                }
                if (line[0] == ':') continue; // comment / keep-alive
                var colon = line.IndexOf(':');
                var field = colon < 0 ? line : line[..colon];
                var value = colon < 0 ? "" : line[(colon + 1)..].TrimStart(' ');
                switch (field)
                {
                    case "id": id = value; break;
                    case "event": type = value; break;
                    case "data":
                        if (data.Length > 0) data.Append('\n');
                        data.Append(value);
                        break;
                }
            }
        }

        void Apply(string json, string? id)
        {
            using var doc = JsonDocument.Parse(json);
            var rel = CloudPath.Parse(doc.RootElement.GetProperty("path").GetString() ?? "/");
            var dataText = doc.RootElement.GetProperty("data").GetRawText();
            var value = Node.Parse(dataText, CloudPath.MaxDepth - path.Length - rel.Length);
            var before = _known;
            var after = Node.SetAt(before, rel, value);
            _known = after;
            if (id != null) _lastId = id;
            if (!_hasBaseline)
            {
                _hasBaseline = true;
                _ready.TrySetResult();
                return;
            }
            var changed = rel.Length > 0 ? ChildDiff.ChangedUnder(before, after, rel[0]) : ChildDiff.Changed(before, after);
            foreach (var (key, node) in changed)
                Deliver(new ChildChangedEventArgs(new DataSnapshot(key, CloudPath.Append(path, [key]), node)));
        }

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
