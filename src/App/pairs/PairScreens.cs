/*
 * Builds the pairing screen once as a tree of panels, cards, inputs and buttons, and keeps the
 * confirmation panel's look in step with the pairing. Build adds the DuoManager first, then three
 * builders store their controls in its fields and wire presses and edits to its methods;
 * PairPanels and PairSlots later fade and fill the screen through those same fields.
 * ConfirmationLook then works on its own: on each Update it reads whether the cancel button is
 * active and restyles the badge, hint and faded parts only when that answer changes. Some parts
 * are found by object name, so names matter here as well as references.
 */
using Engine;

/// <summary>
/// The pair screen of the main menu and its three panels: create or enter a pair, the pilot's panel
/// with the invite code, and the confirmation panel with both players.
/// </summary>
public static class PairScreens
{
    /// <summary>
    /// The manager has to exist before the builders run, since each of them writes its controls
    /// into it. A panel left unassigned would not throw later: PairPanels drops it from its fades
    /// and logs an error when a swap needs it.
    /// </summary>
    public static DuoManager Build(CanvasGroup screen)
    {
        var page = screen.gameObject;
        var duo = page.AddComponent<DuoManager>();
        duo.doublePanelCanvasGroup = screen;
        W.Text(page, "pairTitle", new RectF(60, 40, 960, 90), "pair_title", Theme.HeaderSize, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        W.Text(page, "pairSubtitle", new RectF(60, 130, 960, 70), "pair_subtitle", 40, Theme.Muted, TextAlign.MiddleLeft);

        BuildCreateEnter(page, duo);
        BuildPilot(page, duo);
        BuildConfirmation(page, duo);
        return duo;
    }

    /// <summary>
    /// The three panels share this rectangle, so a swap fades one in exactly where the other was.
    /// Positions inside a panel start again at 0, 0.
    /// </summary>
    static RectF Area => new(40, 230, 1000, 1450);

    static void BuildCreateEnter(GameObject page, DuoManager duo)
    {
        var panel = W.Panel(page, "createEnterCanvasGroup", rect: Area);
        duo.createEnterCanvasGroup = panel;
        var go = panel.gameObject;

        var create = W.Card(go, "createPairCard", new RectF(0, 0, 1000, 660)).gameObject;
        W.Pic(create, "createPairIcon", new RectF(50, 50, 120, 120), Art.Milestone("newTeam")!);
        W.Text(create, "createPairTitle", new RectF(200, 50, 760, 70), "create_pair_title", 54, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        var body = W.Text(create, "createPairBody", new RectF(200, 120, 760, 110), "create_pair_body", 40, Theme.Muted, TextAlign.UpperLeft);
        body.minFontSize = 32;
        duo.pairNameInputField = W.Input(create, "pairNameInputField", new RectF(50, 260, 900, 140), "pair_name_placeholder", ContentType.Standard, 24);
        duo.pairNameInputField.onValueChanged.AddListener(_ => duo.CheckPairInputField());
        duo.createPairButton = W.Button(create, "createPairButton", new RectF(50, 450, 900, 150), "create_pair_button", onClick: duo.CreateDuo);
        // Starts disabled because the name is still empty; each edit runs CheckPairInputField, and
        // PairSlots.ClearInputs runs it again after emptying the input.
        duo.createPairButton.interactable = false;
        // Over the create button while the name is empty: a press explains why nothing happens.
        var empty = W.Button(create, "emptyInputFieldButton", new RectF(50, 450, 900, 150), "create_pair_button", W.Style.Light, duo.EmptyPairName);
        duo.emptyInputFieldButton = empty.gameObject;

        var join = W.Card(go, "joinPairCard", new RectF(0, 720, 1000, 660)).gameObject;
        W.Pic(join, "joinPairIcon", new RectF(50, 50, 120, 120), Art.PeopleIcon, Theme.Purple);
        W.Text(join, "joinPairTitle", new RectF(200, 50, 760, 70), "join_pair_title", 54, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        var joinBody = W.Text(join, "joinPairBody", new RectF(200, 120, 760, 110), "join_pair_body", 40, Theme.Muted, TextAlign.UpperLeft);
        joinBody.minFontSize = 32;
        // The input's limit comes from the same rule set as the codes, so a change of code length
        // needs no edit here.
        int codeLength = Rules.InviteCodes.Length;
        duo.codeInputField = W.Input(join, "pairCodeInputField", new RectF(50, 260, 900, 140), "code_input_placeholder", ContentType.Alphanumeric, codeLength, 56);
        // Invites are written with their code in upper case, so what is typed has to take the same
        // form to match.
        duo.codeInputField.upperCase = true;
        duo.codeInputField.onValueChanged.AddListener(_ => duo.CheckCodeInputField());
        duo.sendCodeButton = W.Button(join, "sendCodeButton", new RectF(50, 450, 900, 150), "join_pair_button", onClick: duo.SendCode);
        duo.sendCodeButton.interactable = false;
        // Both fields hold one and the same button, so a change made through either shows on both.
        duo.confirmCodeButton = duo.sendCodeButton;
    }

    /// <summary>A player's slot: role, name and the division line.</summary>
    static (Text name, Text division) Slot(GameObject parent, string prefix, float y, string roleKey, Color roleColour)
    {
        // The object name is built from the prefix, and ConfirmationLook looks up
        // "confirmationPilotSlot" by that name; changing the prefix or the suffix would silently
        // end its fade.
        var slot = Ui.Image(parent, prefix + "Slot", new RectF(40, y, 920, 170), Theme.PurpleSoft, 36);
        slot.raycastTarget = false;
        var s = slot.gameObject;
        var helmet = Ui.Picture(s, prefix + "Helmet", new RectF(24, 25, 120, 120), (g, r, t) => Art.HelmetIn(g, Art.Fit(r, 1), t, roleColour));
        helmet.color = Color.White;
        W.Text(s, prefix + "Role", new RectF(170, 14, 720, 46), roleKey, 34, Theme.Muted, TextAlign.MiddleLeft, bold: true);
        // Name and division start empty and are returned to the caller, which stores them for
        // PairSlots.FillSlot to write once a player is known.
        var name = W.Plain(s, prefix + "NameText", new RectF(170, 58, 720, 60), "", 48, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        name.wrap = false;
        var division = W.Plain(s, prefix + "UnitDivisionText", new RectF(170, 116, 720, 44), "", 36, Theme.Muted, TextAlign.MiddleLeft);
        division.wrap = false;
        return (name, division);
    }

    static void BuildPilot(GameObject page, DuoManager duo)
    {
        var panel = W.Panel(page, "pilotCanvasGroup", rect: Area);
        duo.pilotCanvasGroup = panel;
        var card = W.Card(panel.gameObject, "pilotCard", new RectF(0, 0, 1000, 1450)).gameObject;
        duo.pairOwnerPairName = W.Plain(card, "pairOwnerPairName", new RectF(40, 20, 920, 90), "", 58, Theme.Purple, bold: true);
        (duo.pairOwnerPilotNameText, duo.pairOwnerPilotUnitDivisionText) = Slot(card, "pairOwnerPilot", 130, "pilot", Theme.Red);
        (duo.pairOwnerCoPilotNameText, duo.pairOwnerCoPilotUnitDivisionText) = Slot(card, "pairOwnerCoPilot", 315, "copilot", Theme.Purple);
        duo.pairOwnerCoPilotNameText.text = "";

        // The request of a co-pilot: shown only while one waits; the invite area's top edge then moves
        // down from 550 to 700 to make room for it.
        var request = W.Group(card, "acceptRejectPanel", new RectF(40, 505, 920, 185));
        // Shown and hidden by PairSlots.ShowRequestControls together with the invite offset;
        // toggling it alone would leave it over the invite area or leave a gap.
        duo.acceptRejectPanel = request;
        W.Text(request, "acceptRejectQuestion", new RectF(0, 0, 920, 50), "pending_request", 40, Theme.Ink, bold: true);
        W.Button(request, "acceptUserButton", new RectF(0, 62, 450, 120), "accept", onClick: duo.AcceptUser, fontSize: 46);
        // The co-pilot's cancel button on the confirmation panel calls the same CancelRequest, so
        // a change there reaches both the refusing pilot and the withdrawing co-pilot.
        W.Button(request, "refuseButton", new RectF(470, 62, 450, 120), "refuse", W.Style.Secondary, duo.CancelRequest, 46);
        request.SetActive(false);

        // The invite area: its bottom edge stays put, its top edge follows the offset.
        var invite = W.Group(card, "inviteRectTransform", new RectF(40, -DuoManager.InviteOffsetIdle, 920, InviteBottom + DuoManager.InviteOffsetIdle));
        duo.inviteRectTransform = invite;
        var box = Ui.Image(invite, "inviteCodeBox", new RectF(0, 0, 920, 10), Theme.Purple, 44);
        box.gameObject.fillParent = true;
        box.gradientBottom = null;
        box.raycastTarget = false;
        var content = W.Group(box.gameObject, "inviteCodeContent", new RectF(0, 0, 920, InviteContentHeight));
        W.Text(content, "inviteCodeLabel", new RectF(40, 20, 840, 60), "invite_code_label", 40, new Color(255, 255, 255, 220));
        duo.codeText = W.Plain(content, "codeText", new RectF(40, 85, 840, 170), "", 130, Color.White, bold: true);
        duo.codeText.wrap = false;
        W.Text(content, "inviteCodeHint", new RectF(40, 265, 840, 100), "invite_code_hint", 36, new Color(255, 255, 255, 210));
        // Keeps the code's block in the middle of the box, whatever its height.
        duo.inviteAreaChanged = _ =>
        {
            // The offset passed in is ignored and the height is read from the area itself, so the
            // area must be resized before this callback is called.
            float h = invite.localRect.H;
            // At a height of 600 the block starts at (600 - 380) / 2 = 110, and at 450 with a
            // request showing, at 35. Below 380 it stays at 0 instead of moving above the box.
            content.localRect = new RectF(0, Math.Max(0, (h - InviteContentHeight) / 2), 920, InviteContentHeight);
        };
        // Run once by hand, because the content was created at the top and no offset change has
        // centred it yet.
        duo.inviteAreaChanged(DuoManager.InviteOffsetIdle);
        // Share.Instance is looked up at the press, not while the screen is being built.
        W.Button(card, "shareButton", new RectF(40, InviteBottom + 25, 920, 130), "share_code", onClick: () => Share.Instance.Click());
        W.Button(card, "cancelDuoButton", new RectF(240, 1315, 520, 120), "cancel_pair", W.Style.Ghost, duo.CancelDuo, 44);
    }

    /// <summary>Where the invite area ends on the pilot card, and the height of the code's block inside it.</summary>
    const float InviteBottom = 1150, InviteContentHeight = 380;

    static void BuildConfirmation(GameObject page, DuoManager duo)
    {
        var panel = W.Panel(page, "navigatorConfirmationCanvasGroup", rect: Area);
        duo.navigatorConfirmationCanvasGroup = panel;
        var card = W.Card(panel.gameObject, "confirmationCard", new RectF(0, 0, 1000, 1100)).gameObject;
        W.Pic(card, "confirmationPicture", new RectF(330, 40, 340, 230), Art.Milestone("helmets")!);
        duo.confirmationPairName = W.Plain(card, "confirmationPairName", new RectF(40, 290, 920, 90), "", 58, Theme.Purple, bold: true);
        (duo.confirmationPilotNameText, duo.confirmationPilotUnitDivisionText) = Slot(card, "confirmationPilot", 410, "pilot", Theme.Red);
        // The co-pilot's slot has a group of its own, so its y of 0 lands at 600 on the card, 190
        // below the pilot's slot.
        var partner = W.Group(card, "partnerContainer", new RectF(0, 600, 1000, 190));
        duo.partnerContainer = partner;
        (duo.confirmationCoPilotNameText, duo.confirmationCoPilotUnitDivisionText) = Slot(partner, "confirmationCoPilot", 0, "copilot", Theme.Purple);
        var hint = W.Text(card, "confirmationHint", new RectF(60, 800, 880, 110), "confirmation_hint", 38, Theme.Muted);
        var cancel = W.Button(card, "cancelRequestButton", new RectF(200, 950, 600, 110), "cancel_request", W.Style.Secondary, duo.CancelRequest, 42);
        // More than a button: its active flag is what ConfirmationLook reads as "request still
        // pending", so showing or hiding it also switches the badge, hint and fading.
        duo.cancelRequestButton = cancel.gameObject;

        // The state of the pairing at a glance: a request still waiting on the pilot, or a complete pair.
        var badge = Ui.Image(card, "confirmationState", new RectF(250, 220, 500, 70), Theme.Green, 35);
        badge.raycastTarget = false;
        var badgeText = W.Plain(badge.gameObject, "confirmationStateText", new RectF(10, 0, 480, 70), "", 36, Color.White, bold: true);
        // Has to sit on the card, because it searches for the picture and the pilot's slot from
        // its own object.
        var look = card.AddComponent<ConfirmationLook>();
        look.duo = duo;
        look.badge = badge;
        look.badgeText = badgeText;
        look.hint = hint;
    }
}

/// <summary>
/// The confirmation panel of a co-pilot whose request still waits on the pilot looks unlike a complete
/// pair: an amber "waiting" badge, the pilot's slot and the picture faded, the hint telling what comes
/// next; a complete pair has the green badge.
/// </summary>
public sealed class ConfirmationLook : Component
{
    public DuoManager? duo;
    public Image? badge;
    public Text? badgeText;
    public Text? hint;
    /// <summary>
    /// The state last applied; null equals neither true nor false, so it forces the next Update to
    /// apply the look again.
    /// </summary>
    bool? shownPending;

    /// <summary>
    /// The reset covers a language change that came while the panel was disabled and not
    /// subscribed.
    /// </summary>
    protected override void OnEnable() { LocalizationManager.ReloadTexts += Reapply; shownPending = null; }
    /// <summary>
    /// The event is static, so without this it would keep hold of the component, and each new
    /// enable would add another subscription.
    /// </summary>
    protected override void OnDisable() => LocalizationManager.ReloadTexts -= Reapply;
    /// <summary>
    /// Only marks the look as outdated; the texts are fetched in the next Update.
    /// </summary>
    void Reapply() => shownPending = null;

    protected override void Update()
    {
        // A missing manager or button counts as not pending, which gives the complete look.
        // activeSelf is the button's own flag, whatever its parents' state.
        bool pending = duo?.cancelRequestButton != null && duo.cancelRequestButton.activeSelf;
        if (pending == shownPending) return;
        // Stored before the parts are touched, so a part that is missing now is not tried again
        // until the state flips or the texts reload.
        shownPending = pending;
        var texts = LocalizationManager.Instance;
        if (badge != null) badge.color = pending ? Theme.Yellow : Theme.Green;
        if (badgeText != null) badgeText.text = texts.GetLocalizedValue(pending ? "pairing_pending" : "pairing_complete");
        if (hint != null) hint.text = texts.GetLocalizedValue(pending ? "pairing_pending_hint" : "confirmation_hint");
        // Full alpha is written as well as half, so the parts recover when a pending request
        // becomes a complete pair.
        var fade = pending ? 0.5f : 1f;
        foreach (var name in new[] { "confirmationPicture", "confirmationPilotSlot" })
            if (gameObject.FindChild(name) is { } part && part.GetComponent<Graphic>() is { } g) g.color = g.color.WithAlpha(fade);
    }
}
