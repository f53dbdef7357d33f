using NearMiss.Platform.Numerics;
namespace NearMiss.Platform.Rendering;

/// <summary>An RGBA8 picture made in code (pixels row by row from the top-left), or a render texture's picture.</summary>
public sealed class Texture2D
{
    public string name { get; set; } = "texture";
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA bytes, 4 per pixel.</summary>
    public byte[] Pixels { get; }
    /// <summary>Repeat (true) or clamp at the edges.</summary>
    public bool Repeat { get; set; } = true;
    /// <summary>Bilinear filtering with mipmaps (true) or nearest (false).</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>
    /// Smooth: filtered through a chain of smaller copies (for textures seen shrunk, e.g. a road at a distance). Off for
    /// a texture that is only ever drawn enlarged (a sky gradient of a few texels): the picture is the same, and a
    /// software GL driver waited for the frame's drawing to finish each time it met such a narrow chain.
    /// </summary>
    public bool Mipmaps { get; set; } = true;
    public int Version { get; private set; }
    public object? GpuHandle { get; set; }
    /// <summary>The render texture this picture belongs to (its pixels live on the GPU only), or null.</summary>
    public RenderTexture? renderTarget { get; }

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width; this.height = height;
        Pixels = new byte[width * height * 4];
    }

    internal Texture2D(RenderTexture target)
    {
        width = target.width; height = target.height;
        Pixels = Array.Empty<byte>();
        renderTarget = target;
        Repeat = false;
        name = "render texture";
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (renderTarget != null) return;
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        if (renderTarget != null) return Color.clear;
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Call after changing pixels.</summary>
    public void Apply() => Version++;
}
