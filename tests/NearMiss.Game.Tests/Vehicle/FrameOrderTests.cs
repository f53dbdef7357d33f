using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Timing;
using Xunit.Abstractions;

namespace NearMiss.Game.Tests.Vehicle;

/// <summary>
/// A key pressed in frame N reaches the tyres in the first physics step after frame N: the controller reads the
/// keyboard in its Update and its wheels hand the result to the physics wheels in the same frame.
/// </summary>
public class FrameOrderTests
{
    private readonly ITestOutputHelper _out;

    public FrameOrderTests(ITestOutputHelper output) => _out = output;

    /// <summary>Writes down, in every physics step, the frame it belongs to and what the tyres are given.</summary>
    private sealed class TyreProbe : Component
    {
        public CarController? car;
        public readonly List<TyreStep> steps = new();

        protected override void FixedUpdate()
        {
            var c = car;
            if (c == null) return;
            float motor = 0f;
            foreach (var w in c.allWheelColliders) motor = MathF.Max(motor, MathF.Abs(w.wheelCollider!.motorTorque));
            var front = c.FrontLeftWheelCollider!.wheelCollider!;
            steps.Add(new TyreStep(Time.frameCount, motor, front.brakeTorque, front.steerAngle));
        }
    }

    /// <summary>One physics step: its frame, the largest motor torque (N·m), the front brake torque (N·m), the front steer angle (°).</summary>
    private readonly record struct TyreStep(int frame, float motor, float brake, float steer);

    private static KeyCode Key(string control) => control switch
    {
        "throttle" => KeyCode.UpArrow,
        "brake" => KeyCode.DownArrow,
        _ => KeyCode.RightArrow,
    };

    private static float Tyre(string control, TyreStep s) => control switch
    {
        "throttle" => s.motor,
        "brake" => s.brake,
        _ => s.steer,
    };

    public static TheoryData<string, float> Cases()
    {
        var data = new TheoryData<string, float>();
        foreach (var control in new[] { "throttle", "brake", "steer" })
            foreach (float frameTime in new[] { 0.02f, 1f / 60f, 1f / 144f })
                data.Add(control, frameTime);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void APressInFrameN_IsAtTheTyresInTheFirstPhysicsStepAfterFrameN(string control, float frameTime)
    {
        using var bed = new CarTestBed(frameTime: frameTime);
        var c = bed.Spawn();
        bed.Countdown();
        bed.Drive(1f);
        Assert.True(bed.SecondsUntil(() => c.speed >= 70f, 40f) >= 0f, "the car reaches 70 km/h");

        // coast on the keyboard's axes, nothing pressed, until the gearbox is settled
        var input = bed.Run.Engine.Input;
        input.SetVirtualAxis("Vertical", null);
        input.SetVirtualAxis("Horizontal", null);
        bed.Seconds(1f);
        bed.Run.WaitUntil(() => !c.changingGear && !c.cutGas, 200, "gearbox settled");
        Assert.True(c.speed > c.minimumSpeed + 10f, $"still rolling well above the minimum speed ({c.speed} km/h)");

        var probe = c.gameObject.AddComponent<TyreProbe>();
        probe.car = c;
        bed.Run.Frames(3);

        float tyre(TyreStep s) => Tyre(control, s);
        var before = probe.steps[^1];
        Assert.True(control == "steer" || tyre(before) == 0f, $"{control} at the tyres before the press: {tyre(before)}");

        int pressFrame = Time.frameCount + 1;
        bed.Run.Hold(Key(control));
        bed.Run.WaitUntil(() => probe.steps[^1].frame > pressFrame, 20, "a physics step after the press");

        var inPressFrame = probe.steps.FindLast(s => s.frame <= pressFrame);
        var next = probe.steps.Find(s => s.frame > pressFrame);
        float baseline = tyre(before);
        float change = tyre(next) - baseline;
        _out.WriteLine($"{control} at 1/{1f / frameTime:F0} s frames: before {baseline:F3}, up to frame N {tyre(inPressFrame):F3}, " +
                       $"first step after frame N (frame {next.frame - pressFrame} after) {tyre(next):F3}");

        // nothing of the press in the steps of frame N itself (they run before its Update) ...
        Assert.True(MathF.Abs(tyre(inPressFrame) - baseline) < 0.01f, $"{control} moved before the press was read: {tyre(inPressFrame)}");
        // ... and all of it in the first step after
        float least = control == "steer" ? 0.1f : 1f;
        Assert.True(change > least, $"{control} at the tyres in the first step after frame N changed by {change} only");
    }
}
