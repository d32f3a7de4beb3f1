using Engine;
using Models;

/// <summary>
/// The texts of the pair screen's panels: a player's slot (name and division line), the pilot panel's
/// waiting placeholder (kept in the chosen language), the request controls with the invite area, the
/// two inputs, and the screen's one-button dialogs.
/// </summary>
public sealed class PairSlots(DuoManager duo)
{
    static LocalizationManager Loc => LocalizationManager.Instance;

    // The placeholder as last written, so that a load of the texts (the language chosen after the
    // screen was built, or changed later) puts it in the new language while it is still showing.
    string? placeholderText;

    public static void SetText(Text? t, string? value)
    {
        if (t != null) t.text = value ?? "";
    }

    /// <summary>A slot holding player <paramref name="p"/>: the name and the division line.</summary>
    public static void FillSlot(Text? name, Text? division, Player? p)
    {
        SetText(name, p?.playerName);
        SetText(division, DuoManager.DivisionLine(p));
    }

    public void PilotPanelPilot(Player? p) => FillSlot(duo.pairOwnerPilotNameText, duo.pairOwnerPilotUnitDivisionText, p);
    public void PilotPanelCoPilot(Player? p) => FillSlot(duo.pairOwnerCoPilotNameText, duo.pairOwnerCoPilotUnitDivisionText, p);
    public void ConfirmationPilot(Player? p) => FillSlot(duo.confirmationPilotNameText, duo.confirmationPilotUnitDivisionText, p);
    public void ConfirmationCoPilot(Player? p) => FillSlot(duo.confirmationCoPilotNameText, duo.confirmationCoPilotUnitDivisionText, p);

    /// <summary>The pilot panel's co-pilot slot while no co-pilot asks: the localized "waiting_player" and "***".</summary>
    public void WaitingPlaceholder()
    {
        placeholderText = Loc.GetLocalizedValue("waiting_player");
        SetText(duo.pairOwnerCoPilotNameText, placeholderText);
        SetText(duo.pairOwnerCoPilotUnitDivisionText, DuoManager.WaitingDivisionText);
    }

    public void RefreshPlaceholder()
    {
        if (placeholderText != null && duo.pairOwnerCoPilotNameText != null && duo.pairOwnerCoPilotNameText.text == placeholderText) WaitingPlaceholder();
    }

    /// <summary>The accept and refuse controls, with the invite area's offset that makes room for them.</summary>
    public void ShowRequestControls(bool shown)
    {
        duo.acceptRejectPanel?.SetActive(shown);
        duo.SetInviteOffset(shown ? DuoManager.InviteOffsetRequest : DuoManager.InviteOffsetIdle);
    }

    /// <summary>Empties both inputs and re-checks their buttons, as after leaving a pairing.</summary>
    public void ClearInputs()
    {
        if (duo.pairNameInputField != null) duo.pairNameInputField.text = "";
        if (duo.codeInputField != null) duo.codeInputField.text = "";
        duo.CheckPairInputField();
        duo.CheckCodeInputField();
    }

    /// <summary>A one-button dialog of the localized texts of two keys, with the captions "OK" and "Não".</summary>
    public static void Notice(string headerKey, string bodyKey)
    {
        var popup = GenericPopup.Instance;
        popup.Setup(Loc.GetLocalizedValue(headerKey), Loc.GetLocalizedValue(bodyKey), false, popup.ClosePopup, null, "OK", "Não");
    }

    public static void NoConnection() => Notice("header_no_connection", "body_no_connection");
}
