/*
 * Checks how FontLocator picks a regular or bold font file and which code points it asks for.
 * World supplies a pretend file system and fontconfig as delegates, so results don't depend on the
 * fonts installed on the machine. The tests follow the search order: explicit path, fontconfig's
 * answer, well-known paths, then null with a warning.
 */
using System.ComponentModel;

namespace Engine.Tests.Services;

public class FontLocatorTests
{
    const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string DejavuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    const string Noto = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";

    /// <summary>A file system holding only <paramref name="files"/>, and a fontconfig that answers <paramref name="fcAnswer"/>.</summary>
    static (Func<string, string?> fc, Func<string, bool> exists, List<string> patterns) World(string? fcAnswer, params string[] files)
    {
        // The returned fc delegate writes into this same list, so a test can see afterwards which
        // patterns were asked for, or that none were.
        var patterns = new List<string>();
        return (p => { patterns.Add(p); return fcAnswer; }, files.Contains, patterns);
    }

    [Fact]
    public void An_existing_explicit_font_comes_first()
    {
        var (fc, exists, patterns) = World("80|" + Dejavu, "/home/p/MyFont.otf", Dejavu);
        Assert.Equal("/home/p/MyFont.otf", FontLocator.Find("/home/p/MyFont.otf", fc, exists));
        // An empty list shows that fontconfig isn't consulted at all once the explicit font is
        // accepted.
        Assert.Empty(patterns);
    }

    [Theory]
    [InlineData("/home/p/missing.ttf")]
    [InlineData("/home/p/bitmap.pcf")]
    public void A_missing_or_unloadable_explicit_font_is_reported_and_passed_over(string explicitPath)
    {
        // The .pcf file exists here, so it is passed over for its kind, while missing.ttf is
        // passed over because it is absent.
        var (fc, exists, patterns) = World("80|" + Dejavu, "/home/p/bitmap.pcf", Dejavu);
        using var log = new LogCapture(explicitPath);
        Assert.Equal(Dejavu, FontLocator.Find(explicitPath, fc, exists));
        Assert.Single(log.Of(LogLevel.Warning));
        Assert.Equal(["sans-serif:lang=pt"], patterns);
    }

    [Theory]
    [InlineData("80|/usr/share/fonts/X11/misc/6x13-ISO8859-1.pcf.gz")] // not a kind raylib loads
    [InlineData("80|/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc")]
    [InlineData("80|/gone/Font.ttf")]                                   // fontconfig cache out of date
    [InlineData("")]
    [InlineData(null)]
    public void Unusable_fontconfig_answers_fall_back_to_the_well_known_paths(string? answer)
    {
        // The .pcf.gz and .ttc files exist, so only their kind can rule them out. /gone/Font.ttf
        // has a usable extension but no file behind it.
        var (fc, exists, _) = World(answer, "/usr/share/fonts/X11/misc/6x13-ISO8859-1.pcf.gz", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", Noto);
        Assert.Equal(Noto, FontLocator.Find(null, fc, exists));
    }

    [Fact]
    public void A_fontconfig_answer_is_used_and_the_well_known_paths_are_tried_in_order()
    {
        var (fc, exists, _) = World("80|/opt/fonts/Inter.ttf", "/opt/fonts/Inter.ttf", Dejavu);
        Assert.Equal("/opt/fonts/Inter.ttf", FontLocator.Find(null, fc, exists));

        (fc, exists, _) = World(null, Noto, Dejavu);
        // Noto is listed first in the pretend file system, yet DejaVu wins: the order comes from
        // the locator.
        Assert.Equal(Dejavu, FontLocator.Find(null, fc, exists));
    }

    [Fact]
    public void A_missing_fc_match_program_is_not_an_error()
    {
        // Win32Exception is what starting a process throws when its program isn't found. Find must
        // catch it and go on to the well-known paths.
        Func<string, string?> fc = _ => throw new Win32Exception(2, "No such file or directory");
        Assert.Equal(Dejavu, FontLocator.Find(null, fc, p => p == Dejavu));
    }

    /// <summary>
    /// The part before the bar is the weight: 200 is accepted as bold, 80 is refused, and a
    /// variable font reports a range, which is accepted here as it reaches bold.
    /// </summary>
    [Theory]
    [InlineData("200|/opt/fonts/Inter-Bold.ttf", "/opt/fonts/Inter-Bold.ttf")]
    [InlineData("[100 900]|/opt/fonts/Inter-Variable.ttf", "/opt/fonts/Inter-Variable.ttf")]
    [InlineData("80|/opt/fonts/Inter-Regular.ttf", DejavuBold)] // fontconfig fell back to a regular face
    public void The_bold_lookup_asks_for_bold_and_refuses_regular_faces(string answer, string expected)
    {
        // Takes the path after the bar and registers it as existing, so the refusal in the 80 case
        // can only come from the weight.
        var file = answer[(answer.IndexOf('|') + 1)..];
        var (fc, exists, patterns) = World(answer, file, DejavuBold, Dejavu);
        Assert.Equal(expected, FontLocator.FindBold(null, fc, exists));
        Assert.Equal(["sans-serif:bold:lang=pt"], patterns);
    }

    [Fact]
    public void No_font_anywhere_gives_null_and_a_warning()
    {
        var (fc, exists, _) = World(null);
        using var log = new LogCapture("using the built-in font");
        Assert.Null(FontLocator.Find(null, fc, exists));
        Assert.Null(FontLocator.FindBold(null, fc, exists));
        // One warning comes from each of the two lookups; the marker is text that both messages
        // share.
        Assert.Equal(2, log.Of(LogLevel.Warning).Count());
    }

    [Fact]
    public void Codepoints_cover_the_text_the_screens_draw_once_each_in_order()
    {
        var points = FontLocator.Codepoints();
        // Equality with the sorted, distinct copy proves strictly ascending order without repeats.
        Assert.Equal(points.Order().Distinct(), points);
        var set = points.ToHashSet();
        var needed = " AZaz09~" + "ãõáéíóúâêôàçñÁÉÍÓÚÃÕÂÊÔÀÇÑüÜ¿¡ºª°" + "—…•✓✔✗←→↑↓★·“”‘’€";
        foreach (var rune in needed.EnumerateRunes()) Assert.Contains(rune.Value, set);
        // 95 is 0x20 to 0x7E and 96 is 0xA0 to 0xFF, which leaves out both control ranges.
        Assert.Equal(95 + 96, points.Count(p => p < 0x100));  // printable ASCII and Latin-1, no control characters
        Assert.DoesNotContain(0x7F, set);
    }
}
