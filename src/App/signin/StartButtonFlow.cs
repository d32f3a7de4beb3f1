using Engine;
using Models;
using Records;

/// <summary>
/// The start button with its terms-of-use gate, and the links to the event's site: routes a signed-in
/// player to the returning-player check, a new one to the phone-number screen, and offline opens the
/// game from the stored player. Runs on the main loop, bound to controls through <see cref="MyDatabase"/>.
/// </summary>
public sealed class StartButtonFlow(MyDatabase db)
{
    public const float TermsFadeSeconds = 0.5f;

    public void BeginButton()
    {
        var terms = db.serviceTermsCanvasGroup;
        if (!StoredSettings.HasKey(SettingsKeys.AcceptTerms) && terms != null)
        {
            terms.blocksRaycasts = true;
            // The start screen's texts make way first: half-faded they would show through the terms' own.
            var start = GameControllers.Instance.beginCanvasGroup;
            if (start != null && start.alpha > 0) start.FadeTo(0, TermsFadeSeconds / 2);
            terms.FadeTo(1, TermsFadeSeconds / 2).SetDelay(start != null && start.alpha > 0 ? TermsFadeSeconds / 2 : 0)
                .OnComplete(() => terms.interactable = true);
            return;
        }
        AudioSingleton.Instance.PlaySound(4);
        var backend = BackendManager.Instance;
        var gc = GameControllers.Instance;
        bool online = Device.IsOnline;
        if (backend.signedIn)
        {
            if (online)
            {
                if (!backend.IsBackendInitialized) backend.ConfigBackend();
                Loading.Instance.Active(true);
                MainThread.Enqueue(db.CheckUser);
                return;
            }
            if (StoredSettings.HasKey(SettingsKeys.User))
            {
                ReadStoredPartner();
                db.Load();
                EnterMenuOffline(gc);
                return;
            }
            SignInNotices.NoConnection();
            return;
        }
        if (online)
        {
            if (!backend.IsBackendInitialized) backend.ConfigBackend();
            if (gc.phoneNumberCanvasGroup != null) gc.ChangeMenuPanel(gc.phoneNumberCanvasGroup);
            return;
        }
        // Offline before the sign-in service could say who is signed in: the stored player opens the
        // game with the stored pair, so the boards work and the answers wait on the phone.
        if (StoredSettings.HasKey(SettingsKeys.User) && MyDatabase.ReadStored<Player>(SettingsKeys.User) is { } stored)
        {
            ReadStoredPartner();
            db.Load();
            db.user ??= stored;
            EnterMenuOffline(gc);
            return;
        }
        SignInNotices.NoConnection();
    }

    void ReadStoredPartner()
    {
        if (StoredSettings.HasKey(SettingsKeys.Partner)
            && RecordJson.TryParse<Player>(StoredSettings.GetString(SettingsKeys.Partner), out var storedPartner, out _))
            db.partner = storedPartner;
    }

    static void EnterMenuOffline(GameControllers gc)
    {
        if (gc.menuCanvasGroup != null) gc.ChangePanel(gc.menuCanvasGroup);
        gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
    }

    public void AcceptTerms()
    {
        StoredSettings.SetInt(SettingsKeys.AcceptTerms, 1);
        HideTerms();
        // Straight on to the start button's routing, without a second press.
        db.BeginButton();
    }

    public void DenyTerms() => HideTerms(backToStart: true);

    void HideTerms(bool backToStart = false)
    {
        var terms = db.serviceTermsCanvasGroup;
        if (terms == null) return;
        terms.interactable = false;
        // Gone before the next screen starts to show (a change of screen first fades out what it leaves).
        terms.FadeTo(0, TermsFadeSeconds / 2).OnComplete(() =>
        {
            terms.blocksRaycasts = false;
            // Refused: the start screen comes back once the terms are gone.
            var start = GameControllers.Instance.beginCanvasGroup;
            if (backToStart && start != null) start.FadeTo(1, TermsFadeSeconds / 2);
        });
    }

    static string Site => (MyDatabase.siteAddress ?? AppSettings.Current.SiteAddress).TrimEnd('/');
    static bool IsSpanish => LocalizationManager.Instance.localizationSelected != 0;

    public void OpenTermsLink() =>
        Device.OpenUrl(Site + (IsSpanish ? "/termo-e-condicoes-de-uso-spn/" : "/termo-e-condicoes-de-uso-pt/"));

    public void OpenBoardsLink() => Device.OpenUrl(Site + (IsSpanish ? "/elementor-44/" : "/"));
}

/// <summary>The texts and dialogs the sign-in screens share.</summary>
static class SignInNotices
{
    public static string Localized(string key) => LocalizationManager.Instance.GetLocalizedValue(key);

    /// <summary>The no-connection dialog: nothing is sent or written.</summary>
    public static void NoConnection() => LoginSMS.Notice("header_no_connection", "body_no_connection");
}
