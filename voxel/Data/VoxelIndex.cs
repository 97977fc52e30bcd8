using System.Numerics;

namespace Shardforge;

/// <summary>
/// The mapping between cell coordinates and flat indices: cell (x, y, z) of a grid of size
/// (Sx, Sy, Sz) is stored at x + Sx × (y + Sy × z), so x varies fastest, then y, then z. The float
/// forms are exact for every grid the VOX format can describe (at most 256 cells per axis, so
/// every index is below 2^24).
/// </summary>
public static class VoxelIndex
{
    /// <summary>Flat index of a cell: x + (y + z × length.Y) × length.X in single precision, truncated toward zero.</summary>
    public static int To1D(Vector3 index, Int3 length) => To1D(index, new Vector3(length.X, length.Y, length.Z));

    /// <summary>Flat index of a cell with the size given as floats.</summary>
    public static int To1D(Vector3 index, Vector3 length)
    {
        float flat = index.X + (index.Y + index.Z * length.Y) * length.X;
        return (int)flat;
    }

    /// <summary>The flat index of an integer cell, for hot loops.</summary>
    public static int Flat(int x, int y, int z, Int3 length) => x + length.X * (y + length.Y * z);

    /// <summary>Cell coordinates of a flat index in a grid that is <paramref name="xMax"/> by <paramref name="yMax"/> in x and y.</summary>
    public static Vector3 To3D(int index, int xMax, int yMax)
    {
        int layer = xMax * yMax;
        int inLayer = index % layer;
        return new Vector3(inLayer % xMax, inLayer / xMax, index / layer);
    }

    /// <summary>Component-wise minimum of the voxels' positions; the span must not be empty.</summary>
    public static Vector3 GetMinV3(ReadOnlySpan<ModelVoxel> voxels)
    {
        if (voxels.IsEmpty) throw new ArgumentException("the minimum of no voxels is undefined", nameof(voxels));
        Vector3 min = voxels[0].position;
        for (int i = 1; i < voxels.Length; i++) min = Vector3.Min(min, voxels[i].position);
        return min;
    }

    /// <summary>
    /// (1, 1, 1) raised on each axis to the largest position on it, truncated: with positions
    /// relative to the minimum corner, one less than the grid length on each axis (at least 1).
    /// </summary>
    public static Int3 GetLength(ReadOnlySpan<ModelVoxel> voxels)
    {
        var result = new Int3(1, 1, 1);
        foreach (var v in voxels)
        {
            result.X = Math.Max(result.X, (int)v.position.X);
            result.Y = Math.Max(result.Y, (int)v.position.Y);
            result.Z = Math.Max(result.Z, (int)v.position.Z);
        }
        return result;
    }

    /// <summary>Component-wise minimum of the cells at the flat <paramref name="indices"/>; the span must not be empty.</summary>
    public static Vector3 GetMinV3I(ReadOnlySpan<int> indices, Int3 length)
    {
        if (indices.IsEmpty) throw new ArgumentException("the minimum of no cells is undefined", nameof(indices));
        Vector3 min = To3D(indices[0], length.X, length.Y);
        for (int i = 1; i < indices.Length; i++) min = Vector3.Min(min, To3D(indices[i], length.X, length.Y));
        return min;
    }
}
