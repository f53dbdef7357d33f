using NearMiss.Platform.Core;
using Raylib_cs;

namespace NearMiss.Platform.Host.Raylib;

// the folder's namespace would hide the binding's static class
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Rasterises the UI font at each of its sizes on workers — the glyph pictures and the atlas they are packed into,
/// processor work only — so the first text at a size on the frame loop only uploads its atlas (rasterising ~250 glyphs
/// at the large sizes took 10–30 ms of the loading screen's and a run's first frames). Made on the frame loop's
/// thread; <see cref="TryTake"/> only there.
/// </summary>
internal sealed unsafe class FontAtlasBaker
{
    /// <summary>The padding around each glyph in the atlas, as the library's own font loader leaves it.</summary>
    private const int GlyphPadding = 4;

    private readonly struct Baked(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
        public readonly int Count = count;
    }

    private readonly Task<Baked?>?[] _sizes;
    private readonly int[] _pixels;

    public FontAtlasBaker(string fontPath, int[] sizes, int[] codepoints)
    {
        _pixels = sizes;
        _sizes = new Task<Baked?>?[sizes.Length];
        var file = Task.Run(() => File.ReadAllBytes(fontPath));
        for (int i = 0; i < sizes.Length; i++)
        {
            int size = sizes[i];
            _sizes[i] = file.ContinueWith(t => Bake(t.Result, size, codepoints), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
    }

    private static Baked? Bake(byte[] data, int size, int[] codepoints)
    {
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // each glyph keeps its own picture cut from the atlas, as a font the library loads itself does
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Baked(glyphs, recs, atlas, codepoints.Length);
        }
    }

    /// <summary>
    /// The font at size <paramref name="bucket"/> with its atlas uploaded now (waiting for its worker if it is still
    /// at it); false when it could not be made this way (the caller then loads the font itself).
    /// </summary>
    public bool TryTake(int bucket, out Font font)
    {
        font = default;
        var task = _sizes[bucket];
        _sizes[bucket] = null;
        if (task == null) return false;
        Baked? baked;
        try { baked = task.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TaskCanceledException)
        {
            Log.Warning("UI font could not be read ahead: " + e.Message);
            return false;
        }
        if (baked is not { } b) return false;
        var texture = Raylib.LoadTextureFromImage(b.Atlas);
        Raylib.UnloadImage(b.Atlas);
        if (texture.Id == 0) return false;
        font = new Font { BaseSize = _pixels[bucket], GlyphCount = b.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = b.Recs, Glyphs = b.Glyphs };
        return true;
    }
}
