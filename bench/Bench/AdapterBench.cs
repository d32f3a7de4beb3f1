/*
 * Times the cloud adapter against a backend running in a process of its own, and prints what each
 * operation costs this process in bytes, wall time and processor time. Run picks one of two paths:
 * RunAsync, the measured set, or ReadRoot, a timed read of a whole seeded tree. RunAsync signs in
 * two clients, a writer and a listener, stores one pair record, and passes each operation to
 * Measure, which warms it up and returns a mean as a Figure. The steps of a run share that record,
 * so their order matters: it must exist before it is read, and the listener must be attached
 * before the writes it should hear.
 */
using System.Diagnostics;
using Cloud;
using Models;
using Records;

/// <summary>
/// What the app's cloud adapter costs the phone per operation on a pair record of about 1 KiB: a read
/// (<c>GetValueAsync</c> and the record's text, as the app reads a record), a write
/// (<c>SetRawJsonValueAsync</c>), a conditional write (<c>RunTransactionAsync</c>: the read with its
/// version tag and the write if it still matches), and one event of an open stream (the partner's
/// listener on the pair hearing a write: the stream's line, the children that changed, their text).
/// The backend runs in its own process (SQLite, its value rules off: the phone's side is measured), so
/// the bytes and CPU counted are the phones' (the writer's and the listener's). The listener's part is
/// a write heard less a write alone. Several runs; min / median / max of the runs' means.
///   dotnet bench/Bench/bin/Release/net10.0/Bench.dll adapter [--runs 5] [--count 400]
/// Run it in the app's collector mode too: DOTNET_gcServer=0.
/// </summary>
public static class AdapterBench
{
    /// <summary>
    /// Returns 0 after a measurement and 2 after printing the usage for an unknown argument. --root
    /// starts its own measurement as soon as it is met, so arguments after it are not read and
    /// --runs and --count have no effect on it.
    /// </summary>
    public static int Run(string[] args)
    {
        int runs = 5, count = 400;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--count") count = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--root") return ReadRoot(int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture)).GetAwaiter().GetResult();
            else { Console.WriteLine("usage: Bench adapter [--runs N] [--count N] | --root PAIRS"); return 2; }
        }
        return RunAsync(runs, count).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Holds means per operation: bytes, not KiB, and microseconds. The division by 1024 happens
    /// only when a figure is printed.
    /// </summary>
    sealed record Figure(string What, double Bytes, double Micros, double CpuMicros);

    static async Task<int> RunAsync(int runs, int count)
    {
        Engine.Log.EchoToStdErr = false;
        Console.WriteLine($"adapter: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, " +
            $"{(System.Runtime.GCSettings.IsServerGC ? "server GC (the load tool's)" : "workstation GC (the app's)")}, " +
            $"load average {LoadAverage()}, {runs} runs of {count} operations each, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        var folder = Path.Combine(Path.GetTempPath(), "adapterbench-" + Guid.NewGuid().ToString("N"));
        // The write limits are set far above what one awaited writer asks for, so that the
        // backend's rate limiting does not enter the times.
        var backend = await LoadBackend.StartAsync(folder, ["--Logging:LogLevel:Default=Warning", "--Backend:ValueRules=false",
            "--Backend:WritesPerSecond=100000", "--Backend:WriteBurst=100000"]);
        try
        {
            // This client gets a data folder because its session.json is read below for the token
            // that the bare HttpClient sends. The partner needs no such file and gets no folder.
            using var phone = HttpCloud.Connect(backend.Url, new HttpCloudOptions { DataFolder = folder + "-phone" });
            using var partner = HttpCloud.Connect(backend.Url, new HttpCloudOptions());
            var me = await new LoadPhoneSignIn(phone, backend).SignInAsync("+5511977770001");
            await new LoadPhoneSignIn(partner, backend).SignInAsync("+5511977770002");
            var pairId = "-Bench" + me.UserId;
            using var bare = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All });
            var token = System.Text.Json.JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(folder + "-phone", "session.json"))).RootElement.GetProperty("token").GetString();
            // Builds the record from one number, so two different numbers give different records.
            // Record(7) holds 7 answered, 3 correct (7 / 2), a time of 259 (7 * 37), and two lists
            // with their first 3 questions marked.
            string Record(int answered) => RecordJson.ToCompact(new Pair(pairId, me.UserId, "uid-partner-0000000000000", "Equipe Ação Logística",
                answered * 37, Questions(answered, 0), Questions(answered, 6), answered, answered / 2));
            var path = "pairs/" + pairId;
            var reference = phone.Database.GetReference(path);
            // The read comes first in each run and throws on an empty record, so something must be
            // stored before the runs begin.
            await reference.SetRawJsonValueAsync(Record(0));
            Console.WriteLine($"record: {path}, {System.Text.Encoding.UTF8.GetByteCount(Record(6))} bytes of JSON");

            var all = new List<List<Figure>>();
            Console.WriteLine(Pieces(Record(6)));
            for (int run = 0; run < runs; run++)
            {
                var figures = new List<Figure>();
                // The text is asked for inside the operation, so making it is part of the cost,
                // and a missing record stops the benchmark instead of counting as a quick read.
                figures.Add(await Measure("read a record (GetValueAsync, its text)", count, async _ =>
                {
                    var s = await reference.GetValueAsync();
                    if (s.GetRawJsonValue() is not { Length: > 0 }) throw new InvalidOperationException("the record is missing");
                }));
                // Fetches the same path with the same sign-in but without the adapter. The gap
                // between this figure and the read above is what the adapter adds to the HTTP
                // client's own cost.
                figures.Add(await Measure("the same GET by a bare HttpClient (the floor: the HTTP client's own)", count, async _ =>
                {
                    using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(backend.Url, path + ".json"));
                    req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                    using var resp = await bare.SendAsync(req);
                    if ((await resp.Content.ReadAsByteArrayAsync()).Length == 0) throw new InvalidOperationException("empty");
                }));
                // The index modulo 12 makes the answered count go through 0 to 11, so neighbouring
                // writes carry different records.
                figures.Add(await Measure("write a record (SetRawJsonValueAsync)", count, i => reference.SetRawJsonValueAsync(Record(i % 12))));
                figures.Add(await Measure("conditional write (RunTransactionAsync, one round)", count, async i =>
                {
                    // The function ignores the value it is given and returns a new record. Nothing
                    // else writes to the pair meanwhile, so no competing write forces another
                    // round.
                    var t = await reference.RunTransactionAsync(s => Record((i + 1) % 12));
                    if (!t.Committed || t.Snapshot.GetRawJsonValue() == null) throw new InvalidOperationException("the transaction did not commit");
                }));
                // The partner listens to the pair as the map does; the phone's writes make its events.
                var heard = new SemaphoreSlim(0);
                var listened = partner.Database.GetReference(path);
                int changedChildren = 0;
                EventHandler<ChildChangedEventArgs> onChanged = (_, e) =>
                {
                    // Counted atomically, since events may arrive on a thread other than the one
                    // that runs the benchmark.
                    Interlocked.Increment(ref changedChildren);
                    // A write changes several children and raises an event for each. Releasing
                    // only for answeredQuestions gives one release per changed record, where a
                    // release per event would let later waits pass early. The text is made for
                    // this child only, because the key is tested first.
                    if (e.Snapshot.Key == "answeredQuestions" && e.Snapshot.GetRawJsonValue() != null) heard.Release();
                };
                listened.ChildChanged += onChanged;
                // Writes made before the stream is open might raise no event, so the listener has
                // to be ready first.
                await listened.WhenListeningAsync();
                await reference.SetRawJsonValueAsync(Record(0));
                // Runs on through the warm-up, the measured loop and the later write measurement,
                // unlike the index Measure passes, which starts again at 0. With --count 110 the
                // warm-up ends at index 10, and index 0 has the same parity: it would write the
                // same record again and no change would be heard.
                int round = 0;
                // Each write changes the answers' count from the one before, so each is heard.
                var withEvent = await Measure("write heard by a listener", count, async _ =>
                {
                    await reference.SetRawJsonValueAsync(Record(7 + (round++ & 1)));
                    // The limit turns a lost event into an error instead of a benchmark that
                    // hangs.
                    if (!await heard.WaitAsync(TimeSpan.FromSeconds(10))) throw new TimeoutException("no event");
                });
                // Detached before the plain writes are measured, so that their figure holds no
                // work of this handler and can be subtracted from the one above.
                listened.ChildChanged -= onChanged;
                int heardChildren = changedChildren;
                // Alternates the same two records, 7 and 8, as the heard writes did, so the
                // subtraction compares equal bodies. This figure serves only the subtraction and
                // gets no row of its own.
                var write = await Measure("write a record (SetRawJsonValueAsync)", count, _ => reference.SetRawJsonValueAsync(Record(7 + (round++ & 1))));
                // The handler also counted during the warm-up, so the divisor repeats Measure's
                // formula: 400 + max(10, 40) = 440 writes. Change both together. The costs are
                // differences of two means, so noise can make a small one negative.
                figures.Add(new Figure($"stream event (the listener's part of a write heard; {heardChildren / (double)(count + Math.Max(10, count / 10)):F1} changed children each)",
                    withEvent.Bytes - write.Bytes, withEvent.Micros - write.Micros, withEvent.CpuMicros - write.CpuMicros));
                all.Add(figures);
                // The label is the first word of the figure's name, so a new figure should start
                // with a word that tells it apart.
                Console.WriteLine($"run {run + 1}: " + string.Join("; ", figures.Select(f => $"{f.What.Split(' ')[0]} {f.Bytes / 1024:F1} KiB {f.Micros:F0} µs wall {f.CpuMicros:F0} µs CPU")));
            }
            Console.WriteLine();
            Console.WriteLine($"| per operation (min / median / max of {runs} runs) | allocated (KiB) | wall time (µs) | CPU of the phones' process (µs) |");
            Console.WriteLine("|---|---|---|---|");
            // Rows are matched by position, which works because each run adds the same figures in
            // the same order.
            for (int k = 0; k < all[0].Count; k++)
            {
                var bytes = all.Select(r => r[k].Bytes / 1024).Order().ToList();
                var micros = all.Select(r => r[k].Micros).Order().ToList();
                var cpu = all.Select(r => r[k].CpuMicros).Order().ToList();
                // Each column was sorted by itself, so the three numbers of a cell are ordered but
                // one row's minima may come from different runs. The median is the element at
                // Count / 2: the third of 5, or the upper middle of an even number.
                Console.WriteLine($"| {all[0][k].What} | {bytes[0]:F1} / {bytes[bytes.Count / 2]:F1} / {bytes[^1]:F1} | {micros[0]:F0} / {micros[micros.Count / 2]:F0} / {micros[^1]:F0} | {cpu[0]:F0} / {cpu[cpu.Count / 2]:F0} / {cpu[^1]:F0} |");
            }
            Console.WriteLine($"load average at the end {LoadAverage()}");
        }
        finally
        {
            // The backend is stopped before its folder is deleted, as it keeps its database there.
            // Each folder has its own try, so failing to delete one does not keep the other.
            await backend.DisposeAsync();
            foreach (var d in new[] { folder, folder + "-phone" }) try { Directory.Delete(d, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>The parts of a write and a read that are not the network's, on this process alone.</summary>
    static string Pieces(string json)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(json);
        // The first operation parses the record before writing it, so its figure includes the cost
        // of the second. The last four are two pairs: the direct way on the text or bytes, then
        // the same job through nodes.
        var parts = new (string What, Action Op)[]
        {
            ("the record's JSON made by the app (RecordJson.ToCompact)", () => RecordJson.ToCompact(RecordJson.Parse<Pair>(json)!)),
            ("the app's record read from its text (RecordJson.Parse)", () => RecordJson.Parse<Pair>(json)),
            ("a write's value made into the tree's text (CanonicalJson.TryMake)", () => Cloud.Tree.CanonicalJson.TryMake(json, 30, out _)),
            ("the same through nodes (Node.Parse, then its Json)", () => _ = Cloud.Tree.Node.Parse(json, 30)!.Json),
            ("a read's body checked as the tree's text (CanonicalJson.IsCanonical)", () => Cloud.Tree.CanonicalJson.IsCanonical(body)),
            ("a read's body through nodes and its text again", () => _ = Cloud.Tree.Node.Parse(body)!.Json),
        };
        var lines = new List<string>();
        foreach (var (what, op) in parts)
        {
            for (int i = 0; i < 200; i++) op();
            // A counter for this thread is enough because the operations are synchronous. It also
            // leaves out what the clients' background threads allocate meanwhile.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 2000; i++) op();
            lines.Add($"  {what}: {(GC.GetAllocatedBytesForCurrentThread() - before) / 2000.0 / 1024:F1} KiB, {sw.Elapsed.TotalMilliseconds * 1000 / 2000:F1} µs");
        }
        return "on this thread alone, per record:\n" + string.Join("\n", lines);
    }

    /// <summary>The whole tree of an event of that many pairs read through the adapter over HTTP/2, as the load tool's check reads it.</summary>
    static async Task<int> ReadRoot(int pairs)
    {
        var folder = Path.Combine(Path.GetTempPath(), "adapterbench-root-" + Guid.NewGuid().ToString("N"));
        // The tree is written into the folder before the backend starts on it.
        await LoadLimits.SeedEventTree(folder, pairs);
        var backend = await LoadBackend.StartAsync(folder, ["--Logging:LogLevel:Default=Warning", "--Backend:Http2Cleartext=true"]);
        try
        {
            // Set before the client connects and signs in. The backend's argument and the client's
            // option ask for cleartext HTTP/2 too, so the two ends agree.
            LoadHttp.Http2 = true;
            using var phone = HttpCloud.Connect(backend.Url, new HttpCloudOptions { Http2Cleartext = true });
            await new LoadPhoneSignIn(phone, backend).SignInAsync("+5511977770001");
            for (int i = 0; i < 3; i++)
            {
                var sw = Stopwatch.StartNew();
                var root = await phone.Database.RootReference.GetValueAsync();
                // The clock is read last in this line, so the time covers making the text and
                // counting the pairs as well as the request. The three reads are printed singly,
                // which keeps the cost of a first read visible.
                Console.WriteLine($"root: {root.GetRawJsonValue()!.Length:N0} characters, {root.Child("pairs").ChildrenCount:N0} pairs, {sw.Elapsed.TotalMilliseconds:F0} ms");
            }
        }
        finally
        {
            await backend.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Gives six questions numbered from the given start, the first answered / 2 of them marked.
    /// Questions(7, 6) makes 6 to 11 and marks 6, 7 and 8.
    /// </summary>
    static List<Question> Questions(int answered, int from) =>
        [.. Enumerable.Range(from, 6).Select(q => new Question(q, q - from < answered / 2, (q & 1) == 0, q % 4))];

    /// <summary>Bytes allocated in this process and wall time per operation, after a warm-up of a tenth.</summary>
    static async Task<Figure> Measure(string what, int count, Func<int, Task> op)
    {
        // The warm-up is at least 10 operations, and its indexes start at 0 just as the measured
        // ones do, so an operation sees the low indexes twice.
        for (int i = 0; i < Math.Max(10, count / 10); i++) await op(i);
        // Clears the warm-up's garbage now, so that collecting it is less likely to fall inside
        // the measured stretch.
        GC.Collect();
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) await op(i);
        sw.Stop();
        long after = GC.GetTotalAllocatedBytes(precise: true);
        // Process can keep values it has already read, so it is refreshed before the processor
        // time is read again.
        process.Refresh();
        // Divides by the measured operations only. 80 ms over 400 operations is 200 µs each.
        // Processor time sums all threads of the process, so it can exceed the wall time.
        return new Figure(what, (after - before) / (double)count, sw.Elapsed.TotalMilliseconds * 1000 / count,
            (process.TotalProcessorTime - cpu).TotalMilliseconds * 1000 / count);
    }

    /// <summary>
    /// Takes the first field, the one-minute average; systems without this file show a question
    /// mark.
    /// </summary>
    static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
