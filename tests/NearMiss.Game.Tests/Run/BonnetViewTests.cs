/*
 * Checks the view from the driver's bonnet camera in two ways. The first test builds each car
 * model alone, puts a camera at its bonnet position and projects the bodywork to see how much of
 * the picture it fills. The second drives a real run and follows CarCamera as it sits on the car's
 * anchor, shows the mirror and changes view when the run ends. Since the first measures the models
 * and the second the running game, a moved camera position can break either one.
 */
using System.Numerics;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Tests.Run;

public class BonnetViewTests
{
    /// <summary>How far down the picture (0 top … 1 bottom) the car's bonnet reaches up to, seen from its bonnet view.</summary>
    private static float BonnetTop(Camera cam, CarModel model, Vector3 eyeLocal)
    {
        // Starts at the bottom edge. If no vertex qualifies, 1 is returned, which lies outside the
        // accepted range, so a bonnet that is out of sight fails the test.
        float top = 1f;
        foreach (var r in model.chassis.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.gameObject.name is not ("Body" or "Trim")) continue;
            var m = r.mesh!;
            foreach (var v in m.vertices)
            {
                var local = model.root.transform.InverseTransformPoint(r.transform.TransformPoint(v));
                // Compares in the car's own space and drops whatever is less than 0.1 ahead of the
                // eye, so that bodywork beside or behind the camera does not count as bonnet.
                if (local.Z < eyeLocal.Z + 0.1f) continue;
                var p = cam.WorldToViewportPoint(r.transform.TransformPoint(v));
                // Points behind the camera or outside the picture are ignored. Viewport Y grows
                // downwards here, so the smallest Y is the highest point.
                if (p.Z > 0f && p.X is >= 0f and <= 1f && p.Y is >= 0f and <= 1f) top = MathF.Min(top, p.Y);
            }
        }
        return top;
    }

    public static TheoryData<int> CarIndices()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < CarModelLibrary.Cars.Length; i++) d.Add(i);
        // The bomb car is not in the Cars array, so -1 stands for it and selects BuildBombCar in
        // the test.
        d.Add(-1);
        return d;
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void EveryCar_ShowsItsOwnBonnetInTheLowerPartOfItsBonnetView(int index)
    {
        using var run = new HeadlessRunner();
        var model = index >= 0 ? CarModelLibrary.Build(index) : CarModelLibrary.BuildBombCar();
        var eye = new GameObject("Eye");
        // Only the pitch is applied and the root's own rotation is left out, so the measurement
        // relies on the freshly built model facing straight ahead.
        eye.transform.SetPositionAndRotation(model.root.transform.TransformPoint(model.hoodCameraPosition), Quaternion.Euler(model.hoodCameraPitch, 0f, 0f));
        // Takes the field of view from a new CarCamera, so the measurement follows the game's
        // default when that is changed.
        var cam = (Camera)eye.AddComponent(new Camera { fieldOfView = new CarCamera().fpsFOV });
        float top = BonnetTop(cam, model, model.hoodCameraPosition);
        // The bonnet's highest visible point must lie 60 to 92 percent of the way down, which
        // leaves at least the upper 60 percent free for the road.
        Assert.InRange(top, 0.6f, 0.92f);
        Assert.True(model.rearViewPosition.Z < -model.size.Z * 0.45f, "the mirror looks back from behind the tail");
    }

    [Fact]
    public void InTheBonnetView_TheEyeRidesTheBonnet_TheMirrorLooksBack_AndACrashSwitchesToTheChaseView()
    {
        using var world = new RunWorld();
        // StartView is static and is read when the run starts, so it is set before
        // StartOnEmptyRoad and put back in the finally block for the tests that follow.
        CarCamera.StartView = CameraMode.FPS;
        try
        {
            var car = world.StartOnEmptyRoad("3.Day", 2);
            world.run.WaitUntil(() => car.canControl, 400, "countdown");
            world.run.Seconds(2);
            var camera = GameObject.FindObjectOfType<CarCamera>()!;
            var cam = camera.GetComponent<Camera>()!;
            var hood = car.GetComponentInChildren<HoodCamera>()!;
            Assert.Equal(CameraMode.FPS, camera.cameraMode);
            Assert.True(Vector3.Distance(camera.transform.position, hood.transform.position) < 0.01f);
            Assert.True(camera.mirrors!.activeSelf, "the mirror shows in the bonnet view");
            Assert.Equal(CarCamera.BonnetNearClip, cam.nearClipPlane);
            var rear = camera.mirrors.GetComponentInChildren<Camera>()!;
            Assert.NotNull(rear.targetTexture);
            // A dot product below -0.95 allows the mirror camera about 18 degrees away from
            // looking exactly backwards.
            Assert.True(Vector3.Dot(rear.transform.forward, car.transform.forward) < -0.95f, "the mirror's camera looks back");
            Assert.True(car.transform.InverseTransformPoint(rear.transform.position).Z < -1.5f, "from behind the car");

            car.GetComponent<PlayerHandler>()!.EndGame();
            world.run.Frame();
            Assert.Equal(CameraMode.TPS, camera.cameraMode);
            Assert.False(camera.mirrors.activeSelf);
            Assert.True(cam.nearClipPlane > CarCamera.BonnetNearClip);
        }
        finally { CarCamera.StartView = CameraMode.TPS; }
    }
}
