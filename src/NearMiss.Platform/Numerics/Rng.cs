namespace NearMiss.Platform.Numerics;

/// <summary>
/// A small seeded random stream (xorshift128+). The engine owns two: <see cref="Gameplay"/> for spawning and rules,
/// <see cref="Cosmetic"/> for effects, so a cosmetic change never alters a run.
/// </summary>
public sealed class Rng
{
    private ulong _s0, _s1;

    public Rng(ulong seed) => Reseed(seed);

    public static Rng Gameplay { get; internal set; } = new(1);
    public static Rng Cosmetic { get; internal set; } = new(2);

    public void Reseed(ulong seed)
    {
        // splitmix64 to spread the seed over both words
        ulong z = seed + 0x9E3779B97F4A7C15UL;
        _s0 = Mix(ref z);
        _s1 = Mix(ref z);
        if (_s0 == 0 && _s1 == 0) _s1 = 1;
    }

    /// <summary>The stream's position: with <see cref="SetState"/> a stream continues exactly where another stood.</summary>
    public void GetState(out ulong s0, out ulong s1) { s0 = _s0; s1 = _s1; }

    /// <summary>Puts the stream at a position taken by <see cref="GetState"/> (an all-zero state, which xorshift cannot leave, is mended).</summary>
    public void SetState(ulong s0, ulong s1)
    {
        _s0 = s0;
        _s1 = s0 == 0 && s1 == 0 ? 1 : s1;
    }

    private static ulong Mix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public ulong NextULong()
    {
        ulong s1 = _s0, s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Uniform integer in [min, max) (max exclusive); returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextULong() % (ulong)(max - min));
    }
}
