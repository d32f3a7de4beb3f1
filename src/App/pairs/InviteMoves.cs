using Cloud;
using Engine;
using Models;
using Records;
using static PairRecords;
using static PairSlots;

/// <summary>
/// The moves of an invite after its creation: the co-pilot joining with a code, the pilot accepting or
/// refusing the request, the co-pilot withdrawing it, and the pilot cancelling the pair. Each reads or
/// holds a record and writes a whole new one; nothing is locked, so of two concurrent writes the later wins.
/// </summary>
public sealed class InviteMoves(DuoManager duo)
{
    static MyDatabase Db => MyDatabase.Instance;
    static LocalizationManager Loc => LocalizationManager.Instance;

    public void SendCode()
    {
        if (!Device.IsOnline) { NoConnection(); return; }
        MainThread.Enqueue(() => Loading.Instance.Active(true));
        string typed = (duo.codeInputField?.text ?? "").ToUpperInvariant();
        var user = Db.user;
        // Only the typed code's record is read (the comparison is the key's own: exact, after upper-casing).
        Read(() => InviteQueries.CodeAsync(typed), DbPaths.Invites + "/" + typed, read =>
        {
            Log.Info("Requisição completada com sucesso");
            if (read.Record is { } child)
            {
                Log.Info("Checando existência de snaps");
                Log.Info("Requisitando snaps");
                Log.Info("Dupla encontrada");
                var record = ReadInvite(child);
                MainThread.Enqueue(() => Joined(record, user));
            }
            else if (!read.AnyInvite)
            {
                MainThread.Enqueue(() =>
                {
                    Log.Info("Não existe nenhum dado de dupla salvo no banco de dados");
                    InvalidCodeDialog();
                });
            }
            else
            {
                Log.Info("Checando existência de snaps");
                MainThread.Enqueue(() =>
                {
                    Log.Info("Não existe este código de dupla no banco de dados");
                    InvalidCodeDialog();
                });
            }
            MainThread.Enqueue(() => Loading.Instance.Active(false));
        }, failed: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));
    }

    /// <summary>The typed code's invite was found: an open one gets the player as co-pilot, any other is closed.</summary>
    void Joined(Invite? record, Player? user)
    {
        duo.invite = record;
        if (record == null || record.status != InviteStatus.Open)
        {
            Log.Info("Esta dupla não está aberta");
            Notice("header_invalid_code", "body_duo_closed");
            return;
        }
        // The refused list that was read is not carried over: a new request starts clean.
        var request = new Invite(record.pairName, record.pilotId, user?.playerId ?? "", record.code, InviteStatus.Pending, new List<string>());
        duo.invite = request;
        // What a status check still on its way read is older than the player's own request.
        duo.Status.Overtake();
        duo.Outcomes.ForgetRefusal();
        WriteInvite(request);
        // The co-pilot waiting on the screen learns of the answer as it comes.
        duo.StartInvitesVerification();
        SwapToConfirmationAsCoPilot(request, user);
    }

    static void InvalidCodeDialog() => Notice("header_invalid_code", "body_invalid_code");

    /// <summary>From create-or-enter to the confirmation panel, the player in the co-pilot slot; the pilot's slot fills once the pilot's record is read.</summary>
    void SwapToConfirmationAsCoPilot(Invite joined, Player? user)
    {
        duo.PanelSwap(duo.createEnterCanvasGroup, duo.navigatorConfirmationCanvasGroup, () =>
        {
            SetText(duo.confirmationPairName, joined.pairName);
            duo.Slots.ConfirmationCoPilot(user);
            // The request is pending now: the withdraw control and the co-pilot slot belong on the panel.
            duo.partnerContainer?.SetActive(true);
            duo.cancelRequestButton?.SetActive(true);
            LoadPlayer(joined.pilotId, pilot => duo.Slots.ConfirmationPilot(pilot));
        });
    }

    public void AcceptUser()
    {
        var popup = GenericPopup.Instance;
        string body = Loc.GetLocalizedValue("body_double_confirmation") + " " + (duo.pairOwnerCoPilotNameText?.text ?? "") + "?";
        popup.Setup(Loc.GetLocalizedValue("attention"), body, true, () =>
        {
            if (!Device.IsOnline)
            {
                // Stacked over the question; its one button closes the question beneath as well.
                popup.SetupAnotherPopup(Loc.GetLocalizedValue("header_no_connection"), Loc.GetLocalizedValue("body_no_connection"),
                    true, popup.ClosePopup, null, "OK", "Não");
                return;
            }
            MainThread.Enqueue(CompletePair);
            popup.ClosePopup();
        }, popup.ClosePopup, Loc.GetLocalizedValue("yes"), Loc.GetLocalizedValue("no"));
    }

    /// <summary>Completes the pair: the invite, the pair record, both players' pair ids, the confirmation panel.</summary>
    void CompletePair()
    {
        var held = duo.invite;
        var user = Db.user;
        if (held == null || user == null) { Log.Error("DuoManager: no invite to complete."); return; }
        var done = new Invite(held.pairName, held.pilotId, held.coPilotId, held.code, InviteStatus.Complete, new List<string>());
        duo.invite = done;
        duo.Status.Overtake();

        string pairKey = CloudPlatform.Reference(DbPaths.Pairs).Push().Key!;
        MainThread.Enqueue(() => FullScreenPopup.Instance.Setup(FullScreenStatus.DuoComplete));
        var pair = QuestionPlan.NewPair(pairKey, done.pilotId, done.coPilotId, done.pairName);
        Db.pair = pair;
        MapManager.Instance.StartMapVerification();
        user.playerPairId = pairKey;
        // The pair record is written before the invite says complete: the co-pilot's phone, told by the
        // invite, looks for its pair under "pairs" at once.
        Task pairWrite;
        try { pairWrite = CloudPlatform.Reference(DbPaths.Pair(pairKey)).SetRawJsonValueAsync(RecordJson.ToCompact(pair)); }
        catch (Exception e) { pairWrite = Task.FromException(e); }
        pairWrite.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) WriteInvite(done);
            else Log.Error("Erro de requisição pairs/" + pairKey + ": " + t.Exception?.GetBaseException().Message);
        }, TaskScheduler.Default);
        // Only the player: the pair was just written, and a second write of it, landing late, would take
        // back an answer given on either phone after the first.
        Db.SavePlayerKeepingCloudPair();

        duo.PanelSwap(duo.pilotCanvasGroup, duo.navigatorConfirmationCanvasGroup, () =>
        {
            SetText(duo.confirmationPairName, done.pairName);
            duo.Slots.ConfirmationPilot(Db.user);
            duo.partnerContainer?.SetActive(true);
            duo.cancelRequestButton?.SetActive(false);
            string coPilotId = done.coPilotId;
            LoadPlayer(coPilotId, coPilot =>
            {
                duo.Slots.ConfirmationCoPilot(coPilot);
                if (coPilot == null) return;
                // A plain text value: the co-pilot's record is otherwise left as the co-pilot's phone wrote it.
                Fire(() => CloudPlatform.Reference(DbPaths.UserPairId(coPilot.playerId)).SetValueAsync(pairKey), "users/" + coPilot.playerId + "/playerPairId");
            });
        });
    }

    public void CancelRequest()
    {
        if (!Device.IsOnline) { NoConnection(); return; }
        var held = duo.invite;
        var user = Db.user;
        if (held == null || user == null) return;

        if (held.pilotId == user.playerId)
        {
            held.refusedPlayers ??= new List<string>();
            held.refusedPlayers.Add(held.coPilotId ?? "");
            held.coPilotId = "";
            held.status = InviteStatus.Open;
            duo.Status.Overtake();
            duo.Slots.WaitingPlaceholder();
            duo.Slots.ShowRequestControls(false);
            WriteInvite(held);
            return;
        }

        if (held.coPilotId == user.playerId)
        {
            string code = held.code;
            MainThread.Enqueue(() => Withdraw(code));
        }
    }

    void Withdraw(string code)
    {
        if (!DbPaths.IsValidKey(code)) { Log.Error("DuoManager: invalid invite code."); return; }
        Read(DbPaths.Invite(code), snapshot =>
        {
            var record = ReadInvite(snapshot);
            duo.invite = record;
            switch (record?.status)
            {
                case InviteStatus.Invalid:
                    RemoveInvite(code);
                    break;
                case InviteStatus.Pending:
                    duo.invite = new Invite(record.pairName, record.pilotId, "", record.code, InviteStatus.Open, new List<string>());
                    WriteInvite(duo.invite);
                    break;
                case InviteStatus.Complete:
                    MainThread.Enqueue(() => Notice("attention", "duo_complete"));
                    return;
                    // Open, or gone altogether: there is nothing left to withdraw.
            }
            MainThread.Enqueue(() => BackToCreateEnter(duo.navigatorConfirmationCanvasGroup));
        }, failed: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));
    }

    /// <summary>The way back to create-or-enter after leaving a pairing: the indicator off, the inputs empty.</summary>
    void BackToCreateEnter(CanvasGroup? from)
    {
        duo.Status.Overtake();
        duo.PanelSwap(from, duo.createEnterCanvasGroup, duo.Slots.ClearInputs, atStart: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));
    }

    public void CancelDuo()
    {
        if (!Device.IsOnline) { NoConnection(); return; }
        var held = duo.invite;
        if (held == null) return;
        string code = held.code;
        MainThread.Enqueue(() => Loading.Instance.Active(true));
        MainThread.Enqueue(() =>
        {
            if (!DbPaths.IsValidKey(code))
            {
                Log.Error("DuoManager: invalid invite code.");
                Loading.Instance.Active(false);
                return;
            }
            Read(DbPaths.Invite(code), snapshot =>
            {
                var record = ReadInvite(snapshot);
                if (record == null)
                {
                    // Already gone: nothing to cancel in the cloud.
                    duo.invite = null;
                }
                else
                {
                    var cancelled = new Invite(record.pairName, "", record.coPilotId, record.code, InviteStatus.Invalid, new List<string>());
                    duo.invite = cancelled;
                    if (string.IsNullOrEmpty(cancelled.coPilotId)) RemoveInvite(code);
                    else WriteInvite(cancelled);
                }
                MainThread.Enqueue(() => BackToCreateEnter(duo.pilotCanvasGroup));
            }, failed: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));
        });
    }
}
