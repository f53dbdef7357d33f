/*
 * Paints two kinds of advert picture pixel by pixel on the CPU and keeps each finished texture in
 * one cache. CarSide and Road build a key, look it up under a shared lock and call PaintCar or
 * PaintRoad only on a miss. PaintCar turns the shape's measurements into pixel outlines, then
 * takes four samples a pixel, using Inside for the polygons. PaintRoad decides each pixel once
 * from its row and column, with Chevron placing the arrows. Callers with the same key get the same
 * texture object, so a change to it shows everywhere.
 */
using System.Numerics;
using NearMiss.Game.Content.Cars;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Game.Content.Art;

/// <summary>
/// Pictures of the house adverts, painted in code: a car's side view from its shape, and a stretch of highway seen
/// from above with the direction of its lanes. Each is made once (a few milliseconds) and kept.
/// </summary>
public static class PromoArt
{
    public const int CarWidth = 640, CarHeight = 240;
    public const int RoadWidth = 640, RoadHeight = 240;

    /// <summary>
    /// The "car:" and "road:" prefixes keep the two kinds of key apart in this one dictionary.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> s_cache = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>The car of <paramref name="shape"/> from its left side, front to the right, on a transparent ground.</summary>
    public static Texture2D CarSide(CarShape shape)
    {
        // Painting runs inside the lock, so two callers asking for the same new picture can't both
        // paint it; the second waits and finds it in the cache.
        lock (s_lock)
        {
            // The name alone identifies a car: a shape with changed measurements or paint but the
            // same name gets the picture already kept.
            string key = "car:" + shape.name;
            if (!s_cache.TryGetValue(key, out var t)) s_cache[key] = t = PaintCar(shape);
            return t;
        }
    }

    /// <summary>
    /// Four lanes seen from above, traffic running right; with <paramref name="oncoming"/> the upper two run left
    /// (their arrows in <paramref name="oncomingColor"/>).
    /// </summary>
    public static Texture2D Road(bool oncoming, Color arrowColor, Color oncomingColor)
    {
        lock (s_lock)
        {
            // All three arguments affect the pixels, so all three go into the key.
            string key = "road:" + oncoming + arrowColor + oncomingColor;
            if (!s_cache.TryGetValue(key, out var t)) s_cache[key] = t = PaintRoad(oncoming, arrowColor, oncomingColor);
            return t;
        }
    }

    // ---- the car ----

    private static Texture2D PaintCar(CarShape s)
    {
        var t = new Texture2D(CarWidth, CarHeight) { name = "Promo " + s.name, Repeat = false };
        float L = s.length;
        // Metres of height to fit: the taller of roof and cargo, plus a little air.
        float top = MathF.Max(s.roofHeight, s.cargoHeight) + 0.05f;
        // The tighter of the two fits wins, so the car keeps its proportions. With a length of 4
        // and a top of 1.5, the width allows 600 / 4 = 150 px a metre and the height 216 / 1.5 =
        // 144, so the scale is 144 and the car is 576 px long with 32 px free on each side.
        float scale = MathF.Min((CarWidth - 40f) / L, (CarHeight - 24f) / top);
        float left = (CarWidth - L * scale) * 0.5f, ground = CarHeight - 12f;
        // car metres (x from the front bumper, y up) to picture pixels, the front on the right
        Vector2 P(float x, float y) => new(left + (L - x) * scale, ground - y * scale);

        // The outline runs from the front bottom up over the roof to the rear bottom, and Inside
        // closes it along the underside. Positions such as roofFront are shares of the length and
        // are multiplied by L; heights are already metres.
        Vector2[] body =
        [
            P(0f, s.bottom), P(0f, s.noseHeight), P(s.windscreenBase * L, s.hoodHeight),
            P(s.roofFront * L, s.roofHeight), P(s.roofRear * L, s.roofHeight),
            P(s.rearBase * L, s.deckHeight), P(L, s.tailHeight), P(L, s.bottom),
        ];
        float inset = 0.07f;
        // windowSpan runs from the windscreen base (0) to the rear base (1); glass behind this
        // point stays painted bodywork.
        float glassEnd = (s.windscreenBase + s.windowSpan * (s.rearBase - s.windscreenBase)) * L;
        Vector2[] glass =
        [
            P(s.windscreenBase * L + inset * 1.6f, s.hoodHeight + inset * 0.5f),
            P(s.roofFront * L + inset, s.roofHeight - inset),
            P(s.roofRear * L - inset, s.roofHeight - inset),
            P(s.rearBase * L - inset * 1.6f, s.deckHeight + inset * 0.5f),
        ];
        float glassEndPx = P(glassEnd, 0f).X;
        // pillars between the side windows, spread over the roof
        int pillars = Math.Max(0, s.sideWindows - 1);
        var pillarPx = new float[pillars];
        float roofA = s.roofFront * L, roofB = MathF.Min(s.roofRear * L, glassEnd);
        // Pillars divide the glazed roof evenly: three side windows give two pillars, at 1/3 and
        // 2/3 of the way from roofA to roofB. One window or none gives no pillars.
        for (int i = 0; i < pillars; i++) pillarPx[i] = P(roofA + (roofB - roofA) * (i + 1) / (pillars + 1), 0f).X;
        float pillarHalf = 0.05f * scale;

        Vector2 frontWheel = P(s.frontOverhang, s.wheelRadius), rearWheel = P(s.frontOverhang + s.wheelbase, s.wheelRadius);
        float tyre = s.wheelRadius * scale, arch = tyre * 1.14f;
        float bumperTop = ground - (s.bottom + 0.15f) * scale, bumperBottom = ground - s.bottom * scale;
        // The front is on the right, so the headlamp's width is subtracted to make it reach back
        // into the body; the tail lamp starts at the left end and needs no such shift.
        var lampFront = new Rect(P(0.02f, 0f).X - 0.16f * scale, ground - (s.noseHeight - 0.04f) * scale, 0.16f * scale, s.headlampHeight * scale);
        var lampRear = new Rect(P(L, 0f).X, ground - (s.tailHeight - 0.06f) * scale, 0.1f * scale, 0.12f * scale);
        float roofPx = ground - s.roofHeight * scale, bottomPx = ground - s.bottom * scale;
        // the Bomb-mode car carries its charge on the roof
        bool bomb = (s.extras & CarExtra.Bomb) != 0;
        // P mirrors x, so the roof's rear end gives the smaller pixel x and has to be passed as
        // the minimum. The box stops 0.2 m short of each roof end and reaches 1 px below the roof
        // line, leaving no gap above the body.
        var charge = Rect.MinMaxRect(P(s.roofRear * L - 0.2f, 0f).X, roofPx - 0.26f * scale, P(s.roofFront * L + 0.2f, 0f).X, roofPx + 1f);
        var chargeBand = Rect.MinMaxRect(charge.x, charge.y + charge.height * 0.4f, charge.xMax, charge.y + charge.height * 0.6f);
        var chargeLight = Rect.MinMaxRect(charge.center.X - 0.05f * scale, charge.y - 0.08f * scale, charge.center.X + 0.05f * scale, charge.y);

        Color paint = s.paint, trim = s.trim;
        var glassTop = new Color(0.55f, 0.7f, 0.85f, 1f);
        var glassBottom = new Color(0.12f, 0.16f, 0.24f, 1f);
        var tyreColor = new Color(0.07f, 0.07f, 0.08f, 1f);
        var rimColor = new Color(0.72f, 0.74f, 0.78f, 1f);
        var hubColor = new Color(0.3f, 0.31f, 0.34f, 1f);
        var headlamp = new Color(1f, 0.95f, 0.75f, 1f);
        var tailLamp = new Color(0.85f, 0.1f, 0.08f, 1f);

        // Gives the colour at one point of the picture. Layers go from back to front, each
        // overwriting the last: shadow, roof charge, body with its glass and lamps, then wheels.
        // Reordering the blocks changes what covers what.
        Color Sample(float x, float y)
        {
            var c = Color.clear;
            // soft shadow on the ground
            float sx = (x - CarWidth * 0.5f) / (L * scale * 0.56f), sy = (y - ground) / 9f;
            // Ellipse test: 1 at the centre, 0 on the rim, negative outside. The value also serves
            // as opacity, capped at 0.55, so the shadow fades out towards its edge.
            float shadow = 1f - (sx * sx + sy * sy);
            if (shadow > 0f) c = new Color(0f, 0f, 0f, MathF.Min(0.55f, shadow));

            if (bomb)
            {
                var at = new Vector2(x, y);
                if (charge.Contains(at)) c = chargeBand.Contains(at) ? new Color(0.95f, 0.78f, 0.15f, 1f) : new Color(0.5f, 0.07f, 0.05f, 1f);
                if (chargeLight.Contains(at)) c = new Color(1f, 0.15f, 0.1f, 1f);
            }
            if (Inside(body, x, y))
            {
                // Height up the body, 0 at the underside and 1 at the roof, shading the paint from
                // dark to light. The divisor is at least 1 px, so a flat shape can't divide by
                // zero.
                float k = Math.Clamp((bottomPx - y) / MathF.Max(1f, bottomPx - roofPx), 0f, 1f);
                c = Color.Lerp(paint * 0.62f, paint * 1.12f, k);
                // Scaling the paint may scale its alpha too, so the body is made opaque again; the
                // wheel arch test below relies on that.
                c.a = 1f;
                if (y > bumperTop && y <= bumperBottom) c = trim;
                // Larger x is nearer the front, so this keeps the glass ahead of glassEnd.
                if (Inside(glass, x, y) && x >= glassEndPx - 0.5f)
                {
                    bool pillar = false;
                    for (int i = 0; i < pillars; i++) if (MathF.Abs(x - pillarPx[i]) < pillarHalf) pillar = true;
                    if (!pillar)
                    {
                        float g = Math.Clamp((y - roofPx) / MathF.Max(1f, s.hoodHeight * scale * 0.8f), 0f, 1f);
                        c = Color.Lerp(glassTop, glassBottom, g);
                    }
                    else c = trim;
                }
                if (lampFront.Contains(new Vector2(x, y))) c = headlamp;
                if (lampRear.Contains(new Vector2(x, y))) c = tailLamp;
            }
            foreach (var w in (ReadOnlySpan<Vector2>)[frontWheel, rearWheel])
            {
                float d = Vector2.Distance(new Vector2(x, y), w);
                // The dark arch goes only over opaque pixels. The ground shadow never exceeds 0.55
                // alpha, so the 0.9 limit keeps the arch from spilling onto it.
                if (d < arch && y < w.Y + tyre * 0.2f && c.a > 0.9f) c = new Color(0.04f, 0.04f, 0.05f, 1f);
                // Rings by distance from the axle: with a 50 px tyre, under 10 px is hub, under 31
                // px rim, and the rest tyre.
                if (d < tyre) c = d < tyre * 0.62f ? (d < tyre * 0.2f ? hubColor : rimColor) : tyreColor;
            }
            return c;
        }

        // 2×2 samples a pixel for smooth edges
        for (int py = 0; py < CarHeight; py++)
            for (int px = 0; px < CarWidth; px++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (int sy = 0; sy < 2; sy++)
                    for (int sx = 0; sx < 2; sx++)
                    {
                        // Samples sit at 0.25 and 0.75 of the pixel in both directions.
                        var c = Sample(px + 0.25f + 0.5f * sx, py + 0.25f + 0.5f * sy);
                        // Colours are weighted by alpha so that clear samples don't darken the
                        // edges. Two opaque red samples and two clear ones sum to r = 2, a = 2,
                        // which gives full red at alpha 0.5.
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                // A pixel with no coverage is skipped, which also avoids dividing by zero below.
                if (a <= 0f) continue;
                t.SetPixel(px, py, new Color(r / a, g / a, b / a, a * 0.25f));
            }
        t.Apply();
        return t;
    }

    /// <summary>Even-odd test of a point against a polygon.</summary>
    private static bool Inside(Vector2[] poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // An edge counts only when its ends lie on different sides of y, so level edges drop
            // out before the division and a corner shared by two edges isn't counted twice.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    // ---- the road ----

    private static Texture2D PaintRoad(bool oncoming, Color arrow, Color oncomingArrow)
    {
        var t = new Texture2D(RoadWidth, RoadHeight) { name = "Promo road", Repeat = false };
        const int verge = 28;
        int roadTop = verge, roadBottom = RoadHeight - verge;
        // (240 - 2 * 28) / 4 gives lanes 46 px high.
        float lane = (roadBottom - roadTop) / 4f;
        var grass = new Color(0.2f, 0.36f, 0.2f, 1f);
        var asphalt = new Color(0.2f, 0.21f, 0.23f, 1f);
        var white = new Color(0.92f, 0.92f, 0.88f, 1f);
        var yellow = new Color(0.95f, 0.78f, 0.2f, 1f);
        for (int y = 0; y < RoadHeight; y++)
            for (int x = 0; x < RoadWidth; x++)
            {
                // The remainder runs from 0 to 4, giving the grass five fixed brightness steps
                // from 0.9 to 1.
                Color c = y < roadTop || y >= roadBottom ? grass * (0.9f + 0.1f * ((x * 7 + y * 13) % 5) / 4f) : asphalt;
                c.a = 1f;
                float fy = y - roadTop;
                if (y >= roadTop && y < roadBottom)
                {
                    // edge lines, dashed lane lines, the centre line (doubled and yellow between directions)
                    if (fy < 4 || fy >= roadBottom - roadTop - 4) c = white;
                    for (int k = 1; k < 4; k++)
                    {
                        float ly = k * lane;
                        if (MathF.Abs(fy - ly) > (k == 2 && oncoming ? 6f : 2f)) continue;
                        // Between opposing directions the middle 2 px each way stay asphalt and
                        // the rows out to 6 px turn yellow, making a double line. Other lines are
                        // dashed, 24 px on and 24 px off.
                        if (k == 2 && oncoming) c = MathF.Abs(fy - ly) > 2f ? yellow : asphalt;
                        else if ((x / 24) % 2 == 0) c = white;
                    }
                    int laneIndex = Math.Clamp((int)(fy / lane), 0, 3);
                    bool left = oncoming && laneIndex < 2;
                    float cy = (laneIndex + 0.5f) * lane;
                    // Arrows come last, so they lie over the lane markings.
                    if (Chevron(x, fy, cy, lane * 0.28f, left, laneIndex)) c = left ? oncomingArrow : arrow;
                }
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>An arrow head in a lane every 160 px, pointing right (or left), staggered per lane.</summary>
    private static bool Chevron(int x, float y, float cy, float half, bool left, int lane)
    {
        float dy = MathF.Abs(y - cy);
        if (dy > half) return false;
        float period = 160f, offset = lane * 40f;
        // Position within the period, from -80 up to 80; the second remainder keeps it in range
        // for negative x as well. Lane 0 has its tips at x = 80, 240 and so on, lane 1 at 40, 200.
        float u = ((x + offset) % period + period) % period - period * 0.5f;
        if (left) u = -u;
        // the head's two strokes meet at u = 0
        float back = -u - dy * 0.9f;
        // The stroke is 9 px thick along x and falls back 0.9 px for each pixel off the lane's
        // centre: u spans -9 to 0 at the centre and -18 to -9 at 10 px away.
        return back >= 0f && back <= 9f;
    }
}
