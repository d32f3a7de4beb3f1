/*
 * Measures a backend's resident memory while many HTTP/2 clients hold event streams open. Run
 * parses the options, calls OneRun once per run, one after the other, and prints the minimum,
 * median and maximum over the runs. OneRun connects phone 0, reads the baseline, connects the
 * others, samples memory during the hold, closes all and reads once more. Each Phone signs in,
 * writes its record and leaves one background reader per stream running. Those readers change the
 * phone's counters while OneRun reads them, hence the Interlocked and Volatile access.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Models;
using Records;

/// <summary>
/// What a connected phone costs the backend while it only listens: N phones sign in, write their own
/// record, and each holds one HTTP/2 connection (without TLS, as the backend's Http2Cleartext) with
/// its event streams open (its pair and its own record, as the map and the menu listen), for a while.
/// The backend's resident memory (VmRSS) is read before the phones come, while they are held, and after
/// they have gone; the difference while held, divided by the phones, is what one phone costs. The
/// phones here are bare HTTP clients with small read buffers, so the tool stays light and many fit.
///
///   dotnet bench/Bench/bin/Release/net10.0/Bench.dll hold [--phones 5000] [--streams 2] [--hold 20] [--runs 3]
///       [--store sqlite] [--setting Key=value ...]
/// Each run starts its own backend (SQLite, a fresh data folder); --setting passes --Backend:Key=value on.
/// </summary>
public static partial class HoldBench
{
    /// <summary>
    /// Returns 0 when all phones of all runs worked, 1 when any failure was counted and 2 for an
    /// unknown option.
    /// </summary>
    public static int Run(string[] args)
    {
        int phones = 5000, streams = 2, runs = 3;
        double hold = 20;
        var settings = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop index onto the value, so the loop's own step then passes over it.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--phones": phones = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 19_000); break;
                // The upper limit equals the number of paths in Phone.ConnectAsync, which is
                // indexed by stream; raise both together. With 0 a phone signs in and writes, but
                // opens no stream.
                case "--streams": streams = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 0, 8); break;
                case "--hold": hold = Math.Clamp(double.Parse(Next(), CultureInfo.InvariantCulture), 1, 120); break;
                case "--runs": runs = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 10); break;
                // "--setting A=1" becomes "--Backend:A=1" on the backend's command line.
                case "--setting": settings.Add("--Backend:" + Next()); break;
                default:
                    Console.Error.WriteLine("hold: unknown option " + args[i]);
                    return 2;
            }
        }
        // Each phone needs a socket in this process, so the limit is raised before any run; a null
        // result is printed as "?".
        var files = Cloud.Platform.OpenFileLimit.Raise();
        // Above its minimum the thread pool adds threads only gradually, which would slow the
        // connecting of thousands of phones.
        ThreadPool.SetMinThreads(64, 64);
        Console.WriteLine($"hold: {phones:N0} phones, one HTTP/2 connection and {streams} event stream(s) each, held {hold:0} s; {runs} run(s); " +
                          $"{Environment.ProcessorCount} cores, open-file limit {files?.ToString("N0", CultureInfo.InvariantCulture) ?? "?"}, " +
                          $"{DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, load average {LoadAverage()}" +
                          (settings.Count > 0 ? ", " + string.Join(' ', settings) : ""));
        var results = new List<Result>();
        for (int r = 0; r < runs; r++)
        {
            var result = OneRun(phones, streams, hold, settings).GetAwaiter().GetResult();
            Console.WriteLine($"  run {r + 1}: before {Mib(result.Before)} MiB, held {Mib(result.Held)} MiB (peak {Mib(result.Peak)} MiB), " +
                              $"after closing {Mib(result.After)} MiB; {result.PerPhoneKib:N1} KiB per phone; streams open {result.Streams:N0}, " +
                              $"events {result.Events:N0}, failures {result.Failures}; load average {LoadAverage()}");
            results.Add(result);
        }
        Console.WriteLine();
        // The column widths, 44 to the left and 8 to the right, must match those in Row.
        Console.WriteLine($"{"backend, " + phones.ToString("N0", CultureInfo.InvariantCulture) + " phones held",-44} {"min",8} {"median",8} {"max",8}");
        Row("resident while held (MiB)", results.Select(x => x.Held / 1048576.0));
        Row("peak resident, VmHWM (MiB)", results.Select(x => x.Peak / 1048576.0));
        Row("per phone while held (KiB)", results.Select(x => x.PerPhoneKib));
        Row("resident after the phones left (MiB)", results.Select(x => x.After / 1048576.0));
        // One failed phone is enough for 1, because the cost per phone is divided by the number
        // asked for, not by the number that connected.
        return results.Any(x => x.Failures > 0) ? 1 : 0;
    }

    /// <summary>
    /// Before, Held, Peak and After are bytes; only PerPhoneKib is already in KiB.
    /// </summary>
    sealed record Result(long Before, long Held, long Peak, long After, double PerPhoneKib, int Streams, long Events, int Failures);

    static void Row(string what, IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        // The middle element stands for the median: of three runs the second, of two the larger.
        // Run guarantees at least one value.
        Console.WriteLine($"{what,-44} {v[0],8:N1} {v[v.Length / 2],8:N1} {v[^1],8:N1}");
    }

    static string Mib(long bytes) => (bytes / 1048576.0).ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The first field is the one-minute average; where the file does not exist, "?" is shown.
    /// </summary>
    static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    static async Task<Result> OneRun(int count, int streams, double hold, List<string> settings)
    {
        // The two quotas grow with the phones, since every one of them signs in within a short
        // time: 5,000 phones give 10,100. The caller's own settings come last in the list.
        await using var backend = await LoadBackend.StartAsync(settings:
        [
            $"--Backend:MaxCodesPerClientPerHour={count * 2 + 100}",
            $"--Backend:MaxConfigFetchesPerWindow={count * 2 + 100}",
            "--Backend:Http2Cleartext=true",
            "--Logging:LogLevel:Default=Warning",
            .. LoadLimits.BenchClientWriteRate,
            .. settings,
        ]);
        // One deadline for the whole run, from connecting to the wait after closing: a hold of 20
        // s gives 260 s.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(hold + 240));
        // The list is needed, since a lazy sequence would create new phones each time it is walked
        // through.
        var phones = Enumerable.Range(0, count).Select(i => new Phone(backend.Url, i)).ToList();
        try
        {
            // A first phone warms the backend up (sign-in, a write, a stream) before the baseline.
            await phones[0].ConnectAsync(backend.OperatorKey, streams, stop.Token);
            // Lets the work of the first sign-in settle before the baseline is read.
            await Task.Delay(1000, stop.Token);
            long before = backend.MemoryBytes;
            // At most 64 phones sign in at once. A place is given back when ConnectAsync ends,
            // while the phone's streams stay open.
            using (var gate = new SemaphoreSlim(64))
                await Task.WhenAll(phones.Skip(1).Select(async p =>
                {
                    await gate.WaitAsync(stop.Token);
                    try { await p.ConnectAsync(backend.OperatorKey, streams, stop.Token); }
                    finally { gate.Release(); }
                }));
            // Held: the resident memory sampled over the hold; its median is the figure.
            Console.WriteLine($"  {count:N0} phones connected to the backend (pid {backend.ProcessId}); holding {hold:0} s");
            var samples = new List<long>();
            var held = Stopwatch.StartNew();
            while (held.Elapsed.TotalSeconds < hold)
            {
                // Two samples a second at most, so a hold of 20 s gives about 40. The shortest
                // hold, 1 s, still gives one, which the median below needs.
                await Task.Delay(500, stop.Token);
                samples.Add(backend.MemoryBytes);
            }
            samples.Sort();
            long resident = samples[samples.Count / 2];
            // The process's own high-water mark, so it also covers the time of connecting and
            // peaks between two samples.
            long peak = backend.PeakMemoryBytes;
            // The counters are read before the phones are disposed, because closing brings the
            // number of open streams down to 0.
            int open = phones.Sum(p => p.OpenStreams);
            long events = phones.Sum(p => p.Events);
            int failures = phones.Sum(p => p.Failures);
            foreach (var p in phones) p.Dispose();
            // Gives the backend time to notice the closed connections and release what they held.
            await Task.Delay(TimeSpan.FromSeconds(5), stop.Token);
            long after = backend.MemoryBytes;
            // Phone 0 is already part of the baseline, so the growth is shared among count - 1
            // phones: 200 MiB more with 5,000 phones is 204,800 / 4,999, about 41.0 KiB each. The
            // Max avoids a division by zero with a single phone.
            return new Result(before, resident, peak, after, (resident - before) / 1024.0 / Math.Max(1, count - 1), open, events, failures);
        }
        finally
        {
            // Needed when the run fails halfway; after a normal run the phones are already closed
            // and this does nothing.
            foreach (var p in phones) p.Dispose();
        }
    }

    /// <summary>One phone: its own connection (from its own loopback address), its session, its record and its listeners.</summary>
    sealed class Phone : IDisposable
    {
        readonly HttpClient _http;
        /// <summary>
        /// Ends this phone's streams. It is separate from the run's stop token, which only covers
        /// signing in and writing.
        /// </summary>
        readonly CancellationTokenSource _gone = new();
        readonly int _index;
        /// <summary>
        /// Shared by all streams of the phone, whose readers run in parallel.
        /// </summary>
        int _open, _failures;
        long _events;

        public Phone(Uri server, int index)
        {
            _index = index;
            var local = IPAddress.Parse($"127.0.{1 + index / 250 % 250}.{2 + index % 250}");
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (ctx, ct) =>
                {
                    var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        // Port 0 lets the system choose a free port on the phone's address.
                        // Binding must come before connecting, or the system picks the source
                        // address itself.
                        socket.Bind(new IPEndPoint(local, 0));
                        await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                        // The stream now owns the socket and closes it with the connection; until
                        // here the catch below has to.
                        return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            };
            // No client timeout, as the tokens set the limits. The exact version rules out a
            // fallback to HTTP/1.1, so the phone's requests can share one HTTP/2 connection.
            _http = new HttpClient(handler)
            {
                BaseAddress = server,
                Timeout = Timeout.InfiniteTimeSpan,
                DefaultRequestVersion = HttpVersion.Version20,
                DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
            };
        }

        /// <summary>
        /// The client's default version applies only to requests it builds itself, such as
        /// PutAsync. A message made by hand starts at 1.1, so it has to be set here again.
        /// </summary>
        static HttpRequestMessage Request(HttpMethod method, string path) =>
            new(method, path) { Version = HttpVersion.Version20, VersionPolicy = HttpVersionPolicy.RequestVersionExact };

        public int OpenStreams => Volatile.Read(ref _open);
        public long Events => Interlocked.Read(ref _events);
        public int Failures => Volatile.Read(ref _failures);

        /// <summary>
        /// Signs in with a code read from the operator's outbox, writes the phone's record, then
        /// opens the streams and returns when each has had its first event. The order is fixed: the
        /// code needs the verification id, and the write and the streams need the token.
        /// </summary>
        public async Task ConnectAsync(string operatorKey, int streams, CancellationToken ct)
        {
            try
            {
                // Gives each phone its own number, always of the same length: index 7 ends in
                // 10000007.
                var phone = $"+55118{10_000_000 + _index:D8}";
                using var sent = await _http.PostAsJsonAsync("auth/sendCode", new { phoneNumber = phone }, ct);
                sent.EnsureSuccessStatusCode();
                var id = (await sent.Content.ReadFromJsonAsync<JsonElement>(ct)).GetProperty("verificationId").GetString();
                using var outbox = Request(HttpMethod.Get, "operator/outbox?phone=" + Uri.EscapeDataString(phone));
                // Set on this one message only, so the operator key does not travel with the
                // phone's later requests.
                outbox.Headers.Add("X-Operator-Key", operatorKey);
                using var box = await _http.SendAsync(outbox, ct);
                if (!box.IsSuccessStatusCode) throw new InvalidOperationException($"outbox: {(int)box.StatusCode} {await box.Content.ReadAsStringAsync(ct)}");
                var messages = (await box.Content.ReadFromJsonAsync<JsonElement>(ct)).GetProperty("messages");
                var text = messages[messages.GetArrayLength() - 1].GetProperty("text").GetString()!;
                using var verified = await _http.PostAsJsonAsync("auth/verify", new { verificationId = id, code = SixDigits().Match(text).Value }, ct);
                verified.EnsureSuccessStatusCode();
                var body = await verified.Content.ReadFromJsonAsync<JsonElement>(ct);
                var uid = body.GetProperty("userId").GetString()!;
                // From here on, every request of this client carries the token, the streams
                // included.
                _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", body.GetProperty("token").GetString());
                var me = RecordJson.ToCompact(new Player(uid, $"Jogador {_index:D5}", "Unidade Curitiba", "Logística", $"{100000 + _index}", ""));
                using var put = await _http.PutAsync($"users/{uid}.json", new StringContent(me, Encoding.UTF8, "application/json"), ct);
                put.EnsureSuccessStatusCode();
                // Streams take these from the front, so the default of 2 listens to the phone's
                // pair and its own record. The last, empty path becomes ".json", the root.
                string[] paths = [$"pairs/{uid}", $"users/{uid}", "invites/" + uid[..4], "settings", "users", "pairs", "invites", ""];
                var live = new List<Task>();
                for (int s = 0; s < streams; s++) live.Add(ListenAsync(paths[s]));
                await Task.WhenAll(live);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or JsonException or KeyNotFoundException)
            {
                // The phone is counted as failed and the others go on. Cancellation is not among
                // the caught types, so reaching the run's deadline ends the whole run.
                Interlocked.Increment(ref _failures);
                Console.Error.WriteLine($"hold: phone {_index}: {e.GetType().Name}: {e.Message}");
            }
        }

        /// <summary>Opens the stream and returns once its first event has come; it is then read on until the phone goes.</summary>
        async Task ListenAsync(string path)
        {
            using var req = Request(HttpMethod.Get, path + ".json");
            req.Headers.Accept.ParseAdd("text/event-stream");
            // Returns as soon as the headers are there; the default would wait for the end of the
            // body, which an event stream does not reach while it is held.
            var resp = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, _gone.Token);
            resp.EnsureSuccessStatusCode();
            var stream = await resp.Content.ReadAsStreamAsync(_gone.Token);
            var buffer = new byte[512];
            // Without this option, the code waiting for the first event could run inside the read
            // loop and hold up the reading.
            var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Interlocked.Increment(ref _open);
            // Not awaited: the reader outlives this method and owns the response until the stream
            // ends. Once the phone is closing, its exceptions are expected and not counted as
            // failures.
            _ = Task.Run(async () =>
            {
                try
                {
                    int n;
                    // A read of 0 bytes means that the server has ended the stream.
                    while ((n = await stream.ReadAsync(buffer, _gone.Token)) > 0)
                        for (int i = 0; i < n - 1; i++)
                            if (buffer[i] == 'i' && buffer[i + 1] == 'd') // "id:" starts each event (a keep-alive starts with ':')
                            {
                                Interlocked.Increment(ref _events);
                                // Only the first call has an effect; for later events it does
                                // nothing.
                                first.TrySetResult();
                            }
                }
                catch (Exception) when (_gone.IsCancellationRequested) { }
                catch (Exception e) when (e is IOException or HttpRequestException) { Interlocked.Increment(ref _failures); first.TrySetException(e); }
                finally
                {
                    Interlocked.Decrement(ref _open);
                    // Has no effect once an event has come. If the stream ended before that, it
                    // releases the waiting ListenAsync, which would otherwise hang.
                    first.TrySetCanceled();
                    resp.Dispose();
                }
            });
            await first.Task;
        }

        public void Dispose()
        {
            // Makes a second call harmless, which OneRun relies on, as it disposes the phones both
            // after the hold and in its finally block.
            if (_gone.IsCancellationRequested) return;
            // Cancelled before the client is disposed, so the readers see the flag and treat the
            // broken connection as a normal end.
            _gone.Cancel();
            _http.Dispose();
        }
    }

    /// <summary>
    /// Matches exactly six digits with no digit on either side, so six digits out of a longer
    /// number, such as a phone number, are not taken for the code.
    /// </summary>
    [GeneratedRegex(@"(?<!\d)\d{6}(?!\d)")]
    private static partial Regex SixDigits();
}
