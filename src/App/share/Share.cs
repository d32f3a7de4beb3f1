using Engine;

/// <summary>
/// Sends the pair's invite code with the app's store links. On the desktop the "share sheet" is a panel
/// with the text and a copy control. The fields are wired to the layout; sharing is not built yet.
/// </summary>
public sealed class Share : Singleton<Share>
{
    public bool isFocus = true;
    public bool isProcessing;
    public string androidLink = "";
    public string iosLink = "";

    // The desktop share sheet.
    public CanvasGroup? sharePanelCanvasGroup;
    public Text? shareTitleText;
    public Text? shareBodyText;
    public GameObject? copiedConfirmation;

    protected override void Awake()
    {
        // Built-in store pages until the remote configuration says otherwise.
        if (androidLink.Length == 0) androidLink = AppSettings.Current.AndroidStoreLink;
        if (iosLink.Length == 0) iosLink = AppSettings.Current.IosStoreLink;
    }

    // Not built yet: fetching the links and sharing.
    public void FetchDataAsync() => NotBuilt.Warn("Share.FetchDataAsync");
    public void Click() => NotBuilt.Warn("Share.Click");
    public void ShareText() => NotBuilt.Warn("Share.ShareText");
    public void CopyShareText() => NotBuilt.Warn("Share.CopyShareText");
    public void CloseSharePanel() => NotBuilt.Warn("Share.CloseSharePanel");
}
