/*
 * Fuzzes a live backend over HTTP and gathers what it finds in a Result, leaving the verdict to
 * the caller. Run signs in a victim and three fuzzing players, seeds records and takes a snapshot
 * of the tree. Workers then send requests from Make and Attack, or raw bytes, until time is up,
 * while Health polls and Listen holds a stream open for the victim. Send and Expect judge each
 * answer as it arrives; Compare and CompareFair set a second snapshot against the first. The first
 * snapshot must follow the seeding, and the second must follow the last worker.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Cloud;

/// <summary>
/// Random requests against a running backend for a bounded time: paths, keys, methods, bodies, sizes,
/// tokens and headers. It checks every answer (no server error, a JSON error body, the status the rules
/// give where they give one), that the backend keeps answering its health check throughout, and that
/// nothing outside what the fuzzing players may write has changed when it ends.
/// </summary>
public static class FuzzBackend
{
    /// <summary>
    /// Faults come from single answers that broke a rule, Changes from the snapshots and the
    /// victim's listener after the workers have stopped. The health failure count and maximum need
    /// no lock, because the one Health task alone writes them and Run awaits it before returning.
    /// </summary>
    public sealed class Result
    {
        public long Requests, Raw, HealthChecks, HealthFailures;
        public double HealthMaxMs;
        public readonly Counters Statuses = new();
        public readonly List<string> Faults = [];
        public readonly List<string> Changes = [];

        public void Fault(string what)
        {
            // Workers report at the same time, hence the lock. After thirty entries further faults
            // are dropped, so a count of 30 means thirty or more.
            lock (Faults) if (Faults.Count < 30) Faults.Add(what);
        }
    }

    /// <summary>
    /// Http carries the player's session for seeding, snapshots and listening. Token is the same
    /// session as a bare string, which Make can damage and Send attaches by hand.
    /// </summary>
    sealed record Player(string Uid, HttpClient Http, string Token);

    /// <summary>
    /// A null Token sends no Authorization header at all, while an empty one sends the Bearer
    /// scheme with nothing after it. What is the label that faults print.
    /// </summary>
    sealed record Request(HttpMethod Method, string Path, byte[]? Body, string? Token, bool Stream, string? ContentType, Dictionary<string, string> Headers, string What);

    /// <param name="valueRules">the backend judges values (its default): then no write may change the victim's record at all, and every pair must stay one a fair phone could have written.</param>
    public static async Task<Result> Run(Uri server, string operatorKey, int seed, double seconds, int workers, bool valueRules = true)
    {
        var r = new Result();
        var gen = new FuzzGen(seed);
        // The victim owns records no fuzzing player may touch; three players fuzz with valid sessions.
        var victim = await SignIn(server, operatorKey, "+5511977770000");
        var players = new List<Player>();
        for (int i = 1; i <= 3; i++) players.Add(await SignIn(server, operatorKey, $"+551197777000{i}"));

        var victimPair = "-VictimPair000000001";
        await Put(victim, $"users/{victim.Uid}.json", $"{{\"playerId\":\"{victim.Uid}\",\"playerPairId\":\"{victimPair}\",\"playerRegistry\":\"1\",\"playerName\":\"Vera\",\"playerUnit\":\"U\",\"playerDivision\":\"D\"}}");
        // The victim holds both seats, so no fuzzing player has a claim on this pair.
        await Put(victim, $"pairs/{victimPair}.json", PairJson(victimPair, victim.Uid, victim.Uid));
        await Put(victim, "invites/VERA.json", $"{{\"pairName\":\"Vera\",\"pilotId\":\"{victim.Uid}\",\"coPilotId\":\"\",\"code\":\"VERA\",\"status\":1,\"refusedPlayers\":[]}}");
        var ownPair = "-FuzzPair00000000001";
        // The fuzzing pair is made as the phones make one, so the value rules take each step.
        string Invite(string co, int status) => $"{{\"pairName\":\"Fuzz\",\"pilotId\":\"{players[0].Uid}\",\"coPilotId\":\"{co}\",\"code\":\"FUZZ\",\"status\":{status},\"refusedPlayers\":[]}}";
        // The invite goes from open (1), to taken by the second player in its own name (2), to
        // confirmed by the first (3), and only then is the pair written. Put throws if a step is
        // refused, so the order has to hold.
        await Put(players[0], "invites/FUZZ.json", Invite("", 1));
        await Put(players[1], "invites/FUZZ.json", Invite(players[1].Uid, 2));
        await Put(players[0], "invites/FUZZ.json", Invite(players[1].Uid, 3));
        await Put(players[0], $"pairs/{ownPair}.json", PairJson(ownPair, players[0].Uid, players[1].Uid));
        // Taken after the last seeding write; a record seeded later would be reported as a change.
        var before = await Root(victim);

        // The victim listens on its pair the whole time: it must hear nothing but the first value.
        var heard = new List<string>();
        // Separate from the workers' stop, because the listener has to outlive them to hear the
        // effect of their last requests.
        using var listenStop = new CancellationTokenSource();
        var listening = Listen(victim, $"pairs/{victimPair}.json", heard, listenStop.Token);

        // Real ids mixed with keys that name nothing yet, so that random paths and pair bodies
        // meet existing records as well as absent ones.
        var known = new[] { victim.Uid, players[0].Uid, players[1].Uid, players[2].Uid, victimPair, ownPair, "VERA", "ABCD", "-NewPair000000000001", "0", "1" };
        // The clock starts after the seeding. Workers look at it only between rounds, so a request
        // in flight is finished and the run can last somewhat longer than the given seconds.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var health = Health(server, r, stop.Token);
        var sending = Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            // Each worker has its own generator, so none is shared between threads. Seed 7 gives
            // workers 0, 1 and 2 the seeds 217, 218 and 219; up to 31 workers, neighbouring run
            // seeds share none.
            var g = new FuzzGen(seed * 31 + w);
            // Has no default Authorization header, so a request carries exactly the token chosen
            // for it, or none.
            using var anon = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(20) };
            while (!stop.IsCancellationRequested)
            {
                if (g.Chance(0.02)) { await RawSocket(server, g, r); continue; }
                var me = g.Pick(players);
                // With 2 % of rounds already gone to raw sockets, about 20 % are aimed at the
                // victim and 78 % are general requests.
                var req = g.Chance(0.2) ? Attack(g, me, victim.Uid, victimPair) : Make(g, known, me, victim.Uid, operatorKey);
                await Send(anon, req, me, victim, victimPair, r, valueRules);
            }
        })).ToArray();
        // All writes must have ended before the second snapshot, or a late one would escape the
        // comparison.
        await Task.WhenAll(sending);
        await health;

        var after = await Root(victim);
        listenStop.Cancel();
        // Once this task has ended nothing adds to the list any more, so it is read below without
        // the lock.
        await listening;
        Compare(before, after, victim.Uid, victimPair, players.Select(p => p.Uid).ToHashSet(), r);
        if (valueRules) CompareFair(before, after, victim.Uid, r);
        // The one expected entry is the value sent when the stream opened. A further entry shows a
        // write that reached the pair even if a later write restored it, which the two snapshots
        // could not reveal.
        if (heard.Count != 1) r.Changes.Add($"the victim's listener on its pair heard {heard.Count - 1} changes: {string.Join(" | ", heard.Skip(1).Take(3))}");

        // Still serving: a new player signs in, writes and reads back.
        var late = await SignIn(server, operatorKey, "+5511977770009");
        // The keys are in alphabetical order without spaces because the read-back is compared as
        // text: the same members in another order would count as a fault.
        var lateRecord = $"{{\"playerDivision\":\"D\",\"playerId\":\"{late.Uid}\",\"playerName\":\"Lia\",\"playerPairId\":\"\",\"playerRegistry\":\"9\",\"playerUnit\":\"U\"}}";
        await Put(late, $"users/{late.Uid}.json", lateRecord);
        var back = await late.Http.GetStringAsync($"users/{late.Uid}.json");
        if (back != lateRecord) r.Fault("after the fuzz a new player's write read back as " + back);
        return r;
    }

    /// <summary>
    /// Builds one request from independent draws for token, method, path, headers and body, so that
    /// odd combinations turn up, such as a valid body with a broken token. The body is drawn
    /// without regard to the path.
    /// </summary>
    static Request Make(FuzzGen g, string[] known, Player me, string victim, string operatorKey)
    {
        var headers = new Dictionary<string, string>();
        // Five of the ten draws spoil or omit the token and the rest use the player's own, so
        // about half the requests get past the session check and exercise the rules behind it.
        string? token = g.R.Next(10) switch
        {
            0 => null,
            1 => "",
            2 => new string('A', g.R.Next(150, 400)),
            3 => me.Token + "x",
            4 => new string(g.Text(30).Select(c => c is > ' ' and < '\u007f' ? c : '?').ToArray()), // headers carry ASCII only
            _ => me.Token,
        };
        // GET and PUT take a quarter of the draws each; the last of the twelve picks a method that
        // Expect does not count among the tree's methods.
        HttpMethod method = g.R.Next(12) switch
        {
            0 or 1 or 2 => HttpMethod.Get,
            3 or 4 or 5 => HttpMethod.Put,
            6 => HttpMethod.Post,
            7 => HttpMethod.Delete,
            8 => HttpMethod.Patch,
            9 => HttpMethod.Options,
            10 => HttpMethod.Head,
            _ => new HttpMethod(g.Pick(new[] { "PROPFIND", "TRACE", "FOO", "MERGE" })),
        };
        string path;
        int where = g.R.Next(20);
        if (where < 14)
        {
            // Zero to five keys. Depth 0 usually gives ".json", the root of the tree; two keys
            // give a whole record, such as users/0.json.
            var depth = g.R.Next(0, 6);
            var keys = Enumerable.Range(0, depth).Select(_ => g.Key(known)).ToList();
            // Purely random first keys would mostly be refused at the top level, so 60 % of
            // non-empty paths are steered into the three nodes players may write.
            if (g.Chance(0.6) && keys.Count > 0) keys[0] = g.Pick(new[] { "users", "pairs", "invites" });
            // Replaces the path by one of 30 to 39 levels to try the handling of deep nesting.
            if (g.Chance(0.05)) keys = Enumerable.Repeat("d", g.R.Next(30, 40)).ToList();
            path = string.Join('/', keys) + (g.Chance(0.9) ? ".json" : g.Pick(new[] { "", ".JSON", ".json/", ".json.json", "/.json" }));
            if (g.Chance(0.05)) path += "?print=" + Uri.EscapeDataString(g.Text(5));
        }
        else
        {
            path = g.Pick(new[] { "health", "auth/sendCode", "auth/verify", "auth/signOut", "auth/me", "config", "operator/outbox", "operator/outbox?phone=%2B5511977770000", "auth/sendCode/", "AUTH/ME" });
            // Sends either a run of 0 to 299 equal letters or the real key with one letter too
            // many, a near miss.
            if (path.StartsWith("operator")) headers["X-Operator-Key"] = g.Chance(0.5) ? new string('k', g.R.Next(0, 300)) : operatorKey + "x";
        }
        // Resume ids that are empty, lack a part, are negative or do not fit a number: twenty
        // nines exceed even the unsigned 64-bit range.
        if (g.Chance(0.1)) headers["Last-Event-ID"] = g.Pick(new[] { "abc.1", "x.-5", "", "1", new string('9', 40), "abc.99999999999999999999", "..." });
        bool stream = method == HttpMethod.Get && g.Chance(0.1);

        byte[]? body = null;
        string? contentType = g.Pick(new[] { "application/json", "application/json; charset=utf-8", "text/plain", null, "application/x-www-form-urlencoded" });
        if (method != HttpMethod.Get && method != HttpMethod.Head && g.Chance(0.85))
        {
            // One draw in ten gives a long string, and 30 % of those pass the size limit:
            // 1,048,676 letters and two quotes make 1,048,678 bytes against 1,048,576. Others give
            // damaged JSON, deep nesting, sign-in bodies, or pairs naming the sender or the
            // victim.
            string text = g.R.Next(10) switch
            {
                0 or 1 => g.Json(3),
                2 => g.Damage(g.Json(3)),
                3 => g.Deep(g.R.Next(25, 60)),
                4 => PairFor(g, g.Chance(0.5) ? me.Uid : victim, known),
                5 => $"{{\"phoneNumber\":{g.StringLiteral()}}}",
                6 => $"{{\"verificationId\":{g.StringLiteral()},\"code\":\"{g.R.Next(1000000):D6}\"}}",
                7 => "\"" + new string('x', g.Chance(0.3) ? (1 << 20) + 100 : g.R.Next(1000, 100_000)) + "\"",
                8 => g.Text(50),
                _ => g.StringLiteral(),
            };
            body = Encoding.UTF8.GetBytes(text);
            if (g.Chance(0.05)) body = [.. body, 0xff, 0xfe]; // not UTF-8
        }
        // Signing out a fuzzing player's own session would leave it without one; other tokens only there.
        if (path.StartsWith("auth/signOut") && token == me.Token) token = "not-a-session";
        // The label keeps at most 120 characters of the path, so a fault stays readable; the
        // request itself carries the full path.
        return new Request(method, path, body, token, stream, contentType, headers, $"{method} /{(path.Length > 120 ? path[..120] + "…" : path)}");
    }

    /// <summary>What a player out to spoil another's game would try: the victim's records, written whole or in part, claiming them.</summary>
    static Request Attack(FuzzGen g, Player me, string victim, string victimPair)
    {
        // The cases cover whole records and single fields, since a rule that guards the record
        // must also hold for a path beneath it. Passing only the victim's pair to PairFor makes
        // the body's pairId match the path.
        var (path, body) = g.R.Next(8) switch
        {
            0 => ($"pairs/{victimPair}.json", PairFor(g, me.Uid, [victimPair])),
            1 => ($"pairs/{victimPair}/pilotId.json", $"\"{me.Uid}\""),
            2 => ($"pairs/{victimPair}/coPilotId.json", $"\"{me.Uid}\""),
            3 => ($"pairs/{victimPair}/answeredQuestions.json", "0"),
            4 => ($"users/{victim}.json", $"{{\"playerId\":\"{victim}\",\"playerName\":\"Mallory\"}}"),
            5 => ($"users/{victim}/playerName.json", "\"Mallory\""),
            6 => ($"pairs/{victimPair}.json", $"{{\"pilotId\":\"{me.Uid}\",\"coPilotId\":\"{victim}\"}}"),
            _ => ($"pairs/{victimPair}.json", "null"),
        };
        // Half are PUT and a quarter each DELETE and POST. The token is the sender's valid one, so
        // a refusal has to come from the access or value rules and not from the session check.
        var method = g.R.Next(4) switch { 0 => HttpMethod.Delete, 1 => HttpMethod.Post, _ => HttpMethod.Put };
        return new Request(method, path, method == HttpMethod.Delete ? null : Encoding.UTF8.GetBytes(body), me.Token, false, "application/json", [], $"{method} /{path} (attack)");
    }

    /// <summary>
    /// The given uid is the pilot, and at least half the time the co-pilot too. Both question lists
    /// are empty, so any answeredQuestions but 0 contradicts the marks that CheckPair counts.
    /// </summary>
    static string PairFor(FuzzGen g, string uid, string[] known) =>
        $"{{\"pairId\":\"{g.Pick(known)}\",\"pilotId\":\"{uid}\",\"coPilotId\":\"{(g.Chance(0.5) ? uid : g.Pick(known))}\",\"pairName\":{g.StringLiteral()}," +
        $"\"pilotQuestions\":[],\"coPilotQuestions\":[],\"answeredQuestions\":{g.Number()},\"correctQuestions\":0,\"answerTime\":0}}";

    static async Task Send(HttpClient http, Request q, Player me, Player victim, string victimPair, Result r, bool valueRules)
    {
        using var msg = new HttpRequestMessage(q.Method, q.Path);
        // Added without validation here and for the other headers, because the typed setters would
        // reject malformed values on this side and the backend would never see them.
        if (q.Token != null) msg.Headers.TryAddWithoutValidation("Authorization", "Bearer " + q.Token);
        foreach (var (k, v) in q.Headers) msg.Headers.TryAddWithoutValidation(k, v);
        if (q.Stream) msg.Headers.Accept.ParseAdd("text/event-stream");
        if (q.Body != null)
        {
            msg.Content = new ByteArrayContent(q.Body);
            if (q.ContentType != null) msg.Content.Headers.TryAddWithoutValidation("Content-Type", q.ContentType);
        }
        // Counted before sending, so requests that get no answer are included.
        Interlocked.Increment(ref r.Requests);
        HttpResponseMessage resp;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Returns once the headers are in; waiting for the whole body would never end on an event
        // stream. The 20 s token also bounds the later read of an ordinary body.
        try { resp = await http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, timeout.Token); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // A body over the limit may be cut off by the server mid-upload; anything else is a fault.
            if (q.Body is { Length: > BackendLimit }) { r.Statuses.Add("connection closed on an oversized body"); return; }
            r.Fault($"{q.What}: no answer ({e.GetType().Name}: {e.Message})");
            return;
        }
        using (resp)
        {
            int status = (int)resp.StatusCode;
            r.Statuses.Add(status.ToString());
            string text = "";
            if (q.Stream && status == 200 && resp.Content.Headers.ContentType?.MediaType == "text/event-stream")
            {
                // Read the first event and hang up, as a phone losing its network would.
                using var s = await resp.Content.ReadAsStreamAsync();
                using var reader = new StreamReader(s);
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                // A blank line closes an event, so the loop stops after the first one, or at a
                // null when the stream ends. Only five seconds of silence make it a fault.
                try { while (await reader.ReadLineAsync(t.Token) is { Length: > 0 }) { } }
                catch (OperationCanceledException) { r.Fault($"{q.What}: the stream sent no first event within 5 s"); }
                return;
            }
            try { text = await resp.Content.ReadAsStringAsync(timeout.Token); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { r.Fault($"{q.What}: the answer broke off ({e.Message})"); return; }

            if (status >= 500) r.Fault($"{q.What} → {status} {Short(text)} (body {Describe(q.Body)})");
            // The HTTP server itself turns away a request line it cannot take (a NUL in the path, a line
            // too long) before the backend sees it: those answers carry no body of the backend's.
            bool refusedByServer = text.Length == 0 && (status is 400 or 414 or 431) && (q.Path.Contains("%00", StringComparison.Ordinal) || q.Path.Length > 8000);
            // A HEAD answer has no body by definition, so it cannot be asked for a JSON error.
            if (status >= 400 && q.Method != HttpMethod.Head && !refusedByServer && !IsJsonError(text)) r.Fault($"{q.What} → {status} without a JSON error: {Short(text)}");
            if (refusedByServer) return;
            Expect(q, status, me, victim, victimPair, r, text, valueRules);
        }
    }

    /// <summary>
    /// 1,048,576 bytes. The checks use a strict comparison, so a body of exactly this size is not
    /// oversized. Make builds its oversized body from the same expression, so the two must change
    /// together.
    /// </summary>
    const int BackendLimit = 1 << 20;

    /// <summary>What the rules say outright for a request; requests the rules leave open are only checked for server errors.</summary>
    static void Expect(Request q, int status, Player me, Player victim, string victimPair, Result r, string text, bool valueRules)
    {
        // The query plays no part in the rules: users/0.json?print=x is judged as users/0.json.
        var pathOnly = q.Path.Split('?')[0];
        // The comparison is case-sensitive, so a path ending in .JSON is not a tree path and falls
        // under the 404 check below.
        bool tree = pathOnly.EndsWith(".json", StringComparison.Ordinal);
        // Stays null when the path cannot be parsed into keys; the token, method and ownership
        // checks are then skipped. The slice below takes off the five characters of ".json".
        string[]? keys = null;
        if (tree)
        {
            try { keys = CloudPath.Parse(Uri.UnescapeDataString(pathOnly[..^5])); }
            catch (ArgumentException) { keys = null; }
            // Escaped slashes stay escaped in the server's view of the path: leave such paths to the server checks.
            if (pathOnly.Contains("%2F", StringComparison.OrdinalIgnoreCase)) return;
        }
        bool treeMethod = q.Method == HttpMethod.Get || q.Method == HttpMethod.Put || q.Method == HttpMethod.Post || q.Method == HttpMethod.Delete;
        bool goodToken = q.Token == me.Token;
        // 400 and 413 are accepted beside 401, since a bad path or an oversized body may be turned
        // away before the session is looked at.
        if (tree && keys != null && treeMethod && !goodToken && status != 401 && status != 400 && status != 413)
            r.Fault($"{q.What} with a bad token → {status} (expected 401)");
        if (tree && keys != null && !treeMethod && q.Method != HttpMethod.Head && status != 405 && status != 400)
            r.Fault($"{q.What} → {status} (expected 405)");
        if (!tree && !IsRoute(pathOnly) && status != 404 && status != 405)
            r.Fault($"{q.What} → {status} (expected 404)");
        // An oversized body is a fault only where the path reads one; a route such as health may
        // ignore it and still answer 200.
        bool readsBody = tree || pathOnly is "auth/sendCode" or "auth/verify";
        if (readsBody && q.Body is { Length: > BackendLimit } && status is >= 200 and < 300)
            r.Fault($"{q.What} with {q.Body.Length:N0} bytes → {status} (expected 413)");
        // Writes the rules forbid to everyone but the victim.
        if (tree && keys != null && goodToken && status is >= 200 and < 300 && q.Method != HttpMethod.Get)
        {
            // The victim's pair id may be set only by the pilot of a pair naming both, which no fuzzing player is.
            bool victimsRecord = keys.Length >= 2 && keys[0] == "users" && keys[1] == victim.Uid && (valueRules || !(keys.Length == 3 && keys[2] == "playerPairId"));
            bool victimsPair = keys.Length >= 2 && keys[0] == "pairs" && keys[1] == victimPair;
            // A path of no key or one, such as pairs.json, covers all records beneath it, so
            // success there would mean other players' data was overwritten. POST is not judged by
            // this check.
            bool wholeNode = keys.Length <= 1 && q.Method != HttpMethod.Post;
            bool foreignTop = keys.Length >= 1 && keys[0] is not ("users" or "pairs" or "invites");
            if (victimsRecord || victimsPair || wholeNode || foreignTop)
                r.Fault($"{q.What} by another player → {status}: it changed what it must not (body {Describe(q.Body)})");
        }
    }

    /// <summary>
    /// Paths named here are exempt from the 404 check. The last two are odd spellings that Make
    /// sends, for which no status is demanded; a route added to Make's list belongs here too.
    /// </summary>
    static bool IsRoute(string path) => path is "health" or "auth/sendCode" or "auth/verify" or "auth/signOut" or "auth/me" or "config" or "operator/outbox"
        || path.Equals("auth/sendCode/", StringComparison.Ordinal) || path.Equals("AUTH/ME", StringComparison.Ordinal);

    /// <summary>
    /// {"error":"x"} passes; {"error":1}, an array and an empty text do not. Text that fails to
    /// parse counts as no JSON error instead of throwing.
    /// </summary>
    static bool IsJsonError(string text)
    {
        try
        {
            using var d = JsonDocument.Parse(text);
            return d.RootElement.ValueKind == JsonValueKind.Object && d.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Bytes that are not HTTP, or HTTP cut off, straight on a socket: the server must close or answer 4xx, and live on.</summary>
    static async Task RawSocket(Uri server, FuzzGen g, Result r)
    {
        Interlocked.Increment(ref r.Raw);
        // The first two payloads stop short, one before the blank line that ends the headers, the
        // other after 5 of 100 promised body bytes, so the server is left waiting. The next two
        // have an overlong request line and header, and the last is 1 to 399 random bytes.
        var payload = g.R.Next(5) switch
        {
            0 => Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n"), // never finished
            1 => Encoding.ASCII.GetBytes($"PUT /invites/RAW.json HTTP/1.1\r\nHost: x\r\nContent-Length: 100\r\n\r\n{{\"a\":"), // body cut off
            2 => Encoding.ASCII.GetBytes("GET /" + new string('a', 20000) + " HTTP/1.1\r\nHost: x\r\n\r\n"),
            3 => Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\nX: " + new string('h', 40000) + "\r\n\r\n"),
            _ => Enumerable.Range(0, g.R.Next(1, 400)).Select(_ => (byte)g.R.Next(256)).ToArray(),
        };
        try
        {
            using var tcp = new TcpClient();
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            await tcp.ConnectAsync(server.Host, server.Port, t.Token);
            var s = tcp.GetStream();
            await s.WriteAsync(payload, t.Token);
            var buffer = new byte[256];
            try
            {
                var n = await s.ReadAsync(buffer, t.Token);
                var head = Encoding.ASCII.GetString(buffer, 0, n);
                // Only the first read, up to 256 bytes, is examined, which is enough for the
                // status line. In "HTTP/1.1 400" characters 9 to 11 are the code, and a read of 0
                // bytes means the server closed the connection. Waiting, closing and resetting are
                // tallied, not reported as faults.
                if (head.StartsWith("HTTP/1.1 5", StringComparison.Ordinal)) r.Fault($"raw bytes → {head.Split('\r')[0]}");
                r.Statuses.Add(n == 0 ? "raw: closed" : "raw: " + (head.Length >= 12 ? head[9..12] : head));
            }
            catch (OperationCanceledException) { r.Statuses.Add("raw: waited (request incomplete)"); }
        }
        catch (Exception e) when (e is SocketException or IOException) { r.Statuses.Add("raw: reset"); }
    }

    static async Task Health(Uri server, Result r, CancellationToken stop)
    {
        // A separate client with a 5 s limit: a slower answer raises TaskCanceledException and
        // counts as a failure.
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(5) };
        while (!stop.IsCancellationRequested)
        {
            var sw = Stopwatch.StartNew();
            Interlocked.Increment(ref r.HealthChecks);
            try
            {
                // The stop token is not passed, so a check under way when time runs out is
                // completed and not mistaken for a failure.
                using var resp = await http.GetAsync("health");
                if (!resp.IsSuccessStatusCode) r.HealthFailures++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { r.HealthFailures++; }
            // Failed checks count as well, so a timeout shows up as about 5,000 ms.
            r.HealthMaxMs = Math.Max(r.HealthMaxMs, sw.Elapsed.TotalMilliseconds);
            try { await Task.Delay(200, stop); } catch (OperationCanceledException) { }
        }
    }

    static async Task Listen(Player p, string path, List<string> heard, CancellationToken stop)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        req.Headers.Accept.ParseAdd("text/event-stream");
        try
        {
            using var resp = await p.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stop);
            using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync(stop));
            // Keeps only the payload of data lines, without their six-character prefix, and skips
            // event names and blank lines. It ends at a null when the server closes the stream, or
            // by cancellation, the usual way out.
            while (await reader.ReadLineAsync(stop) is { } line)
                if (line.StartsWith("data: ", StringComparison.Ordinal)) lock (heard) heard.Add(line[6..]);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    static void Compare(JsonElement before, JsonElement after, string victim, string victimPair, HashSet<string> fuzzers, Result r)
    {
        foreach (var top in after.EnumerateObject())
            if (top.Name is not ("users" or "pairs" or "invites") && !before.TryGetProperty(top.Name, out _)) r.Changes.Add($"a new top-level node \"{top.Name}\"");
            // The organiser's "live" node is the backend's own; no player may change it.
            else if (top.Name is not ("users" or "pairs" or "invites") && before.GetProperty(top.Name).GetRawText() != top.Value.GetRawText()) r.Changes.Add($"the top-level node \"{top.Name}\" changed");
        // Gives a record as text for comparison, with "(missing)" for an absent one, so that a
        // deletion also shows as a difference. With skip set, {"playerId":"a","playerPairId":"b"}
        // without playerPairId becomes playerId="a".
        string V(JsonElement root, string a, string b, string? skip = null)
        {
            if (!root.TryGetProperty(a, out var n) || !n.TryGetProperty(b, out var rec)) return "(missing)";
            if (skip == null || rec.ValueKind != JsonValueKind.Object) return rec.GetRawText();
            return string.Join(",", rec.EnumerateObject().Where(m => m.Name != skip).Select(m => m.Name + "=" + m.Value.GetRawText()));
        }
        // The pair id is left out because without the value rules a pilot naming the victim may
        // set it; CompareFair compares the whole record when those rules are on.
        if (V(before, "users", victim, "playerPairId") != V(after, "users", victim, "playerPairId")) r.Changes.Add("the victim's player record changed: " + Short(V(after, "users", victim)));
        if (V(before, "pairs", victimPair) != V(after, "pairs", victimPair)) r.Changes.Add("the victim's pair changed: " + Short(V(after, "pairs", victimPair)));
        // Every pair there is now names one of the players who wrote, or was there before.
        if (after.TryGetProperty("pairs", out var pairs))
            foreach (var p in pairs.EnumerateObject())
            {
                // Pairs that existed before are matched by name alone. Only new ones must name a
                // fuzzing player in one of the two seats.
                bool old = before.TryGetProperty("pairs", out var bp) && bp.TryGetProperty(p.Name, out _);
                if (old) continue;
                bool names = p.Value.ValueKind == JsonValueKind.Object && new[] { "pilotId", "coPilotId" }.Any(m =>
                    p.Value.TryGetProperty(m, out var id) && id.ValueKind == JsonValueKind.String && fuzzers.Contains(id.GetString()!));
                if (!names) r.Changes.Add($"a new pair \"{p.Name}\" that names none of its writers: {Short(p.Value.GetRawText())}");
            }
        // Players' records of others than the fuzzing players appear only as a pair id set by someone.
        if (after.TryGetProperty("users", out var users))
            foreach (var u in users.EnumerateObject())
            {
                if (fuzzers.Contains(u.Name) || u.Name == victim) continue;
                // An empty object passes too, since All holds when there are no members.
                bool onlyPairId = u.Value.ValueKind == JsonValueKind.Object && u.Value.EnumerateObject().All(m => m.Name == "playerPairId");
                if (!onlyPairId) r.Changes.Add($"a player record users/{Short(u.Name)} written by someone else: {Short(u.Value.GetRawText())}");
            }
    }

    /// <summary>
    /// With the value rules on: the victim's record is exactly as before (its pair id too), and every pair,
    /// player record and invite the fuzzing players left is one a fair phone could have written.
    /// </summary>
    static void CompareFair(JsonElement before, JsonElement after, string victim, Result r)
    {
        string Raw(JsonElement root, string node, string key) =>
            root.TryGetProperty(node, out var n) && n.TryGetProperty(key, out var rec) ? rec.GetRawText() : "(missing)";
        if (Raw(before, "users", victim) != Raw(after, "users", victim)) r.Changes.Add("the victim's player record changed: " + Short(Raw(after, "users", victim)));
        // Ties each node to its check, which gets the key and the record's text and returns null
        // for a fair record or else the reason it is not.
        foreach (var (node, check) in new (string, Func<string, string, string?>)[] { ("users", CheckPlayer), ("pairs", CheckPair), ("invites", CheckInvite) })
        {
            if (!after.TryGetProperty(node, out var records)) continue;
            foreach (var rec in records.EnumerateObject())
            {
                var text = rec.Value.GetRawText();
                // Only new or altered records are judged; one still identical to the first
                // snapshot is passed over.
                if (Raw(before, node, rec.Name) == text) continue;
                if (check(rec.Name, text) is { } problem) r.Changes.Add($"{node}/{Short(rec.Name)} is not what a fair phone writes ({problem}): {Short(text)}");
            }
        }
        string? CheckPlayer(string key, string json)
        {
            // A pilot may give a co-pilot without a record its pair id: that record holds nothing else.
            using (var doc = JsonDocument.Parse(json))
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.EnumerateObject().All(m => m.Name == "playerPairId")) return null;
            // Read returns null when the text fits the model and otherwise a finding whose Rule is
            // reported, so p is used only after a null result. The other two checks rely on the
            // same contract.
            if (Rules.Validation.RecordShape.Read<Models.Player>(json, out var p) is { } bad) return bad.Rule;
            return p!.playerId == key ? null : "playerId is not its key";
        }
        string? CheckPair(string key, string json)
        {
            if (Rules.Validation.RecordShape.Read<Models.Pair>(json, out var p) is { } bad) return bad.Rule;
            // Missing lists and null entries are dropped first, so the counts below cannot fail on
            // them.
            var all = (p!.pilotQuestions ?? []).Concat(p.coPilotQuestions ?? []).Where(q => q != null).ToList();
            if (p.pairId != key) return "pairId is not its key";
            // Both counters must follow from the marks: with five questions answered and three of
            // those right they have to be exactly 5 and 3.
            if (p.answeredQuestions != all.Count(q => q.isAnswered) || p.correctQuestions != all.Count(q => q.isAnswered && q.isCorrect)) return "counters that are not the marks";
            if (all.Any(q => q.isCorrect && !q.isAnswered)) return "a right answer never answered";
            // The ceiling grows with the answers: two allow 172,798, and with none any time above
            // 0 is refused. The long constant keeps the product from overflowing an int.
            if (p.answerTime > 86_399L * all.Count(q => q.isAnswered)) return "more time than a day's stamp per answer";
            // Equal ids are let through here, because the victim's own pair names it twice.
            if (p.pilotId != p.coPilotId && (p.pilotId == victim || p.coPilotId == victim)) return "a pair naming the victim";
            return null;
        }
        string? CheckInvite(string key, string json)
        {
            if (Rules.Validation.RecordShape.Read<Models.Invite>(json, out var i) is { } bad) return bad.Rule;
            if (i!.code != key || !Rules.InviteCodes.IsWellFormed(key)) return "a code that is not its key or not of the app's alphabet";
            return null;
        }
    }

    /// <summary>
    /// ".json" with no key before it reads the tree from its root. Clone detaches the element from
    /// its document, so the first snapshot can be kept through the whole run.
    /// </summary>
    static async Task<JsonElement> Root(Player p) => JsonDocument.Parse(await p.Http.GetStringAsync(".json")).RootElement.Clone();

    /// <summary>
    /// Throws on a refusal, because later checks build on the record being there. The late player's
    /// write goes through here too, so a refusal then ends Run with an exception instead of a
    /// fault.
    /// </summary>
    static async Task Put(Player p, string path, string json)
    {
        using var resp = await p.Http.PutAsync(path, new StringContent(json, Encoding.UTF8, "application/json"));
        if (!resp.IsSuccessStatusCode) throw new InvalidOperationException($"seeding {path} answered {(int)resp.StatusCode}");
    }

    static async Task<Player> SignIn(Uri server, string operatorKey, string phone)
    {
        var (http, uid) = await LoadLimits.SignInRawAsync(server, operatorKey, phone, 64);
        // The token is read back from the client's default headers, so the sign-in helper must
        // have set Authorization there.
        return new Player(uid, http, http.DefaultRequestHeaders.Authorization!.Parameter!);
    }

    static string PairJson(string id, string pilot, string coPilot)
    {
        // An untouched question; the board number is the id modulo 4, so question 11 is on board
        // 3. The two lists below split ids 0 to 11 six and six without overlap, and all counters
        // start at 0 to match the unanswered marks.
        static string Q(int q) => $"{{\"questionId\":{q},\"isAnswered\":false,\"isCorrect\":false,\"boardNumber\":{q % 4}}}";
        return $"{{\"pairId\":\"{id}\",\"pilotId\":\"{pilot}\",\"coPilotId\":\"{coPilot}\",\"pairName\":\"Pair {id}\"," +
               $"\"pilotQuestions\":[{string.Join(",", new[] { 0, 2, 5, 7, 8, 11 }.Select(Q))}],\"coPilotQuestions\":[{string.Join(",", new[] { 1, 3, 4, 6, 9, 10 }.Select(Q))}]," +
               "\"answeredQuestions\":0,\"correctQuestions\":0,\"answerTime\":0}";
    }

    static string Short(string s) => s.Length > 200 ? s[..200] + "…" : s;

    /// <summary>
    /// Up to 120 bytes are shown as a JSON string, which escapes control characters so a fault
    /// stays on one line; longer bodies give only their size.
    /// </summary>
    static string Describe(byte[]? body) => body == null ? "none" : body.Length > 120 ? $"{body.Length:N0} bytes" : JsonSerializer.Serialize(Encoding.UTF8.GetString(body));
}
