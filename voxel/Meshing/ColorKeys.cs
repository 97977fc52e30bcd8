using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Kiln;

namespace Shardforge;

/// <summary>
/// Packs a colour whose components are all exactly k / 255 (k = 0..255, as every colour the VOX
/// converter makes) into one 32-bit key, r in the low byte. Two such colours differ by at least
/// 1/255 in some component when their keys differ, far beyond the 1e-10 squared tolerance of
/// <see cref="TempBlock.Equals(TempBlock)"/>, so comparing keys decides colour equality exactly.
/// Colours that are not of that form (other fractions, -0, NaN) have no key.
/// </summary>
internal static class ColorKeys
{
    /// <summary>The key of <paramref name="c"/>, or false when one of its components is not k / 255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryPack(in Color c, out uint key)
    {
        Vector128<float> color = Vector128.Create(c.R, c.G, c.B, c.A);
        // k = round(c × 255); the colour has a key when k / 255 gives back its exact bits (this
        // also turns away NaN, infinities and -0) and every k lies in 0..255.
        Vector128<int> k = Vector128.ConvertToInt32(Vector128.Round(color * 255f));
        Vector128<float> back = Vector128.ConvertToSingle(k) / 255f;
        bool exact = Vector128.EqualsAll(back.AsUInt32(), color.AsUInt32()) && Vector128.EqualsAll(k & Vector128.Create(~255), Vector128<int>.Zero);
        key = Vector128.Shuffle(k.AsByte(), Vector128.Create((byte)0, 4, 8, 12, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0)).AsUInt32().ToScalar();
        return exact;
    }

    /// <summary>The colour of a key: each component k / 255, the very value the converter stores.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Decode(uint key)
    {
        // Four loads from the table of k / 255f instead of a widen, convert and divide per key.
        ref float steps = ref MemoryMarshal.GetArrayDataReference(Steps);
        Vector128<float> c = Vector128.Create(
            Unsafe.Add(ref steps, key & 255), Unsafe.Add(ref steps, key >> 8 & 255),
            Unsafe.Add(ref steps, key >> 16 & 255), Unsafe.Add(ref steps, key >> 24));
        return Unsafe.As<Vector128<float>, Color>(ref c);
    }

    /// <summary>k / 255f for k = 0..255, each the float division the converter does.</summary>
    static readonly float[] Steps = MakeSteps();

    static float[] MakeSteps()
    {
        var steps = new float[256];
        for (int k = 0; k < steps.Length; k++) steps[k] = k / 255f;
        return steps;
    }
}
