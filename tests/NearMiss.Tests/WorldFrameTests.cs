/*
 * Pins the geometry of the camera and of renderer bounds with hand-checked points and boxes. The
 * camera tests start a HeadlessRunner, build a camera through MakeCamera, run a frame and then
 * query projections or the frustum. The bounds test needs no camera or frame and reads the
 * renderer's box straight after its transform and mesh are set.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Tests;

/// <summary>Our left-handed world (x right, y up, z forward) as the camera maps it to window pixels (top-left origin).</summary>
public class WorldFrameTests
{
    private static Camera MakeCamera(Vector3 position, float yaw)
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.position = position;
        go.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        return (Camera)go.AddComponent(new Camera { fieldOfView = 60f });
    }

    [Theory]
    // camera at the origin looking along +z: +x is right of centre, +y above it
    [InlineData(0f, 5f, 0f, 10f, 1, 0)]
    [InlineData(0f, -5f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 3f, 10f, 0, 1)]
    [InlineData(0f, 0f, -3f, 10f, 0, -1)]
    // turned +90° (a right turn): it looks along +x, and its right is −z
    [InlineData(90f, 10f, 0f, -3f, 1, 0)]
    [InlineData(90f, 10f, 0f, 3f, -1, 0)]
    public void PointsLandOnTheExpectedSideOfTheScreenCentre(float yaw, float x, float y, float z, int side, int up)
    {
        using var run = new HeadlessRunner();
        var cam = MakeCamera(Vector3.Zero, yaw);
        run.Frame();
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.True(s.Z > 0f, "the point is in front of the camera");
        Assert.Equal(side, Sign(s.X - Screen.width / 2f));
        // Window y grows downward, so the sign is flipped: a point at y = 3 lands above the centre
        // with a smaller s.Y, giving -1, which the minus turns into the expected 1.
        Assert.Equal(up, -Sign(s.Y - Screen.height / 2f));
    }

    /// <summary>
    /// Offsets under a hundredth of a pixel count as centred, because float rounding in the
    /// projection could otherwise turn an expected 0 into 1 or -1.
    /// </summary>
    private static int Sign(float v) => MathF.Abs(v) < 0.01f ? 0 : MathF.Sign(v);

    [Fact]
    public void ScreenAndWorldPointsRoundTrip_AndPointsBehindHaveNegativeDepth()
    {
        using var run = new HeadlessRunner();
        var cam = MakeCamera(new Vector3(3f, 2f, -5f), 20f);
        cam.transform.rotation = Quaternion.Euler(10f, 20f, 0f);
        run.Frame();
        var world = new Vector3(4f, 1f, 12f);
        var s = cam.WorldToScreenPoint(world);
        // s.Z carries the depth, without which a screen position would name a whole ray and not
        // one point.
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {s} -> {back}");

        // the centre of the viewport at depth d lies d metres along the camera's forward axis
        var centre = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 7f));
        Assert.True(Vector3.Distance(centre, cam.transform.position + cam.transform.forward * 7f) < 1e-3f);

        Assert.True(cam.WorldToScreenPoint(cam.transform.position - cam.transform.forward * 3f).Z < 0f);
        Assert.Same(cam, Camera.main);
    }

    [Fact]
    public void FrustumKeepsWhatIsInViewAndCullsWhatIsBehindOrBeyondFar()
    {
        using var run = new HeadlessRunner();
        var cam = MakeCamera(Vector3.Zero, 0f);
        cam.farClipPlane = 100f;
        run.Frame();
        var f = cam.CalculateFrustum();
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        // One unit deep around z = 100.4, the box spans 99.9 to 100.9, so its near face is still
        // inside the far distance of 100.
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 100.4f), Vector3.One)), "straddles the far plane");
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, -10), Vector3.One)), "behind");
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 150), Vector3.One)), "beyond far");
        Assert.False(f.Intersects(new Bounds(new Vector3(60, 0, 10), Vector3.One)), "far right, outside the 60° view");
        // Shares its centre with the box culled just above, but spans x from 5 to 115, so a test
        // on centres alone would drop it.
        Assert.True(f.Intersects(new Bounds(new Vector3(60, 0, 10), new Vector3(110, 1, 1))), "a long box reaching into view");
    }

    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        using var run = new HeadlessRunner();
        var go = new GameObject("box");
        go.transform.position = new Vector3(5, 0, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        go.transform.rotation = Quaternion.Euler(0, 90, 0);
        go.AddComponent(new MeshFilter { sharedMesh = RenderCheckScene.MakeCube() });
        var r = go.AddComponent<MeshRenderer>();
        var b = r.bounds;
        // Turning about the object's own position leaves the centre at x = 5; only the extents
        // swap axes.
        Assert.Equal(5f, b.center.X, 3);
        // scaled 2 along local x, which the yaw turns onto world z
        Assert.Equal(1f, b.size.X, 3);
        Assert.Equal(2f, b.size.Z, 3);
    }
}
