using System.Numerics;

namespace Engine;

/// <summary>
/// Goes through the scene's drawing without drawing anything and folds every drawing call into one
/// number. Two equal numbers mean the same picture, so the window host redraws only when the
/// number changes: a still screen costs a walk of the scene instead of a full software-GL frame.
/// </summary>
public sealed class FrameFingerprint : IRenderer, IPixelRenderer
{
    readonly ITextMeasurer measurer;
    // Text widths come from the real font (line wrapping is cached by text and width, so the same
    // metrics must be used here as when drawing); remembering them keeps the walk cheap.
    readonly Dictionary<(string, float, bool), float> widths = new();
    ulong hash;

    public FrameFingerprint(ITextMeasurer measurer) => this.measurer = measurer;

    /// <summary>The fingerprint of what <see cref="SceneRenderer.Draw"/> would draw now.</summary>
    public ulong Of(Scene scene)
    {
        hash = 14695981039346656037UL;
        SceneRenderer.Draw(scene, this);
        return hash;
    }

    void Mix(ulong v)
    {
        // FNV-1a over 64-bit words: cheap, and any single change moves the result.
        hash ^= v;
        hash *= 1099511628211UL;
    }

    void Mix(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
    void Mix(Vector2 v) { Mix(v.X); Mix(v.Y); }
    void Mix(RectF r) { Mix(r.X); Mix(r.Y); Mix(r.W); Mix(r.H); }
    void Mix(Color c) => Mix(((ulong)c.R << 24) | ((ulong)c.G << 16) | ((ulong)c.B << 8) | c.A);
    void Op(int code) => Mix((ulong)code * 0x9E3779B97F4A7C15UL);

    public float MeasureWidth(string text, float size, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var key = (text, size, bold);
        if (widths.TryGetValue(key, out var w)) return w;
        if (widths.Count > 8192) widths.Clear();
        return widths[key] = measurer.MeasureWidth(text, size, bold);
    }

    public void FillRect(RectF r, Color c, float radius = 0) { Op(1); Mix(r); Mix(c); Mix(radius); }
    public void StrokeRect(RectF r, Color c, float thickness, float radius = 0) { Op(2); Mix(r); Mix(c); Mix(thickness); Mix(radius); }
    public void FillCircle(Vector2 centre, float radius, Color c) { Op(3); Mix(centre); Mix(radius); Mix(c); }
    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color c) { Op(4); Mix(centre); Mix(radius); Mix(thickness); Mix(c); }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { Op(5); Mix(a); Mix(b); Mix(c); Mix(color); }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) { Op(6); Mix(a); Mix(b); Mix(thickness); Mix(c); }
    public void FillGradientV(RectF r, Color top, Color bottom) { Op(7); Mix(r); Mix(top); Mix(bottom); }

    public void DrawText(string text, Vector2 topLeft, float size, Color c, bool bold)
    {
        Op(8);
        foreach (var ch in text) Mix((ulong)ch);
        Mix(topLeft); Mix(size); Mix(c); Mix(bold ? 1UL : 0UL);
    }

    public void PushClip(RectF r) { Op(9); Mix(r); }
    public void PopClip() => Op(10);
    public void PushRotation(Vector2 pivot, float degrees) { Op(11); Mix(pivot); Mix(degrees); }
    public void PopRotation() => Op(12);

    // A pixel picture counts by identity and version: a camera's new picture is a new frame to draw.
    public void DrawPixels(PixelImage image, RectF dest, Color tint)
    {
        Op(13);
        Mix((ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(image));
        Mix((ulong)image.Version);
        Mix(dest);
        Mix(tint);
    }
}
