using System.Numerics;
using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// The greedy mesh job of <see cref="MeshBuilder"/>: a for-job of 3 iterations, iteration d
/// sweeping the whole axis d and writing its quads into <see cref="quads"/>.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> every container is allocated and released by the builder that schedules
/// the job; the job only reads the grid copy (<see cref="blocks"/> or <see cref="colorKeys"/>, and
/// <see cref="solid"/>) and writes the quad buffer and counter.</para>
/// <para><b>Threads:</b> while the job runs only its iterations touch the containers, and when they run
/// at once they share the buffer through atomic slot claims. Each iteration borrows its mask and
/// staging from its thread's sweep scratch (<see cref="SweepScratch"/>).</para>
/// <para><b>Release:</b> by the builder.</para>
/// </remarks>
public unsafe struct VoxelRenderJob : IJobFor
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

    /// <summary>Sweeps axis <paramref name="index"/> (0, 1 or 2).</summary>
    public void Execute(int index)
    {
        if ((uint)index > 2) throw new ArgumentOutOfRangeException(nameof(index), index, "the axis must be 0, 1 or 2");
        var copy = new JobCopy(blocks, colorKeys, solid, chunkSize);
        ulong* planes = copy.Planes(out NativeArray<ulong>? scratch);
        var stage = new QuadStage(quads, quadIndex, target);
        try
        {
            GreedySweep.Axis(ref stage, copy.Cells, copy.Keys, planes, chunkSize, index);
            stage.StoreBox(index);
        }
        finally
        {
            SweepScratch.EndIteration();
            scratch?.Dispose();
        }
    }

    /// <summary>The cell at <paramref name="pos"/> of the private copy.</summary>
    public readonly TempBlock GetBlock(Int3 pos) => new JobCopy(blocks, colorKeys, solid, chunkSize).Get(pos);

    /// <summary>
    /// Claims the next slot atomically and writes the quad there if the slot lies inside the
    /// buffer. The sweep itself stages each slice's quads and claims their slots in one step.
    /// </summary>
    public readonly void AddToMesh(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, TempBlock mask) =>
        QuadBuffer.Add(quads, quadIndex, new MeshQuad(bottomLeft, topLeft, topRight, bottomRight, mask));
}
