using Engine;
using Models;
using Records;
using static PairRecords;

/// <summary>
/// Creating a pair: a new invite code that no other invite holds, the <c>Open</c> invite written under
/// it, the <c>TeamCreated</c> message and the move to the pilot panel.
/// </summary>
public sealed class PairCreation(DuoManager duo)
{
    static MyDatabase Db => MyDatabase.Instance;

    public void CreateDuo()
    {
        if (!Device.IsOnline) { PairSlots.NoConnection(); return; }
        MainThread.Enqueue(() => Loading.Instance.Active(true));
        string code = duo.NewCode();
        // Only the code's own record is read: whether it is taken does not depend on the other invites.
        Read(() => InviteQueries.CodeAsync(code), DbPaths.Invite(code), read =>
        {
            Log.Info("Requisição completada com sucesso");
            if (read.Record != null)
            {
                Log.Info("Checando existência de snaps");
                Log.Info("Requisitando snaps");
                Log.Info("Gerando novo código");
                MainThread.Enqueue(duo.CreateDuo);
            }
            else if (!read.AnyInvite)
            {
                Log.Info("Não existe nenhum dado salvo no banco de dados");
                MainThread.Enqueue(() =>
                {
                    MakeInvite(code);
                    FullScreenPopup.Instance.Setup(FullScreenStatus.TeamCreated);
                    SwapToPilotPanel(fullForm: false);
                });
            }
            else
            {
                Log.Info("Checando existência de snaps");
                Log.Info("Não existe ID no banco de dados");
                MainThread.Enqueue(() =>
                {
                    MakeInvite(code);
                    FullScreenPopup.Instance.Setup(FullScreenStatus.TeamCreated);
                    SwapToPilotPanel(fullForm: true);
                });
            }
            MainThread.Enqueue(() => Loading.Instance.Active(false));
        }, failed: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));
    }

    void MakeInvite(string code)
    {
        var user = Db.user;
        duo.invite = new Invite(duo.pairNameInputField?.text ?? "", user?.playerId ?? "", "", code.ToUpperInvariant(), InviteStatus.Open, new List<string>());
        WriteInvite(duo.invite);
        duo.Status.Overtake();
        // The pilot watching the code sees a request arrive without leaving the screen.
        duo.StartInvitesVerification();
    }

    /// <summary>From create-or-enter to the pilot panel; the short form (nothing in "invites" at all) leaves the co-pilot slot, the invite area and the request controls as they were.</summary>
    void SwapToPilotPanel(bool fullForm)
    {
        var inv = duo.invite!;
        duo.PanelSwap(duo.createEnterCanvasGroup, duo.pilotCanvasGroup, () =>
        {
            if (fullForm)
            {
                duo.Slots.WaitingPlaceholder();
                duo.SetInviteOffset(DuoManager.InviteOffsetIdle);
                duo.acceptRejectPanel?.SetActive(false);
            }
            PairSlots.SetText(duo.pairOwnerPairName, inv.pairName);
            duo.Slots.PilotPanelPilot(Db.user);
            PairSlots.SetText(duo.codeText, inv.code);
        });
    }
}
