using System.Numerics;

namespace Kiln;

/// <summary>
/// The game's seeded random numbers (xoshiro128**): a view of the running engine's stream
/// (<see cref="Engine.Random"/>), so two engines never share draws. The engine's thread only;
/// worker jobs take their own <see cref="Rng.Stream"/>.
/// </summary>
public static class Rng
{
    static Stream shared => Engine.Current.Random;

    /// <summary>Restarts the engine's stream; the same seed gives the same numbers.</summary>
    public static void Seed(int seed) => Engine.Current.Random = new Stream(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => shared.Range(min, maxExclusive);
    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => shared.Range(min, max);
    /// <summary>A float in [0, 1].</summary>
    public static float Value => shared.NextFloatInclusive();
    public static Vector3 InsideUnitSphere => shared.InsideUnitSphere();

    /// <summary>An independent stream, for code that must not disturb the shared sequence.</summary>
    public sealed class Stream
    {
        uint s0, s1, s2, s3;

        public Stream(int seed)
        {
            ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
            s0 = (uint)Next64(ref z); s1 = (uint)Next64(ref z); s2 = (uint)Next64(ref z); s3 = (uint)Next64(ref z);
            if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        }

        static ulong Next64(ref ulong z)
        {
            ulong r = z += 0x9E3779B97F4A7C15UL;
            r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
            r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
            return r ^ (r >> 31);
        }

        public uint NextUInt()
        {
            uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
            uint t = s1 << 9;
            s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3; s2 ^= t;
            s3 = BitOperations.RotateLeft(s3, 11);
            return result;
        }

        public int Range(int min, int maxExclusive)
        {
            if (maxExclusive <= min) return min;
            ulong span = (ulong)((long)maxExclusive - min);
            return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
        }

        /// <summary>[0, 1] with both ends reachable.</summary>
        public float NextFloatInclusive() => (NextUInt() >> 8) / (float)((1 << 24) - 1);

        public float Range(float min, float max) => min + (max - min) * NextFloatInclusive();

        public Vector3 InsideUnitSphere()
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
