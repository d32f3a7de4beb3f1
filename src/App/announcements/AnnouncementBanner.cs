using System.Numerics;
using Cloud;
using Engine;

/// <summary>
/// The organiser's announcement as a banner across the top of every screen, in the player's language.
/// It listens to "live" in the cloud tree, so a new message shows within a moment on every running app;
/// a tap puts it away until the organiser sends another one (remembered in the stored settings, so the
/// scene reload at midnight or a restart does not bring it back), and a cleared announcement takes it away.
/// It listens only while a player is signed in: a backend refuses a listener without a session, which
/// would only be tried again and again until the sign-in; the listener starts as the sign-in comes.
/// </summary>
public sealed class AnnouncementBanner : Component
{
    public const float ShownY = 24, HiddenY = -260, SlideSeconds = 0.4f;

    public Text? announcementBannerText;
    public Button? announcementBannerButton;

    /// <summary>The announcement received last (null: none), and the one the player put away.</summary>
    public Announcement? current { get; private set; }
    public bool isShown { get; private set; }
    DatabaseReference? live;
    IPhoneAuth? auth;
    EventHandler? authChanged;
    int shownLanguage = -1;

    public static AnnouncementBanner Build(GameObject layer)
    {
        var go = Ui.Obj(layer, "announcementBanner", new RectF(30, HiddenY, 1020, 200));
        var card = go.AddComponent<Image>();
        card.color = Theme.PurpleDark;
        card.cornerRadius = 40;
        card.shadow = 14;
        var tap = go.AddComponent<Button>();
        tap.targetGraphic = card;
        var banner = go.AddComponent<AnnouncementBanner>();
        var icon = Ui.Picture(go, "announcementBannerIcon", new RectF(40, 52, 110, 96), MegaphoneIcon);
        icon.color = Theme.Yellow;
        banner.announcementBannerText = W.Plain(go, "announcementBannerText", new RectF(180, 24, 800, 152), "", 44, Color.White, TextAlign.MiddleLeft);
        banner.announcementBannerText.bold = true;
        banner.announcementBannerText.minFontSize = 28;
        banner.announcementBannerButton = tap;
        tap.onClick.AddListener(banner.Dismiss);
        return banner;
    }

    static void MegaphoneIcon(IRenderer g, RectF r, Color tint)
    {
        var a = new Vector2(r.X + r.W * 0.2f, r.Y + r.H * 0.36f);
        g.FillTriangle(a, new Vector2(r.X + r.W * 0.82f, r.Y + r.H * 0.06f), new Vector2(r.X + r.W * 0.82f, r.Y + r.H * 0.94f), tint);
        g.FillTriangle(a, new Vector2(r.X + r.W * 0.82f, r.Y + r.H * 0.94f), new Vector2(r.X + r.W * 0.2f, r.Y + r.H * 0.64f), tint);
        g.FillRect(new RectF(r.X, r.Y + r.H * 0.34f, r.W * 0.24f, r.H * 0.32f), tint, r.H * 0.06f);
        g.FillRect(new RectF(r.X + r.W * 0.16f, r.Y + r.H * 0.62f, r.W * 0.14f, r.H * 0.34f), tint, r.W * 0.05f);
    }

    protected override void Start()
    {
        if (!CloudPlatform.IsOpen) return;
        auth = CloudPlatform.Auth;
        // The service reports on its own threads; the listener is started and stopped on the main loop.
        authChanged = (_, _) => MainThread.Enqueue(() => { if (isAlive) FollowSignIn(); });
        auth.StateChanged += authChanged;
        FollowSignIn();
    }

    /// <summary>Listens to "live" while someone is signed in, and stops when nobody is.</summary>
    void FollowSignIn()
    {
        bool signedIn = auth?.CurrentUser != null;
        if (signedIn == (live != null)) return;
        if (!signedIn)
        {
            StopListening();
            return;
        }
        var reference = CloudPlatform.Reference(LiveNode.Root);
        live = reference;
        reference.ChildChanged += OnLiveChanged;
        // What is there already is read once the listener is live (for a backend, once it answers), so
        // nothing said between the read and the listener is missed.
        reference.WhenListeningAsync().ContinueWith(_ => { if (ReferenceEquals(live, reference)) ReadCurrent(); }, TaskScheduler.Default);
    }

    void StopListening()
    {
        if (live != null) live.ChildChanged -= OnLiveChanged;
        live = null;
    }

    protected override void OnDestroy()
    {
        if (auth != null && authChanged != null) auth.StateChanged -= authChanged;
        StopListening();
    }

    void OnLiveChanged(object? sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError != null || e.Snapshot.Key != LiveNode.Announcement) return;
        var a = Announcement.Parse(e.Snapshot.GetRawJsonValue());
        MainThread.Enqueue(() => { if (isAlive) Receive(a); });
    }

    void ReadCurrent()
    {
        Task<DataSnapshot> read;
        try { read = CloudPlatform.Reference(LiveNode.AnnouncementPath).GetValueAsync(); }
        catch (Exception e) { read = Task.FromException<DataSnapshot>(e); }
        read.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return; // the next change arrives through the listener
            var a = Announcement.Parse(t.Result.GetRawJsonValue());
            MainThread.Enqueue(() => { if (isAlive) Receive(a); });
        }, TaskScheduler.Default);
    }

    /// <summary>A new announcement shows (again, even after a tap on an older one); none puts the banner away.</summary>
    public void Receive(Announcement? a)
    {
        current = a;
        if (a == null) { SlideTo(HiddenY); isShown = false; return; }
        if (a.id.Length > 0 && a.id == StoredSettings.GetString(Records.SettingsKeys.DismissedAnnouncement)) return;
        Log.Info("Announcement from the organiser: " + a.TextFor(0));
        shownLanguage = -1;
        Refresh();
        isShown = true;
        SlideTo(ShownY);
        AudioSingleton.Instance.PlaySound(0);
    }

    public void Dismiss()
    {
        if (current is { id.Length: > 0 } a) StoredSettings.SetString(Records.SettingsKeys.DismissedAnnouncement, a.id);
        isShown = false;
        SlideTo(HiddenY);
    }

    protected override void Update()
    {
        if (isShown) Refresh();
    }

    // The player may switch language while it shows.
    void Refresh()
    {
        int language = LocalizationManager.Instance.localizationSelected;
        if (language == shownLanguage || current == null || announcementBannerText == null) return;
        shownLanguage = language;
        announcementBannerText.text = current.TextFor(language);
    }

    void SlideTo(float y)
    {
        runtime.Tweens.Kill(gameObject);
        gameObject.MoveTo(new Vector2(gameObject.localRect.X, y), SlideSeconds).SetEase(Ease.OutCubic);
    }
}
