/*
 * Checks that the text keys the app can ask for are in both pt.json and es.json. The keys come
 * from three places: the hand-kept RuleKeys, a regex scan of the C# sources under src/App, and a
 * walk over the scene of a started app. Their union is looked up in the two tables that Load
 * builds, and Load itself fails on a repeated key. The scan reads sources from disk, so the tests
 * must run from a folder below the one that holds src/App.
 */
using System.Text.RegularExpressions;
using Engine;

namespace App.Tests;

/// <summary>Every text key the app asks for exists in both language files.</summary>
[Collection("MainThread")]
public class KeyCheckTests
{
    /// <summary>The keys the game's rules look up for their dialogs and texts, wherever they are built.</summary>
    static readonly string[] RuleKeys =
    {
        "attention", "yes", "no", "header_no_connection", "body_no_connection", "camera_permission",
        "header_need_double", "body_need_double", "body_clear_data", "header_identified_code", "body_identified_code",
        "header_invalid_code", "body_invalid_code", "body_duo_closed", "the_number", "is_correct", "sms",
        "resend_code", "resend_code_in", "second", "seconds", "header_empty_pair_name", "body_empty_pair_name",
        "waiting_player", "body_double_confirmation", "duo_complete", "header_deleted_duo", "body_deleted_duo",
        "header_pending_user", "body_pending_user", "header_rejected", "body_rejected", "header_out_of_date",
        "body_out_of_date", "header_not_your_board", "body_not_your_board", "header_quiz_disabled", "body_quiz_disabled",
        "header_wrong_board", "body_wrong_board", "header_already_answered", "body_already_answered",
        "header_begin_question", "body_begin_question", "confirm_answer", "solo_ranking_warning",
        "share_code_title", "share_code_body_0", "share_code_body_1", "share_code_body_2", "share_code_body_3", "share_code_body_4",
    };

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds src/App/App.csproj, so it
    /// works at whatever depth the build output lies. Parent is null at the drive's root, which
    /// ends the loop and leads to the exception.
    /// </summary>
    static string SourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var app = Path.Combine(dir.FullName, "src", "App");
            if (File.Exists(Path.Combine(app, "App.csproj"))) return app;
        }
        throw new DirectoryNotFoundException("src/App not found above " + AppContext.BaseDirectory);
    }

    static Dictionary<string, string> Load(string file)
    {
        var data = LocalizationData.Parse(File.ReadAllText(AppContent.PathOf(file)));
        var table = new Dictionary<string, string>();
        // TryAdd keeps the first value and returns false for a second one, so a duplicate fails
        // here by name; the indexer would overwrite it unnoticed.
        foreach (var item in data.items) Assert.True(table.TryAdd(item.key, item.value), file + " repeats " + item.key);
        return table;
    }

    /// <summary>Keys written in the code as literal arguments of the lookups.</summary>
    static HashSet<string> KeysInCode()
    {
        // Matches only a call whose whole argument is one quoted literal: GetLocalizedValue("yes")
        // gives yes, while a variable or a joined string gives nothing. Keys built that way are
        // checked only if RuleKeys lists them.
        var pattern = new Regex("(?:GetLocalizedValue|GetEspecificKey)\\(\\s*\"([^\"]*)\"\\s*\\)");
        var keys = new HashSet<string>();
        foreach (var file in Directory.EnumerateFiles(SourceFolder(), "*.cs", SearchOption.AllDirectories))
        {
            // Build output is left out. The separators on both sides make this match a whole
            // folder name, so a folder called "binary" is still scanned.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) || file.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar)) continue;
            foreach (Match m in pattern.Matches(File.ReadAllText(file))) keys.Add(m.Groups[1].Value);
        }
        return keys;
    }

    /// <summary>Keys configured on the scene's labels and dropdowns, inactive templates included.</summary>
    static HashSet<string> KeysOnScreens(Scene scene)
    {
        var keys = new HashSet<string>();
        foreach (var go in scene.AllObjects())
        {
            foreach (var l in go.Components.OfType<LocalizedText>()) keys.Add(l.key);
            foreach (var d in go.Components.OfType<LocalizedTextDropdown>()) keys.Add(d.key);
        }
        return keys;
    }

    [Fact]
    public void Every_key_the_code_and_the_screens_use_is_in_both_language_files()
    {
        var pt = Load("pt.json");
        var es = Load("es.json");
        // Sorted first, so the order of entries in the files is free but a key present in only one
        // of them fails.
        Assert.Equal(pt.Keys.OrderBy(k => k), es.Keys.OrderBy(k => k));

        var inCode = KeysInCode();
        Assert.Contains("camera_permission", inCode); // the scan sees the lookups
        HashSet<string> onScreens;
        using (var app = new AppHarness(offline: true, lang: "pt"))
        {
            app.Frames(2);
            onScreens = KeysOnScreens(app.Runtime.scene);
        }
        // Guards against a walk that finds little and so passes without checking much; exactly 60
        // keys still fails.
        Assert.True(onScreens.Count > 60, "the scene walk found only " + onScreens.Count + " keys");

        var missing = RuleKeys.Concat(inCode).Concat(onScreens).Distinct()
            .Where(k => !pt.ContainsKey(k) || !es.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, "missing keys: " + string.Join(", ", missing));

        // Takes the pairs of both files, so a key that is blank in both is listed twice. A text of
        // spaces alone counts as blank.
        var empty = pt.Concat(es).Where(kv => string.IsNullOrWhiteSpace(kv.Value)).Select(kv => kv.Key).ToList();
        Assert.True(empty.Count == 0, "empty texts: " + string.Join(", ", empty));
    }

    [Fact]
    public void The_share_code_piece_before_the_code_ends_so_that_the_code_can_follow_it_directly()
    {
        foreach (var file in new[] { "pt.json", "es.json" })
        {
            var text = Load(file)["share_code_body_3"];
            // The space after the colon is part of the rule: a text ending in ":" alone fails,
            // because the code would stick to it.
            Assert.True(text.EndsWith(": ", StringComparison.Ordinal), file + ": \"" + text + "\"");
        }
    }
}
