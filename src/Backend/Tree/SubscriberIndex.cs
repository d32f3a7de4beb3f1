namespace Backend.Tree;

/// <summary>
/// Listeners in a tree of their path keys. A write at path P concerns the listeners on P or on a node
/// above it (their value changed) and those below P (their value may have changed); finding them costs
/// the depth of P plus the listeners found, whatever the number of listeners elsewhere.
/// </summary>
sealed class SubscriberIndex
{
    sealed class Level
    {
        public Dictionary<string, Level>? Children;
        public List<TreeListener>? Here;
        public int Total; // listeners here and below
    }

    readonly Level _root = new();

    public int Count => _root.Total;

    public void Add(TreeListener sub)
    {
        var level = _root;
        level.Total++;
        foreach (var key in sub.Path)
        {
            level.Children ??= new Dictionary<string, Level>(StringComparer.Ordinal);
            if (!level.Children.TryGetValue(key, out var next)) level.Children[key] = next = new Level();
            level = next;
            level.Total++;
        }
        (level.Here ??= []).Add(sub);
    }

    public void Remove(TreeListener sub)
    {
        // Find it first: removing twice (an overflow and then the stream's end) must change nothing.
        var levels = new Level[sub.Path.Length + 1];
        levels[0] = _root;
        for (int i = 0; i < sub.Path.Length; i++)
        {
            if (levels[i].Children is not { } children || !children.TryGetValue(sub.Path[i], out var next)) return;
            levels[i + 1] = next;
        }
        var last = levels[^1];
        if (last.Here == null || !last.Here.Remove(sub)) return;
        if (last.Here.Count == 0) last.Here = null;
        for (int i = levels.Length - 1; i >= 0; i--)
        {
            levels[i].Total--;
            if (i > 0 && levels[i].Total == 0) levels[i - 1].Children!.Remove(sub.Path[i - 1]);
        }
    }

    /// <summary>Adds to <paramref name="into"/> every listener on <paramref name="path"/>, above it or below it.</summary>
    public void Matching(string[] path, List<TreeListener> into)
    {
        var level = _root;
        for (int i = 0; ; i++)
        {
            if (level.Here != null) into.AddRange(level.Here);
            if (i == path.Length) break;
            if (level.Children == null || !level.Children.TryGetValue(path[i], out var next)) return;
            level = next;
        }
        if (level.Children != null)
            foreach (var child in level.Children.Values) AddAll(child, into);
    }

    static void AddAll(Level level, List<TreeListener> into)
    {
        if (level.Here != null) into.AddRange(level.Here);
        if (level.Children != null)
            foreach (var child in level.Children.Values) AddAll(child, into);
    }
}
