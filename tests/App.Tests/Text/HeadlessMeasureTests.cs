using Engine;

namespace App.Tests;

/// <summary>The headless checks' text widths against the font the window draws with, found as the window finds it.</summary>
public class HeadlessMeasureTests
{
    [Fact]
    public void The_headless_estimate_is_never_narrower_than_the_windows_font_for_any_character_it_draws()
    {
        var (regular, bold) = GlyphSet.ForApp();
        // Without a TTF font the window draws raylib's own letters, which the estimate does not model.
        if (!regular.HasFont) return;
        var estimate = new ApproximateTextMeasurer();
        var under = new List<string>();
        foreach (var codepoint in FontLocator.Codepoints())
        {
            if (codepoint > 0xFFFF) continue;
            var text = new string((char)codepoint, 1);
            foreach (var (font, isBold) in new[] { (regular, false), (bold, true) })
            {
                float real = font.Measure(text, 100), guess = estimate.MeasureWidth(text, 100, isBold);
                if (guess < real) under.Add($"'{text}' U+{codepoint:X4}{(isBold ? " bold" : "")}: {guess:F1} < {real:F1}");
            }
        }
        Assert.True(under.Count == 0, "estimated narrower than the font:\n" + string.Join("\n", under));

        // And still close enough to say which texts fit: a sentence of the content is over by a few per cent.
        foreach (var isBold in new[] { false, true })
        {
            const string sentence = "Forme a sua dupla, encontre as quatro placas e complete os três trechos do rali: 12 perguntas!";
            float real = (isBold ? bold : regular).Measure(sentence, 100);
            Assert.InRange(estimate.MeasureWidth(sentence, 100, isBold) / real, 1.0, 1.12);
        }
    }
}
