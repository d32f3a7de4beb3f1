using System.Collections;
using Cloud;
using Engine;
using Models;
using Records;

/// <summary>
/// The app's state store: the signed-in player, the partner, the pair and the event-week flag, kept on
/// the phone and in the cloud. It also holds the sign-in screens' elements, which the screens bind to
/// its handlers. Each further job is a class of its own that this component owns and calls:
/// <see cref="RemoteConfigApply"/> (the fetched configuration and its refresh), <see cref="DayWatcher"/>
/// (the reload at a new event day), <see cref="DataWipe"/> (clearing the stored data),
/// <see cref="StartButtonFlow"/> (start button, terms, site links), <see cref="PhoneCodeFlow"/> (number,
/// SMS code and resend countdown) and <see cref="RegistrationFlow"/> (the forms and the new player).
/// </summary>
public sealed class MyDatabase : Singleton<MyDatabase>
{
    // ---- state
    public Player? user;
    public Player? partner;
    public Pair? pair;
    public bool isWeek;
    public int currentDay;

    // ---- sign-in screen elements, set with the screen layout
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

    /// <summary>The event's site from the remote configuration, once fetched; the packed settings' until then.</summary>
    public static string? siteAddress;

    /// <summary>Seconds (of the app's running time) between two fetches of the remote configuration.</summary>
    public const double RefetchSeconds = RemoteConfigApply.RefetchSeconds;
    /// <summary>Real seconds the waiting answers get to reach the cloud before clearing the data asks again.</summary>
    public const double ClearDataSendSeconds = DataWipe.SendSeconds;
    public const float TermsFadeSeconds = StartButtonFlow.TermsFadeSeconds;

    RemoteConfigApply? config;
    DayWatcher? days;
    DataWipe? wipe;
    StartButtonFlow? start;
    PhoneCodeFlow? phoneCode;
    RegistrationFlow? registration;

    RemoteConfigApply Config => config ??= new RemoteConfigApply(this);
    internal DayWatcher Days => days ??= new DayWatcher(this);
    DataWipe Wipe => wipe ??= new DataWipe(this);
    StartButtonFlow StartFlow => start ??= new StartButtonFlow(this);
    PhoneCodeFlow PhoneCode => phoneCode ??= new PhoneCodeFlow(this);
    RegistrationFlow Registration => registration ??= new RegistrationFlow(this);

    protected override void Start()
    {
        base.Start();
        Config.StartRefetching();
        Days.TellOfNewDay();
    }

    // ---- remote configuration, the day watcher, clearing the data

    /// <summary>Starts a remote-configuration fetch; its continuation applies it on the main loop.</summary>
    public Task FetchDataAsync() => Config.Fetch();

    public void FetchComplete(Task fetchTask) => Config.Complete(fetchTask);

    /// <summary>Reloads the scene when the local day changes (the calendar's day boundary); checks every 5 seconds.</summary>
    public IEnumerator ChangeDay() => Days.ChangeDay();

    /// <summary>Asks the player to confirm, then wipes every stored setting and starts over.</summary>
    public void ClearData() => Wipe.ClearData();

    // ---- the sign-in screens

    public void BeginButton() => StartFlow.BeginButton();
    public void AcceptTerms() => StartFlow.AcceptTerms();
    public void DenyTerms() => StartFlow.DenyTerms();
    public void OpenTermsLink() => StartFlow.OpenTermsLink();
    public void OpenBoardsLink() => StartFlow.OpenBoardsLink();

    public void CheckPhoneNumber() => PhoneCode.CheckPhoneNumber();
    public void ConfirmPhoneNumber() => PhoneCode.ConfirmPhoneNumber();
    public void CheckCodeNumber() => PhoneCode.CheckCodeNumber();
    public void ConfirmCode() => PhoneCode.ConfirmCode();
    public void ResendCode() => PhoneCode.ResendCode();
    /// <summary>N, N−1, …, 1 for one second each, then the resend caption; back and resend wait for it.</summary>
    public IEnumerator ResendCodeTimer(int seconds) => PhoneCode.ResendCodeTimer(seconds);

    public void CheckUserInfo() => Registration.CheckUserInfo();
    public void CheckAppleUserInfo() => Registration.CheckAppleUserInfo();
    /// <summary>Creates the player (and, from the second event day, its solo pair) in the cloud and on the phone.</summary>
    public void writeNewUser(string userID, string name, string registration, string division, string unit) =>
        Registration.writeNewUser(userID, name, registration, division, unit);

    /// <summary>The returning-player check of the start button (signed in and connected).</summary>
    public void CheckUser() => new ReturningPlayerCheck(ReturningPlayerCheck.Variant.StartButton).CheckUser();

    public void CheckPair(Player userLocal, Player userDatabase) =>
        new ReturningPlayerCheck(ReturningPlayerCheck.Variant.StartButton).CheckPair(userLocal, userDatabase);

    // ---- the state store

    /// <summary>Stores the player and the pair on the phone; the very first save that carries a pair announces it.</summary>
    public void Save(Player? localUser, Pair? localPair)
    {
        if (localPair != null && !StoredSettings.HasKey(SettingsKeys.Pair))
            FullScreenPopup.Instance.Setup(localPair.pilotId != localPair.coPilotId ? FullScreenStatus.DuoComplete : FullScreenStatus.SoloPlay);
        StoredSettings.SetString(SettingsKeys.User, localUser == null ? "" : RecordJson.ToIndented(localUser));
        StoredSettings.SetString(SettingsKeys.Pair, localPair == null ? "" : RecordJson.ToIndented(localPair));
        Log.Info("Dados salvos");
    }

    public void Load()
    {
        pair = ReadStored<Pair>(SettingsKeys.Pair);
        user = ReadStored<Player>(SettingsKeys.User);
        Log.Info("Dados carregados");
    }

    /// <summary>A record kept in the stored settings, or nothing when it is missing, empty or unreadable (logged).</summary>
    internal static T? ReadStored<T>(string key) where T : class
    {
        var text = StoredSettings.GetString(key, "");
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (RecordJson.TryParse<T>(text, out var record, out var error)) return record;
        Log.Error($"Stored \"{key}\" could not be read: {error}");
        return null;
    }

    /// <summary>Writes the current player and pair to the cloud when online, and always to the phone.</summary>
    public void SavePlayerInDatabase() => SavePlayer(writePair: true);

    /// <summary>
    /// Writes the current player to the cloud when online, and the player and pair to the phone, leaving the
    /// cloud's pair as it is: for a pair the phone has just read from the cloud or just written there, which
    /// adds nothing to the cloud's copy. Writing that copy again, without a condition, would take back an
    /// answer the partner's phone (or this phone's answer outbox) landed in the meantime.
    /// </summary>
    public void SavePlayerKeepingCloudPair() => SavePlayer(writePair: false);

    void SavePlayer(bool writePair)
    {
        string? pairJson = pair == null ? null : RecordJson.ToCompact(pair);
        if (Device.IsOnline && user != null)
        {
            Fire(CloudPlatform.Reference(DbPaths.User(user.playerId)).SetRawJsonValueAsync(RecordJson.ToCompact(user)), "users/" + user.playerId);
            if (writePair && !string.IsNullOrEmpty(user.playerPairId) && pairJson != null)
                Fire(CloudPlatform.Reference(DbPaths.Pair(user.playerPairId)).SetRawJsonValueAsync(pairJson), "pairs/" + user.playerPairId);
        }
        Save(user, pair);
        Load();
    }

    /// <summary>Cloud writes are started and not awaited; a failure is still logged.</summary>
    internal static void Fire(Task write, string what)
    {
        write.ContinueWith(t => Log.Error("Erro de requisição " + what + ": " + t.Exception?.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);
    }
}
