/*
 * Builds the procedural scenery, effects and resources without a window and checks what the rest
 * of the game reads from them. The road tests compare renderers, colliders and lamps with the
 * limits in RoadLayout, using PartBounds and Reaches to work out which lamps touch which part of a
 * mesh. The resource tests register the content first, then load clips, templates and JSON
 * catalogues through Resources. Tests that create scene objects hold a HeadlessRunner for their
 * whole length, and several run frames at the end so that the new components also get updated.
 */
using System.Numerics;
using System.Text.Json;
using NearMiss.Game.Content;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Audio;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Content.Road;
using NearMiss.Game.Content.Showcase;
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Tests.Content;

public class ContentSceneTests
{
    [Theory]
    [InlineData(RaceLook.Day)]
    [InlineData(RaceLook.Night)]
    [InlineData(RaceLook.Rain)]
    [InlineData(RaceLook.Snow)]
    public void RoadPiece_IsOnePieceLong_WithGroundAndBarriersInsideTheResetLimit(RaceLook look)
    {
        using var run = new HeadlessRunner();
        var world = new GameObject("World");
        var sun = RaceDressing.ApplyLighting(look, world.transform);
        Assert.Equal(LightType.Directional, sun.type);
        Assert.True(RenderSettings.fog);
        var piece = RaceDressing.BuildRoadPiece(look, world.transform);
        var renderers = piece.GetComponentsInChildren<MeshRenderer>();
        // the recycler starts its box with the first renderer and grows it by the asphalt-layer ones
        Assert.Equal("Asphalt", renderers[0].name);
        Assert.Equal(RoadLayout.AsphaltLayer, renderers[0].gameObject.layer);
        // Repeats the recycler's own measurement, so a wrong first renderer or a stray object on
        // the asphalt layer shows up as a wrong piece length.
        var box = renderers[0].bounds;
        foreach (var r in renderers) if (r.gameObject.layer == RoadLayout.AsphaltLayer) box.Encapsulate(r.bounds);
        Assert.Equal(RoadLayout.PieceLength, box.size.Z, 3);
        // Nothing drawn may stick out past either end by more than a centimetre, or neighbouring
        // pieces would overlap.
        foreach (var r in renderers) Assert.InRange(r.bounds.min.Z, -0.01f, RoadLayout.PieceLength + 0.01f);
        var colliders = piece.GetComponentsInChildren<BoxCollider>();
        Assert.Contains(colliders, c => c.materialName == RaceDressing.RoadSurface(look));
        // The collider's material name is the key into the friction table, so the surface name has
        // to exist on both sides.
        Assert.Contains(NearMiss.Game.Vehicle.GroundMaterials.Instance!.frictions, f => f.groundMaterial == RaceDressing.RoadSurface(look));
        Assert.Contains(colliders, c => c.materialName == (look == RaceLook.Snow ? nameof(GroundKind.Snow) : nameof(GroundKind.Grass)));
        var barriers = colliders.Where(c => c.name.StartsWith("Barrier")).ToList();
        Assert.Equal(2, barriers.Count);
        // The outer face of each barrier must be inside the reset limit: centre at 9 with width
        // 0.5 gives 9.25.
        Assert.All(barriers, b => Assert.True(MathF.Abs(b.bounds.center.X) + b.size.X * 0.5f < RoadLayout.ResetLimit));
        // The inner face must leave at least 1.5 beyond the centre of the last lane.
        Assert.All(barriers, b => Assert.True(MathF.Abs(b.bounds.center.X) - b.size.X * 0.5f > RoadLayout.Lanes[^1] + 1.5f));
        bool lamps = look is RaceLook.Night or RaceLook.Rain;
        Assert.Equal(lamps, piece.GetComponentsInChildren<Light>().Length > 0);
        var cam = new GameObject("Camera").transform;
        // The null result is part of the contract: day and night attach no weather at all.
        Assert.Equal(look is RaceLook.Rain or RaceLook.Snow, RaceDressing.AttachWeather(look, cam) != null);
        run.Frames(3);
    }

    /// <summary>
    /// Finds the box around one submesh from the vertices its triangles use, in the mesh's own
    /// coordinates. Starting at opposite extremes lets the first vertex set both corners.
    /// </summary>
    private static (Vector3 min, Vector3 max) PartBounds(Mesh m, int part)
    {
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        foreach (int i in m.GetTriangles(part)) { mn = Vector3.Min(mn, m.vertices[i]); mx = Vector3.Max(mx, m.vertices[i]); }
        return (mn, mx);
    }

    /// <summary>
    /// Clamping the point to the box gives the nearest point of the box, or the point itself when
    /// it is inside. A lamp 8 above a flat part with range 10 reaches it; one 12 above does not.
    /// </summary>
    private static bool Reaches(Vector3 p, float range, (Vector3 min, Vector3 max) b) =>
        Vector3.Distance(Vector3.Clamp(p, b.min, b.max), p) <= range;

    [Fact]
    public void NightPiece_IsDrawnInParts_SoEachPartOfTheRoadIsLitOnlyByTheLampsNearIt()
    {
        using var run = new HeadlessRunner();
        var world = new GameObject("World");
        // three pieces in a row: the middle one's lamps and its neighbours'
        var pieces = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            pieces[i] = RaceDressing.BuildRoadPiece(RaceLook.Night, world.transform, i);
            // Index 1 lands at z = 0, with its neighbours one length behind and ahead. This lets
            // the lamps' world positions be compared with the middle mesh's own coordinates
            // without converting them.
            pieces[i].transform.position = new Vector3(0, 0, (i - 1) * RoadLayout.PieceLength);
        }
        var lamps = pieces.SelectMany(p => p.GetComponentsInChildren<Light>()).ToList();
        // Two lamps for each of the three pieces; the neighbours' lamps matter because their light
        // can cross the joint.
        Assert.Equal(6, lamps.Count);
        var middle = pieces[1].GetComponentsInChildren<MeshRenderer>();
        var asphalt = middle.First(r => r.name == "Asphalt").GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.True(asphalt.subMeshCount >= 4);
        int covered = 0;
        float z = 0f;
        for (int s = 0; s < asphalt.subMeshCount; s++)
        {
            var b = PartBounds(asphalt, s);
            // Each part must begin where the previous one ended, so the submeshes have to be
            // stored in order along z, without gaps or overlaps.
            Assert.Equal(z, b.min.Z, 3);
            z = b.max.Z;
            // Adds up triangle indices, three per triangle, to compare with the whole mesh after
            // the loop.
            covered += asphalt.GetTriangles(s).Length;
            int reaching = lamps.Count(l => Reaches(l.transform.position, l.range, b));
            // Zero would leave a dark stretch of road, and more than three would mean that the
            // parts are too long to limit the lights on each.
            Assert.InRange(reaching, 1, 3);
        }
        Assert.Equal(RoadLayout.PieceLength, z, 3);
        Assert.Equal(asphalt.triangles.Length, covered);
        // the far verges and the skyline lie beyond every lamp, in parts of their own on each side
        foreach (var name in new[] { "Verges", "Scenery" })
        {
            var m = middle.First(r => r.name == name).GetComponent<MeshFilter>()!.sharedMesh!;
            // A part counts as far only if the whole of it is at least 30 from the centre line.
            // One running from x = 20 to 40 is left out.
            var far = Enumerable.Range(0, m.subMeshCount).Select(s => PartBounds(m, s)).Where(b => b.min.X >= 30f || b.max.X <= -30f).ToList();
            Assert.True(far.Count >= 2, name);
            Assert.All(far, b => Assert.DoesNotContain(lamps, l => Reaches(l.transform.position, l.range, b)));
        }
        run.Frames(2);
    }

    [Fact]
    public void Lanes_AreSymmetric_AndInsideTheRoadHalfWidth()
    {
        // Sequences are compared in order, so the lane groups must list their values in the same
        // order as Lanes.
        Assert.Equal(RoadLayout.PlayerLanes, RoadLayout.Lanes.Where(x => x > 0));
        Assert.Equal(RoadLayout.OncomingLanes, RoadLayout.Lanes.Where(x => x < 0));
        // The added 1 stands for half a vehicle's width, so a car centred in its lane stays on the
        // road.
        Assert.All(RoadLayout.Lanes, x => Assert.True(MathF.Abs(x) + 1f < RoadLayout.RoadHalfWidth));
        Assert.True(RoadLayout.RoadHalfWidth < RoadLayout.BarrierX && RoadLayout.BarrierX < RoadLayout.ResetLimit);
    }

    [Fact]
    public void GarageStage_AndEffectTemplates_Build()
    {
        using var run = new HeadlessRunner();
        var stage = GarageStage.Build(null);
        Assert.NotNull(stage.turntable);
        Assert.True(stage.root.GetComponentsInChildren<Light>().Length >= 3);

        var boom = GameObject.Instantiate(Effects.ExplosionTemplate);
        Assert.True(boom.GetComponentsInChildren<ParticleEmitter>().Length >= 2);
        Assert.NotNull(boom.GetComponentInChildren<Light>());
        Assert.Same(SoundLibrary.Explosion, boom.GetComponent<ExplosionBurst>()!.bang);
        // Advances the game's time far enough for the burst to finish; IsDestroyed is only
        // meaningful after that.
        run.Seconds(5);
        Assert.True(boom.IsDestroyed, "the explosion removes itself when done");

        var siren = GameObject.Instantiate(Effects.SirenTemplate);
        Assert.Equal(2, siren.GetComponentsInChildren<Light>().Length);
        var joint = GameObject.Instantiate(Effects.ChassisJointTemplate);
        Assert.NotNull(joint.GetComponent<Rigidbody>());
        Assert.NotNull(joint.GetComponent<ConfigurableJoint>());
        Assert.NotNull(GameObject.Instantiate(Effects.ContactSparksTemplate).GetComponent<ParticleEmitter>());
        // Covers each ground kind, so a newly added enum value without a dust template is caught
        // here. Dust starts switched off and emits only once something turns it on.
        foreach (GroundKind g in Enum.GetValues<GroundKind>())
            Assert.False(GameObject.Instantiate(Effects.DustTemplate(g)).GetComponent<ParticleEmitter>()!.emitting);
        var exhaust = new GameObject("Exhaust");
        Effects.AddExhaustSmoke(exhaust);
        Effects.AddExhaustFlame(exhaust);
        // The path is looked up by object name, so renaming either object breaks the search.
        Assert.NotNull(exhaust.transform.Find("Exhaust Flame/Flame Light"));
        Assert.Equal("Mirrors", Effects.BuildMirrors(null).name);
        Assert.True(Effects.SkidMarkMaterial.transparent);
        run.Frames(2);
    }

    [Fact]
    public void Registry_ProvidesEveryNamedClipAndTemplate_AndCataloguesMatchTheLibrary()
    {
        using var run = new HeadlessRunner();
        // Registration has to come before the loads below, which find clips and templates by path.
        ContentRegistry.Register();
        foreach (var (path, _) in ContentRegistry.Clips) Assert.NotNull(Resources.Load<AudioClip>(path));
        Assert.NotNull(Resources.Load<Template>("Siren"));
        Assert.NotNull(Resources.Load<Template>("ExplosionEffect"));

        string dir = Path.Combine(AppContext.BaseDirectory, "Content", "TX_Assets");
        // Uses the game's own JSON options, so that the files are read under the same rules as at
        // run time.
        var cars = JsonSerializer.Deserialize<PlayerCars>(File.ReadAllText(Path.Combine(dir, "TX_PlayerCars.json")), Resources.JsonOptions)!;
        Assert.Equal(CarModelLibrary.Cars.Length, cars.cars.Length);
        for (int i = 0; i < cars.cars.Length; i++)
        {
            // Price and top speed are held both in the JSON file and in the library, so a change
            // to one must be made in the other.
            Assert.Equal(CarModelLibrary.Cars[i].price, cars.cars[i].price);
            Assert.Equal(CarModelLibrary.Cars[i].maxspeed, cars.cars[i].maxSpeed);
            // Only the first car may start unlocked, which gives a new player something to drive.
            Assert.Equal(i == 0, cars.cars[i].unlocked);
        }
        var wheels = JsonSerializer.Deserialize<WheelCatalogue>(File.ReadAllText(Path.Combine(dir, "TX_Wheels.json")), Resources.JsonOptions)!;
        Assert.True(wheels.wheels.Length >= 8);
        Assert.True(wheels.wheels[0].unlocked && wheels.wheels[0].price == 0);
        Assert.All(wheels.wheels, w => Assert.NotNull(w.wheel));
        var wheel = GameObject.Instantiate(wheels.wheels[3].wheel!);
        var b = wheel.GetComponent<MeshRenderer>()!.bounds;
        // Extents are half sizes, so the larger of height and depth is the wheel's radius; its
        // width along x plays no part.
        Assert.Equal(ContentRegistry.CatalogueWheelRadius, MathF.Max(b.extents.Y, b.extents.Z), 2);
        var props = JsonSerializer.Deserialize<TrafkoProperties>(File.ReadAllText(Path.Combine(dir, "TX_TrafkoProperties.json")), Resources.JsonOptions)!;
        // The menu and run music belongs to SoundManager, so these lists stay empty to avoid a
        // second soundtrack.
        Assert.Empty(props.mainMenuClips);
        Assert.Empty(props.gameplayClips);
        Assert.NotNull(props.nearMissAudioClip);
        Assert.NotNull(props.sirenAudioClip);
    }

    [Fact]
    public void VehicleSettings_AndGroundTable_GetTheirClipsAndTemplates()
    {
        using var run = new HeadlessRunner();
        // Both settings objects are cached statically, so an instance left by an earlier test
        // could hide what this one loads.
        NearMiss.Game.Vehicle.VehicleSettings.ClearCache();
        NearMiss.Game.Vehicle.GroundMaterials.ClearCache();
        var s = NearMiss.Game.Vehicle.VehicleSettings.Instance!;
        Assert.True(s.gearShiftingClips!.Length >= 2 && s.crashClips!.Length >= 2 && s.exhaustFlameClips!.Length >= 1 && s.blowoutClip!.Length >= 1);
        Assert.All(new[] { s.reversingClip, s.windClip, s.brakeClip, s.indicatorClip, s.NOSClip, s.turboClip }, Assert.NotNull);
        Assert.NotNull(s.contactParticles); Assert.NotNull(s.chassisJoint); Assert.NotNull(s.skidmarksManager);
        var skid = GameObject.Instantiate(s.skidmarksManager!);
        // The filter must show the very mesh that Skidmarks writes to; with a copy, new marks
        // would not be drawn.
        Assert.Same(skid.GetComponent<NearMiss.Game.Vehicle.Skidmarks>()!.mesh, skid.GetComponent<MeshFilter>()!.sharedMesh);
        var g = NearMiss.Game.Vehicle.GroundMaterials.Instance!;
        Assert.All(g.frictions, f => { Assert.NotNull(f.groundSound); Assert.NotNull(f.groundParticles); });
        // Guards against one default sound being given to every ground; it relies on the first
        // entry not being the snow one.
        Assert.NotSame(g.frictions.First(f => f.groundMaterial == "Snow").groundSound, g.frictions[0].groundSound);
        // Clears the caches again so that later tests do not receive objects made under this
        // runner.
        NearMiss.Game.Vehicle.VehicleSettings.ClearCache();
        NearMiss.Game.Vehicle.GroundMaterials.ClearCache();
    }

    [Fact]
    public void Textures_AreDeterministic_AndTile()
    {
        var a = Textures.Noise(64, 8, 5);
        Assert.Equal(a, Textures.Noise(64, 8, 5));
        // the noise wraps: the left column continues into the right one
        for (int y = 0; y < 64; y++) Assert.True(MathF.Abs(a[y * 64] - a[y * 64 + 63]) < 0.2f);
        // A different seed must change the picture, which a generator that ignored its seed would
        // fail.
        Assert.NotEqual(a, Textures.Noise(64, 8, 6));
    }
}
