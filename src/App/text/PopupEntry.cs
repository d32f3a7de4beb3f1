using Engine;

/// <summary>Opens the app's dialog with texts and reactions configured on the screen control that carries it.</summary>
public sealed class PopupEntry : Component
{
    public string headerString = "";
    public string bodyString = "";
    public string positiveString = "";
    public string negativeString = "";
    public bool isAlternative;
    public readonly UiEvent positiveEvent = new();
    public readonly UiEvent negativeEvent = new();

    public void PopupSetup()
    {
        bool defaults = string.IsNullOrEmpty(positiveString);
        GenericPopup.Instance.Setup(headerString, bodyString, isAlternative,
            () => positiveEvent.Invoke(), () => negativeEvent.Invoke(),
            defaults ? "Sim" : positiveString, defaults ? "Não" : negativeString);
    }
}
