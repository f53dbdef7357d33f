using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
namespace NearMiss.Platform.Tests.Numerics;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-50f, 2f)]    // clamped before the first key
    [InlineData(0f, 2f)]
    [InlineData(8.07f, 2.5f)]
    [InlineData(40.33f, 0f)]
    [InlineData(500f, 0f)]    // clamped after the last key
    public void GearCurve_PassesThroughItsKeys_AndHoldsItsEnds(float speed, float expected)
    {
        Assert.Equal(expected, FirstGear().Evaluate(speed), 4);
    }

    private static AnimationCurve FirstGear()
    {
        var c = new AnimationCurve(new Keyframe(0f, 1f));
        c.MoveKey(0, new Keyframe(0f, 2f));
        c.AddKey(8.07f, 2.5f);
        c.AddKey(40.33f, 0f);
        return c;
    }

    [Fact]
    public void AutomaticTangents_FollowTheNeighbours_AndTheMovedFirstKeyKeepsItsZeroTangents()
    {
        var c = FirstGear();
        Assert.Equal(3, c.length);
        Assert.Equal(0f, c[0].inTangent); Assert.Equal(0f, c[0].outTangent);
        // middle key: slope between its two neighbours
        Assert.Equal((0f - 2f) / 40.33f, c[1].outTangent, 5);
        Assert.Equal(c[1].inTangent, c[1].outTangent);
        // end key: slope towards its only neighbour
        Assert.Equal((0f - 2.5f) / (40.33f - 8.07f), c[2].inTangent, 5);
        // adding a key recomputes its neighbours' automatic tangents
        c.AddKey(20f, 1.5f);
        Assert.Equal((1.5f - 2f) / 20f, c[1].outTangent, 5);
        Assert.Equal(0f, c[0].outTangent);
        Assert.Equal(-1, c.AddKey(20f, 9f));
    }

    [Fact]
    public void Evaluate_IsCubicHermiteBetweenKeys()
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(2f, 1f, 0f, 0f));
        Assert.Equal(0.5f, c.Evaluate(1f), 5);          // smoothstep midpoint
        Assert.Equal(0.15625f, c.Evaluate(0.5f), 5);    // 3t² − 2t³ at t = 0.25
        var lin = AnimationCurve.Linear(0f, 0f, 10f, 5f);
        Assert.Equal(2.5f, lin.Evaluate(5f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(-3f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 1.5f)]   // quadratic rise: 2·(2t − t²) at t = 0.5
    [InlineData(0.2f, 2f)]     // extremum
    [InlineData(1.1f, 1.5f)]   // halfway between extremum and asymptote (smoothstep)
    [InlineData(2f, 1f)]
    [InlineData(9f, 1f)]       // flat beyond the asymptote
    [InlineData(-0.2f, 2f)]    // sign ignored
    public void FrictionCurve_IsTheTwoPieceSpline(float slip, float expected)
    {
        var c = new WheelFrictionCurve(0.2f, 2f, 2f, 1f, 1f);
        Assert.Equal(expected, c.Evaluate(slip), 4);
    }
}
