using Cloud;
using Engine;
using Models;
using Records;
using Rules;
using static PairRecords;
using static PairState;

/// <summary>
/// The status check that decides what the pair screen shows: what the phone already knows first, else
/// a scan of the invites that name the player (the decision is <see cref="PairStatus"/>'s). On the way it
/// registers the listener, loads the partner, asks for the pair of a completed invite, removes invites
/// that lost their purpose and hands each case to <see cref="PairStatusOutcomes"/>.
/// </summary>
public sealed class PairStatusCheck(DuoManager duo)
{
    static MyDatabase Db => MyDatabase.Instance;
    PairStatusOutcomes Outcomes => duo.Outcomes;

    public void CheckDuo()
    {
        var user = Db.user;
        if (user == null)
        {
            Log.Warning("DuoManager.CheckDuo: no player signed in.");
            return;
        }
        switch (PairStatus.FromPhone(HoldsPair, PartnerWithId, duo.invite?.status, duo.cancelRequestButton != null && duo.cancelRequestButton.activeSelf))
        {
            case PairStatusOutcome.KnownPair:
                Log.Info("Dupla confirmada");
                if (duo.isDuoOpened) MainThread.Enqueue(Outcomes.ShowKnownPair);
                return;
            case PairStatusOutcome.HeldCompleteInvite:
                Log.Info("Dupla confirmada");
                if (duo.isDuoOpened) MainThread.Enqueue(() => duo.PanelShow(duo.navigatorConfirmationCanvasGroup));
                return;
        }
        if (Device.IsOnline)
        {
            MainThread.Enqueue(() => Loading.Instance.Active(true));
            var current = duo.currentSelectedDuoPanel;
            if (current != null && duo.isDuoOpened)
            {
                current.interactable = false;
                current.blocksRaycasts = false;
                current.alpha = 0;
            }
            duo.CheckingDuo();
            return;
        }
        MainThread.Enqueue(() => Loading.Instance.Active(false));
        PairSlots.NoConnection();
    }

    /// <summary>Reads the invites that concern the player (not the whole node) and posts the scan.</summary>
    public void CheckingDuo()
    {
        bool soloPlay = EventKit.Days.IsSoloPlayDate(Device.Now);
        string playerId = Db.user?.playerId ?? "";
        Read(() => InviteQueries.NamingAsync(playerId), DbPaths.Invites, found =>
        {
            Log.Info("Requisição completada com sucesso");
            if (!found.AnyInvite)
            {
                Log.Info("Não existe nenhum dado salvo no banco de dados");
                MainThread.Enqueue(Outcomes.ShowWithoutInvites);
                return;
            }
            Log.Info("Checando existência de snaps");
            MainThread.Enqueue(() => Scan(found.Invites, soloPlay));
        }, failed: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));
    }

    void Scan(IEnumerable<DataSnapshot> invites, bool soloPlay)
    {
        var user = Db.user;
        if (user == null) { Loading.Instance.Active(false); return; }
        var children = invites.Select(child =>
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
                    duo.invite = found;
                    duo.StartInvitesVerification();
                    RemoveInvite(found.code);
                    break;
                case ScanAction.RemoveJoinedLeftover:
                    // As for a pilot without a pair: the invite goes and the scan looks on, so the
                    // screen ends on a panel with the indicator off.
                    duo.invite = found;
                    duo.StartInvitesVerification();
                    Log.Info("Login com dupla existente");
                    RemoveInvite(found.code);
                    break;
                case ScanAction.CheckRefusal:
                    MainThread.Enqueue(() => Outcomes.RefusedCleanUp(found));
                    break;
                case ScanAction.Take:
                    duo.invite = found;
                    duo.StartInvitesVerification();
                    Log.Info("Login com dupla existente");
                    hasPair = true;
                    if (step.Outcome is PairStatusOutcome.PilotCancelled or PairStatusOutcome.JoinedAsCoPilot) ScanAsCoPilot(found);
                    else ScanAsPilot(found);
                    break;
            }
        }
        if (!hasPair) MainThread.Enqueue(Outcomes.ShowWithoutOwnInvite);
    }

    void ScanAsPilot(Invite found)
    {
        switch (found.status)
        {
            case InviteStatus.Pending:
                MainThread.Enqueue(Outcomes.ShowCoPilotAsking);
                if (!PartnerWithName || !PartnerIs(found.coPilotId))
                    PartnerLoad(found.coPilotId, json => Outcomes.FillCoPilotAsking(found, json));
                else
                {
                    Outcomes.FillCoPilotAsking(found, null);
                    MainThread.Enqueue(() => Loading.Instance.Active(false));
                }
                break;
            case InviteStatus.Open:
                MainThread.Enqueue(() => Outcomes.ShowWaitingForCoPilot(found));
                break;
            case InviteStatus.Complete:
                MainThread.Enqueue(() => Outcomes.ShowCompleteAsPilot(found));
                if (!PartnerWithName || !PartnerIs(found.coPilotId))
                    PartnerLoad(found.coPilotId, _ => Outcomes.FillCompleteAsPilot());
                else
                {
                    Outcomes.FillCompleteAsPilot();
                    MainThread.Enqueue(() => Loading.Instance.Active(false));
                }
                break;
        }
    }

    void ScanAsCoPilot(Invite found)
    {
        if (found.status == InviteStatus.Invalid)
        {
            MainThread.Enqueue(() => Outcomes.ShowPilotCancelled(found));
            return;
        }
        if (found.status == InviteStatus.Complete)
        {
            Log.Info("Setando duplas");
            if (string.IsNullOrEmpty(Db.user?.playerPairId)) MainThread.Enqueue(duo.SetUserPair);
            duo.cancelRequestButton?.SetActive(false);
        }
        else if (found.status == InviteStatus.Pending) duo.cancelRequestButton?.SetActive(true);

        if (!PartnerWithId || !PartnerIs(found.pilotId))
        {
            Log.Info("Usuário ainda não tem parceiro");
            PartnerLoad(found.pilotId, _ => Outcomes.FillJoinedLate(found));
        }
        else
        {
            Log.Info("Usuário tem parceiro");
            Outcomes.FillJoined(found);
        }
        if (duo.isDuoOpened) duo.PanelShow(duo.navigatorConfirmationCanvasGroup);
        MainThread.Enqueue(() => Loading.Instance.Active(false));
    }
}
