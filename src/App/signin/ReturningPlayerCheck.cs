using Cloud;
using Engine;
using Models;
using Records;

/// <summary>
/// Finds the signed-in player's record under "users", restores the pair, reconciles the phone's copy
/// with the cloud's, then opens the menu or routes to registration. Two variants share this shape:
/// right after an SMS sign-in, and from the start button of an already signed-in player; where they
/// differ (routing, solo pair, how far the scans go, the merged counters), <see cref="variant"/> decides.
///
/// Read completions run on background threads: there they only log, read records from the snapshot
/// and post work; every change of the state store, the stored settings and the screens is a posted step.
/// </summary>
public sealed class ReturningPlayerCheck
{
    public enum Variant
    {
        /// <summary>Started by a successful SMS sign-in (<c>LoginSMS.CheckUser</c>).</summary>
        AfterSignIn,
        /// <summary>Started by the start button, signed in and connected (<c>MyDatabase.CheckUser</c>).</summary>
        StartButton,
    }

    readonly Variant variant;
    bool hasUser, hasPair;
    bool soloPlay;
    Player? userDatabase, userLocal;

    public ReturningPlayerCheck(Variant variant) => this.variant = variant;

    bool IsSignIn => variant == Variant.AfterSignIn;
    static MyDatabase Db => MyDatabase.Instance;

    public void CheckUser()
    {
        Log.Info("Checar usuário");
        if (!IsSignIn) soloPlay = EventKit.Days.IsSoloPlayDate(Device.Now);
        string signedInId = CloudPlatform.Auth.CurrentUser?.UserId ?? "";
        // The signed-in player's own record, not the whole node: a scan of "users" for that key finds the same.
        Lookup(DbPaths.Users, [signedInId], "playerId").ContinueWith(t =>
        {
            // A read that ends cancelled is handled like a failed one.
            if (!t.IsCompletedSuccessfully)
            {
                LogFailedRead(t);
                MainThread.Enqueue(() => Loading.Instance.Active(false));
                return;
            }
            Log.Info("Requisição completada com sucesso");
            var users = t.Result;
            if (users.AnyRecord)
            {
                Log.Info("Checando existência de snaps");
                hasUser = false;
                MainThread.Enqueue(() => ScanUsers(users.Records, signedInId));
            }
            else
            {
                Log.Info("Não existe nenhum dado salvo no banco de dados");
                MainThread.Enqueue(NotFoundRouting);
            }
        }, TaskScheduler.Default);
    }

    void ScanUsers(IEnumerable<DataSnapshot> users, string signedInId)
    {
        var gc = GameControllers.Instance;
        foreach (var child in users)
        {
            Log.Info("Requisitando snaps");
            if (child.Key != signedInId) continue;
            if (!RecordJson.TryParse<Player>(child.GetRawJsonValue(), out var cloudPlayer, out var error))
            {
                // An unreadable record counts as none: registering again writes a good one.
                Log.Error("The record users/" + child.Key + " could not be read: " + (error ?? "empty"));
                continue;
            }
            hasUser = true;
            userDatabase = cloudPlayer;
            Log.Info("Usuário identificado");
            var stored = StoredPlayer(signedInId);
            if (stored != null)
            {
                Log.Info("Usuário local encontrado");
                userLocal = stored;
                if (string.IsNullOrEmpty(userLocal.playerPairId) && string.IsNullOrEmpty(userDatabase.playerPairId))
                {
                    // Neither copy has a pair: the phone's copy wins.
                    Db.user = userLocal;
                    Log.Info("Login com usuário existente");
                    SaveWithoutPair();
                    Db.Load();
                }
                else CheckPair(userLocal, userDatabase);
            }
            else
            {
                Log.Info("Usuário do banco de dados adicionado");
                Db.user = userDatabase;
                if (string.IsNullOrEmpty(userDatabase.playerPairId))
                {
                    SaveWithoutPair();
                    Db.Load();
                }
                else
                {
                    var pairId = userDatabase.playerPairId;
                    MainThread.Enqueue(() => FetchPair(pairId));
                }
                MainThread.Enqueue(() => Loading.Instance.Active(false));
            }
            if (gc.menuCanvasGroup != null) gc.ChangePanel(gc.menuCanvasGroup);
            MainThread.Enqueue(() => Loading.Instance.Active(false));
            if (!IsSignIn) break;
        }
        if (!hasUser)
        {
            Log.Info("Não existe ID no banco de dados");
            NotFoundRouting();
        }
    }

    /// <summary>
    /// The player stored on the phone, when it is the signed-in one. A record of another number left on
    /// this phone must not take over the identity of the number now signed in, so it counts as absent
    /// (as does a stored text that cannot be read).
    /// </summary>
    static Player? StoredPlayer(string signedInId)
    {
        if (!StoredSettings.HasKey(SettingsKeys.User)) return null;
        var text = StoredSettings.GetString(SettingsKeys.User);
        if (!RecordJson.TryParse<Player>(text, out var p, out var error))
        {
            if (error != null) Log.Error("The player stored on the phone could not be read: " + error);
            return null;
        }
        if (p.playerId != signedInId)
        {
            Log.Warning("The player stored on the phone is of another number; it was ignored.");
            return null;
        }
        return p;
    }

    /// <summary>A player without a pair: saved without one, or (start button, from the second event day) given a solo pair.</summary>
    void SaveWithoutPair()
    {
        if (!IsSignIn && soloPlay) SoloPairs.GiveSoloPair(Db);
        else Db.Save(Db.user, null);
    }

    void NotFoundRouting()
    {
        var gc = GameControllers.Instance;
        if (IsSignIn)
        {
            MainThread.Enqueue(() => Loading.Instance.Active(false));
            if (gc.signUpPanelsCanvasGroup != null) gc.ChangeMenuPanel(gc.signUpPanelsCanvasGroup);
        }
        else
        {
            Loading.Instance.Active(false);
            if (gc.phoneNumberCanvasGroup != null) gc.ChangeMenuPanel(gc.phoneNumberCanvasGroup);
        }
    }

    void FetchPair(string pairId)
    {
        Read(() => DbPaths.Pair(pairId)).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                LogFailedRead(t);
                return;
            }
            var raw = t.Result.GetRawJsonValue();
            MainThread.Enqueue(() =>
            {
                Log.Info("Requisição completada com sucesso");
                if (IsSignIn) Log.Info(raw ?? "null");
                Db.pair = ReadPair(raw, "pairs/" + pairId);
                Db.Save(Db.user, Db.pair);
                Db.Load();
            });
        }, TaskScheduler.Default);
    }

    public void CheckPair(Player userLocal, Player userDatabase)
    {
        this.userLocal = userLocal;
        this.userDatabase = userDatabase;
        Log.Info("Checar dupla");
        // The pairs of the two pair ids the player's copies name, not the whole node: a scan of "pairs" for those keys finds the same.
        Lookup(DbPaths.Pairs, [userLocal?.playerPairId, userDatabase?.playerPairId], "pilotId").ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                LogFailedRead(t);
                return;
            }
            Log.Info("Requisição completada com sucesso");
            var pairs = t.Result;
            if (!pairs.AnyRecord)
            {
                Log.Info("Não existe nenhum dado salvo no banco de dados");
                MainThread.Enqueue(() => { Db.user = userDatabase; Loading.Instance.Active(false); });
                return;
            }
            Log.Info("Checando existência de snaps");
            hasPair = false;
            foreach (var child in pairs.Records)
            {
                Log.Info("Requisitando snaps");
                bool match = child.Key == userLocal?.playerPairId || child.Key == userDatabase?.playerPairId;
                if (!match) continue;
                var pairDatabase = ReadPair(child.GetRawJsonValue(), "pairs/" + child.Key);
                if (pairDatabase == null) continue; // unreadable: as if it were not there
                hasPair = true;
                Log.Info("Checando ID de pair");
                MainThread.Enqueue(() => { Db.user = userDatabase; Reconcile(pairDatabase); });
                MainThread.Enqueue(() => Loading.Instance.Active(false));
                if (!IsSignIn) break;
            }
            if (!hasPair)
            {
                Log.Info("Não existe ID no banco de dados");
                MainThread.Enqueue(() => { Db.user = userDatabase; Loading.Instance.Active(false); });
            }
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The pair kept on the phone against the cloud's: the side with more answered questions in the
    /// player's own role wins; equal counts keep the cloud pair. Runs on the main loop.
    /// </summary>
    public void Reconcile(Pair pairDatabase)
    {
        var db = Db;
        var storedText = StoredSettings.HasKey(SettingsKeys.Pair) ? StoredSettings.GetString(SettingsKeys.Pair) : "";
        if (!RecordJson.TryParse<Pair>(storedText, out var pairLocal, out var error))
        {
            if (error != null) Log.Error("The pair stored on the phone could not be read: " + error);
            Log.Info("Login com dupla existente");
            hasPair = true;
            db.Save(db.user, pairDatabase);
            db.Load();
            return;
        }
        Log.Info("Encontrado pair salvo localmente");
        string me = db.user?.playerId ?? "";
        bool pilot = pairLocal.pilotId == me, coPilot = pairLocal.coPilotId == me;
        if (pilot && !coPilot)
        {
            if (Answered(pairLocal.pilotQuestions) > Answered(pairDatabase.pilotQuestions))
            {
                db.pair = Merge(pairLocal, pairDatabase, ownIsPilot: true);
                SaveAndSend();
            }
            else KeepCloud(pairDatabase, pairLocal);
        }
        else if (coPilot && !pilot)
        {
            if (Answered(pairLocal.coPilotQuestions) > Answered(pairDatabase.coPilotQuestions))
            {
                db.pair = Merge(pairLocal, pairDatabase, ownIsPilot: false);
                SaveAndSend();
            }
            else KeepCloud(pairDatabase, pairLocal);
        }
        else if (pilot && coPilot)
        {
            if (Answered(pairLocal.pilotQuestions) + Answered(pairLocal.coPilotQuestions) >
                Answered(pairDatabase.pilotQuestions) + Answered(pairDatabase.coPilotQuestions))
            {
                db.pair = pairLocal;
                SaveAndSend();
            }
            else KeepCloud(pairDatabase, pairLocal);
        }
        // A stored pair that names neither role for this player changes nothing.
        Log.Info("Login com dupla existente");
        hasPair = true;
    }

    /// <summary>
    /// The cloud's pair stays, with any of this player's own answers that only the phone has (made offline
    /// and still waiting): those are sent, so they are neither lost here nor left without their marks.
    /// </summary>
    static void KeepCloud(Pair pairDatabase, Pair pairLocal)
    {
        var db = Db;
        db.pair = MapManager.KeepOwnAnswers(pairDatabase, pairLocal, db.user?.playerId);
        if (!ReferenceEquals(db.pair, pairDatabase) || AnswerOutbox.Instance.HasWaiting) SaveAndSend();
        else
        {
            db.Save(db.user, db.pair);
            db.Load();
        }
    }

    /// <summary>
    /// The phone's side won: the player's record is written and the pair goes out through the answer
    /// outbox, as a conditional write merged with the cloud's copy of the moment, carrying the stamps
    /// still waiting in "accumulatedAnswerTime" (a blind write could undo the partner's newest answer).
    /// </summary>
    static void SaveAndSend()
    {
        var db = Db;
        if (db.user == null) return;
        if (Device.IsOnline)
            MyDatabase.Fire(CloudPlatform.Reference(DbPaths.User(db.user.playerId)).SetRawJsonValueAsync(RecordJson.ToCompact(db.user)), "users/" + db.user.playerId);
        db.Save(db.user, db.pair);
        db.Load();
        AnswerOutbox.Instance.Send(showLoading: false);
    }

    /// <summary>
    /// The player's own list from the phone, the partner's from the cloud; ids from the phone, the time
    /// from the cloud. Name and counters differ by variant on purpose.
    /// </summary>
    public Pair Merge(Pair local, Pair cloud, bool ownIsPilot)
    {
        var ownLocal = ownIsPilot ? local.pilotQuestions : local.coPilotQuestions;
        var ownCloud = ownIsPilot ? cloud.pilotQuestions : cloud.coPilotQuestions;
        var otherCloud = ownIsPilot ? cloud.coPilotQuestions : cloud.pilotQuestions;
        string name;
        int answered, correct;
        if (IsSignIn)
        {
            // Counted from the merged lists: the partner's answers in the cloud count too.
            name = local.pairName;
            answered = Answered(otherCloud) + Answered(ownLocal);
            correct = Correct(otherCloud) + Correct(ownLocal);
        }
        else
        {
            name = cloud.pairName;
            answered = Answered(otherCloud) + Answered(ownLocal);
            correct = Correct(ownLocal) > Correct(ownCloud) ? Correct(ownLocal) + Correct(otherCloud) : cloud.correctQuestions;
        }
        return new Pair(local.pairId, local.pilotId, local.coPilotId, name, cloud.answerTime,
            ownIsPilot ? ownLocal : cloud.pilotQuestions,
            ownIsPilot ? cloud.coPilotQuestions : ownLocal,
            answered, correct);
    }

    public static int Answered(List<Question>? list) => list?.Count(q => q != null && q.isAnswered) ?? 0;
    public static int Correct(List<Question>? list) => list?.Count(q => q != null && q.isCorrect) ?? 0;

    /// <summary>A pair record from the cloud; null (logged) when it is absent or cannot be read.</summary>
    static Pair? ReadPair(string? raw, string where)
    {
        if (RecordJson.TryParse<Pair>(raw, out var p, out var error)) return p;
        if (error != null) Log.Error("The record " + where + " could not be read: " + error);
        return null;
    }

    /// <summary>
    /// Starts a read; a path that cannot be built (a stored id holding '/' or '.') or a read that
    /// throws at once comes back as a failed task, so every outcome takes the same two branches.
    /// </summary>
    static Task<DataSnapshot> Read(Func<string> path)
    {
        try { return CloudPlatform.Reference(path()).GetValueAsync(); }
        catch (Exception e) { return Task.FromException<DataSnapshot>(e); }
    }

    /// <summary>The records of some keys under a node (see <see cref="RecordLookup"/>); a read that throws at once comes back as a failed task.</summary>
    static Task<RecordLookup.Found> Lookup(string node, IEnumerable<string?> keys, string anyBy)
    {
        try { return RecordLookup.ReadAsync(node, keys, anyBy); }
        catch (Exception e) { return Task.FromException<RecordLookup.Found>(e); }
    }

    static void LogFailedRead(Task t)
    {
        Log.Error("Erro de requisição");
        Log.Error(t.IsCanceled ? "The read was cancelled." : t.Exception?.GetBaseException().Message ?? "unknown error");
    }
}
