using Kiln;

namespace Shardforge;

/// <summary>
/// Gives a demo model a mass per voxel instead of one for the whole model: the engine divides
/// <see cref="VoxelObject.totalMass"/> by the grid's cells, which are known only once the file is
/// read, so a fixed total would make a chunk of a big model weigh grams and fly off at hundreds of
/// metres a second from the same push. Frame thread only.
/// </summary>
public sealed class Demo_VoxelMass : Component
{
    /// <summary>Kilograms one voxel's cell weighs.</summary>
    public float massPerVoxel = 1f;

    bool done;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (!done) Apply();
    }

    void Apply()
    {
        var v = GetComponent<VoxelObject>();
        if (v == null || v.IsDestroyed) return;
        long cells = (long)v.length.X * v.length.Y * v.length.Z;
        if (cells <= 0) return;
        v.totalMass = massPerVoxel * cells;
        done = true;
    }
}
