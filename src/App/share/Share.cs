using System.Collections;
using Cloud;
using Engine;

/// <summary>
/// Sends the pair's invite code with the app's store links. The links come from the remote
/// configuration, with the packed store pages as defaults. A phone would hand the text to its share
/// sheet; the desktop puts it on the clipboard and shows it in a share panel with a "copied" note,
/// and the routine still waits for the app to have the focus again before another share can start.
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

    /// <summary>Where the text goes: the window's clipboard, or one kept in memory by a headless run.</summary>
    public IClipboard clipboard = new MemoryClipboard();
    /// <summary>The configuration the links are fetched from; the app's own when not set.</summary>
    public IRemoteConfig? remoteConfig;
    /// <summary>The text of the last share, as it was put on the clipboard.</summary>
    public string lastSharedText = "";
    /// <summary>How many shares have started in this run.</summary>
    public int shareCount;

    const float FadeSeconds = 0.25f;

    IRemoteConfig Config => remoteConfig ?? CloudPlatform.RemoteConfig;

    protected override void Awake()
    {
        // Built-in store pages until the remote configuration says otherwise.
        if (androidLink.Length == 0) androidLink = AppSettings.Current.AndroidStoreLink;
        if (iosLink.Length == 0) iosLink = AppSettings.Current.IosStoreLink;
        if (WindowClipboard.Available(runtime)) clipboard = new WindowClipboard();
    }

    protected override void Update()
    {
        // Only a window can lose the focus; a headless run keeps whatever it was told.
        if (clipboard is WindowClipboard) isFocus = clipboard.HasFocus;
    }

    /// <summary>Fetches the remote configuration afresh; the links are updated on the main loop when it ends.</summary>
    public Task FetchDataAsync()
    {
        return RemoteConfigFetch.Start(Config, FetchComplete);
    }

    public void FetchComplete(Task fetchTask)
    {
        RemoteConfigFetch.LogEnding(fetchTask);

        var config = Config;
        var info = config.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                RemoteConfigFetch.Activate(config);
                Log.Info(string.Format("Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                // An empty value is no address: the link the app already has is kept.
                var android = config.GetValue("androidLink").StringValue;
                var ios = config.GetValue("iosLink").StringValue;
                if (android.Length > 0) androidLink = android;
                if (ios.Length > 0) iosLink = ios;
                break;
            case LastFetchStatus.Failure:
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                    Log.Info("Fetch throttled until " + info.ThrottledEndTime);
                else
                    Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>The share button.</summary>
    public void Click() => ShareText();

    /// <summary>Starts a share unless one is under way.</summary>
    public void ShareText()
    {
        if (isProcessing) return;
        StartCoroutine(ShareRoutine());
    }

    /// <summary>The text sent with the code, built from the language's pieces, the links and the invite code.</summary>
    public string BuildShareText(string code)
    {
        var texts = LocalizationManager.Instance;
        return texts.GetLocalizedValue("share_code_body_0") + "\n"
            + texts.GetLocalizedValue("share_code_body_1") + "\n\nAndroid: " + androidLink + "\niOS: " + iosLink + "\n\n"
            + texts.GetLocalizedValue("share_code_body_2") + "\n\n"
            + texts.GetLocalizedValue("share_code_body_3") + code + "\n\n"
            + texts.GetLocalizedValue("share_code_body_4");
    }

    IEnumerator ShareRoutine()
    {
        string title = LocalizationManager.Instance.GetLocalizedValue("share_code_title");
        string text = BuildShareText(DuoManager.Instance.invite?.code ?? "");
        isProcessing = true;
        shareCount++;
        OpenSheet(title, text);
        // A share sheet takes the focus while it is up; the next share waits until the app has it back.
        yield return new WaitUntil(() => isFocus);
        isProcessing = false;
    }

    /// <summary>The desktop's share sheet: the text goes on the clipboard and is shown with the "copied" note.</summary>
    void OpenSheet(string title, string text)
    {
        lastSharedText = text;
        clipboard.SetText(text);
        if (shareTitleText != null) shareTitleText.text = title;
        if (shareBodyText != null) shareBodyText.text = text;
        ShowCopied();
        var panel = sharePanelCanvasGroup;
        if (panel == null) return;
        panel.blocksRaycasts = true;
        panel.FadeTo(1, FadeSeconds).OnComplete(() => panel.interactable = true);
    }

    /// <summary>The copy control of the share panel: the same text again, in case the clipboard was used meanwhile.</summary>
    public void CopyShareText()
    {
        if (lastSharedText.Length == 0) return;
        clipboard.SetText(lastSharedText);
        ShowCopied();
    }

    void ShowCopied()
    {
        var note = copiedConfirmation;
        if (note == null) return;
        note.SetActive(true);
        runtime.Tweens.Kill(note);
        note.scale = new System.Numerics.Vector2(0.85f);
        note.ScaleTo(System.Numerics.Vector2.One, 0.3f).SetEase(Ease.OutBack);
    }

    public void CloseSharePanel()
    {
        var panel = sharePanelCanvasGroup;
        if (panel == null) return;
        panel.interactable = false;
        panel.FadeTo(0, FadeSeconds).OnComplete(() =>
        {
            panel.blocksRaycasts = false;
            copiedConfirmation?.SetActive(false);
        });
    }
}
