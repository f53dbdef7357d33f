using System.Diagnostics;
using System.Numerics;
using System.Text;
using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;
using Raylib_cs;
using Color = NearMiss.Platform.Numerics.Color;
using Texture2D = NearMiss.Platform.Rendering.Texture2D;

namespace NearMiss.Platform.Host.Raylib;

// the folder's namespace would hide the binding's static class
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// 2D drawing for the UI and the overlay on Raylib, with one pinned font: DejaVu Sans found through fontconfig, any
/// sans-serif next, Raylib's built-in font last. The font is rasterised at a few pixel sizes on workers from the start (uploaded at a size's first use) and each
/// text is drawn from the nearest size at or above the one asked for (bilinear), so it stays crisp from 720p to 4K.
/// Steady-state drawing allocates nothing: text is encoded into a reused buffer and measurements are cached.
/// Needs an open window; main loop only.
/// </summary>
public sealed class RaylibOverlayBackend : IOverlayBackend, IDisposable
{
    private static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112, 160 };
    private readonly Font?[] _fonts = new Font?[Sizes.Length];
    private readonly FontAtlasBaker? _baker;
    private readonly string? _fontPath;
    private readonly int[] _codepoints;
    private byte[] _utf8 = new byte[256];
    private readonly Dictionary<MeasureKey, Vector2> _measures = new(512);
    private readonly Stack<Rectangle> _clips = new();
    private readonly List<RaylibGpuTexture> _ownTextures = new();
    private Vector2[] _fan = new Vector2[128];

    private readonly record struct MeasureKey(string Text, int SizeTenths);

    /// <summary>The font file in use (null: the built-in font).</summary>
    public string? FontPath => _fontPath;

    public RaylibOverlayBackend()
    {
        _fontPath = FoundFont();
        _codepoints = BuildCodepoints();
        if (_fontPath != null) _baker = new FontAtlasBaker(_fontPath, Sizes, _codepoints);
        Log.Info(_fontPath != null ? "UI font: " + _fontPath : "UI font: built-in (no sans-serif font found)");
    }

    // ================= font =================

    private static Task<string?>? s_fontSearch;

    /// <summary>
    /// Starts <see cref="FindFont"/> on a worker (it runs fontconfig's matcher as a child process, tens of ms), so the
    /// answer is there by the time the window is open and the overlay is made.
    /// </summary>
    internal static void StartFontSearch() => s_fontSearch ??= Task.Run(FindFont);

    private static string? FoundFont()
    {
        var search = s_fontSearch;
        s_fontSearch = null;
        return search != null ? search.GetAwaiter().GetResult() : FindFont();
    }

    /// <summary>DejaVu Sans through fontconfig, then any sans-serif, then the usual install path; null when none exists.</summary>
    internal static string? FindFont()
    {
        foreach (var pattern in new[] { "DejaVu Sans", "sans-serif" })
        {
            string? path = FcMatch(pattern);
            if (path != null && IsTrueType(path))
                return path;
        }
        foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" })
            if (File.Exists(p)) return p;
        return null;
    }

    private static bool IsTrueType(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            output = output.Trim();
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>(256);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (int c in "•€–—‘’“”…×÷°±✓✔★☆←↑→↓▲▼►◄♪⚙") list.Add(c);
        return list.ToArray();
    }

    private int Bucket(float size)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= size * 0.97f) return i;
        return Sizes.Length - 1;
    }

    private unsafe Font FontFor(float size)
    {
        if (_fontPath == null) return Raylib.GetFontDefault();
        int b = Bucket(size);
        if (_fonts[b] is Font f) return f;
        Font loaded;
        try
        {
            if (_baker == null || !_baker.TryTake(b, out loaded)) loaded = Raylib.LoadFontEx(_fontPath, Sizes[b], _codepoints, _codepoints.Length);
            if (!Raylib.IsFontValid(loaded) || loaded.Texture.Id == 0) throw new InvalidOperationException("font did not load");
            Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        }
        catch (Exception e)
        {
            Log.Warning($"UI font at {Sizes[b]} px failed ({e.Message}); using the built-in font");
            loaded = Raylib.GetFontDefault();
        }
        _fonts[b] = loaded;
        return loaded;
    }

    private static float Spacing(Font f, float size) => f.Texture.Id == Raylib.GetFontDefault().Texture.Id ? size / 10f : 0f;

    /// <summary>Encodes text as NUL-terminated UTF-8 into the reused buffer.</summary>
    private int Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return n;
    }

    // ================= IOverlayBackend =================

    public void DrawRect(float x, float y, float w, float h, Color color)
    {
        if (w <= 0 || h <= 0) return;
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), RaylibColor.From(color));
    }

    public void DrawRoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        if (w <= 0 || h <= 0) return;
        float m = MathF.Min(w, h);
        if (radius <= 0.5f || m <= 0) { DrawRect(x, y, w, h, color); return; }
        float roundness = Math.Clamp(2f * radius / m, 0f, 1f);
        int segments = Math.Clamp((int)(radius / 2f), 4, 16);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), roundness, segments, RaylibColor.From(color));
    }

    public void DrawRectLines(float x, float y, float w, float h, float thickness, Color color)
    {
        if (w <= 0 || h <= 0) return;
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, w, h), thickness, RaylibColor.From(color));
    }

    public unsafe void DrawText(string text, float x, float y, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var f = FontFor(size);
        Encode(text);
        fixed (byte* p = _utf8)
            Raylib.DrawTextEx(f, (sbyte*)p, new Vector2(x, y), size, Spacing(f, size), RaylibColor.From(color));
    }

    public unsafe void DrawText(ReadOnlySpan<char> text, float x, float y, float size, Color color)
    {
        if (text.IsEmpty || size <= 0) return;
        var f = FontFor(size);
        Encode(text);
        fixed (byte* p = _utf8)
            Raylib.DrawTextEx(f, (sbyte*)p, new Vector2(x, y), size, Spacing(f, size), RaylibColor.From(color));
    }

    public unsafe void DrawTextRotated(string text, float cx, float cy, float size, float degrees, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var f = FontFor(size);
        Encode(text);
        fixed (byte* p = _utf8)
        {
            var m = Raylib.MeasureTextEx(f, (sbyte*)p, size, Spacing(f, size));
            Raylib.DrawTextPro(f, (sbyte*)p, new Vector2(cx, cy), m * 0.5f, degrees, size, Spacing(f, size), RaylibColor.From(color));
        }
    }

    public unsafe Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || size <= 0) return new Vector2(0, size);
        var f = FontFor(size);
        Encode(text);
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(f, (sbyte*)p, size, Spacing(f, size));
    }

    public unsafe Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, size);
        var key = new MeasureKey(text, (int)MathF.Round(size * 10f));
        if (_measures.TryGetValue(key, out var v)) return v;
        var f = FontFor(size);
        Encode(text);
        fixed (byte* p = _utf8) v = Raylib.MeasureTextEx(f, (sbyte*)p, size, Spacing(f, size));
        // texts that change every frame must not grow the cache without bound
        if (_measures.Count >= 4096) _measures.Clear();
        _measures[key] = v;
        return v;
    }

    public void DrawTexture(Texture2D texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color tint)
    {
        if (w <= 0 || h <= 0) return;
        uint id = TextureId(texture);
        if (id == 0) { DrawRect(x, y, w, h, tint); return; }
        var tex = new Raylib_cs.Texture2D { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var src = new Rectangle(u0 * texture.width, v0 * texture.height, (u1 - u0) * texture.width, (v1 - v0) * texture.height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), Vector2.Zero, 0f, RaylibColor.From(tint));
    }

    /// <summary>The GPU copy shared with the 3D renderer (uploaded here when the renderer has not seen the texture).</summary>
    private uint TextureId(Texture2D t)
    {
        if (t.GpuHandle is not RaylibGpuTexture g)
        {
            g = new RaylibGpuTexture(t);
            t.GpuHandle = g;
            _ownTextures.Add(g);
        }
        return g.Sync(t);
    }

    public void DrawRadial(float x, float y, float w, float h, float startDegrees, float sweepDegrees, Color color, Texture2D? texture = null)
    {
        if (w <= 0 || h <= 0 || sweepDegrees == 0) return;
        sweepDegrees = Math.Clamp(sweepDegrees, -360f, 360f);
        float cx = x + w * 0.5f, cy = y + h * 0.5f;
        // points along the rectangle's edge where the sweeping ray meets it, every few degrees and at the corners
        int n = 0;
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweepDegrees) / 4f));
        if (_fan.Length < steps + 8) _fan = new Vector2[steps + 8];
        for (int i = 0; i <= steps; i++)
        {
            float a = startDegrees + sweepDegrees * i / steps;
            _fan[n++] = EdgePoint(cx, cy, w * 0.5f, h * 0.5f, a);
        }
        uint texId = texture != null ? TextureId(texture) : 0;
        var c = RaylibColor.From(color);
        // the texture after Begin: a change of draw mode starts a new batch entry on the default texture
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texId != 0 ? texId : Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 1 < n; i++)
        {
            Vector2 a = _fan[i], b = _fan[i + 1];
            // raylib culls clockwise triangles: emit counter-clockwise as seen on screen
            float cross = (a.X - cx) * (b.Y - cy) - (a.Y - cy) * (b.X - cx);
            if (cross > 0) (a, b) = (b, a);
            Vertex(cx, cy, x, y, w, h);
            Vertex(a.X, a.Y, x, y, w, h);
            Vertex(b.X, b.Y, x, y, w, h);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(float px, float py, float x, float y, float w, float h)
    {
        Rlgl.TexCoord2f((px - x) / w, (py - y) / h);
        Rlgl.Vertex2f(px, py);
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> (0 = up, clockwise) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(float cx, float cy, float hw, float hh, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float dx = MathF.Sin(r), dy = -MathF.Cos(r);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(cx + dx * t, cy + dy * t);
    }

    public void PushClip(float x, float y, float w, float h)
    {
        var r = new Rectangle(x, y, MathF.Max(0, w), MathF.Max(0, h));
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            float x0 = MathF.Max(p.X, r.X), y0 = MathF.Max(p.Y, r.Y);
            float x1 = MathF.Min(p.X + p.Width, r.X + r.Width), y1 = MathF.Min(p.Y + p.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Apply(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void Apply(Rectangle r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault().Texture.Id;
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is Font f && f.Texture.Id != def) Raylib.UnloadFont(f);
            _fonts[i] = null;
        }
        foreach (var g in _ownTextures) g.Release();
        _ownTextures.Clear();
    }
}
