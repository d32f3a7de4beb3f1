namespace Engine;

/// <summary>
/// The system language, read from the POSIX locale variables (LC_ALL, then LC_MESSAGES, then LANG:
/// the first one that is set and not empty wins, as the C library does). An override (<c>--lang pt|es</c>)
/// takes its place so a player can start in the other language whatever the machine says.
/// </summary>
public sealed class SystemLanguageInfo
{
    static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    readonly Func<string, string?> environment;
    string? overrideText;

    public SystemLanguageInfo(Func<string, string?>? environment = null)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>
    /// A language code or locale ("pt", "es", "pt_BR.UTF-8") that replaces the system's; null or empty
    /// clears it. A value that names no known language is refused with a warning and changes nothing.
    /// </summary>
    public string? Override
    {
        get => overrideText;
        set
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                overrideText = null;
                return;
            }
            if (Parse(value) is SystemLanguage.Unknown)
            {
                Log.Warning($"Unknown language \"{value}\" ignored (use pt or es)");
                return;
            }
            overrideText = value.Trim();
        }
    }

    /// <summary>The locale text the language comes from: the override, else the first non-empty variable, else null.</summary>
    public string? Locale
    {
        get
        {
            if (overrideText != null) return overrideText;
            foreach (var name in Variables)
            {
                var value = environment(name);
                if (!string.IsNullOrWhiteSpace(value)) return value;
            }
            return null;
        }
    }

    public SystemLanguage Current => Parse(Locale);

    /// <summary>
    /// The language of a locale such as "pt_BR.UTF-8", "es_AR", "en_US@euro", "pt-BR" or "es":
    /// the part before any territory, codeset or modifier. "C", "POSIX" and empty are <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage Parse(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        var text = locale.Trim();
        var end = text.IndexOfAny(['_', '-', '.', '@']);
        var language = (end < 0 ? text : text[..end]).ToLowerInvariant();
        return language switch
        {
            "pt" or "por" or "portuguese" => SystemLanguage.Portuguese,
            "es" or "spa" or "spanish" => SystemLanguage.Spanish,
            "en" or "eng" or "english" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }
}
