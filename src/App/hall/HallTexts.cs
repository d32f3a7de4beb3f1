/*
 * Loads two string tables from one JSON file and looks keys up in the table that language selects.
 * A lookup always yields something to show, because it ends with the key itself.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

/// <summary>The hall display's own texts in Portuguese and Spanish, read from the packed hall.json.</summary>
public sealed class HallTexts
{
    public const string FileName = "hall.json";
    readonly Dictionary<string, string>[] tables;

    /// <summary>
    /// The order here gives language its meaning: it indexes this array directly, so a value other
    /// than 0 or 1 throws.
    /// </summary>
    HallTexts(Dictionary<string, string> pt, Dictionary<string, string> es) => tables = [pt, es];

    /// <summary>0 Portuguese, 1 Spanish.</summary>
    public int language;

    /// <summary>
    /// Tries the chosen language, then Portuguese, then returns the key.
    /// </summary>
    public string this[string key] => tables[language].TryGetValue(key, out var v) ? v : tables[0].TryGetValue(key, out var p) ? p : key;

    public string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, this[key], args);

    /// <summary>The packed file; a missing or broken one leaves the keys showing, with a warning.</summary>
    public static HallTexts Load()
    {
        var path = AppContent.PathOf(FileName);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return new HallTexts(Table(doc.RootElement, "pt"), Table(doc.RootElement, "es"));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Hall texts could not be read from {path}: {e.Message}");
            return new HallTexts([], []);
        }
    }

    static Dictionary<string, string> Table(JsonElement root, string language)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        // A root that is not an object makes TryGetProperty throw InvalidOperationException, which
        // Load catches. Values that are not strings are skipped and fall back like missing keys.
        if (root.TryGetProperty(language, out var o) && o.ValueKind == JsonValueKind.Object)
            foreach (var p in o.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) table[p.Name] = p.Value.GetString()!;
        return table;
    }
}
