/*
 * Paints small flag textures from formulas, so no image files are read for them. Register hands
 * Build to the resource system, Build runs Paint once per entry of Recipes, and Paint asks the
 * recipe for the colour of each pixel. Recipes combine a few shape tests (bands, disc, star,
 * crosses) that work on fractions of the picture, so they do not depend on the pixel size. The
 * texture's name carries the country code, which is how FlagManager matches a picture to its table
 * row.
 */
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Services;

/// <summary>
/// Flag pictures painted in code, one per country of the shipped table, named by lower-case country code. Each
/// recipe maps a point of the flag (u left to right, v top to bottom, both 0–1, 3:2 picture) to its colour.
/// Simplified designs: recognisable at the small size the garage shows them.
/// </summary>
public static class FlagPictures
{
    public const string ResourcePath = "flags";
    public const int Width = 48, Height = 32;

    private static Color Rgb(uint hex) => Color.FromHex(hex);
    private static readonly Color White = Rgb(0xFFFFFF), Yellow = Rgb(0xFFD100),
        Green = Rgb(0x009246), Black = Rgb(0x000000), Navy = Rgb(0x012169), Orange = Rgb(0xFF883E), Sky = Rgb(0x74ACDF);

    /// <summary>
    /// In each recipe the first condition that holds decides the colour, so emblems are tested
    /// before the background they lie on. In "us", (int)(v * 13) numbers the stripes 0 to 12 and
    /// even ones are red, while the blue corner ends at 7/13, exactly below the seventh stripe. In
    /// "tr", a disc minus a smaller one shifted right leaves the crescent. In "ph", the triangle's
    /// tip lies at v = 0.5, where u = 0.5 * 1.732 / 1.5, about 0.577.
    /// </summary>
    private static readonly (string code, Func<float, float, Color> paint)[] Recipes =
    [
        ("vn", (u, v) => InStar(u, v, 0.5f, 0.5f, 0.3f) ? Yellow : Rgb(0xDA251D)),
        ("us", (u, v) => u < 0.4f && v < 7f / 13f ? Rgb(0x3C3B6E) : ((int)(v * 13) % 2 == 0 ? Rgb(0xB22234) : White)),
        ("gb", (u, v) => UnionFlag(u, v)),
        ("fr", (u, v) => Bands(u, Rgb(0x0055A4), White, Rgb(0xEF4135))),
        ("de", (u, v) => Bands(v, Black, Rgb(0xDD0000), Rgb(0xFFCE00))),
        ("it", (u, v) => Bands(u, Green, White, Rgb(0xCE2B37))),
        ("es", (u, v) => v < 0.25f || v >= 0.75f ? Rgb(0xAA151B) : Rgb(0xF1BF00)),
        ("jp", (u, v) => InDisc(u, v, 0.5f, 0.5f, 0.3f) ? Rgb(0xBC002D) : White),
        ("kr", (u, v) => InDisc(u, v, 0.5f, 0.5f, 0.25f) ? (v < 0.5f ? Rgb(0xCD2E3A) : Rgb(0x0047A0)) : White),
        ("cn", (u, v) => InStar(u, v, 0.17f, 0.25f, 0.15f) ? Rgb(0xFFDE00) : Rgb(0xDE2910)),
        ("in", (u, v) => InDisc(u, v, 0.5f, 0.5f, 0.1f) ? Rgb(0x000080) : Bands(v, Rgb(0xFF9933), White, Rgb(0x138808))),
        ("br", (u, v) => InDisc(u, v, 0.5f, 0.5f, 0.17f) ? Rgb(0x002776)
            : MathF.Abs(u - 0.5f) / 0.42f + MathF.Abs(v - 0.5f) / 0.4f <= 1f ? Rgb(0xFFDF00) : Rgb(0x009C3B)),
        ("ru", (u, v) => Bands(v, White, Rgb(0x0039A6), Rgb(0xD52B1E))),
        ("ca", (u, v) => u < 0.25f || u >= 0.75f || (MathF.Abs(u - 0.5f) < 0.1f && MathF.Abs(v - 0.5f) < 0.2f) ? Rgb(0xFF0000) : White),
        ("nl", (u, v) => Bands(v, Rgb(0xAE1C28), White, Rgb(0x21468B))),
        ("se", (u, v) => NordicCross(u, v, Rgb(0x006AA7), Rgb(0xFECC00), null)),
        ("no", (u, v) => NordicCross(u, v, Rgb(0xBA0C2F), White, Rgb(0x00205B))),
        ("dk", (u, v) => NordicCross(u, v, Rgb(0xC60C30), White, null)),
        ("fi", (u, v) => NordicCross(u, v, White, Rgb(0x002F6C), null)),
        ("pl", (u, v) => v < 0.5f ? White : Rgb(0xDC143C)),
        ("id", (u, v) => v < 0.5f ? Rgb(0xFF0000) : White),
        ("th", (u, v) => v < 1f / 6 || v >= 5f / 6 ? Rgb(0xA51931) : v < 2f / 6 || v >= 4f / 6 ? White : Rgb(0x2D2A4A)),
        ("ua", (u, v) => v < 0.5f ? Rgb(0x0057B7) : Yellow),
        ("be", (u, v) => Bands(u, Black, Rgb(0xFDDA24), Rgb(0xEF3340))),
        ("ie", (u, v) => Bands(u, Rgb(0x169B62), White, Orange)),
        ("at", (u, v) => Bands(v, Rgb(0xED2939), White, Rgb(0xED2939))),
        ("ng", (u, v) => Bands(u, Rgb(0x008751), White, Rgb(0x008751))),
        ("mx", (u, v) => InDisc(u, v, 0.5f, 0.5f, 0.1f) ? Rgb(0x8C5A2B) : Bands(u, Rgb(0x006847), White, Rgb(0xCE1126))),
        ("ar", (u, v) => InDisc(u, v, 0.5f, 0.5f, 0.08f) ? Rgb(0xF6B40E) : Bands(v, Sky, White, Sky)),
        ("tr", (u, v) => InDisc(u, v, 0.4f, 0.5f, 0.25f) && !InDisc(u, v, 0.46f, 0.5f, 0.2f) || InStar(u, v, 0.63f, 0.5f, 0.1f) ? White : Rgb(0xE30A17)),
        ("ch", (u, v) => (MathF.Abs(u - 0.5f) < 0.06f && MathF.Abs(v - 0.5f) < 0.3f) || (MathF.Abs(u - 0.5f) < 0.2f && MathF.Abs(v - 0.5f) < 0.09f) ? White : Rgb(0xDA291C)),
        ("ph", (u, v) => u * 1.5f < (v < 0.5f ? v : 1 - v) * 1.732f ? (InDisc(u, v, 0.2f, 0.5f, 0.07f) ? Rgb(0xFCD116) : White) : v < 0.5f ? Rgb(0x0038A8) : Rgb(0xCE1126)),
    ];

    /// <summary>The lower-case codes that have a picture.</summary>
    public static IEnumerable<string> Codes { get { foreach (var r in Recipes) yield return r.code; } }

    /// <summary>Registers the pictures as the "flags" resource (made on first load).</summary>
    public static void Register() => Resources.RegisterFactory(ResourcePath, Build);

    /// <summary>
    /// Paints new textures on every call and returns them in the order of Recipes.
    /// </summary>
    public static Texture2D[] Build()
    {
        var all = new Texture2D[Recipes.Length];
        for (int i = 0; i < Recipes.Length; i++) all[i] = Paint(Recipes[i].code, Recipes[i].paint);
        return all;
    }

    /// <summary>
    /// Samples each pixel at its centre, hence the added 0.5: across 48 columns u runs from about
    /// 0.010 to 0.990 and never touches 0 or 1.
    /// </summary>
    private static Texture2D Paint(string code, Func<float, float, Color> paint)
    {
        var t = new Texture2D(Width, Height) { name = code, Repeat = false };
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                t.SetPixel(x, y, paint((x + 0.5f) / Width, (y + 0.5f) / Height));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Splits t into equal thirds; pass u for upright bands and v for level ones. A limit belongs
    /// to the band after it. At 48 columns each band gets 16, while 32 rows divide into 11, 10 and
    /// 11.
    /// </summary>
    private static Color Bands(float t, Color a, Color b, Color c) => t < 1f / 3 ? a : t < 2f / 3 ? b : c;

    // distances are measured in flag heights so discs stay round on the 3:2 picture
    private static bool InDisc(float u, float v, float cu, float cv, float r)
    {
        // The factor 1.5 is width over height and must change with them. With r = 0.3 around the
        // centre, the disc spans v 0.2 to 0.8 but u only 0.3 to 0.7.
        float dx = (u - cu) * 1.5f, dy = v - cv;
        return dx * dx + dy * dy <= r * r;
    }

    private static bool InStar(float u, float v, float cu, float cv, float r)
    {
        float dx = (u - cu) * 1.5f, dy = v - cv;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // No point of the star lies beyond its tips, so the angle work is skipped here.
        if (d > r) return false;
        // five points up: the radius limit swings between r and the inner radius with the angle
        float a = MathF.Atan2(dx, -dy);
        float sector = MathF.Tau / 5;
        // The angle is 0 straight up, and f is 1 at a tip and 0 midway between two tips. Since %
        // keeps the sign of a negative angle, a sector is added and % taken again: -10 degrees
        // becomes 62, and |62 - 36| / 36 is 0.72, the same as for +10 degrees.
        float f = MathF.Abs(((a % sector) + sector) % sector - sector / 2) / (sector / 2);
        // 0.382 is the ratio of inner to outer radius in a regular five-pointed star.
        float inner = r * 0.382f;
        // Squaring f draws the edges inwards and sharpens the tips: with r = 0.3 and f = 0.5 the
        // limit is about 0.161, where a plain f would give 0.207.
        return d <= inner + (r - inner) * f * f;
    }

    /// <summary>
    /// Draws a cross whose upright bar sits left of the middle, at u = 0.36. Both bars reach 0.1
    /// flag heights to each side, so the upright covers u of about 0.293 to 0.427 and the level one
    /// v from 0.4 to 0.6. The optional inner cross is half as wide and is tested first, or the
    /// outer one would cover it; null leaves it out.
    /// </summary>
    private static Color NordicCross(float u, float v, Color field, Color cross, Color? inner)
    {
        float du = MathF.Abs(u - 0.36f) * 1.5f, dv = MathF.Abs(v - 0.5f);
        float w = 0.1f;
        if (inner is { } c && (du < w * 0.5f || dv < w * 0.5f)) return c;
        return du < w || dv < w ? cross : field;
    }

    private static Color UnionFlag(float u, float v)
    {
        // Absolute distances from the centre fold the four quarters into one, so the flag is
        // mirrored both ways. du reaches 0.75 and dv 0.5.
        float du = MathF.Abs(u - 0.5f) * 1.5f, dv = MathF.Abs(v - 0.5f);
        if (du < 0.1f || dv < 0.1f) return Rgb(0xC8102E);
        if (du < 0.17f || dv < 0.17f) return White;
        // Zero where du = 1.5 * dv, the line from the centre to the corner (0.75, 0.5). It comes
        // after the upright cross and its white border, so those lie on top of the diagonals.
        float diag = MathF.Abs(du - dv * 1.5f);
        if (diag < 0.05f) return Rgb(0xC8102E);
        if (diag < 0.12f) return White;
        return Navy;
    }
}
