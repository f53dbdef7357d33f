namespace NearMiss.Platform.Rendering;

/// <summary>
/// A picture that a <see cref="Camera"/> draws into instead of the window (set it as the camera's
/// <see cref="Camera.targetTexture"/>); a material shows it through <see cref="texture"/>, sampled like any texture.
/// Drawn before the window's cameras each frame. Without a display it stays empty.
/// </summary>
public sealed class RenderTexture
{
    public int width { get; }
    public int height { get; }
    /// <summary>The picture as a texture for materials (it has no pixels of its own on the CPU).</summary>
    public Texture2D texture { get; }
    /// <summary>Backend-owned GPU data (opaque to the game).</summary>
    public object? GpuHandle { get; set; }

    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        texture = new Texture2D(this);
    }
}
