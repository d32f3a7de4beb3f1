using Cloud;
using Engine;
using Models;
using Records;

/// <summary>
/// Keeps the hall's picture of the event up to date: one read of the whole tree, then a listener on
/// the root, which hears every write below it as a change of "users", "pairs" or "live". The records
/// are parsed off the main loop, at most once per <see cref="rebuildSeconds"/>, and handed to the
/// display on the main loop. A listener reports changes, not additions: while "users", "pairs" or
/// "live" is missing the tree is read again every <see cref="missingRereadSeconds"/>, so the first
/// record of a node shows; otherwise a full read every <see cref="rereadSeconds"/> is a safety net.
/// </summary>
public sealed class HallFeed : Component
{
    public float rebuildSeconds = 0.5f;
    public float rereadSeconds = 30;
    public float missingRereadSeconds = 2;

    /// <summary>Reads the whole tree; the root of the cloud unless a test puts a slow or failing source here.</summary>
    public Func<Task<DataSnapshot>> readTree = () => CloudPlatform.Database.RootReference.GetValueAsync();
    /// <summary>Turns the records into standings; <see cref="HallStandings.Build"/> unless a test puts a failing one here.</summary>
    public Func<IReadOnlyList<Player>, IReadOnlyList<Pair>, int, HallStandings> buildStandings = HallStandings.Build;

    /// <summary>The latest standings and announcement, on the main loop.</summary>
    public HallStandings standings { get; private set; } = HallStandings.Empty;
    public Announcement? announcement { get; private set; }
    /// <summary>The tree was read at least once; false while the backend cannot be reached at all.</summary>
    public bool isConnected { get; private set; }
    /// <summary>How many times new standings arrived (tests wait on it).</summary>
    public int updates { get; private set; }

    /// <summary>Raised on the main loop after new standings or a new announcement arrived.</summary>
    public event Action? Changed;

    readonly object gate = new();
    string? usersJson, pairsJson, liveJson;
    // Raised by every listener event, so a read that started before it does not put older values back.
    int usersVersion, pairsVersion, liveVersion;
    bool dirty, building;
    // A read of the whole tree is on its way (set on the main loop, cleared when it ends, on any thread).
    volatile bool reading;
    double lastBuild = -999, lastRead = -999;
    int shownDay = -1;
    DatabaseReference? root;

    protected override void Start()
    {
        root = CloudPlatform.Database.RootReference;
        root.ChildChanged += OnChildChanged;
        ReadAll();
    }

    protected override void OnDestroy()
    {
        if (root != null) root.ChildChanged -= OnChildChanged;
    }

    void OnChildChanged(object? sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            Log.Warning("Hall: the listener reports " + e.DatabaseError.Message);
            return;
        }
        lock (gate)
        {
            switch (e.Snapshot.Key)
            {
                case DbPaths.Users: usersJson = e.Snapshot.GetRawJsonValue(); usersVersion++; break;
                case DbPaths.Pairs: pairsJson = e.Snapshot.GetRawJsonValue(); pairsVersion++; break;
                case LiveNode.Root: liveJson = e.Snapshot.GetRawJsonValue(); liveVersion++; break;
                default: return;
            }
            dirty = true;
        }
    }

    /// <summary>Starts a read of the whole tree, unless one is still on its way (a slow tree is not asked again and again).</summary>
    void ReadAll()
    {
        if (reading) return;
        reading = true;
        lastRead = runtime.Time.time;
        int u, p, l;
        lock (gate) (u, p, l) = (usersVersion, pairsVersion, liveVersion);
        Task<DataSnapshot> read;
        try { read = readTree(); }
        catch (Exception e) { read = Task.FromException<DataSnapshot>(e); }
        read.ContinueWith(t =>
        {
            reading = false;
            if (!t.IsCompletedSuccessfully)
            {
                Log.Warning("Hall: the tree could not be read: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
                return;
            }
            var s = t.Result;
            lock (gate)
            {
                if (u == usersVersion) usersJson = s.Child(DbPaths.Users).GetRawJsonValue();
                if (p == pairsVersion) pairsJson = s.Child(DbPaths.Pairs).GetRawJsonValue();
                if (l == liveVersion) liveJson = s.Child(LiveNode.Root).GetRawJsonValue();
                dirty = true;
            }
            MainThread.Enqueue(() => { if (isAlive) isConnected = true; });
        }, TaskScheduler.Default);
    }

    protected override void Update()
    {
        double now = runtime.Time.time;
        bool missing;
        lock (gate) missing = usersJson == null || pairsJson == null || liveJson == null;
        if (now - lastRead >= (missing ? missingRereadSeconds : rereadSeconds)) ReadAll();
        int day = EventKit.Days.EventDayOf(runtime.Clock.Now) ?? 0;
        if (day != shownDay)
        {
            shownDay = day;
            lock (gate) dirty = true; // the answers of "today" changed with the date
        }
        if (building || now - lastBuild < rebuildSeconds) return;
        string? users, pairs, live;
        lock (gate)
        {
            if (!dirty) return;
            dirty = false;
            users = usersJson;
            pairs = pairsJson;
            live = liveJson;
        }
        building = true;
        lastBuild = now;
        Task.Run(() =>
        {
            HallStandings built;
            Announcement? news;
            try
            {
                built = buildStandings(ParseChildren<Player>(users), ParseChildren<Pair>(pairs), day);
                news = Announcement.Parse(LiveChild(live, LiveNode.Announcement));
            }
            catch (Exception e)
            {
                // The hall keeps what it shows and builds again on the next tick after the pause.
                Log.Error("Hall: the standings could not be built: " + e);
                MainThread.Enqueue(() =>
                {
                    building = false;
                    lock (gate) dirty = true;
                });
                return;
            }
            MainThread.Enqueue(() =>
            {
                building = false;
                if (!isAlive) return;
                standings = built;
                announcement = news;
                updates++;
                Changed?.Invoke();
            });
        });
    }

    /// <summary>Every child of a node as a record; a child that is not such a record is left out.</summary>
    static List<T> ParseChildren<T>(string? nodeJson) where T : class
    {
        var list = new List<T>();
        if (string.IsNullOrEmpty(nodeJson)) return list;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(nodeJson);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return list;
            foreach (var child in doc.RootElement.EnumerateObject())
            {
                try { list.Add(RecordJson.FromElement<T>(child.Value)); }
                catch (Exception e) when (e is FormatException or InvalidOperationException or System.Text.Json.JsonException) { }
            }
        }
        catch (System.Text.Json.JsonException) { }
        return list;
    }

    static string? LiveChild(string? liveJson, string key)
    {
        if (string.IsNullOrEmpty(liveJson)) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(liveJson);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v)
                ? v.GetRawText() : null;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
