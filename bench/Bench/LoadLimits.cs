using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Cloud;
using Cloud.Store;
using Cloud.Tree;
using Microsoft.Data.Sqlite;
using Models;
using Records;

/// <summary>
/// The yardsticks a load run is set against, measured on the same machine in the same run: raw SQLite
/// commits of the same records (the storage limit), a bare endpoint of the same web server (the HTTP
/// limit), and the root read of a tree at the event's full size.
/// </summary>
public static partial class LoadLimits
{
    public sealed record Rate(string What, long Count, double Seconds, Latencies? Times = null)
    {
        public double PerSecond => Count / Seconds;
    }

    // ---- storage ---------------------------------------------------------------------------------

    /// <summary>
    /// The same record texts into a plain SQLite table with the backend's settings (WAL, full sync):
    /// one commit per record, and batches of 512 (the most the backend's group commit takes at once).
    /// </summary>
    public static List<Rate> RawSqlite(string folder, IReadOnlyList<(string Path, string Json)> records)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "raw.db");
        var rates = new List<Rate>();
        using (var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            conn.Open();
            foreach (var sql in new[] { "PRAGMA journal_mode = WAL;", "PRAGMA synchronous = FULL;", "CREATE TABLE tree (path TEXT PRIMARY KEY NOT NULL, json TEXT NOT NULL) WITHOUT ROWID;" })
            {
                using var c = conn.CreateCommand();
                c.CommandText = sql;
                c.ExecuteNonQuery();
            }
            using var upsert = conn.CreateCommand();
            upsert.CommandText = "INSERT INTO tree (path, json) VALUES ($p, $j) ON CONFLICT(path) DO UPDATE SET json = excluded.json;";
            var pp = upsert.Parameters.Add("$p", SqliteType.Text);
            var pj = upsert.Parameters.Add("$j", SqliteType.Text);
            upsert.Prepare();

            foreach (var batch in new[] { 1, 512 })
            {
                // One commit each is slow: a share of the records is enough for its rate.
                var count = batch == 1 ? Math.Min(records.Count, 2000) : records.Count;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < count; i += batch)
                {
                    using var tx = conn.BeginTransaction();
                    upsert.Transaction = tx;
                    for (int j = i; j < Math.Min(count, i + batch); j++)
                    {
                        pp.Value = records[j].Path;
                        pj.Value = records[j].Json;
                        upsert.ExecuteNonQuery();
                    }
                    tx.Commit();
                }
                rates.Add(new Rate($"raw SQLite, {(batch == 1 ? "one record per commit" : $"{batch} records per commit")}", count, sw.Elapsed.TotalSeconds));
            }
        }
        SqliteConnection.ClearAllPools();
        return rates;
    }

    // ---- HTTP ------------------------------------------------------------------------------------

    /// <summary>
    /// The rate phases drive one signed-in client with hundreds of requests in flight, as many phones
    /// would be: the per-player write limit (about ten a second for a phone) is raised for them, so they
    /// measure the store and not the limiter. The value rules stay on.
    /// </summary>
    public static readonly string[] BenchClientWriteRate = ["--Backend:WritesPerSecond=100000", "--Backend:WriteBurst=100000"];

    /// <summary>A plain HTTP client signed in through the real sign-in (code from the operator outbox).</summary>
    public static async Task<(HttpClient Http, string Uid)> SignInRawAsync(Uri server, string operatorKey, string phone, int connections = 256)
    {
        var http = new HttpClient(LoadHttp.Handler(connections)) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };
        var sent = await http.PostAsJsonAsync("auth/sendCode", new { phoneNumber = phone });
        sent.EnsureSuccessStatusCode();
        var id = (await sent.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("verificationId").GetString();
        using var outbox = new HttpRequestMessage(HttpMethod.Get, "operator/outbox?phone=" + Uri.EscapeDataString(phone));
        outbox.Headers.Add("X-Operator-Key", operatorKey);
        var messages = (await (await http.SendAsync(outbox)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("messages");
        var text = messages[messages.GetArrayLength() - 1].GetProperty("text").GetString()!;
        var verified = await http.PostAsJsonAsync("auth/verify", new { verificationId = id, code = SixDigits().Match(text).Value });
        verified.EnsureSuccessStatusCode();
        var body = await verified.Content.ReadFromJsonAsync<JsonElement>();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", body.GetProperty("token").GetString());
        return (http, body.GetProperty("userId").GetString()!);
    }

    [GeneratedRegex(@"(?<!\d)\d{6}(?!\d)")]
    private static partial Regex SixDigits();

    /// <summary>
    /// <paramref name="workers"/> requests in flight at all times for <paramref name="seconds"/>: the
    /// bare endpoint, a tree read and a durable tree write, each on the same server and client.
    /// </summary>
    static long _distinct;

    /// <summary>The <paramref name="n"/>-th invite code as a phone makes them (four characters of the code alphabet), so the backend's rules take it.</summary>
    static string FairCode(long n)
    {
        const string a = Rules.InviteCodes.Alphabet;
        var c = new char[Rules.InviteCodes.Length];
        n %= (long)Math.Pow(a.Length, c.Length);
        for (int i = c.Length - 1; i >= 0; i--, n /= a.Length) c[i] = a[(int)(n % a.Length)];
        return new string(c);
    }

    public static async Task<List<Rate>> HttpRates(HttpClient http, string uid, int workers, double seconds, CancellationToken ct)
    {
        var player = RecordJson.ToCompact(new Player(uid, "Bancada", "Unidade Curitiba", "Logística", "900001", ""));
        var rates = new List<Rate>();
        var kinds = new (string What, Func<HttpRequestMessage> Make)[]
        {
            ("GET /health (bare endpoint)", () => new HttpRequestMessage(HttpMethod.Get, "health")),
            ("GET /users/<uid>.json (signed-in tree read)", () => new HttpRequestMessage(HttpMethod.Get, $"users/{uid}.json")),
            ("PUT /users/<uid>.json (durable tree write)", () => new HttpRequestMessage(HttpMethod.Put, $"users/{uid}.json") { Content = new StringContent(player, Encoding.UTF8, "application/json") }),
            ("PUT /invites/<new code>.json (durable write, a new key each)", () =>
            {
                var code = FairCode(Interlocked.Increment(ref _distinct));
                var invite = RecordJson.ToCompact(new Invite("Bancada", uid, "", code, InviteStatus.Open, []));
                return new HttpRequestMessage(HttpMethod.Put, $"invites/{code}.json") { Content = new StringContent(invite, Encoding.UTF8, "application/json") };
            }),
        };
        await http.PutAsync($"users/{uid}.json", new StringContent(player, Encoding.UTF8, "application/json"), ct);
        foreach (var (what, make) in kinds)
        {
            // A short warm-up opens the connections before the clock starts.
            await Drive(http, make, workers, 0.5, null, ct);
            var times = new Latencies(what);
            var (count, elapsed, failed) = await Drive(http, make, workers, seconds, times, ct);
            if (failed > 0) Console.WriteLine($"  {what}: {failed} requests failed");
            rates.Add(new Rate(what, count, elapsed, times));
        }
        return rates;
    }

    static async Task<(long Count, double Seconds, long Failed)> Drive(HttpClient http, Func<HttpRequestMessage> make, int workers, double seconds, Latencies? times, CancellationToken ct)
    {
        long count = 0, failed = 0;
        var sw = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
        {
            var buffer = new byte[16384];
            while (sw.Elapsed < until && !ct.IsCancellationRequested)
            {
                var start = Stopwatch.GetTimestamp();
                try
                {
                    using var req = make();
                    using var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct);
                    await using var body = await resp.Content.ReadAsStreamAsync(ct);
                    while (await body.ReadAsync(buffer, ct) > 0) { }
                    if (resp.IsSuccessStatusCode) Interlocked.Increment(ref count);
                    else Interlocked.Increment(ref failed);
                    times?.AddSince(start);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref failed); }
            }
        }, ct)));
        return (count, sw.Elapsed.TotalSeconds, failed);
    }

    // ---- the ranking at the event's size ---------------------------------------------------------

    /// <summary>Writes a tree of <paramref name="pairs"/> two-player pairs and their players straight into a backend data folder.</summary>
    public static async Task SeedEventTree(string dataFolder, int pairs)
    {
        Directory.CreateDirectory(dataFolder);
        var random = new Random(2019);
        var ids = new PushIdGenerator();
        using var tree = LocalTree.Open(Path.Combine(dataFolder, "tree.db"));
        var writes = new List<Task>(pairs * 3);
        for (int i = 0; i < pairs; i++)
        {
            var key = ids.Next();
            string pilot = UserId(random), co = UserId(random);
            var pair = QuestionPlan.NewPair(key, pilot, co, $"Equipe {i + 1:D5}");
            int answered = random.Next(13);
            foreach (var q in pair.pilotQuestions.Concat(pair.coPilotQuestions).OrderBy(q => q.questionId).Take(answered))
            {
                q.isAnswered = true;
                q.isCorrect = random.Next(100) < 70;
                pair.answeredQuestions++;
                if (q.isCorrect) pair.correctQuestions++;
                pair.answerTime += 8 * 3600 + random.Next(9 * 3600);
            }
            writes.Add(tree.WriteAsync(["pairs", key], Node.Parse(RecordJson.ToCompact(pair))));
            foreach (var (uid, n) in new[] { (pilot, 2 * i + 1), (co, 2 * i + 2) })
                writes.Add(tree.WriteAsync(["users", uid], Node.Parse(RecordJson.ToCompact(new Player(uid, $"Jogador {n:D5}", "Unidade Curitiba", "Logística", $"{100000 + n}", key)))));
        }
        await Task.WhenAll(writes);
    }

    static string UserId(Random r)
    {
        const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return string.Create(28, r, (span, rr) => { for (int i = 0; i < span.Length; i++) span[i] = chars[rr.Next(chars.Length)]; });
    }

    /// <summary>Root reads of a running backend: the raw HTTP answer, through the HTTP adapter, and the ranking built from it.</summary>
    /// <summary>The root reads at the event's size, each kind <paramref name="reads"/> times after two warm-up reads.</summary>
    public sealed record RootReadFigures(Latencies Raw, Latencies Compressed, Latencies NotModified, Latencies DuringWrites, Latencies Adapter,
        long Bytes, long CompressedBytes, string Encoding, int Pairs, int Players, LoadLimits.Rate LiveWrites);

    public static async Task<RootReadFigures> RootReads(LoadBackend backend, int reads)
    {
        var (http, uid) = await SignInRawAsync(backend.Url, backend.OperatorKey, "+5511988880001", 64);
        var raw = new Latencies("root read, raw HTTP (GET /.json, whole body, nothing changing)");
        var compressed = new Latencies("root read, compressed (Accept-Encoding: br, gzip), nothing changing");
        var notModified = new Latencies("root read with If-None-Match of the last tag (304)");
        var during = new Latencies("root read, raw HTTP, while 32 writers add new records");
        var adapter = new Latencies("ranking on the phone: adapter read (compressed) + the app's parse and sort");
        long bytes = 0, zipped = 0;
        string encoding = "";
        string? tag = null;
        for (int i = 0; i < reads + 2; i++)
        {
            var start = Stopwatch.GetTimestamp();
            using var resp = await http.GetAsync(".json");
            var body = await resp.Content.ReadAsByteArrayAsync();
            if (i >= 2) raw.AddSince(start);
            bytes = body.Length;
            tag = resp.Headers.ETag?.Tag;
        }
        for (int i = 0; i < reads + 2; i++)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, ".json");
            req.Headers.AcceptEncoding.ParseAdd("br");
            req.Headers.AcceptEncoding.ParseAdd("gzip");
            var start = Stopwatch.GetTimestamp();
            using var resp = await http.SendAsync(req);
            var body = await resp.Content.ReadAsByteArrayAsync(); // as sent: the client does not decompress
            if (i >= 2) compressed.AddSince(start);
            zipped = body.Length;
            encoding = string.Join(",", resp.Content.Headers.ContentEncoding);
        }
        for (int i = 0; i < reads + 2 && tag != null; i++)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, ".json");
            req.Headers.TryAddWithoutValidation("If-None-Match", tag);
            var start = Stopwatch.GetTimestamp();
            using var resp = await http.SendAsync(req);
            await resp.Content.ReadAsByteArrayAsync();
            if (resp.StatusCode != HttpStatusCode.NotModified) throw new InvalidOperationException("an unchanged root answered " + (int)resp.StatusCode);
            if (i >= 2) notModified.AddSince(start);
        }

        // The phone: the app's adapter (default settings, so compressed) and the app's own parse and sort.
        using var cloud = HttpCloud.Connect(backend.Url, new HttpCloudOptions { Http2Cleartext = LoadHttp.Http2 });
        var phone = new LoadPhoneSignIn(cloud, backend);
        await phone.SignInAsync("+5511988880002");
        int pairs = 0, players = 0;
        for (int i = 0; i < reads + 2; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var data = await cloud.Database.RootReference.ReadUtf8Async(RankingTable.Read);
            if (i >= 2) adapter.AddSince(start);
            pairs = data.Ranked.Length;
            players = data.PlayerCount;
        }

        // Live writes: new invite records as fast as 32 writers get them acknowledged, while one reader reads the root.
        using var stop = new CancellationTokenSource();
        long written = 0;
        var writeClock = Stopwatch.StartNew();
        var writers = Enumerable.Range(0, 32).Select(w => Task.Run(async () =>
        {
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                var code = FairCode(1_000_000 + w * 20_000L + n);
                var json = RecordJson.ToCompact(new Invite("Ao vivo", uid, "", code, InviteStatus.Open, []));
                using var r = await http.PutAsync($"invites/{code}.json", new StringContent(json, Encoding.UTF8, "application/json"));
                if (r.IsSuccessStatusCode) Interlocked.Increment(ref written);
            }
        })).ToArray();
        for (int i = 0; i < reads + 2; i++)
        {
            var start = Stopwatch.GetTimestamp();
            using var resp = await http.GetAsync(".json");
            await resp.Content.ReadAsByteArrayAsync();
            if (i >= 2) during.AddSince(start);
        }
        stop.Cancel();
        await Task.WhenAll(writers);
        var liveRate = new Rate("live writes during those root reads (new invite records)", written, writeClock.Elapsed.TotalSeconds);
        http.Dispose();
        return new RootReadFigures(raw, compressed, notModified, during, adapter, bytes, zipped, encoding, pairs, players, liveRate);
    }
}

public static class LoadSignIns
{
    /// <summary>
    /// Sign-ins per second on a fresh backend: <paramref name="count"/> numbers (fixed test numbers, so no
    /// outbox in between) each request a code and verify it, <paramref name="inFlight"/> at a time; every
    /// verify is answered only once its session is on disk.
    /// </summary>
    public static async Task RunAsync(int count, int inFlight, Action<string> say)
    {
        var folder = Path.Combine(Path.GetTempPath(), "loadbench-signin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var numbers = Enumerable.Range(0, count).Select(i => "+5511966" + i.ToString("D6", CultureInfo.InvariantCulture)).ToList();
        var settingsFile = Path.Combine(folder, "signin-settings.json");
        await File.WriteAllTextAsync(settingsFile, System.Text.Json.JsonSerializer.Serialize(new
        {
            Backend = new { TestNumbers = numbers.ToDictionary(n => n, _ => "975310"), MaxCodesPerClientPerHour = count * 2 + 10 },
        }));
        var backend = await LoadBackend.StartAsync(Path.Combine(folder, "data"), [$"--settings={settingsFile}", "--Logging:LogLevel:Default=Warning"]);
        try
        {
            using var http = new HttpClient(LoadHttp.Handler(inFlight)) { BaseAddress = backend.Url, Timeout = TimeSpan.FromSeconds(60) };
            var ids = new string[count];
            var send = await Drive(count, inFlight, async i =>
            {
                using var r = await http.PostAsJsonAsync("auth/sendCode", new { phoneNumber = numbers[i] });
                if (!r.IsSuccessStatusCode) return false;
                ids[i] = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("verificationId").GetString()!;
                return true;
            });
            var verifyTimes = new Latencies("sign-in: verify (answered once its session is on disk)");
            var verify = await Drive(count, inFlight, async i =>
            {
                var start = Stopwatch.GetTimestamp();
                using var r = await http.PostAsJsonAsync("auth/verify", new { verificationId = ids[i], code = "975310" });
                if (r.IsSuccessStatusCode) verifyTimes.AddSince(start);
                return r.IsSuccessStatusCode;
            });
            say("");
            say($"sign-in throughput: {count:N0} numbers, {inFlight} requests in flight, fresh backend (full sync)");
            say($"  code requests: {send.Ok:N0} in {send.Seconds:F2} s = {send.Ok / send.Seconds:N0} per second");
            say($"  verifies (sign-ins): {verify.Ok:N0} in {verify.Seconds:F2} s = {verify.Ok / verify.Seconds:N0} per second {(verify.Ok / verify.Seconds >= 2000 ? "(target 2,000 met)" : "(target 2,000 NOT met)")}");
            say("  " + verifyTimes.Line());
        }
        finally
        {
            await backend.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static async Task<(long Ok, double Seconds)> Drive(int count, int inFlight, Func<int, Task<bool>> one)
    {
        long ok = 0;
        int next = -1;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, inFlight).Select(_ => Task.Run(async () =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < count;)
                if (await one(i)) Interlocked.Increment(ref ok);
        })));
        return (ok, sw.Elapsed.TotalSeconds);
    }
}

public static class LoadFlood
{
    /// <summary>
    /// A crowd of bare connections, 1.5 times the connection limit of a fresh backend started with a small
    /// limit, on top of a signed-in client with open event streams: the crowd beyond the limit is refused
    /// (closed), the backend stays up, and what was open before keeps working.
    /// </summary>
    public static async Task RunAsync(int limit, Action<string> say)
    {
        var backend = await LoadBackend.StartAsync(settings:
        [
            $"--Backend:MaxConnections={limit}", $"--Backend:MaxEventStreams={limit / 2}", "--Logging:LogLevel:Default=Warning", .. LoadLimits.BenchClientWriteRate,
        ]);
        var flood = new List<System.Net.Sockets.Socket>();
        try
        {
            var (http, uid) = await LoadLimits.SignInRawAsync(backend.Url, backend.OperatorKey, "+5511988870001", 16);
            await http.PutAsync($"users/{uid}.json", new StringContent("{\"playerId\":\"" + uid + "\"}", Encoding.UTF8, "application/json"));
            var streams = new List<(HttpResponseMessage, StreamReader)>();
            for (int i = 0; i < 8; i++)
            {
                var req = new HttpRequestMessage(HttpMethod.Get, $"users/{uid}.json");
                req.Headers.Accept.ParseAdd("text/event-stream");
                var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
                resp.EnsureSuccessStatusCode();
                streams.Add((resp, new StreamReader(await resp.Content.ReadAsStreamAsync())));
            }
            // One more client with its connection open before the crowd comes: it writes during the flood.
            var (writer, _) = await LoadLimits.SignInRawAsync(backend.Url, backend.OperatorKey, "+5511988870002", 1);
            writer.DefaultRequestHeaders.Authorization = http.DefaultRequestHeaders.Authorization;
            (await writer.GetAsync("health")).Dispose();
            int crowd = limit * 3 / 2, refused = 0, connectFailed = 0;
            var sw = Stopwatch.StartNew();
            var head = Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n");
            string? toolLimit = null;
            for (int i = 0; i < crowd; i++)
            {
                System.Net.Sockets.Socket socket;
                try
                {
                    socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                    // Spread over loopback source addresses, so the tool's own ports are never the limit.
                    socket.Bind(new IPEndPoint(IPAddress.Parse($"127.0.{1 + i / 20000}.{2 + i % 200}"), 0));
                }
                catch (System.Net.Sockets.SocketException e)
                {
                    // The tool's own (or the machine's) limit of open files: the crowd ends here.
                    toolLimit = $"the tool could open only {i:N0} sockets ({e.Message})";
                    crowd = i;
                    break;
                }
                try
                {
                    await socket.ConnectAsync(backend.Url.Host, backend.Url.Port);
                    await socket.SendAsync(head);
                }
                catch (System.Net.Sockets.SocketException) { connectFailed++; }
                flood.Add(socket);
            }
            var opened = sw.Elapsed.TotalSeconds;
            // Those over the limit were closed by the server: a read ends at once.
            foreach (var socket in flood.Skip(Math.Min(limit, flood.Count)))
            {
                try
                {
                    using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                    if (await socket.ReceiveAsync(new byte[16], System.Net.Sockets.SocketFlags.None, cut.Token) == 0) refused++;
                }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or OperationCanceledException) { refused++; }
            }
            string written;
            try
            {
                // A whole record, as a phone writes it (the backend's rules take no lone field of a record).
                var during = RecordJson.ToCompact(new Player(uid, "durante a multidão", "Unidade Curitiba", "Logística", "900001", ""));
                using var w = await writer.PutAsync($"users/{uid}.json", new StringContent(during, Encoding.UTF8, "application/json"));
                written = ((int)w.StatusCode).ToString(CultureInfo.InvariantCulture);
            }
            catch (HttpRequestException e) { written = "failed (" + e.Message + ")"; }
            int heard = 0;
            foreach (var (_, reader) in streams)
            {
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                string? line;
                try { do line = await reader.ReadLineAsync(wait.Token); while (line != null && !line.Contains("durante")); }
                catch (OperationCanceledException) { line = null; }
                if (line != null) heard++;
            }
            say("");
            say($"connection flood: {crowd:N0} bare connections against a backend limited to {limit:N0} connections, opened in {opened:F1} s " +
                $"(8 event streams and a client connection open before): {refused + connectFailed:N0} of the {Math.Max(0, crowd - limit):N0} over the limit refused or closed; " +
                $"write on a connection opened before the flood: {written}; {heard} of 8 open streams heard it; " +
                $"backend {(backend.HasExited ? "CRASHED" : "still running")}, peak memory {backend.PeakMemoryBytes / 1024.0 / 1024.0:N0} MiB" +
                (toolLimit != null ? "; " + toolLimit : ""));
            foreach (var (resp, _) in streams) resp.Dispose();
            http.Dispose();
            writer.Dispose();
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
            await backend.DisposeAsync();
        }
    }
}

/// <summary>Signs an <see cref="HttpCloud"/> in through the backend's outbox (for the checks and root reads).</summary>
public sealed partial class LoadPhoneSignIn(HttpCloud cloud, LoadBackend backend)
{
    public async Task<CloudUser> SignInAsync(string phone)
    {
        var sent = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        cloud.Auth.VerifyPhoneNumber(new PhoneVerificationOptions
        {
            PhoneNumber = phone,
            TimeoutMs = 120_000,
            CodeSent = (id, _) => sent.TrySetResult(id),
            VerificationFailed = e => sent.TrySetException(new CloudException(e)),
        });
        var verificationId = await sent.Task.WaitAsync(TimeSpan.FromSeconds(30));
        using var http = new HttpClient(LoadHttp.Handler(1)) { BaseAddress = backend.Url };
        using var req = new HttpRequestMessage(HttpMethod.Get, "operator/outbox?phone=" + Uri.EscapeDataString(phone));
        req.Headers.Add("X-Operator-Key", backend.OperatorKey);
        var messages = (await (await http.SendAsync(req)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("messages");
        var text = messages[messages.GetArrayLength() - 1].GetProperty("text").GetString()!;
        return await cloud.Auth.SignInWithCredentialAsync(cloud.Auth.GetCredential(verificationId, Code().Match(text).Value));
    }

    [GeneratedRegex(@"(?<!\d)\d{6}(?!\d)")]
    private static partial Regex Code();
}
