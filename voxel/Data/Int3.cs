namespace Shardforge;

/// <summary>Three signed 32-bit integers: a grid size or a cell coordinate.</summary>
public struct Int3 : IEquatable<Int3>
{
    public int X, Y, Z;

    public Int3(int x, int y, int z) { X = x; Y = y; Z = z; }

    /// <summary>Component <paramref name="axis"/> (0 = x, 1 = y, 2 = z).</summary>
    public readonly int this[int axis] => axis switch
    {
        0 => X,
        1 => Y,
        2 => Z,
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, "axis must be 0, 1 or 2"),
    };

    /// <summary>X × Y × Z, the cell count of a grid of this size.</summary>
    public readonly int Volume => X * Y * Z;

    public readonly bool Equals(Int3 other) => X == other.X && Y == other.Y && Z == other.Z;
    public override readonly bool Equals(object? obj) => obj is Int3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public static bool operator ==(Int3 a, Int3 b) => a.Equals(b);
    public static bool operator !=(Int3 a, Int3 b) => !a.Equals(b);

    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
