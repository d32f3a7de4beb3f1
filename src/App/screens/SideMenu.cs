using System.Numerics;
using Engine;

/// <summary>
/// The main menu's side menu: the menu bar button opens and closes it; an entry closes it and brings
/// its screen to the front, after which the button leads back to the map.
/// </summary>
public sealed class SideMenu : Singleton<SideMenu>
{
    public const string OpenedFlag = "SideMenuOpened";
    public const float ClosedWidth = 200;
    public const float WideScreenWidth = 720;
    public const float TallScreenWidth = 575;
    public const float FadeSeconds = 0.25f;
    public static readonly Color LogoRed = new(255, 0, 15, 255);

    public Animator? anim;
    public Image? norvexLogo;
    public Text? menuText;
    public GameObject? sideMenuPanel;
    public CanvasGroup? sideMenuCanvasGroup;
    public CanvasGroup? mapCanvasGroup;
    public Button? backgroundButton;
    public bool isSelected;

    /// <summary>Tall screens (height at least twice the width, in whole numbers) get the narrower menu.</summary>
    public static float OpenWidthFor(Vector2 screenSize)
    {
        int w = (int)screenSize.X, h = (int)screenSize.Y;
        return w > 0 && h / w >= 2 ? TallScreenWidth : WideScreenWidth;
    }

    public bool IsOpen => anim != null && anim.GetBool(OpenedFlag);

    /// <summary>The menu bar button.</summary>
    public void SideMenuButtonEvent()
    {
        if (GameControllers.Instance.isBusy) return;
        try
        {
            DuoManager.Instance.isDuoOpened = false;
            if (isSelected)
            {
                anim!.SetBool(OpenedFlag, false);
                isSelected = false;
                GameControllers.Instance.ChangeMenuPanel(mapCanvasGroup!);
                return;
            }
            StopFades();
            if (anim!.GetBool(OpenedFlag))
            {
                anim.SetBool(OpenedFlag, false);
                CloseVisual();
            }
            else
            {
                anim.SetBool(OpenedFlag, true);
                OpenVisual();
            }
        }
        catch (Exception e)
        {
            Log.Error("SideMenu: " + e.Message);
        }
    }

    /// <summary>A menu entry: its screen comes to the front; the menu closes, its flag stays set.</summary>
    public void SelectElement()
    {
        isSelected = true;
        try
        {
            StopFades();
            CloseVisual();
        }
        catch (Exception e)
        {
            Log.Error("SideMenu: " + e.Message);
        }
    }

    void StopFades()
    {
        var tweens = runtime.Tweens;
        if (backgroundButton?.targetGraphic is { } bg) tweens.Kill(bg);
        if (sideMenuCanvasGroup != null) tweens.Kill(sideMenuCanvasGroup);
        if (sideMenuPanel != null) tweens.Kill(sideMenuPanel);
    }

    void CloseVisual()
    {
        var bgButton = backgroundButton!;
        var bg = (Graphic)bgButton.targetGraphic!;
        bgButton.interactable = false;
        bg.FadeTo(0, FadeSeconds).OnComplete(() => SetCatchesInput(bgButton, false));
        var panel = sideMenuCanvasGroup!;
        panel.interactable = false;
        panel.FadeTo(0, FadeSeconds).OnComplete(() => panel.blocksRaycasts = false);
        sideMenuPanel!.WidthTo(ClosedWidth, FadeSeconds);
        menuText!.FadeTo(0, FadeSeconds);
        norvexLogo!.ColorTo(LogoRed, FadeSeconds);
    }

    void OpenVisual()
    {
        var bgButton = backgroundButton!;
        var bg = (Graphic)bgButton.targetGraphic!;
        bgButton.interactable = true;
        SetCatchesInput(bgButton, true);
        bg.FadeTo(1, FadeSeconds);
        var panel = sideMenuCanvasGroup!;
        panel.blocksRaycasts = true;
        panel.FadeTo(1, FadeSeconds).OnComplete(() => panel.interactable = true);
        sideMenuPanel!.WidthTo(OpenWidthFor(Device.ScreenSize), FadeSeconds);
        menuText!.FadeTo(1, FadeSeconds);
        norvexLogo!.ColorTo(Color.White, FadeSeconds);
    }

    /// <summary>
    /// The layer behind the menu catches presses only while the menu is open; a button catches them
    /// as long as it is enabled, so the component is switched with its image.
    /// </summary>
    public static void SetCatchesInput(Button button, bool catches)
    {
        if (button.targetGraphic is { } g) g.raycastTarget = catches;
        button.enabled = catches;
    }

    /// <summary>The map entry: the menu closes and the map comes back to the front.</summary>
    public void SelectMap()
    {
        if (GameControllers.Instance.isBusy) return;
        SelectElement();
        isSelected = false;
        anim?.SetBool(OpenedFlag, false);
        GameControllers.Instance.ChangeMenuPanel(mapCanvasGroup!);
    }

    /// <summary>An entry that opens an overlay (tutorial, options): the menu closes, the screen behind stays.</summary>
    public void CloseForOverlay()
    {
        if (IsOpen && !isSelected) SideMenuButtonEvent();
    }
}
