namespace Engine;

/// <summary>
/// A picture made of pixels (RGBA, rows top to bottom) that changes now and then, such as a camera's
/// live picture. Raise <see cref="Version"/> whenever <see cref="Rgba"/> holds new pixels; a renderer
/// uploads it again only then.
/// </summary>
public sealed class PixelImage
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Rgba { get; private set; } = Array.Empty<byte>();
    public long Version { get; private set; }

    public void Set(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        if (ReferenceEquals(rgba, Rgba) && width == Width && height == Height) return;
        Width = width;
        Height = height;
        Rgba = rgba;
        Version++;
    }
}

/// <summary>A renderer that can also draw pixel pictures (the window's; headless draws nothing).</summary>
public interface IPixelRenderer
{
    /// <summary>Draws the picture stretched over the rectangle, tinted.</summary>
    void DrawPixels(PixelImage image, RectF dest, Color tint);
}
