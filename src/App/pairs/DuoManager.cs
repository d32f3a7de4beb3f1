using Engine;
using Models;

/// <summary>
/// Controller of the pair screen: the create-or-enter panel, the pilot panel and the confirmation panel.
/// The fields are wired to the layout; the pairing operations are not built yet.
/// </summary>
public sealed class DuoManager : Singleton<DuoManager>
{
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
    public string codeCharacters = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    public bool isInviteVerificationStart;
    public bool isDuoOpened;

    /// <summary>The control that opens the pair screen passes true.</summary>
    public void SwitchDuoPanelStatus(bool isDuoOpened) => this.isDuoOpened = isDuoOpened;

    // Not built yet: the pairing operations.
    public void CheckPairInputField() => NotBuilt.Warn("DuoManager.CheckPairInputField");
    public void EmptyPairName() => NotBuilt.Warn("DuoManager.EmptyPairName");
    public void CreateDuo() => NotBuilt.Warn("DuoManager.CreateDuo");
    public void CheckCodeInputField() => NotBuilt.Warn("DuoManager.CheckCodeInputField");
    public void SendCode() => NotBuilt.Warn("DuoManager.SendCode");
    public void AcceptUser() => NotBuilt.Warn("DuoManager.AcceptUser");
    public void CancelRequest() => NotBuilt.Warn("DuoManager.CancelRequest");
    public void CancelDuo() => NotBuilt.Warn("DuoManager.CancelDuo");
    public void StartInvitesVerification() => NotBuilt.Warn("DuoManager.StartInvitesVerification");
    public void CheckDuo() => NotBuilt.Warn("DuoManager.CheckDuo");
    public void CheckingDuo() => NotBuilt.Warn("DuoManager.CheckingDuo");
    public void SetUserPair() => NotBuilt.Warn("DuoManager.SetUserPair");
}
