using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Cars;

/// <summary>
/// One lamp of a car model: an object under the chassis at the lamp's place (add the light to it), its lens renderer
/// with its own material (material index 0), and which side it sits on (x &lt; 0 left, x &gt; 0 right).
/// Rear lamps are turned to face backwards, so a spot light on them points behind the car.
/// </summary>
public sealed class CarLamp
{
    public LampKind kind;
    public GameObject gameObject = null!;
    public MeshRenderer renderer = null!;
    /// <summary>Position in the car's frame (m).</summary>
    public Vector3 localPosition;
    /// <summary>True on the front of the car.</summary>
    public bool front;
    public bool left => localPosition.X < 0;
    /// <summary>Lens colour when lit (emission at full intensity).</summary>
    public Color glowColor;
}
