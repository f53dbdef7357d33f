/*
 * Checks the car, bomb car and traffic models against the layout that wheels, lamps and cameras
 * depend on, and the car catalogue against its progression rules. Models lists kind and index
 * pairs, Build turns a pair into a model, and the main theory measures it in the model's own
 * space, with x to the right and z forward. The tests that build geometry first open a
 * HeadlessRunner and keep it until they end; the catalogue tests only read the static tables.
 */
using System.Numerics;
using NearMiss.Game.Content.Cars;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Tests.Content.Cars;

public class CarModelTests
{
    /// <summary>
    /// Yields a kind and an index instead of a model, since each case builds its model after
    /// starting its own runner.
    /// </summary>
    public static TheoryData<string, int> Models()
    {
        var d = new TheoryData<string, int>();
        for (int i = 0; i < CarModelLibrary.Cars.Length; i++) d.Add("car", i);
        d.Add("bomb", 0);
        for (int i = 0; i < TrafficModelLibrary.Vehicles.Length; i++) d.Add("traffic", i);
        return d;
    }

    /// <summary>
    /// The index is ignored for the bomb car, and a kind that is neither "car" nor "bomb" falls
    /// through to traffic.
    /// </summary>
    private static CarModel Build(string kind, int i) => kind switch
    {
        "car" => CarModelLibrary.Build(i),
        "bomb" => CarModelLibrary.BuildBombCar(),
        _ => TrafficModelLibrary.Build(i),
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Model_HasWheelsLampsAnchorsAndPaint(string kind, int index)
    {
        using var run = new HeadlessRunner();
        var m = Build(kind, index);
        Assert.Equal(4, m.Wheels.Length);
        Assert.All(m.Wheels, w => Assert.NotNull(w.GetComponent<MeshRenderer>()));
        // wheels sit on the ground at their corners: left ones at x < 0, front ones at z > 0
        Assert.True(m.wheelFL.transform.localPosition.X < 0 && m.wheelFL.transform.localPosition.Z > 0);
        Assert.True(m.wheelRR.transform.localPosition.X > 0 && m.wheelRR.transform.localPosition.Z < 0);
        // A hub as high as the wheel's radius puts the lowest point of the tyre at y = 0: with
        // radius 0.33 the hub must be at 0.33, to three decimals.
        Assert.Equal(m.wheelRadius, m.wheelFR.transform.localPosition.Y, 3);
        Assert.Equal(2, m.headLamps.Length);
        Assert.Equal(2, m.brakeLamps.Length);
        Assert.Equal(2, m.reverseLamps.Length);
        Assert.Equal(4, m.indicatorLamps.Length);
        Assert.Contains(m.headLamps, l => l.left);
        Assert.Contains(m.headLamps, l => !l.left);
        // Half the wheelbase is the axle line, so lamps must lie beyond the axles: for a wheelbase
        // of 2.6, head lamps at z above 1.3 and brake lamps below -1.3.
        Assert.All(m.headLamps, l => Assert.True(l.front && l.localPosition.Z > m.wheelbase * 0.5f));
        Assert.All(m.brakeLamps, l => Assert.True(!l.front && l.localPosition.Z < -m.wheelbase * 0.5f));
        Assert.Equal(2, m.indicatorLamps.Count(l => l.left));
        // each lamp has its own material so lighting one does not light the others
        Assert.Equal(m.lamps.Count, m.lamps.Select(l => l.renderer.sharedMaterial).Distinct().Count());
        Assert.Equal(0, m.materialIndex);
        Assert.True(m.bodyRenderer.sharedMaterials.Length > m.materialIndex);
        Assert.DoesNotContain(m.bodyRenderer.sharedMaterial, m.lamps.Select(l => l.renderer.sharedMaterial));
        Assert.NotNull(m.COM); Assert.NotNull(m.chassis); Assert.NotNull(m.tpsCameraAnchor); Assert.NotNull(m.hoodCameraAnchor);
        Assert.True(m.tpsCameraPosition.Z < -m.size.Z * 0.5f && m.tpsCameraPosition.Y > m.size.Y);
        Assert.InRange(m.comPosition.Y, 0.2f, m.size.Y * 0.6f);
        // Works both ways: the bomb car must carry a bomb, and other models must not.
        Assert.Equal(kind == "bomb", m.bomb != null);
        if (m.bomb != null) Assert.NotNull(m.bomb.GetComponentInChildren<Light>());
        if (kind != "traffic") Assert.True(m.triangleCount < 1500, $"{m.name}: {m.triangleCount} triangles");
        else Assert.True(m.triangleCount < 2500, $"{m.name}: {m.triangleCount} triangles");
    }

    [Fact]
    public void CarBodies_FaceOutwards()
    {
        // every body triangle's normal points away from the body's centre line (catches flipped windings)
        using var run = new HeadlessRunner();
        var m = CarModelLibrary.Build(2);
        var mesh = m.bodyRenderer.mesh!;
        var c = mesh.boundsCenter;
        int outward = 0, total = 0;
        var t = mesh.triangles; var v = mesh.vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side set by the vertex order, so
            // swapping two corners would reverse it.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The product's length is twice the triangle's area, so this drops areas below about
            // 0.0000005, whose direction is mostly rounding noise.
            if (n.LengthSquared() < 1e-12f) continue;
            total++;
            // A positive dot product means the normal leans away from the centre of the bounds.
            if (Vector3.Dot(n, mid - c) > 0) outward++;
        }
        // The 3% allowance leaves room for recesses, whose faces may rightly point towards the
        // centre.
        Assert.True(outward > total * 0.97, $"{outward} of {total} triangles face out");
    }

    [Fact]
    public void Silhouettes_AreDistinct()
    {
        // Tuples compare by value, so two cars clash only when all four figures are equal.
        var shapes = CarModelLibrary.Cars.Select(c => (c.shape.length, c.shape.roofHeight, c.shape.windscreenBase, c.shape.extras)).ToList();
        Assert.True(CarModelLibrary.Cars.Length >= 14);
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
        Assert.True(TrafficModelLibrary.Vehicles.Length >= 8);
    }

    [Fact]
    public void Catalogue_PricesRiseFromZero_AndUpgradesReachHigher()
    {
        var cars = CarModelLibrary.Cars;
        Assert.Equal(0, cars[0].price);
        // Each price must exceed the one before, except directly after a car unlocked by video,
        // whose own price then sets no floor.
        for (int i = 1; i < cars.Length; i++) Assert.True(cars[i].price > cars[i - 1].price || cars[i - 1].videoUnlock, $"price of car {i}");
        // The sequence is compared in order, so adding or moving a car before one of these changes
        // the expected indices.
        Assert.Equal(new[] { 1, 7, 12 }, cars.Where(c => c.videoUnlock).Select(c => c.index));
        foreach (var c in cars)
        {
            Assert.True(c.maxUpgradeSpeed > c.maxspeed && c.maxUpgradeHandling > c.handling && c.maxUpgradeBrake > c.braking, c.displayName);
        }
        // the ladder: each car's stock top speed is at least the one before it
        for (int i = 1; i < cars.Length; i++) Assert.True(cars[i].maxspeed >= cars[i - 1].maxspeed);
    }
}
