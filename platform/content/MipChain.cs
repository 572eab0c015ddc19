namespace Platform;

/// <summary>A picture and its smaller copies, each half the last (rounded down, at least 1), one after another,
/// as the GPU takes them. Made here because the driver's own mipmap pass stalls the frame (~100 ms each on
/// software GL) where this box filter takes well under a millisecond.</summary>
public static class MipChain
{
    /// <summary>Bytes of the full chain down to 1×1 for RGBA pixels; <paramref name="levels"/> counts the picture itself.</summary>
    public static int Size(int w, int h, out int levels)
    {
        levels = 1;
        long total = (long)w * h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * 4;
        }
        return checked((int)total);
    }

    public static byte[] Build(PixelImage img, out int levels)
    {
        var chain = new byte[Size(img.width, img.height, out levels)];
        Build(img, chain);
        return chain;
    }

    /// <summary>Fills <paramref name="chain"/> (at least <see cref="Size"/> bytes; native memory that is
    /// freed after the upload goes back to the system at once, where a managed array would linger).</summary>
    public static void Build(PixelImage img, Span<byte> chain)
    {
        int w = img.width, h = img.height;
        Size(w, h, out int levels);
        img.rgba.CopyTo(chain);
        int src = 0, sw = w, sh = h, dst = w * h * 4;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4, c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++) chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst; dst += dw * dh * 4; sw = dw; sh = dh;
        }
    }
}
