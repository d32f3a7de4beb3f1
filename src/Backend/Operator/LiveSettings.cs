using System.Text.Json;
using Backend.Tree;
using Cloud;
using Cloud.Tree;

namespace Backend.Operator;

public sealed class InvalidSettingException(string message) : Exception(message);

/// <summary>
/// What the organiser changes while the event runs, kept in the tree under "live" (so it survives a
/// restart, is in every backup, and every app can listen to it): the remote configuration that /config
/// serves, and the announcement in both languages. The backend writes both children at its start when
/// they are missing, so that a listener on "live" hears every later change.
/// </summary>
public sealed class LiveSettings(ITreeStore tree, IConfiguration configuration, TimeProvider time)
{
    public const int MaxAnnouncementLength = 280;
    public const int MaxLinkLength = 500;
    /// <summary>The remote-configuration keys the operator may set, with how each is checked.</summary>
    public static readonly IReadOnlyDictionary<string, Func<JsonElement, string>> Keys = new Dictionary<string, Func<JsonElement, string>>(StringComparer.Ordinal)
    {
        ["isWeek"] = Flag,
        ["iosLink"] = Link,
        ["androidLink"] = Link,
    };

    /// <summary>The values from the settings' RemoteConfig section, which the stored ones override.</summary>
    public Dictionary<string, string> Defaults()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var c in configuration.GetSection(Endpoints.ConfigEndpoints.Section).GetChildren())
            if (c.Value != null) values[c.Key] = c.Value;
        return values;
    }

    /// <summary>What /config serves: the settings' values with the operator's stored ones over them.</summary>
    public Dictionary<string, string> Config()
    {
        var values = Defaults();
        if (tree.Read(CloudPath.Parse(LiveNode.ConfigPath)) is Branch b)
            foreach (var (k, v) in b.Children)
                if (Keys.ContainsKey(k) && v is Leaf { Value: string s }) values[k] = s;
        return values;
    }

    public async Task EnsureNodesAsync()
    {
        if (tree.Read(CloudPath.Parse(LiveNode.ConfigPath)) == null)
        {
            var start = Defaults().Where(kv => Keys.ContainsKey(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);
            start["updatedAt"] = "";
            await tree.WriteAsync(CloudPath.Parse(LiveNode.ConfigPath), Node.Parse(JsonSerializer.Serialize(start)), null);
        }
        if (tree.Read(CloudPath.Parse(LiveNode.AnnouncementPath)) == null)
            await WriteAnnouncement("", "", "");
    }

    /// <summary>Checks every given key first, then stores them all in one write; an unknown key or a bad value changes nothing.</summary>
    public async Task<Dictionary<string, string>> UpdateConfigAsync(JsonElement body)
    {
        if (body.ValueKind != JsonValueKind.Object) throw new InvalidSettingException("The body must be a JSON object of settings.");
        var changes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in body.EnumerateObject())
        {
            if (!Keys.TryGetValue(p.Name, out var check))
                throw new InvalidSettingException($"\"{p.Name}\" is not a setting the operator may change (use {string.Join(", ", Keys.Keys)}).");
            changes[p.Name] = check(p.Value);
        }
        if (changes.Count == 0) throw new InvalidSettingException("Give at least one setting to change.");
        var stored = new Dictionary<string, string>(StringComparer.Ordinal);
        if (tree.Read(CloudPath.Parse(LiveNode.ConfigPath)) is Branch b)
            foreach (var (k, v) in b.Children)
                if (v is Leaf { Value: string s }) stored[k] = s;
        foreach (var (k, v) in changes) stored[k] = v;
        stored["updatedAt"] = time.GetUtcNow().ToString("O");
        await tree.WriteAsync(CloudPath.Parse(LiveNode.ConfigPath), Node.Parse(JsonSerializer.Serialize(stored)), null);
        return changes;
    }

    public Announcement CurrentAnnouncement()
    {
        var node = tree.Read(CloudPath.Parse(LiveNode.AnnouncementPath));
        string Text(string key) => node?.Child(key) is Leaf { Value: string s } ? s : "";
        return new Announcement(Text("id"), Text("pt"), Text("es"), Text("at"));
    }

    /// <summary>A new announcement (a new id, so every app shows it again); both texts empty clears it.</summary>
    public async Task<Announcement> AnnounceAsync(JsonElement body)
    {
        if (body.ValueKind != JsonValueKind.Object) throw new InvalidSettingException("The body must be a JSON object {\"pt\": …, \"es\": …}.");
        string pt = AnnouncementText(body, "pt"), es = AnnouncementText(body, "es");
        foreach (var p in body.EnumerateObject())
            if (p.Name is not ("pt" or "es")) throw new InvalidSettingException($"\"{p.Name}\" is not part of an announcement (pt, es).");
        if (pt.Length == 0 && es.Length == 0) throw new InvalidSettingException("Give the announcement in at least one language (pt, es); DELETE clears it.");
        var id = Cloud.Auth.PhoneCodeIssuer.NewSecret(6);
        var at = time.GetUtcNow().ToString("O");
        await WriteAnnouncement(id, pt, es, at);
        return new Announcement(id, pt, es, at);
    }

    public Task ClearAnnouncementAsync() => WriteAnnouncement("", "", "", time.GetUtcNow().ToString("O"));

    Task WriteAnnouncement(string id, string pt, string es, string at = "") =>
        tree.WriteAsync(CloudPath.Parse(LiveNode.AnnouncementPath),
            Node.Parse(JsonSerializer.Serialize(new Dictionary<string, string> { ["id"] = id, ["pt"] = pt, ["es"] = es, ["at"] = at })), null);

    static string AnnouncementText(JsonElement body, string key)
    {
        if (!body.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        if (v.ValueKind != JsonValueKind.String) throw new InvalidSettingException($"\"{key}\" must be a text.");
        var s = (v.GetString() ?? "").Trim();
        if (s.Length > MaxAnnouncementLength) throw new InvalidSettingException($"\"{key}\" is longer than {MaxAnnouncementLength} characters.");
        if (s.Any(char.IsControl)) throw new InvalidSettingException($"\"{key}\" holds control characters (line breaks included): one short line per language.");
        return s;
    }

    static string Flag(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.String when v.GetString() is "true" or "false" => v.GetString()!,
        _ => throw new InvalidSettingException("isWeek must be true or false."),
    };

    static string Link(JsonElement v)
    {
        var s = v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : throw new InvalidSettingException("A link must be a text.");
        if (s.Length > MaxLinkLength || !Uri.TryCreate(s, UriKind.Absolute, out var u) || (u.Scheme != "https" && u.Scheme != "http"))
            throw new InvalidSettingException($"\"{s}\" is not an http or https address of at most {MaxLinkLength} characters.");
        return s;
    }
}

public sealed record Announcement(string Id, string Pt, string Es, string At);
