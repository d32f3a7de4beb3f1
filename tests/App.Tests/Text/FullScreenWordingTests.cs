using System.Text.Json;

namespace App.Tests;

/// <summary>The milestone messages say what happened: an answered point is marked (right or wrong), and no message claims the state of a track it does not know.</summary>
public class FullScreenWordingTests
{
    static IEnumerable<(string name, string lang, string header, string body)> Messages()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(AppContent.PathOf("fullscreen.json")));
        foreach (var m in doc.RootElement.GetProperty("messages").EnumerateArray())
            foreach (var lang in new[] { "pt", "es" })
                yield return (m.GetProperty("name").GetString()!, lang,
                    m.GetProperty(lang).GetProperty("header").GetString()!, m.GetProperty(lang).GetProperty("body").GetString()!);
    }

    [Fact]
    public void Point_messages_follow_right_and_wrong_answers_alike_and_track_messages_speak_of_their_own_track()
    {
        var all = Messages().ToList();
        Assert.Equal(22 * 2, all.Count);
        foreach (var (name, lang, header, body) in all)
        {
            var text = (header + " " + body).ToLowerInvariant();
            if (name.StartsWith("Map", StringComparison.Ordinal))
            {
                // Any point can be the last one a pair fills, and a wrong answer marks it too.
                Assert.DoesNotContain("conquist", text);
                Assert.DoesNotContain(lang == "pt" ? "último" : "último", text);
                Assert.DoesNotContain(lang == "pt" ? "acert" : "acert", text);
            }
            if (name is "Track1Complete" or "Track2Complete" or "Track3Complete")
            {
                // Tracks can be completed in any order: no word on the others.
                string[] others = name switch
                {
                    "Track1Complete" => lang == "pt" ? ["amarel", "vermelh"] : ["amarill", "roj"],
                    "Track2Complete" => lang == "pt" ? ["verde", "vermelh"] : ["verde", "roj"],
                    _ => lang == "pt" ? ["verde", "amarel", "três trechos"] : ["verde", "amarill", "tres tramos"],
                };
                foreach (var o in others) Assert.DoesNotContain(o, text);
            }
        }
    }
}
