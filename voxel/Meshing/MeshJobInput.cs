using Kiln.Collections;

namespace Shardforge;

/// <summary>
/// What the two quad-buffer mesh jobs (<see cref="VoxelRenderJob"/> and
/// <see cref="VoxelRenderJobParallel"/>) read and write: the grid copy, the quad buffer and its
/// counter, or the mesh storage's arrays. The jobs differ only in how they split the sweep into
/// iterations; both run it through <see cref="Sweep"/>.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> every container is allocated and released by the builder that schedules
/// the job; the job only reads the grid copy (<see cref="blocks"/> or <see cref="colorKeys"/>, and
/// <see cref="solid"/>) and writes the quad buffer and counter (or the mesh storage's arrays).</para>
/// <para><b>Threads:</b> while the job runs only its iterations touch the containers; iterations that
/// run at once share the buffer through atomic slot claims. Each iteration borrows its mask and
/// staging from its thread's sweep scratch (<see cref="SweepScratch"/>).</para>
/// <para><b>Release:</b> by the builder.</para>
/// </remarks>
public unsafe struct MeshJobInput
{
    /// <summary>
    /// The quad buffer, zero-filled. The builder sizes it for every quad the grid can need; a slot
    /// claimed past its end is never written, only counted in <see cref="quadIndex"/>.
    /// </summary>
    public NativeArray<MeshQuad> quads;

    /// <summary>One int: the number of slots claimed so far (above the buffer's length after an overflow).</summary>
    public NativeArray<int> quadIndex;

    /// <summary>The mesh storage's arrays the quads go straight into, when the build was started with one; then <see cref="quads"/> is empty.</summary>
    internal MeshTarget target;

    /// <summary>
    /// Private copy of the grid's culled cells in flat index order, or null when the builder
    /// holds the copy as <see cref="colorKeys"/> with <see cref="solid"/> instead.
    /// </summary>
    public NativeArray<TempBlock>? blocks;

    /// <summary>Grid size (Sx, Sy, Sz).</summary>
    public Int3 chunkSize;

    /// <summary>
    /// Occupancy planes of the copy (see the builder), taken with it. When not set, each
    /// iteration derives them from <see cref="blocks"/> itself.
    /// </summary>
    public NativeArray<ulong>? solid;

    /// <summary>
    /// The copy as one colour key per cell, taken instead of <see cref="blocks"/> when every solid
    /// colour had one; not set when the copy is held as cells.
    /// </summary>
    public NativeArray<uint>? colorKeys;

    /// <summary>
    /// A standing copy of the whole grid lent by the builder's caller, swept instead of a copy of
    /// the builder's own (which is then not taken); the caller leaves it unchanged while the job runs.
    /// </summary>
    public GreedyMeshInput? lent;

    /// <summary>
    /// Sweeps slices [<paramref name="firstSlice"/>, <paramref name="endSlice"/>) of axis
    /// <paramref name="axis"/> (slice -1 lies before the grid) as job iteration <paramref name="iteration"/>.
    /// </summary>
    internal readonly void Sweep(int iteration, int axis, int firstSlice, int endSlice)
    {
        if (lent != null)
        {
            var lentStage = new QuadStage(quads, quadIndex, target);
            try
            {
                GreedySweep.Slices(ref lentStage, lent.Cells, lent.Keys, lent.Planes, chunkSize, axis, firstSlice, endSlice, lent.HaloLow(axis), lent.HaloHigh(axis));
                lentStage.StoreBox(iteration);
            }
            finally
            {
                SweepScratch.EndIteration();
            }
            return;
        }
        var copy = new JobCopy(blocks, colorKeys, solid, chunkSize);
        ulong* planes = copy.Planes(out NativeArray<ulong>? scratch);
        var stage = new QuadStage(quads, quadIndex, target);
        try
        {
            GreedySweep.Slices(ref stage, copy.Cells, copy.Keys, planes, chunkSize, axis, firstSlice, endSlice);
            stage.StoreBox(iteration);
        }
        finally
        {
            SweepScratch.EndIteration();
            scratch?.Dispose();
        }
    }

    /// <summary>The cell at <paramref name="pos"/> of the private copy.</summary>
    public readonly TempBlock GetBlock(Int3 pos) =>
        lent != null ? lent.CellAt(pos.X + chunkSize.X * (pos.Y + pos.Z * chunkSize.Y)) : new JobCopy(blocks, colorKeys, solid, chunkSize).Get(pos);
}
