/*
 * Creates the widgets of the phone, SMS-code, registration and terms panels, wires their events,
 * and leaves references to them on MyDatabase and GameControllers. Build makes the sub-panels and
 * has to run before BuildTerms, whose panel must lie on top. The sign-in flow classes later read
 * the inputs and switch the buttons through those references. The submit buttons start disabled,
 * and change listeners on the inputs re-evaluate them.
 */
using Engine;

/// <summary>
/// The sign-in screens of the login panel: the terms of use over the start screen, the phone number,
/// the SMS code and the two registration forms. Their handlers live on <see cref="MyDatabase"/>.
/// </summary>
public static class SignInScreens
{
    /// <summary>Registration numbers keep what the player types (dots, dashes, letters), up to this many characters.</summary>
    public const int RegistrationLimit = 20;

    public static void Build(GameObject login, GameControllers gc, MyDatabase db)
    {
        var settings = AppSettings.Current;
        // Copied once here; each resend countdown starts from this copy. At zero or below the
        // countdown's loop is skipped, so resending is allowed at once.
        db.resendCodeDelay = settings.ResendCodeDelay;

        // Each group is stored before its page is filled, and where it is stored matters: the
        // returning-player check routes through the phone and sign-up groups on gc, while
        // confirming a number opens the SMS group on db.
        gc.phoneNumberCanvasGroup = W.Panel(login, "phoneNumberCanvasGroup");
        BuildPhone(gc.phoneNumberCanvasGroup.gameObject, db, settings);
        db.smsCanvasGroup = W.Panel(login, "smsCanvasGroup");
        BuildSms(db.smsCanvasGroup.gameObject, gc, db, settings);
        gc.signUpPanelsCanvasGroup = W.Panel(login, "signUpPanelsCanvasGroup");
        BuildSignUp(gc.signUpPanelsCanvasGroup.gameObject, gc, db, settings);
    }

    /// <summary>The terms panel comes over the start screen, so it is built after the sub-panels.</summary>
    public static void BuildTerms(GameObject login, MyDatabase db)
    {
        var panel = W.Panel(login, "serviceTermsCanvasGroup");
        db.serviceTermsCanvasGroup = panel;
        var go = panel.gameObject;
        // Added before the card, so that the card lies over the dimming layer.
        W.Dim(go, "serviceTermsDim");
        var card = W.Card(go, "serviceTermsCard", new RectF(60, 330, 960, 1260), 56).gameObject;
        // The radius of 90 is half the side of 180, which turns the square into a circle; 390 +
        // 180 + 390 = 960 centres it on the card.
        var circle = Ui.Image(card, "serviceTermsIcon", new RectF(390, 60, 180, 180), Theme.PurpleSoft, 90);
        circle.raycastTarget = false;
        W.Pic(circle.gameObject, "serviceTermsIconGlyph", new RectF(45, 40, 90, 100), Art.DocumentIcon, Theme.Purple);
        W.Text(card, "serviceTermsTitle", new RectF(60, 270, 840, 90), "terms_title", 60, Theme.Ink, bold: true);
        var body = W.Text(card, "serviceTermsBody", new RectF(70, 380, 820, 380), "terms_body", 44, Theme.Muted);
        body.minFontSize = 34;
        W.Button(card, "openTermsLinkButton", new RectF(170, 780, 620, 110), "read_terms", W.Style.Ghost, db.OpenTermsLink, 44);
        W.Button(card, "acceptTermsButton", new RectF(80, 920, 800, 150), "accept_terms", onClick: db.AcceptTerms);
        W.Button(card, "denyTermsButton", new RectF(80, 1090, 800, 130), "deny_terms", W.Style.Secondary, db.DenyTerms, 46);
    }

    static void BuildPhone(GameObject page, MyDatabase db, AppSettings settings)
    {
        LoginScreens.PageHeader(page, "phoneNumber", Art.PhoneIcon, "phone_title", "phone_body");
        var card = W.Card(page, "phoneNumberCard", new RectF(60, 760, 960, 640)).gameObject;
        W.Text(card, "phoneNumberLabel", new RectF(60, 50, 840, 60), "phone_label", 40, Theme.Muted, TextAlign.MiddleLeft, bold: true);
        // The list is used when the settings hold no prefixes. An entry is sent as it stands in
        // front of the digits, and RegionOptions pairs entries with country names by index, so
        // entry 1 ("+54" here) takes country 1; reordering one list means reordering the other.
        var regions = settings.GetStrings("regionCodes", new[] { "+55", "+54", "+56" });
        db.regionCodeDropdown = Ui.Dropdown(card, "regionCodeDropdown", new RectF(60, 130, 250, 150), regions, 48);
        // Must sit on the dropdown's own object, because RegionOptions finds its Dropdown with
        // GetComponent there.
        db.regionCodeDropdown.gameObject.AddComponent<RegionOptions>();
        // Digits only: the service expects the prefix followed by nothing but digits (at most 16 characters in all).
        db.phoneNumberInputField = W.Input(card, "phoneNumberInputField", new RectF(330, 130, 570, 150), "phone_placeholder", ContentType.IntegerNumber, 12, 50);
        // The prefix dropdown needs no such listener, since the button's rule looks only at the
        // length of the number.
        db.phoneNumberInputField.onValueChanged.AddListener(_ => db.CheckPhoneNumber());
        db.confirmPhoneNumberButton = W.Button(card, "confirmPhoneNumberButton", new RectF(60, 340, 840, 150), "continue", onClick: db.ConfirmPhoneNumber);
        // The listener runs only on a change, so the empty field's state is set by hand. Two
        // digits keep the button off; the third turns it on.
        db.confirmPhoneNumberButton.interactable = false;
        W.Text(card, "phoneNumberHint", new RectF(60, 520, 840, 80), "phone_hint", 36, Theme.Muted);
    }

    static void BuildSms(GameObject page, GameControllers gc, MyDatabase db, AppSettings settings)
    {
        LoginScreens.PageHeader(page, "sms", Art.MessageIcon, "sms_title", "sms_body");
        // Empty until a number is confirmed, when the flow writes the prefix and number the code
        // goes to.
        db.sendToText = W.Plain(page, "sendToText", new RectF(90, 650, 900, 80), "", 44, Theme.Purple, bold: true);
        var card = W.Card(page, "smsCard", new RectF(60, 780, 960, 800)).gameObject;
        // This length is both the field's limit and the confirm rule: CheckCodeNumber compares the
        // text with characterLimit, so with 6 the button stays off at five digits and comes on at
        // the sixth.
        int length = settings.GetInt("smsCodeLength", 6);
        db.codeInputField = W.Input(card, "smsCodeInputField", new RectF(60, 70, 840, 160), "code_placeholder", ContentType.IntegerNumber, length, 64);
        db.codeInputField.onValueChanged.AddListener(_ => db.CheckCodeNumber());
        db.confirmCodeButton = W.Button(card, "smsConfirmCodeButton", new RectF(60, 280, 840, 150), "confirm", onClick: db.ConfirmCode);
        db.confirmCodeButton.interactable = false;
        // The button's own caption is empty because the separate text below carries it; the
        // countdown rewrites that text each second.
        db.resendCodeButton = W.Button(card, "resendCodeButton", new RectF(60, 470, 840, 120), "", W.Style.Light, db.ResendCode, 44);
        db.resendCodeText = W.Text(db.resendCodeButton.gameObject, "resendCodeText", new RectF(20, 0, 800, 120), "resend_code", 44, Theme.Purple, bold: true);
        var back = W.Button(card, "backToPhoneNumberButton", new RectF(160, 630, 640, 110), "change_number", W.Style.Ghost, fontSize: 42);
        back.isCancel = true;
        // The group is looked up at the press, not now, and a missing one makes the press do
        // nothing.
        back.onClick.AddListener(() => { if (gc.phoneNumberCanvasGroup != null) gc.ChangeMenuPanel(gc.phoneNumberCanvasGroup); });
        // Kept as a GameObject because the countdown hides it entirely, whereas the resend button
        // is only disabled.
        db.backToPhoneNumberButton = back.gameObject;
    }

    static void BuildSignUp(GameObject page, GameControllers gc, MyDatabase db, AppSettings settings)
    {
        LoginScreens.PageHeader(page, "signUp", Art.PeopleIcon, "signup_title", "signup_body", 110);

        // The two forms share one place; the configuration decides which one is shown.
        var phoneForm = W.Group(page, "signUpPanel", new RectF(60, 700, 960, 1120));
        gc.signUpPanel = phoneForm;
        var card = W.Card(phoneForm, "signUpCard", new RectF(0, 0, 960, 1000)).gameObject;
        db.nameInputField = W.Input(card, "nameInputField", new RectF(60, 60, 840, 140), "name_placeholder", ContentType.Name, 40);
        db.registrationInputField = W.Input(card, "registrationInputField", new RectF(60, 230, 840, 140), "registration_placeholder", ContentType.Standard, RegistrationLimit);
        db.divisionDropdown = W.OrgDropdown(card, "signUpDivisionDropdown", new RectF(60, 400, 840, 140), "division_prompt", OrgNames.Divisions);
        db.unitDropdown = W.OrgDropdown(card, "signUpUnitDropdown", new RectF(60, 570, 840, 140), "unit_prompt", OrgNames.Units);
        db.loginButton = W.Button(card, "loginButton", new RectF(60, 780, 840, 150), "signup_button", onClick: gc.ConfirmSignUp);
        // Stays off until name and registration hold more than spaces and both dropdowns have left
        // value 0, which counts as not chosen.
        db.loginButton.interactable = false;
        // All four inputs report changes because they may be filled in any order; if the unit came
        // last and had no listener, the button would stay disabled on a complete form.
        db.nameInputField.onValueChanged.AddListener(_ => db.CheckUserInfo());
        db.registrationInputField.onValueChanged.AddListener(_ => db.CheckUserInfo());
        db.divisionDropdown.onValueChanged.AddListener(_ => db.CheckUserInfo());
        db.unitDropdown.onValueChanged.AddListener(_ => db.CheckUserInfo());

        var otherForm = W.Group(page, "signUpApplePanel", new RectF(60, 700, 960, 1120));
        gc.signUpApplePanel = otherForm;
        var card2 = W.Card(otherForm, "signUpAppleCard", new RectF(0, 0, 960, 1000)).gameObject;
        db.appleNameInputField = W.Input(card2, "appleNameInputField", new RectF(60, 60, 840, 140), "name_placeholder", ContentType.Name, 40);
        // Has no change listener, since this form's rule ignores the registration: leaving it
        // empty does not hold back the button.
        db.appleRegistrationInputField = W.Input(card2, "appleRegistrationInputField", new RectF(60, 230, 840, 140), "registration_optional_placeholder", ContentType.Standard, RegistrationLimit);
        db.appleDivisionDropdown = W.OrgDropdown(card2, "appleDivisionDropdown", new RectF(60, 400, 840, 140), "division_prompt", OrgNames.Divisions);
        db.appleUnitDropdown = W.OrgDropdown(card2, "appleUnitDropdown", new RectF(60, 570, 840, 140), "unit_prompt", OrgNames.Units);
        db.appleLoginButton = W.Button(card2, "appleLoginButton", new RectF(60, 780, 840, 150), "signup_button", onClick: gc.ConfirmSignUpApple);
        db.appleLoginButton.interactable = false;
        db.appleNameInputField.onValueChanged.AddListener(_ => db.CheckAppleUserInfo());
        db.appleDivisionDropdown.onValueChanged.AddListener(_ => db.CheckAppleUserInfo());
        db.appleUnitDropdown.onValueChanged.AddListener(_ => db.CheckAppleUserInfo());
        var plates = W.Button(otherForm, "platesLinkButton2", new RectF(130, 1030, 700, 110), "see_boards", W.Style.Light, db.OpenBoardsLink, 44);
        db.platesLinkButton2 = plates.gameObject;
        // Starts hidden; the reference on db is what lets it be shown later.
        plates.gameObject.SetActive(false);
        // Until the configuration is fetched the event-week form stands.
        otherForm.SetActive(false);
    }
}
