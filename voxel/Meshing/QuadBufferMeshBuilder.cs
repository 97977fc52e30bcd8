using Kiln.Collections;
using Kiln.Jobs;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// What <see cref="MeshBuilder"/> and <see cref="MeshBuilderParallel"/> share: the quad buffer,
/// its counter and the cell copy (the containers of the builder's job record), taking the mesh,
/// and releasing everything exactly once. The two builders differ only in their job record and
/// how they schedule it.
/// <para>
/// The quad buffer never overflows. Instead of the caller's 3 quads per cell it holds one quad
/// per face between a solid and an empty cell, counted from the occupancy bits when the grid is
/// copied, and no greedy mesh can need more: a lone voxel in a 1 × 1 × 1 grid gets its 6 slots
/// (3 per cell would give it 3), a solid model far fewer than 3 per cell. Slots are claimed
/// atomically, one add per slice's quads, and a claim past the end is counted but never written,
/// so even a job run against a smaller buffer cannot corrupt memory; the mesh step then fails with
/// an error instead of losing quads silently.
/// </para>
/// <para>
/// Ownership and threads: the builder owns every container of its job record, allocated in
/// <c>StartMeshDrawing</c> with the caller's lifetime. While the job runs only the job touches
/// them; the frame thread only asks <see cref="IsCompleted"/>. <see cref="GetVoxelObject"/> and
/// <see cref="Dispose"/> wait for the job first. The cell copy is released when the mesh is taken,
/// the rest by <see cref="Dispose"/> (or at once when building the mesh fails). A builder dropped
/// without <see cref="Dispose"/> is released by its finalizer once its job has finished.
/// </para>
/// </summary>
public abstract class QuadBufferMeshBuilder : IDisposable
{
    public JobHandle handle;

    QuadBuffer.Containers containers;
    bool started;
    // Whether the build was started with parallel scheduling; the mesh arrays are then filled on the workers too.
    bool parallelBuild;
    // Whether a mesh has taken the quads out of the buffer, leaving their slots zeroed.
    bool quadsTaken;
    int disposed;

    private protected QuadBufferMeshBuilder() { }

    /// <summary>Copies the grid and allocates the containers for one build; the caller puts them into its job record and schedules it.</summary>
    private protected QuadBuffer.Containers Begin(VoxelData chunk, Allocator allocator, bool parallel)
    {
        ObjectDisposedException.ThrowIf(disposed != 0, this);
        if (started) throw new InvalidOperationException("a mesh builder builds one mesh; create a new builder for the next one");
        containers = QuadBuffer.Allocate(chunk, allocator, parallel);
        started = true;
        parallelBuild = parallel;
        return containers;
    }

    /// <summary>One culled cell per grid cell in flat index order: an active cell keeps its colour with active 1, an inactive one is all zeros.</summary>
    public static void CullVoxels(VoxelData chunk, Span<TempBlock> result) => GridSnapshot.Cull(chunk, result);

    /// <summary>Whether the scheduled job has finished; never waits.</summary>
    public bool IsCompleted() => handle.IsCompleted;

    /// <summary>
    /// Waits for the job, releases the cell copy and builds the mesh (<see cref="BuildMesh"/>).
    /// Returns null, with the error logged, when the job or the mesh failed.
    /// </summary>
    public Mesh? GetVoxelObject(bool use32BitInt)
    {
        ObjectDisposedException.ThrowIf(disposed != 0, this);
        if (!started) throw new InvalidOperationException("StartMeshDrawing has not been called");
        try
        {
            handle.Complete();
        }
        catch (Exception e)
        {
            ReleaseAll();
            QuadBuffer.LogBuildError(e);
            return null;
        }
        QuadBuffer.ReleaseCopy(ref containers);
        return BuildMesh(use32BitInt);
    }

    /// <summary>
    /// The mesh of the quads in the buffer: per quad 4 vertices, 6 indices, 4 colours and 4 uvs,
    /// 32-bit indices when <paramref name="use32BitInt"/>; for a build started with parallel
    /// scheduling a large mesh's arrays are filled on the workers while this thread waits. On
    /// failure the quad buffer and counter are released, "ERROR BUILDING MESH!" is logged and null
    /// is returned.
    /// </summary>
    public Mesh? BuildMesh(bool use32BitInt)
    {
        try
        {
            handle.Complete();
            if (quadsTaken) throw new InvalidOperationException("the quads have been taken into a mesh already");
            Mesh mesh = QuadBuffer.BuildMesh(containers.quads, containers.quadIndex, use32BitInt, parallelBuild);
            quadsTaken = true;
            return mesh;
        }
        catch (Exception e)
        {
            QuadBuffer.ReleaseQuads(containers.quads, containers.quadIndex, quadsTaken);
            containers.quadIndex?.Dispose();
            QuadBuffer.LogBuildError(e);
            return null;
        }
    }

    /// <summary>Waits for the job and releases every container still allocated. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        GC.SuppressFinalize(this);
        try
        {
            handle.Complete();
        }
        catch (Exception e)
        {
            QuadBuffer.LogBuildError(e);
        }
        ReleaseAll();
    }

    // Never frees containers under a running job and never blocks the finalizer thread: a builder
    // whose job still runs is looked at again after the next collection.
    ~QuadBufferMeshBuilder()
    {
        if (!handle.IsCompleted)
        {
            GC.ReRegisterForFinalize(this);
            return;
        }
        try
        {
            handle.Complete();
        }
        catch (Exception e)
        {
            QuadBuffer.LogBuildError(e);
        }
        ReleaseAll();
    }

    void ReleaseAll() => QuadBuffer.Release(ref containers, quadsTaken);
}
