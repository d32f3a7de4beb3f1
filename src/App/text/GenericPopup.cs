using Engine;

/// <summary>
/// The app's one modal dialog: header, body and one or two buttons, faded in over the current screen.
/// A further dialog can be stacked over it (<see cref="SetupAnotherPopup"/>) and taken away again
/// (<see cref="BackToPreviousPopup"/>). The buttons only run their callbacks; a callback that should
/// dismiss the dialog calls <see cref="ClosePopup"/> itself.
/// </summary>
public sealed class GenericPopup : Singleton<GenericPopup>
{
    public Action? PositiveAction;
    public Action? NegativeAction;
    public CanvasGroup? popupCanvasGroup;
    /// <summary>Template of the stacked dialogs (an inactive object holding a <see cref="PrefabTemplate"/>).</summary>
    public GameObject? popupPrefab;
    /// <summary>The stack: element 0 is this dialog's own object, then the copies in opening order.</summary>
    public List<GameObject> popupPrefabs = new();
    public Text? headerTextMesh, bodyTextMesh, positiveTextMesh, negativeTextMesh;
    public Button? NegativeButton;
    public float transitionSpeed = 0.25f;
    public ContentSizeFitter? contentSizeFitter;
    public bool isSliced;
    public bool isPopupOpen;

    /// <summary>For a stacked copy: the dialog that stacked it, whose stack its buttons take it off.</summary>
    public GenericPopup? stackedOn;

    protected override void Awake()
    {
        popupCanvasGroup = GetComponent<CanvasGroup>();
        if (popupCanvasGroup == null)
            Log.Error("GenericPopup: the object '" + name + "' has no panel (CanvasGroup); the dialog cannot be used.");
        popupPrefabs.Clear();
        popupPrefabs.Add(gameObject);
    }

    public void Setup(string header, string body, bool isAlternative, Action positiveAction, Action? negativeAction,
        string positiveString, string negativeString)
    {
        var panel = popupCanvasGroup;
        if (panel == null)
        {
            Log.Error("GenericPopup: a dialog without a panel; it was not opened.");
            return;
        }
        if (positiveAction == null) Log.Error("GenericPopup.Setup without a positive action.");

        isPopupOpen = true;
        panel.alpha = 0;
        panel.interactable = false;
        panel.blocksRaycasts = true;
        panel.FadeTo(1, transitionSpeed).OnComplete(() =>
        {
            panel.blocksRaycasts = true;
            panel.interactable = true;
            // A close fade that ended while this fade-in ran cleared the flag; the dialog is open again.
            isPopupOpen = true;
        });

        header ??= "";
        if (headerTextMesh != null)
        {
            headerTextMesh.text = header;
            headerTextMesh.gameObject.SetActive(header.Length != 0);
        }
        if (bodyTextMesh != null) bodyTextMesh.text = body ?? "";

        positiveString = InPlayersLanguage(positiveString);
        negativeString = InPlayersLanguage(negativeString);
        bool twoButtons = isAlternative && negativeAction != null;
        // Escape answers the dialog's "no", or closes a dialog that only has one button.
        if (NegativeButton != null) NegativeButton.isCancel = true;
        if (positiveTextMesh?.gameObject.GetComponentInParent<Button>() is { } positiveButton)
        {
            positiveButton.isCancel = !twoButtons;
            positiveButton.isDefault = true;
        }
        if (twoButtons)
        {
            NegativeButton?.gameObject.SetActive(true);
            PositiveAction = positiveAction;
            NegativeAction = negativeAction;
            if (positiveTextMesh != null) positiveTextMesh.text = positiveString ?? "";
            if (negativeTextMesh != null) negativeTextMesh.text = negativeString ?? "";
        }
        else
        {
            NegativeButton?.gameObject.SetActive(false);
            PositiveAction = positiveAction;
            NegativeAction = positiveAction;
            if (positiveTextMesh != null) positiveTextMesh.text = positiveString ?? "";
        }

        if (contentSizeFitter != null) contentSizeFitter.keepClear = null;
        if (isSliced && contentSizeFitter != null) contentSizeFitter.enabled = true;
        // The box must have its fitted size in the very frame it first shows.
        if (contentSizeFitter != null && contentSizeFitter.enabled) contentSizeFitter.Recompute();
    }

    /// <summary>The dialog's fixed answers ("Sim", "Não") read in the language the player chose; other captions are already localized.</summary>
    static string InPlayersLanguage(string caption)
    {
        var texts = LocalizationManager.Instance;
        if (texts == null) return caption;
        string? key = caption switch { "Sim" or "Sí" => "yes", "Não" or "No" => "no", _ => null };
        if (key == null) return caption;
        var word = texts.GetLocalizedValue(key);
        return word == texts.missingTextString ? caption : word;
    }

    public void SetupAnotherPopup(string header, string body, bool isAlternative, Action positiveAction, Action? negativeAction,
        string positiveString, string negativeString)
    {
        var template = popupPrefab?.GetComponent<PrefabTemplate>();
        var parent = gameObject.parent;
        if (template == null || parent == null)
        {
            Log.Error("GenericPopup: no template to stack another dialog.");
            return;
        }
        var copyObject = template.Instantiate(parent);
        var copy = copyObject.GetComponent<GenericPopup>();
        if (copy == null)
        {
            Log.Error("GenericPopup: the template holds no dialog.");
            copyObject.Destroy();
            return;
        }
        copy.stackedOn = this;
        popupPrefabs.Add(copyObject);
        copy.Setup(header, body, isAlternative, positiveAction, negativeAction, positiveString, negativeString);
    }

    public void RunPositiveAction()
    {
        if (PositiveAction == null) { Log.Error("GenericPopup: positive button without an action (the dialog is not set up)."); return; }
        PositiveAction();
    }

    public void RunNegativeAction()
    {
        if (NegativeAction == null) { Log.Error("GenericPopup: negative button without an action (the dialog is not set up)."); return; }
        NegativeAction();
    }

    /// <summary>The positive button: its callback, and for a stacked copy also taking the copy away.</summary>
    public void PositiveButtonPressed()
    {
        RunPositiveAction();
        if (stackedOn != null && stackedOn.isAlive) stackedOn.BackToPreviousPopup();
    }

    public void NegativeButtonPressed()
    {
        RunNegativeAction();
        if (stackedOn != null && stackedOn.isAlive) stackedOn.BackToPreviousPopup();
    }

    public void ClosePopup()
    {
        var panel = popupCanvasGroup;
        if (panel == null) return;
        panel.interactable = false;
        panel.FadeTo(0, transitionSpeed).OnComplete(() =>
        {
            panel.interactable = false;
            panel.blocksRaycasts = false;
            isPopupOpen = false;
        });
    }

    public void BackToPreviousPopup()
    {
        if (popupPrefabs.Count < 2)
        {
            ClosePopup();
            return;
        }
        var top = popupPrefabs[^1];
        var topPanel = top.GetComponent<CanvasGroup>();
        if (topPanel == null) { popupPrefabs.Remove(top); top.Destroy(); return; }
        topPanel.interactable = false;
        topPanel.FadeTo(0, transitionSpeed).OnComplete(() =>
        {
            if (popupCanvasGroup != null) popupCanvasGroup.blocksRaycasts = false;
            popupPrefabs.Remove(top);
            top.Destroy();
            if (popupPrefabs.Count == 0) return;
            var below = popupPrefabs[^1];
            var belowPanel = below.GetComponent<CanvasGroup>();
            // The dialog beneath comes back only if it is still open: one press on the copy may have
            // closed it too (the copy's callback closing the question below it).
            var belowPopup = below.GetComponent<GenericPopup>();
            if (belowPanel != null && (belowPopup == null || belowPopup.isPopupOpen))
            {
                belowPanel.interactable = true;
                belowPanel.blocksRaycasts = true;
            }
        });
    }
}
