/*
 * Runs the hall screen as a state machine over Live, Frozen and Revealed, driven by keys polled in
 * Update and by the feed's Changed event. OnFeed refreshes the progress panel and announcement in
 * each mode but redraws the board only in Live. The rotation timer and the arrows both move
 * viewKey through StepView, which restarts the timer. Freezing keeps a reference to the current
 * standings, and Reveal draws from that instead of the feed.
 */
using System.Globalization;
using Engine;

/// <summary>
/// The hall display's conductor. Live, it shows the ranking as the feed brings it and rotates through
/// the whole ranking and the views per unit and per division. F freezes the ranking (the places are
/// kept and hidden, the progress stays live); R (or Space) then reveals the frozen places from the
/// bottom up; F again goes back to live. F11 fills the screen, the arrows step through the views,
/// L switches between Portuguese and Spanish, H shows the keys.
/// </summary>
public sealed class HallDisplay : Singleton<HallDisplay>
{
    public enum Mode { Live, Frozen, Revealed }

    /// <summary>
    /// Must stay above zero: the rotation bar divides by it, and Update steps the view once this
    /// many seconds have passed.
    /// </summary>
    public float rotationSeconds = 15;

    /// <summary>
    /// Assign before Start, which subscribes to Changed once; a feed set later would not reach
    /// OnFeed.
    /// </summary>
    public HallFeed? feed;
    public HallRankingBoard? board;
    public HallProgressPanel? progress;
    public HallAnnouncementCard? announcementCard;
    public Text? hallTitle, hallSubtitle, statusText, clockText, nextViewText, helpText;
    public Image? statusPill, statusDot, rotationBar;
    public CanvasGroup? helpPanel;

    public HallTexts texts = HallTexts.Load();
    public Mode mode { get; private set; } = Mode.Live;
    /// <summary>The view on screen, e.g. "All:", "Unit:Curitiba".</summary>
    public string viewKey { get; private set; } = "All:";

    /// <summary>
    /// Non-null exactly while mode is Frozen or Revealed. The feed replaces its standings object on
    /// each update, so this reference keeps the old places.
    /// </summary>
    HallStandings? frozen;
    DateTime frozenAt;
    double viewSince;
    /// <summary>
    /// Turns true at the first feed update handled in Live, so that ranking is drawn as a new view.
    /// </summary>
    bool shownOnce;

    protected override void Start()
    {
        var lang = runtime.Services.Language.Current;
        texts.language = lang == SystemLanguage.Spanish ? 1 : 0;
        if (feed != null) feed.Changed += OnFeed;
        viewSince = runtime.Time.time;
        Retext();
        board?.ShowLive(HallStandings.Empty.views[0], texts, newView: true);
        if (helpPanel != null) runtime.Tweens.Delay(helpPanel, 12, () => helpPanel.FadeTo(0, 0.8f));
    }

    protected override void OnDestroy()
    {
        if (feed != null) feed.Changed -= OnFeed;
        base.OnDestroy();
    }

    /// <summary>
    /// Callers read views[0] without a check, so standings must hold at least one view, Empty
    /// included.
    /// </summary>
    HallStandings Standings => feed?.standings ?? HallStandings.Empty;

    void OnFeed()
    {
        // The feed sets isConnected without raising Changed, so the waiting text gives way here,
        // with the next standings.
        Retext();
        progress?.Show(Standings.progress, texts);
        announcementCard?.Show(feed?.announcement, texts);
        if (mode != Mode.Live) return;
        var view = Standings.View(viewKey);
        bool newView = !shownOnce;
        if (view == null)
        {
            view = Standings.views[0];
            newView = viewKey != view.Key;
            viewKey = view.Key;
        }
        shownOnce = true;
        board?.ShowLive(view, texts, newView);
        UpdateNextView();
    }

    protected override void Update()
    {
        var input = runtime.Input;
        if (input.GetKeyDown(Key.F11)) runtime.Services.Display.ToggleFullScreen();
        if (input.GetKeyDown(Key.F)) ToggleFreeze();
        if (input.GetKeyDown(Key.R) || input.GetKeyDown(Key.Space)) Reveal();
        if (input.GetKeyDown(Key.Right)) StepView(1);
        if (input.GetKeyDown(Key.Left)) StepView(-1);
        if (input.GetKeyDown(Key.L)) SwitchLanguage();
        if (input.GetKeyDown(Key.H) && helpPanel != null)
        {
            runtime.Tweens.Kill(helpPanel);
            // A key press during a fade goes by the nearer state: at alpha 0.3 it shows the panel,
            // at 0.7 it hides it.
            helpPanel.FadeTo(helpPanel.alpha > 0.5f ? 0 : 1, 0.3f);
        }

        if (clockText != null) clockText.text = runtime.Clock.Now.ToString("HH:mm", CultureInfo.InvariantCulture);
        if (mode == Mode.Live && runtime.Time.time - viewSince >= rotationSeconds) StepView(1);
        if (rotationBar != null)
        {
            // Share of the period elapsed: 6 of 15 seconds gives 0.4, a bar 729.6 wide out of
            // 1824. Zero when no rotation is pending.
            float f = mode == Mode.Live && Standings.views.Count > 1 ? (float)Math.Clamp((runtime.Time.time - viewSince) / rotationSeconds, 0, 1) : 0;
            rotationBar.gameObject.size = new System.Numerics.Vector2(1824 * f, rotationBar.gameObject.size.Y);
        }
    }

    /// <summary>Live → frozen (the places of this moment are kept); frozen or revealed → live.</summary>
    public void ToggleFreeze()
    {
        if (mode == Mode.Live)
        {
            frozen = Standings;
            frozenAt = runtime.Clock.Now;
            mode = Mode.Frozen;
            Log.Info($"Hall: ranking frozen at {frozenAt:HH:mm:ss} with {frozen.ranking.Count} pairs");
            board?.ShowFrozen(texts, frozenAt);
        }
        else
        {
            mode = Mode.Live;
            frozen = null;
            // The board returns to the first view, so the key must match it, or the next feed
            // update would bring back the view from before the freeze.
            viewKey = "All:";
            viewSince = runtime.Time.time;
            Log.Info("Hall: live again");
            board?.ShowLive(Standings.views[0], texts, newView: true);
        }
        Retext();
    }

    /// <summary>Reveals the frozen places from the bottom up (again, when already revealed).</summary>
    public void Reveal()
    {
        if (mode == Mode.Live || frozen == null) return;
        mode = Mode.Revealed;
        Log.Info("Hall: revealing the final places");
        board?.Reveal(frozen.views[0], texts);
        Retext();
    }

    void StepView(int direction)
    {
        // Restarted before the returns below, so with a single view Update waits a full period
        // instead of calling this on every frame.
        viewSince = runtime.Time.time;
        if (mode != Mode.Live) return;
        var views = Standings.views;
        if (views.Count <= 1) return;
        int at = Math.Max(0, views.ToList().FindIndex(v => v.Key == viewKey));
        // C# % keeps the sign, so the count is added back: with 5 views, stepping left from 0
        // gives -1, then 4, the last view.
        var next = views[((at + direction) % views.Count + views.Count) % views.Count];
        viewKey = next.Key;
        board?.ShowLive(next, texts, newView: true);
        UpdateNextView();
    }

    void SwitchLanguage()
    {
        texts.language = 1 - texts.language;
        Retext();
        progress?.Retext(texts);
        announcementCard?.Retext(texts);
        if (mode == Mode.Live) board?.Retext(texts, Standings.View(viewKey) ?? Standings.views[0]);
    }

    /// <summary>
    /// The texts depend on mode, language and connection, so a change of mode or language must be
    /// followed by a call.
    /// </summary>
    void Retext()
    {
        if (hallTitle != null) hallTitle.text = texts["title"];
        if (hallSubtitle != null) hallSubtitle.text = texts["subtitle"];
        if (helpText != null) helpText.text = texts["help"];
        // A missing feed counts as connected. The waiting text is limited to Live, so it does not
        // hide a frozen or final status.
        if (statusText != null)
            statusText.text = !(feed?.isConnected ?? true) && mode == Mode.Live ? texts["waiting"] : mode switch
            {
                Mode.Frozen => texts["frozen"],
                Mode.Revealed => texts["final"],
                _ => texts["live"],
            };
        if (statusPill != null) statusPill.color = mode switch { Mode.Frozen => new Color(70, 120, 220), Mode.Revealed => HallArt.Gold.Darken(0.2f), _ => HallArt.Red };
        UpdateNextView();
    }

    void UpdateNextView()
    {
        if (nextViewText == null) return;
        var views = Standings.views;
        if (mode != Mode.Live || views.Count <= 1) { nextViewText.text = ""; return; }
        // Same start and wrap as StepView(1), so the name announced is the view the rotation
        // brings next.
        int at = Math.Max(0, views.ToList().FindIndex(v => v.Key == viewKey));
        var next = views[(at + 1) % views.Count];
        string name = next.kind switch
        {
            HallViewKind.Unit => texts["view_unit"] + " · " + next.name,
            HallViewKind.Division => texts["view_division"] + " · " + next.name,
            _ => texts["view_all"],
        };
        nextViewText.text = texts.Format("next_view", name);
    }
}
