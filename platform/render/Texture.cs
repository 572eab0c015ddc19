namespace Platform;

/// <summary>A picture made by the game; the window host uploads it on first draw.</summary>
public sealed class Texture
{
    public readonly string name;
    public readonly PixelImage image;
    public int width => image.width;
    public int height => image.height;
    /// <summary>Host-side handle.</summary>
    public object gpu;

    public Texture(string name, PixelImage image) { this.name = name; this.image = image; }
}
