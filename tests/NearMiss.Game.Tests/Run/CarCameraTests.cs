/*
 * Covers CarCamera's three views, its fallback when a car has no bonnet anchor, and the smoothing
 * that lets it trail the car. Most tests start a race in a RunWorld, give the camera time to
 * settle and then read its mode and position. The SmoothApproach tests need no world, because the
 * method computes the new position from its arguments alone. The switching tests also record
 * analytics events, whose numbers show which view was requested and which one was used.
 */
using System.Numerics;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Tests.Run;

public class CarCameraTests
{
    private static CarCamera Camera() => GameObject.FindObjectOfType<CarCamera>()!;

    /// <summary>
    /// A single NaN or infinite component makes the position useless and would carry over into
    /// later frames, so each component is checked.
    /// </summary>
    private static void AssertFinite(Vector3 v) =>
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), "camera position " + v);

    [Fact]
    public void TheCameraButton_CyclesThirdPersonBonnetTop_AndTheBonnetViewShowsTheMirrors()
    {
        using var world = new RunWorld(realCars: true);
        world.StartRace("3.Day", PlayMode.ENDLESS);
        var cam = Camera();
        var options = GameObject.FindObjectOfType<OptionsHandler>()!;
        world.run.Seconds(2);
        Assert.Equal(CameraMode.TPS, cam.cameraMode);
        Assert.NotNull(cam.mirrors);
        Assert.False(cam.mirrors!.activeSelf);

        var seen = new List<string>();
        // A named local function, so that the same handler can be removed from the static event in
        // the finally block. It is attached after the race has started, which keeps start-up
        // events out of the list.
        void Record(string e) => seen.Add(e);
        AnalysticManager.EventBuilt += Record;
        try
        {
            options.ChangeCamera();
            world.run.Frames(2);
            Assert.Equal(CameraMode.FPS, cam.cameraMode);
            Assert.True(cam.mirrors.activeSelf);
            // the bonnet view sits exactly on the car's anchor
            var hood = cam.hoodCam!.transform.position;
            Assert.True(Vector3.Distance(hood, cam.transform.position) < 0.5f);

            world.run.Press(KeyCode.C); // the keyboard does the same as the button
            world.run.Frame();
            Assert.Equal(CameraMode.Top, cam.cameraMode);
            Assert.False(cam.mirrors.activeSelf);
            options.ChangeCamera();
            world.run.Frame();
            Assert.Equal(CameraMode.TPS, cam.cameraMode);
        }
        finally { AnalysticManager.EventBuilt -= Record; }
        // The numbers identify the views: 2 is the bonnet, 0 the top and 1 the chase view. The key
        // press logs its event just as the button does.
        Assert.Equal(["log_camera_2", "log_camera_0", "log_camera_1"], seen);
        AssertFinite(cam.transform.position);
    }

    [Fact]
    public void ACarWithoutABonnetAnchor_FallsBackToTheTopView_AndReportsZero()
    {
        using var world = new RunWorld(); // stand-in cars carry no camera anchors
        world.StartRace("3.Day", PlayMode.ENDLESS);
        var cam = Camera();
        // give the car a third-person anchor only
        var anchor = new GameObject("TPS Camera");
        // Passing false keeps the anchor's local values, so the offset set next is measured from
        // the car and moves with it.
        anchor.transform.SetParent(GamePlayHandler.Instance!.player!.transform, false);
        anchor.transform.localPosition = new Vector3(0f, 2.5f, -6f);
        cam.tpsCam = anchor.AddComponent<NearMiss.Game.Vehicle.TPSCamera>();
        world.run.Seconds(2);
        Assert.Equal(CameraMode.TPS, cam.cameraMode);
        var seen = new List<string>();
        void Record(string e) => seen.Add(e);
        AnalysticManager.EventBuilt += Record;
        try
        {
            GameObject.FindObjectOfType<OptionsHandler>()!.ChangeCamera(); // asks for the bonnet view
            world.run.Frames(3);
        }
        finally { AnalysticManager.EventBuilt -= Record; }
        Assert.Equal(0, cam.cameraSwitchCount);
        Assert.Equal(CameraMode.Top, cam.cameraMode);
        // Both steps are logged: first the requested bonnet view, then the top view that replaced
        // it.
        Assert.Equal(["log_camera_2", "log_camera_0"], seen);
    }

    [Theory]
    [InlineData(0, 8f)]
    [InlineData(3, 10f)]
    public void TheTopView_SitsFurtherBackInBomb(int modeIndex, float expected)
    {
        using var world = new RunWorld();
        world.StartRace("3.Day", PlayMode.ENDLESS, modeIndex);
        var cam = Camera();
        Assert.Equal(expected, cam.distance);
        // the top view follows over the centre line, whatever lane the car is in
        cam.cameraSwitchCount = 0;
        world.run.Seconds(4);
        var car = GamePlayHandler.Instance!.player!.transform.position;
        var p = cam.transform.position;
        AssertFinite(p);
        Assert.InRange(p.X, -0.5f, 0.5f);
        Assert.InRange(p.Y, cam.height - 0.5f, cam.height + 0.5f);
        // The camera trails a moving car, so the gap is a range: 6.4 to 8.4 for a distance of 8,
        // and 8 to 10.5 for a distance of 10.
        Assert.InRange(car.Z - p.Z, expected * 0.8f, expected * 1.05f);
    }

    [Theory]
    [InlineData(0f, 1f / 60f)]      // the smoothed speed at a standstill
    [InlineData(30f, 0f)]           // frozen time
    [InlineData(1e-12f, 1f / 60f)]  // a rate that underflows to nothing
    public void SmoothApproach_WithNoRateOrNoTime_StaysPut(float rate, float dt)
    {
        var past = new Vector3(1f, 8.5f, 40f);
        // The target moves by 2 in this step, so staying put is not merely a matter of having
        // nothing to follow. A formula that divides by rate times dt would produce NaN for the
        // zero cases.
        var result = CarCamera.SmoothApproach(past, new Vector3(0f, 8.5f, 30f), new Vector3(0f, 8.5f, 32f), rate, dt);
        Assert.Equal(past, result);
    }

    [Fact]
    public void SmoothApproach_SettlesAtASteadyGapBehindAMovingTarget_AndReachesAStillOne()
    {
        const float dt = 1f / 60f, rate = 4f, step = 0.5f;
        // The starting gap of 20 is wider than the steady one, so the follower first has to catch
        // up.
        Vector3 p = Vector3.Zero, q = new(0f, 0f, 20f);
        for (int i = 0; i < 600; i++)
        {
            // At 0.5 per frame and 60 frames a second the target moves at 30 per second. With a
            // rate of 4 the gap settles at 30 / 4 = 7.5, which is what step / (rate * dt) gives.
            var t = q + new Vector3(0f, 0f, step);
            p = CarCamera.SmoothApproach(p, q, t, rate, dt);
            q = t;
        }
        // the gap is speed / rate: a faster car is followed from further back, never left behind
        Assert.InRange(q.Z - p.Z, step / (rate * dt) - 0.05f, step / (rate * dt) + 0.05f);

        var still = q;
        float last = p.Z;
        for (int i = 0; i < 600; i++)
        {
            p = CarCamera.SmoothApproach(p, still, still, rate, dt);
            // Each step may only move forward and may pass the target by no more than 0.001, which
            // rules out swinging back and forth.
            Assert.InRange(p.Z, last, still.Z + 1e-3f);
            last = p.Z;
        }
        Assert.True(still.Z - p.Z < 0.01f);
    }

    [Fact]
    public void AStandingCarAndFrozenTime_NeverGiveTheCameraNaN()
    {
        using var world = new RunWorld();
        world.StartRace("3.Day", PlayMode.ENDLESS);
        var cam = Camera();
        var body = GamePlayHandler.Instance!.player!.GetComponent<Rigidbody>()!;
        body.velocity = Vector3.Zero;
        // Kinematic, so that physics cannot set the car moving again while the camera is watched.
        body.isKinematic = true; // the car stands: the follow rate stays at zero
        cam.speed = 0f;
        world.run.Seconds(2.5);
        AssertFinite(cam.transform.position);

        var before = cam.transform.position;
        Time.timeScale = 0f;
        world.run.Frames(10);
        // Exact equality: frames go on being run at time scale 0, but the camera must not drift at
        // all.
        Assert.Equal(before, cam.transform.position);
        Time.timeScale = 1f;
    }
}
