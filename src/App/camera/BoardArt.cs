using System.Numerics;
using Engine;
using OpenCvSharp;

/// <summary>
/// The four boards as printed pages: the poster the hall shows, on an A4 sheet with a white margin and
/// a small print line below it. The same pages, small, are the recogniser's reference pictures.
/// </summary>
public static class BoardArt
{
    /// <summary>A4 portrait, width over height.</summary>
    public const double PageAspect = 210.0 / 297.0;
    /// <summary>The poster's shape, as it stands in the hall (width over height).</summary>
    public const float PosterAspect = 512f / 692f;
    public const int PrintDpi = 300;
    /// <summary>A4 at 300 dots per inch.</summary>
    public static readonly OpenCvSharp.Size PrintSize = new(2480, 3508);

    /// <summary>Where the poster sits on a page of this size.</summary>
    public static RectF PosterRect(OpenCvSharp.Size page)
    {
        float margin = page.Width * 0.06f;
        float w = page.Width - 2 * margin;
        float h = w / PosterAspect;
        float maxH = page.Height - 2 * margin - page.Width * 0.05f;
        if (h > maxH) { h = maxH; w = h * PosterAspect; }
        return new RectF((page.Width - w) / 2, margin, w, h);
    }

    /// <summary>Draws one board's page (BGR) at the given size.</summary>
    public static Mat RenderPage(int board, OpenCvSharp.Size page, GlyphSet regular, GlyphSet bold)
    {
        var m = new Mat(page, MatType.CV_8UC3, Scalar.All(255));
        var r = new MatRenderer(m, regular, bold);
        var poster = PosterRect(page);
        BoardPictures.DrawPoster(r, poster, board, 1);
        // Thin cut marks at the poster's corners, and the print line under it.
        BoardPictures.Corners(r, poster.Inset(-page.Width * 0.012f), page.Width * 0.03f, Math.Max(1, page.Width * 0.0015f), new Engine.Color(170, 170, 170));
        float line = page.Width * 0.016f;
        string text = $"Placa {board + 1} · Cartel {board + 1}  —  A4, 100 %";
        BoardPictures.CenteredText(r, text, new RectF(poster.X, poster.Bottom + page.Width * 0.03f, poster.W, line * 1.6f), line, new Engine.Color(150, 150, 150), false);
        return m;
    }

    /// <summary>
    /// Where the recogniser takes a board's features: the poster's middle (caption, picture and number),
    /// which differs from board to board, and not the title band, rally strip and footer that all four share.
    /// </summary>
    public static Mat FeatureMask(OpenCvSharp.Size page)
    {
        var mask = new Mat(page, MatType.CV_8UC1, Scalar.All(0));
        var p = PosterRect(page);
        int y0 = (int)(p.Y + p.H * 0.19f), y1 = (int)(p.Y + p.H * 0.89f);
        Cv2.Rectangle(mask, new Rect((int)p.X, y0, (int)p.W, y1 - y0), Scalar.All(255), -1);
        return mask;
    }

    /// <summary>The four pages at a small size with their feature masks, for the recogniser.</summary>
    public static (Mat[] pages, Mat[] masks) References(int height = 760)
    {
        var size = new OpenCvSharp.Size((int)Math.Round(height * PageAspect), height);
        var (regular, bold) = GlyphSet.ForApp();
        using (regular)
        using (bold)
        {
            var pages = Enumerable.Range(0, BoardTracker.BoardCount).Select(b => RenderPage(b, size, regular, bold)).ToArray();
            var masks = pages.Select(_ => FeatureMask(size)).ToArray();
            return (pages, masks);
        }
    }
}
