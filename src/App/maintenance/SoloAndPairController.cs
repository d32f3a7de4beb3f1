using Cloud;
using Engine;
using Models;
using Records;
using Rules;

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
    public void SetPairToCoPilots() => Write(RepairReports.Membership(pairs, users));

    /// <summary>
    /// Key R: counts pairs and solo players (points are answered questions) and names the solo pairs
    /// without points. What erasing them would take is worked out on this load's lists only: each such
    /// pair's player loses the pair id, the pair leaves the list, and so does the player's first invite.
    /// </summary>
    public void EraseAllSoloPlayers() => Write(RepairReports.Solo(pairs, users, invites));

    // The lines are the backend's operator reports' too (the rules layer makes them).
    void Write(List<ReportLine> lines)
    {
        foreach (var line in lines)
        {
            if (line.IsWarning) Warn(line.Text);
            else Info(line.Text);
        }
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
