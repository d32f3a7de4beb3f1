using System.Collections;
using Engine;
using static SignInNotices;

/// <summary>
/// The phone-number screen and the SMS-code screen: the confirm buttons' rules, the number's
/// confirmation dialog, sending and resending the code, and the resend countdown.
/// </summary>
public sealed class PhoneCodeFlow(MyDatabase db)
{
    Coroutine? resendCountdown;

    string PhoneNumber => db.phoneNumberInputField?.text ?? "";
    string RegionCode => db.regionCodeDropdown?.SelectedText ?? "";

    public void CheckPhoneNumber()
    {
        if (db.confirmPhoneNumberButton != null) db.confirmPhoneNumberButton.interactable = PhoneNumber.Length > 2;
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
                if (db.smsCanvasGroup != null) gc.ChangeMenuPanel(db.smsCanvasGroup);
                if (db.sendToText != null) db.sendToText.text = Localized("sms") + " " + prefix + number;
                db.loginSMS?.Login(prefix + number);
                StartResendCountdown();
                popup.ClosePopup();
            },
            popup.ClosePopup, "Sim", "Não");
    }

    public void CheckCodeNumber()
    {
        if (db.confirmCodeButton == null || db.codeInputField == null) return;
        db.confirmCodeButton.interactable = db.codeInputField.text.Length >= db.codeInputField.characterLimit;
    }

    public void ConfirmCode()
    {
        if (!Device.IsOnline)
        {
            NoConnection();
            return;
        }
        var code = db.codeInputField?.text ?? "";
        MainThread.Enqueue(() => db.loginSMS?.SendCode(code));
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
        db.loginSMS?.Resend();
    }

    void StartResendCountdown()
    {
        // One countdown at a time, so two never write the caption in turn.
        if (resendCountdown != null && !resendCountdown.isDone) db.StopCoroutine(resendCountdown);
        resendCountdown = db.StartCoroutine(db.ResendCodeTimer(db.resendCodeDelay));
    }

    /// <summary>N, N−1, …, 1 for one second each, then the resend caption; back and resend wait for it.</summary>
    public IEnumerator ResendCodeTimer(int seconds)
    {
        db.backToPhoneNumberButton?.SetActive(false);
        if (db.resendCodeButton != null) db.resendCodeButton.interactable = false;
        while (seconds > 0)
        {
            if (db.resendCodeText != null)
                db.resendCodeText.text = Localized("resend_code_in") + " " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " " + Localized(seconds == 1 ? "second" : "seconds");
            yield return new WaitForSeconds(1);
            seconds--;
        }
        if (db.resendCodeText != null) db.resendCodeText.text = Localized("resend_code");
        if (db.resendCodeButton != null) db.resendCodeButton.interactable = true;
        db.backToPhoneNumberButton?.SetActive(true);
    }
}
