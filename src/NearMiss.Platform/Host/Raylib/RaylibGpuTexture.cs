using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;
using Raylib_cs;
using Texture2D = NearMiss.Platform.Rendering.Texture2D;

namespace NearMiss.Platform.Host.Raylib;

// the folder's namespace would hide the binding's static class
using Raylib = Raylib_cs.Raylib;

/// <summary>A texture's GPU copy, uploaded on first use and again when its version changes.</summary>
internal sealed class RaylibGpuTexture
{
    private Raylib_cs.Texture2D _tex;
    private int _version = int.MinValue;
    public readonly WeakReference<Texture2D> Owner;

    public RaylibGpuTexture(Texture2D owner) { Owner = new WeakReference<Texture2D>(owner); }

    public unsafe uint Sync(Texture2D t)
    {
        if (_tex.Id != 0 && _version == t.Version) return _tex.Id;
        bool mipmaps = t.Smooth && t.Mipmaps;
        if (mipmaps)
        {
            // the levels are made here and go up with the picture (see MipChain); a changed picture goes up anew
            if (_tex.Id != 0) Release();
            var levels = MipChain.Build(t.Pixels, t.width, t.height, out int count);
            fixed (byte* p = levels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
                _tex = Raylib.LoadTextureFromImage(img);
            }
        }
        else
        {
            fixed (byte* p = t.Pixels)
            {
                if (_tex.Id == 0)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    _tex = Raylib.LoadTextureFromImage(img);
                }
                else Raylib.UpdateTexture(_tex, p);
            }
        }
        if (_tex.Id == 0) { Log.Error($"texture '{t.name}' could not be uploaded"); _version = t.Version; return 0; }
        Raylib.SetTextureFilter(_tex, !t.Smooth ? TextureFilter.Point : mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _version = t.Version;
        return _tex.Id;
    }

    public void Release()
    {
        if (_tex.Id != 0) Raylib.UnloadTexture(_tex);
        _tex = default;
    }
}
