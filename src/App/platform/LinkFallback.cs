using Engine;

/// <summary>
/// Where no browser can be opened (a machine without one, a session without a display), a link the
/// player pressed is not lost: the address is put on the clipboard and shown in a dialog to type or paste.
/// </summary>
public static class LinkFallback
{
    /// <summary>Listens to the links service for the life of the app.</summary>
    public static void Install(WebLinks links) =>
        links.NotOpened += address => MainThread.Enqueue(() => Show(links, address));

    static void Show(WebLinks links, string address)
    {
        links.Copy(address);
        var texts = LocalizationManager.Instance;
        var popup = GenericPopup.Instance;
        popup.Setup(texts.GetLocalizedValue("header_link_not_opened"),
            texts.GetLocalizedValue("body_link_not_opened") + "\n" + address,
            false, popup.ClosePopup, null, "OK", "Não");
    }
}
