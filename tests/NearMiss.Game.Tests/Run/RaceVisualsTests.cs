/*
 * Checks the small visual helpers of the race scenes against the lights, cameras, materials and
 * transforms they follow. Tests that need a full scene start a race in a RunWorld; the others
 * build a few objects on a bare headless runner. The pattern is the same throughout: change the
 * source, step a frame so the helper updates, then compare the helper's output with the source.
 */
using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Tests.Run;

/// <summary>The race scenes' small visual keepers: lamp flares, the mirrored sky, level car shadows, the watermark.</summary>
public class RaceVisualsTests
{
    [Fact]
    public void EveryStreetLamp_HasAFlareFollowingItsLight_ThatTheRunCameraAndItsMirrorNeverDraw()
    {
        using var world = new RunWorld();
        world.StartRace("4.Night", PlayMode.ENDLESS);
        world.run.Frames(2);
        var flares = GameObject.FindObjectsOfType<LensFlare>();
        int lamps = 0;
        foreach (var l in GameObject.FindObjectsOfType<Light>()) if (l.gameObject.name.StartsWith("Street Light", StringComparison.Ordinal)) lamps++;
        // Without this check a scene with no lamps and no flares would pass the comparison below.
        Assert.True(lamps > 0);
        Assert.Equal(lamps, flares.Length);

        var f = flares[0];
        var light = f.parentLight!;
        // Reads the light anew at each call, so it follows the changes made below. The emission is
        // the light's colour times its intensity over 15: at 7.5 the colour (0.2, 0.4, 1) becomes
        // (0.1, 0.2, 0.5).
        Color Expected() => new(light.color.r * light.intensity / 15f, light.color.g * light.intensity / 15f, light.color.b * light.intensity / 15f, 1f);
        Assert.Equal(Expected(), f.flare!.sharedMaterial!.emission);
        light.intensity = 7.5f;
        light.color = new Color(0.2f, 0.4f, 1f);
        world.run.Frame();
        Assert.Equal(0.5f, f.brightness, 4);
        Assert.Equal(Expected(), f.flare.sharedMaterial!.emission);

        // the image effects keep the flare layer out of every camera of the run camera (the mirror's too)
        var cams = GameObject.FindObjectOfType<CarCamera>()!.GetComponentsInChildren<Camera>(true);
        Assert.True(cams.Length >= 2, "the run camera and the mirror's");
        foreach (var f2 in flares) Assert.Equal(GameLayers.LensFlare, f2.gameObject.layer);
        foreach (var c in cams) Assert.True((c.cullingMask & (1 << GameLayers.LensFlare)) == 0, c.gameObject.name + " draws the flares");
        // Guards against a mask that hides the flares only because it hides everything: the
        // traffic bit must still be set.
        Assert.True((cams[0].cullingMask & (1 << GameLayers.Traffic)) != 0, "and nothing else goes");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void TheReflectiveMaterials_MirrorTheScenesSky_InWhiteTimesTheIntensity(float intensity)
    {
        using var run = new Platform.Host.Headless.HeadlessRunner();
        // The test supplies the scene's sky itself and sets it before the first frame, in which
        // the switcher picks it up.
        RenderSettings.skybox = new Material("Sky", Color.white);
        Material wet = new("Wet", Color.white) { glossiness = 0.8f }, chrome = new("Chrome", Color.white), matte = new("Matte", Color.white);
        var switcher = (ReflectiveShaderSwitcher)new GameObject("Switcher").AddComponent(new ReflectiveShaderSwitcher { reflectiveMaterials = [wet, chrome], reflectionIntensity = intensity });
        run.Frame();
        Assert.Same(RenderSettings.skybox, switcher.reflectiveCube);
        // The tint is a grey of the given intensity with full alpha: 0.5 gives (0.5, 0.5, 0.5, 1)
        // and 0 gives black, which leaves no reflection.
        var tint = new Color(intensity, intensity, intensity, 1f);
        Assert.Equal((tint, tint), (wet.reflectColor, chrome.reflectColor));
        // what is not on the list keeps its own reflection
        Assert.Equal(Color.white, matte.reflectColor);
    }

    [Fact]
    public void ARaceScene_HandsTheAsphaltOfEveryRoadPiece_ToItsReflectionSwitcher()
    {
        using var world = new RunWorld();
        world.StartRace("5.Rain", PlayMode.ENDLESS);
        var road = GameObject.Find("Road")!;
        var switcher = road.GetComponent<ReflectiveShaderSwitcher>()!;
        // Takes inactive road pieces too, and compares the shared material, because a tint set on
        // any other material would not show on the road.
        foreach (var r in road.GetComponentsInChildren<MeshRenderer>(true))
            if (r.gameObject.name == "Asphalt") Assert.Contains(r.sharedMaterial!, switcher.reflectiveMaterials);
        Assert.Equal(Color.white, switcher.reflectiveMaterials[0].reflectColor);
    }

    [Fact]
    public void ACarsShadow_StaysLevelWithTheRoad_FacingTheCarsHeading_WhileTheCarRollsAndPitches()
    {
        using var run = new Platform.Host.Headless.HeadlessRunner();
        var car = new GameObject("Car");
        var shadow = ContactShadow.Add(car.transform, new Vector2(1.8f, 4.4f), 0.1f);
        var keeper = shadow.GetComponent<ShadowRotConst>()!;
        (float pitch, float yaw, float roll)[] poses = [(0f, 0f, 0f), (12f, 35f, -20f), (-8f, 200f, 30f), (0f, -90f, 45f)];
        foreach (var (pitch, yaw, roll) in poses)
        {
            car.transform.rotation = Quaternion.Euler(pitch, yaw, roll);
            run.Frame();
            Assert.Same(car.transform, keeper.root);
            // Turning the up axis by the shadow's rotation gives the up axis back only when there
            // is no pitch or roll, whatever the heading.
            var up = Vector3.Transform(Vector3.UnitY, shadow.transform.rotation);
            Assert.True(Vector3.Distance(up, Vector3.UnitY) < 1e-3f, $"pose {(pitch, yaw, roll)}: the shadow tilts to {up}");
            // The heading is read back from the car, since tilt and turn share one rotation.
            // DeltaAngle compares around the circle, so -90 and 270 count as equal.
            var heading = car.transform.eulerAngles.Y;
            Assert.True(MathF.Abs(Mathf.DeltaAngle(shadow.transform.eulerAngles.Y, heading)) < 0.1f, $"pose {(pitch, yaw, roll)}: heading {shadow.transform.eulerAngles.Y} vs {heading}");
        }
    }

    [Fact]
    public void TheWatermark_IsOneOverlayKeptAcrossSceneLoads_ASecondOneGoes()
    {
        using var world = new RunWorld();
        world.CreateManagers();
        var first = Watermark.Instance;
        Assert.NotNull(first);
        var second = new GameObject("Watermark 2").AddComponent<Watermark>();
        // The duplicate is removed by the time this frame ends, and the first one stays the
        // instance.
        world.run.Frame();
        Assert.False(second.IsAlive);
        Assert.Same(first, Watermark.Instance);

        world.StartRace("3.Day", PlayMode.ENDLESS);
        world.run.Frames(2);
        Assert.Same(first, Watermark.Instance);
        Assert.Single(GameObject.FindObjectsOfType<Watermark>());
        // it draws its text every frame, in every scene
        var texts = new TextRecorder();
        // The recorder goes in just before the frame, so it holds only what that frame draws.
        world.run.Host.Overlay.Backend = texts;
        world.run.Frame();
        Assert.Contains("NEARMISS", texts.Texts);
    }

    /// <summary>
    /// Keeps the drawn strings and ignores rectangles. MeasureText gives each character half the
    /// text size in width, so layout has plausible numbers to work with: eight characters at size
    /// 20 measure 80 by 20.
    /// </summary>
    private sealed class TextRecorder : IOverlayBackend
    {
        public readonly List<string> Texts = new();
        public void DrawRect(float x, float y, float w, float h, Color color) { }
        public void DrawText(string text, float x, float y, float size, Color color) => Texts.Add(text);
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    }
}
