using System.Runtime.CompilerServices;
using Kiln;

namespace Shardforge;

/// <summary>
/// The mesher's cell record: a solid or empty cell of the mesher's private grid copy, or one cell
/// of a face mask, where <see cref="normal"/> tells on which side the face's solid cell lies.
/// </summary>
public struct TempBlock : IEquatable<TempBlock>
{
    /// <summary>Squared colour distance below which two colours count as the same.</summary>
    internal const float SameColorEpsilon = 9.99999944e-11f;

    public Color color;

    /// <summary>1 = solid cell, 0 = empty cell (or a mask cell).</summary>
    public int active;

    /// <summary>0 = no face; -1 = the solid cell is on the low side, +1 = on the high side.</summary>
    public int normal;

    public TempBlock(Color color, int active, int normal)
    {
        this.color = color;
        this.active = active;
        this.normal = normal;
    }

    /// <summary>
    /// Same <see cref="normal"/> and colours within a squared distance of 1e-10; <see cref="active"/>
    /// is not compared. Like any tolerance test this is not transitive, which is why the greedy
    /// merge always compares against the cell that started a quad.
    /// </summary>
    public readonly bool Equals(TempBlock other) => normal == other.normal && SameColor(color, other.color);

    public override readonly bool Equals(object? obj) => obj is TempBlock other && Equals(other);

    // Equal blocks always share their normal; the colour tolerance admits no finer hash.
    public override readonly int GetHashCode() => normal;

    public override readonly string ToString() => "Color: " + color + ", Active: " + active + ", Normal: " + normal;

    /// <summary>The colour half of <see cref="Equals(TempBlock)"/>, summed in r, g, b, a order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool SameColor(in Color a, in Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < SameColorEpsilon;
    }
}
