using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// Builds the mesh of one grid with the greedy mesher on a for-job of 3 iterations, one whole
/// axis sweep each, writing quads into a fixed-size buffer. See <see cref="QuadBufferMeshBuilder"/>
/// for the buffer.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> as <see cref="VoxelMeshBuilder"/>.</para>
/// <para><b>Threads:</b> as <see cref="VoxelMeshBuilder"/>.</para>
/// <para><b>Release:</b> as <see cref="VoxelMeshBuilder"/>.</para>
/// </remarks>
public sealed class MeshBuilder : QuadBufferMeshBuilder
{
    public VoxelRenderJob greedyJob;

    /// <summary>
    /// As <see cref="QuadBufferMeshBuilder.StartMeshDrawing(VoxelData, ValueTuple{int, int, int, int}, Allocator, bool, VoxelMeshStorage)"/>;
    /// the job's 3 iterations run one per batch over the workers when <paramref name="parallel"/>
    /// is true (the thread that waits for the mesh takes any not yet started), else one after
    /// another on one worker.
    /// </summary>
    public override void StartMeshDrawing(VoxelData chunk, (int x, int y, int z, int w) meshIndexes, Allocator allocator, bool parallel, VoxelMeshStorage? storage)
    {
        greedyJob = new VoxelRenderJob { input = Begin(chunk, allocator, parallel, storage, 3) };
        handle = parallel ? JobScheduler.ScheduleParallelFor(greedyJob, 3, 1) : JobScheduler.ScheduleFor(greedyJob, 3);
    }
}
