namespace Engine;

/// <summary>
/// Tells whether the display that DISPLAY names can be there, without the X library: an X call made
/// before the window library's own first one leaves that library unsafe (it asks for thread support,
/// which must come before any other X call), and the window then crashes at random as it opens.
/// </summary>
public static class X11DisplayProbe
{
    /// <summary>
    /// False where <paramref name="display"/> ("host:number.screen") cannot be served: a name this cannot read,
    /// or a display on this machine whose server socket is missing. Nothing is connected to: even a bare
    /// connection to the server just before the window opens was seen to make the window library fail.
    /// A display on another host is left to the window library to try.
    /// </summary>
    public static bool MayAnswer(string display)
    {
        if (!TryParse(display, out var host, out var number)) return false;
        if (host is not ("" or "unix")) return true;
        return File.Exists("/tmp/.X11-unix/X" + number);
    }

    /// <summary>Splits "host:number.screen"; a display name this cannot read is not one that answers.</summary>
    public static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }
}
