using System.Numerics;

namespace Forgerun.Tools.Modelling;

/// <summary>One model with final palette indices, ready to be written or previewed.</summary>
public sealed class BakedModel
{
    public BakedModel(int sizeX, int sizeY, int sizeZ, List<BakedVoxel> voxels)
    {
        SizeX = sizeX; SizeY = sizeY; SizeZ = sizeZ; Voxels = voxels;
    }

    public int SizeX { get; }
    public int SizeY { get; }
    public int SizeZ { get; }
    public List<BakedVoxel> Voxels { get; }

    /// <summary>Where the file's scene graph puts the model's centre (floor of half its size).</summary>
    public Vector3 Translation { get; set; }

    public string? Name { get; set; }
}
