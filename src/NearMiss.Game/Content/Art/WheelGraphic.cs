using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Content.Art;

/// <summary>
/// A prize wheel drawn as round sectors with their prizes written along the rim, turned by its own transform's z
/// rotation (degrees, positive anticlockwise, as the wheel's owner sets it). Sector angles are the sectors' centres
/// in the wheel's own frame, clockwise from the top.
/// </summary>
public sealed class WheelGraphic : Graphic
{
    public float[] sectorAngles = [];
    public string[] labels = [];
    public Color[] colors = [];
    public Color rimColor = new(1f, 0.8f, 0.22f, 1f);
    public Color labelColor = Color.white;
    public Color darkLabelColor = new(0.1f, 0.07f, 0.04f, 1f);
    public Color hubColor = new(0.1f, 0.11f, 0.14f, 1f);
    /// <summary>Where the labels stand, as a share of the radius.</summary>
    public float labelRadius = 0.7f;
    /// <summary>Label size in UI units.</summary>
    public int labelSize = 40;

    protected override void OnDraw(UIDrawContext ctx)
    {
        var b = ctx.backend;
        if (b == null || sectorAngles.Length == 0) return;
        Rect r = ctx.rect;
        float side = MathF.Min(r.width, r.height);
        if (side <= 0f) return;
        float cx = r.x + r.width * 0.5f, cy = r.y + r.height * 0.5f, half = side * 0.5f;
        var disc = ShapeTextures.Disc;
        float turn = transform.localEulerAngles.Z;

        b.DrawTexture(disc, cx - half, cy - half, side, side, 0f, 0f, 1f, 1f, ctx.Final(rimColor));
        float inner = half * 0.94f;
        float sweep = 360f / sectorAngles.Length;
        for (int i = 0; i < sectorAngles.Length; i++)
        {
            var c = colors.Length > 0 ? colors[i % colors.Length] : color;
            b.DrawRadial(cx - inner, cy - inner, inner * 2f, inner * 2f, sectorAngles[i] - sweep * 0.5f - turn, sweep, ctx.Final(c), disc);
        }
        float size = labelSize * ctx.scaleY;
        for (int i = 0; i < sectorAngles.Length && i < labels.Length; i++)
        {
            float a = sectorAngles[i] - turn;
            float rad = a * (MathF.PI / 180f);
            float d = inner * labelRadius;
            // dark writing on the light sectors
            var sector = colors.Length > 0 ? colors[i % colors.Length] : color;
            var ink = 0.299f * sector.r + 0.587f * sector.g + 0.114f * sector.b > 0.62f ? darkLabelColor : labelColor;
            b.DrawTextRotated(labels[i], cx + MathF.Sin(rad) * d, cy - MathF.Cos(rad) * d, size, a, ctx.Final(ink));
        }
        float hub = half * 0.16f;
        b.DrawTexture(disc, cx - hub, cy - hub, hub * 2f, hub * 2f, 0f, 0f, 1f, 1f, ctx.Final(rimColor));
        float dot = hub * 0.7f;
        b.DrawTexture(disc, cx - dot, cy - dot, dot * 2f, dot * 2f, 0f, 0f, 1f, 1f, ctx.Final(hubColor));
    }
}
