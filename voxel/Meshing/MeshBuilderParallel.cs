using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// Builds the mesh of one grid with the greedy mesher on a for-job of one iteration per slice
/// (slices -1 to S − 1 of each axis, <see cref="VoxelRenderJobParallel.IterationCount"/>), writing
/// quads into a fixed-size buffer. The quads are those of <see cref="MeshBuilder"/>; only their
/// order in the buffer depends on how the iterations were spread over the workers.
/// See <see cref="QuadBufferMeshBuilder"/> for the buffer.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> as <see cref="VoxelMeshBuilder"/>.</para>
/// <para><b>Threads:</b> as <see cref="VoxelMeshBuilder"/>.</para>
/// <para><b>Release:</b> as <see cref="VoxelMeshBuilder"/>.</para>
/// </remarks>
public sealed class MeshBuilderParallel : QuadBufferMeshBuilder
{
    public VoxelRenderJobParallel greedyJob;

    /// <summary>
    /// Copies the cells of <paramref name="chunk"/>, allocates the containers with
    /// <paramref name="allocator"/> and schedules the job: its Sx + Sy + Sz + 3 iterations in
    /// batches of up to 64 over the workers when <paramref name="parallel"/> is true, else one after
    /// another on one worker. With <paramref name="parallel"/> the cell copy is shared out over the
    /// workers too (the call still returns only when the copy is complete).
    /// <paramref name="meshIndexes"/> is not read: the quad
    /// buffer is sized from the grid itself (see the class).
    /// </summary>
    public void StartMeshDrawing(VoxelData chunk, (int x, int y, int z, int w) meshIndexes, Allocator allocator, bool parallel) =>
        StartMeshDrawing(chunk, meshIndexes, allocator, parallel, null);

    /// <summary>
    /// As above; with <paramref name="storage"/> the job writes the mesh straight into the
    /// storage's arrays (no quad buffer), and <c>GetVoxelObject</c> returns the storage's mesh. The
    /// storage is lent to this build until the mesh is taken or the builder restarted or disposed;
    /// its mesh must not be shown meanwhile, and a build that ends without a mesh leaves it empty.
    /// </summary>
    public void StartMeshDrawing(VoxelData chunk, (int x, int y, int z, int w) meshIndexes, Allocator allocator, bool parallel, VoxelMeshStorage? storage)
    {
        QuadBuffer.Containers c = Begin(chunk, allocator, parallel, storage, VoxelRenderJobParallel.IterationCount(chunk.Size), out MeshTarget meshTarget);
        greedyJob = new VoxelRenderJobParallel { quads = c.quads, quadIndex = c.quadIndex, blocks = c.blocks, chunkSize = chunk.Size, solid = c.solid, colorKeys = c.colorKeys, target = meshTarget };
        int iterations = VoxelRenderJobParallel.IterationCount(chunk.Size);
        handle = parallel ? JobScheduler.ScheduleParallelFor(greedyJob, iterations, 64) : JobScheduler.ScheduleFor(greedyJob, iterations);
    }
}
