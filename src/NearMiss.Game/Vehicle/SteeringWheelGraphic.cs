using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Vehicle;

/// <summary>The on-screen wheel's picture, drawn turned by <see cref="angle"/>: a rim, three spokes to a hub and a mark at the top of the rim.</summary>
public sealed class SteeringWheelGraphic : Graphic
{
    /// <summary>Degrees, clockwise positive.</summary>
    public float angle;
    public Color rimColor = new(0.1f, 0.11f, 0.14f, 0.85f);
    public Color spokeColor = new(0.75f, 0.78f, 0.84f, 0.9f);
    public Color markColor = new(0.98f, 0.6f, 0.1f, 1f);

    protected override void OnDraw(UIDrawContext ctx)
    {
        var b = ctx.backend;
        if (b == null) return;
        var r = ctx.rect;
        float size = MathF.Min(r.width, r.height);
        float cx = r.center.X, cy = r.center.Y, outer = size * 0.5f, ring = size * 0.11f;
        b.DrawRoundedRect(cx - outer, cy - outer, 2 * outer, 2 * outer, outer, ctx.Final(spokeColor));
        float inner = outer - ring;
        b.DrawRoundedRect(cx - inner, cy - inner, 2 * inner, 2 * inner, inner, ctx.Final(rimColor));
        // spokes to the left, right and bottom of the rim, as beads, so that a plain rectangle drawer can turn them
        float bead = ring * 0.8f;
        for (int s = 0; s < 3; s++)
        {
            float a = (angle + 90f + 90f * s) * (MathF.PI / 180f);
            float dx = MathF.Sin(a), dy = -MathF.Cos(a);
            for (float d = ring * 0.8f; d < inner; d += bead * 0.6f)
                b.DrawRoundedRect(cx + dx * d - bead * 0.5f, cy + dy * d - bead * 0.5f, bead, bead, bead * 0.5f, ctx.Final(spokeColor));
        }
        float hub = ring * 1.6f;
        b.DrawRoundedRect(cx - hub, cy - hub, 2 * hub, 2 * hub, hub, ctx.Final(spokeColor));
        float up = angle * (MathF.PI / 180f), m = ring * 1.1f, mr = outer - ring * 0.5f;
        b.DrawRoundedRect(cx + MathF.Sin(up) * mr - m * 0.5f, cy - MathF.Cos(up) * mr - m * 0.5f, m, m, m * 0.5f, ctx.Final(markColor));
    }
}
