using Cloud;
using Engine;
using Models;
using Records;

/// <summary>
/// The pair of a completed invite: finds the player's pair under "pairs" (the first child naming the
/// player in either role, in key order) and makes it the current pair. Only the pairs naming the player
/// are read (two queries on the indexed pilot and co-pilot keys), not the whole node: the answer stays
/// small however many pairs the event has. Lookups overlap (each check of a complete invite asks for one)
/// and the pair may be dissolved while one is on its way: only the latest lookup's answer is taken, and
/// none asked before the phone let go of the pair.
/// </summary>
public sealed class UserPairLookup
{
    static MyDatabase Db => MyDatabase.Instance;

    readonly AnswerOrder order = new();

    /// <summary>The phone let go of the pair (it was dissolved): a lookup still on its way read it before.</summary>
    public void Overtake() => order.Overtake();

    public void SetUserPair()
    {
        Log.Info("Setando dupla");
        int turn = order.Ask();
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
            MainThread.Enqueue(() =>
            {
                if (order.IsCurrent(turn)) PairsScan(found);
                else Log.Info("Pair screen: set aside the answer of a lookup of the pair older than what the phone knows (" + DbPaths.Pairs + ")");
            });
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

    static void PairsScan(List<DataSnapshot> children)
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
            // The pair is the cloud's own copy: only the player is written, so an answer the partner
            // landed since the read stays in the cloud; the map reads it once more to bring that to the phone.
            Db.SavePlayerKeepingCloudPair();
            MapManager.Instance.StartMapVerification();
            MapManager.Instance.CatchUp();
            return;
        }
    }
}
