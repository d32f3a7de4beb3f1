using Engine;

/// <summary>
/// Owns the app's panels and the moves between them: the start-up into the language choice or the
/// start screen, the move from sign-in to the main menu, the change of sub-panel, the camera view,
/// the tutorial, the camera permission, links and quitting.
/// </summary>
public sealed class GameControllers : Singleton<GameControllers>
{
    public const float FadeSeconds = 0.25f;
    public const int FrameRateTarget = 300;
    public static readonly Color MenuBackground = new(240, 240, 240, 255);

    public Image? fade;
    public GameObject? mainCamera;
    public CanvasGroup? currentCanvasGroup;
    public CanvasGroup? currentMenuCanvasGroup;
    /// <summary>
    /// A sub-panel change or a pair-screen swap is under way (the side menu drops presses meanwhile). Each keeps
    /// its own flag, so the one that ends first does not free the navigation while the other still runs.
    /// </summary>
    public bool isBusy => isChangingMenuPanel || isSwappingPairPanels;
    public bool isChangingMenuPanel, isSwappingPairPanels;
    public CanvasGroup? loginCanvasGroup;
    public CanvasGroup? languageCanvasGroup;
    public Image? portugueseSelectedLanguageImage, spanishSelectedLanguageImage;
    public CanvasGroup? beginCanvasGroup;
    public CanvasGroup? phoneNumberCanvasGroup;
    public CanvasGroup? signUpPanelsCanvasGroup;
    public GameObject? signUpPanel, signUpApplePanel;
    public Image? background;
    public CanvasGroup? menuCanvasGroup;
    public CanvasGroup? tutorialCanvasGroup;
    public ScrollRect? tutorialScrollView;
    public CanvasGroup? mapCanvasGroup;
    public bool isInMap;
    public CanvasGroup? ARCanvasGroup;
    public GameObject? ARObjects;

    protected override void Start()
    {
        runtime.Time.targetFrameRate = FrameRateTarget;
        currentCanvasGroup = loginCanvasGroup;
        ShowLanguageMark(LocalizationManager.Instance.localizationSelected);
        var cover = fade;
        if (cover == null) { AfterCover(); return; }
        cover.color = Color.White;
        cover.FadeTo(0, FadeSeconds).OnComplete(() =>
        {
            cover.raycastTarget = false;
            AfterCover();
        });
    }

    void AfterCover()
    {
        var login = loginCanvasGroup;
        if (login == null) return;
        login.blocksRaycasts = true;
        login.FadeTo(1, 0.5f).OnComplete(() =>
        {
            login.interactable = true;
            if (StoredSettings.HasKey("languageSelected"))
            {
                int language = StoredSettings.GetInt("languageSelected") != 0 ? 1 : 0;
                LocalizationManager.Instance.LoadLocalizedText(language);
                ShowLanguageMark(language);
                MainThread.Enqueue(() => ShowSubPanel(beginCanvasGroup));
            }
            else MainThread.Enqueue(() => ShowSubPanel(languageCanvasGroup));
        });
    }

    void ShowSubPanel(CanvasGroup? panel)
    {
        if (panel == null) return;
        currentMenuCanvasGroup = panel;
        panel.blocksRaycasts = true;
        panel.FadeTo(1, FadeSeconds).OnComplete(() => panel.interactable = true);
    }

    /// <summary>Marks the chosen language on the language screen.</summary>
    public void ShowLanguageMark(int language)
    {
        spanishSelectedLanguageImage?.gameObject.SetActive(language != 0);
        portugueseSelectedLanguageImage?.gameObject.SetActive(language == 0);
    }

    /// <summary>Replaces the top-level panel. Safe from any thread: the whole move runs on the main loop.</summary>
    public void ChangePanel(CanvasGroup nextCanvasGroup) => MainThread.Enqueue(() => ChangePanelNow(nextCanvasGroup));

    void ChangePanelNow(CanvasGroup next)
    {
        var current = currentCanvasGroup;
        void ShowNext()
        {
            next.blocksRaycasts = true;
            next.FadeTo(1, FadeSeconds).OnComplete(() =>
            {
                isInMap = true;
                next.interactable = true;
                currentCanvasGroup = next;
                if (!StoredSettings.HasKey("seeTutorial"))
                {
                    StoredSettings.SetInt("seeTutorial", 1);
                    SwitchTutorial();
                }
                var user = MyDatabase.Instance.user;
                if (user != null && !string.IsNullOrEmpty(user.playerPairId))
                {
                    DuoManager.Instance.CheckDuo();
                    MapManager.Instance.StartMapVerification();
                }
            });
        }
        if (current == null) { ShowNext(); return; }
        current.interactable = false;
        current.FadeTo(0, FadeSeconds).OnComplete(() =>
        {
            current.blocksRaycasts = false;
            ShowNext();
        });
    }

    /// <summary>Replaces the current sub-panel. Safe from any thread: the move runs on the main loop.</summary>
    public void ChangeMenuPanel(CanvasGroup nextMenuCanvasGroup) => MainThread.Enqueue(() => ChangeMenuPanelNow(nextMenuCanvasGroup));

    void ChangeMenuPanelNow(CanvasGroup next)
    {
        isChangingMenuPanel = true;
        bool toMap = next == mapCanvasGroup;
        if (!toMap)
        {
            isInMap = false;
            // Inside the main menu the sub-panels are always left from the map.
            if (currentCanvasGroup != null && currentCanvasGroup == menuCanvasGroup) currentMenuCanvasGroup = mapCanvasGroup;
        }
        var leave = currentMenuCanvasGroup;

        var duo = DuoManager.Instance;
        if (toMap && duo.currentSelectedDuoPanel is { } duoPanel
            && (leave == duo.doublePanelCanvasGroup || leave == duoPanel))
        {
            // Back on the map the pair screen starts afresh: its shown panel goes too.
            duoPanel.interactable = false;
            duoPanel.FadeTo(0, FadeSeconds).OnComplete(() =>
            {
                duoPanel.blocksRaycasts = false;
                if (duo.isAlive && duo.currentSelectedDuoPanel == duoPanel) duo.currentSelectedDuoPanel = null;
            });
        }

        void ShowNext()
        {
            next.blocksRaycasts = true;
            next.FadeTo(1, FadeSeconds).OnComplete(() =>
            {
                if (toMap) isInMap = true;
                next.interactable = true;
                currentMenuCanvasGroup = next;
                isChangingMenuPanel = false;
            });
        }
        if (leave == null) { ShowNext(); return; }
        leave.interactable = false;
        leave.FadeTo(0, FadeSeconds).OnComplete(() =>
        {
            leave.blocksRaycasts = false;
            ShowNext();
        });
    }

    /// <summary>Enters the camera view, after the camera permission and the pair checks.</summary>
    public void PlayGame()
    {
        if (!CameraPermission.IsGranted)
        {
            RequestPermission();
            return;
        }
        var user = MyDatabase.Instance.user;
        if (user == null || string.IsNullOrEmpty(user.playerPairId))
        {
            var texts = LocalizationManager.Instance;
            var popup = GenericPopup.Instance;
            popup.Setup(texts.GetLocalizedValue("header_need_double"), texts.GetLocalizedValue("body_need_double"),
                false, popup.ClosePopup, null, "OK", "Não");
            return;
        }
        isInMap = false;
        var menu = menuCanvasGroup!;
        menu.interactable = false;
        menu.FadeTo(0, FadeSeconds).OnComplete(() =>
        {
            menu.blocksRaycasts = false;
            background!.ColorTo(Color.Black, FadeSeconds).OnComplete(() =>
            {
                mainCamera?.SetActive(false);
                ARObjects?.SetActive(true);
                background.FadeTo(0, FadeSeconds).OnComplete(() =>
                {
                    var ar = ARCanvasGroup!;
                    ar.blocksRaycasts = true;
                    ar.FadeTo(1, FadeSeconds).OnComplete(() => ar.interactable = true);
                });
            });
        });
    }

    /// <summary>Leaves the camera view for the main menu.</summary>
    public void BackToMenu()
    {
        var ar = ARCanvasGroup!;
        ar.interactable = false;
        ar.FadeTo(0, FadeSeconds).OnComplete(() =>
        {
            ar.blocksRaycasts = false;
            background!.FadeTo(1, FadeSeconds).OnComplete(() =>
            {
                ARObjects?.SetActive(false);
                mainCamera?.SetActive(true);
                var menu = menuCanvasGroup!;
                menu.blocksRaycasts = true;
                menu.FadeTo(1, 0.5f).OnComplete(() => menu.interactable = true);
                background.ColorTo(MenuBackground, FadeSeconds).OnComplete(() =>
                {
                    menu.FadeTo(1, FadeSeconds).OnComplete(() =>
                    {
                        isInMap = true;
                        menu.interactable = true;
                    });
                });
            });
        });
    }

    /// <summary>Opens or closes the tutorial; closing it the first time introduces the camera.</summary>
    public void SwitchTutorial()
    {
        var tutorial = tutorialCanvasGroup;
        if (tutorial == null) return;
        if (tutorial.alpha != 0)
        {
            tutorial.interactable = false;
            tutorial.FadeTo(0, FadeSeconds).OnComplete(() =>
            {
                tutorial.blocksRaycasts = false;
                if (!StoredSettings.HasKey("openCam"))
                {
                    FullScreenPopup.Instance.Setup(FullScreenStatus.BeginCam);
                    StoredSettings.SetInt("openCam", 1);
                }
            });
        }
        else
        {
            tutorial.blocksRaycasts = true;
            tutorial.FadeTo(1, FadeSeconds).OnComplete(() => tutorial.interactable = true);
            if (tutorialScrollView != null) tutorialScrollView.verticalNormalizedPosition = 1;
        }
    }

    /// <summary>Asks for the camera; on this desktop the answer is kept in the profile.</summary>
    public void RequestPermission()
    {
        var texts = LocalizationManager.Instance;
        var popup = GenericPopup.Instance;
        popup.Setup(texts.GetLocalizedValue("attention"), texts.GetLocalizedValue("camera_permission"), true,
            () =>
            {
                CameraPermission.Grant();
                Log.Info("Camera permission granted");
                popup.ClosePopup();
            },
            popup.ClosePopup,
            texts.GetLocalizedValue("yes"), texts.GetLocalizedValue("no"));
    }

    public void OpenLink(string link) => Device.OpenUrl(link);

    public void Quit() => Device.Quit();

    /// <summary>Stores the language now loaded as the player's choice.</summary>
    public void SetupLanguage() => StoredSettings.SetInt("languageSelected", LocalizationManager.Instance.localizationSelected);

    /// <summary>Registers the signed-in player from the event-week form and enters the game.</summary>
    public void ConfirmSignUp()
    {
        var db = MyDatabase.Instance;
        SignUp(db.nameInputField, db.registrationInputField, db.divisionDropdown, db.unitDropdown);
    }

    /// <summary>The same from the test-mode form, where the registration number may stay empty.</summary>
    public void ConfirmSignUpApple()
    {
        var db = MyDatabase.Instance;
        SignUp(db.appleNameInputField, db.appleRegistrationInputField, db.appleDivisionDropdown, db.appleUnitDropdown);
    }

    void SignUp(InputField? name, InputField? registration, Dropdown? division, Dropdown? unit)
    {
        var texts = LocalizationManager.Instance;
        var popup = GenericPopup.Instance;
        if (!Device.IsOnline)
        {
            popup.Setup(texts.GetLocalizedValue("header_no_connection"), texts.GetLocalizedValue("body_no_connection"),
                false, popup.ClosePopup, null, "OK", "Não");
            return;
        }
        if (string.IsNullOrWhiteSpace(name?.text)) return; // the button's own rule, also for a press that slips past it
        var signedIn = CloudPlatform.Auth.CurrentUser ?? BackendManager.Instance.user;
        if (signedIn == null)
        {
            Log.Error("Registration without a signed-in user; nothing was written.");
            return;
        }
        // Division and unit are kept as the records' names of the options chosen: the ranking filters by them.
        MyDatabase.Instance.writeNewUser(signedIn.UserId, name?.text ?? "", registration?.text ?? "",
            OrgNames.StoredOption(division, division?.value ?? 0), OrgNames.StoredOption(unit, unit?.value ?? 0));
        var login = loginCanvasGroup!;
        var menu = menuCanvasGroup!;
        login.interactable = false;
        login.FadeTo(0, FadeSeconds).OnComplete(() =>
        {
            login.blocksRaycasts = false;
            menu.blocksRaycasts = true;
            currentMenuCanvasGroup = mapCanvasGroup;
            menu.FadeTo(1, FadeSeconds).OnComplete(() =>
            {
                menu.interactable = true;
                // The main menu is now the top-level panel with the map in front, as after any arrival
                // there, and a new player gets the tutorial the first time.
                currentCanvasGroup = menu;
                isInMap = true;
                if (!StoredSettings.HasKey("seeTutorial"))
                {
                    StoredSettings.SetInt("seeTutorial", 1);
                    SwitchTutorial();
                }
            });
        });
    }
}
