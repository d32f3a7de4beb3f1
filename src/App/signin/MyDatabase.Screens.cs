using System.Collections;
using Engine;
using Models;
using Records;

/// <summary>
/// The sign-in screens' elements and handlers of the state store: the start button with its terms
/// gate, the phone number, the SMS code with its resend countdown, and the creation of a new player.
/// Every handler is bound to a control and runs on the main loop.
/// </summary>
public partial class MyDatabase
{
    public LoginSMSExample? loginSMS;
    public CanvasGroup? smsCanvasGroup;
    public CanvasGroup? serviceTermsCanvasGroup;
    public Dropdown? regionCodeDropdown;
    public InputField? phoneNumberInputField;
    public Button? confirmPhoneNumberButton;
    /// <summary>Seconds of the resend countdown.</summary>
    public int resendCodeDelay = 30;
    public Text? sendToText;
    public InputField? codeInputField;
    public Text? resendCodeText;
    public Button? resendCodeButton;
    public GameObject? backToPhoneNumberButton;
    public Button? confirmCodeButton;
    public InputField? nameInputField, registrationInputField;
    public Dropdown? divisionDropdown, unitDropdown;
    public Button? loginButton;
    public InputField? appleNameInputField, appleRegistrationInputField;
    public Dropdown? appleDivisionDropdown, appleUnitDropdown;
    public Button? appleLoginButton;
    /// <summary>Links to the boards page; shown only outside the event week.</summary>
    public GameObject? platesLinkButton1, platesLinkButton2;

    public const float TermsFadeSeconds = 0.5f;

    Coroutine? resendCountdown;

    static string Localized(string key) => LocalizationManager.Instance.GetLocalizedValue(key);

    /// <summary>The no-connection dialog: nothing is sent or written.</summary>
    static void NoConnection() => LoginSMS.Notice("header_no_connection", "body_no_connection");

    public void BeginButton()
    {
        var terms = serviceTermsCanvasGroup;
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
                MainThread.Enqueue(CheckUser);
                return;
            }
            if (StoredSettings.HasKey(SettingsKeys.User))
            {
                if (StoredSettings.HasKey(SettingsKeys.Partner)
                    && RecordJson.TryParse<Player>(StoredSettings.GetString(SettingsKeys.Partner), out var storedPartner, out _))
                    partner = storedPartner;
                Load();
                EnterMenuOffline(gc);
                return;
            }
            NoConnection();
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
        if (StoredSettings.HasKey(SettingsKeys.User) && ReadStored<Player>(SettingsKeys.User) is { } stored)
        {
            if (StoredSettings.HasKey(SettingsKeys.Partner)
                && RecordJson.TryParse<Player>(StoredSettings.GetString(SettingsKeys.Partner), out var storedPartner, out _))
                partner = storedPartner;
            Load();
            user ??= stored;
            EnterMenuOffline(gc);
            return;
        }
        NoConnection();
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
        BeginButton();
    }

    public void DenyTerms() => HideTerms(backToStart: true);

    void HideTerms(bool backToStart = false)
    {
        var terms = serviceTermsCanvasGroup;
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

    /// <summary>The event's site from the remote configuration, once fetched; the packed settings' until then.</summary>
    public static string? siteAddress;
    static string Site => (siteAddress ?? AppSettings.Current.SiteAddress).TrimEnd('/');
    static bool IsSpanish => LocalizationManager.Instance.localizationSelected != 0;

    public void OpenTermsLink() =>
        Device.OpenUrl(Site + (IsSpanish ? "/termo-e-condicoes-de-uso-spn/" : "/termo-e-condicoes-de-uso-pt/"));

    public void OpenBoardsLink() => Device.OpenUrl(Site + (IsSpanish ? "/elementor-44/" : "/"));

    string PhoneNumber => phoneNumberInputField?.text ?? "";
    string RegionCode => regionCodeDropdown?.SelectedText ?? "";

    public void CheckPhoneNumber()
    {
        if (confirmPhoneNumberButton != null) confirmPhoneNumberButton.interactable = PhoneNumber.Length > 2;
    }

    public void ConfirmPhoneNumber()
    {
        if (PhoneNumber.Length <= 2) return; // the button's own rule, also for a press that slips past it
        if (!Device.IsOnline)
        {
            NoConnection();
            return;
        }
        var popup = GenericPopup.Instance;
        string prefix = RegionCode, number = PhoneNumber;
        popup.Setup(Localized("attention"),
            Localized("the_number") + " " + prefix + number + " " + Localized("is_correct"),
            true,
            () =>
            {
                var gc = GameControllers.Instance;
                if (smsCanvasGroup != null) gc.ChangeMenuPanel(smsCanvasGroup);
                if (sendToText != null) sendToText.text = Localized("sms") + " " + prefix + number;
                loginSMS?.Login(prefix + number);
                StartResendCountdown();
                popup.ClosePopup();
            },
            popup.ClosePopup, "Sim", "Não");
    }

    public void CheckCodeNumber()
    {
        if (confirmCodeButton == null || codeInputField == null) return;
        confirmCodeButton.interactable = codeInputField.text.Length >= codeInputField.characterLimit;
    }

    public void ConfirmCode()
    {
        if (!Device.IsOnline)
        {
            NoConnection();
            return;
        }
        var code = codeInputField?.text ?? "";
        MainThread.Enqueue(() => loginSMS?.SendCode(code));
    }

    public void ResendCode()
    {
        // Offline a resend would go nowhere; say so instead of starting a countdown for nothing.
        if (!Device.IsOnline)
        {
            NoConnection();
            return;
        }
        StartResendCountdown();
        loginSMS?.Resend();
    }

    void StartResendCountdown()
    {
        // One countdown at a time, so two never write the caption in turn.
        if (resendCountdown != null && !resendCountdown.isDone) StopCoroutine(resendCountdown);
        resendCountdown = StartCoroutine(ResendCodeTimer(resendCodeDelay));
    }

    /// <summary>N, N−1, …, 1 for one second each, then the resend caption; back and resend wait for it.</summary>
    public IEnumerator ResendCodeTimer(int seconds)
    {
        backToPhoneNumberButton?.SetActive(false);
        if (resendCodeButton != null) resendCodeButton.interactable = false;
        while (seconds > 0)
        {
            if (resendCodeText != null)
                resendCodeText.text = Localized("resend_code_in") + " " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " " + Localized(seconds == 1 ? "second" : "seconds");
            yield return new WaitForSeconds(1);
            seconds--;
        }
        if (resendCodeText != null) resendCodeText.text = Localized("resend_code");
        if (resendCodeButton != null) resendCodeButton.interactable = true;
        backToPhoneNumberButton?.SetActive(true);
    }

    static bool Chosen(Dropdown? d) => d != null && d.value != 0;

    public void CheckUserInfo()
    {
        if (loginButton == null) return;
        // A name or number of spaces only is no name: it would show as a blank row in the ranking.
        loginButton.interactable = !string.IsNullOrWhiteSpace(nameInputField?.text) && !string.IsNullOrWhiteSpace(registrationInputField?.text)
            && Chosen(divisionDropdown) && Chosen(unitDropdown);
    }

    public void CheckAppleUserInfo()
    {
        if (appleLoginButton == null) return;
        appleLoginButton.interactable = !string.IsNullOrWhiteSpace(appleNameInputField?.text)
            && Chosen(appleDivisionDropdown) && Chosen(appleUnitDropdown);
    }

    /// <summary>Creates the player (and, from the second event day, its solo pair) in the cloud and on the phone.</summary>
    public void writeNewUser(string userID, string name, string registration, string division, string unit)
    {
        name = name.Trim();
        registration = registration.Trim();
        var player = new Player(userID, name, unit, division, registration, "");
        user = player;
        var userJson = RecordJson.ToCompact(player);
        if (Rules.EventCalendar.Standard.IsSoloPlayDate(Device.Now))
        {
            var soloPair = SoloPairs.Build(player);
            pair = soloPair;
            var pairJson = RecordJson.ToCompact(soloPair);
            partner = player;
            // Taken before the pair id is set: the partner copy of a solo player carries none.
            StoredSettings.SetString(SettingsKeys.Partner, userJson);
            Fire(CloudPlatform.Reference(DbPaths.Pair(soloPair.pairId)).SetRawJsonValueAsync(pairJson), "pairs/" + soloPair.pairId);
            player.playerPairId = soloPair.pairId;
            userJson = RecordJson.ToCompact(player);
            Save(player, soloPair);
        }
        else Save(player, null);
        Fire(CloudPlatform.Reference(DbPaths.User(userID)).SetRawJsonValueAsync(userJson), "users/" + userID);
        Load();
    }
}
