using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI.Layout;
namespace NearMiss.Platform.UI.Widgets;

/// <summary>
/// A coloured (optionally textured, optionally rounded) rectangle. With <see cref="ImageType.Filled"/> only
/// <see cref="fillAmount"/> of it is drawn: from the left (origin 0) or right (1) for horizontal fills, from the bottom (0)
/// or top (1) for vertical ones, and for radial fills a pie sweeping from the bottom (0), right (1), top (2) or left (3),
/// clockwise unless <see cref="fillClockwise"/> is false.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture, or null for a plain colour.</summary>
    public Texture2D? sprite;
    /// <summary>The part of <see cref="sprite"/> shown, in texture fractions with y = 0 at the top row.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    private float _fillAmount = 1f;
    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Corner radius in UI units (plain-colour images).</summary>
    public float cornerRadius;

    /// <summary>0–1.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>The start angle and sweep (degrees, 0 = up, clockwise positive) of a radial fill.</summary>
    public void GetRadialSweep(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = (fillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        sweepDegrees = 360f * _fillAmount * (fillClockwise ? 1f : -1f);
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var b = ctx.backend;
        if (b == null) return;
        Rect r = ctx.rect;
        Color c = ctx.Final(color);
        if (c.a <= 0f || r.width <= 0f || r.height <= 0f) return;
        Rect uv = uvRect;
        if (sprite != null && preserveAspect && sprite.height > 0)
        {
            float texAspect = sprite.width * uv.width / MathF.Max(1e-6f, sprite.height * uv.height);
            float w = r.width, h = r.height;
            if (w / h > texAspect) w = h * texAspect; else h = w / texAspect;
            r = new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
        }

        if (type == ImageType.Filled)
        {
            float f = _fillAmount;
            if (f <= 0f) return;
            if (fillMethod == FillMethod.Radial360)
            {
                GetRadialSweep(out float start, out float sweep);
                if (f >= 1f) DrawWhole(b, r, uv, c, ctx.scaleY);
                else b.DrawRadial(r.x, r.y, r.width, r.height, start, sweep, c, sprite);
                return;
            }
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = r.width * f;
                if (fillOrigin == 1) { r.x += r.width - w; uv.x += uv.width * (1f - f); }
                r.width = w; uv.width *= f;
            }
            else
            {
                float h = r.height * f;
                // vertical fills grow from the bottom (origin 0) in screen space y-down
                if (fillOrigin == 0) { r.y += r.height - h; uv.y += uv.height * (1f - f); }
                r.height = h; uv.height *= f;
            }
        }
        DrawWhole(b, r, uv, c, ctx.scaleY);
    }

    private void DrawWhole(IOverlayBackend b, Rect r, Rect uv, Color c, float scale)
    {
        if (sprite != null) b.DrawTexture(sprite, r.x, r.y, r.width, r.height, uv.x, uv.y, uv.xMax, uv.yMax, c);
        else if (cornerRadius > 0f) b.DrawRoundedRect(r.x, r.y, r.width, r.height, MathF.Min(cornerRadius * scale, MathF.Min(r.width, r.height) * 0.5f), c);
        else b.DrawRect(r.x, r.y, r.width, r.height, c);
    }
}
