using System.Numerics;
using Engine;

/// <summary>
/// The device services the app's logic uses (stored settings, clock, network, links, quit, language,
/// screen), reached through the running engine so that every screen and test sees the same ones.
/// </summary>
public static class Device
{
    static GameRuntime Rt => GameRuntime.Current ?? throw new InvalidOperationException("The app is not running.");

    public static SettingsStore Settings => Rt.Settings;
    /// <summary>The event's local clock: the phone's real clock read in the event's time zone, or the --clock set.</summary>
    public static DateTime Now => Rt.Clock.Now;
    public static NetworkReachability Reachability => Rt.Network.Current;
    /// <summary>Carrier or wi-fi: anything but none counts as connected.</summary>
    public static bool IsOnline => Rt.Network.Current != NetworkReachability.NotReachable;
    public static SystemLanguage SystemLanguage => Rt.Services.Language.Current;
    public static Vector2 ScreenSize => Rt.ScreenSize;
    public static FrameTime Time => Rt.Time;
    public static TweenRunner Tweens => Rt.Tweens;
    public static IAudioOutput Audio => Rt.Audio;
    public static bool OpenUrl(string address) => Rt.Services.Links.Open(address);
    public static void Quit() => Rt.Services.Lifetime.RequestQuit();
    public static void ReloadScene() => Rt.ReloadScene();
    /// <summary>Folder of the app's packed files (texts, questions, settings).</summary>
    public static string ContentFolder => AppContent.Folder;
}

/// <summary>The stored settings of the profile: integer and text values by key.</summary>
public static class StoredSettings
{
    public static bool HasKey(string key) => Device.Settings.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Device.Settings.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Device.Settings.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Device.Settings.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Device.Settings.SetString(key, value);
    public static void DeleteKey(string key) => Device.Settings.DeleteKey(key);
    public static void DeleteAll() => Device.Settings.DeleteAll();
}

/// <summary>Where the packed content files are: next to the app's binaries, copied at build time.</summary>
public static class AppContent
{
    /// <summary>Can be pointed elsewhere by tests (for a broken language file, say).</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static string PathOf(string fileName) => Path.Combine(Folder, fileName);
}
