using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Cloud;
using Models;
using Records;
using Rules;

/// <summary>What every simulated phone of one run shares: the backend, the clocks, the measurements.</summary>
public sealed class LoadRun(Uri server, string operatorKey, CancellationToken deadline)
{
    public Uri Server { get; } = server;
    /// <summary>With --direct: the instances, phone i talking to instance i mod their number (a pilot and its co-pilot to different ones).</summary>
    public Uri[] Servers { get; init; } = [];
    public Uri ServerFor(int phone) => Servers.Length == 0 ? Server
        : Servers[(SpreadFreely ? (int)((uint)(phone * -1640531535) >> 8) : phone) % Servers.Length];
    /// <summary>Phones go to the instances as a balancer would send them (a pair's two phones on the same one or not, by chance) instead of alternately.</summary>
    public bool SpreadFreely { get; init; }
    /// <summary>Mean pause of a player before each answer (uniform from 0 to twice this); 0 answers at once.</summary>
    public int ThinkMs { get; init; }
    /// <summary>With --answer-rate: the schedule every answer of this process waits for (after the pause); none answers as soon as the pause is over.</summary>
    public LoadPace? Pace { get; init; }
    public CancellationToken Deadline { get; } = deadline;
    public HttpClient Operator { get; } = MakeOperator(server, operatorKey);
    /// <summary>
    /// For the whole-node reads: one pool of connections for every phone, large enough that a phone's
    /// read does not queue behind other phones' in this tool (a phone has its own connection), which
    /// would count the tool's queue as the backend's time.
    /// </summary>
    public HttpClient Raw { get; } = new(LoadHttp.Handler(4096)) { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>The phones speak HTTP/2 without TLS (the backend started with Backend:Http2Cleartext).</summary>
    public bool Http2 { get; init; }

    long _bytesRead;
    public long BytesRead => Interlocked.Read(ref _bytesRead);
    public void CountRead(long bytes) => Interlocked.Add(ref _bytesRead, bytes);

    public readonly Latencies SignIn = new("sign-in (code request, outbox, verify)");
    public readonly Latencies Reads = new("tree read (GET one record or node)");
    public readonly Latencies InvitesReads = new("status check: invites naming the player (3 queries)");
    public readonly Latencies PairsReads = new("co-pilot's search of \"pairs\" (two queries: pilotId, coPilotId)");
    public readonly Latencies Writes = new("tree write (PUT, acknowledged = durable)");
    public readonly Latencies AnswerTotal = new("answer: read pair, merge, write player + pair");
    public readonly Latencies PartnerEvent = new("write sent → partner's child-changed event");
    public readonly Latencies OwnEvent = new("write sent → own listener's event");
    public readonly Latencies ListenReady = new("listener open until live");
    public readonly Counters Errors = new();
    public readonly Counters Notes = new();
    public readonly Counters Logged = new();
    public readonly ConcurrentQueue<AckedAnswer> Acked = new();
    public readonly ConcurrentQueue<string> Details = new();

    /// <summary>A line about one unusual case, for the report; only the first few are kept.</summary>
    public void Detail(string line)
    {
        if (Details.Count < 12) Details.Enqueue(line);
    }
    public readonly ConcurrentDictionary<string, int> StampSums = new(StringComparer.Ordinal);

    long _writesAcked;
    public long WritesAcked => Interlocked.Read(ref _writesAcked);
    public void CountWrite() => Interlocked.Increment(ref _writesAcked);

    /// <summary>Set while the backend is down on purpose; events and failures then are expected.</summary>
    public volatile bool BackendDown;
    public long RestartedAt;
    public readonly Latencies PartnerEventAfterRestart = new("write sent → partner's event, after the restart");

    static HttpClient MakeOperator(Uri server, string key)
    {
        var http = new HttpClient(LoadHttp.Handler(64)) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(15) };
        http.DefaultRequestHeaders.Add("X-Operator-Key", key);
        return http;
    }
}

/// <summary>One answer whose pair write the backend acknowledged: it must be in the tree at the end.</summary>
public sealed record AckedAnswer(string PairId, bool PilotList, int QuestionId, bool IsCorrect);

/// <summary>What the two phones of a pair know of each other's writes, for the notification times.</summary>
public sealed class SharedPair
{
    public readonly long[] WriteStart = new long[13];
    public readonly int[] Writer = new int[13];
    public readonly int[] SeenByPartner = new int[13];
    public readonly int[] SeenByWriter = new int[13];
}

public enum Role { Pilot, CoPilot, Solo }

/// <summary>
/// One phone, doing what the app does over the real HTTP adapter (<see cref="HttpCloud"/>): the
/// availability check and configuration fetch, SMS sign-in, registration, pairing through an invite
/// (or a solo pair), a child-changed listener on its pair that re-reads the pair on every event (the
/// map), and each answer as read-merge-write of the whole pair record and the player record.
/// </summary>
public sealed partial class LoadPhone : IAsyncDisposable
{
    static readonly string[] Units = ["Unidade Curitiba", "Unidade São Paulo", "Unidade Recife", "Unidad Rosario"];
    static readonly string[] Divisions = ["Logística", "Manutenção", "Operações", "Administración"];

    readonly LoadRun _run;
    readonly object _gate = new();
    readonly Random _random;
    readonly SemaphoreSlim _changed = new(0);
    DatabaseReference? _pairRef, _inviteRef;
    bool _answering, _refreshAfterAnswer;
    int _accumulated;
    int _settingPair;

    public LoadPhone(LoadRun run, int index, string phoneNumber, Role role, string sessionFolder)
    {
        _run = run;
        Index = index;
        PhoneNumber = phoneNumber;
        Role = role;
        // Seeded by the phone's number: the processes of a split run number their phones from 0 each, and
        // must not draw the same invite codes in the same order.
        _random = new Random((int)(long.Parse(phoneNumber[^8..], System.Globalization.CultureInfo.InvariantCulture) * 7919 % int.MaxValue) + 17);
        _sessionFolder = sessionFolder;
    }

    readonly string _sessionFolder;
    string? _token;

    public int Index { get; }
    public string PhoneNumber { get; }
    public Role Role { get; }
    /// <summary>The phone's adapter, made when the app opens (<see cref="StartAsync"/>).</summary>
    public HttpCloud Cloud { get; private set; } = null!;
    public Player Me { get; private set; } = null!;
    public string Uid => Me.playerId;
    public LoadPhone? Partner { get; set; }
    public SharedPair? Shared { get; set; }
    public readonly TaskCompletionSource<string> CodeGiven = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly TaskCompletionSource Paired = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public Invite? Invite { get; private set; }
    public int AnswersDone { get; private set; }
    /// <summary>What the phone is doing now; printed for the phones still busy when the time limit stops a run.</summary>
    public volatile string Doing = "starting";

    Pair? Local
    {
        get { lock (_gate) return _local; }
    }
    Pair? _local;

    public string PairId => Me.playerPairId;

    // ---- start-up and sign-in ----------------------------------------------------------------

    /// <summary>The app opens: its adapter is made (and checks reachability at once), the availability check, the configuration.</summary>
    public async Task StartAsync()
    {
        // As the app: the session is kept in the profile's folder, so the phone stays signed in.
        // Each phone connects from its own loopback address (of a few hundred), as phones come from many
        // addresses: twenty thousand phones' sockets would not fit in one address's port range.
        Cloud = HttpCloud.Connect(_run.ServerFor(Index), new HttpCloudOptions
        {
            DataFolder = _sessionFolder,
            LocalAddress = System.Net.IPAddress.Parse($"127.0.{1 + Index / 250 % 250}.{2 + Index % 250}"),
            Http2Cleartext = _run.Http2,
        });
        var status = await Cloud.CheckAndFixDependenciesAsync();
        if (status != DependencyStatus.Available) _run.Errors.Add("availability check: " + status);
        try { await Cloud.RemoteConfig.FetchAsync(TimeSpan.Zero); }
        catch (CloudException e) { _run.Errors.Add("configuration fetch: " + Kind(e)); }
    }

    public async Task SignInAsync()
    {
        var start = Stopwatch.GetTimestamp();
        for (int attempt = 1; ; attempt++)
        {
            var sent = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            Cloud.Auth.VerifyPhoneNumber(new PhoneVerificationOptions
            {
                PhoneNumber = PhoneNumber,
                TimeoutMs = 10_000, // the app's own wait for an automatic retrieval
                CodeSent = (id, _) => sent.TrySetResult(id),
                VerificationFailed = e => sent.TrySetException(new CloudException(e)),
            });
            try
            {
                var id = await sent.Task.WaitAsync(TimeSpan.FromSeconds(30), _run.Deadline);
                var code = await CodeFromOutbox();
                var user = await Cloud.Auth.SignInWithCredentialAsync(Cloud.Auth.GetCredential(id, code));
                // The whole-node reads below go around the adapter with the same session (see RawReadAll).
                using (var saved = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(_sessionFolder, "session.json"))))
                    _token = saved.RootElement.GetProperty("token").GetString();
                var n = Index + 1;
                Me = new Player(user.UserId, $"Jogador {n:D4}", Units[n % Units.Length], Divisions[n / 7 % Divisions.Length], $"{100000 + n}", "");
                _run.SignIn.AddSince(start);
                return;
            }
            catch (Exception e) when (e is CloudException or TimeoutException or HttpRequestException or InvalidOperationException && attempt < 5)
            {
                _run.Errors.Add("sign-in: " + Kind(e));
                await Task.Delay(200 * attempt, _run.Deadline);
            }
        }
    }

    async Task<string> CodeFromOutbox()
    {
        using var resp = await _run.Operator.GetAsync("operator/outbox?phone=" + Uri.EscapeDataString(PhoneNumber), _run.Deadline);
        resp.EnsureSuccessStatusCode();
        var doc = await resp.Content.ReadFromJsonAsync<JsonElement>(_run.Deadline);
        var messages = doc.GetProperty("messages");
        if (messages.GetArrayLength() == 0) throw new InvalidOperationException("no SMS in the outbox");
        var text = messages[messages.GetArrayLength() - 1].GetProperty("text").GetString() ?? "";
        var m = SixDigits().Match(text);
        return m.Success ? m.Value : throw new InvalidOperationException("no code in the SMS");
    }

    [GeneratedRegex(@"(?<!\d)\d{6}(?!\d)")]
    private static partial Regex SixDigits();

    public Task RegisterAsync() => Put(DbPaths.User(Uid), RecordJson.ToCompact(Me));

    // ---- pairing -----------------------------------------------------------------------------

    /// <summary>The pilot: a free code, an Open invite, its listener, then accepting the co-pilot.</summary>
    public async Task PilotAsync()
    {
        var name = $"Equipe {Index / 2 + 1:D4}";
        string code;
        while (true)
        {
            // As the app: the code's own record is read to see whether the code is free.
            code = NewCode();
            if (await CodeRecord(code) == null) break;
            _run.Notes.Add("invite code already taken, drawn again");
        }
        Invite = new Invite(name, Uid, "", code, InviteStatus.Open, []);
        await Put(DbPaths.Invite(code), RecordJson.ToCompact(Invite));
        var pending = new TaskCompletionSource<Invite>(TaskCreationOptions.RunContinuationsAsynchronously);
        await WatchInviteAsync(code, inv =>
        {
            if (inv.status == InviteStatus.Pending && inv.pilotId == Uid && inv.coPilotId.Length > 0) pending.TrySetResult(inv);
        });
        Partner!.CodeGiven.TrySetResult(code); // the code goes from phone to phone outside the app

        var request = await WaitOrPoll(pending.Task, async () =>
        {
            var inv = await MyInvite(code);
            return inv is { status: InviteStatus.Pending } ? inv : null;
        }, "invite request seen only by polling");

        // Partner load, then accepting: Complete invite, a pushed key, the pair, both pair ids.
        var partnerRecord = RecordJson.Parse<Player>((await Read(DbPaths.User(request.coPilotId))).GetRawJsonValue());
        if (partnerRecord == null) _run.Errors.Add("pilot: the co-pilot's record is missing");
        // As the app, in one go without waiting in between: the invite, the key, the map's listener, the records.
        Invite = new Invite(request.pairName, request.pilotId, request.coPilotId, request.code, InviteStatus.Complete, []);
        var inviteWrite = Put(DbPaths.Invite(code), RecordJson.ToCompact(Invite));
        var key = Cloud.Database.GetReference(DbPaths.Pairs).Push().Key!;
        lock (_gate) _local = QuestionPlan.NewPair(key, Uid, request.coPilotId, request.pairName);
        Me.playerPairId = key;
        var listening = StartMapListenerAsync();
        var saved = SavePlayerAndPair();
        await Task.WhenAll(inviteWrite, listening, saved);
        await Read(DbPaths.User(request.coPilotId));
        await PutValue(DbPaths.UserPairId(request.coPilotId), key);
        Paired.TrySetResult();
    }

    /// <summary>The co-pilot: types the code, sends the request, and waits for the pilot to accept.</summary>
    public async Task CoPilotAsync()
    {
        var code = await CodeGiven.Task.WaitAsync(_run.Deadline);
        var found = await CodeRecord(code);
        if (found is not { status: InviteStatus.Open }) throw new InvalidOperationException($"co-pilot: invite {code} is not open ({found?.status})");
        Invite = new Invite(found.pairName, found.pilotId, Uid, found.code, InviteStatus.Pending, []);
        try { await Put(DbPaths.Invite(code), RecordJson.ToCompact(Invite)); }
        catch (DatabaseException)
        {
            // A request that timed out was sent again after the first had landed and the pilot had
            // already accepted it: the request did reach the pilot, so the pairing goes on.
            var landed = await CodeRecord(code);
            if (landed is not { status: InviteStatus.Pending or InviteStatus.Complete } || landed.coPilotId != Uid) throw;
            _run.Notes.Add("co-pilot's request sent again after it had landed; refused as the invite had moved on");
        }
        await Read(DbPaths.User(found.pilotId)); // the confirmation panel shows the pilot

        var complete = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await WatchInviteAsync(code, inv =>
        {
            if (inv.status == InviteStatus.Complete && inv.coPilotId == Uid) _ = SetUserPairAsync(complete);
        });
        // The pilot may have accepted before this listener was live: the status check covers it.
        var now = await MyInvite(code);
        if (now is { status: InviteStatus.Complete }) _ = SetUserPairAsync(complete);
        await WaitOrPoll(complete.Task.ContinueWith(_ => true, TaskScheduler.Default), async () =>
        {
            var inv = await MyInvite(code);
            if (inv is { status: InviteStatus.Complete }) await SetUserPairAsync(complete);
            return complete.Task.IsCompleted ? true : (bool?)null;
        }, "invite acceptance seen only by polling");
        await complete.Task; // a failed SetUserPair fails this phone
        Paired.TrySetResult();
    }

    /// <summary>The app's SetUserPair: the pairs naming the player, found by two queries, first in key order.</summary>
    async Task SetUserPairAsync(TaskCompletionSource done)
    {
        if (done.Task.IsCompleted || Interlocked.Exchange(ref _settingPair, 1) == 1) return;
        try
        {
            for (int attempt = 0; !done.Task.IsCompleted; attempt++)
            {
                // As the app: the pairs naming the player, by the two indexed queries, first in key order.
                Pair? mine = null;
                var queried = Stopwatch.GetTimestamp();
                var pairs = Cloud.Database.GetReference(DbPaths.Pairs);
                var found = await Retry("query pairs", async () =>
                {
                    var asPilot = await pairs.OrderByChild("pilotId").EqualTo(Uid).GetValueAsync();
                    var asCoPilot = await pairs.OrderByChild("coPilotId").EqualTo(Uid).GetValueAsync();
                    return asPilot.Children.Concat(asCoPilot.Children).DistinctBy(c => c.Key).OrderBy(c => c.Key!, KeyComparer.Instance).ToList();
                });
                _run.PairsReads.AddSince(queried);
                foreach (var child in found)
                    if (RecordJson.Parse<Pair>(child.GetRawJsonValue()) is { } p && (p.pilotId == Uid || p.coPilotId == Uid)) { mine = p; break; }
                if (mine == null)
                {
                    // The pilot writes the invite Complete before the pair; the player would open the pair screen again.
                    _run.Notes.Add("co-pilot read \"pairs\" before the pilot's pair record arrived; read again");
                    await Task.Delay(200 + 100 * Math.Min(attempt, 20), _run.Deadline);
                    continue;
                }
                lock (_gate) _local = mine;
                Me.playerPairId = mine.pairId;
                await SavePlayerAndPair();
                await StartMapListenerAsync();
                done.TrySetResult();
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _run.Errors.Add("co-pilot SetUserPair: " + Kind(e));
            done.TrySetException(e);
        }
        finally { Volatile.Write(ref _settingPair, 0); }
    }

    /// <summary>A player alone: a pushed key, the solo pair with the standard plan, the player's pair id.</summary>
    public async Task SoloAsync()
    {
        var key = Cloud.Database.GetReference(DbPaths.Pairs).Push().Key!;
        lock (_gate) _local = QuestionPlan.NewPair(key, Uid, Uid, "Solo - " + Me.playerName);
        Me.playerPairId = key;
        await SavePlayerAndPair();
        await StartMapListenerAsync();
        Paired.TrySetResult();
    }

    /// <summary>
    /// The app's status check: the invites that name the player as pilot, as co-pilot or in a refused
    /// list (three queries at once), and only when none does, whether "invites" holds anything at all.
    /// </summary>
    async Task<Invite?> MyInvite(string code)
    {
        var start = Stopwatch.GetTimestamp();
        var asked = await Task.WhenAll(new[]
        {
            new Cloud.Tree.TreeQuery("pilotId", EqualTo: new Cloud.Tree.Leaf(Uid)),
            new Cloud.Tree.TreeQuery("coPilotId", EqualTo: new Cloud.Tree.Leaf(Uid)),
            new Cloud.Tree.TreeQuery("refusedPlayers", Contains: new Cloud.Tree.Leaf(Uid)),
        }.Select(q => ReadAll(DbPaths.Invites, null, q.ToQueryString())));
        Invite? found = null;
        bool any = false;
        foreach (var answer in asked)
            using (answer)
            {
                if (answer.Root.ValueKind != JsonValueKind.Object) continue;
                foreach (var inv in answer.Root.EnumerateObject())
                {
                    any = true;
                    if (inv.Name == code && inv.Value.ValueKind == JsonValueKind.Object) found = RecordJson.FromElement<Invite>(inv.Value);
                }
            }
        if (!any) (await ReadAll(DbPaths.Invites, null, new Cloud.Tree.TreeQuery("pilotId", LimitToFirst: 1).ToQueryString())).Dispose();
        _run.InvitesReads.AddSince(start);
        return found;
    }

    /// <summary>The record of one code, as the app reads it when a code is made or typed (and, when there is none, whether any invite exists).</summary>
    async Task<Invite?> CodeRecord(string code)
    {
        using var record = await ReadAll(DbPaths.Invite(code), null);
        if (record.Root.ValueKind == JsonValueKind.Object) return RecordJson.FromElement<Invite>(record.Root);
        (await ReadAll(DbPaths.Invites, null, new Cloud.Tree.TreeQuery("pilotId", LimitToFirst: 1).ToQueryString())).Dispose();
        return null;
    }

    /// <summary>The invite listener: every event runs a status check, which reads all invites, as the app's does.</summary>
    async Task WatchInviteAsync(string code, Action<Invite> onStatus)
    {
        _inviteRef = Cloud.Database.GetReference(DbPaths.Invite(code));
        _inviteRef.ChildChanged += (_, e) =>
        {
            if (e.DatabaseError != null) { _run.Errors.Add("invite listener: " + e.DatabaseError.Code); return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    var inv = await MyInvite(code);
                    if (inv != null) onStatus(inv);
                }
                catch (Exception x) when (x is not OperationCanceledException) { _run.Errors.Add("status check: " + Kind(x)); }
                catch (OperationCanceledException) { }
            });
        };
        var start = Stopwatch.GetTimestamp();
        await _inviteRef.WhenListeningAsync().WaitAsync(_run.Deadline);
        _run.ListenReady.AddSince(start);
    }

    // ---- the map's listener ------------------------------------------------------------------

    async Task StartMapListenerAsync()
    {
        if (_pairRef != null) return;
        _pairRef = Cloud.Database.GetReference(DbPaths.Pair(PairId));
        _pairRef.ChildChanged += OnPairChanged;
        var start = Stopwatch.GetTimestamp();
        await _pairRef.WhenListeningAsync().WaitAsync(_run.Deadline);
        _run.ListenReady.AddSince(start);
    }

    DateTime _lastEvent = DateTime.UtcNow;

    void OnPairChanged(object? sender, ChildChangedEventArgs e)
    {
        _lastEvent = DateTime.UtcNow;
        if (e.DatabaseError != null) { _run.Errors.Add("pair listener: " + e.DatabaseError.Code); return; }
        if (e.Snapshot.Key == "answeredQuestions" && e.Snapshot.Value is long n && n is > 0 and <= 12 && Shared is { } s)
        {
            var now = Stopwatch.GetTimestamp();
            var start = Volatile.Read(ref s.WriteStart[n]);
            if (start != 0)
            {
                bool mine = Volatile.Read(ref s.Writer[n]) == Index + 1;
                ref int seen = ref mine ? ref s.SeenByWriter[n] : ref s.SeenByPartner[n];
                if (Interlocked.Exchange(ref seen, 1) == 0)
                {
                    var ms = Stopwatch.GetElapsedTime(start, now).TotalMilliseconds;
                    if (mine) _run.OwnEvent.Add(ms);
                    else
                    {
                        _run.PartnerEvent.Add(ms);
                        if (_run.RestartedAt != 0 && start > _run.RestartedAt) _run.PartnerEventAfterRestart.Add(ms);
                    }
                }
            }
        }
        // As the map: every event re-reads the pair and makes it the phone's pair.
        _ = Task.Run(RefreshPairAsync);
    }

    async Task RefreshPairAsync()
    {
        try
        {
            var fetched = RecordJson.Parse<Pair>((await Read(DbPaths.Pair(PairId))).GetRawJsonValue());
            if (fetched == null) return;
            lock (_gate)
            {
                // Not while an answer is being merged (it is read again once the answer is written), and
                // never back to an older copy.
                if (_answering) { _refreshAfterAnswer = true; return; }
                if (_local != null && fetched.answeredQuestions < _local.answeredQuestions) return;
                _local = fetched;
            }
            _changed.Release();
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { _run.Errors.Add("map refresh: " + Kind(e)); }
    }

    // ---- answering ---------------------------------------------------------------------------

    /// <summary>The turns of one event day: each player answers at its two boards, the partners taking turns.</summary>
    public async Task PlayDayAsync(int day)
    {
        for (int turn = day * 4; turn < day * 4 + 4; turn++)
        {
            Question q;
            bool pilotList;
            int k = (turn - day * 4) / 2;
            var local = Local ?? throw new InvalidOperationException("no pair");
            switch (Role)
            {
                case Role.Pilot when turn % 2 == 0: q = local.pilotQuestions[day * 2 + k]; pilotList = true; break;
                case Role.CoPilot when turn % 2 == 1: q = local.coPilotQuestions[day * 2 + k]; pilotList = false; break;
                case Role.Solo:
                    pilotList = turn % 2 == 0;
                    q = (pilotList ? local.pilotQuestions : local.coPilotQuestions)[day * 2 + k];
                    break;
                default: continue;
            }
            await WaitForTurn(turn);
            // The player walks to the board and reads the question before answering.
            if (_run.ThinkMs > 0) await Task.Delay(_random.Next(2 * _run.ThinkMs + 1), _run.Deadline);
            if (_run.Pace is { } pace)
            {
                Doing = $"waiting for the pace before answer {turn}";
                await pace.WaitAsync(_run.Deadline);
            }
            await AnswerAsync(q.questionId, pilotList);
        }
    }

    async Task WaitForTurn(int turn)
    {
        Doing = $"waiting for turn {turn}";
        var waited = Stopwatch.StartNew();
        while ((Local?.answeredQuestions ?? 0) < turn)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(20))
            {
                // The partner's event did not come: read the pair as a player reopening the map would.
                _run.Notes.Add("partner's answer found only by polling (event missed)");
                var before = Local?.answeredQuestions;
                await RefreshPairAsync();
                _run.Detail($"phone {Index} ({Role}) turn {turn}: local had {before}, after reading the pair {Local?.answeredQuestions}; " +
                            $"backend reachable {Cloud.IsReachable}; last event {(DateTime.UtcNow - _lastEvent).TotalSeconds:F1} s ago");
                waited.Restart();
                continue;
            }
            await _changed.WaitAsync(TimeSpan.FromMilliseconds(500), _run.Deadline);
        }
    }

    async Task AnswerAsync(int questionId, bool pilotList)
    {
        var start = Stopwatch.GetTimestamp();
        Doing = $"answering question {questionId}";
        bool right = _random.Next(100) < 70;
        // The phone's clock at the answer: a moment during the event's hours of the second event day.
        var answeredAt = EventCalendar.Standard.DateOf(2).ToDateTime(new TimeOnly(8, 0)).AddSeconds(_random.Next(9 * 3600));
        int stamp = AnswerStamp.Of(answeredAt);
        Pair merged;
        int waiting;
        lock (_gate)
        {
            _answering = true;
            AnswerMerge.Mark(_local!, Uid, questionId, right);
            _accumulated += stamp;
        }
        try
        {
            var cloud = RecordJson.Parse<Pair>((await Read(DbPaths.Pair(PairId))).GetRawJsonValue())
                        ?? throw new InvalidOperationException("the pair is missing from the cloud");
            lock (_gate)
            {
                // The app's own merge: the phone's lists and waiting stamps over the cloud's copy.
                var result = AnswerMerge.Merge(_local!, cloud, Uid, _accumulated);
                merged = result.Pair ?? throw new InvalidOperationException($"the cloud's pair {cloud.pairId} does not name this phone's player");
                waiting = _accumulated;
                _accumulated = 0;
                _local = merged;
            }
            if (Shared is { } s)
            {
                int n = merged.answeredQuestions;
                if (n is > 0 and <= 12)
                {
                    Volatile.Write(ref s.Writer[n], Index + 1);
                    Volatile.Write(ref s.WriteStart[n], Stopwatch.GetTimestamp());
                }
            }
            var playerWrite = Put(DbPaths.User(Uid), RecordJson.ToCompact(Me));
            bool acknowledged = await PutPairAfterFailures(merged, waiting, pilotList, questionId, right);
            await playerWrite;
            if (acknowledged) _run.Acked.Enqueue(new AckedAnswer(merged.pairId, pilotList, questionId, right));
            _run.StampSums.AddOrUpdate(merged.pairId, stamp, (_, v) => v + stamp);
            AnswersDone++;
            _run.AnswerTotal.AddSince(start);
        }
        finally
        {
            bool again;
            lock (_gate)
            {
                _answering = false;
                again = _refreshAfterAnswer;
                _refreshAfterAnswer = false;
            }
            if (again) _ = Task.Run(RefreshPairAsync);
        }
    }

    /// <summary>
    /// Writes the merged pair. A write that failed is not sent again as it was: its outcome is unknown
    /// (the backend may have committed it and died before answering) and the partner may have moved on
    /// since, so a blind retry could put back an older pair over the partner's newer answer. Instead the
    /// pair is read again: when it holds this answer the write had landed; otherwise the answer is merged
    /// into the fresh copy and written. True when the backend acknowledged the write of this answer.
    /// </summary>
    async Task<bool> PutPairAfterFailures(Pair merged, int stamps, bool pilotList, int questionId, bool right)
    {
        var delay = 100;
        while (true)
        {
            try
            {
                var start = Stopwatch.GetTimestamp();
                await Cloud.Database.GetReference(DbPaths.Pair(merged.pairId)).SetRawJsonValueAsync(RecordJson.ToCompact(merged));
                _run.Writes.AddSince(start);
                _run.CountWrite();
                return true;
            }
            catch (DatabaseException e) when (e.Error.Code is DatabaseErrorCode.Disconnected or DatabaseErrorCode.Unavailable)
            {
                _run.Errors.Add($"write pairs: {e.Error.Code}{(_run.BackendDown ? " (backend down on purpose)" : "")}");
            }
            Doing = $"answer {questionId}: pair write failed, reading the pair again";
            await Task.Delay(delay, _run.Deadline);
            delay = Math.Min(delay * 2, 2000);
            var cloud = RecordJson.Parse<Pair>((await Read(DbPaths.Pair(merged.pairId))).GetRawJsonValue())
                        ?? throw new InvalidOperationException("the pair is missing from the cloud");
            var entry = (pilotList ? cloud.pilotQuestions : cloud.coPilotQuestions).FirstOrDefault(q => q.questionId == questionId);
            if (entry is { isAnswered: true } && entry.isCorrect == right && cloud.answeredQuestions >= merged.answeredQuestions)
            {
                _run.Notes.Add("answer committed but not acknowledged before the crash; found in the tree");
                lock (_gate) { if (_local == merged) _local = cloud; }
                return false;
            }
            merged = AnswerMerge.Merge(merged, cloud, Uid, stamps).Pair
                     ?? throw new InvalidOperationException($"the cloud's pair {cloud.pairId} does not name this phone's player");
            lock (_gate) _local = merged;
        }
    }

    /// <summary>The app's SavePlayerInDatabase: the player and the pair, both started at once.</summary>
    Task SavePlayerAndPair(Pair? pair = null)
    {
        pair ??= Local!;
        return Task.WhenAll(
            Put(DbPaths.User(Uid), RecordJson.ToCompact(Me)),
            Put(DbPaths.Pair(pair.pairId), RecordJson.ToCompact(pair)));
    }

    // ---- the ranking -------------------------------------------------------------------------

    /// <summary>The whole tree, read as the ranking does; returns the time of the read and of building the list.</summary>
    public async Task<(double ReadMs, double RankMs, int Pairs)> OpenRankingAsync()
    {
        var start = Stopwatch.GetTimestamp();
        using var root = await ReadAll("", null);
        var read = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        start = Stopwatch.GetTimestamp();
        var players = new Dictionary<string, Player>(StringComparer.Ordinal);
        var ranked = new List<Pair>();
        if (root.Root.ValueKind == JsonValueKind.Object)
        {
            if (root.Root.TryGetProperty("users", out var users) && users.ValueKind == JsonValueKind.Object)
                foreach (var u in users.EnumerateObject())
                    if (u.Value.ValueKind == JsonValueKind.Object) players[u.Name] = RecordJson.FromElement<Player>(u.Value);
            if (root.Root.TryGetProperty("pairs", out var pairs) && pairs.ValueKind == JsonValueKind.Object)
                foreach (var c in pairs.EnumerateObject())
                    if (c.Value.ValueKind == JsonValueKind.Object && RecordJson.FromElement<Pair>(c.Value) is { } p && RankingOrder.IsRanked(p) && players.ContainsKey(p.pilotId)) ranked.Add(p);
        }
        ranked = RankingOrder.Sort(ranked);
        return (read, Stopwatch.GetElapsedTime(start).TotalMilliseconds, ranked.Count);
    }

    // ---- operations with retries -------------------------------------------------------------

    public async Task Put(string path, string json)
    {
        await Retry("write " + path.Split('/')[0], async () =>
        {
            var start = Stopwatch.GetTimestamp();
            await Cloud.Database.GetReference(path).SetRawJsonValueAsync(json);
            _run.Writes.AddSince(start);
            _run.CountWrite();
            return true;
        });
    }

    /// <summary>Bursts: one write of the player's own record, no retry, errors counted.</summary>
    public async Task<bool> PutOnce(string path, string json)
    {
        try
        {
            await Cloud.Database.GetReference(path).SetRawJsonValueAsync(json);
            return true;
        }
        catch (CloudException e)
        {
            _run.Errors.Add("burst write: " + Kind(e));
            return false;
        }
    }

    async Task PutValue(string path, string value)
    {
        await Retry("write " + path.Split('/')[0], async () =>
        {
            var start = Stopwatch.GetTimestamp();
            await Cloud.Database.GetReference(path).SetValueAsync(value);
            _run.Writes.AddSince(start);
            _run.CountWrite();
            return true;
        });
    }

    async Task<DataSnapshot> Read(string path)
    {
        return await Retry("read " + path.Split('/')[0], async () =>
        {
            var start = Stopwatch.GetTimestamp();
            var s = await Cloud.Database.GetReference(path).GetValueAsync();
            _run.Reads.AddSince(start);
            return s;
        });
    }

    /// <summary>
    /// A whole node ("invites", "pairs", the root) read as the app reads it, with the phone's session,
    /// but scanned as JSON instead of built into tree nodes: two thousand phones parse in one process
    /// here, and the tool must not become the bottleneck of what it measures. The requests are the same.
    /// </summary>
    async Task<PooledJson> ReadAll(string node, Latencies? into, string query = "")
    {
        return await Retry(node.Length == 0 ? "root read" : "read all " + node, async () =>
        {
            var start = Stopwatch.GetTimestamp();
            using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(_run.ServerFor(Index), node + ".json" + query));
            req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", _token);
            // As the app's adapter asks: compressed answers welcome.
            req.Headers.AcceptEncoding.ParseAdd("gzip");
            req.Headers.AcceptEncoding.ParseAdd("br");
            HttpResponseMessage resp;
            try { resp = await _run.Raw.SendAsync(req, _run.Deadline); }
            catch (HttpRequestException e) { throw new DatabaseException(new DatabaseError(DatabaseErrorCode.Disconnected, e.Message), e); }
            catch (TaskCanceledException e) when (!_run.Deadline.IsCancellationRequested) { throw new DatabaseException(new DatabaseError(DatabaseErrorCode.Disconnected, "timeout"), e); }
            using (resp)
            {
                if (!resp.IsSuccessStatusCode)
                    throw new DatabaseException(new DatabaseError((int)resp.StatusCode >= 500 ? DatabaseErrorCode.Unavailable : DatabaseErrorCode.Other, $"{node}: {(int)resp.StatusCode}"));
                var body = await PooledJson.ReadAsync(resp.Content, _run.Deadline);
                into?.AddSince(start);
                _run.CountRead(body.WireLength);
                return body;
            }
        });
    }

    /// <summary>
    /// Repeats an operation that failed because the backend could not be reached or was unavailable
    /// (a crash and restart), as a phone that tries again; other refusals are faults and end the phone.
    /// </summary>
    async Task<T> Retry<T>(string what, Func<Task<T>> op)
    {
        var delay = 100;
        for (int attempt = 1; ; attempt++)
        {
            if (attempt > 1) Doing = $"{what}, attempt {attempt}";
            _run.Deadline.ThrowIfCancellationRequested();
            try { return await op(); }
            catch (DatabaseException e) when (e.Error.Code is DatabaseErrorCode.Disconnected or DatabaseErrorCode.Unavailable)
            {
                _run.Errors.Add($"{what}: {e.Error.Code}{(_run.BackendDown ? " (backend down on purpose)" : "")}");
            }
            catch (DatabaseException e)
            {
                _run.Errors.Add($"{what}: {e.Error.Code}");
                if (attempt >= 3) throw;
            }
            await Task.Delay(delay, _run.Deadline);
            delay = Math.Min(delay * 2, 2000);
        }
    }

    async Task<T> WaitOrPoll<T>(Task<T> signal, Func<Task<T?>> poll, string note) where T : class
    {
        if (await Signalled(signal)) return await signal;
        _run.Deadline.ThrowIfCancellationRequested();
        _run.Notes.Add(note);
        while (true)
        {
            if (signal.IsCompleted) return await signal;
            if (await poll() is { } r) return r;
            await Task.Delay(1000, _run.Deadline);
        }
    }

    async Task<bool> WaitOrPoll(Task<bool> signal, Func<Task<bool?>> poll, string note)
    {
        if (await Signalled(signal)) return await signal;
        _run.Deadline.ThrowIfCancellationRequested();
        _run.Notes.Add(note);
        while (true)
        {
            if (signal.IsCompleted) return await signal;
            if (await poll() is true) return true;
            await Task.Delay(1000, _run.Deadline);
        }
    }

    /// <summary>True when <paramref name="signal"/> completes within 20 s; the timer goes with it.</summary>
    async Task<bool> Signalled(Task signal)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(_run.Deadline);
        var timer = Task.Delay(TimeSpan.FromSeconds(20), wait.Token);
        var done = await Task.WhenAny(signal, timer);
        wait.Cancel();
        return done == signal;
    }

    string NewCode() => InviteCodes.New(_random);

    static string Kind(Exception e) => e switch
    {
        DatabaseException d => d.Error.Code.ToString(),
        CloudAuthException a => a.Error.ToString(),
        _ => e.GetType().Name,
    };

    public ValueTask DisposeAsync()
    {
        Cloud?.Dispose();
        try { Directory.Delete(_sessionFolder, recursive: true); } catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// A JSON answer read into a pooled buffer: the whole-node reads are large and many, and fresh arrays
/// of that size would keep the tool's garbage collector busier than the backend it measures.
/// </summary>
public sealed class PooledJson : IDisposable
{
    byte[]? _buffer;
    readonly JsonDocument _doc;

    PooledJson(byte[] buffer, int length)
    {
        _buffer = buffer;
        Length = length;
        _doc = JsonDocument.Parse(buffer.AsMemory(0, length));
    }

    public JsonElement Root => _doc.RootElement;
    public int Length { get; }
    /// <summary>Bytes as sent by the backend (compressed, when it compressed them).</summary>
    public long WireLength { get; private init; }

    sealed class CountingStream(Stream inner) : Stream
    {
        public long Count;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Count; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) { var n = inner.Read(buffer, offset, count); Count += n; return n; }
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) { var n = await inner.ReadAsync(buffer, ct); Count += n; return n; }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }

    /// <summary>Reads the body, decompressing it as the adapter does; <see cref="WireLength"/> is what was sent.</summary>
    public static async Task<PooledJson> ReadAsync(HttpContent content, CancellationToken ct)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent((int)Math.Clamp(content.Headers.ContentLength ?? 16384, 1024, int.MaxValue / 2));
        int length = 0;
        try
        {
            var wire = new CountingStream(await content.ReadAsStreamAsync(ct));
            var encoding = content.Headers.ContentEncoding.FirstOrDefault();
            await using Stream stream = encoding == "br" ? new System.IO.Compression.BrotliStream(wire, System.IO.Compression.CompressionMode.Decompress)
                : encoding == "gzip" ? new System.IO.Compression.GZipStream(wire, System.IO.Compression.CompressionMode.Decompress)
                : wire;
            while (true)
            {
                if (length == buffer.Length)
                {
                    var bigger = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var n = await stream.ReadAsync(buffer.AsMemory(length), ct);
                if (n == 0) break;
                length += n;
            }
            return new PooledJson(buffer, length) { WireLength = wire.Count };
        }
        catch
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    public void Dispose()
    {
        _doc.Dispose();
        if (Interlocked.Exchange(ref _buffer, null) is { } b) System.Buffers.ArrayPool<byte>.Shared.Return(b);
    }
}
