using NearMiss.Platform.Numerics;
namespace NearMiss.Platform.Host.Raylib;

/// <summary>Our four-float colours to the library's bytes, only when drawing.</summary>
internal static class RaylibColor
{
    public static Raylib_cs.Color From(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
