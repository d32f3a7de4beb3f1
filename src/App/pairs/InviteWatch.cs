using Cloud;
using Engine;
using Models;
using Records;

/// <summary>
/// The listener on the player's invite: registered from the invite's creation (pilot), the request
/// (co-pilot) or the status check that finds it; each changed member of the watched invite runs the
/// status check again on the main loop.
/// </summary>
public sealed class InviteWatch(DuoManager duo)
{
    static MyDatabase Db => MyDatabase.Instance;

    string? watchedCode;
    // The reference that carries the listener on the watched invite; kept so it can be taken off when the scene goes.
    DatabaseReference? watchedInvite;
    EventHandler<ChildChangedEventArgs>? watchHandler;

    /// <summary>Watches the player's invite; a request under another code moves the watch there.</summary>
    public void StartInvitesVerification()
    {
        var held = duo.invite;
        if (held == null || !DbPaths.IsValidKey(held.code)) return;
        if (duo.isInviteVerificationStart && watchedCode == held.code) return;
        Stop();
        watchedCode = held.code;
        var reference = CloudPlatform.Reference(DbPaths.Invite(held.code));
        // The database reports on its own threads; the status check touches the screen, so it runs on the main loop.
        watchHandler = (sender, args) => MainThread.Enqueue(() =>
        {
            if (duo.isAlive) duo.HandleChildChanged(sender, args);
        });
        reference.ChildChanged += watchHandler;
        watchedInvite = reference;
        duo.isInviteVerificationStart = true;
    }

    /// <summary>Takes the listener off (the scene goes, or the watch moves to another code).</summary>
    public void Stop()
    {
        if (watchedInvite != null && watchHandler != null) watchedInvite.ChildChanged -= watchHandler;
        watchedInvite = null;
        watchHandler = null;
    }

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
        // A phone still looking for the pair of the complete invite it holds lets go as well: the pair it
        // would find is the dissolved one, and the held invite would keep the check from reading.
        if (cancelled && (PairState.HoldsPair || duo.invite?.status == InviteStatus.Complete)) ReleaseHeldPair();
        duo.CheckDuo();
    }

    void ReleaseHeldPair()
    {
        Log.Info("The pair was dissolved by the organiser: the phone lets go of it");
        var user = Db.user;
        if (user != null) user.playerPairId = "";
        duo.PairLookup.Overtake();
        Db.partner = null;
        Db.Save(user, null);
        Db.pair = null;
        duo.invite = null; // read again by the check
    }
}
