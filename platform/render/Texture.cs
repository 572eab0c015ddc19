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

    // Pixels not read yet: a picture whose size is known is read when first drawn or asked for, or on a worker
    // once something expects it soon.
    Lazy<PixelImage>? load;

    public Texture(string name, PixelImage image)
    {
        this.name = name;
        pixels = image;
        width = image.width;
        height = image.height;
    }

    /// <summary>A picture of a known size whose pixels <paramref name="load"/> gives when they are first needed
    /// (its first draw, mostly): one never drawn is never read. A load of another size is refused for a checker.</summary>
    public Texture(string name, int width, int height, Func<PixelImage> load)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.load = new Lazy<PixelImage>(load, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Whether the pixels are still to be read.</summary>
    public bool unread => load is { IsValueCreated: false };

    /// <summary>Queues the pixels for reading on a worker, so that the first draw finds them read.</summary>
    public void ReadSoon()
    {
        if (load is not { IsValueCreated: false } l) return;
        toRead.Enqueue(l);
        if (Interlocked.Exchange(ref reading, 1) == 0) Task.Run(ReadQueued);
    }

    // One worker reads them in the order they were asked for: a scene enables many at once, and a worker for
    // each would only contend with the binding and the window's opening.
    static readonly System.Collections.Concurrent.ConcurrentQueue<Lazy<PixelImage>> toRead = new();
    static int reading;

    static void ReadQueued()
    {
        do
        {
            while (toRead.TryDequeue(out var l)) _ = l.Value;
            Volatile.Write(ref reading, 0);
        }
        // One queued after the queue was found empty but before the flag was lowered would wait for the next.
        while (!toRead.IsEmpty && Interlocked.Exchange(ref reading, 1) == 0);
    }

    /// <summary>The pixels. After <see cref="DropPixels"/> they are read back from the GPU copy (slow; meant for
    /// rare uses such as making a grey copy once).</summary>
    // Dropped only by the host that uploaded them, whose read-back finds its upload.
    public PixelImage image => (pixels ?? Load() ?? readBack?.Invoke(this))!;

    PixelImage? Load()
    {
        if (load == null) return null;
        var made = load.Value;
        load = null;
        return pixels = made.width == width && made.height == height ? made : Checker(width, height);
    }

    /// <summary>Magenta and black squares of 8 px: what stands in for a picture that cannot be had.</summary>
    public static PixelImage Checker(int width, int height)
    {
        var img = new PixelImage(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                bool magenta = (x / 8 + y / 8) % 2 == 0;
                img.rgba[i] = img.rgba[i + 2] = magenta ? (byte)255 : (byte)0;
                img.rgba[i + 3] = 255;
            }
        return img;
    }

    /// <summary>Whether the CPU copy is still held (or not read yet).</summary>
    public bool hasPixels => pixels != null || load != null;

    /// <summary>Lets go of the CPU copy once the host holds the picture on the GPU; <paramref name="readBack"/>
    /// makes it again when someone still asks.</summary>
    public void DropPixels(Func<Texture, PixelImage?> readBack)
    {
        this.readBack = readBack;
        pixels = null;
        load = null;
    }
}
