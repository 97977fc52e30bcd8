using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Jobs;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// Builds the mesh of one grid with the greedy mesher on one single job that appends vertices,
/// indices, uvs and colours straight to growable lists, so it has no quad limit. Its per-quad
/// layout is the one of <see cref="MeshBuilder"/>.
/// <para>
/// Ownership and threads: the builder owns every container of <see cref="greedyJob"/>, allocated
/// in <see cref="StartMeshDrawing"/> with the caller's lifetime. While the job runs only the job
/// touches them; the frame thread only asks <see cref="IsCompleted"/>. <see cref="GetVoxelObject"/>
/// and <see cref="Dispose"/> wait for the job first. The cell copy is released when the mesh is
/// taken, the lists by <see cref="Dispose"/> (or at once when building the mesh fails). A builder
/// dropped without <see cref="Dispose"/> is released by its finalizer once its job has finished.
/// </para>
/// </summary>
public sealed class MeshBuilderSafe : IDisposable
{
    // The lists start with room for one quad per face, which no mesh of the grid exceeds, so they
    // never have to grow; only beyond this many quads do they start smaller and grow when needed.
    // Untouched room costs address space, not memory.
    const long InitialQuadLimit = 1 << 22;

    public VoxelRenderJobSafe greedyJob;
    public JobHandle handle;

    bool started;
    int disposed;

    /// <summary>Copies the cells of <paramref name="chunk"/>, creates four empty lists with <paramref name="allocator"/> and schedules the job.</summary>
    public void StartMeshDrawing(VoxelData chunk, Allocator allocator)
    {
        ObjectDisposedException.ThrowIf(disposed != 0, this);
        if (started) throw new InvalidOperationException("a mesh builder builds one mesh; create a new builder for the next one");
        GridSnapshot.Validate(chunk, nameof(chunk));
        var job = new VoxelRenderJobSafe { modelSize = chunk.Size };
        try
        {
            job.blocks = new NativeArray<TempBlock>(chunk.Blocks.Length, allocator, NativeArrayOptions.UninitializedMemory);
            job.solid = new NativeArray<ulong>(new SolidPlanes(chunk.Size).TotalWords, allocator, NativeArrayOptions.UninitializedMemory);
            // The list builder keeps the plain cell copy; the face count only sizes its lists.
            long faces = GridSnapshot.Take(chunk, job.blocks, null, job.solid, parallel: false);
            int quads = (int)Math.Min(faces, InitialQuadLimit);
            job.vertices = new NativeList<Vector3>(4 * quads, allocator);
            job.triangles = new NativeList<int>(6 * quads, allocator);
            job.uvs = new NativeList<Vector2>(4 * quads, allocator);
            job.colors = new NativeList<Color>(4 * quads, allocator);
        }
        catch
        {
            Release(ref job);
            throw;
        }
        greedyJob = job;
        started = true;
        handle = JobScheduler.Schedule(greedyJob);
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
            Release(ref greedyJob);
            QuadBuffer.LogBuildError(e);
            return null;
        }
        greedyJob.blocks.Dispose();
        greedyJob.solid?.Dispose();
        greedyJob.colorKeys?.Dispose();
        return BuildMesh(use32BitInt);
    }

    /// <summary>
    /// The mesh of the four lists as they are, 32-bit indices when <paramref name="use32BitInt"/>.
    /// On failure the lists are released, "ERROR BUILDING MESH!" is logged and null is returned.
    /// </summary>
    public Mesh? BuildMesh(bool use32BitInt)
    {
        try
        {
            handle.Complete();
            return QuadBuffer.CreateMesh(greedyJob.vertices.ToArray(), greedyJob.triangles.ToArray(),
                greedyJob.colors.ToArray(), greedyJob.uvs.ToArray(), use32BitInt);
        }
        catch (Exception e)
        {
            greedyJob.vertices?.Dispose();
            greedyJob.triangles?.Dispose();
            greedyJob.uvs?.Dispose();
            greedyJob.colors?.Dispose();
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
        Release(ref greedyJob);
    }

    // Never frees containers under a running job and never blocks the finalizer thread: a builder
    // whose job still runs is looked at again after the next collection.
    ~MeshBuilderSafe()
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
        Release(ref greedyJob);
    }

    static void Release(ref VoxelRenderJobSafe job)
    {
        job.vertices?.Dispose();
        job.triangles?.Dispose();
        job.uvs?.Dispose();
        job.colors?.Dispose();
        job.blocks?.Dispose();
        job.solid?.Dispose();
        job.colorKeys?.Dispose();
    }
}
