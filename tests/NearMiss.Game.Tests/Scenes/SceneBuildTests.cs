/*
 * Builds the game's scenes and traffic cars and checks that they are complete and run.
 * SceneBuildTests loads one scene per case in a RunWorld, steps it and counts the error lines
 * written to the log, with extra checks for race scenes. TrafficTemplateTests instantiates car
 * templates under a bare HeadlessRunner, changes lamp intensities or the camera distance, and
 * steps a frame so that the glow and far-look components can react before they are read. The last
 * helper compares the merged far mesh with the separate wheels triangle by triangle.
 */
using System.Numerics;
using NearMiss.Game.Content.Showcase;
using NearMiss.Game.Run;
using NearMiss.Game.Scenes;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Tests.Scenes;

public class SceneBuildTests
{
    /// <summary>
    /// Gives one test case per scene name. The test framework calls this outside the test body,
    /// before a world exists, so it may only use names and must not touch loaded scenes.
    /// </summary>
    public static TheoryData<string> Scenes()
    {
        var d = new TheoryData<string>();
        d.Add(GameScenes.Loading);
        d.Add(GameScenes.MainMenu);
        foreach (var s in GameScenes.RaceScenes) d.Add(s);
        foreach (var s in ShowcaseScenes.Names) d.Add(s);
        return d;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryScene_BuildsAndRuns_WithoutAnErrorLine(string scene)
    {
        using var world = new RunWorld();
        // The showcase scenes have to be registered before they are loaded by name below.
        ShowcaseScenes.Register();
        int errors = 0;
        void Count(LogLevel level, string _) { if (level == LogLevel.Error) errors++; }
        // The event is static, so the handler is taken off in the finally block; otherwise it
        // would go on counting during later tests. Errors logged while the world itself is made
        // come before this point and are not counted.
        Log.LineWritten += Count;
        try
        {
            // A negative index means the scene is not a race. Races start through StartRace
            // because they need a play mode; the others are loaded directly.
            bool race = GameScenes.RaceSceneIndex(scene) >= 0;
            if (race) world.StartRace(scene, PlayMode.ENDLESS);
            else SceneManager.LoadScene(scene);
            world.run.Frames(20);
            Assert.Equal(scene, world.ActiveScene);
            Assert.NotNull(Camera.main);
            // The loading scene may show no mesh: a count of 0 is still above -1. The other scenes
            // need at least 6 renderers.
            Assert.True(GameObject.FindObjectsOfType<MeshRenderer>().Length > (scene == GameScenes.Loading ? -1 : 5), "the scene shows something");
            if (race)
            {
                Assert.NotNull(GameObject.FindObjectOfType<PlayerHandler>());
                Assert.True(GameObject.FindObjectOfType<TrafficPooling>()!._trafficCars.Count >= 8);
                // The argument true includes inactive children, since these menus are not open
                // while the race runs.
                foreach (var canvas in new[] { "Pause Canvas", "Gameover Canvas" })
                    foreach (var button in GameObject.Find(canvas)!.GetComponentsInChildren<Button>(true))
                        Assert.True(button.GetComponent<ButtonSound>() != null, button.name + " clicks audibly");
            }
            Assert.Equal(0, errors);
        }
        finally { Log.LineWritten -= Count; }
    }
}

public class TrafficTemplateTests
{
    [Fact]
    public void EveryTrafficKind_HasItsModel_LampsOnBothSides_AndLensesThatFollowTheLights()
    {
        using var run = new HeadlessRunner();
        foreach (var entry in NearMiss.Game.Content.Traffic.TrafficCarTemplates.Entries)
        {
            var go = GameObject.Instantiate(entry.trafficCar!);
            var car = go.GetComponent<TrafficCar>()!;
            Assert.Equal(4, car.wheelModels.Length);
            Assert.All(car.headLights.Concat(car.brakeLights).Concat(car.signalLights), Assert.NotNull);
            Assert.Equal(2, car.headLights.Length);
            Assert.Equal(2, car.brakeLights.Length);
            // signals: front left, rear left, front right, rear right
            Assert.True(car.signalLights[0].transform.localPosition.X < 0 && car.signalLights[2].transform.localPosition.X > 0);
            Assert.True(car.signalLights[0].transform.localPosition.Z > car.signalLights[1].transform.localPosition.Z);
            var box = car.bodyCollider!;
            Assert.InRange(box.size.Z, 3.4f, 15f);
            // The underside of the box is its centre minus half its height: a centre at 0.8 with a
            // height of 1.4 ends at 0.1 and passes.
            Assert.True(box.center.Y - box.size.Y * 0.5f < 0.2f, "the box reaches down to the side rays");
            var glow = car.headLights[0].GetComponent<NearMiss.Game.Content.Traffic.TrafficLampGlow>()!;
            car.headLights[0].intensity = 1f;
            // The glow follows the lamp when a frame runs, so a step is needed between setting the
            // intensity and reading the material.
            run.Frame();
            Assert.True(glow.lens!.sharedMaterial.emission.r > 0.5f);
            car.headLights[0].intensity = 0f;
            run.Frame();
            Assert.Equal(0f, glow.lens.sharedMaterial.emission.r);
            // Removes the car so that the next template is tested on its own.
            GameObject.Destroy(go);
        }
    }

    [Fact]
    public void TrafficLampPairs_ShareOneLens_AndAFarCar_DrawsOneMeshInsteadOfItsParts()
    {
        using var run = new HeadlessRunner();
        // The counts further down, four lenses and seven near renderers, belong to this template
        // and must change with it.
        var go = GameObject.Instantiate(NearMiss.Game.Content.Traffic.TrafficCarTemplates.Entries[2].trafficCar!);
        var car = go.GetComponent<TrafficCar>()!;
        // either lamp of a pair lights the shared lens
        var glow = car.headLights[0].GetComponent<NearMiss.Game.Content.Traffic.TrafficLampGlow>()!;
        // The glow sits on the first lamp and knows the second through alsoLamps, so lighting only
        // the second one below proves that the link works.
        Assert.Contains(car.headLights[1], glow.alsoLamps);
        car.headLights[1].intensity = 1f;
        run.Frame();
        Assert.True(glow.lens!.sharedMaterial.emission.r > 0.5f);
        // head, brake and the two sides' signals: four lenses drawn
        int lenses = go.GetComponentsInChildren<MeshRenderer>().Count(r => r.enabled && r.gameObject.GetComponent<Light>() != null);
        Assert.Equal(4, lenses);

        var look = go.GetComponent<NearMiss.Game.Content.Traffic.TrafficFarLook>()!;
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        // The same car goes through these distances in order: near at 10, far at 100, still far at
        // 42 and near again at 30. On the way back the switch therefore lies between 42 and 30 m,
        // and reordering the steps would test something else.
        foreach (var (distance, far) in new[] { (10f, false), (100f, true), (42f, true), (30f, false) })
        {
            cam.transform.position = go.transform.position + new Vector3(0f, 2f, -distance);
            run.Frame();
            Assert.Equal(far, look.far!.enabled);
            // The near parts must be the exact opposite of the far mesh, so the car is never drawn
            // twice or not at all at these distances.
            Assert.All(look.near, r => Assert.Equal(!far, r.enabled));
        }
        Assert.Equal(7, look.near.Length);
        AssertFarWheelsShowOnlyTheirOuterSide(look);
        GameObject.Destroy(cam);
        GameObject.Destroy(go);
    }

    /// <summary>
    /// The far mesh keeps every wheel's tread and outer face and leaves out the inner side (hidden by the body),
    /// a large share of the car's triangles.
    /// </summary>
    private static void AssertFarWheelsShowOnlyTheirOuterSide(NearMiss.Game.Content.Traffic.TrafficFarLook look)
    {
        var far = look.far!.mesh!;
        // Turns world positions into the space of the far mesh, where both sets of wheel faces are
        // compared.
        Matrix4x4.Invert(look.far.transform.localToWorldMatrix, out var toRoot);
        int nearTris = look.near.Sum(r => r.mesh!.triangles.Length / 3);
        // With 1000 near triangles the far mesh must have fewer than 800.
        Assert.True(far.triangles.Length / 3 < nearTris * 0.8f, $"far {far.triangles.Length / 3} of {nearTris} near triangles");
        int wheels = 0;
        foreach (var w in look.near.Where(r => r.gameObject.name.StartsWith("Wheel", StringComparison.Ordinal)))
        {
            wheels++;
            // System.Numerics applies the left matrix first: wheel space to world, then world to
            // far-mesh space.
            var toWheelRoot = w.transform.localToWorldMatrix * toRoot;
            var box = w.mesh!.bounds.Transformed(toWheelRoot);
            // faces on the box's own sides count as inside
            box = new NearMiss.Platform.Numerics.Bounds(box.center, box.size + new Vector3(0.02f));
            // Points from the wheel towards the middle of the car: a wheel at X -0.8 has +X as its
            // inner side.
            var inward = box.center.X < 0f ? Vector3.UnitX : -Vector3.UnitX;
            (int inner, int outer) Faces(Vector3[] v, int[] t, Matrix4x4 m, bool inBox)
            {
                int i = 0, o = 0;
                for (int k = 0; k + 2 < t.Length; k += 3)
                {
                    Vector3 a = Vector3.Transform(v[t[k]], m), b = Vector3.Transform(v[t[k + 1]], m), c = Vector3.Transform(v[t[k + 2]], m);
                    // The far mesh holds the whole car, so only triangles whose centre lies in
                    // this wheel's box are counted. The near mesh is the wheel alone and needs no
                    // such filter.
                    if (inBox && !box.Contains((a + b + c) / 3f)) continue;
                    float d = Vector3.Dot(NearMiss.Game.Content.Art.MeshBuilder.FaceNormal(a, b, c), inward);
                    // Counts a face when its normal is within 60° of the inward or outward
                    // direction. Tread faces stand roughly at right angles to both, give a dot
                    // near 0 and are left out.
                    if (d > 0.5f) i++; else if (d < -0.5f) o++;
                }
                return (i, o);
            }
            var near = Faces(w.mesh.vertices, w.mesh.triangles, toWheelRoot, false);
            var kept = Faces(far.vertices, far.triangles, Matrix4x4.Identity, true);
            // Without inner faces on the near wheel, finding none on the far mesh would prove
            // nothing.
            Assert.True(near.inner > 0);
            Assert.Equal(0, kept.inner);
            // At least as many, not exactly as many, because other outward faces of the car may
            // also lie inside the box.
            Assert.True(kept.outer >= near.outer, $"outer faces {kept.outer} of {near.outer}");
        }
        // Guards against a loop that passes because the name filter found too few wheels.
        Assert.Equal(4, wheels);
    }
}
