using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// The greedy mesh job of <see cref="MeshBuilder"/>: a for-job of 3 iterations, iteration d
/// sweeping the whole axis d and writing its quads as <see cref="input"/> says.
/// </summary>
/// <remarks>
/// <para><b>Ownership, threads, release:</b> as <see cref="MeshJobInput"/>.</para>
/// </remarks>
public struct VoxelRenderJob : IJobFor
{
    /// <summary>The grid copy and where the quads go.</summary>
    public MeshJobInput input;

    /// <summary>Sweeps axis <paramref name="index"/> (0, 1 or 2).</summary>
    public readonly void Execute(int index)
    {
        if ((uint)index > 2) throw new ArgumentOutOfRangeException(nameof(index), index, "the axis must be 0, 1 or 2");
        input.Sweep(index, index, -1, input.chunkSize[index]);
    }

    /// <summary>The cell at <paramref name="pos"/> of the private copy.</summary>
    public readonly TempBlock GetBlock(Int3 pos) => input.GetBlock(pos);
}
