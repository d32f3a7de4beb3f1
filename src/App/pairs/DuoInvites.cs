using Cloud;
using Engine;
using Models;
using Records;
using static PairRecords;

/// <summary>
/// Joining with a code, accepting and refusing a co-pilot, withdrawing a request, cancelling a pair,
/// and the listener on the player's invite. Each step reads or holds a record and writes a whole new
/// one; nothing is locked, so of two concurrent writes the later wins.
/// </summary>
public sealed partial class DuoManager
{
    string? watchedCode;
    // The invite whose refusal this phone has told the player of: one refusal changes several members of
    // the invite, and each change runs the status check; the player hears of it once.
    string? rejectionToldFor;

    /// <summary>The send button works once the code has the input's full length.</summary>
    public void CheckCodeInputField()
    {
        if (sendCodeButton == null || codeInputField == null) return;
        sendCodeButton.interactable = codeInputField.text.Length >= codeInputField.characterLimit;
    }

    /// <summary>The co-pilot joins the pair whose code was typed (compared in upper case, untrimmed).</summary>
    public void SendCode()
    {
        if (!Device.IsOnline) { NoConnection(); return; }
        MainThread.Enqueue(() => Loading.Instance.Active(true));
        string typed = (codeInputField?.text ?? "").ToUpperInvariant();
        var user = Db.user;
        Read(DbPaths.Invites, snapshot =>
        {
            Log.Info("Requisição completada com sucesso");
            if (snapshot.ChildrenCount == 0)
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
                bool found = false;
                foreach (var child in snapshot.Children)
                {
                    Log.Info("Requisitando snaps");
                    if (!string.Equals(child.Key, typed, StringComparison.Ordinal)) continue;
                    found = true;
                    Log.Info("Dupla encontrada");
                    var record = ReadInvite(child);
                    MainThread.Enqueue(() => Joined(record, user));
                    break;
                }
                if (!found)
                {
                    MainThread.Enqueue(() =>
                    {
                        Log.Info("Não existe este código de dupla no banco de dados");
                        InvalidCodeDialog();
                    });
                }
            }
            MainThread.Enqueue(() => Loading.Instance.Active(false));
        }, failed: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));
    }

    /// <summary>The typed code's invite was found: an open one gets the player as co-pilot, any other is closed.</summary>
    void Joined(Invite? record, Player? user)
    {
        invite = record;
        if (record == null || record.status != InviteStatus.Open)
        {
            Log.Info("Esta dupla não está aberta");
            Notice(Texts.GetLocalizedValue("header_invalid_code"), Texts.GetLocalizedValue("body_duo_closed"));
            return;
        }
        // The refused list that was read is not carried over: a new request starts clean.
        invite = new Invite(record.pairName, record.pilotId, user?.playerId ?? "", record.code, InviteStatus.Pending, new List<string>());
        rejectionToldFor = null;
        WriteInvite(invite);
        // The co-pilot waiting on the screen learns of the answer as it comes.
        StartInvitesVerification();
        SwapToConfirmationAsCoPilot(invite, user);
    }

    static void InvalidCodeDialog() =>
        Notice(Texts.GetLocalizedValue("header_invalid_code"), Texts.GetLocalizedValue("body_invalid_code"));

    /// <summary>From create-or-enter to the confirmation panel, the player in the co-pilot slot; the pilot's slot fills once the pilot's record is read.</summary>
    void SwapToConfirmationAsCoPilot(Invite joined, Player? user)
    {
        PanelSwap(createEnterCanvasGroup, navigatorConfirmationCanvasGroup, () =>
        {
            SetText(confirmationPairName, joined.pairName);
            FillSlot(confirmationCoPilotNameText, confirmationCoPilotUnitDivisionText, user);
            // The request is pending now: the withdraw control and the co-pilot slot belong on the panel.
            partnerContainer?.SetActive(true);
            cancelRequestButton?.SetActive(true);
            LoadPlayer(joined.pilotId, pilot => FillSlot(confirmationPilotNameText, confirmationPilotUnitDivisionText, pilot));
        });
    }

    /// <summary>The pilot's accept control: a question first, then the pair is made.</summary>
    public void AcceptUser()
    {
        var popup = GenericPopup.Instance;
        string body = Texts.GetLocalizedValue("body_double_confirmation") + " " + (pairOwnerCoPilotNameText?.text ?? "") + "?";
        popup.Setup(Texts.GetLocalizedValue("attention"), body, true, () =>
        {
            if (!Device.IsOnline)
            {
                // Stacked over the question; its one button closes the question beneath as well.
                popup.SetupAnotherPopup(Texts.GetLocalizedValue("header_no_connection"), Texts.GetLocalizedValue("body_no_connection"),
                    true, popup.ClosePopup, null, "OK", "Não");
                return;
            }
            MainThread.Enqueue(CompletePair);
            popup.ClosePopup();
        }, popup.ClosePopup, Texts.GetLocalizedValue("yes"), Texts.GetLocalizedValue("no"));
    }

    /// <summary>Completes the pair: the invite, the pair record, both players' pair ids, the confirmation panel.</summary>
    void CompletePair()
    {
        var held = invite;
        var user = Db.user;
        if (held == null || user == null) { Log.Error("DuoManager: no invite to complete."); return; }
        var done = new Invite(held.pairName, held.pilotId, held.coPilotId, held.code, InviteStatus.Complete, new List<string>());
        invite = done;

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
        Db.SavePlayerInDatabase();

        PanelSwap(pilotCanvasGroup, navigatorConfirmationCanvasGroup, () =>
        {
            SetText(confirmationPairName, done.pairName);
            FillSlot(confirmationPilotNameText, confirmationPilotUnitDivisionText, Db.user);
            partnerContainer?.SetActive(true);
            cancelRequestButton?.SetActive(false);
            string coPilotId = done.coPilotId;
            LoadPlayer(coPilotId, coPilot =>
            {
                FillSlot(confirmationCoPilotNameText, confirmationCoPilotUnitDivisionText, coPilot);
                if (coPilot == null) return;
                // A plain text value: the co-pilot's record is otherwise left as the co-pilot's phone wrote it.
                Fire(() => CloudPlatform.Reference(DbPaths.UserPairId(coPilot.playerId)).SetValueAsync(pairKey), "users/" + coPilot.playerId + "/playerPairId");
            });
        });
    }

    /// <summary>The pilot refuses the pending co-pilot, or the co-pilot withdraws the request.</summary>
    public void CancelRequest()
    {
        if (!Device.IsOnline) { NoConnection(); return; }
        var held = invite;
        var user = Db.user;
        if (held == null || user == null) return;

        if (held.pilotId == user.playerId)
        {
            held.refusedPlayers ??= new List<string>();
            held.refusedPlayers.Add(held.coPilotId ?? "");
            held.coPilotId = "";
            held.status = InviteStatus.Open;
            WaitingPlaceholder();
            ShowRequestControls(false);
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
            invite = record;
            switch (record?.status)
            {
                case InviteStatus.Invalid:
                    RemoveInvite(code);
                    break;
                case InviteStatus.Pending:
                    invite = new Invite(record.pairName, record.pilotId, "", record.code, InviteStatus.Open, new List<string>());
                    WriteInvite(invite);
                    break;
                case InviteStatus.Complete:
                    MainThread.Enqueue(() => Notice(Texts.GetLocalizedValue("attention"), Texts.GetLocalizedValue("duo_complete")));
                    return;
                    // Open, or gone altogether: there is nothing left to withdraw.
            }
            MainThread.Enqueue(() => BackToCreateEnter(navigatorConfirmationCanvasGroup));
        }, failed: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));
    }

    /// <summary>The way back to create-or-enter after leaving a pairing: the indicator off, the inputs empty.</summary>
    void BackToCreateEnter(CanvasGroup? from) =>
        PanelSwap(from, createEnterCanvasGroup, ClearInputs, atStart: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));

    /// <summary>The pilot cancels the pair before it is complete; a recorded co-pilot is told through the record.</summary>
    public void CancelDuo()
    {
        if (!Device.IsOnline) { NoConnection(); return; }
        var held = invite;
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
                    invite = null;
                }
                else
                {
                    var cancelled = new Invite(record.pairName, "", record.coPilotId, record.code, InviteStatus.Invalid, new List<string>());
                    invite = cancelled;
                    if (string.IsNullOrEmpty(cancelled.coPilotId)) RemoveInvite(code);
                    else WriteInvite(cancelled);
                }
                MainThread.Enqueue(() => BackToCreateEnter(pilotCanvasGroup));
            }, failed: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));
        });
    }

    /// <summary>Watches the player's invite: from its creation (pilot), the request (co-pilot) or the status
    /// check that finds it; a request under another code moves the watch there.</summary>
    public void StartInvitesVerification()
    {
        var held = invite;
        if (held == null || !DbPaths.IsValidKey(held.code)) return;
        if (isInviteVerificationStart && watchedCode == held.code) return;
        if (watchedInvite != null && watchHandler != null) watchedInvite.ChildChanged -= watchHandler;
        watchedCode = held.code;
        var reference = CloudPlatform.Reference(DbPaths.Invite(held.code));
        // The database reports on its own threads; the status check touches the screen, so it runs on the main loop.
        watchHandler = (sender, args) => MainThread.Enqueue(() =>
        {
            if (isAlive) HandleChildChanged(sender, args);
        });
        reference.ChildChanged += watchHandler;
        watchedInvite = reference;
        isInviteVerificationStart = true;
    }

    /// <summary>One event per changed member of the watched invite; each runs the status check.</summary>
    public void HandleChildChanged(object? sender, ChildChangedEventArgs args)
    {
        if (args.DatabaseError != null)
        {
            Log.Error(args.DatabaseError.Message);
            return;
        }
        Log.Info("Mudança no invite");
        // The protocol has no cancel for a complete pair; the organiser's unlink cancels its invite the
        // way a pilot's cancel does (Invalid, no pilot). A phone that holds the pair lets go of it, so the
        // check below tells the co-pilot that the pair is gone and takes both back to create-or-enter.
        // The members change in key order, so the emptied pilot arrives before the status.
        bool cancelled = (args.Snapshot.Key == "pilotId" && args.Snapshot.Value is "")
            || (args.Snapshot.Key == "status" && args.Snapshot.Value is long status && status == (long)InviteStatus.Invalid);
        if (cancelled && HoldsPair) ReleaseHeldPair();
        CheckDuo();
    }

    void ReleaseHeldPair()
    {
        Log.Info("The pair was dissolved by the organiser: the phone lets go of it");
        var user = Db.user;
        if (user != null) user.playerPairId = "";
        Db.partner = null;
        Db.Save(user, null);
        Db.pair = null;
        invite = null; // read again by the check
    }
}
