using OpenCvSharp;
using Vision;

namespace Vision.Tests;

/// <summary>The boards drawn once for the whole test run: the recogniser's references and pages as printed.</summary>
public static class Boards
{
    static readonly Lazy<(Mat[] pages, Mat[] masks)> references = new(() => BoardArt.References());
    static readonly Lazy<Mat[]> prints = new(() =>
    {
        var (regular, bold) = GlyphSet.ForApp();
        using (regular)
        using (bold)
            return Enumerable.Range(0, 4).Select(b => BoardArt.RenderPage(b, new Size(1240, 1754), regular, bold)).ToArray();
    });

    public static Mat[] References => references.Value.pages;
    public static Mat[] Masks => references.Value.masks;
    /// <summary>The boards at print quality (A4 at 150 dpi), for making camera frames.</summary>
    public static Mat[] Prints => prints.Value;

    /// <summary>A recogniser of the given boards (all four by default).</summary>
    public static BoardRecogniser Recogniser(params int[] only)
    {
        var which = only.Length == 0 ? new[] { 0, 1, 2, 3 } : only;
        return new BoardRecogniser(which.Select(b => References[b]).ToArray(), which.Select(b => (Mat?)Masks[b]).ToArray());
    }
}
