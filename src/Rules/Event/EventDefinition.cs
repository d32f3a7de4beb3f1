using System.Globalization;
using System.Text.Json;

namespace Rules;

/// <summary>
/// What defines one event, from its event folder's event.json: the first day, the number of days, the
/// time zone (an IANA id such as "America/Sao_Paulo"), and the units and divisions players choose from
/// (the names records keep, with their Spanish names in the same order). The questions and right
/// answers live beside it in questions.json. Parsing only checks the text; the caller resolves the zone.
/// </summary>
public sealed record EventDefinition(DateOnly FirstDay, int Days, string TimeZone, IReadOnlyList<string> Units,
    IReadOnlyList<string> UnitsEs, IReadOnlyList<string> Divisions, IReadOnlyList<string> DivisionsEs)
{
    public const string FileName = "event.json";
    /// <summary>The question plan has one question per board and day over three days.</summary>
    public const int PlanDays = 3;
    public const int MaxNameLength = 60;

    /// <summary>The event's calendar in its time zone.</summary>
    public EventCalendar CalendarIn(TimeZoneInfo zone) => new(FirstDay, Days, zone);

    /// <summary>Reads event.json; every problem is a <see cref="FormatException"/> that names the member and what is wrong.</summary>
    public static EventDefinition Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message, e); }
        using (doc)
        {
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) throw new FormatException("expected a JSON object");
            var first = Text(o, "firstDay");
            if (!DateOnly.TryParseExact(first, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var firstDay))
                throw new FormatException($"\"firstDay\" must be a date as yyyy-MM-dd, not \"{first}\"");
            if (!o.TryGetProperty("days", out var d) || d.ValueKind != JsonValueKind.Number || !d.TryGetInt32(out var days))
                throw new FormatException("\"days\" must be a whole number");
            if (days != PlanDays) throw new FormatException($"\"days\" must be {PlanDays}: the question plan asks one question per board on each of {PlanDays} days");
            var zone = Text(o, "timeZone");
            if (zone.Length == 0) throw new FormatException("\"timeZone\" is required, e.g. \"America/Sao_Paulo\"");
            var units = Names(o, "units", required: true);
            var divisions = Names(o, "divisions", required: true);
            var unitsEs = Names(o, "units_es", required: false);
            var divisionsEs = Names(o, "divisions_es", required: false);
            if (unitsEs.Count > 0 && unitsEs.Count != units.Count) throw new FormatException($"\"units_es\" must name the {units.Count} units of \"units\", in the same order");
            if (divisionsEs.Count > 0 && divisionsEs.Count != divisions.Count) throw new FormatException($"\"divisions_es\" must name the {divisions.Count} divisions of \"divisions\", in the same order");
            return new EventDefinition(firstDay, days, zone, units, unitsEs, divisions, divisionsEs);
        }
    }

    static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? (v.GetString() ?? "").Trim() : "";

    static List<string> Names(JsonElement o, string name, bool required)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? throw new FormatException($"\"{name}\" is required: a list of names") : [];
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" must be a list of names");
        var list = new List<string>();
        foreach (var e in v.EnumerateArray())
        {
            var s = e.ValueKind == JsonValueKind.String ? (e.GetString() ?? "").Trim() : throw new FormatException($"\"{name}\" must hold names (texts) only");
            if (s.Length == 0 || s.Length > MaxNameLength) throw new FormatException($"\"{name}\": a name must have 1 to {MaxNameLength} characters");
            if (list.Contains(s, StringComparer.OrdinalIgnoreCase)) throw new FormatException($"\"{name}\": \"{s}\" appears twice");
            list.Add(s);
        }
        if (required && list.Count == 0) throw new FormatException($"\"{name}\" must name at least one");
        return list;
    }
}
