namespace Engine;

/// <summary>
/// Where each profile keeps its files. Several people can play on one machine (or one person can
/// run two copies side by side), so every profile has its own folder under the data root.
/// </summary>
public static class Profiles
{
    public const string DefaultProfile = "default";
    public const int MaxNameLength = 64;

    /// <summary>
    /// EVENTQUIZ_DATA when set, else $XDG_DATA_HOME/eventquiz, else ~/.local/share/eventquiz.
    /// Read on every call so a test or a launcher can redirect it.
    /// </summary>
    public static string DataRoot => DataRootFrom(Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>The data root for the given environment; split out so it can be checked without touching the process environment.</summary>
    public static string DataRootFrom(Func<string, string?> environment, string home)
    {
        var explicitRoot = environment("EVENTQUIZ_DATA");
        if (!string.IsNullOrWhiteSpace(explicitRoot)) return Path.GetFullPath(explicitRoot);
        var xdg = environment("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "eventquiz");
        return Path.Combine(home, ".local", "share", "eventquiz");
    }

    /// <summary>Letters, digits, '-' and '_', 1 to 64 characters: nothing that can climb out of the profiles folder.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>&lt;root&gt;/profiles/&lt;name&gt;, created when missing. Throws <see cref="ArgumentException"/> for a bad name.</summary>
    public static string FolderFor(string profileName) => FolderFor(profileName, DataRoot);

    public static string FolderFor(string profileName, string dataRoot)
    {
        if (!IsValidName(profileName))
            throw new ArgumentException($"invalid profile name \"{profileName}\": use 1 to {MaxNameLength} letters, digits, '-' or '_'", nameof(profileName));
        var folder = Path.Combine(dataRoot, "profiles", profileName);
        Directory.CreateDirectory(folder);
        return folder;
    }

    static string HomeFolder()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // With no home at all, fall back to the working folder rather than the file-system root.
        return string.IsNullOrEmpty(home) ? Directory.GetCurrentDirectory() : home;
    }
}
