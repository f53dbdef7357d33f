/*
 * Checks how a catalogue car's body dents, throws sparks and repairs itself. WallRig builds a
 * CarTestBed with a wall and a coasting car; Hit launches the car at the wall, and Offsets then
 * compares the live mesh vertices with the stored undamaged ones. Hit resets the car's pose and
 * velocity but not its meshes, so dents carry over from one hit to the next within a rig. The rule
 * for which part of an impact counts is tested without a world, by calling DentVelocity directly.
 */
using System.Numerics;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Tests.Vehicle;

public class BodyDamageTests
{
    /// <summary>A catalogue car coasting (engine off) into a wall across the road 20 m ahead.</summary>
    private sealed class WallRig : IDisposable
    {
        public readonly CarTestBed bed = new(highway: false);
        public readonly CarController car;

        public WallRig()
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(0f, 1f, 20f);
            wall.AddComponent(new BoxCollider { size = new Vector3(30f, 2f, 1f) });
            car = bed.SpawnTemplate(CarTemplates.Create(CarModelLibrary.Cars[0]), new Vector3(0f, 0.05f, 0f));
            // The engine has to be past its start-up before it is killed, or the start would run
            // it again and the car would no longer coast.
            bed.Seconds(2.2f);
            car.KillEngine();
        }

        /// <summary>Puts the car back at the start and sends it at the wall; true once it has hit.</summary>
        public bool Hit(float metresPerSecond)
        {
            var before = car.lastHitLocalPoint;
            car.transform.SetPositionAndRotation(new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
            bed.Body.angularVelocity = Vector3.Zero;
            bed.Body.velocity = new Vector3(0f, 0f, metresPerSecond);
            bed.Run.Frame();
            // hasBeenHit may still be set from an earlier hit, so the car must also be past z = 10
            // and have lost over 30% of its launch speed, e.g. below 10.5 m/s after 15 m/s.
            // SecondsUntil gives −1 on a timeout, which makes the result false.
            return bed.SecondsUntil(() => car.hasBeenHit && car.transform.position.Z > 10f && bed.Body.velocity.Z < metresPerSecond * 0.7f, 4f) >= 0f;
        }

        /// <summary>Every deformable vertex: where it started in the car's frame, and how far it has moved since (m).</summary>
        public IEnumerable<(Vector3 original, float moved)> Offsets()
        {
            for (int i = 0; i < car.deformableMeshFilters.Length; i++)
            {
                var f = car.deformableMeshFilters[i];
                var now = f.sharedMesh!.vertices;
                var was = car.originalMeshData[i].meshVerts;
                // Both arrays are in the mesh's own space, so the distance ignores where the car
                // stands. The sequence is lazy: it reads the meshes as they are when it is
                // enumerated.
                for (int k = 0; k < now.Length && k < was.Length; k++)
                    yield return (car.transform.InverseTransformPoint(f.transform.TransformPoint(was[k])), Vector3.Distance(now[k], was[k]));
            }
        }

        public void Dispose() => bed.Dispose();
    }

    [Theory]
    [InlineData(0f, -12f, 0f, 0f, 1f, 0f, false)] // a flat landing along the car's up axis
    [InlineData(0f, 0f, -15f, 0f, 0f, 1f, true)]  // head on into the nose
    [InlineData(0f, 0f, -15f, 1f, 0f, 0f, false)] // scraping along a side
    [InlineData(-9f, 0f, -9f, 1f, 0f, 0f, true)]  // side swipe at 45°
    public void OnlyTheShareOfAHitAcrossTheSurfaceDents(float vx, float vy, float vz, float nx, float ny, float nz, bool dents)
    {
        // In the 45° case the share along the normal is 9 m/s out of a speed of 12.7 m/s; that
        // share is what the threshold is compared with.
        var v = CarController.DentVelocity(new Vector3(vx, vy, vz), new Vector3(nx, ny, nz), Vector3.UnitY, out float cos);
        Assert.Equal(dents, v.Length() * cos >= new CarController().minimumCollisionForce);
    }

    [Fact]
    public void AHitOnTheNose_DentsTheFrontWhereItStruck_SparksThere_AndRepairsWhenAskedTo()
    {
        using var rig = new WallRig();
        var c = rig.car;
        Assert.True(c.deformableMeshFilters.Length >= 3, "the body shell's meshes may dent");
        Assert.Equal(c.maximumContactSparkle, c.contactSparkeList.Count);
        Assert.True(rig.Hit(15f), "the car hits the wall");

        Assert.False(c.repaired);
        // ToList fixes the dents as they are now, before the repair below changes the meshes.
        var moved = rig.Offsets().Where(o => o.moved > 0.001f).ToList();
        Assert.True(moved.Count > 20 && moved.Max(o => o.moved) > 0.05f, $"{moved.Count} vertices dented, at most {moved.DefaultIfEmpty().Max(o => o.moved):F3} m");
        Assert.All(moved, o => Assert.True(o.original.Z > 0.5f, $"a vertex at z {o.original.Z:F2} dented by a hit on the nose"));

        // Sparks are read straight after the hit, because they stop once SparkSeconds have passed.
        var flying = c.contactSparkeList.Where(e => e.emitting).ToList();
        Assert.NotEmpty(flying);
        Assert.All(flying, e => Assert.True(Vector3.Distance(e.transform.position, c.transform.TransformPoint(c.lastHitLocalPoint)) < 1.5f));
        rig.bed.Seconds(CarController.SparkSeconds + 0.1f);
        Assert.DoesNotContain(c.contactSparkeList, e => e.emitting);

        c.repairNow = true;
        rig.bed.Seconds(4f);
        Assert.True(c.repaired);
        // The request flag clears itself when the repair is finished, so one request gives one
        // repair.
        Assert.False(c.repairNow);
        Assert.True(rig.Offsets().Max(o => o.moved) < c.minimumVertDistanceForDamagedMesh, "the body is whole again");
    }

    [Fact]
    public void HitAfterHit_NoVertexEverEndsFartherThanTheMostDamageFromWhereItStarted()
    {
        using var rig = new WallRig();
        for (int i = 0; i < 4; i++) Assert.True(rig.Hit(30f), $"hit {i + 1}");
        float most = rig.Offsets().Max(o => o.moved);
        // The lower bound proves the hits dent deeply enough for the limit checked next to mean
        // something; 1e-4 there only absorbs float rounding.
        Assert.True(most > rig.car.maximumDamage * 0.5f, $"hard hits dent deeply ({most:F3} m)");
        Assert.True(most <= rig.car.maximumDamage + 1e-4f, $"a vertex {most:F3} m from its place (limit {rig.car.maximumDamage})");
    }
}
