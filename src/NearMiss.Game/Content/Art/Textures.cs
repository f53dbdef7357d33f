/*
 * Builds small textures from seeded noise or simple formulas. Asphalt, Grass and Snow go through
 * Cached, which on first use runs Fractal to sum layers of Noise and FromNoise to turn the values
 * into colours; Dot is cached too but uses a distance formula. SkyGradient bypasses the cache and
 * makes a new texture on each call, since its colours come from the caller.
 */
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Art;

/// <summary>Procedural, tileable textures (seeded value noise), built once and shared.</summary>
public static class Textures
{
    private static readonly Dictionary<string, Texture2D> s_cache = new();

    /// <summary>
    /// On a hit the factory is ignored, so each picture needs a key of its own. It runs inside the
    /// lock, so a key is built once even with several threads asking.
    /// </summary>
    private static Texture2D Cached(string key, Func<Texture2D> make)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out var t)) s_cache[key] = t = make();
            return t;
        }
    }

    /// <summary>Tileable value noise in [0, 1] on a grid of <paramref name="cells"/> cells per side.</summary>
    public static float[] Noise(int size, int cells, ulong seed)
    {
        // The grid is filled in a fixed order from the seed, so equal arguments give equal noise.
        // cells must be at least 1.
        var rng = new Rng(seed);
        var grid = new float[cells * cells];
        for (int i = 0; i < grid.Length; i++) grid[i] = rng.Value();
        var o = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float gx = x * cells / (float)size, gy = y * cells / (float)size;
                int x0 = (int)gx, y0 = (int)gy;
                float fx = gx - x0, fy = gy - y0;
                // Smoothstep levels the slope at the grid points, hiding creases between cells.
                fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
                // The remainder wraps the last column and row to the first, which is what makes
                // the result tile.
                float a = grid[(y0 % cells) * cells + x0 % cells], b = grid[(y0 % cells) * cells + (x0 + 1) % cells];
                float c = grid[((y0 + 1) % cells) * cells + x0 % cells], d = grid[((y0 + 1) % cells) * cells + (x0 + 1) % cells];
                // Bilinear blend of the four corners: a at (0, 0), b at (1, 0), c at (0, 1), d at
                // (1, 1).
                o[y * size + x] = a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
            }
        return o;
    }

    /// <summary>Several octaves of <see cref="Noise"/>.</summary>
    public static float[] Fractal(int size, ulong seed, params int[] cells)
    {
        var sum = new float[size * size];
        float amp = 1, total = 0;
        foreach (var c in cells)
        {
            // Each octave takes the next seed, so the layers differ.
            var n = Noise(size, c, seed++);
            for (int i = 0; i < sum.Length; i++) sum[i] += n[i] * amp;
            total += amp; amp *= 0.5f;
        }
        // Dividing by the summed weights restores the range of a single layer: three octaves weigh
        // 1 + 0.5 + 0.25 = 1.75. At least one cell count is needed, or this is 0 / 0.
        for (int i = 0; i < sum.Length; i++) sum[i] /= total;
        return sum;
    }

    /// <summary>
    /// Expects n row by row with size * size values. Speckle shifts each pixel by up to half its
    /// amount either way, so 0.35 means about ±0.175.
    /// </summary>
    private static Texture2D FromNoise(string name, int size, float[] n, Color dark, Color light, float speckle, ulong seed)
    {
        var t = new Texture2D(size, size) { name = name };
        var rng = new Rng(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float k = n[y * size + x];
                if (speckle > 0) k += (rng.Value() - 0.5f) * speckle;
                t.SetPixel(x, y, Color.Lerp(dark, light, k));
            }
        t.Apply();
        return t;
    }

    /// <summary>Grey asphalt grain (tinted by the material); light enough that a tint sets the final shade.</summary>
    public static Texture2D Asphalt => Cached("asphalt", () =>
        FromNoise("Asphalt", 128, Fractal(128, 11, 8, 16, 32), new Color(0.7f, 0.7f, 0.72f), new Color(1f, 1f, 1f), 0.35f, 12));

    public static Texture2D Grass => Cached("grass", () =>
        FromNoise("Grass", 128, Fractal(128, 21, 4, 8, 32), new Color(0.72f, 0.8f, 0.62f), new Color(1f, 1f, 0.9f), 0.25f, 22));

    /// <summary>
    /// Two octaves and little speckle keep this smoother than the asphalt.
    /// </summary>
    public static Texture2D Snow => Cached("snow", () =>
        FromNoise("Snow", 128, Fractal(128, 31, 4, 16), new Color(0.86f, 0.9f, 0.97f), new Color(1f, 1f, 1f), 0.08f, 32));

    /// <summary>A vertical gradient (row 0 at the top), for sky domes and backdrops.</summary>
    public static Texture2D SkyGradient(Color top, Color horizon, Color bottom)
    {
        var t = new Texture2D(4, 64) { name = "Sky", Repeat = false };
        for (int y = 0; y < 64; y++)
        {
            // Dividing by 63 makes the last row exactly 1, so it gets the pure bottom colour; the
            // horizon falls midway, between rows 31 and 32.
            float k = y / 63f;
            var c = k < 0.5f ? Color.Lerp(top, horizon, k * 2) : Color.Lerp(horizon, bottom, (k - 0.5f) * 2);
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>A soft round dot (glows, particles, rim highlights).</summary>
    public static Texture2D Dot => Cached("dot", () =>
    {
        var t = new Texture2D(32, 32) { name = "Dot", Repeat = false };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float dx = (x - 15.5f) / 15.5f, dy = (y - 15.5f) / 15.5f;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                // Squaring makes the glow fall off faster: halfway out, alpha is 0.25.
                t.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        t.Apply();
        return t;
    });
}
