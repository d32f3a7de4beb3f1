using Cloud;
using Engine;
using Models;
using Records;
using Rules;
using static PairRecords;

/// <summary>
/// Controller of the pair screen and of the pairing between two phones. The screen shows one of three
/// panels: create-or-enter (no pairing yet), the pilot panel (an open or pending invite of the
/// player's) and the confirmation panel (a co-pilot's request, or a complete pair). Both phones meet
/// only through the record "invites"/<c>code</c>: each reads it, writes whole new records, and learns
/// of the other phone's writes through a child-changed listener that runs the status check again.
///
/// Cloud completions arrive on background threads; they only decide, log and start cloud operations,
/// and everything that touches the screen or the state store is posted to <see cref="MainThread"/>.
/// </summary>
public sealed partial class DuoManager : Singleton<DuoManager>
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

    // The reference that carries the listener on the watched invite; kept so it can be taken off when the scene goes.
    DatabaseReference? watchedInvite;
    EventHandler<ChildChangedEventArgs>? watchHandler;

    static LocalizationManager Texts => LocalizationManager.Instance;
    static MyDatabase Db => MyDatabase.Instance;

    protected override void Start()
    {
        CheckPairInputField();
        CheckCodeInputField();
        // The pilot panel starts out waiting for a co-pilot, without the request controls.
        WaitingPlaceholder();
        acceptRejectPanel?.SetActive(false);
        SetInviteOffset(InviteOffsetIdle);
    }

    protected override void OnDestroy()
    {
        // A listener outlives the scene in the cloud client; a reloaded scene has its own.
        if (watchedInvite != null && watchHandler != null) watchedInvite.ChildChanged -= watchHandler;
        watchedInvite = null;
        watchHandler = null;
        base.OnDestroy();
    }

    /// <summary>The control that opens the pair screen passes true.</summary>
    public void SwitchDuoPanelStatus(bool isDuoOpened) => this.isDuoOpened = isDuoOpened;

    // ---------------------------------------------------------------- pair name and creation

    /// <summary>The create button works only with a pair name; only the length counts, so blanks are a name.</summary>
    public void CheckPairInputField()
    {
        bool empty = (pairNameInputField?.text ?? "").Length == 0;
        if (createPairButton != null) createPairButton.interactable = !empty;
        emptyInputFieldButton?.SetActive(empty);
    }

    public void EmptyPairName() => Notice(Texts.GetLocalizedValue("header_empty_pair_name"), Texts.GetLocalizedValue("body_empty_pair_name"));

    /// <summary>A new code of <see cref="InviteCodes.Length"/> independent uniform draws from <see cref="codeCharacters"/>.</summary>
    public string NewCode() => InviteCodes.New(codeRandom, codeCharacters);

    /// <summary>Creates the pair's invite under a code no other invite holds, and moves to the pilot panel.</summary>
    public void CreateDuo()
    {
        if (!Device.IsOnline) { NoConnection(); return; }
        MainThread.Enqueue(() => Loading.Instance.Active(true));
        string code = NewCode();
        Read(DbPaths.Invites, snapshot =>
        {
            Log.Info("Requisição completada com sucesso");
            if (snapshot.ChildrenCount == 0)
            {
                Log.Info("Não existe nenhum dado salvo no banco de dados");
                MainThread.Enqueue(() =>
                {
                    MakeInvite(code);
                    FullScreenPopup.Instance.Setup(FullScreenStatus.TeamCreated);
                    SwapToPilotPanel(fullForm: false);
                });
            }
            else
            {
                Log.Info("Checando existência de snaps");
                bool taken = false;
                foreach (var child in snapshot.Children)
                {
                    Log.Info("Requisitando snaps");
                    if (string.Equals(child.Key, code, StringComparison.Ordinal))
                    {
                        Log.Info("Gerando novo código");
                        MainThread.Enqueue(CreateDuo);
                        taken = true;
                        break;
                    }
                }
                if (!taken)
                {
                    Log.Info("Não existe ID no banco de dados");
                    MainThread.Enqueue(() =>
                    {
                        MakeInvite(code);
                        FullScreenPopup.Instance.Setup(FullScreenStatus.TeamCreated);
                        SwapToPilotPanel(fullForm: true);
                    });
                }
            }
            MainThread.Enqueue(() => Loading.Instance.Active(false));
        }, failed: () => MainThread.Enqueue(() => Loading.Instance.Active(false)));
    }

    void MakeInvite(string code)
    {
        var user = Db.user;
        invite = new Invite(pairNameInputField?.text ?? "", user?.playerId ?? "", "", code.ToUpperInvariant(), InviteStatus.Open, new List<string>());
        WriteInvite(invite);
        // The pilot watching the code sees a request arrive without leaving the screen.
        StartInvitesVerification();
    }

    /// <summary>From create-or-enter to the pilot panel; the short form (nothing in "invites" at all) leaves the co-pilot slot, the invite area and the request controls as they were.</summary>
    void SwapToPilotPanel(bool fullForm)
    {
        var inv = invite!;
        PanelSwap(createEnterCanvasGroup, pilotCanvasGroup, () =>
        {
            if (fullForm)
            {
                WaitingPlaceholder();
                SetInviteOffset(InviteOffsetIdle);
                acceptRejectPanel?.SetActive(false);
            }
            SetText(pairOwnerPairName, inv.pairName);
            FillSlot(pairOwnerPilotNameText, pairOwnerPilotUnitDivisionText, Db.user);
            SetText(codeText, inv.code);
        });
    }

    // ---------------------------------------------------------------- shared screen steps

    PairPanels? panels;
    PairPanels Panels => panels ??= new PairPanels(this);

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

    public static string DivisionLine(Player? p) => p == null ? "" : (p.playerDivision ?? "") + DivisionSeparator + (p.playerUnit ?? "");

    static void SetText(Text? t, string? value)
    {
        if (t != null) t.text = value ?? "";
    }

    static void FillSlot(Text? name, Text? division, Player? p)
    {
        SetText(name, p?.playerName);
        SetText(division, DivisionLine(p));
    }

    void WaitingPlaceholder()
    {
        placeholderText = Texts.GetLocalizedValue("waiting_player");
        SetText(pairOwnerCoPilotNameText, placeholderText);
        SetText(pairOwnerCoPilotUnitDivisionText, WaitingDivisionText);
    }

    // The placeholder as last written, so that a load of the texts (the language chosen after the
    // screen was built, or changed later) puts it in the new language while it is still showing.
    string? placeholderText;

    void RefreshPlaceholder()
    {
        if (placeholderText != null && pairOwnerCoPilotNameText != null && pairOwnerCoPilotNameText.text == placeholderText) WaitingPlaceholder();
    }

    protected override void OnEnable() => LocalizationManager.ReloadTexts += RefreshPlaceholder;
    protected override void OnDisable() => LocalizationManager.ReloadTexts -= RefreshPlaceholder;

    void ShowRequestControls(bool shown)
    {
        acceptRejectPanel?.SetActive(shown);
        SetInviteOffset(shown ? InviteOffsetRequest : InviteOffsetIdle);
    }

    static void Notice(string header, string body)
    {
        var popup = GenericPopup.Instance;
        popup.Setup(header, body, false, popup.ClosePopup, null, "OK", "Não");
    }

    static void NoConnection() =>
        Notice(Texts.GetLocalizedValue("header_no_connection"), Texts.GetLocalizedValue("body_no_connection"));

    /// <summary>Empties both inputs and re-checks their buttons, as after leaving a pairing.</summary>
    void ClearInputs()
    {
        if (pairNameInputField != null) pairNameInputField.text = "";
        if (codeInputField != null) codeInputField.text = "";
        CheckPairInputField();
        CheckCodeInputField();
    }
}
