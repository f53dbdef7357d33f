/*
 * Paints an avatar from nothing but a user id and a size. PaintPng encodes what Paint returns;
 * Paint picks three colours with FromHsv, works out for each pixel how far it lies from the
 * figure's outline and blends with Mix. No state is kept between calls.
 */
using System.Security.Cryptography;
using System.Text;

namespace NearMiss.Cloud.Avatars;

/// <summary>
/// A player's picture: a head-and-shoulders figure on a background whose colours come from a hash of the user id,
/// so every player keeps the same picture and neighbours differ. Edges are smoothed by per-pixel coverage.
/// </summary>
public static class AvatarPainter
{
    public const int MinSize = 16;
    public const int MaxSize = 512;

    public static byte[] PaintPng(string userId, int size) => PngEncoder.EncodeRgb(size, size, Paint(userId, size));

    /// <summary>RGB pixels of a <paramref name="size"/>² picture.</summary>
    public static byte[] Paint(string userId, int size)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, MinSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, MaxSize);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        // Two hash bytes give a hue from 0 up to but not including 1; bytes 0x00 and 0x80 make
        // 0x8000 / 65536 = 0.5.
        var hue = (hash[0] | hash[1] << 8) / 65536.0;
        var top = FromHsv(hue, 0.55, 0.80);
        var bottom = FromHsv(hue + 0.04, 0.65, 0.55);
        var figure = FromHsv(hue + 0.5, 0.15, 0.97);

        var pixels = new byte[size * size * 3];
        var pixel = 1.0 / size;
        for (var y = 0; y < size; y++)
        {
            var v = (y + 0.5) / size;
            var background = Mix(top, bottom, v);
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5) / size;
                // signed distances in picture units; coverage ramps across one pixel
                var head = Length(u - 0.5, v - 0.38) - 0.19;
                var shoulders = Length((u - 0.5) / 0.34, (v - 1.02) / 0.36) - 1.0;
                // The shoulders' distance is measured in radii of the ellipse; times 0.34 it is
                // roughly in picture units, like head. Taking the smaller joins both shapes.
                var inside = Math.Min(head, shoulders * 0.34);
                // On the outline cover is 0.5; half a pixel inside it reaches 1, half a pixel
                // outside 0.
                var cover = Math.Clamp(0.5 - inside / pixel, 0.0, 1.0);
                var colour = Mix(background, figure, cover);
                var i = (y * size + x) * 3;
                pixels[i] = colour.R;
                pixels[i + 1] = colour.G;
                pixels[i + 2] = colour.B;
            }
        }
        return pixels;
    }

    private static double Length(double x, double y) => Math.Sqrt(x * x + y * y);

    /// <summary>
    /// t must lie in 0 to 1 to keep each channel within a byte; v and cover both do.
    /// </summary>
    private static (byte R, byte G, byte B) Mix((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, double t) =>
        ((byte)Math.Round(a.R + (b.R - a.R) * t), (byte)Math.Round(a.G + (b.G - a.G) * t), (byte)Math.Round(a.B + (b.B - a.B) * t));

    private static (byte R, byte G, byte B) FromHsv(double hue, double saturation, double value)
    {
        // Dropping the whole part wraps hues past 1: 1.25 becomes 0.25, so h is 1.5, sector 1 and
        // f 0.5.
        var h = (hue - Math.Floor(hue)) * 6.0;
        var sector = (int)h % 6;
        var f = h - Math.Floor(h);
        var p = value * (1 - saturation);
        var q = value * (1 - saturation * f);
        var t = value * (1 - saturation * (1 - f));
        var (r, g, b) = sector switch
        {
            0 => (value, t, p),
            1 => (q, value, p),
            2 => (p, value, t),
            3 => (p, q, value),
            4 => (t, p, value),
            _ => (value, p, q),
        };
        return ((byte)Math.Round(r * 255), (byte)Math.Round(g * 255), (byte)Math.Round(b * 255));
    }
}
