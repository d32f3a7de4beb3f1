using Cloud;
using Engine;
using Models;
using Rules;

/// <summary>
/// Controller of the pair screen and of the pairing between two phones. The screen shows one of three
/// panels: create-or-enter (no pairing yet), the pilot panel (an open or pending invite of the
/// player's) and the confirmation panel (a co-pilot's request, or a complete pair). Both phones meet
/// only through the record "invites"/<c>code</c>: each reads it, writes whole new records, and learns
/// of the other phone's writes through a child-changed listener that runs the status check again.
///
/// The component holds the screen's elements and the shared screen steps (panel show and swap, the
/// inputs' rules); each job is a class of its own that it owns and calls: <see cref="PairCreation"/>
/// (a new invite code), <see cref="InviteMoves"/> (join, accept, refuse, withdraw, cancel),
/// <see cref="InviteWatch"/> (the listener), <see cref="PairStatusCheck"/> with
/// <see cref="PairStatusOutcomes"/> (what the screen shows) and <see cref="UserPairLookup"/> (the pair of
/// a completed invite); <see cref="PairSlots"/> fills the panels' texts for all of them.
///
/// Cloud completions arrive on background threads; they only decide, log and start cloud operations,
/// and everything that touches the screen or the state store is posted to <see cref="MainThread"/>.
/// </summary>
public sealed class DuoManager : Singleton<DuoManager>
{
    public const float FadeSeconds = 0.25f;
    /// <summary>Vertical offsets of the invite area's top edge: without and with the accept and refuse controls.</summary>
    public const float InviteOffsetIdle = -550, InviteOffsetRequest = -700;
    public const string DivisionSeparator = " * ";
    public const string WaitingDivisionText = "***";

    public Invite? invite;
    public CanvasGroup? doublePanelCanvasGroup;
    public CanvasGroup? createEnterCanvasGroup;
    public Button? createPairButton;
    public GameObject? emptyInputFieldButton;
    public Button? confirmCodeButton;
    public InputField? pairNameInputField;
    public InputField? codeInputField;
    public CanvasGroup? navigatorConfirmationCanvasGroup;
    public GameObject? partnerContainer;
    public Text? confirmationPairName;
    public Text? confirmationPilotNameText, confirmationPilotUnitDivisionText;
    public Text? confirmationCoPilotNameText, confirmationCoPilotUnitDivisionText;
    public GameObject? cancelRequestButton;
    public CanvasGroup? pilotCanvasGroup;
    public GameObject? inviteRectTransform;
    public Text? pairOwnerPairName;
    public Text? pairOwnerPilotNameText, pairOwnerPilotUnitDivisionText;
    public Text? pairOwnerCoPilotNameText, pairOwnerCoPilotUnitDivisionText;
    public GameObject? acceptRejectPanel;
    public Text? codeText;
    public Button? sendCodeButton;
    public CanvasGroup? currentSelectedDuoPanel;
    public string codeCharacters = InviteCodes.Alphabet;
    public bool isInviteVerificationStart;
    public bool isDuoOpened;

    /// <summary>Lays the invite area's contents out again after its top edge moved (set by the layout).</summary>
    public Action<float>? inviteAreaChanged;

    /// <summary>Source of the invite codes' characters; a code guards nothing, so any uniform source does.</summary>
    public Random codeRandom = Random.Shared;

    PairPanels? panels;
    PairSlots? slots;
    PairCreation? creation;
    InviteMoves? moves;
    InviteWatch? watch;
    PairStatusCheck? status;
    PairStatusOutcomes? outcomes;
    UserPairLookup? pairLookup;

    PairPanels Panels => panels ??= new PairPanels(this);
    internal PairSlots Slots => slots ??= new PairSlots(this);
    PairCreation Creation => creation ??= new PairCreation(this);
    InviteMoves Moves => moves ??= new InviteMoves(this);
    InviteWatch Watch => watch ??= new InviteWatch(this);
    internal PairStatusCheck Status => status ??= new PairStatusCheck(this);
    internal PairStatusOutcomes Outcomes => outcomes ??= new PairStatusOutcomes(this);
    internal UserPairLookup PairLookup => pairLookup ??= new UserPairLookup();

    protected override void Start()
    {
        CheckPairInputField();
        CheckCodeInputField();
        // The pilot panel starts out waiting for a co-pilot, without the request controls.
        Slots.WaitingPlaceholder();
        acceptRejectPanel?.SetActive(false);
        SetInviteOffset(InviteOffsetIdle);
    }

    protected override void OnDestroy()
    {
        // A listener outlives the scene in the cloud client; a reloaded scene has its own.
        watch?.Stop();
        base.OnDestroy();
    }

    protected override void OnEnable() => LocalizationManager.ReloadTexts += Slots.RefreshPlaceholder;
    protected override void OnDisable() => LocalizationManager.ReloadTexts -= Slots.RefreshPlaceholder;

    /// <summary>The control that opens the pair screen passes true.</summary>
    public void SwitchDuoPanelStatus(bool isDuoOpened) => this.isDuoOpened = isDuoOpened;

    // ---------------------------------------------------------------- the inputs

    /// <summary>The create button works only with a pair name; only the length counts, so blanks are a name.</summary>
    public void CheckPairInputField()
    {
        bool empty = (pairNameInputField?.text ?? "").Length == 0;
        if (createPairButton != null) createPairButton.interactable = !empty;
        emptyInputFieldButton?.SetActive(empty);
    }

    /// <summary>The send button works once the code has the input's full length.</summary>
    public void CheckCodeInputField()
    {
        if (sendCodeButton == null || codeInputField == null) return;
        sendCodeButton.interactable = codeInputField.text.Length >= codeInputField.characterLimit;
    }

    public void EmptyPairName() => PairSlots.Notice("header_empty_pair_name", "body_empty_pair_name");

    // ---------------------------------------------------------------- the pairing's operations

    /// <summary>A new code of <see cref="InviteCodes.Length"/> independent uniform draws from <see cref="codeCharacters"/>.</summary>
    public string NewCode() => InviteCodes.New(codeRandom, codeCharacters);

    /// <summary>Creates the pair's invite under a code no other invite holds, and moves to the pilot panel.</summary>
    public void CreateDuo() => Creation.CreateDuo();

    /// <summary>The co-pilot joins the pair whose code was typed (compared in upper case, untrimmed).</summary>
    public void SendCode() => Moves.SendCode();

    /// <summary>The pilot's accept control: a question first, then the pair is made.</summary>
    public void AcceptUser() => Moves.AcceptUser();

    /// <summary>The pilot refuses the pending co-pilot, or the co-pilot withdraws the request.</summary>
    public void CancelRequest() => Moves.CancelRequest();

    /// <summary>The pilot cancels the pair before it is complete; a recorded co-pilot is told through the record.</summary>
    public void CancelDuo() => Moves.CancelDuo();

    /// <summary>Watches the player's invite; a request under another code moves the watch there.</summary>
    public void StartInvitesVerification() => Watch.StartInvitesVerification();

    /// <summary>One event per changed member of the watched invite; each runs the status check.</summary>
    public void HandleChildChanged(object? sender, ChildChangedEventArgs args) => Watch.HandleChildChanged(sender, args);

    /// <summary>The status check; the control that opens the pair screen, entering the game with a pair and the listener call it.</summary>
    public void CheckDuo() => Status.CheckDuo();

    /// <summary>Reads the invites that concern the player and posts the scan.</summary>
    public void CheckingDuo() => Status.CheckingDuo();

    /// <summary>Finds the player's pair under "pairs" and makes it the current pair.</summary>
    public void SetUserPair() => PairLookup.SetUserPair();

    // ---------------------------------------------------------------- shared screen steps

    /// <summary>
    /// Panel show: the panel takes input at once, fades in, and becomes interactable when shown; the latest
    /// show wins (<see cref="PairPanels.Show"/>).
    /// </summary>
    public void PanelShow(CanvasGroup? panel, Action? whenShown = null) => Panels.Show(panel, whenShown);

    /// <summary>Panel swap: the navigation is busy while one panel fades out and the other, filled in between, fades in.</summary>
    public void PanelSwap(CanvasGroup? from, CanvasGroup? to, Action fill, Action? atStart = null) => Panels.Swap(from, to, fill, atStart);

    /// <summary>Moves the top edge of the invite area; its bottom stays, so the area grows or shrinks.</summary>
    public void SetInviteOffset(float offset)
    {
        var area = inviteRectTransform;
        if (area == null) return;
        var r = area.localRect;
        float bottom = r.Y + r.H;
        float top = -offset;
        area.localRect = new RectF(r.X, top, r.W, Math.Max(0, bottom - top));
        inviteAreaChanged?.Invoke(offset);
    }

    /// <summary>The invite area's current vertical offset (the negated top edge).</summary>
    public float InviteOffset => inviteRectTransform == null ? 0 : -inviteRectTransform.localRect.Y;

    /// <summary>The player's division and unit, as the records keep them, shown in the player's language (as the ranking shows them).</summary>
    public static string DivisionLine(Player? p) => p == null ? ""
        : OrgNames.Show(p.playerDivision, OrgNames.Divisions) + DivisionSeparator + OrgNames.Show(p.playerUnit, OrgNames.Units);
}
