using System.Numerics;

namespace Shardforge;

public sealed partial class VoxelObject
{
    /// <summary>Flat index of a cell of this object's grid.</summary>
    public int To1D(Vector3 index) => VoxelIndex.To1D(index, length);

    /// <summary>Cell coordinates of a flat index; callers pass the grid's size x and y.</summary>
    public Vector3 To3D(int index, int xMax, int yMax) => VoxelIndex.To3D(index, xMax, yMax);

    /// <summary>Component-wise minimum of the voxels' positions; the array must not be empty.</summary>
    public Vector3 GetMinV3(ModelVoxel[] array) => VoxelIndex.GetMinV3(array);

    /// <summary>Component-wise minimum of the cells at the flat indices in this object's grid; the array must not be empty.</summary>
    public Vector3 GetMinV3I(int[] array) => VoxelIndex.GetMinV3I(array, length);
}
