using NearMiss.Game.Shared;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// A live bar for one steering device on the options screen: the shaded middle is its dead zone, the thin mark the
/// device's raw input, the fill from the centre the steering it gives with the current sensitivity and dead zone.
/// The keyboard reads the steering keys, the gamepad its left stick, tilt the sensor (or the stick), and the
/// wheel, which lives only in a run, the mouse across the bar.
/// </summary>
public sealed class SteeringPreview : Graphic
{
    public SteeringDevice device;
    public float raw, output;

    public Color trackColor = new(0.18f, 0.2f, 0.26f, 1f);
    public Color deadColor = new(0.32f, 0.34f, 0.4f, 1f);
    public Color fillColor = new(0.98f, 0.6f, 0.1f, 1f);
    public Color markColor = new(0.96f, 0.97f, 0.99f, 1f);

    protected override void Update()
    {
        raw = Read();
        output = Math.Clamp(PlayerOptions.ShapeSteer(device, raw), -1f, 1f);
    }

    private float Read()
    {
        var input = Input.state;
        switch (device)
        {
            case SteeringDevice.Keyboard:
                return Input.GetAxis("Horizontal");
            case SteeringDevice.Gamepad:
                return input.Raw.PadAvailable ? input.Raw.PadLeftX : 0f;
            case SteeringDevice.Tilt:
                if (input.AccelerometerAvailable) return Math.Clamp(input.Acceleration.X, -1f, 1f);
                return input.Raw.PadAvailable ? input.Raw.PadLeftX : 0f;
            default:
                var r = rectTransform.screenRect;
                var m = input.MousePosition;
                if (r.width <= 0 || m.Y < r.y - r.height || m.Y > r.yMax + r.height) return 0f;
                return Math.Clamp((m.X - r.center.X) / (r.width * 0.5f), -1f, 1f);
        }
    }

    protected override void OnDraw(UIDrawContext ctx)
    {
        var b = ctx.backend;
        if (b == null) return;
        var r = ctx.rect;
        float cx = r.center.X, half = r.width * 0.5f;
        b.DrawRoundedRect(r.x, r.y, r.width, r.height, r.height * 0.3f, ctx.Final(trackColor));
        float dz = device == SteeringDevice.Keyboard ? 0f : PlayerOptions.SteerDeadZone(device) / 100f;
        if (dz > 0f) b.DrawRect(cx - half * dz, r.y, 2f * half * dz, r.height, ctx.Final(deadColor));
        float w = half * MathF.Abs(output);
        if (w > 0.5f) b.DrawRect(output > 0 ? cx : cx - w, r.y + r.height * 0.2f, w, r.height * 0.6f, ctx.Final(fillColor));
        b.DrawRect(cx - 1f, r.y, 2f, r.height, ctx.Final(deadColor));
        float mx = cx + half * Math.Clamp(raw, -1f, 1f);
        float mw = MathF.Max(3f, r.height * 0.12f);
        b.DrawRect(mx - mw * 0.5f, r.y - 4f, mw, r.height + 8f, ctx.Final(markColor));
    }
}
