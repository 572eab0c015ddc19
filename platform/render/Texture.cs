namespace Platform;

/// <summary>A picture made by the game; the window host uploads it on first draw.</summary>
public sealed class Texture
{
    public readonly string name;
    public readonly int width, height;
    // Null once dropped, and then readBack makes them again.
    PixelImage? pixels;
    Func<Texture, PixelImage?>? readBack;
    /// <summary>Host-side handle.</summary>
    public object? gpu;

    public Texture(string name, PixelImage image)
    {
        this.name = name;
        pixels = image;
        width = image.width;
        height = image.height;
    }

    /// <summary>The pixels. After <see cref="DropPixels"/> they are read back from the GPU copy (slow; meant for
    /// rare uses such as making a grey copy once).</summary>
    // Dropped only by the host that uploaded them, whose read-back finds its upload.
    public PixelImage image => (pixels ?? readBack?.Invoke(this))!;

    /// <summary>Whether the CPU copy is still held.</summary>
    public bool hasPixels => pixels != null;

    /// <summary>Lets go of the CPU copy once the host holds the picture on the GPU; <paramref name="readBack"/>
    /// makes it again when someone still asks.</summary>
    public void DropPixels(Func<Texture, PixelImage?> readBack)
    {
        this.readBack = readBack;
        pixels = null;
    }
}
