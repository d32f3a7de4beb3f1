/*
 * Rasterises a font's letters once as 8-bit coverage masks, each kept with its offsets and
 * advance, then scales those masks to measure or draw text at any size. The constructor fills the
 * dictionary through Load; Measure and Draw only read it, and Dispose frees the masks. Draw passes
 * each scaled and clipped letter to MatRenderer.BlendMask. With no font file HasFont stays false,
 * and MatRenderer checks it before it measures or draws here.
 */
using Engine;
using OpenCvSharp;
using Raylib_cs;

/// <summary>
/// The letters of a TTF font rasterised once on the CPU (no window needed) as coverage masks, for
/// drawing text into pictures: the printed boards and the reference pictures of the recogniser.
/// </summary>
public sealed class GlyphSet : IDisposable
{
    /// <summary>
    /// Glyph metrics are in pixels at this size, so callers' sizes become a factor: size 48 gives k
    /// = 0.25, and an advance of 100 becomes 25.
    /// </summary>
    public const int BaseSize = 192;

    readonly Dictionary<int, Glyph> glyphs = new();
    public bool HasFont { get; }

    sealed record Glyph(int OffsetX, int OffsetY, int Advance, Mat Mask);

    GlyphSet(string? path)
    {
        if (path == null || !File.Exists(path)) return;
        try { HasFont = Load(path); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException)
        {
            Log.Warning("Could not rasterise the font " + path + ": " + e.Message);
        }
    }

    /// <summary>The regular and bold letters of the app's font (found as the window finds it).</summary>
    public static (GlyphSet regular, GlyphSet bold) ForApp(string? fontPath = null) =>
        (new GlyphSet(FontLocator.Find(fontPath)), new GlyphSet(FontLocator.FindBold(fontPath)));

    unsafe bool Load(string path)
    {
        var data = File.ReadAllBytes(path);
        var cps = FontLocator.Codepoints();
        GlyphInfo* info;
        // The arrays are pinned only for this call; the returned glyph array is native memory, so
        // the finally block must free it.
        fixed (byte* d = data)
        fixed (int* c = cps)
            info = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
        if (info == null) return false;
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var g = info[i];
                var img = g.Image;
                Mat mask;
                if (img.Data != null && img.Width > 0 && img.Height > 0)
                {
                    using var view = Mat.FromPixelData(img.Height, img.Width, MatType.CV_8UC1, (IntPtr)img.Data);
                    // The view only wraps native pixels that UnloadFontData frees, so the mask
                    // needs its own copy.
                    mask = view.Clone();
                }
                else mask = new Mat(1, 1, MatType.CV_8UC1, Scalar.All(0));
                // A glyph without pixels still gets an entry, with an empty 1×1 mask, so that its
                // advance moves the text on.
                glyphs[g.Value] = new Glyph(g.OffsetX, g.OffsetY, g.AdvanceX, mask);
            }
        }
        finally { Raylib.UnloadFontData(info, cps.Length); }
        return glyphs.Count > 0;
    }

    public float Measure(string text, float size)
    {
        float k = size / BaseSize, w = 0;
        // A missing letter takes the width of '?', or half the size if that is missing too; Draw
        // uses the same steps, so measured and drawn widths agree.
        foreach (var rune in text.EnumerateRunes())
            w += (glyphs.TryGetValue(rune.Value, out var g) || glyphs.TryGetValue('?', out g) ? g.Advance : BaseSize / 2) * k;
        return w;
    }

    /// <summary>Blends the text's letters into the picture, top-left at the given point, inside the clip.</summary>
    public void Draw(Mat target, string text, System.Numerics.Vector2 topLeft, float size, Engine.Color c, Rect clip)
    {
        float k = size / BaseSize, x = topLeft.X;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!glyphs.TryGetValue(rune.Value, out var g) && !glyphs.TryGetValue('?', out g)) { x += size / 2; continue; }
            int w = (int)Math.Round(g.Mask.Cols * k), h = (int)Math.Round(g.Mask.Rows * k);
            int gx = (int)Math.Round(x + g.OffsetX * k), gy = (int)Math.Round(topLeft.Y + g.OffsetY * k);
            // The position advances unrounded, and before the skips below, so rounding does not
            // add up and clipped letters keep their width.
            x += g.Advance * k;
            if (w <= 0 || h <= 0) continue;
            var dest = new Rect(gx, gy, w, h).Intersect(clip);
            if (dest.Width <= 0 || dest.Height <= 0) continue;
            using var scaled = new Mat();
            Cv2.Resize(g.Mask, scaled, new OpenCvSharp.Size(w, h), 0, 0, k < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
            // Cuts out the part of the letter that survived the clip: with gx = -5 and a clip
            // starting at 0, it begins at column 5.
            using var part = scaled[new Rect(dest.X - gx, dest.Y - gy, dest.Width, dest.Height)];
            MatRenderer.BlendMask(target[dest], part, c);
        }
    }

    public void Dispose()
    {
        foreach (var g in glyphs.Values) g.Mask.Dispose();
        glyphs.Clear();
    }
}
