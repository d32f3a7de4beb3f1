using Cloud;
using Engine;
using Models;
using Records;

/// <summary>
/// The operator's keyboard reports: E checks pair membership, R counts solo players. Each asks for
/// confirmation, loads the whole of "pairs", "users" and "invites" and writes its report to the log.
/// They only read the database: nothing is written back.
/// </summary>
public sealed class SoloAndPairController : Component
{
    public const string Header = "Atenção";
    public const string MembershipQuestion = "Este comando irá setar todos os pares aos CoPilotos, deseja confirmar?";
    public const string SoloQuestion = "Este comando irá APAGAR todos os jogadores Solo SEM PONTOS, deseja confirmar?";

    public bool commandExecuted;
    /// <summary>Where the report is also shown, on screen.</summary>
    public MaintenanceReport? reportPanel;
    readonly List<string> reportLines = new();
    public List<Pair> pairs = new();
    public List<Player> users = new();
    public List<Invite> invites = new();

    // A report reads the lists its own load filled; the next load waits to hand over its lists until it is done.
    readonly object reportGate = new();

    protected override void Update()
    {
        var input = runtime.Input;
        // Typing in a field or answering a dialog is not an operator's command.
        if (runtime.Events.focused != null || GenericPopup.Instance.isPopupOpen) return;
        if (input.GetKeyDown(Key.E) && !commandExecuted) Ask(MembershipQuestion, SetPairToCoPilots);
        if (input.GetKeyDown(Key.R) && !commandExecuted) Ask(SoloQuestion, EraseAllSoloPlayers);
    }

    void Ask(string body, Action report)
    {
        commandExecuted = true;
        var popup = GenericPopup.Instance;
        popup.Setup(Header, body, true,
            () =>
            {
                GetAllDatabase(report);
                popup.ClosePopup();
                commandExecuted = false;
            },
            () =>
            {
                popup.ClosePopup();
                commandExecuted = false;
            },
            "Sim", "Não");
    }

    /// <summary>Loads pairs, then users, then invites, each into lists of this load, and then runs the report on the last read's thread.</summary>
    public void GetAllDatabase(Action ExecuteAction)
    {
        var loadedPairs = new List<Pair>();
        var loadedUsers = new List<Player>();
        var loadedInvites = new List<Invite>();
        Read(DbPaths.Pairs, loadedPairs, () =>
            Read(DbPaths.Users, loadedUsers, () =>
                Read(DbPaths.Invites, loadedInvites, () =>
                {
                    lock (reportGate)
                    {
                        pairs = loadedPairs;
                        users = loadedUsers;
                        invites = loadedInvites;
                        reportLines.Clear();
                        try { ExecuteAction(); }
                        catch (Exception e) { Log.Error("SoloAndPairController: " + e.Message); }
                        var lines = reportLines.ToArray();
                        MainThread.Enqueue(() => reportPanel?.Show(lines));
                    }
                })));
    }

    static void Read<T>(string node, List<T> into, Action next) where T : class
    {
        Task<DataSnapshot> read;
        try { read = CloudPlatform.Reference(node).GetValueAsync(); }
        catch (Exception e) { read = Task.FromException<DataSnapshot>(e); }
        read.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error("Erro de requisição");
                Log.Error(t.Exception?.GetBaseException().Message ?? "the read of " + node + " was cancelled");
                return;
            }
            foreach (var child in t.Result.Children)
            {
                if (RecordJson.TryParse<T>(child.GetRawJsonValue(), out var record, out var error)) into.Add(record);
                else Log.Warning(node + "/" + child.Key + " could not be read: " + error);
            }
            next();
        }, TaskScheduler.Default);
    }

    /// <summary>Key E: players in more than one pair, and the co-pilots whose own record does not point at their pair.</summary>
    public void SetPairToCoPilots()
    {
        var pairs = this.pairs;
        var users = this.users;
        foreach (var player in users)
        {
            int count = 0;
            foreach (var pair in pairs)
                if (pair.coPilotId == player.playerId || pair.pilotId == player.playerId) count++;
            if (count >= 2) Info(string.Format("{0} pairs in {1}", count, player.playerId));
        }

        // Co-pilots of two-player pairs, by what their own record says about their pair.
        var byId = new Dictionary<string, Player>(StringComparer.Ordinal);
        foreach (var u in users) if (u.playerId != null) byId.TryAdd(u.playerId, u);
        var pairById = new Dictionary<string, Pair>(StringComparer.Ordinal);
        foreach (var p in pairs) if (p.pairId != null) pairById.TryAdd(p.pairId, p);
        int emptyPair = 0, wrongPair = 0, wrongAndSolo = 0, wrongAndOtherPair = 0;
        foreach (var pair in pairs)
        {
            if (pair.pilotId == pair.coPilotId || pair.coPilotId == null || !byId.TryGetValue(pair.coPilotId, out var coPilot)) continue;
            if (string.IsNullOrEmpty(coPilot.playerPairId)) { emptyPair++; continue; }
            if (coPilot.playerPairId == pair.pairId) continue;
            wrongPair++;
            if (pairById.TryGetValue(coPilot.playerPairId, out var other))
            {
                if (other.pilotId == other.coPilotId) wrongAndSolo++;
                else wrongAndOtherPair++;
            }
        }
        Warn("Copilotos com dupla, porém com pair vazio: " + emptyPair);
        Warn("Copilotos com dupla, porém com ID de pair errado: " + wrongPair);
        Warn("Copilotos com dupla, porém com ID de pair errado e jogando Solo: " + wrongAndSolo);
        Warn("Copilotos com dupla, porém com ID de pair errado e em Dupla errada: " + wrongAndOtherPair);
    }

    /// <summary>
    /// Key R: counts pairs and solo players (points are answered questions) and names the solo pairs
    /// without points. What erasing them would take is worked out on this load's lists only: each such
    /// pair's player loses the pair id, the pair leaves the list, and so does the player's first invite.
    /// </summary>
    public void EraseAllSoloPlayers()
    {
        var pairs = this.pairs;
        var users = this.users;
        var invites = this.invites;
        int soloInvites = 0, soloInvitesAccepted = 0, duos = 0, duosWithFour = 0, solos = 0, solosWithoutPoints = 0, solosWithPoints = 0;
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var pair = pairs[i];
            if (pair.pilotId != pair.coPilotId)
            {
                duos++;
                if (pair.answeredQuestions == 4) duosWithFour++;
                continue;
            }
            solos++;
            if (pair.answeredQuestions != 0)
            {
                solosWithPoints++;
                continue;
            }
            solosWithoutPoints++;
            Info(pair.pairId);

            var player = users.FirstOrDefault(u => u.playerPairId == pair.pairId);
            if (player == null) continue;
            player.playerPairId = "";
            pairs.RemoveAt(i);
            int invite = invites.FindIndex(v => v.pilotId == player.playerId || v.coPilotId == player.playerId);
            if (invite < 0) continue;
            soloInvites++;
            if (invites[invite].status == InviteStatus.Complete) soloInvitesAccepted++;
            invites.RemoveAt(invite);
        }
        Warn("Invites de jogadores solo: " + soloInvites);
        Warn("Invites de jogadores solo que foram aceitos em duplas: " + soloInvitesAccepted);
        Warn("Número de duplas: " + duos);
        Warn("Número de duplas que fizeram 4 pontos: " + duosWithFour);
        Warn("Jogadores Solo: " + solos);
        Warn("Jogadores Solo sem pontos: " + solosWithoutPoints);
        Warn("Jogadores Solo com pontos: " + solosWithPoints);
    }

    // A report line goes to the log, as before, and to the on-screen report.
    void Info(string line)
    {
        Log.Info(line);
        reportLines.Add(line);
    }

    void Warn(string line)
    {
        Log.Warning(line);
        reportLines.Add(line);
    }
}
