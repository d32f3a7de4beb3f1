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

    // Several checks overlap (one per listener event, one per opening of the screen) and the player's own
    // steps run between them; each check's answer is used only while nothing newer is known.
    readonly AnswerOrder order = new();

    /// <summary>The phone learnt a newer state by itself (the player's own step): answers of checks still on their way are outdated.</summary>
    public void Overtake() => order.Overtake();

    /// <summary>
    /// Whether the answer of check <paramref name="turn"/> may still be used. An outdated one is set aside
    /// with a line naming what it read; when no newer check will turn the indicator off, it does.
    /// </summary>
    bool Current(int turn, string what)
    {
        if (order.IsCurrent(turn)) return true;
        Log.Info("Pair screen: set aside the answer of a status check older than what the phone knows (" + what + ")");
        if (order.IsLatest(turn)) Loading.Instance.Active(false);
        return false;
    }

    /// <summary>Posts a step of check <paramref name="turn"/>; it runs only while that check is current.</summary>
    void Post(int turn, string what, Action step) => MainThread.Enqueue(() =>
    {
        if (Current(turn, what)) step();
    });

    /// <summary>The partner load of check <paramref name="turn"/>: the record is taken and filled in only while the check is current.</summary>
    void PartnerLoadOf(int turn, string id, Action<string?> filling) =>
        PartnerLoad(id, filling, () => Current(turn, DbPaths.User(id)));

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
                // What the phone holds is newer than any answer still on its way.
                order.Overtake();
                Log.Info("Dupla confirmada");
                if (duo.isDuoOpened) MainThread.Enqueue(Outcomes.ShowKnownPair);
                return;
            case PairStatusOutcome.HeldCompleteInvite:
                order.Overtake();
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
        int turn = order.Ask();
        Read(() => InviteQueries.NamingAsync(playerId), DbPaths.Invites, found =>
        {
            Log.Info("Requisição completada com sucesso");
            if (!found.AnyInvite)
            {
                Log.Info("Não existe nenhum dado salvo no banco de dados");
                Post(turn, DbPaths.Invites, () => Outcomes.ShowWithoutInvites(() => Current(turn, DbPaths.Invites)));
                return;
            }
            Log.Info("Checando existência de snaps");
            Post(turn, DbPaths.Invites, () => Scan(turn, found.Invites, soloPlay));
        }, failed: () => MainThread.Enqueue(() =>
        {
            // A newer check turns the indicator off in its own time.
            if (order.IsLatest(turn)) Loading.Instance.Active(false);
        }));
    }

    void Scan(int turn, IEnumerable<DataSnapshot> invites, bool soloPlay)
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
                    Post(turn, DbPaths.Invite(found.code), () => Outcomes.RefusedCleanUp(found));
                    break;
                case ScanAction.Take:
                    duo.invite = found;
                    duo.StartInvitesVerification();
                    Log.Info("Login com dupla existente");
                    hasPair = true;
                    if (step.Outcome is PairStatusOutcome.PilotCancelled or PairStatusOutcome.JoinedAsCoPilot) ScanAsCoPilot(turn, found);
                    else ScanAsPilot(turn, found);
                    break;
            }
        }
        if (!hasPair) Post(turn, DbPaths.Invites, () => Outcomes.ShowWithoutOwnInvite(() => Current(turn, DbPaths.Invites)));
    }

    void ScanAsPilot(int turn, Invite found)
    {
        string what = DbPaths.Invite(found.code);
        switch (found.status)
        {
            case InviteStatus.Pending:
                Post(turn, what, Outcomes.ShowCoPilotAsking);
                if (!PartnerWithName || !PartnerIs(found.coPilotId))
                    PartnerLoadOf(turn, found.coPilotId, json => Outcomes.FillCoPilotAsking(found, json));
                else
                {
                    Outcomes.FillCoPilotAsking(found, null);
                    MainThread.Enqueue(() => Loading.Instance.Active(false));
                }
                break;
            case InviteStatus.Open:
                Post(turn, what, () => Outcomes.ShowWaitingForCoPilot(found));
                break;
            case InviteStatus.Complete:
                Post(turn, what, () => Outcomes.ShowCompleteAsPilot(found));
                if (!PartnerWithName || !PartnerIs(found.coPilotId))
                    PartnerLoadOf(turn, found.coPilotId, _ => Outcomes.FillCompleteAsPilot());
                else
                {
                    Outcomes.FillCompleteAsPilot();
                    MainThread.Enqueue(() => Loading.Instance.Active(false));
                }
                break;
        }
    }

    void ScanAsCoPilot(int turn, Invite found)
    {
        string what = DbPaths.Invite(found.code);
        if (found.status == InviteStatus.Invalid)
        {
            Post(turn, what, () => Outcomes.ShowPilotCancelled(found));
            return;
        }
        if (found.status == InviteStatus.Complete)
        {
            Log.Info("Setando duplas");
            if (string.IsNullOrEmpty(Db.user?.playerPairId)) Post(turn, what, duo.SetUserPair);
            duo.cancelRequestButton?.SetActive(false);
        }
        else if (found.status == InviteStatus.Pending) duo.cancelRequestButton?.SetActive(true);

        if (!PartnerWithId || !PartnerIs(found.pilotId))
        {
            Log.Info("Usuário ainda não tem parceiro");
            PartnerLoadOf(turn, found.pilotId, _ => Outcomes.FillJoinedLate(found));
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
