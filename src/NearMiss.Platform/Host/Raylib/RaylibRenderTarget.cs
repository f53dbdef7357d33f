using Raylib_cs;
using RenderTexture = NearMiss.Platform.Rendering.RenderTexture;

namespace NearMiss.Platform.Host.Raylib;

// the folder's namespace would hide the binding's static class
using Raylib = Raylib_cs.Raylib;

/// <summary>A render texture's frame buffer (colour and depth) on the GPU, made on first use.</summary>
internal sealed class RaylibRenderTarget
{
    public RenderTexture2D Target;
    public readonly WeakReference<RenderTexture> Owner;

    public RaylibRenderTarget(RenderTexture owner)
    {
        Owner = new WeakReference<RenderTexture>(owner);
        Target = Raylib.LoadRenderTexture(owner.width, owner.height);
        if (Target.Id == 0) return;
        // bilinear without mipmaps (a frame buffer has none); repeat, because the sampler reads it upside down through wrap-around
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Target.Texture, TextureWrap.Repeat);
    }

    public bool Valid => Target.Id != 0;
    public uint ColorId => Target.Texture.Id;

    public void Release()
    {
        if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
        Target = default;
    }
}
