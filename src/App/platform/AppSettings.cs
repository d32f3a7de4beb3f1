using System.Globalization;
using System.Text.Json;
using Engine;

/// <summary>
/// The settings packed with the app (content/app-settings.json): site and store addresses, timings,
/// code lengths, option lists. A missing or broken file falls back to the defaults and is logged.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "app-settings.json";
    readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);

    static AppSettings? current;
    /// <summary>The settings of the app's content folder, read once.</summary>
    public static AppSettings Current => current ??= Load(AppContent.PathOf(FileName));

    /// <summary>Forgets the cached settings (tests that point the content folder elsewhere).</summary>
    public static void Reset() => current = null;

    public string FilePath { get; }

    AppSettings(string path) => FilePath = path;

    public static AppSettings Load(string path)
    {
        var s = new AppSettings(path);
        try
        {
            if (!File.Exists(path)) { Log.Warning("App settings file not found: " + path + "; using defaults."); return s; }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject()) s.values[p.Name] = p.Value.Clone();
        }
        catch (Exception e) { Log.Warning("App settings file " + path + " could not be read (" + e.Message + "); using defaults."); }
        return s;
    }

    public bool Has(string key) => values.ContainsKey(key);

    public string GetString(string key, string fallback) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    public double GetNumber(string key, double fallback) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : fallback;

    public int GetInt(string key, int fallback) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public bool GetBool(string key, bool fallback) =>
        values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public IReadOnlyList<string> GetStrings(string key, IReadOnlyList<string> fallback)
    {
        if (!values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Array) return fallback;
        return v.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToList();
    }

    // Settings that several parts read, with the defaults the app ships.
    public string IosStoreLink => GetString("iosLink", "https://apps.example.com/ios/rally-seguranca");
    public string AndroidStoreLink => GetString("androidLink", "https://apps.example.com/android/rally-seguranca");
    public string SiteAddress => GetString("siteAddress", "https://rally.example.com");
    public float TransitionSpeed => (float)GetNumber("transitionSpeed", 0.25);
    public float RefreshTime => (float)GetNumber("refreshTime", 30);
    public int ResendCodeDelay => GetInt("resendCodeDelay", 30);

    public override string ToString() => string.Join(", ", values.Select(kv => kv.Key + "=" + kv.Value.ToString()));
}
