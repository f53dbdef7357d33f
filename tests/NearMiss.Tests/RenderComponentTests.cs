/*
 * Exercises the rendering components without drawing: light selection, scene-wide render settings,
 * quality levels, particle emitters, materials and sub-meshes. Most tests open a HeadlessRunner
 * first, because game objects and render settings live in the engine it hosts, and disposing it
 * ends that engine. Frames are stepped by hand, with a fixed frame time of 0.02 s where particle
 * ages matter. Quality settings outlive a runner, so the test that changes them puts them back.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Tests;

public class RenderComponentTests
{
    /// <summary>
    /// Makes a lamp at the given place with a range of 10. The defaults give a point light that
    /// illuminates, so each test only states what differs.
    /// </summary>
    private static Light AddLight(Vector3 at, float intensity, bool illuminates = true, LightType type = LightType.Point)
    {
        var go = new GameObject("lamp");
        go.transform.position = at;
        return (Light)go.AddComponent(new Light { type = type, intensity = intensity, range = 10f, illuminates = illuminates });
    }

    [Fact]
    public void OnlyTheStrongestIlluminatingLightsNearTheViewerShade_UpToTheCap()
    {
        using var run = new HeadlessRunner();
        var near = AddLight(new Vector3(0, 0, 2), 1f);
        var bright = AddLight(new Vector3(0, 0, 30), 50f);
        var far = AddLight(new Vector3(0, 0, 200), 1f);
        // This light and the next three have intensity 5 at distance 1, stronger and closer than
        // "near". If any one of their exclusions failed, it would show up in the result.
        var glowOnly = AddLight(new Vector3(0, 0, 1), 5f, illuminates: false);
        var vertexOnly = AddLight(new Vector3(0, 0, 1), 5f);
        vertexOnly.renderMode = LightRenderMode.ForceVertex;
        var masked = AddLight(new Vector3(0, 0, 1), 5f);
        masked.cullingMask = 0;
        var off = AddLight(new Vector3(0, 0, 1), 5f);
        off.enabled = false;
        AddLight(Vector3.Zero, 1f, type: LightType.Directional);
        var result = new Light[8];

        int n = Light.SelectIlluminating(Vector3.Zero, result, 2);
        Assert.Equal(2, n);
        // Order counts: intensity 50 at 30 units comes before intensity 1 at 2 units. "near" and
        // "far" are equally intense, so distance decides which of them loses its place under the
        // cap of 2.
        Assert.Equal(new[] { bright, near }, result[..2]);

        n = Light.SelectIlluminating(Vector3.Zero, result, 8);
        // With room for eight only three qualify. The directional light is not among them; it is
        // found through FindSun instead.
        Assert.Equal(3, n);
        Assert.Same(far, result[2]);
        // a light that does not illuminate still keeps its intensity for whoever reads it
        Assert.Equal(5f, glowOnly.intensity);
        Assert.NotNull(Light.FindSun());
    }

    [Fact]
    public void RenderSettingsBelongToTheEngine_SetAnyTimeInAScene_FreshInTheNext()
    {
        using (var run = new HeadlessRunner())
        {
            RenderSettings.fog = true;
            RenderSettings.fogEndDistance = 123f;
            // objects made after the settings must not put them back to the defaults
            new GameObject("cam").AddComponent<Camera>();
            new GameObject("lamp").AddComponent<Light>();
            run.Frame();
            Assert.True(RenderSettings.fog);
            Assert.Equal(123f, RenderSettings.fogEndDistance);
            // Distance 500 is past the fog's end at 123, so the fog is complete.
            Assert.Equal(1f, RenderSettings.FogFactor(500f));
        }
        using (new HeadlessRunner())
        {
            Assert.False(RenderSettings.fog);
            // With fog off the factor is 0 at the same distance, which shows that the new engine
            // didn't inherit the settings.
            Assert.Equal(0f, RenderSettings.FogFactor(500f));
        }
    }

    [Fact]
    public void QualityLevelIsClampedAndDecidesTheLightCap()
    {
        // The level is shared by the whole process, so it is restored even if an assertion fails.
        int before = QualitySettings.GetQualityLevel();
        try
        {
            QualitySettings.SetQualityLevel(7);
            // 7 is beyond the last preset and is clamped to it rather than refused.
            Assert.Equal(QualitySettings.presets.Count - 1, QualitySettings.GetQualityLevel());
            QualitySettings.SetQualityLevel(0);
            Assert.Equal(0, QualitySettings.GetQualityLevel());
            Assert.True(QualitySettings.maxLights < 8);
        }
        finally { QualitySettings.SetQualityLevel(before); }
    }

    [Fact]
    public void EmitterEmitsAtItsRate_StopsCleanly_AndRespectsItsPool()
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        var go = new GameObject("smoke");
        var e = (ParticleEmitter)go.AddComponent(new ParticleEmitter { emissionRate = 50f, startLifetime = 0.5f, maxParticles = 1000 });
        run.Frames(50); // 1 s
        // at 50/s with a 0.5 s life about 25 are alive (scaled by the quality budget)
        float expected = 50f * QualitySettings.particleBudget * 0.5f;
        Assert.InRange(e.particleCount, expected - 3, expected + 3);
        e.Stop();
        // Stop ends emission only. The emitter counts as playing until its last live particle has
        // died.
        Assert.True(e.isPlaying);
        // 30 frames of 0.02 s are 0.6 s, longer than the 0.5 s life, so even the youngest particle
        // is gone.
        run.Frames(30);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isPlaying);

        e.maxParticles = 10;
        e.Emit(25);
        // The pool holds 10, so the other 15 of the 25 asked for are dropped.
        Assert.Equal(10, e.particleCount);
        e.Clear();
        Assert.Equal(0, e.particleCount);
    }

    /// <summary>
    /// A cube has six faces of two triangles, hence 12; the other two modes draw one quad, hence 2.
    /// </summary>
    [Theory]
    [InlineData(ParticleRenderMode.Cube, 12)]
    [InlineData(ParticleRenderMode.Stretch, 2)]
    [InlineData(ParticleRenderMode.Billboard, 2)]
    public void EmitterMeshIsBuiltWithoutAllocatingOnceWarm(ParticleRenderMode mode, int trianglesEach)
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        var go = new GameObject("sparks");
        var e = (ParticleEmitter)go.AddComponent(new ParticleEmitter { emissionRate = 200f, startLifetime = 2f, renderMode = mode });
        run.Frames(20);
        var m = e.BuildMesh(Vector3.UnitX, Vector3.UnitY);
        Assert.NotNull(m);
        Assert.Equal(e.particleCount * trianglesEach, m!.TriangleCount);
        // The frames and the first build let buffers reach their working size, so the count below
        // sees only the steady state. The counter is per thread, which keeps tests on other
        // threads out of it.
        run.Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) { e.Simulate(0.02f); e.BuildMesh(Vector3.UnitX, Vector3.UnitY); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void StretchedParticles_AreStreaksAlongTheirMotion_AsWideAsTheirSize()
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        var go = new GameObject("rain");
        // A quarter turn about X points the emitter's forward axis (0, 0, 1) to (0, -1, 0),
        // straight down.
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // Spread and variations are zero, so each particle has exactly the same speed, size and
        // direction and the lengths below can be computed. Nothing is emitted on its own; only the
        // Emit call makes particles.
        var e = (ParticleEmitter)go.AddComponent(new ParticleEmitter
        {
            renderMode = ParticleRenderMode.Stretch,
            velocityScale = 0.05f,
            spreadAngle = 0f,
            speedVariation = 0f,
            sizeVariation = 0f,
            startSpeed = 10f,
            startSize = 0.04f,
            endSize = 0.04f,
            emissionRate = 0f,
            playOnAwake = false,
        });
        e.Emit(3);
        var m = e.BuildMesh(Vector3.UnitX, Vector3.UnitY)!;
        var v = m.vertices;
        var dir = Vector3.Transform(Vector3.UnitZ, go.transform.rotation);
        for (int i = 0; i < 3; i++)
        {
            // Each particle takes four vertices in a row: the first is at the tail, the second at
            // the head on the same side, and the fourth across the width from the first.
            Vector3 tail = v[i * 4], head = v[i * 4 + 1], side = v[i * 4 + 3] - tail;
            // Speed times velocity scale plus size: 10 * 0.05 + 0.04 = 0.54.
            Assert.Equal(10f * 0.05f + 0.04f, (head - tail).Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(head - tail), dir) > 0.999f, "the streak points where the drop goes");
            Assert.Equal(0.04f, side.Length(), 3);
            Assert.Equal(0f, Vector3.Dot(side, dir), 3);
        }
    }

    [Fact]
    public void MaterialGetterGivesTheRendererItsOwnCopy()
    {
        using var run = new HeadlessRunner();
        var shared = new Material("paint", Color.red);
        var a = (MeshRenderer)new GameObject("a").AddComponent(new MeshRenderer { sharedMaterial = shared });
        var b = (MeshRenderer)new GameObject("b").AddComponent(new MeshRenderer { sharedMaterial = shared });
        // Reading "material" gives this renderer its own copy, which from then on is also its
        // sharedMaterial. The colour change therefore reaches neither the original nor renderer b.
        a.material.color = Color.blue;
        Assert.Equal(Color.red, shared.color);
        Assert.Equal(Color.red, b.sharedMaterial.color);
        Assert.Equal(Color.blue, a.sharedMaterial.color);
        // The copy is made once; later reads return the same object.
        Assert.Same(a.material, a.material);
    }

    [Fact]
    public void SubMeshesSplitTheIndicesInOrder()
    {
        var m = RenderCheckScene.MakeCube();
        var all = m.triangles;
        // The cube's 36 indices are split into 6 and 30, so the second sub-mesh starts at 6. Read
        // together, they give the original list again.
        m.SetTriangles(all[..6], 0);
        m.SetTriangles(all[6..], 1);
        Assert.Equal(2, m.subMeshCount);
        m.GetSubMeshRange(1, out int start, out int count);
        Assert.Equal((6, 30), (start, count));
        Assert.Equal(all, m.triangles);
        // Assigning the whole list replaces the split and leaves a single sub-mesh.
        m.triangles = all;
        Assert.Equal(1, m.subMeshCount);
    }
}
