using System.Globalization;
using Cloud;
using Engine;
using Models;
using Records;
using Rules;

/// <summary>
/// The answers of this phone that have not reached the pair's cloud copy yet, and their sending.
/// Each confirmed answer waits here ("pendingAnswers": question id and stamp; the stamps' sum is
/// "accumulatedAnswerTime") until a conditional write of the merged pair has landed. Sending starts at
/// the answer (online), by itself as soon as the cloud is reachable again after an answer made
/// offline or a failed write, and after the start's reconciliation; it retries with growing pauses.
/// The write is a transaction: read the pair with its version, merge, write only over that version,
/// and on a conflict (the partner wrote meanwhile) read, merge and write again.
/// </summary>
public sealed class AnswerOutbox : Singleton<AnswerOutbox>
{
    /// <summary>An answer made on this phone whose mark and stamp have not reached the cloud yet.</summary>
    public readonly record struct Waiting(int QuestionId, int Stamp);

    public const float FirstRetrySeconds = 2f, LongestRetrySeconds = 30f;

    bool inFlight, again, loadingShown;
    double nextTry;
    float retrySeconds = FirstRetrySeconds;
    /// <summary>A pair this player is not in: sending to it again would only fail again.</summary>
    string? refusedPairId;

    string cachedText = "";
    List<Waiting> cached = [];

    /// <summary>The answers waiting to be sent, as stored.</summary>
    public IReadOnlyList<Waiting> WaitingAnswers
    {
        get
        {
            var text = StoredSettings.GetString(SettingsKeys.PendingAnswers, "");
            if (!ReferenceEquals(text, cachedText) && text != cachedText)
            {
                cached = Parse(text);
                cachedText = text;
            }
            return cached;
        }
    }

    /// <summary>Stamps in "accumulatedAnswerTime" that no waiting answer accounts for (stored before answers were tracked one by one).</summary>
    public int LooseStamps => Math.Max(0, StoredSettings.GetInt(SettingsKeys.AccumulatedAnswerTime, 0) - WaitingAnswers.Sum(w => w.Stamp));

    /// <summary>A send is out (its answer has not come back yet).</summary>
    public bool IsSending => inFlight;

    public bool HasWaiting => WaitingAnswers.Count > 0 || LooseStamps > 0;

    public bool IsWaiting(int questionId) => WaitingAnswers.Any(w => w.QuestionId == questionId);

    /// <summary>A confirmed answer: its stamp joins "accumulatedAnswerTime" and it waits until a write carries it.</summary>
    public void Add(int questionId, int stamp)
    {
        // The marked pair goes to the phone before its entry: an app that ends while the write is out
        // (closed, crashed) must find the mark beside its stamp, or the answer would be lost and its
        // stamp counted without it.
        var pair = MyDatabase.Instance.pair;
        if (pair != null) StoredSettings.SetString(SettingsKeys.Pair, RecordJson.ToIndented(pair));
        var list = WaitingAnswers.Where(w => w.QuestionId != questionId).ToList();
        list.Add(new Waiting(questionId, stamp));
        Store(list);
        StoredSettings.SetInt(SettingsKeys.AccumulatedAnswerTime, StoredSettings.GetInt(SettingsKeys.AccumulatedAnswerTime, 0) + stamp);
    }

    protected override void Update()
    {
        if (inFlight || !HasWaiting || !Device.IsOnline || Device.Time.time < nextTry) return;
        var db = MyDatabase.Instance;
        if (db.user == null || db.pair == null || string.IsNullOrEmpty(db.pair.pairId) || db.pair.pairId == refusedPairId) return;
        try { Send(showLoading: false); }
        catch (Exception e)
        {
            Log.Error("AnswerOutbox: " + e.Message);
            inFlight = false;
            nextTry = Device.Time.time + LongestRetrySeconds;
        }
    }

    /// <summary>
    /// Sends the waiting answers now (the quiz's confirmation shows the loading indicator meanwhile).
    /// While a send is out, another one follows it, so an answer made meanwhile is not left behind.
    /// </summary>
    public void Send(bool showLoading)
    {
        var db = MyDatabase.Instance;
        if (showLoading)
        {
            loadingShown = true;
            Loading.Instance.Active(true);
        }
        if (inFlight)
        {
            again = true;
            return;
        }
        var local = db.pair;
        var me = db.user?.playerId;
        if (local == null || string.IsNullOrEmpty(me) || string.IsNullOrEmpty(local.pairId))
        {
            Log.Error("ConfirmAnswer: no player or no pair; nothing was written");
            KeepOnPhone();
            return;
        }
        DatabaseReference reference;
        try { reference = CloudPlatform.Reference(DbPaths.Pair(local.pairId)); }
        catch (Exception e)
        {
            Log.Error("ConfirmAnswer: " + e.Message);
            refusedPairId = local.pairId; // a key the tree refuses stays refused
            KeepOnPhone();
            return;
        }
        inFlight = true;
        again = false;
        // A copy as of now: the quiz marks the live pair in place, and a mark must travel in the same
        // write as its stamp (a mark in the cloud is taken to have brought its stamp).
        local = RecordJson.Parse<Pair>(RecordJson.ToCompact(local))!;
        var waiting = WaitingAnswers.ToArray();
        int loose = LooseStamps;
        string pairId = local.pairId;
        bool notMine = false;
        reference.RunTransactionAsync(snapshot =>
        {
            var raw = snapshot.GetRawJsonValue();
            Pair? cloud = null;
            if (raw != null && !RecordJson.TryParse(raw, out cloud, out var error))
                throw new FormatException("o registro pairs/" + pairId + " could not be read: " + error);
            if (cloud == null) Log.Warning("Pair " + pairId + " is not in the cloud: writing the phone's copy");
            // An answer the cloud already holds brought its stamp with it (a write that landed but whose
            // answer never came back), so only the stamps of answers still missing there are added.
            // A waiting answer whose mark is in neither copy was lost (its pair was replaced, or the app
            // ended before it kept the mark): its stamp alone would add time without an answer.
            // Stamps stored in the older form name no question: they belong to the phone's marks that the cloud
            // lacks and no waiting answer names, and once the cloud holds all of those (the same write
            // landed before) they were carried and are not added again.
            bool looseOwed = loose > 0 && OwnAnsweredIds(local, me).Any(id => !IsAnswered(cloud, id) && !waiting.Any(w => w.QuestionId == id));
            int stamps = (looseOwed ? loose : 0) + waiting.Where(w => IsAnswered(local, w.QuestionId) && !IsAnswered(cloud, w.QuestionId)).Sum(w => w.Stamp);
            var merged = AnswerMerge.Merge(local, cloud, me, stamps);
            notMine = merged.Outcome == MergeOutcome.NotAPlayer;
            return notMine ? null : RecordJson.ToCompact(merged.Pair!);
        }).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error("Erro de requisição");
                Log.Error(t.IsCanceled ? "The write was cancelled." : t.Exception?.GetBaseException().Message ?? "unknown error");
                MainThread.Enqueue(() => Finished(null, waiting, loose, pairId, failed: true));
                return;
            }
            if (notMine)
            {
                // Writing our copy over a pair that is not ours would overwrite other players' answers.
                Log.Error("ConfirmAnswer: the player is not in the cloud's pair " + pairId + "; the answer stays on the phone");
                MainThread.Enqueue(() => Finished(null, waiting, loose, pairId, failed: true, refused: true));
                return;
            }
            Log.Info("Requisição completada com sucesso");
            RecordJson.TryParse<Pair>(t.Result.Snapshot.GetRawJsonValue(), out var written, out _);
            MainThread.Enqueue(() => Finished(written, waiting, loose, pairId, failed: false));
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// After a send, on the main loop. Landed: the sent answers stop waiting (answers made meanwhile
    /// keep waiting, with their stamps), the pair becomes the written one plus those newer marks, the
    /// player's record is written and both are stored on the phone. Failed: everything keeps waiting,
    /// the phone keeps its copy, and a new try comes after a pause.
    /// </summary>
    void Finished(Pair? written, Waiting[] sent, int looseSent, string pairId, bool failed, bool refused = false)
    {
        inFlight = false;
        var db = MyDatabase.Instance;
        if (failed)
        {
            if (refused) refusedPairId = pairId;
            nextTry = Device.Time.time + retrySeconds;
            retrySeconds = Math.Min(retrySeconds * 2, LongestRetrySeconds);
            if (db.user != null) db.Save(db.user, db.pair);
            HideLoading();
            return;
        }
        retrySeconds = FirstRetrySeconds;
        nextTry = 0;
        var left = WaitingAnswers.Where(w => !sent.Contains(w)).ToList();
        Store(left);
        int stampsSent = sent.Sum(w => w.Stamp) + looseSent;
        StoredSettings.SetInt(SettingsKeys.AccumulatedAnswerTime, Math.Max(0, StoredSettings.GetInt(SettingsKeys.AccumulatedAnswerTime, 0) - stampsSent));
        if (written != null && db.pair != null && db.pair.pairId == written.pairId)
        {
            db.pair = MapManager.KeepOwnAnswers(written, db.pair, db.user?.playerId);
            if (db.user != null)
            {
                MyDatabase.Fire(CloudPlatform.Reference(DbPaths.User(db.user.playerId)).SetRawJsonValueAsync(RecordJson.ToCompact(db.user)), "users/" + db.user.playerId);
                db.Save(db.user, db.pair);
                db.Load();
            }
        }
        if (again || left.Count > 0 && Device.IsOnline) Send(showLoading: false);
        else HideLoading();
    }

    /// <summary>Nothing can be sent: the pair stays on the phone with its marks, the answers keep waiting.</summary>
    void KeepOnPhone()
    {
        var db = MyDatabase.Instance;
        if (db.user != null) db.Save(db.user, db.pair);
        HideLoading();
    }

    void HideLoading()
    {
        if (!loadingShown) return;
        loadingShown = false;
        Loading.Instance.Active(false);
    }

    /// <summary>The marked questions of the player's own list (both lists of a solo pair).</summary>
    static IEnumerable<int> OwnAnsweredIds(Pair pair, string playerId) =>
        (pair.pilotId == playerId ? pair.pilotQuestions ?? [] : [])
            .Concat(pair.coPilotId == playerId ? pair.coPilotQuestions ?? [] : [])
            .Where(q => q != null && q.isAnswered).Select(q => q.questionId);

    static bool IsAnswered(Pair? pair, int questionId) =>
        pair != null && ((pair.pilotQuestions?.Any(q => q != null && q.questionId == questionId && q.isAnswered) ?? false)
            || (pair.coPilotQuestions?.Any(q => q != null && q.questionId == questionId && q.isAnswered) ?? false));

    static void Store(List<Waiting> list) =>
        StoredSettings.SetString(SettingsKeys.PendingAnswers, string.Join(",", list.Select(w => w.QuestionId.ToString(CultureInfo.InvariantCulture) + ":" + w.Stamp.ToString(CultureInfo.InvariantCulture))));

    /// <summary>"id:stamp,id:stamp"; entries that cannot be read are left out.</summary>
    public static List<Waiting> Parse(string text)
    {
        var list = new List<Waiting>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = part.Split(':');
            if (bits.Length == 2 && int.TryParse(bits[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                && int.TryParse(bits[1], NumberStyles.None, CultureInfo.InvariantCulture, out var stamp))
                list.Add(new Waiting(id, stamp));
        }
        return list;
    }
}
