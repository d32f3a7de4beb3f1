using Cloud;
using Engine;
using Models;
using Records;
using Rules;
using static PairRecords;

/// <summary>
/// The status check that decides what the pair screen shows: what the phone already knows first, else
/// a scan of every invite for the player's own. On the way it registers the listener, loads the
/// partner, loads the pair of a completed invite, removes invites that lost their purpose, and tells a
/// refused co-pilot or one whose pair was dissolved.
/// </summary>
public sealed partial class DuoManager
{
    static bool HoldsPair => Db.pair != null && !string.IsNullOrEmpty(Db.pair.pairId);
    static bool NoPairObject => Db.pair == null;
    static bool PartnerWithName => Db.partner != null && !string.IsNullOrEmpty(Db.partner.playerName);
    static bool PartnerWithId => Db.partner != null && !string.IsNullOrEmpty(Db.partner.playerId);

    /// <summary>
    /// The partner record the phone holds is only this player's when it is the record of <paramref name="id"/>:
    /// after a refusal or a withdrawal another player's request comes under the same code.
    /// </summary>
    static bool PartnerIs(string? id) => Db.partner != null && !string.IsNullOrEmpty(id) && Db.partner.playerId == id;

    static void SetPartner(Player? partner, string json)
    {
        Db.partner = partner;
        StoredSettings.SetString(SettingsKeys.Partner, json);
    }

    /// <summary>The status check; the control that opens the pair screen, entering the game with a pair and the listener call it.</summary>
    public void CheckDuo()
    {
        var user = Db.user;
        if (user == null)
        {
            Log.Warning("DuoManager.CheckDuo: no player signed in.");
            return;
        }
        switch (PairStatus.FromPhone(HoldsPair, PartnerWithId, invite?.status, cancelRequestButton != null && cancelRequestButton.activeSelf))
        {
            case PairStatusOutcome.KnownPair:
                Log.Info("Dupla confirmada");
                if (isDuoOpened) MainThread.Enqueue(ShowKnownPair);
                return;
            case PairStatusOutcome.HeldCompleteInvite:
                Log.Info("Dupla confirmada");
                if (isDuoOpened) MainThread.Enqueue(() => PanelShow(navigatorConfirmationCanvasGroup));
                return;
        }
        if (Device.IsOnline)
        {
            MainThread.Enqueue(() => Loading.Instance.Active(true));
            if (currentSelectedDuoPanel != null && isDuoOpened)
            {
                currentSelectedDuoPanel.interactable = false;
                currentSelectedDuoPanel.blocksRaycasts = false;
                currentSelectedDuoPanel.alpha = 0;
            }
            CheckingDuo();
            return;
        }
        MainThread.Enqueue(() => Loading.Instance.Active(false));
        NoConnection();
    }

    /// <summary>Reads every invite and posts the scan.</summary>
    public void CheckingDuo()
    {
        bool soloPlay = EventCalendar.Standard.IsSoloPlayDate(Device.Now);
        Read(DbPaths.Invites, snapshot =>
        {
            Log.Info("Requisição completada com sucesso");
            if (snapshot.ChildrenCount == 0)
            {
                Log.Info("Não existe nenhum dado salvo no banco de dados");
                MainThread.Enqueue(ShowWithoutInvites);
                return;
            }
            Log.Info("Checando existência de snaps");
            MainThread.Enqueue(() => Scan(snapshot, soloPlay));
        }, failed: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));
    }

    void Scan(DataSnapshot snapshot, bool soloPlay)
    {
        var user = Db.user;
        if (user == null) { Loading.Instance.Active(false); return; }
        var children = snapshot.Children.Select(child =>
        {
            Log.Info("Requisitando snaps");
            return ReadInvite(child);
        });
        bool hasPair = false;
        foreach (var step in PairStatus.Scan(user.playerId, children, soloPlay, !NoPairObject))
        {
            var found = step.Invite!;
            switch (step.Action)
            {
                case ScanAction.Unreadable:
                    break;
                case ScanAction.SkipCancelledOwn:
                    // A cancelled invite keeps no pilot, so one naming this player is left over from elsewhere:
                    // it is not the player's pairing any more, and the co-pilot's phone clears it.
                    Log.Info("A cancelled invite of the pilot is passed over");
                    break;
                case ScanAction.RemoveOwnLeftover:
                    invite = found;
                    StartInvitesVerification();
                    RemoveInvite(found.code);
                    break;
                case ScanAction.RemoveJoinedLeftover:
                    // As for a pilot without a pair: the invite goes and the scan looks on, so the
                    // screen ends on a panel with the indicator off.
                    invite = found;
                    StartInvitesVerification();
                    Log.Info("Login com dupla existente");
                    RemoveInvite(found.code);
                    break;
                case ScanAction.CheckRefusal:
                    MainThread.Enqueue(() => RefusedCleanUp(found));
                    break;
                case ScanAction.Take:
                    invite = found;
                    StartInvitesVerification();
                    Log.Info("Login com dupla existente");
                    hasPair = true;
                    if (step.Outcome is PairStatusOutcome.PilotCancelled or PairStatusOutcome.JoinedAsCoPilot) ScanAsCoPilot(found);
                    else ScanAsPilot(found);
                    break;
            }
        }
        if (!hasPair) MainThread.Enqueue(ShowWithoutOwnInvite);
    }

    void ScanAsPilot(Invite found)
    {
        switch (found.status)
        {
            case InviteStatus.Pending:
                MainThread.Enqueue(ShowCoPilotAsking);
                if (!PartnerWithName || !PartnerIs(found.coPilotId))
                    PartnerLoad(found.coPilotId, json => FillCoPilotAsking(found, json));
                else
                {
                    FillCoPilotAsking(found, null);
                    MainThread.Enqueue(() => Loading.Instance.Active(false));
                }
                break;
            case InviteStatus.Open:
                MainThread.Enqueue(() => ShowWaitingForCoPilot(found));
                break;
            case InviteStatus.Complete:
                MainThread.Enqueue(() => ShowCompleteAsPilot(found));
                if (!PartnerWithName || !PartnerIs(found.coPilotId))
                    PartnerLoad(found.coPilotId, _ => FillCompleteAsPilot());
                else
                {
                    FillCompleteAsPilot();
                    MainThread.Enqueue(() => Loading.Instance.Active(false));
                }
                break;
        }
    }

    void ScanAsCoPilot(Invite found)
    {
        if (found.status == InviteStatus.Invalid)
        {
            MainThread.Enqueue(() => ShowPilotCancelled(found));
            return;
        }
        if (found.status == InviteStatus.Complete)
        {
            Log.Info("Setando duplas");
            if (string.IsNullOrEmpty(Db.user?.playerPairId)) MainThread.Enqueue(SetUserPair);
            cancelRequestButton?.SetActive(false);
        }
        else if (found.status == InviteStatus.Pending) cancelRequestButton?.SetActive(true);

        if (!PartnerWithId || !PartnerIs(found.pilotId))
        {
            Log.Info("Usuário ainda não tem parceiro");
            PartnerLoad(found.pilotId, _ => FillJoinedLate(found));
        }
        else
        {
            Log.Info("Usuário tem parceiro");
            if (found.pilotId == found.coPilotId)
            {
                Log.Info("Usuário joga solo");
                partnerContainer?.SetActive(false);
                FillSlot(confirmationPilotNameText, confirmationPilotUnitDivisionText, Db.user);
            }
            else
            {
                Log.Info("Usuário joga em dupla");
                partnerContainer?.SetActive(true);
                FillSlot(confirmationPilotNameText, confirmationPilotUnitDivisionText, Db.partner);
                FillSlot(confirmationCoPilotNameText, confirmationCoPilotUnitDivisionText, Db.user);
            }
            SetText(confirmationPairName, found.pairName);
        }
        if (isDuoOpened) PanelShow(navigatorConfirmationCanvasGroup);
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>Reads the partner's record into the state store (and the stored "partner"), then the filling runs with the raw text.</summary>
    void PartnerLoad(string id, Action<string?> filling)
    {
        LoadPlayer(id, _ => { }, (player, json) =>
        {
            // A missing record reads as none: the slot shows no one rather than an earlier partner.
            SetPartner(player, player == null ? "" : json ?? "");
            filling(json);
        });
    }

    // ---------------------------------------------------------------- outcomes

    /// <summary>The pair and the partner are known; the slots follow the pair's roles.</summary>
    void ShowKnownPair()
    {
        if (!isDuoOpened) return;
        var pair = Db.pair;
        var user = Db.user;
        if (pair == null || user == null) return;
        PlacePairPlayers(pair, user, Db.partner);
        SetText(confirmationPairName, pair.pairName);
        cancelRequestButton?.SetActive(false);
        PanelShow(navigatorConfirmationCanvasGroup);
    }

    /// <summary>The confirmation slots of a held pair: a solo pair shows the player alone; otherwise each of the two in the slot of the role the pair gives.</summary>
    void PlacePairPlayers(Pair pair, Player user, Player? partner)
    {
        if (pair.pilotId == pair.coPilotId)
        {
            partnerContainer?.SetActive(false);
            FillSlot(confirmationPilotNameText, confirmationPilotUnitDivisionText, user);
            return;
        }
        partnerContainer?.SetActive(true);
        bool userIsPilot = pair.pilotId == user.playerId;
        FillSlot(confirmationPilotNameText, confirmationPilotUnitDivisionText, userIsPilot ? user : partner);
        FillSlot(confirmationCoPilotNameText, confirmationCoPilotUnitDivisionText, userIsPilot ? partner : user);
    }

    /// <summary>"invites" is empty.</summary>
    void ShowWithoutInvites()
    {
        Log.Info("Duo está aberto");
        var user = Db.user;
        if (HoldsPair && user != null && Db.pair is { } held)
        {
            Log.Info("Tem pair");
            if (held.pilotId == held.coPilotId || string.IsNullOrEmpty(held.pilotId))
            {
                SetPartner(user, RecordJson.ToCompact(user));
                partnerContainer?.SetActive(false);
                SetText(confirmationPairName, held.pairName);
                FillSlot(confirmationPilotNameText, confirmationPilotUnitDivisionText, user);
            }
            // A two-player pair keeps its partner: the player's own record in that place would stand
            // for the partner from then on.
            else PlaceHeldPair(user);
            if (isDuoOpened) PanelShow(navigatorConfirmationCanvasGroup);
        }
        else
        {
            Log.Info("Não tem pair");
            if (isDuoOpened)
                MainThread.Enqueue(() =>
                {
                    Log.Info("Passou pela ativacao do Create Canvas Group");
                    PanelShow(createEnterCanvasGroup);
                });
        }
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>The player's open invite; the pilot panel waits for a co-pilot.</summary>
    void ShowWaitingForCoPilot(Invite found)
    {
        if (isDuoOpened)
        {
            PanelShow(pilotCanvasGroup);
            ShowRequestControls(false);
        }
        SetText(pairOwnerPairName, found.pairName);
        FillSlot(pairOwnerPilotNameText, pairOwnerPilotUnitDivisionText, Db.user);
        WaitingPlaceholder();
        SetText(codeText, found.code);
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>A co-pilot asks, the panel: the pilot panel with the accept and refuse controls.</summary>
    void ShowCoPilotAsking()
    {
        if (!isDuoOpened) return;
        PanelShow(pilotCanvasGroup);
        ShowRequestControls(true);
    }

    /// <summary>A co-pilot asks, the filling: the requesting co-pilot in the co-pilot slot; with the screen closed, a dialog says someone waits.</summary>
    void FillCoPilotAsking(Invite found, string? loadedJson)
    {
        SetText(pairOwnerPairName, found.pairName);
        FillSlot(pairOwnerPilotNameText, pairOwnerPilotUnitDivisionText, Db.user);
        FillSlot(pairOwnerCoPilotNameText, pairOwnerCoPilotUnitDivisionText, Db.partner);
        if (loadedJson != null) Log.Info(loadedJson);
        SetText(codeText, found.code);
        if (!isDuoOpened)
            Notice(Texts.GetLocalizedValue("header_pending_user"), Texts.GetLocalizedValue("body_pending_user"));
        if (loadedJson != null) MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>Complete as pilot, the panel step: the pilot's complete pair on the confirmation panel.</summary>
    void ShowCompleteAsPilot(Invite found)
    {
        if (isDuoOpened) PanelShow(navigatorConfirmationCanvasGroup);
        SetText(confirmationPairName, found.pairName);
        FillSlot(confirmationPilotNameText, confirmationPilotUnitDivisionText, Db.user);
        partnerContainer?.SetActive(true);
        cancelRequestButton?.SetActive(false);
        if (string.IsNullOrEmpty(Db.user?.playerPairId)) MainThread.Enqueue(SetUserPair);
    }

    /// <summary>Complete as pilot, the filling: the co-pilot in the co-pilot slot.</summary>
    void FillCompleteAsPilot()
    {
        FillSlot(confirmationCoPilotNameText, confirmationCoPilotUnitDivisionText, Db.partner);
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>The pilot cancelled while this player was its co-pilot.</summary>
    void ShowPilotCancelled(Invite found)
    {
        var user = Db.user;
        if (user != null) user.playerPairId = "";
        Db.SavePlayerInDatabase();
        RemoveInvite(found.code);
        Notice(Texts.GetLocalizedValue("header_deleted_duo"), Texts.GetLocalizedValue("body_deleted_duo"));
        ClearInputs();
        if (isDuoOpened) PanelShow(createEnterCanvasGroup);
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>The co-pilot's pilot record arrived late.</summary>
    void FillJoinedLate(Invite found)
    {
        Db.pair ??= new Pair("", "", "", "", 0, new List<Question>(), new List<Question>(), 0, 0);
        var pair = Db.pair;
        if (!string.IsNullOrEmpty(pair.pilotId) && pair.pilotId == pair.coPilotId)
        {
            Log.Info("Usuário joga sozinho");
            partnerContainer?.SetActive(false);
            SetText(confirmationPairName, pair.pairName);
            FillSlot(confirmationPilotNameText, confirmationPilotUnitDivisionText, Db.user);
        }
        else
        {
            Log.Info("Usuário joga em dupla e está esperando aceitarem o convite");
            partnerContainer?.SetActive(true);
            SetText(confirmationPairName, found.pairName);
            FillSlot(confirmationPilotNameText, confirmationPilotUnitDivisionText, Db.partner);
            FillSlot(confirmationCoPilotNameText, confirmationCoPilotUnitDivisionText, Db.user);
        }
    }

    /// <summary>No invite of the player; a held pair is shown, else the way to create or join one.</summary>
    void ShowWithoutOwnInvite()
    {
        Log.Info("Não existe ID no banco de dados");
        var user = Db.user;
        if (HoldsPair && user != null)
        {
            if (isDuoOpened)
            {
                PlaceHeldPair(user);
                PanelShow(navigatorConfirmationCanvasGroup);
            }
        }
        else if (isDuoOpened) PanelShow(createEnterCanvasGroup);
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>
    /// The confirmation panel for the pair the player holds: each player in the slot of the role the
    /// pair gives; a partner record the phone lacks is read first and fills its slot when it comes.
    /// </summary>
    void PlaceHeldPair(Player user)
    {
        var pair = Db.pair;
        if (pair == null) return;
        bool solo = pair.pilotId == pair.coPilotId;
        string otherId = pair.pilotId == user.playerId ? pair.coPilotId : pair.pilotId;
        bool partnerKnown = PartnerIs(otherId);
        PlacePairPlayers(pair, user, partnerKnown ? Db.partner : null);
        if (!solo && !partnerKnown)
        {
            bool userIsPilot = pair.pilotId == user.playerId;
            var (name, division) = userIsPilot
                ? (confirmationCoPilotNameText, confirmationCoPilotUnitDivisionText)
                : (confirmationPilotNameText, confirmationPilotUnitDivisionText);
            SetText(name, "");
            SetText(division, WaitingDivisionText);
            PartnerLoad(otherId, _ =>
            {
                if (PartnerIs(otherId)) FillSlot(name, division, Db.partner);
            });
        }
        SetText(confirmationPairName, pair.pairName);
        cancelRequestButton?.SetActive(false);
    }

    /// <summary>A refused co-pilot takes itself out of the invite's refused list (one entry per check) and is told.</summary>
    void RefusedCleanUp(Invite r)
    {
        var user = Db.user;
        if (r.refusedPlayers == null || r.refusedPlayers.Count == 0)
        {
            Log.Info("Lista de usuários rejeitados vazia");
            return;
        }
        Log.Info("Verificando lista de usuários rejeitados");
        int at = user == null ? -1 : PairStatus.RefusalOf(r, user.playerId);
        for (int i = 0; i <= (at < 0 ? r.refusedPlayers.Count - 1 : at); i++) Log.Info("Verificando usuário: " + r.refusedPlayers[i]);
        if (at < 0) return;
        Log.Info("Você foi rejeitado");
        r.coPilotId = "";
        r.refusedPlayers.RemoveAt(at);
        invite = null;
        WriteInvite(r);
        bool told = rejectionToldFor == r.code;
        rejectionToldFor = r.code;
        if (!told) Notice(Texts.GetLocalizedValue("header_rejected"), Texts.GetLocalizedValue("body_rejected"));
        ClearInputs();
        if (isDuoOpened) PanelShow(createEnterCanvasGroup);
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>
    /// Finds the player's pair under "pairs" (first child naming the player in either role, in key order)
    /// and makes it the current pair. Only the pairs naming the player are read (two queries on the
    /// indexed pilot and co-pilot keys), not the whole node: the answer stays small however many pairs
    /// the event has.
    /// </summary>
    public void SetUserPair()
    {
        Log.Info("Setando dupla");
        Task<List<DataSnapshot>> read;
        try { read = PairsNaming(Db.user?.playerId); }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return;
        }
        read.ContinueWith(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
            {
                Log.Error("Erro de requisição");
                Log.Error(t.Exception?.GetBaseException().Message ?? "the read was cancelled");
                MainThread.Enqueue(() => Loading.Instance.Active(false));
                return;
            }
            Log.Info("Requisição completada com sucesso");
            Log.Info("Checando existência de snaps");
            var found = t.Result;
            MainThread.Enqueue(() => PairsScan(found));
            MainThread.Enqueue(() => Loading.Instance.Active(false));
        }, TaskScheduler.Default);
    }

    /// <summary>The pairs that name <paramref name="playerId"/> as pilot or co-pilot, in key order (as a read of the whole node lists them).</summary>
    static async Task<List<DataSnapshot>> PairsNaming(string? playerId)
    {
        if (string.IsNullOrEmpty(playerId)) return [];
        var pairs = CloudPlatform.Reference(DbPaths.Pairs);
        var asPilot = pairs.OrderByChild("pilotId").EqualTo(playerId).GetValueAsync();
        var asCoPilot = pairs.OrderByChild("coPilotId").EqualTo(playerId).GetValueAsync();
        await Task.WhenAll(asPilot, asCoPilot).ConfigureAwait(false);
        return asPilot.Result.Children.Concat(asCoPilot.Result.Children)
            .DistinctBy(c => c.Key).OrderBy(c => c.Key!, KeyComparer.Instance).ToList();
    }

    void PairsScan(List<DataSnapshot> children)
    {
        var user = Db.user;
        if (user == null) return;
        foreach (var child in children)
        {
            Log.Info("Requisitando snaps");
            string? json = child.GetRawJsonValue();
            Log.Info("Pair json: " + json);
            if (!RecordJson.TryParse<Pair>(json, out var p, out var error))
            {
                if (error != null) Log.Error("Unreadable pair at " + child.Path + ": " + error);
                continue;
            }
            bool pilot = p.pilotId == user.playerId;
            if (!pilot && p.coPilotId != user.playerId) continue;
            Db.pair = p;
            Log.Info(pilot ? "Setando dupla para piloto" : "Setando dupla para copiloto");
            user.playerPairId = p.pairId;
            Db.SavePlayerInDatabase();
            MapManager.Instance.StartMapVerification();
            return;
        }
    }
}
