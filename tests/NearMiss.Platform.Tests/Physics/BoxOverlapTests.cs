using System.Numerics;
using NearMiss.Platform.Physics;

namespace NearMiss.Platform.Tests.Physics;

public class BoxOverlapTests
{
    [Theory]
    [InlineData(1.9f, 0f, 0f, true)]     // faces overlap
    [InlineData(2.1f, 0f, 0f, false)]    // faces apart
    [InlineData(2.3f, 0f, 45f, true)]    // a corner of the turned box reaches in
    [InlineData(2.5f, 0f, 45f, false)]
    [InlineData(1.5f, 1.5f, 45f, false)] // diagonal gap an axis-aligned test would miss
    public void OrientedBoxes_OverlapExactly(float dx, float dz, float yaw, bool expected)
    {
        var e = Vector3.One;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var q2 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * MathF.PI / 180f);
        bool second = dz != 0f;
        Assert.Equal(expected, BoxOverlap.Overlaps(Vector3.Zero, second ? q2 : Quaternion.Identity, second ? new Vector3(1f, 1f, 0.1f) : e,
            new Vector3(dx, 0f, dz), q, second ? new Vector3(1f, 1f, 0.1f) : e));
    }
}
