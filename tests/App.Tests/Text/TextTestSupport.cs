using Engine;

namespace App.Tests;

/// <summary>Small scenes and seeded profiles for the texts' and screens' tests.</summary>
public static class TextTestSupport
{
    /// <summary>A scene with the queue, the language manager and whatever the test adds, woken together.</summary>
    public static Action<Scene> Scene(Action<GameObject>? extra = null) => scene =>
    {
        var root = Ui.Root(scene, "root");
        root.SetActive(false);
        root.AddComponent<MainThread>();
        root.AddComponent<LocalizationManager>();
        extra?.Invoke(root);
        root.SetActive(true);
    };

    /// <summary>A data root whose profile already holds these stored settings (a phone that was used before).</summary>
    public static string SeededRoot(IReadOnlyDictionary<string, int> settings, string profile = "test")
    {
        var root = Path.Combine(Path.GetTempPath(), "seeded-" + Guid.NewGuid().ToString("N"));
        var store = new SettingsStore(Path.Combine(Profiles.FolderFor(profile, root), SettingsStore.FileName));
        foreach (var (k, v) in settings) store.SetInt(k, v);
        return root;
    }

    public static void DeleteQuietly(string folder)
    {
        try { Directory.Delete(folder, true); } catch { }
    }

    /// <summary>A folder with language files of the given texts (for broken and duplicate files).</summary>
    public static string LanguageFolder(string ptJson, string esJson)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "pt.json"), ptJson);
        File.WriteAllText(Path.Combine(dir, "es.json"), esJson);
        return dir;
    }

    public static string Items(params (string key, string value)[] items) =>
        "{\"items\":[" + string.Join(",", items.Select(i => $"{{\"key\":\"{i.key}\",\"value\":\"{i.value}\"}}")) + "]}";
}
