using Engine;

/// <summary>
/// The ranking's scrolling list. With thousands of pairs only the rows in view exist: a small pool
/// of row objects is bound to the entries that the scroll position shows and rebound as it moves.
/// Row i of the list, while in view, is the object named "rankingListContainer[i]". Rows are laid out
/// from the top, 150 high unless opening or open, so an opening row pushes the ones below it along.
/// </summary>
public sealed class RankingListView : Component
{
    public ScrollRect? scroll;
    /// <summary>The scroll content that holds the rows (the ranking's <c>rankingListContainer</c>).</summary>
    public GameObject? content;
    public PrefabTemplate? template;
    public float rowWidth = 1000;
    public float spacing = 18, paddingTop = 10, paddingBottom = 30;
    public string rowName = "rankingListContainer";
    /// <summary>Rows kept beyond the edges of the view, so a short scroll does not rebind.</summary>
    public int overscan = 1;

    IReadOnlyList<RankingEntry> entries = Array.Empty<RankingEntry>();
    readonly Dictionary<int, RankingElement> bound = new();
    readonly Stack<RankingElement> spare = new();
    readonly List<int> unbind = new();
    readonly HashSet<int> resized = new();
    readonly Dictionary<RankingElement, string> spareNames = new();
    (int index, float extra)[] extras = Array.Empty<(int, float)>();
    int created;

    float Stride => RankingElement.ClosedHeight + spacing;
    public IReadOnlyList<RankingEntry> Entries => entries;
    /// <summary>Row objects made so far (bound and spare): stays small however long the list is.</summary>
    public int RowObjectCount => created;
    public int BoundCount => bound.Count;

    /// <summary>Shows a new list from its top; every row starts closed.</summary>
    public void SetEntries(IReadOnlyList<RankingEntry> list)
    {
        foreach (var index in bound.Keys.ToArray()) Release(index);
        entries = list;
        resized.Clear();
        extras = Array.Empty<(int, float)>();
        if (scroll != null) scroll.scrollOffset = 0;
        Layout();
    }

    /// <summary>The entry at this index changes its height (opening or closing); the layout follows it every frame.</summary>
    public void MarkResizing(RankingEntry entry)
    {
        int i = IndexOf(entry);
        if (i >= 0) resized.Add(i);
    }

    int IndexOf(RankingEntry entry)
    {
        // Places only grow along the list, each once, so the entry is found by halving (without making the
        // entries of the rows in between); an entry of another list (the pinned row's) is not in it.
        int lo = 0, hi = entries.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var e = entries[mid];
            if (e.position == entry.position) return ReferenceEquals(e, entry) ? mid : -1;
            if (e.position < entry.position) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    /// <summary>The row showing this entry, if it is in view.</summary>
    public RankingElement? ElementFor(RankingEntry entry)
    {
        foreach (var row in bound.Values) if (ReferenceEquals(row.entry, entry)) return row;
        return null;
    }

    protected override void Update() => Layout();

    public float Top(int i)
    {
        float y = paddingTop + i * Stride;
        foreach (var (index, extra) in extras)
        {
            if (index >= i) break;
            y += extra;
        }
        return y;
    }

    float HeightOf(int i) => entries[i].height;

    /// <summary>Sizes the content for the whole list and binds rows to the entries in view.</summary>
    public void Layout()
    {
        if (content == null) return;
        UpdateExtras();
        int n = entries.Count;
        float total = paddingTop + paddingBottom + (n == 0 ? 0 : n * RankingElement.ClosedHeight + (n - 1) * spacing);
        foreach (var (_, extra) in extras) total += extra;
        var c = content.localRect;
        if (Math.Abs(c.H - total) > 0.01f || Math.Abs(c.W - rowWidth) > 0.01f) content.localRect = c with { W = rowWidth, H = total };

        int first = 0, last = -1;
        if (n > 0)
        {
            float top = scroll?.scrollOffset ?? 0;
            float bottom = top + (scroll?.viewportHeight ?? total);
            first = FirstBelow(top);
            last = first;
            while (last + 1 < n && Top(last + 1) < bottom) last++;
            first = Math.Max(0, first - overscan);
            last = Math.Min(n - 1, last + overscan);
        }

        unbind.Clear();
        foreach (var index in bound.Keys) if (index < first || index > last) unbind.Add(index);
        foreach (var index in unbind) Release(index);

        for (int i = first; i <= last; i++)
        {
            if (!bound.TryGetValue(i, out var row))
            {
                row = Acquire();
                if (row == null) return;
                Bind(row, i);
            }
            var entry = entries[i];
            var go = row.gameObject;
            go.localRect = new RectF(0, Top(i), rowWidth, HeightOf(i));
            row.isOpened = entry.isOpened;
            var details = row.playerVariablesContainer;
            if (details != null && details.activeSelf != entry.detailsShown) details.SetActive(entry.detailsShown);
        }
    }

    /// <summary>The first row whose bottom lies below the given offset.</summary>
    int FirstBelow(float offset)
    {
        int lo = 0, hi = entries.Count - 1, found = entries.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Top(mid) + HeightOf(mid) > offset) { found = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        return found;
    }

    void UpdateExtras()
    {
        if (resized.Count == 0) { if (extras.Length > 0) extras = Array.Empty<(int, float)>(); return; }
        var list = new List<(int, float)>(resized.Count);
        foreach (var i in resized.ToArray())
        {
            if (i >= entries.Count) { resized.Remove(i); continue; }
            float extra = entries[i].height - RankingElement.ClosedHeight;
            // A row that has closed again, and is not about to open, leaves the set.
            if (Math.Abs(extra) < 0.01f && !entries[i].isOpened && !entries[i].detailsShown) { resized.Remove(i); continue; }
            list.Add((i, extra));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        extras = list.ToArray();
    }

    void Bind(RankingElement row, int i)
    {
        var entry = entries[i];
        row.entry = entry;
        row.gameObject.name = rowName + "[" + i + "]";
        row.Setup(entry);
        row.gameObject.SetActive(true);
        bound[i] = row;
    }

    void Release(int index)
    {
        if (!bound.Remove(index, out var row)) return;
        row.entry = null;
        row.isOpened = false;
        row.gameObject.SetActive(false);
        row.gameObject.name = spareNames.TryGetValue(row, out var name) ? name : "rankingRowSpare";
        spare.Push(row);
    }

    RankingElement? Acquire()
    {
        while (spare.Count > 0)
        {
            var row = spare.Pop();
            if (row.isAlive) return row;
        }
        if (template == null || content == null) return null;
        // Built under the inactive template and then moved: its parts wake only once fully set up
        // (a label learns its key before it looks its text up).
        var go = template.Instantiate(template.gameObject, "rankingRowSpare" + created);
        go.SetParent(content);
        created++;
        var element = go.GetComponent<RankingElement>();
        if (element == null) { Log.Error("Ranking: the row template has no RankingElement."); go.Destroy(); return null; }
        spareNames[element] = go.name;
        return element;
    }
}
