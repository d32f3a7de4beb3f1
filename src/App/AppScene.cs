using Engine;

/// <summary>
/// Builds the app's one scene. Everything is made under an inactive root and wired first; activating
/// the root at the end wakes the components in scene order with their references already set (the
/// language is loaded before any label fills itself).
///
/// Drawing order, bottom to top: the menus' backdrop and the camera picture, the background, the login
/// panel, the main menu, the camera overlay and quiz, the tutorial, the options, the share panel, the
/// full-screen message, the dialog, the loading indicator, the SMS banner, the organiser's announcement, the fade cover.
/// </summary>
public static class AppScene
{
    public static void Build(Scene scene)
    {
        var root = Ui.Root(scene, "app");
        root.SetActive(false);
        var content = ScreenContent.LoadPackedOrEmpty();

        // Services of the scene: the main-loop queue first, then the texts, so labels find their language.
        var managers = Ui.Obj(root, "managers", new RectF(0, 0, 0, 0));
        managers.AddComponent<MainThread>();
        var texts = managers.AddComponent<LocalizationManager>();
        var gc = managers.AddComponent<GameControllers>();
        managers.AddComponent<AudioSingleton>();
        var maintenance = managers.AddComponent<SoloAndPairController>();

        var backend = Ui.Obj(root, "backend", new RectF(0, 0, 0, 0));
        var db = backend.AddComponent<MyDatabase>();
        backend.AddComponent<BackendManager>();
        backend.AddComponent<AnswerOutbox>();
        var loginSms = backend.AddComponent<LoginSMS>();
        var loginExample = backend.AddComponent<LoginSMSExample>();
        loginExample.LoginSMS = loginSms;
        db.loginSMS = loginExample;

        // The menus' own backdrop; switched off while the camera picture shows instead.
        var mainCamera = Ui.Fill(root, "mainCamera");
        Ui.FillImage(mainCamera, "mainCameraBackdrop", GameControllers.MenuBackground).raycastTarget = false;
        gc.mainCamera = mainCamera;

        var arObjects = Ui.Fill(root, "ARObjects");
        QuizScreens.BuildCameraObjects(arObjects);
        arObjects.SetActive(false);
        gc.ARObjects = arObjects;

        var background = Ui.FillImage(root, "background", GameControllers.MenuBackground);
        background.raycastTarget = false;
        gc.background = background;

        BuildLogin(root, gc, texts, db);

        var menu = MenuScreens.BuildMenu(root);
        gc.menuCanvasGroup = menu.Menu;
        gc.mapCanvasGroup = menu.Map;
        MapScreen.Build(menu.Map, gc);
        RankingScreen.Build(menu.Ranking);
        PairScreens.Build(menu.Pair);

        var arLayer = Ui.Fill(root, "cameraLayer");
        gc.ARCanvasGroup = QuizScreens.BuildOverlay(arLayer, gc);
        QuizScreens.BuildQuiz(arLayer);

        MenuScreens.BuildTutorial(root, gc, content.Tutorial);
        var options = MenuScreens.BuildOptions(root, gc, db);
        // The side menu comes after the options it opens, but is drawn inside the main menu.
        MenuScreens.BuildSideMenu(menu, gc, options);

        SharePanel.Build(Ui.Fill(root, "shareLayer"));
        FullScreenLayout.Build(Ui.Fill(root, "fullScreenLayer"), content);
        maintenance.reportPanel = MaintenanceReport.Build(Ui.Fill(root, "maintenanceLayer"));
        DialogLayout.Build(Ui.Fill(root, "dialogLayer"));
        MenuScreens.BuildLoading(Ui.Fill(root, "loadingLayer"));
        SmsBanner.Build(Ui.Fill(root, "smsLayer"));
        AnnouncementBanner.Build(Ui.Fill(root, "announcementLayer"));

        var fade = Ui.FillImage(root, "fade", Color.White);
        fade.raycastTarget = true;
        gc.fade = fade;

        root.SetActive(true);
    }

    static void BuildLogin(GameObject root, GameControllers gc, LocalizationManager texts, MyDatabase db)
    {
        var login = W.Panel(root, "loginCanvasGroup");
        gc.loginCanvasGroup = login;
        var go = login.gameObject;
        gc.languageCanvasGroup = W.Panel(go, "languageCanvasGroup");
        LoginScreens.BuildLanguage(gc.languageCanvasGroup, gc, texts);
        gc.beginCanvasGroup = W.Panel(go, "beginCanvasGroup");
        LoginScreens.BuildBegin(gc.beginCanvasGroup, gc, db);
        SignInScreens.Build(go, gc, db);
        SignInScreens.BuildTerms(go, db);
    }
}
