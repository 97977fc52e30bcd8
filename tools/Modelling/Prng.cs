namespace Forgerun.Tools.Modelling;

/// <summary>
/// A small seeded generator (SplitMix64). The tools own it instead of using System.Random so
/// the committed assets cannot change with a runtime's random implementation.
/// </summary>
public sealed class Prng
{
    ulong state;

    public Prng(ulong seed) { state = seed; }

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Integer in [min, max).</summary>
    public int Range(int min, int max) => min + (int)(NextULong() % (ulong)(max - min));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Signed() => NextDouble() * 2.0 - 1.0;

    /// <summary>A position hash in [0, 1): the same cell and seed always give the same value.</summary>
    public static double Hash01(int x, int y, int z, int seed)
    {
        ulong h = ((ulong)(uint)x * 0x9E3779B1UL) ^ (((ulong)(uint)y * 0x85EBCA77UL) << 1)
                ^ (((ulong)(uint)z * 0xC2B2AE3DUL) << 2) ^ (((ulong)(uint)seed * 0x27D4EB2FUL) << 3);
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33; h *= 0xC4CEB9FE1A85EC53UL;
        h ^= h >> 33;
        return (h >> 11) * (1.0 / (1UL << 53));
    }
}
