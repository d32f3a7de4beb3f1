/*
 * Draws the scene for the window host through Raylib, in canvas units that the host's 2D camera
 * scales into the window. The constructor loads fonts as textures, so the window has to be open
 * first; text is then measured and drawn with the same font and letter spacing, which keeps layout
 * and picture in step. Clips bypass the camera, so they are mapped to window pixels with the scale
 * and offset the host sets before drawing. Clips and rotations nest, and a push needs its matching
 * pop. Picture textures are cached between frames until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine;

/// <summary>Draws the reference canvas with Raylib: rounded cards, text in the app's fonts, clips, rotation.</summary>
public sealed class RaylibRenderer : IRenderer, IPixelRenderer, IDisposable
{
    readonly Stack<RectF> clips = new();
    float screenScale = 1;
    Vector2 screenOffset;

    /// <summary>How canvas units map to window pixels; clips are set in window pixels.</summary>
    public void SetScreenTransform(float scale, Vector2 offset) { screenScale = scale; screenOffset = offset; }
    Font regular, bold;
    /// <summary>
    /// True when a font file was loaded; these flags also decide what Dispose may unload.
    /// </summary>
    readonly bool hasFont, hasBold;
    /// <summary>
    /// Glyphs are rasterised at this pixel height and scaled to the size asked for.
    /// </summary>
    const int BaseSize = 96;

    public RaylibRenderer(string? fontPath, string? boldPath)
    {
        var cps = FontLocator.Codepoints();
        if (fontPath != null && File.Exists(fontPath))
        {
            regular = Raylib.LoadFontEx(fontPath, BaseSize, cps, cps.Length);
            // An existing file is not enough: the font counts as loaded when it has both a texture
            // and glyphs.
            hasFont = regular.Texture.Id != 0 && regular.GlyphCount > 0;
        }
        if (!hasFont)
        {
            Log.Warning("No TTF font could be loaded; using the built-in font (accented letters may show as '?').");
            regular = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(regular.Texture, TextureFilter.Bilinear);
        if (boldPath != null && File.Exists(boldPath))
        {
            bold = Raylib.LoadFontEx(boldPath, BaseSize, cps, cps.Length);
            hasBold = bold.Texture.Id != 0 && bold.GlyphCount > 0;
            if (hasBold) Raylib.SetTextureFilter(bold.Texture, TextureFilter.Bilinear);
        }
        // Bold text falls back to the regular font; hasBold stays false, so the shared font is not
        // unloaded twice.
        if (!hasBold) bold = regular;
    }

    static RColor C(Color c) => new(c.R, c.G, c.B, c.A);
    static Rectangle R(RectF r) => new(r.X, r.Y, r.W, r.H);

    /// <summary>
    /// The built-in font needs a gap between letters, a tenth of the size: 4 units at size 40.
    /// </summary>
    float Spacing(float size) => hasFont ? 0 : size / 10f;

    public float MeasureWidth(string text, float size, bool isBold)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var f = isBold ? bold : regular;
        return Raylib.MeasureTextEx(f, text, size, Spacing(size)).X;
    }

    public void FillRect(RectF r, Color c, float radius = 0)
    {
        // Leaving on an empty side also keeps the roundness division below away from zero.
        if (c.A == 0 || r.W <= 0 || r.H <= 0) return;
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(R(r), C(c)); return; }
        // Raylib wants the radius as a share of half the shorter side: radius 20 on 200 × 80 gives
        // 0.5, and radius 60 is capped at 1.
        float roundness = Math.Min(1f, 2 * radius / Math.Min(r.W, r.H));
        Raylib.DrawRectangleRounded(R(r), roundness, 12, C(c));
    }

    public void StrokeRect(RectF r, Color c, float thickness, float radius = 0)
    {
        if (c.A == 0 || r.W <= 0 || r.H <= 0) return;
        if (radius <= 0.5f) { Raylib.DrawRectangleLinesEx(R(r), thickness, C(c)); return; }
        float roundness = Math.Min(1f, 2 * radius / Math.Min(r.W, r.H));
        Raylib.DrawRectangleRoundedLinesEx(R(r), roundness, 12, thickness, C(c));
    }

    public void FillCircle(Vector2 centre, float radius, Color c) { if (c.A > 0) Raylib.DrawCircleV(centre, radius, C(c)); }

    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color c)
    {
        // The stroke straddles the radius: 50 with thickness 4 covers 48 to 52.
        if (c.A > 0) Raylib.DrawRing(centre, Math.Max(0, radius - thickness / 2), radius + thickness / 2, 0, 360, 48, C(c));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A == 0) return;
        // Raylib fills counter-clockwise triangles only (in y-down screen space that is a negative cross product).
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Swapping two corners reverses the winding: (0,0), (10,0), (0,10) has cross 100 and is
        // swapped.
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, C(color));
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) { if (c.A > 0) Raylib.DrawLineEx(a, b, thickness, C(c)); }

    public void FillGradientV(RectF r, Color top, Color bottom) =>
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.W), (int)MathF.Ceiling(r.H), C(top), C(bottom));

    public void DrawText(string text, Vector2 topLeft, float size, Color c, bool isBold)
    {
        if (c.A == 0 || string.IsNullOrEmpty(text)) return;
        Raylib.DrawTextEx(isBold ? bold : regular, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, Spacing(size), C(c));
    }

    public void PushClip(RectF r)
    {
        // Stored already cut to its parent, so the top of the stack alone is the effective clip.
        if (clips.Count > 0) r = r.Intersect(clips.Peek());
        clips.Push(r);
        ApplyClip();
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
        ApplyClip();
    }

    void ApplyClip()
    {
        Raylib.EndScissorMode();
        // With no clip left the canvas is the limit, which keeps drawing off the letterbox bars.
        var r = clips.Count == 0 ? new RectF(0, 0, GameRuntime.CanvasSize.X, GameRuntime.CanvasSize.Y) : clips.Peek();
        float x = r.X * screenScale + screenOffset.X, y = r.Y * screenScale + screenOffset.Y;
        // Rounded outwards: at scale 0.5 and offset 30, x 101 and width 51 become pixel 80 and
        // width 26.
        Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(r.W * screenScale), (int)MathF.Ceiling(r.H * screenScale));
    }

    public void PushRotation(Vector2 pivot, float degrees)
    {
        // Shapes queued so far are flushed before the matrix changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        // Points meet these steps in reverse: with pivot (100,50) and 90 degrees, (110,50) becomes
        // (10,0), then (0,10), then (100,60).
        Rlgl.Translatef(pivot.X, pivot.Y, 0);
        Rlgl.Rotatef(degrees, 0, 0, 1);
        Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
    }

    public void PopRotation()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    // Pixel pictures live as textures, uploaded again only when the picture's version moves on.
    readonly Dictionary<PixelImage, (Texture2D texture, int width, int height, long version)> pixelTextures = new(ReferenceEqualityComparer.Instance);

    public unsafe void DrawPixels(PixelImage image, RectF dest, Color tint)
    {
        if (image.Width <= 0 || image.Height <= 0 || tint.A == 0) return;
        if (!pixelTextures.TryGetValue(image, out var entry) || entry.width != image.Width || entry.height != image.Height)
        {
            // On a first draw the entry is empty with id 0; a real id here means the picture
            // changed size and its old texture must go.
            if (entry.texture.Id != 0) Raylib.UnloadTexture(entry.texture);
            fixed (byte* data = image.Rgba)
            {
                var img = new Raylib_cs.Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry = (Raylib.LoadTextureFromImage(img), image.Width, image.Height, image.Version);
            }
            Raylib.SetTextureFilter(entry.texture, TextureFilter.Bilinear);
            pixelTextures[image] = entry;
        }
        else if (entry.version != image.Version)
        {
            // Same size, so the pixels are replaced within the existing texture.
            fixed (byte* data = image.Rgba) Raylib.UpdateTexture(entry.texture, data);
            pixelTextures[image] = entry with { version = image.Version };
        }
        Raylib.DrawTexturePro(entry.texture, new Rectangle(0, 0, image.Width, image.Height), R(dest), Vector2.Zero, 0, C(tint));
    }

    /// <summary>
    /// Must run before the window closes, while the graphics context still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in pixelTextures.Values) Raylib.UnloadTexture(e.texture);
        pixelTextures.Clear();
        if (hasFont) Raylib.UnloadFont(regular);
        if (hasBold) Raylib.UnloadFont(bold);
    }
}
