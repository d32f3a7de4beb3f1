using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value settings of one profile: integers and texts, kept in one JSON file
/// (integers as JSON numbers, texts as JSON strings). Every change is written at once, atomically,
/// so a crash leaves either the old file or the new one, never half of one.
/// A key holds one kind of value: reading it as the other kind gives the default, as phones do.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    readonly object gate = new();
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Full path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>Opens (or starts) the settings file at <paramref name="filePath"/>; its folder is created when missing.</summary>
    public SettingsStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        Load();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) Save();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            Save();
        }
    }

    /// <summary>The stored keys, in ordinal order (a copy).</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return values.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>The value as text whatever its kind: integers in invariant digits, texts as they are.</summary>
    public bool TryGetRaw(string key, out string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var v))
            {
                text = v is int i ? i.ToString(CultureInfo.InvariantCulture) : (string)v;
                return true;
            }
        }
        text = "";
        return false;
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            Save();
        }
    }

    // ---- file ----

    void Load()
    {
        lock (gate)
        {
            values.Clear();
            RemoveStaleTempFiles();
            byte[] bytes;
            try
            {
                if (!File.Exists(FilePath)) return;
                bytes = File.ReadAllBytes(FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable is not corrupt: leave the file where it is for the user to fix.
                Log.Warning($"Settings file {FilePath} could not be read ({e.Message}); starting with no settings");
                return;
            }

            var parsed = Parse(bytes, out var problem);
            if (parsed == null)
            {
                var aside = MoveAside();
                Log.Warning($"Settings file {FilePath} is corrupt ({problem}); starting with no settings" +
                            (aside != null ? $", the old file was kept as {aside}" : ""));
                return;
            }
            foreach (var (k, v) in parsed) values[k] = v;
        }
    }

    /// <summary>Reads the file's shape strictly: one object whose members are 32-bit integers or strings.</summary>
    static Dictionary<string, object>? Parse(byte[] bytes, out string problem)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"expected a JSON object, found {doc.RootElement.ValueKind}";
                return null;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        result[member.Name] = member.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when member.Value.TryGetInt32(out var i):
                        result[member.Name] = i;
                        break;
                    default:
                        problem = $"the value of \"{member.Name}\" is neither a 32-bit integer nor a text";
                        return null;
                }
            }
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return null;
        }
        problem = "";
        return result;
    }

    /// <summary>Keeps a corrupt file as evidence: the next write would otherwise replace it.</summary>
    string? MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file {FilePath} could not be moved aside: {e.Message}");
            return null;
        }
    }

    /// <summary>Tests stop a write here, with the new file complete under its temporary name, as a crash would.</summary>
    internal Action<string>? beforeRename;

    void Save()
    {
        var temp = $"{FilePath}.tmp-{Guid.NewGuid():N}";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions
                {
                    Indented = true,
                    // A local file, never HTML: keep accented texts readable.
                    Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
                }))
                {
                    writer.WriteStartObject();
                    foreach (var key in values.Keys.Order(StringComparer.Ordinal))
                    {
                        if (values[key] is int i) writer.WriteNumber(key, i);
                        else writer.WriteString(key, (string)values[key]);
                    }
                    writer.WriteEndObject();
                }
                // On disk before the rename, or a power cut could leave an empty file under the real name.
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; losing it on disk must not stop the game.
            Log.Error($"Settings file {FilePath} could not be written: {e.Message}");
            TryDelete(temp);
        }
    }

    /// <summary>Temp files left by a crash between write and rename; young ones may belong to another copy of the app mid-write.</summary>
    void RemoveStaleTempFiles()
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            foreach (var file in Directory.EnumerateFiles(folder, Path.GetFileName(FilePath) + ".tmp-*"))
                if (File.GetLastWriteTimeUtc(file) < DateTime.UtcNow.AddMinutes(-1)) TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
