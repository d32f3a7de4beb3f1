using Engine;
using Models;
using Records;
using Rules;
using static PairRecords;
using static PairSlots;
using static PairState;

/// <summary>
/// What the pair screen shows for each case the status check finds: which panel (only while the screen
/// is open), which names in its slots, which dialog, and the clean-ups that go with a dissolved pair or
/// a refusal. Runs on the main loop.
/// </summary>
public sealed class PairStatusOutcomes(DuoManager duo)
{
    static MyDatabase Db => MyDatabase.Instance;

    // The invite whose refusal this phone has told the player of: one refusal changes several members of
    // the invite, and each change runs the status check; the player hears of it once.
    string? rejectionToldFor;

    /// <summary>A new request starts clean: a later refusal of it is told again.</summary>
    public void ForgetRefusal() => rejectionToldFor = null;

    /// <summary>The pair and the partner are known; the slots follow the pair's roles.</summary>
    public void ShowKnownPair()
    {
        if (!duo.isDuoOpened) return;
        var pair = Db.pair;
        var user = Db.user;
        if (pair == null || user == null) return;
        PlacePairPlayers(pair, user, Db.partner);
        SetText(duo.confirmationPairName, pair.pairName);
        duo.cancelRequestButton?.SetActive(false);
        duo.PanelShow(duo.navigatorConfirmationCanvasGroup);
    }

    /// <summary>The confirmation slots of a held pair: a solo pair shows the player alone; otherwise each of the two in the slot of the role the pair gives.</summary>
    void PlacePairPlayers(Pair pair, Player user, Player? partner)
    {
        if (pair.pilotId == pair.coPilotId)
        {
            duo.partnerContainer?.SetActive(false);
            duo.Slots.ConfirmationPilot(user);
            return;
        }
        duo.partnerContainer?.SetActive(true);
        bool userIsPilot = pair.pilotId == user.playerId;
        duo.Slots.ConfirmationPilot(userIsPilot ? user : partner);
        duo.Slots.ConfirmationCoPilot(userIsPilot ? partner : user);
    }

    /// <summary>"invites" is empty; <paramref name="current"/> tells whether the check is still current when a later step runs.</summary>
    public void ShowWithoutInvites(Func<bool> current)
    {
        Log.Info("Duo está aberto");
        var user = Db.user;
        if (HoldsPair && user != null && Db.pair is { } held)
        {
            Log.Info("Tem pair");
            if (held.pilotId == held.coPilotId || string.IsNullOrEmpty(held.pilotId))
            {
                SetPartner(user, RecordJson.ToCompact(user));
                duo.partnerContainer?.SetActive(false);
                SetText(duo.confirmationPairName, held.pairName);
                duo.Slots.ConfirmationPilot(user);
            }
            // A two-player pair keeps its partner: the player's own record in that place would stand
            // for the partner from then on.
            else PlaceHeldPair(user, current);
            if (duo.isDuoOpened) duo.PanelShow(duo.navigatorConfirmationCanvasGroup);
        }
        else
        {
            Log.Info("Não tem pair");
            if (duo.isDuoOpened)
                MainThread.Enqueue(() =>
                {
                    if (!current()) return;
                    Log.Info("Passou pela ativacao do Create Canvas Group");
                    duo.PanelShow(duo.createEnterCanvasGroup);
                });
        }
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>The player's open invite; the pilot panel waits for a co-pilot.</summary>
    public void ShowWaitingForCoPilot(Invite found)
    {
        if (duo.isDuoOpened)
        {
            duo.PanelShow(duo.pilotCanvasGroup);
            duo.Slots.ShowRequestControls(false);
        }
        SetText(duo.pairOwnerPairName, found.pairName);
        duo.Slots.PilotPanelPilot(Db.user);
        duo.Slots.WaitingPlaceholder();
        SetText(duo.codeText, found.code);
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>A co-pilot asks, the panel: the pilot panel with the accept and refuse controls.</summary>
    public void ShowCoPilotAsking()
    {
        if (!duo.isDuoOpened) return;
        duo.PanelShow(duo.pilotCanvasGroup);
        duo.Slots.ShowRequestControls(true);
    }

    /// <summary>A co-pilot asks, the filling: the requesting co-pilot in the co-pilot slot; with the screen closed, a dialog says someone waits.</summary>
    public void FillCoPilotAsking(Invite found, string? loadedJson)
    {
        SetText(duo.pairOwnerPairName, found.pairName);
        duo.Slots.PilotPanelPilot(Db.user);
        duo.Slots.PilotPanelCoPilot(Db.partner);
        if (loadedJson != null) Log.Info(loadedJson);
        SetText(duo.codeText, found.code);
        if (!duo.isDuoOpened) Notice("header_pending_user", "body_pending_user");
        if (loadedJson != null) MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>Complete as pilot, the panel step: the pilot's complete pair on the confirmation panel.</summary>
    public void ShowCompleteAsPilot(Invite found)
    {
        if (duo.isDuoOpened) duo.PanelShow(duo.navigatorConfirmationCanvasGroup);
        SetText(duo.confirmationPairName, found.pairName);
        duo.Slots.ConfirmationPilot(Db.user);
        duo.partnerContainer?.SetActive(true);
        duo.cancelRequestButton?.SetActive(false);
        if (string.IsNullOrEmpty(Db.user?.playerPairId)) MainThread.Enqueue(duo.SetUserPair);
    }

    /// <summary>Complete as pilot, the filling: the co-pilot in the co-pilot slot.</summary>
    public void FillCompleteAsPilot()
    {
        duo.Slots.ConfirmationCoPilot(Db.partner);
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>The pilot cancelled while this player was its co-pilot.</summary>
    public void ShowPilotCancelled(Invite found)
    {
        var user = Db.user;
        if (user != null) user.playerPairId = "";
        // A lookup of the pair still on its way read it before the pair was dissolved.
        duo.PairLookup.Overtake();
        Db.SavePlayerInDatabase();
        RemoveInvite(found.code);
        Notice("header_deleted_duo", "body_deleted_duo");
        duo.Slots.ClearInputs();
        if (duo.isDuoOpened) duo.PanelShow(duo.createEnterCanvasGroup);
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>The co-pilot's confirmation slots with the partner record the phone holds: solo, or the pilot and the player.</summary>
    public void FillJoined(Invite found)
    {
        if (found.pilotId == found.coPilotId)
        {
            Log.Info("Usuário joga solo");
            duo.partnerContainer?.SetActive(false);
            duo.Slots.ConfirmationPilot(Db.user);
        }
        else
        {
            Log.Info("Usuário joga em dupla");
            duo.partnerContainer?.SetActive(true);
            duo.Slots.ConfirmationPilot(Db.partner);
            duo.Slots.ConfirmationCoPilot(Db.user);
        }
        SetText(duo.confirmationPairName, found.pairName);
    }

    /// <summary>The co-pilot's pilot record arrived late.</summary>
    public void FillJoinedLate(Invite found)
    {
        Db.pair ??= new Pair("", "", "", "", 0, new List<Question>(), new List<Question>(), 0, 0);
        var pair = Db.pair;
        if (!string.IsNullOrEmpty(pair.pilotId) && pair.pilotId == pair.coPilotId)
        {
            Log.Info("Usuário joga sozinho");
            duo.partnerContainer?.SetActive(false);
            SetText(duo.confirmationPairName, pair.pairName);
            duo.Slots.ConfirmationPilot(Db.user);
        }
        else
        {
            Log.Info("Usuário joga em dupla e está esperando aceitarem o convite");
            duo.partnerContainer?.SetActive(true);
            SetText(duo.confirmationPairName, found.pairName);
            duo.Slots.ConfirmationPilot(Db.partner);
            duo.Slots.ConfirmationCoPilot(Db.user);
        }
    }

    /// <summary>No invite of the player; a held pair is shown, else the way to create or join one.</summary>
    public void ShowWithoutOwnInvite(Func<bool> current)
    {
        Log.Info("Não existe ID no banco de dados");
        var user = Db.user;
        if (HoldsPair && user != null)
        {
            if (duo.isDuoOpened)
            {
                PlaceHeldPair(user, current);
                duo.PanelShow(duo.navigatorConfirmationCanvasGroup);
            }
        }
        else if (duo.isDuoOpened) duo.PanelShow(duo.createEnterCanvasGroup);
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }

    /// <summary>
    /// The confirmation panel for the pair the player holds: each player in the slot of the role the
    /// pair gives; a partner record the phone lacks is read first and fills its slot when it comes, while
    /// the check is <paramref name="current"/>.
    /// </summary>
    void PlaceHeldPair(Player user, Func<bool> current)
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
                ? (duo.confirmationCoPilotNameText, duo.confirmationCoPilotUnitDivisionText)
                : (duo.confirmationPilotNameText, duo.confirmationPilotUnitDivisionText);
            SetText(name, "");
            SetText(division, DuoManager.WaitingDivisionText);
            PartnerLoad(otherId, _ =>
            {
                if (PartnerIs(otherId)) FillSlot(name, division, Db.partner);
            }, current);
        }
        SetText(duo.confirmationPairName, pair.pairName);
        duo.cancelRequestButton?.SetActive(false);
    }

    /// <summary>A refused co-pilot takes itself out of the invite's refused list (one entry per check) and is told.</summary>
    public void RefusedCleanUp(Invite r)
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
        duo.invite = null;
        WriteInvite(r);
        bool told = rejectionToldFor == r.code;
        rejectionToldFor = r.code;
        if (!told) Notice("header_rejected", "body_rejected");
        duo.Slots.ClearInputs();
        if (duo.isDuoOpened) duo.PanelShow(duo.createEnterCanvasGroup);
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }
}
