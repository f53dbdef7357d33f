/*
 * Checks that a road built from one measured piece is chained into ten copies, and that copies
 * left behind the camera are moved to the front. Build places a camera, an authored piece and the
 * pool, and hands back the pool with the camera's transform. The tests then set the camera by
 * hand, step frames on the headless runner and compare the copies' Z positions. The runner has to
 * exist before Build, since stepping it is what drives the pool.
 */
using System.Numerics;
using NearMiss.Game.Run;
using NearMiss.Game.Scenes;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Tests.Run;

public class RoadPoolingTests
{
    /// <summary>
    /// Length of the asphalt along Z; the expected positions are multiples of it.
    /// </summary>
    private const float L = 10f;

    private static readonly Template Piece = Template.FromRoot("TestPiece", root =>
    {
        // Layer 8 matches the mask 1 << 8 given to the pool, so the 10 m box is measured and the
        // 30 m verge is not.
        ShellArt.Box(root.transform, "Asphalt", new Vector3(0f, 0f, L * 0.5f), new Vector3(8f, 0.5f, L), Color.gray).layer = 8;
        // a wider verge on another layer does not count
        ShellArt.Box(root.transform, "Verge", new Vector3(0f, 0f, L * 0.5f), new Vector3(20f, 0.2f, 3f * L), Color.green);
    });

    private static (RoadPooling pool, Transform camera) Build(float z0 = 5f)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var authored = GameObject.Instantiate(Piece, new Vector3(0f, 0f, z0), Quaternion.Identity);
        var holder = new GameObject("Road");
        // The fields are filled before AddComponent, because the first test reads the finished
        // chain without stepping a frame.
        var pool = (RoadPooling)holder.AddComponent(new RoadPooling
        {
            asphaltLayer = 1 << 8,
            roadObjects = [new RoadObjects { roadObject = authored, template = Piece }],
        });
        return (pool, cam.transform);
    }

    [Fact]
    public void OnePiece_IsMeasuredByItsAsphalt_AndTenCopiesAreChainedEndToEnd()
    {
        using var run = new HeadlessRunner();
        var (pool, _) = Build();
        Assert.Equal(L, pool.roadLength[0], 3);
        Assert.Equal(10, pool.roads.Count);
        for (int j = 0; j < 10; j++) Assert.Equal(5f + j * L, pool.roads[j].transform.position.Z, 3);
        Assert.False(pool.roadObjects[0].roadObject!.activeSelf);
        Assert.Equal(0, pool.index);
    }

    [Fact]
    public void ACopyMovesOnlyOnceTheCameraIsMoreThanTwoLengthsPast_AndAtMostOncePerFrame()
    {
        using var run = new HeadlessRunner();
        var (pool, camera) = Build();
        var first = pool.roads[0].transform;

        // Exactly two lengths past the first copy, 5 + 20 = 25, is still too near: the comparison
        // is strict.
        camera.position = new Vector3(0f, 3f, 5f + 2f * L);
        run.Frame();
        Assert.Equal(5f, first.position.Z, 3);

        camera.position = new Vector3(0f, 3f, 5f + 2f * L + 0.1f);
        run.Frame();
        // At 25.1 the copy jumps the whole chain, ten lengths of 10, from 5 to 105.
        Assert.Equal(5f + 10f * L, first.position.Z, 3);

        // a jump of several pool lengths still moves each copy once per frame
        camera.position = new Vector3(0f, 3f, 5000f);
        var before = new float[pool.roads.Count];
        for (int j = 0; j < before.Length; j++) before[j] = pool.roads[j].transform.position.Z;
        run.Frame();
        for (int j = 0; j < before.Length; j++) Assert.Equal(before[j] + 10f * L, pool.roads[j].transform.position.Z, 3);
        Assert.Equal(0, pool.index);
    }

    [Fact]
    public void TurningAnimationOff_FreezesTheChain()
    {
        using var run = new HeadlessRunner();
        var (pool, camera) = Build();
        pool.animateNow = false;
        camera.position = new Vector3(0f, 3f, 1000f);
        run.Frames(3);
        for (int j = 0; j < 10; j++) Assert.Equal(5f + j * L, pool.roads[j].transform.position.Z, 3);
    }
}
