using Engine;

/// <summary>The milestones announced on the full-screen message; the value is also the index of its element.</summary>
public enum FullScreenStatus
{
    DuoComplete = 0,
    TeamCreated = 1,
    BeginCam = 2,
    Map1 = 3,
    Map2 = 4,
    Map3 = 5,
    Map4 = 6,
    Track1Complete = 7,
    Map5 = 8,
    Map6 = 9,
    Map7 = 10,
    Map8 = 11,
    Track2Complete = 12,
    Map9 = 13,
    Map10 = 14,
    Map11 = 15,
    Map12 = 16,
    Track3Complete = 17,
    Podium1 = 18,
    Podium2 = 19,
    Podium3 = 20,
    SoloPlay = 21,
}

/// <summary>One message's configuration: its picture and its texts in both languages.</summary>
public sealed class FullScreenPopupElement : Component
{
    public Picture? sprite;
    /// <summary>The picture's key, as the content file names it.</summary>
    public string spriteName = "";
    public string ptHeaderText = "";
    public string ptBodyText = "";
    public string esHeaderText = "";
    public string esBodyText = "";
}

/// <summary>
/// Shows one milestone message at a time over the whole screen: picture, header and body in the chosen
/// language. Closing the last track's message while every track is complete leads through the podium.
/// </summary>
public sealed class FullScreenPopup : Singleton<FullScreenPopup>
{
    public const float FadeSeconds = 0.25f;

    public CanvasGroup? canvasgroup;
    public List<FullScreenPopupElement> fullScreenSetups = new();
    public Image? changeImage;
    public Image? whiteWavesBackgroundImage;
    public Text? headerText, bodyText;
    public int selectedStatus;
    /// <summary>A message is set up or showing; the map holds its drawing back meanwhile.</summary>
    public bool isOpened;

    /// <summary>White waves behind the picture for the pair and camera messages and the podium.</summary>
    public static bool ShowsWaves(int status) => status < 3 || (status >= 18 && status <= 20);

    /// <summary>Safe from any thread: the flags are set now, the screen work runs on the main loop.</summary>
    public void Setup(FullScreenStatus selectedStatus)
    {
        isOpened = true;
        this.selectedStatus = (int)selectedStatus;
        int s = (int)selectedStatus;
        MainThread.Enqueue(() => Show(s));
    }

    void Show(int s)
    {
        if (s < 0 || s >= fullScreenSetups.Count || fullScreenSetups[s] == null)
        {
            Log.Error("FullScreenPopup: no message configured for status " + s + ".");
            return;
        }
        whiteWavesBackgroundImage?.gameObject.SetActive(ShowsWaves(s));
        var element = fullScreenSetups[s];
        if (changeImage != null)
        {
            changeImage.picture = element.sprite;
            changeImage.pictureName = element.spriteName;
        }
        bool spanish = LocalizationManager.Instance.localizationSelected != 0;
        if (headerText != null) headerText.text = spanish ? element.esHeaderText : element.ptHeaderText;
        if (bodyText != null) bodyText.text = spanish ? element.esBodyText : element.ptBodyText;

        var panel = canvasgroup;
        if (panel == null) return;
        panel.blocksRaycasts = true;
        panel.FadeTo(1, FadeSeconds).OnComplete(() => panel.interactable = true);
    }

    /// <summary>Bound to the message's close control.</summary>
    public void Close() => MainThread.Enqueue(CloseNow);

    void CloseNow()
    {
        var panel = canvasgroup;
        if (panel == null) return;
        panel.interactable = false;
        panel.FadeTo(0, FadeSeconds).OnComplete(() =>
        {
            panel.blocksRaycasts = false;
            if (MapManager.Instance.catchAll)
            {
                switch ((FullScreenStatus)selectedStatus)
                {
                    case FullScreenStatus.Track3Complete: Setup(FullScreenStatus.Podium1); break;
                    case FullScreenStatus.Podium1: Setup(FullScreenStatus.Podium2); break;
                    case FullScreenStatus.Podium2: Setup(FullScreenStatus.Podium3); break;
                }
            }
            // Cleared after the chained Setup: the map may go on while a podium message is up.
            isOpened = false;
        });
    }
}
