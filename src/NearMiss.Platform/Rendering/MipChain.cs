namespace NearMiss.Platform.Rendering;

/// <summary>
/// A texture's smaller levels made on the processor (each texel the mean of the 2×2 above it), so the GPU copy goes
/// up whole instead of asking the driver to make them: a software driver's first mipmap build costs 80–130 ms.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a <paramref name="width"/>×<paramref name="height"/> picture has down to 1×1.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); levels++; }
        return levels;
    }

    /// <summary>
    /// Every level of an RGBA picture (4 bytes a texel, rows top first), largest first, one after another, each level
    /// half the one above rounded down (at least 1), as the GPU expects them.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one texel");
        if (rgba.Length < width * height * 4) throw new ArgumentException("fewer bytes than the size asks for", nameof(rgba));
        levels = Levels(width, height);
        long total = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        var all = new byte[total];
        rgba[..(width * height * 4)].CopyTo(all);
        int src = 0, sw = width, sh = height;
        int dst = width * height * 4;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                // a side of one texel has nothing to pair with: it is taken twice
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4;
                    int c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++) all[o + k] = (byte)((all[a + k] + all[b + k] + all[c + k] + all[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw; sh = dh;
        }
        return all;
    }
}
