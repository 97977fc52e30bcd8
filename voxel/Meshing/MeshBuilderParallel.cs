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
    /// As <see cref="QuadBufferMeshBuilder.StartMeshDrawing(VoxelData, ValueTuple{int, int, int, int}, Allocator, bool, VoxelMeshStorage)"/>;
    /// the job's Sx + Sy + Sz + 3 iterations run in batches of up to 64 over the workers when
    /// <paramref name="parallel"/> is true, the slices at the ends of the axes first
    /// (<see cref="EdgeSlicesFirst"/>; the thread that waits for the mesh takes batches too), else
    /// one after another on one worker.
    /// </summary>
    public override void StartMeshDrawing(VoxelData chunk, (int x, int y, int z, int w) meshIndexes, Allocator allocator, bool parallel, VoxelMeshStorage? storage)
    {
        int iterations = VoxelRenderJobParallel.IterationCount(chunk.Size);
        greedyJob = new VoxelRenderJobParallel { input = Begin(chunk, allocator, parallel, storage, iterations) };
        handle = parallel
            ? JobScheduler.ScheduleParallelFor(new EdgeSlicesFirst(greedyJob, JobScheduler.BatchSizeFor(iterations, 64)), iterations, 64)
            : JobScheduler.ScheduleFor(greedyJob, iterations);
    }
}
