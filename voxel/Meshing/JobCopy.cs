using Kiln.Collections;

namespace Shardforge;

/// <summary>
/// A quad-buffer job's view of its private grid copy, held either as culled cells or as colour
/// keys with occupancy planes (see <see cref="GridSnapshot"/>): the pointers the sweep reads and
/// single cells for <c>GetBlock</c>. A value made on the spot from the job record's containers;
/// it owns nothing.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owns nothing; a view of the job record's containers.</para>
/// <para><b>Threads:</b> the job's workers, while the job runs (the copy is read-only then).</para>
/// <para><b>Release:</b> nothing to release; the containers go with the builder.</para>
/// </remarks>
internal readonly unsafe struct JobCopy
{
    readonly NativeArray<TempBlock>? blocks;
    readonly NativeArray<uint>? keys;
    readonly NativeArray<ulong>? solid;
    readonly Int3 size;

    public JobCopy(NativeArray<TempBlock>? blocks, NativeArray<uint>? keys, NativeArray<ulong>? solid, Int3 size)
    {
        this.blocks = blocks != null && blocks.IsCreated ? blocks : null;
        this.keys = keys != null && keys.IsCreated ? keys : null;
        this.solid = solid;
        this.size = size;
        if (this.blocks == null && (this.keys == null || solid == null || !solid.IsCreated))
            throw new InvalidOperationException("the job has no grid copy: neither cells nor colour keys with occupancy planes");
    }

    /// <summary>The culled cells, or null when the copy is held as keys.</summary>
    public TempBlock* Cells => blocks == null ? null : blocks.GetUnsafePtr();

    /// <summary>The key per cell, or null when the copy is held as cells.</summary>
    public uint* Keys => keys == null ? null : keys.GetUnsafePtr();

    /// <summary>The occupancy planes: the copy's own, or derived from the cells into a scratch array the caller releases.</summary>
    public ulong* Planes(out NativeArray<ulong>? scratch) => SolidPlanes.ForJob(solid, Cells, size, out scratch);

    /// <summary>The culled cell at <paramref name="pos"/>, whichever form the copy has.</summary>
    public TempBlock Get(Int3 pos)
    {
        int flat = pos.X + size.X * (pos.Y + pos.Z * size.Y);
        if (blocks != null) return blocks[flat];
        return GridSnapshot.CellFromKeys(keys!, solid!, size, flat);
    }
}
