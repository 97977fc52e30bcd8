using System.Numerics;
using Kiln;

namespace Shardforge;

/// <summary>Converts a model delivered by the VOX model reader into a voxel grid.</summary>
public static class VoxToVoxelData
{
    /// <summary>
    /// A grid of the model's size (each component truncated) with every listed voxel active in its
    /// colour and every other cell inactive with colour (0, 0, 0, 1). A later voxel at the same
    /// position replaces an earlier one. A voxel outside the grid stops the conversion: a warning
    /// is logged and the error is rethrown to the caller.
    /// </summary>
    public static VoxelData GenerateVoxelData(ParsedModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var size = new Int3((int)model.size.X, (int)model.size.Y, (int)model.size.Z);
        if (size.X < 0 || size.Y < 0 || size.Z < 0)
            throw new ArgumentException($"model size {model.size} is negative", nameof(model));

        var blocks = new Voxel[checked(size.X * size.Y * size.Z)];
        blocks.AsSpan().Fill(new Voxel(new Color(0, 0, 0), false));

        List<ModelVoxel> voxels = model.voxels;
        int i = 0, px = 0, py = 0, pz = 0;
        try
        {
            for (; i < voxels.Count; i++)
            {
                ModelVoxel voxel = voxels[i];
                px = (int)voxel.position.X;
                py = (int)voxel.position.Y;
                pz = (int)voxel.position.Z;
                if ((uint)px >= (uint)size.X || (uint)py >= (uint)size.Y || (uint)pz >= (uint)size.Z)
                    throw new InvalidDataException($"voxel position ({px}, {py}, {pz}) lies outside the model size {size}");
                // Every index is below 2^24, where the float mapping and the integer one agree.
                blocks[VoxelIndex.Flat(px, py, pz, size)] = new Voxel(voxel.color, true);
            }
        }
        catch (Exception e)
        {
            Log.Warning(string.Format("Error sorting Voxel Array! \n Voxel: {0}, Array Position: {1}/{2}/{3}", i, px, py, pz)
                + e.Message + e.StackTrace);
            throw;
        }
        return new VoxelData(size, blocks);
    }

    /// <summary>Flat index of a cell with the size passed as floats (see <see cref="VoxelIndex.To1D(Vector3, Vector3)"/>).</summary>
    public static int To1D(Vector3 index, Vector3 length) => VoxelIndex.To1D(index, length);
}
