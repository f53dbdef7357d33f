using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Art;

/// <summary>
/// Crisp white shapes with smooth edges for the UI to tint and fill: a disc, a ring and a pointer. A radial fill
/// drawn with one of them as its picture comes out round instead of square.
/// </summary>
public static class ShapeTextures
{
    private const int Size = 256;
    private static Texture2D? s_disc, s_ring, s_pointer;

    /// <summary>A filled circle touching the picture's edges.</summary>
    public static Texture2D Disc => s_disc ??= Round("Disc", 0f);

    /// <summary>A ring a fifth of the radius thick.</summary>
    public static Texture2D Ring => s_ring ??= Round("Ring", 0.8f);

    /// <summary>A triangle pointing down (the wheel's marker).</summary>
    public static Texture2D Pointer => s_pointer ??= MakePointer();

    private static Texture2D Round(string name, float inner)
    {
        var t = new Texture2D(Size, Size) { name = name, Repeat = false };
        float r = Size * 0.5f, px = 1f / r;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - d) / px + 0.5f, 0f, 1f);
                if (inner > 0f) a *= Math.Clamp((d - inner) / px + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakePointer()
    {
        var t = new Texture2D(Size, Size) { name = "Pointer", Repeat = false };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // the tip at the bottom centre, the base along the top
                float fy = (y + 0.5f) / Size, fx = MathF.Abs((x + 0.5f) / Size - 0.5f) * 2f;
                float edge = (1f - fy) - fx;
                float a = Math.Clamp(edge * Size * 0.5f + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }
}
