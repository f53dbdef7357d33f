/*
 * Builds a complete car model procedurally from the proportions in a shape. Build first derives a
 * Frame, the half-widths and z stations that the later steps read, so it must be filled before any
 * of them runs. The lower body, cabin, trim and extras are written into three mesh builders that
 * become one painted, one satin and one gloss mesh; lamps and wheels become separate objects so
 * that they can be lit or moved singly. Lengths are in metres, with y up from the ground, z
 * towards the nose and z = 0 midway between the axles. Several steps repeat the same offsets, so a
 * change to the nose, tail or exhausts has to be made in all of them.
 */
using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Cars;

/// <summary>
/// Turns a <see cref="CarShape"/> into a <see cref="CarModel"/>: a lofted lower body, a cabin with inset glass and
/// pillars, trim (bumpers, arches, skirts, grille, plates, mirrors), style extras, lamps and wheels.
/// </summary>
public static class CarBodyBuilder
{
    /// <summary>
    /// These colours are written into the vertices, which lets glass, chrome and black parts share
    /// a mesh and a material.
    /// </summary>
    private static readonly Color GlassColor = new(0.1f, 0.14f, 0.2f);
    private static readonly Color Chrome = new(0.85f, 0.86f, 0.9f);
    private static readonly Color Black = new(0.05f, 0.05f, 0.055f);
    private static readonly Color PlateColor = new(0.93f, 0.93f, 0.86f);

    /// <summary>
    /// A lens colour is the lamp's own surface; the glow goes to the material when the lamp starts
    /// lit, and is stored on the lamp in either case so that it can be lit later.
    /// </summary>
    private static readonly Color HeadLens = new(0.86f, 0.88f, 0.9f), HeadGlow = new(1f, 0.96f, 0.82f);
    private static readonly Color BrakeLens = new(0.5f, 0.04f, 0.04f), BrakeGlow = new(1f, 0.06f, 0.03f);
    private static readonly Color ReverseLens = new(0.78f, 0.78f, 0.8f), ReverseGlow = new(0.95f, 0.95f, 1f);
    private static readonly Color IndicatorLens = new(0.72f, 0.4f, 0.06f), IndicatorGlow = new(1f, 0.55f, 0.05f);

    /// <summary>Geometry derived from the shape, shared by the builder's steps.</summary>
    private sealed class Frame
    {
        public CarShape s = null!;
        /// <summary>
        /// hw, wc, wr, noseHw and tailHw are half-widths, at the body, cabin foot, roof, nose and
        /// tail. zA to zD run backwards along the cabin: windscreen foot, roof front, roof rear,
        /// rear foot; the formulas expect them in falling order.
        /// </summary>
        public float hw, zFront, zRear, zA, zB, zC, zD, wc, wr, noseHw, tailHw;
        /// <summary>
        /// Turns a fraction of the car's length, measured back from the nose, into z: 0 gives
        /// zFront and 1 gives zRear.
        /// </summary>
        public float Zf(float f) => zFront - f * s.length;
        /// <summary>Height of the cabin's lower edge (the belt line) at z.</summary>
        public float Belt(float z) => zA == zD ? s.hoodHeight : s.hoodHeight + (s.deckHeight - s.hoodHeight) * Math.Clamp((zA - z) / (zA - zD), 0, 1);
        /// <summary>Height of the cabin's upper edge at z.</summary>
        public float Top(float z)
        {
            // Along the windscreen the height climbs in a straight line from belt to roof. With zA
            // 0.8, zB 0.2, a belt of 0.9 and a roof of 1.4, z = 0.5 is halfway and gives 1.15. The
            // 1e-3 floor keeps an upright screen (zA equal to zB) from dividing by zero.
            if (z >= zB) return Belt(z) + (s.roofHeight - Belt(z)) * Math.Clamp((zA - z) / MathF.Max(1e-3f, zA - zB), 0, 1);
            if (z >= zC) return s.roofHeight;
            // Behind the roof the same ramp runs down to the belt at zD, and past zD the clamp
            // leaves the belt height.
            return Belt(z) + (s.roofHeight - Belt(z)) * Math.Clamp((z - zD) / MathF.Max(1e-3f, zC - zD), 0, 1);
        }
        /// <summary>Cabin side x at height y (the glasshouse leans in).</summary>
        public float SideX(float y, float z)
        {
            float belt = Belt(z);
            // k is 0 at the belt, giving the cabin half-width wc, and 1 at the roof, giving wr;
            // heights outside that range are clamped to the nearer one.
            float k = Math.Clamp((y - belt) / MathF.Max(1e-3f, s.roofHeight - belt), 0, 1);
            return wc + (wr - wc) * k;
        }
    }

    /// <summary>
    /// Assembles the car under a new root object. A null rim takes the shape's own; litLamps starts
    /// the headlamps, brake lamps, beacons and bomb light glowing, while reverse lamps and
    /// indicators start dark regardless.
    /// </summary>
    public static CarModel Build(CarShape s, Transform? parent = null, int? rim = null, bool litLamps = false)
    {
        var f = new Frame { s = s, hw = s.width * 0.5f };
        // The axles lie at plus and minus half the wheelbase, so unequal overhangs shift the body
        // and not the wheels. A wheelbase of 2.6, front overhang of 0.9 and length of 4.2 give
        // zFront 2.2 and zRear -2.0.
        f.zFront = s.wheelbase * 0.5f + s.frontOverhang;
        f.zRear = f.zFront - s.length;
        f.zA = f.Zf(s.windscreenBase); f.zB = f.Zf(s.roofFront); f.zC = f.Zf(s.roofRear); f.zD = f.Zf(s.rearBase);
        f.wc = f.hw * s.cabinWidth; f.wr = f.hw * s.roofWidth;
        f.noseHw = f.hw * s.noseTaper; f.tailHw = f.hw * s.tailTaper;

        var model = new CarModel { name = s.name };
        var root = ContentObjects.New(s.name, parent);
        model.root = root;
        model.chassis = ContentObjects.Child(root.transform, "Chassis");

        // the three are lofted together; a build that reuses its meshes (MeshReuse) lofts nothing
        MeshBuilder? body = null, trim = null, glass = null;
        // Whichever mesh factory runs first fills all three builders, and the null test makes the
        // later calls return at once. They are filled together because trim and extras write to
        // more than one builder; a second pass would double the geometry.
        void Loft()
        {
            if (body != null) return;
            body = new MeshBuilder();
            trim = new MeshBuilder();
            glass = new MeshBuilder();
            LowerBody(body, f);
            Cabin(body, glass, f);
            Trim(trim, glass, f);
            Extras(body, trim, glass, f);
        }
        string bodyName = s.name + " Body", trimName = s.name + " Trim", glassName = s.name + " Glass";
        // The null-forgiving body is valid because Loft has just assigned it; the trim and glass
        // factories rely on the same order.
        var bodyMesh = MeshReuse.Make(bodyName, () => { Loft(); return body!.ToMesh(bodyName); });
        var trimMesh = MeshReuse.Make(trimName, () => { Loft(); return trim!.ToMesh(trimName); });
        var glassMesh = MeshReuse.Make(glassName, () => { Loft(); return glass!.ToMesh(glassName); });

        // The body's vertices start out white and the colour comes from the paint material, so the
        // mesh itself does not depend on the paint.
        model.bodyRenderer = ContentObjects.AddMesh(model.chassis.transform, "Body", bodyMesh, ContentMaterials.Paint(s.paint));
        model.materialIndex = 0;
        ContentObjects.AddMesh(model.chassis.transform, "Trim", trimMesh, ContentMaterials.Satin);
        ContentObjects.AddMesh(model.chassis.transform, "Glass", glassMesh, ContentMaterials.Gloss);
        int tris = bodyMesh.TriangleCount + trimMesh.TriangleCount + glassMesh.TriangleCount;

        // Lamps returns the bomb's triangles alone, since AddLamp adds its own to the model
        // directly; Wheels returns the total for four wheels.
        tris += Lamps(model, f, litLamps);
        tris += Wheels(model, f, rim ?? s.rim);

        // The centre of mass is put 30 % of the way from the underside to the roof: a bottom of
        // 0.2 and a roof of 1.4 give 0.56. The cargo box does not raise it.
        float comY = s.bottom + (s.roofHeight - s.bottom) * 0.3f;
        model.comPosition = new Vector3(0, comY, 0.05f);
        model.COM = ContentObjects.Child(root.transform, "COM", model.comPosition);
        model.tpsCameraPosition = new Vector3(0, s.roofHeight + 0.9f, f.zRear - 3.6f);
        // Must come before the hood camera anchor is made, because it sets the hoodCameraPosition
        // used there.
        BonnetView(model, f);
        model.tpsCameraAnchor = ContentObjects.Child(root.transform, "TPS Camera", model.tpsCameraPosition);
        model.hoodCameraAnchor = ContentObjects.Child(root.transform, "Hood Camera", model.hoodCameraPosition);

        var ex = new List<GameObject>();
        for (int i = 0; i < s.exhaustCount; i++)
        {
            // A single exhaust sits on the left (negative x), a pair is symmetrical. Index 0 is
            // the left one and any other index the right, so the layout suits counts up to two.
            // Trim repeats this formula for the visible tips; change both together.
            float x = s.exhaustCount == 1 ? -f.tailHw * 0.55f : (i == 0 ? -1 : 1) * f.tailHw * 0.55f;
            var e = ContentObjects.Child(root.transform, i == 0 ? "Exhaust L" : "Exhaust R", new Vector3(x, s.bottom + 0.07f, f.zRear - 0.06f));
            // Half a turn about y makes the exhaust object's forward axis point out behind the
            // car.
            e.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            ex.Add(e);
        }
        model.exhausts = ex.ToArray();

        // A cargo box may stand higher than the cab, so the larger height wins; cargoHeight is
        // ignored without that extra.
        float top = (s.extras & CarExtra.CargoBox) != 0 ? MathF.Max(s.roofHeight, s.cargoHeight) : s.roofHeight;
        model.size = new Vector3(s.width, top, s.length);
        model.bodyCenter = new Vector3(0, (s.bottom + top) * 0.5f, (f.zFront + f.zRear) * 0.5f);
        // size is measured up from the ground, whereas bodySize starts at the underside and leaves
        // out the ground clearance; bodyCenter matches bodySize.
        model.bodySize = new Vector3(s.width, top - s.bottom, s.length);
        model.wheelbase = s.wheelbase;
        // Added and not assigned, because AddLamp has already put the lamps' triangles into the
        // count.
        model.triangleCount += tris;
        return model;
    }

    /// <summary>The bonnet's shut lines: two dark seams along its flat top from the windscreen to where the nose turns down.</summary>
    private static void BonnetShutLines(MeshBuilder t, Frame f)
    {
        var s = f.s;
        // zEdge and yEdge repeat the second station of LowerBody's loft, which keeps the seams on
        // the surface. If they differ, the seams sink into the bonnet or float above it.
        float zEdge = f.zFront - 0.3f;
        // A bonnet with 20 cm or less of flat top gets no seams. The limit also exceeds the 12 cm
        // spacing rule in LowerBody, so where seams are drawn both of the loft sections they
        // follow exist.
        if (f.zA >= zEdge - 0.2f) return;
        float yEdge = s.noseHeight + (s.hoodHeight - s.noseHeight) * 0.55f;
        // inside the flat top at both ends (the loft's sections narrow towards the nose)
        float x = 0.72f * MathF.Min(f.hw, f.hw * (0.3f * s.noseTaper + 0.7f));
        // Each seam is 14 mm wide and lifted 3 mm, so that it does not flicker against the paint
        // beneath it.
        const float half = 0.007f, lift = 0.003f;
        t.color = Black;
        for (int side = -1; side <= 1; side += 2)
        {
            float cx = side * x;
            t.AddStrip([new(cx - half, s.hoodHeight + lift, f.zA), new(cx - half, yEdge + lift, zEdge)],
                [new(cx + half, s.hoodHeight + lift, f.zA), new(cx + half, yEdge + lift, zEdge)], Vector3.UnitY);
        }
    }

    /// <summary>
    /// Angle below the bonnet view's axis at which the bonnet's front edge should sit: with the view's 65° field of
    /// view, a fifth of the picture up from its bottom.
    /// </summary>
    private const float BonnetEdgeBelowAxis = 19.3f;
    /// <summary>The bonnet view never looks further down than this (degrees): the road ahead matters more.</summary>
    private const float MaxBonnetPitch = 16f;

    /// <summary>
    /// The bonnet view's eye: just above the windscreen near its foot, looking down far enough (at most 16°) that the
    /// bonnet fills the bottom fifth of the picture; and the point at the tail the view's mirror looks back from.
    /// </summary>
    private static void BonnetView(CarModel model, Frame f)
    {
        var s = f.s;
        // a little behind the windscreen's foot, just clear of the glass: the whole bonnet shows, its wings in the
        // corners; a short, steep nose (a van's) is seen best from right at the foot of the windscreen
        var eye = BonnetEye(f, MathF.Min(0.3f, 0.4f * (f.zA - f.zB)), out float pitch);
        // The test uses the unclamped pitch. Past 12 degrees both eye and pitch are worked out
        // again at the windscreen's foot, and the result is then limited to the range 0 to 16.
        if (pitch > 12f) eye = BonnetEye(f, 0f, out pitch);
        model.hoodCameraPosition = eye;
        model.hoodCameraPitch = Math.Clamp(pitch, 0f, MaxBonnetPitch);
        model.rearViewPosition = new Vector3(0, s.deckHeight + (s.roofHeight - s.deckHeight) * 0.5f, f.zRear - 0.15f);
    }

    /// <summary>The eye <paramref name="back"/> metres behind the windscreen's foot, and the look down it needs.</summary>
    private static Vector3 BonnetEye(Frame f, float back, out float pitch)
    {
        var s = f.s;
        float z = f.zA - back;
        // The eye is 12 cm above whichever is higher, the glass at that z or the bonnet.
        var eye = new Vector3(0, MathF.Max(f.Top(z), s.hoodHeight) + 0.12f, z);
        // the bonnet's front edge, where the lower body's loft turns down to the nose
        float zEdge = f.zFront - 0.3f, yEdge = s.noseHeight + (s.hoodHeight - s.noseHeight) * 0.55f;
        // The angle down to the bonnet's edge, less the angle at which the edge should appear, is
        // the tilt needed. An eye 0.4 above the edge and 0.8 behind it sees it 26.6 degrees down,
        // so pitch is 7.3. The result can be negative, which BonnetView clamps to 0. The 0.05
        // floor keeps the angle below 90 degrees when the edge is not ahead of the eye.
        float below = MathF.Atan2(eye.Y - yEdge, MathF.Max(0.05f, zEdge - eye.Z)) * (180f / MathF.PI);
        pitch = below - BonnetEdgeBelowAxis;
        return eye;
    }

    // ---- lower body: a loft of bevelled cross-sections from the nose to the tail ----

    private static Vector3[] Ring(float z, float yb, float top, float halfW)
    {
        // The top bevel is 22 % of the section's height, at most 9 cm: a section from 0.2 to 0.9
        // would give 0.154 and gets 0.09.
        float bz = MathF.Min(0.09f, (top - yb) * 0.22f);
        float mid = yb + (top - yb) * 0.35f;
        // Eight points, from the lower left over the top to the lower right. Sections have to
        // agree in count and order, since the loft joins matching points of neighbouring rings.
        // The widest level starts 35 % up, and the underside is drawn in to 95 %.
        return
        [
            new(-halfW * 0.95f, yb, z), new(-halfW, mid, z), new(-halfW, top - bz, z), new(-halfW + bz * 1.5f, top, z),
            new(halfW - bz * 1.5f, top, z), new(halfW, top - bz, z), new(halfW, mid, z), new(halfW * 0.95f, yb, z),
        ];
    }

    private static void LowerBody(MeshBuilder b, Frame f)
    {
        var s = f.s;
        // Stations from nose to tail: z, top height, half-width, and how far the underside is
        // raised. The 10 cm lift at both ends curves the underside up towards the bumpers.
        var st = new List<(float z, float top, float hw, float lift)>
        {
            (f.zFront, s.noseHeight, f.noseHw, 0.1f),
            (f.zFront - 0.3f, s.noseHeight + (s.hoodHeight - s.noseHeight) * 0.55f, f.hw * (0.3f * s.noseTaper + 0.7f), 0.02f),
            (f.zA, s.hoodHeight, f.hw, 0),
        };
        // The rear foot of the cabin gets its own section where there is a real deck behind it.
        // Nearer than 45 cm to the tail it would crowd the next station.
        if (f.zD > f.zRear + 0.45f) st.Add((f.zD, s.deckHeight, f.hw, 0));
        st.Add((f.zRear + 0.25f, s.deckHeight + (s.tailHeight - s.deckHeight) * 0.75f, f.hw * (0.3f * s.tailTaper + 0.7f), 0.02f));
        st.Add((f.zRear, s.tailHeight, f.tailHw, 0.1f));
        var rings = new List<Vector3[]>();
        float lastZ = float.MaxValue;
        foreach (var x in st)
        {
            // Drops a station less than 12 cm behind the last one kept, and also one that lies
            // ahead of it, so the rings run strictly backwards. On a short-nosed van whose zA is
            // in front of zFront - 0.3, the windscreen station is left out this way.
            if (lastZ - x.z < 0.12f) continue;
            rings.Add(Ring(x.z, s.bottom + x.lift, x.top, x.hw));
            lastZ = x.z;
        }
        b.color = Color.white;
        // Remembering the first vertex limits the height shading to the loft's own vertices,
        // whatever the builder held before.
        int v0 = b.VertexCount;
        b.AddLoft(rings, new Vector3(0, (s.bottom + s.hoodHeight) * 0.5f, (f.zFront + f.zRear) * 0.5f));
        b.ShadeByHeight(v0, s.bottom, s.bottom + 0.45f, 0.72f);
    }

    // ---- cabin: painted frame with glass set into it ----

    private static void Cabin(MeshBuilder body, MeshBuilder glass, Frame f)
    {
        var s = f.s;
        // A to D follow the frame's z stations, with L at negative x and R at positive x. The
        // front corners use the hood height and the rear ones the deck height, as Belt does.
        var AL = new Vector3(-f.wc, s.hoodHeight, f.zA); var AR = new Vector3(f.wc, s.hoodHeight, f.zA);
        var BL = new Vector3(-f.wr, s.roofHeight, f.zB); var BR = new Vector3(f.wr, s.roofHeight, f.zB);
        var CL = new Vector3(-f.wr, s.roofHeight, f.zC); var CR = new Vector3(f.wr, s.roofHeight, f.zC);
        var DL = new Vector3(-f.wc, s.deckHeight, f.zD); var DR = new Vector3(f.wc, s.deckHeight, f.zD);
        var inside = new Vector3(0, (s.hoodHeight + s.roofHeight) * 0.5f, (f.zA + f.zD) * 0.5f);
        body.color = Color.white;
        // Windscreen, roof, rear face and two sides. The corners go round the edge of each face,
        // and the inside point settles which way it looks. No floor is made, because the lower
        // body closes the cabin from below.
        body.AddFaceAway([AL, BL, BR, AR], inside);
        body.AddFaceAway([BL, CL, CR, BR], inside);
        body.AddFaceAway([CL, DL, DR, CR], inside);
        body.AddFaceAway([AL, BL, CL, DL], inside);
        body.AddFaceAway([AR, BR, CR, DR], inside);

        glass.color = GlassColor;
        InsetGlass(glass, [AL, BL, BR, AR], inside, 0.08f, 0.07f);
        // The rear pane is left out when the face is small both ways, at most 5 cm long and 10 cm
        // high. An upright van rear has no run but plenty of height, so it still gets glass.
        if (f.zC - f.zD > 0.05f || s.deckHeight < s.roofHeight - 0.1f) InsetGlass(glass, [CL, DL, DR, CR], inside, 0.09f, 0.08f);

        // side windows between pillars, split evenly along the glasshouse
        float z0 = f.zA - 0.02f, z1 = f.zA - 0.02f - (f.zA - f.zD - 0.02f) * s.windowSpan;
        // At least one window is made per side, which also avoids dividing by zero below.
        int n = Math.Max(1, s.sideWindows);
        const float pillar = 0.05f;
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < n; i++)
            {
                // z falls towards the rear, so za is the front edge and zb the rear. Taking 5 cm
                // off both neighbours leaves a 10 cm pillar. With two windows over 2 m, the first
                // runs from z0 - 0.06 to z0 - 0.95.
                float za = z0 + (z1 - z0) * i / n - (i == 0 ? 0.06f : pillar);
                float zb = z0 + (z1 - z0) * (i + 1) / n + (i == n - 1 ? 0.06f : pillar);
                var pts = new List<Vector3>();
                void Add(float z, bool top)
                {
                    float belt = f.Belt(z) + 0.06f;
                    float y = top ? f.Top(z) - 0.055f : belt;
                    // Near the windscreen's foot the roofline comes down to the belt. An upper
                    // point less than 3 cm above the lower edge is dropped, which turns the pane
                    // into a triangle instead of folding it over.
                    if (top && y < belt + 0.03f) return;
                    // The pane stands 12 mm outside the cabin's side, so the two surfaces do not
                    // coincide.
                    float x = side * (f.SideX(y, z) + 0.012f);
                    pts.Add(new Vector3(x, y, z));
                }
                Add(za, false); Add(za, true);
                // Where the roofline bends within a window, an extra point just on the roof side
                // lets the glass follow the bend. The points must be added front to rear between
                // the upper corners to keep the outline in order.
                if (f.zB < za && f.zB > zb) Add(f.zB - 0.02f, true);
                if (f.zC < za && f.zC > zb) Add(f.zC + 0.02f, true);
                Add(zb, true); Add(zb, false);
                if (pts.Count >= 3) glass.AddFace(pts.ToArray(), new Vector3(side, 0, 0));
            }
    }

    /// <summary>A glass pane inside a painted face: shrunk towards its centre and lifted off it.</summary>
    private static void InsetGlass(MeshBuilder g, Vector3[] quad, Vector3 inside, float insetSide, float insetEnd)
    {
        var c = (quad[0] + quad[1] + quad[2] + quad[3]) * 0.25f;
        var n = Vector3.Normalize(Vector3.Cross(quad[1] - quad[0], quad[2] - quad[0]));
        // The cross product's direction depends on the corner order, so it is flipped to point
        // away from the cabin. The first three corners must not lie on one line, or there is no
        // normal.
        if (Vector3.Dot(n, c - inside) < 0) n = -n;
        var pts = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            var d = quad[i] - c;
            // x is taken as the pane's width and the rest as its slope, so this suits faces that
            // span the car, such as the windscreen and rear, and not the sides.
            var across = new Vector3(d.X, 0, 0);
            var along = d - across;
            // Converts an inset in metres into a scale: a corner 0.7 from the centre with an inset
            // of 0.08 gets 0.886 and ends at 0.62. The 0.1 floor stops a tiny pane from turning
            // inside out, and the 1e-3 guards the division.
            float ka = MathF.Max(0.1f, 1 - insetSide / MathF.Max(1e-3f, MathF.Abs(d.X)));
            float kl = MathF.Max(0.1f, 1 - insetEnd / MathF.Max(1e-3f, along.Length()));
            pts[i] = c + across * ka + along * kl + n * 0.012f;
        }
        g.AddFace(pts, n);
    }

    // ---- trim ----

    private static void Trim(MeshBuilder t, MeshBuilder g, Frame f)
    {
        var s = f.s;
        // Bumpers are 18 cm high, or 45 % of the nose's height where that is less: a nose at 0.5
        // over a bottom of 0.2 gives 13.5 cm.
        float bumperH = MathF.Min(0.18f, (s.noseHeight - s.bottom) * 0.45f);
        t.color = s.trim;
        t.AddBevelBox(new Vector3(0, s.bottom + 0.1f + bumperH * 0.5f, f.zFront - 0.05f), new Vector3(f.noseHw * 2 * 0.97f, bumperH, 0.2f), 0.04f);
        t.AddBevelBox(new Vector3(0, s.bottom + 0.1f + bumperH * 0.5f, f.zRear + 0.05f), new Vector3(f.tailHw * 2 * 0.97f, bumperH, 0.2f), 0.04f);
        // skirts between the wheels
        float zfw = s.wheelbase * 0.5f, r = s.wheelRadius;
        // The skirt stops 1.15 wheel radii short of each axle. A wheelbase of 2.6 and a radius of
        // 0.32 leave 1.86 m; at 20 cm or less there is no skirt.
        if (zfw * 2 - 2.3f * r > 0.2f)
            for (int side = -1; side <= 1; side += 2)
                t.AddBox(new Vector3(side * (f.hw - 0.02f), s.bottom + 0.06f, 0), new Vector3(0.1f, 0.12f, zfw * 2 - 2.3f * r));
        // arches: dark flares over each wheel
        for (int side = -1; side <= 1; side += 2)
            for (int axle = -1; axle <= 1; axle += 2)
            {
                var c = new Vector3(side * (f.hw + 0.008f), r, axle * zfw);
                const int segs = 7;
                for (int k = 0; k < segs; k++)
                {
                    // Seven steps from 0 to pi sweep from front to rear over the top of the wheel,
                    // giving a half ring 3 to 10 cm outside the tyre.
                    float a0 = MathF.PI * k / segs, a1 = MathF.PI * (k + 1) / segs;
                    var d0 = new Vector3(0, MathF.Sin(a0), MathF.Cos(a0)); var d1 = new Vector3(0, MathF.Sin(a1), MathF.Cos(a1));
                    t.AddFace([c + d0 * (r + 0.03f), c + d0 * (r + 0.1f), c + d1 * (r + 0.1f), c + d1 * (r + 0.03f)], new Vector3(side, 0, 0));
                }
            }
        // grille and plates
        t.color = Black;
        // The grille uses the space between bumper and nose edge. With a nose at 0.7, a bottom of
        // 0.2 and an 18 cm bumper it runs from 0.5 to 0.59; a low nose gets none.
        float gTop = s.noseHeight - 0.05f, gBot = s.bottom + 0.1f + bumperH + 0.02f;
        if (gTop - gBot > 0.05f)
            t.AddFace([new(-f.noseHw * 0.42f, gBot, f.zFront + 0.004f), new(-f.noseHw * 0.42f, gTop - 0.06f, f.zFront + 0.004f),
                new(f.noseHw * 0.42f, gTop - 0.06f, f.zFront + 0.004f), new(f.noseHw * 0.42f, gBot, f.zFront + 0.004f)], Vector3.UnitZ);
        t.color = PlateColor;
        // Plates are centred on the bumpers' height. The bumpers end 5 cm beyond the body, so the
        // offset of 0.052 leaves the plates 2 mm proud of them.
        float py = s.bottom + 0.1f + bumperH * 0.5f;
        t.AddFace([new(-0.26f, py - 0.06f, f.zFront + 0.052f), new(-0.26f, py + 0.06f, f.zFront + 0.052f), new(0.26f, py + 0.06f, f.zFront + 0.052f), new(0.26f, py - 0.06f, f.zFront + 0.052f)], Vector3.UnitZ);
        t.AddFace([new(-0.26f, py - 0.06f, f.zRear - 0.052f), new(-0.26f, py + 0.06f, f.zRear - 0.052f), new(0.26f, py + 0.06f, f.zRear - 0.052f), new(0.26f, py - 0.06f, f.zRear - 0.052f)], -Vector3.UnitZ);
        // mirrors at the base of the windscreen pillars
        t.color = s.trim;
        for (int side = -1; side <= 1; side += 2)
            t.AddBox(new Vector3(side * (f.wc + 0.1f), s.hoodHeight + 0.1f, f.zA - 0.12f), new Vector3(0.16f, 0.11f, 0.07f));
        BonnetShutLines(t, f);
        // exhaust tips
        g.color = Chrome;
        for (int i = 0; i < s.exhaustCount; i++)
        {
            float x = s.exhaustCount == 1 ? -f.tailHw * 0.55f : (i == 0 ? -1 : 1) * f.tailHw * 0.55f;
            // The cylinder is built along x, so it is first turned to lie along z and then moved
            // to its place; the reverse order would swing the offset round as well. The transform
            // goes back to identity afterwards because later parts share the builder.
            g.Transform = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, s.bottom + 0.07f, f.zRear + 0.02f);
            g.AddCylinderX(Vector3.Zero, 0.05f, 0.18f, 6, caps: false, smooth: false);
            g.color = Black;
            g.AddDiscX(new Vector3(-0.085f, 0, 0), 0.04f, 6, -1);
            g.color = Chrome;
            g.Transform = Matrix4x4.Identity;
        }
    }

    // ---- silhouette extras ----

    private static void Extras(MeshBuilder body, MeshBuilder t, MeshBuilder g, Frame f)
    {
        var s = f.s;
        // The extras are flags tested one by one, so they can be combined. A branch that draws
        // into the trim builder sets the colour first, as the previous branch leaves its own
        // behind.
        var x = s.extras;
        body.color = Color.white;
        if ((x & CarExtra.HoodScoop) != 0)
        {
            float zc = (f.zA + f.zFront) * 0.5f + 0.1f;
            float y = s.noseHeight + (s.hoodHeight - s.noseHeight) * 0.75f;
            body.AddBevelBox(new Vector3(0, y + 0.04f, zc), new Vector3(0.5f, 0.12f, 0.6f), 0.04f);
            t.color = Black;
            // The black mouth lies 2 mm in front of the scoop box, whose front face is at zc +
            // 0.3.
            t.AddFace([new(-0.18f, y + 0.0f, zc + 0.302f), new(-0.18f, y + 0.08f, zc + 0.302f), new(0.18f, y + 0.08f, zc + 0.302f), new(0.18f, y + 0.0f, zc + 0.302f)], Vector3.UnitZ);
        }
        if ((x & CarExtra.LipSpoiler) != 0)
            body.AddBevelBox(new Vector3(0, s.tailHeight + 0.03f, f.zRear + 0.12f), new Vector3(f.tailHw * 1.9f, 0.06f, 0.2f), 0.02f);
        if ((x & CarExtra.Wing) != 0)
        {
            // The blade sits 26 cm above the higher of deck and tail. The struts reach 27 cm below
            // it, so their feet sink 1 cm into the body and show no gap.
            float y = MathF.Max(s.deckHeight, s.tailHeight) + 0.26f;
            body.AddBevelBox(new Vector3(0, y, f.zRear + 0.22f), new Vector3(f.hw * 1.85f, 0.05f, 0.34f), 0.02f);
            t.color = Black;
            for (int side = -1; side <= 1; side += 2)
            {
                t.AddBox(new Vector3(side * f.hw * 0.55f, y - 0.14f, f.zRear + 0.24f), new Vector3(0.05f, 0.26f, 0.12f));
                t.AddBox(new Vector3(side * f.hw * 0.93f, y + 0.05f, f.zRear + 0.22f), new Vector3(0.03f, 0.16f, 0.38f));
            }
        }
        if ((x & CarExtra.Stripes) != 0)
        {
            t.color = s.accent;
            // Two stripes 16 cm wide, centred 16 cm off the middle, leave an equal gap between
            // them. Bonnet and roof are separate pieces, so the windscreen stays clear.
            foreach (float sx in new[] { -0.16f, 0.16f })
            {
                t.AddFace([new(sx - 0.08f, s.hoodHeight + 0.003f, f.zA - 0.02f), new(sx - 0.08f, s.noseHeight + 0.003f, f.zFront - 0.04f),
                    new(sx + 0.08f, s.noseHeight + 0.003f, f.zFront - 0.04f), new(sx + 0.08f, s.hoodHeight + 0.003f, f.zA - 0.02f)], Vector3.UnitY);
                t.AddFace([new(sx - 0.08f, s.roofHeight + 0.004f, f.zB - 0.03f), new(sx - 0.08f, s.roofHeight + 0.004f, f.zC + 0.03f),
                    new(sx + 0.08f, s.roofHeight + 0.004f, f.zC + 0.03f), new(sx + 0.08f, s.roofHeight + 0.004f, f.zB - 0.03f)], Vector3.UnitY);
            }
        }
        if ((x & CarExtra.PushBar) != 0)
        {
            t.color = Black;
            t.AddBox(new Vector3(0, s.bottom + 0.35f, f.zFront + 0.12f), new Vector3(f.noseHw * 1.3f, 0.06f, 0.06f));
            t.AddBox(new Vector3(0, s.bottom + 0.2f, f.zFront + 0.12f), new Vector3(f.noseHw * 1.3f, 0.06f, 0.06f));
            foreach (float sx in new[] { -0.3f, 0.3f }) t.AddBox(new Vector3(sx, s.bottom + 0.3f, f.zFront + 0.1f), new Vector3(0.06f, 0.42f, 0.08f));
        }
        if ((x & CarExtra.RoofRack) != 0)
        {
            t.color = Black;
            foreach (float sx in new[] { -1f, 1f }) t.AddBox(new Vector3(sx * f.wr * 0.85f, s.roofHeight + 0.05f, (f.zB + f.zC) * 0.5f), new Vector3(0.04f, 0.06f, (f.zB - f.zC) * 0.9f));
            foreach (float fz in new[] { 0.3f, 0.7f }) t.AddBox(new Vector3(0, s.roofHeight + 0.09f, f.zB + (f.zC - f.zB) * fz), new Vector3(f.wr * 1.8f, 0.03f, 0.04f));
        }
        if ((x & CarExtra.PickupBed) != 0)
        {
            t.color = new Color(0.09f, 0.09f, 0.1f);
            // The bed is a dark floor 4 mm above the deck; the margin left around it shows as a
            // painted rim.
            t.AddGroundQuad(-f.hw + 0.1f, f.hw - 0.1f, f.zRear + 0.12f, f.zD - 0.08f, s.deckHeight + 0.004f);
        }
        if ((x & CarExtra.CargoBox) != 0)
        {
            t.color = s.accent;
            // The box reaches from 5 cm ahead of the tail to 12 cm behind the cabin's rear foot.
            // It needs a cargoHeight above the deck and enough length behind the cabin, or its
            // size turns negative.
            float z1 = f.zD - 0.12f, z0 = f.zRear + 0.05f;
            t.AddBevelBox(new Vector3(0, (s.deckHeight + s.cargoHeight) * 0.5f, (z0 + z1) * 0.5f), new Vector3(s.width * 1.02f, s.cargoHeight - s.deckHeight, z1 - z0), 0.05f);
            t.color = new Color(s.accent.r * 0.75f, s.accent.g * 0.75f, s.accent.b * 0.75f);
            t.AddFace([new(-s.width * 0.5f - 0.012f, s.cargoHeight - 0.5f, z1 - 0.3f), new(-s.width * 0.5f - 0.012f, s.cargoHeight - 0.25f, z1 - 0.3f),
                new(-s.width * 0.5f - 0.012f, s.cargoHeight - 0.25f, z0 + 0.3f), new(-s.width * 0.5f - 0.012f, s.cargoHeight - 0.5f, z0 + 0.3f)], -Vector3.UnitX);
            t.AddFace([new(s.width * 0.5f + 0.012f, s.cargoHeight - 0.5f, z1 - 0.3f), new(s.width * 0.5f + 0.012f, s.cargoHeight - 0.25f, z1 - 0.3f),
                new(s.width * 0.5f + 0.012f, s.cargoHeight - 0.25f, z0 + 0.3f), new(s.width * 0.5f + 0.012f, s.cargoHeight - 0.5f, z0 + 0.3f)], Vector3.UnitX);
        }
        if ((x & CarExtra.TaxiSign) != 0)
        {
            t.color = s.accent;
            t.AddBevelBox(new Vector3(0, s.roofHeight + 0.09f, (f.zB + f.zC) * 0.5f), new Vector3(0.55f, 0.16f, 0.2f), 0.03f);
        }
        if ((x & CarExtra.Diffuser) != 0)
        {
            t.color = Black;
            // Five fins, spread evenly to 60 % of the tail's half-width on both sides.
            for (int k = -2; k <= 2; k++) t.AddBox(new Vector3(k * f.tailHw * 0.3f, s.bottom + 0.06f, f.zRear + 0.18f), new Vector3(0.03f, 0.1f, 0.36f));
        }
        if ((x & CarExtra.SideIntakes) != 0)
        {
            t.color = Black;
            // Placed from the rear axle: the lower rear corner, at zc - 0.25, comes 10 cm ahead of
            // the tyre, just where the arch flare ends.
            float zc = -s.wheelbase * 0.5f + s.wheelRadius + 0.35f;
            for (int side = -1; side <= 1; side += 2)
                t.AddFace([new(side * (f.hw + 0.004f), s.bottom + 0.2f, zc - 0.25f), new(side * (f.hw + 0.004f), s.deckHeight - 0.08f, zc - 0.05f),
                    new(side * (f.hw + 0.004f), s.deckHeight - 0.08f, zc + 0.3f), new(side * (f.hw + 0.004f), s.bottom + 0.2f, zc + 0.3f)], new Vector3(side, 0, 0));
        }
        if ((x & CarExtra.SpareWheel) != 0)
        {
            // The quarter turn points the wheel's axle along the car, so it hangs flat against the
            // tail. Gloss is also the road wheels' material, hence the glass builder.
            g.Transform = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, (s.bottom + s.tailHeight) * 0.5f + 0.12f, f.zRear - 0.12f);
            WheelBuilder.Build(g, RimDesign.All[1], s.wheelRadius * 0.95f, s.wheelWidth * 0.9f, 10);
            g.Transform = Matrix4x4.Identity;
        }
    }

    // ---- lamps ----

    private static Mesh LampMesh(Vector3 size) => MeshReuse.Make("Lamp", () =>
    {
        var b = new MeshBuilder { color = Color.white };
        b.AddBox(Vector3.Zero, size);
        return b.ToMesh("Lamp");
    });

    /// <summary>
    /// Creates the lamp object and records it in the model. It adds the lamp's triangles to the
    /// model's count itself, so callers must not count them again.
    /// </summary>
    private static CarLamp AddLamp(CarModel m, string name, LampKind kind, Vector3 pos, Vector3 size, bool front, Color lens, Color glow, bool lit)
    {
        var mat = ContentMaterials.Lamp(name, lens, lit ? glow : Color.black);
        var r = ContentObjects.AddMesh(m.chassis.transform, name, LampMesh(size), mat, pos);
        // Rear lamps are turned half round so that their forward axis points backwards, the way
        // they shine.
        if (!front) r.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var lamp = new CarLamp { kind = kind, gameObject = r.gameObject, renderer = r, localPosition = pos, front = front, glowColor = glow };
        m.lamps.Add(lamp);
        m.triangleCount += r.mesh!.TriangleCount;
        return lamp;
    }

    private static int Lamps(CarModel m, Frame f, bool lit)
    {
        var s = f.s;
        float hwid = s.headlampWidth, hh = s.headlampHeight;
        // The lamp's top stays 4 cm below the nose edge, and its centre no more than 62 cm above
        // the underside, which keeps a tall van's headlamps low. Tail lamps follow the same idea
        // with a limit of 85 cm.
        float yHead = MathF.Min(s.noseHeight - hh * 0.5f - 0.04f, s.bottom + 0.62f);
        float xHead = f.noseHw - hwid * 0.5f - 0.05f;
        float yTail = MathF.Min(s.tailHeight - 0.09f, s.bottom + 0.85f);
        float xBrake = f.tailHw - 0.17f;
        var head = new[]
        {
            AddLamp(m, "HeadLight L", LampKind.HeadLight, new(-xHead, yHead, f.zFront + 0.005f), new(hwid, hh, 0.06f), true, HeadLens, HeadGlow, lit),
            AddLamp(m, "HeadLight R", LampKind.HeadLight, new(xHead, yHead, f.zFront + 0.005f), new(hwid, hh, 0.06f), true, HeadLens, HeadGlow, lit),
        };
        var brake = new[]
        {
            AddLamp(m, "BrakeLight L", LampKind.BrakeLight, new(-xBrake, yTail, f.zRear - 0.005f), new(0.26f, 0.11f, 0.06f), false, BrakeLens, BrakeGlow, lit),
            AddLamp(m, "BrakeLight R", LampKind.BrakeLight, new(xBrake, yTail, f.zRear - 0.005f), new(0.26f, 0.11f, 0.06f), false, BrakeLens, BrakeGlow, lit),
        };
        // Moving 23 cm inwards leaves 4 cm between brake and reverse lamp; the 0.2 minimum keeps
        // the left and right lamps apart on a narrow tail.
        float xRev = MathF.Max(0.2f, xBrake - 0.23f);
        var reverse = new[]
        {
            AddLamp(m, "ReverseLight L", LampKind.ReverseLight, new(-xRev, yTail, f.zRear - 0.003f), new(0.12f, 0.08f, 0.05f), false, ReverseLens, ReverseGlow, false),
            AddLamp(m, "ReverseLight R", LampKind.ReverseLight, new(xRev, yTail, f.zRear - 0.003f), new(0.12f, 0.08f, 0.05f), false, ReverseLens, ReverseGlow, false),
        };
        // Both offsets clear the lamp above: 2.5 cm below the headlamp and 2 cm below the brake
        // lamp.
        float yIndF = yHead - hh * 0.5f - 0.05f, yIndR = yTail - 0.1f;
        var ind = new[]
        {
            AddLamp(m, "Indicator FL", LampKind.Indicator, new(-(f.noseHw - 0.1f), yIndF, f.zFront + 0.003f), new(0.12f, 0.05f, 0.05f), true, IndicatorLens, IndicatorGlow, false),
            AddLamp(m, "Indicator FR", LampKind.Indicator, new(f.noseHw - 0.1f, yIndF, f.zFront + 0.003f), new(0.12f, 0.05f, 0.05f), true, IndicatorLens, IndicatorGlow, false),
            AddLamp(m, "Indicator RL", LampKind.Indicator, new(-(f.tailHw - 0.12f), yIndR, f.zRear - 0.003f), new(0.14f, 0.05f, 0.05f), false, IndicatorLens, IndicatorGlow, false),
            AddLamp(m, "Indicator RR", LampKind.Indicator, new(f.tailHw - 0.12f, yIndR, f.zRear - 0.003f), new(0.14f, 0.05f, 0.05f), false, IndicatorLens, IndicatorGlow, false),
        };
        // The arrays hold left before right, and the indicators front before rear. Beacons are
        // reachable through the model's general lamp list alone.
        m.headLamps = head; m.brakeLamps = brake; m.reverseLamps = reverse; m.indicatorLamps = ind;
        int tris = 0;
        if ((s.extras & CarExtra.LightBar) != 0)
        {
            float zc = (f.zB + f.zC) * 0.5f + 0.1f;
            AddLamp(m, "Beacon L", LampKind.Beacon, new(-0.28f, s.roofHeight + 0.07f, zc), new(0.48f, 0.1f, 0.2f), true, new(0.5f, 0.05f, 0.05f), new(1f, 0.1f, 0.1f), lit);
            AddLamp(m, "Beacon R", LampKind.Beacon, new(0.28f, s.roofHeight + 0.07f, zc), new(0.48f, 0.1f, 0.2f), true, new(0.05f, 0.1f, 0.5f), new(0.15f, 0.3f, 1f), lit);
        }
        if ((s.extras & CarExtra.Bomb) != 0) tris += Bomb(m, f, lit);
        return tris;
    }

    /// <summary>
    /// The Bomb mode's charge on the roof: its own object "Bomb" (drum, straps, detonator) whose only light, a child
    /// lamp "Bomb Light" with a red point light, blinks with the bomb timer.
    /// </summary>
    private static int Bomb(CarModel m, Frame f, bool lit)
    {
        var s = f.s;
        float zc = (f.zB + f.zC) * 0.5f;
        var go = ContentObjects.Child(m.chassis.transform, "Bomb", new Vector3(0, s.roofHeight, zc));
        var t = new MeshBuilder { color = new Color(0.12f, 0.12f, 0.13f) };
        // Coordinates here are relative to the bomb object at roof height, so a drum of radius 0.2
        // centred at 0.2 just rests on the roof.
        t.AddCylinderX(new Vector3(0, 0.2f, 0), 0.2f, f.wr * 1.5f, 10);
        t.color = new Color(0.75f, 0.6f, 0.15f);
        foreach (float sx in new[] { -0.35f, 0.35f }) t.AddBox(new Vector3(sx * f.wr, 0.2f, 0), new Vector3(0.06f, 0.42f, 0.42f));
        t.color = new Color(0.2f, 0.4f, 0.15f);
        t.AddBevelBox(new Vector3(0, 0.45f, 0), new Vector3(0.3f, 0.12f, 0.22f), 0.02f);
        var mesh = t.ToMesh("Bomb");
        ContentObjects.AttachMesh(go, mesh, ContentMaterials.Satin);
        var lamp = AddLamp(m, "Bomb Light", LampKind.Beacon, new(0, s.roofHeight + 0.54f, zc), new(0.09f, 0.07f, 0.09f), true, new(0.5f, 0.03f, 0.03f), new(1f, 0.08f, 0.05f), lit);
        // AddLamp places the lamp in chassis coordinates, which is why its height includes the
        // roof's. It is then moved under the bomb with its world placement kept, so that it
        // belongs to the bomb object.
        lamp.gameObject.transform.SetParent(go.transform, true);
        // The point light starts at zero intensity even when the lamp's material starts lit.
        lamp.gameObject.AddComponent(new Light { type = LightType.Point, color = lamp.glowColor, intensity = 0f, range = 6f });
        m.bomb = go;
        return mesh.TriangleCount;
    }

    private static int Wheels(CarModel m, Frame f, int rim)
    {
        var s = f.s;
        var mesh = WheelBuilder.Get(rim, s.wheelRadius, s.wheelWidth);
        // The wheel's outer face stands 3 cm outside the body: a half-width of 0.9 and a wheel
        // 0.22 wide give x = 0.82 and a track of 1.64.
        float x = f.hw - s.wheelWidth * 0.5f + 0.03f, z = s.wheelbase * 0.5f;
        // The four wheels share one mesh and hang from the root, not the chassis, so moving the
        // chassis object leaves them where they are. A centre at wheelRadius puts the tyres on y =
        // 0.
        MeshRenderer W(string name, float wx, float wz) =>
            ContentObjects.AddMesh(m.root.transform, name, mesh, ContentMaterials.Gloss, new Vector3(wx, s.wheelRadius, wz));
        m.wheelFL = W("Wheel FL", -x, z).gameObject;
        m.wheelFR = W("Wheel FR", x, z).gameObject;
        m.wheelRL = W("Wheel RL", -x, -z).gameObject;
        m.wheelRR = W("Wheel RR", x, -z).gameObject;
        m.wheelRadius = s.wheelRadius; m.wheelWidth = s.wheelWidth; m.track = 2 * x;
        return mesh.TriangleCount * 4;
    }
}
