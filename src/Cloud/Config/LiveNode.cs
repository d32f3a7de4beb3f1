namespace Cloud;

/// <summary>
/// The tree's "live" node: what the organiser changes while the event runs, written only by the
/// backend's operator endpoints and read (and listened to) by every app. Its children always exist
/// once written, so a child-changed listener on "live" hears every change.
/// </summary>
public static class LiveNode
{
    public const string Root = "live";
    /// <summary>{"isWeek": bool, "iosLink": text, "androidLink": text, ...}: the served remote configuration's overrides.</summary>
    public const string Config = "config";
    /// <summary>{"id": text, "pt": text, "es": text, "at": ISO-8601}; empty texts when there is none.</summary>
    public const string Announcement = "announcement";

    public const string ConfigPath = Root + "/" + Config;
    public const string AnnouncementPath = Root + "/" + Announcement;
}
