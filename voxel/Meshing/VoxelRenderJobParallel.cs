using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// The greedy mesh job of <see cref="MeshBuilderParallel"/>: a for-job of (Sx + 1) + (Sy + 1) +
/// (Sz + 1) iterations, each meshing one slice of one axis and writing its quads as
/// <see cref="input"/> says.
/// </summary>
/// <remarks>
/// <para><b>Ownership, threads, release:</b> as <see cref="MeshJobInput"/>.</para>
/// </remarks>
public struct VoxelRenderJobParallel : IJobFor
{
    /// <summary>The grid copy and where the quads go.</summary>
    public MeshJobInput input;

    /// <summary>Number of iterations for a grid of size <paramref name="size"/>: one per slice -1 to S − 1 of each axis.</summary>
    public static int IterationCount(Int3 size) => size.X + size.Y + size.Z + 3;

    /// <summary>
    /// The axis and slice of iteration <paramref name="index"/>: 0 to Sx for axis 0, the next
    /// Sy + 1 for axis 1, the rest for axis 2, each counting slices from -1.
    /// </summary>
    public static (int axis, int slice) SliceOf(int index, Int3 size)
    {
        if ((uint)index >= (uint)IterationCount(size))
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the grid {size} has {IterationCount(size)} iterations");
        if (index <= size.X) return (0, index - 1);
        if (index <= size.X + size.Y + 1) return (1, index - size.X - 2);
        return (2, index - size.X - size.Y - 3);
    }

    /// <summary>Meshes the slice of iteration <paramref name="index"/> (see <see cref="SliceOf"/>).</summary>
    public readonly void Execute(int index)
    {
        (int axis, int slice) = SliceOf(index, input.chunkSize);
        input.Sweep(index, axis, slice, slice + 1);
    }

    /// <summary>The cell at <paramref name="pos"/> of the private copy.</summary>
    public readonly TempBlock GetBlock(Int3 pos) => input.GetBlock(pos);
}
