using System.Numerics;

namespace Kiln.Vox;

/// <summary>One model of a VOX file: its size, its voxels and where the file's scene graph places it.</summary>
public sealed class VoxModel
{
    public const int MaxSize = 256;

    public VoxModel(int sizeX, int sizeY, int sizeZ) : this(sizeX, sizeY, sizeZ, new List<VoxVoxel>()) { }

    internal VoxModel(int sizeX, int sizeY, int sizeZ, List<VoxVoxel> voxels)
    {
        SizeX = CheckSize(sizeX, nameof(sizeX));
        SizeY = CheckSize(sizeY, nameof(sizeY));
        SizeZ = CheckSize(sizeZ, nameof(sizeZ));
        Voxels = voxels;
    }

    byte rotation = VoxRotation.Identity;

    public int SizeX { get; }
    public int SizeY { get; }
    public int SizeZ { get; }

    /// <summary>The voxels in file order; every one lies inside the size and has a colour index 1..255.</summary>
    public List<VoxVoxel> Voxels { get; }

    /// <summary>World translation from the scene graph, composed down the path to this model; 0 when there is no graph.</summary>
    public Vector3 Translation { get; set; }

    /// <summary>Rotation byte of the path to this model, composed; <see cref="VoxRotation.Identity"/> when there is none.</summary>
    public byte Rotation
    {
        get => rotation;
        set => rotation = VoxRotation.IsValid(value) ? value : throw new ArgumentException($"rotation byte {value} does not describe a rotation", nameof(value));
    }

    /// <summary>Name given to the model's transform node in the scene graph, if any.</summary>
    public string? Name { get; set; }

    /// <summary>The voxel's position after the graph transform, turned about the pivot floor(size / 2).</summary>
    public Vector3 GlobalPosition(VoxVoxel v)
    {
        var local = new Vector3(v.X - SizeX / 2, v.Y - SizeY / 2, v.Z - SizeZ / 2);
        return Translation + VoxRotation.Apply(Rotation, local);
    }

    public bool Contains(int x, int y, int z) => (uint)x < (uint)SizeX && (uint)y < (uint)SizeY && (uint)z < (uint)SizeZ;

    static int CheckSize(int size, string name)
    {
        if (size < 1 || size > MaxSize) throw new ArgumentOutOfRangeException(name, size, "a VOX model is 1..256 cells along each axis");
        return size;
    }
}
