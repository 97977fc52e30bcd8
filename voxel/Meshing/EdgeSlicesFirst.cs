using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// How <see cref="MeshBuilderParallel"/> hands out the iterations of its slice job: the slices at
/// the ends of each axis (slice -1 and slice S − 1, which face the outside of the grid and are the
/// fullest of a solid model or a ground: its floor and its walls) come first, one at the head of
/// each of the first batches, so that different workers start with them; the other slices follow
/// in order. An iteration left to the end that takes many times the others kept every other worker
/// waiting for it. Position p of the schedule runs the job's iteration <see cref="IterationAt"/>;
/// each iteration runs exactly once, so the quads are the same.
/// </summary>
/// <remarks>
/// <para><b>Ownership, threads, release:</b> as <see cref="VoxelRenderJobParallel"/>, whose record it carries.</para>
/// </remarks>
internal struct EdgeSlicesFirst : IJobFor
{
    public VoxelRenderJobParallel job;
    // Positions between two end slices: the schedule's batch size, or less when the job is short.
    public int stride;

    /// <summary>The schedule for <paramref name="job"/> run in batches of <paramref name="batch"/> iterations.</summary>
    public EdgeSlicesFirst(VoxelRenderJobParallel job, int batch)
    {
        this.job = job;
        Int3 size = job.input.chunkSize;
        stride = Math.Max(1, Math.Min(batch, VoxelRenderJobParallel.IterationCount(size) / Ends(size, stackalloc int[6])));
    }

    public readonly void Execute(int position) => job.Execute(IterationAt(position, job.input.chunkSize, stride));

    /// <summary>
    /// The distinct iterations of the end slices of a grid of <paramref name="size"/>, ascending, into
    /// <paramref name="ends"/> (six long); returns how many (fewer than six when an axis has one slice position).
    /// </summary>
    static int Ends(Int3 size, Span<int> ends)
    {
        int last = VoxelRenderJobParallel.IterationCount(size) - 1;
        // Slice -1 and S − 1 of axis 0, then of axis 1, then of axis 2 (see VoxelRenderJobParallel.SliceOf).
        ReadOnlySpan<int> all = [0, size.X, size.X + 1, size.X + size.Y + 1, size.X + size.Y + 2, last];
        int count = 0;
        foreach (int e in all)
            if (count == 0 || ends[count - 1] != e) ends[count++] = e;
        return count;
    }

    /// <summary>
    /// The iteration that schedule position <paramref name="position"/> runs: the k-th end slice at
    /// position k × <paramref name="stride"/>, the other iterations in ascending order in the
    /// positions between.
    /// </summary>
    public static int IterationAt(int position, Int3 size, int stride)
    {
        Span<int> ends = stackalloc int[6];
        int count = Ends(size, ends);
        if (position % stride == 0 && position / stride < count) return ends[position / stride];
        // Among the other iterations, this is number m: the positions before it hold m of them.
        int m = position - Math.Min(count, (position + stride - 1) / stride);
        for (int k = 0; k < count; k++)
            if (ends[k] <= m) m++;
        return m;
    }
}
