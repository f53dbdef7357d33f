using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Run;

/// <summary>
/// Spreads falling rain or snow through a box around the camera: each frame every emitter under it jumps to a new
/// random point of the box, so their world-space particles fill the volume instead of leaving one spout.
/// </summary>
public sealed class WeatherVolume : Component
{
    /// <summary>Box size (m) in the camera's frame, centred on <see cref="center"/>.</summary>
    public Vector3 size = new(40f, 2f, 50f);
    public Vector3 center = new(0f, 10f, 18f);
    public ParticleEmitter[] emitters = [];

    protected override void LateUpdate()
    {
        var rng = Rng.Cosmetic;
        for (int i = 0; i < emitters.Length; i++)
        {
            var e = emitters[i];
            if (e == null) continue;
            e.transform.localPosition = center + new Vector3((rng.Value() - 0.5f) * size.X, (rng.Value() - 0.5f) * size.Y, (rng.Value() - 0.5f) * size.Z);
        }
    }
}
