using System.Numerics;
using System.Runtime.CompilerServices;
using NearMiss.Game.Vehicle;

namespace NearMiss.Game.Run.Replays;

/// <summary>
/// A 16-bit check of the run's state at the end of a frame, four bits for each of four parts — the car's pose, its
/// motion, the run's figures and the traffic — so that the first frame in which a replay parts from its recording
/// also says which part went first. Floats are hashed by their bits.
/// </summary>
public static class StateChecksum
{
    public const int Pose = 0, Motion = 1, Figures = 2, Traffic = 3;

    /// <summary>What each part covers, for the report of a parting.</summary>
    public static readonly string[] PartNames = ["the car's pose", "the car's motion (velocity, spin, engine, gear)", "the run's figures", "the traffic"];

    public static ushort Of(PlayerHandler? player, CarController? car, TrafficPooling? pool)
    {
        uint pose = Seed, motion = Seed, figures = Seed;
        if (car != null && car.IsAlive)
        {
            var t = car.transform;
            pose = Add(pose, t.position);
            pose = Add(pose, t.rotation);
            var body = car.rigid;
            if (body != null)
            {
                motion = Add(motion, body.velocity);
                motion = Add(motion, body.angularVelocity);
            }
            motion = Add(motion, car.engineRPM);
            motion = Add(motion, (uint)car.currentGear);
        }
        if (player != null)
        {
            figures = Add(figures, player.score);
            figures = Add(figures, player.distance);
            figures = Add(figures, (uint)player.nearMisses);
            figures = Add(figures, (uint)player.combo);
            figures = Add(figures, player.timeLeft);
            figures = Add(figures, player.bombHealth);
            figures = Add(figures, player.highSpeedTotal);
            figures = Add(figures, player.opposideDirectionTotal);
            figures = Add(figures, player.gameOver ? 1u : 0u);
        }
        uint traffic = TrafficHash(pool);
        return (ushort)(Fold(pose) | Fold(motion) << 4 | Fold(figures) << 8 | Fold(traffic) << 12);
    }

    /// <summary>The parts (indexes above) in which two checksums differ.</summary>
    public static List<int> PartsDiffering(ushort a, ushort b)
    {
        var parts = new List<int>(4);
        for (int i = 0; i < 4; i++)
            if (((a >> (4 * i)) & 0xF) != ((b >> (4 * i)) & 0xF)) parts.Add(i);
        return parts;
    }

    /// <summary>A hash of every active traffic car's position and speed.</summary>
    public static uint TrafficHash(TrafficPooling? pool)
    {
        uint h = Seed;
        var cars = pool?._trafficCars;
        if (cars == null) return h;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!c.IsAlive || !c.gameObject.activeInHierarchy) continue;
            h = Add(h, (uint)i);
            h = Add(h, c.transform.position);
            h = Add(h, c.desiredSpeed);
        }
        return h;
    }

    private const uint Seed = 2166136261u;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Add(uint h, uint v)
    {
        // FNV-1a over the four bytes
        h = (h ^ (v & 0xFF)) * 16777619u;
        h = (h ^ ((v >> 8) & 0xFF)) * 16777619u;
        h = (h ^ ((v >> 16) & 0xFF)) * 16777619u;
        return (h ^ (v >> 24)) * 16777619u;
    }

    private static uint Add(uint h, float v) => Add(h, BitConverter.SingleToUInt32Bits(v));
    private static uint Add(uint h, Vector3 v) => Add(Add(Add(h, v.X), v.Y), v.Z);
    private static uint Add(uint h, Quaternion q) => Add(Add(Add(Add(h, q.X), q.Y), q.Z), q.W);

    private static uint Fold(uint h)
    {
        h ^= h >> 16;
        h ^= h >> 8;
        return (h ^ (h >> 4)) & 0xF;
    }
}
