using System.Text.Json;

/// <summary>The organiser's current message to every app, in both languages, as kept at "live/announcement".</summary>
public sealed record Announcement(string id, string pt, string es)
{
    public bool IsEmpty => pt.Length == 0 && es.Length == 0;

    /// <summary>The text in the language of the index (0 Portuguese, else Spanish), falling back to the other one.</summary>
    public string TextFor(int language) => language == 0 ? (pt.Length > 0 ? pt : es) : (es.Length > 0 ? es : pt);

    /// <summary>Null for no value, an empty one, or anything that is not such an object.</summary>
    public static Announcement? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return null;
            var a = new Announcement(Member(o, "id"), Member(o, "pt").Trim(), Member(o, "es").Trim());
            return a.IsEmpty ? null : a;
        }
        catch (JsonException) { return null; }
    }

    static string Member(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
