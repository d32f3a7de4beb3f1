using System.Diagnostics;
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

    /// <summary>A plain HTTP client signed in through the real sign-in (code from the operator outbox).</summary>
    public static async Task<(HttpClient Http, string Uid)> SignInRawAsync(Uri server, string operatorKey, string phone, int connections = 256)
    {
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections }) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };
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
    public static async Task<List<Rate>> HttpRates(HttpClient http, string uid, int workers, double seconds, CancellationToken ct)
    {
        var player = RecordJson.ToCompact(new Player(uid, "Bancada", "Unidade Curitiba", "Logística", "900001", ""));
        var rates = new List<Rate>();
        var kinds = new (string What, Func<HttpRequestMessage> Make)[]
        {
            ("GET /health (bare endpoint)", () => new HttpRequestMessage(HttpMethod.Get, "health")),
            ("GET /users/<uid>.json (signed-in tree read)", () => new HttpRequestMessage(HttpMethod.Get, $"users/{uid}.json")),
            ("PUT /users/<uid>.json (durable tree write)", () => new HttpRequestMessage(HttpMethod.Put, $"users/{uid}.json") { Content = new StringContent(player, Encoding.UTF8, "application/json") }),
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
    public static async Task<(Latencies Raw, Latencies Adapter, Latencies Ranking, long Bytes, int Pairs, int Players)> RootReads(LoadBackend backend, int reads)
    {
        var (http, _) = await SignInRawAsync(backend.Url, backend.OperatorKey, "+5511988880001", 4);
        var raw = new Latencies("root read, raw HTTP (GET /.json, whole body)");
        var adapter = new Latencies("root read through the HTTP adapter (GET + parse)");
        var ranking = new Latencies("ranking built from the snapshot (parse, sort)");
        long bytes = 0;
        int pairs = 0, players = 0;
        for (int i = 0; i < reads + 2; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var body = await http.GetByteArrayAsync(".json");
            if (i >= 2) raw.AddSince(start);
            bytes = body.Length;
        }
        using var cloud = HttpCloud.Connect(backend.Url);
        var phone = new LoadPhoneSignIn(cloud, backend);
        await phone.SignInAsync("+5511988880002");
        for (int i = 0; i < reads + 2; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var root = await cloud.Database.RootReference.GetValueAsync();
            if (i >= 2) adapter.AddSince(start);
            start = Stopwatch.GetTimestamp();
            var list = new List<Pair>();
            foreach (var c in root.Child("pairs").Children)
                if (RecordJson.Parse<Pair>(c.GetRawJsonValue()) is { } p) list.Add(p);
            list = Rules.RankingOrder.Rank(list);
            if (i >= 2) ranking.AddSince(start);
            pairs = list.Count;
            players = (int)root.Child("users").ChildrenCount;
        }
        http.Dispose();
        return (raw, adapter, ranking, bytes, pairs, players);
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
        using var http = new HttpClient { BaseAddress = backend.Url };
        using var req = new HttpRequestMessage(HttpMethod.Get, "operator/outbox?phone=" + Uri.EscapeDataString(phone));
        req.Headers.Add("X-Operator-Key", backend.OperatorKey);
        var messages = (await (await http.SendAsync(req)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("messages");
        var text = messages[messages.GetArrayLength() - 1].GetProperty("text").GetString()!;
        return await cloud.Auth.SignInWithCredentialAsync(cloud.Auth.GetCredential(verificationId, Code().Match(text).Value));
    }

    [GeneratedRegex(@"(?<!\d)\d{6}(?!\d)")]
    private static partial Regex Code();
}
