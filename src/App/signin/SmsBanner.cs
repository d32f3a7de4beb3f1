using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// The phone-like notification at the top of the screen in which the embedded sign-in service's SMS
/// arrives: it slides down, stays a few seconds and slides back up. A tap hides it at once.
/// </summary>
public sealed class SmsBanner : Component
{
    public const float ShownSeconds = 6;
    public const float SlideSeconds = 0.35f;
    public const float ShownY = 28;
    public const float HiddenY = -300;

    public Text? messageText;
    public Text? timeText;
    Coroutine? showing;

    public bool isShown { get; private set; }

    Cloud.ISmsInbox? inbox;

    // The embedded sign-in service "sends" its SMS here. The cloud services outlive scene reloads, so
    // the subscription follows this component's life.
    protected override void OnEnable()
    {
        inbox = CloudPlatform.IsOpen ? CloudPlatform.Sms : null;
        if (inbox != null) inbox.SmsDelivered += Delivered;
    }

    protected override void OnDisable()
    {
        if (inbox != null) inbox.SmsDelivered -= Delivered;
        inbox = null;
    }

    // Raised on the service's thread: the banner is shown from the main loop.
    void Delivered(Cloud.SmsMessage sms) => MainThread.Enqueue(() =>
    {
        if (isAlive) Show(sms.Text);
    });

    public static SmsBanner Build(GameObject layer)
    {
        var go = Ui.Obj(layer, "smsBanner", new RectF(30, HiddenY, 1020, 250));
        var card = go.AddComponent<Image>();
        card.color = new Color(252, 252, 254);
        card.cornerRadius = 44;
        card.shadow = 14;
        var tap = go.AddComponent<Button>();
        tap.targetGraphic = card;
        var icon = Ui.Image(go, "smsBannerIcon", new RectF(36, 34, 80, 80), Theme.Green, 22);
        icon.raycastTarget = false;
        W.Pic(icon.gameObject, "smsBannerIconGlyph", new RectF(16, 18, 48, 44), Art.MessageIcon, Color.White);
        W.Text(go, "smsBannerTitle", new RectF(136, 34, 560, 80), "sms_banner_title", 38, Theme.Muted, TextAlign.MiddleLeft, bold: true);
        var banner = go.AddComponent<SmsBanner>();
        banner.timeText = W.Text(go, "smsBannerTime", new RectF(720, 34, 264, 80), "sms_banner_now", 36, Theme.Muted, TextAlign.MiddleRight);
        banner.messageText = W.Plain(go, "smsBannerText", new RectF(40, 124, 940, 100), "", 42, Theme.Ink, TextAlign.UpperLeft);
        banner.messageText.minFontSize = 30;
        tap.onClick.AddListener(banner.Hide);
        return banner;
    }

    /// <summary>Shows a message; a newer one replaces the one on screen and starts its time again.</summary>
    public void Show(string text)
    {
        if (messageText != null) messageText.text = text ?? "";
        if (showing != null) StopCoroutine(showing);
        showing = StartCoroutine(ShowRoutine());
    }

    public void Hide()
    {
        if (showing != null) StopCoroutine(showing);
        showing = null;
        SlideTo(HiddenY);
        isShown = false;
    }

    IEnumerator ShowRoutine()
    {
        isShown = true;
        SlideTo(ShownY);
        yield return new WaitForSeconds(ShownSeconds);
        SlideTo(HiddenY);
        isShown = false;
        showing = null;
    }

    void SlideTo(float y)
    {
        runtime.Tweens.Kill(gameObject);
        gameObject.MoveTo(new Vector2(gameObject.localRect.X, y), SlideSeconds).SetEase(Ease.OutCubic);
    }
}
