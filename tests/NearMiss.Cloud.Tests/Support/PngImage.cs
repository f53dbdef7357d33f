namespace NearMiss.Cloud.Tests.Support;

/// <summary>A decoded picture: RGB bytes row by row from the top.</summary>
public sealed record PngImage(int Width, int Height, byte[] Rgb)
{
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }
}
