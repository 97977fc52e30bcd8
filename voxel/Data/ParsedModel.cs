using System.Numerics;

namespace Shardforge;

/// <summary>One model of a parsed VOX file, as the engine sees it: its size and its voxels.</summary>
public sealed class ParsedModel
{
    /// <summary>Cells along x, y and z (z up in the model).</summary>
    public Vector3 size;

    /// <summary>The solid voxels in the reader's order; empty cells are not listed.</summary>
    public List<ModelVoxel> voxels;

    public ParsedModel(Vector3 size, List<ModelVoxel> voxels)
    {
        this.size = size;
        this.voxels = voxels ?? throw new ArgumentNullException(nameof(voxels));
    }
}
