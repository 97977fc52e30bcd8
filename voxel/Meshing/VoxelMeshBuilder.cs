using Kiln.Jobs;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// The life of a mesh builder, shared by the three builders: one build at a time, polling, taking
/// the mesh, and releasing every container exactly once. Calling order: construct,
/// <c>StartMeshDrawing</c>, <see cref="IsCompleted"/> as often as wanted, <see cref="GetVoxelObject(bool)"/>
/// once, then <see cref="Restart"/> for the next build or <see cref="Dispose"/>; <see cref="Dispose"/>
/// may also come at any time without the mesh.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the builder owns every container of its job record, allocated in
/// <c>StartMeshDrawing</c> with the caller's lifetime.</para>
/// <para><b>Threads:</b> while the job runs only the job touches the containers; the frame thread only
/// asks <see cref="IsCompleted"/>. <see cref="GetVoxelObject(bool)"/>, <see cref="Restart"/> and
/// <see cref="Dispose"/> wait for the job first; a build spread over the workers has the waiting
/// thread run some of its iterations meanwhile, as one more worker.</para>
/// <para><b>Release:</b> the cell copy is released when the mesh is taken, the rest by
/// <see cref="Restart"/> or <see cref="Dispose"/> (or at once when building the mesh fails). A builder
/// dropped without <see cref="Dispose"/> is released by its finalizer once its job has finished.</para>
/// </remarks>
public abstract class VoxelMeshBuilder : IDisposable
{
    public JobHandle handle;

    bool started;
    int disposed;

    private protected VoxelMeshBuilder() { }

    /// <summary>Throws unless this builder can still start its one build.</summary>
    private protected void CheckCanStart()
    {
        ObjectDisposedException.ThrowIf(disposed != 0, this);
        if (started) throw new InvalidOperationException("a mesh builder builds one mesh; call Restart or create a new builder for the next one");
    }

    /// <summary>
    /// Makes the builder ready for another build: waits for its job, releases every container
    /// still allocated and forgets the build. The container objects are kept and given new memory
    /// by the next <c>StartMeshDrawing</c>, so a builder kept for rebuilds makes no objects.
    /// A build's mesh not taken by then is lost.
    /// </summary>
    public void Restart()
    {
        ObjectDisposedException.ThrowIf(disposed != 0, this);
        CompleteLogged();
        ReleaseAll();
        started = false;
        OnRestart();
    }

    /// <summary>Forgets the per-build state of the subclass (its containers are released already).</summary>
    private protected virtual void OnRestart() { }

    /// <summary>Records that the containers of the one build are allocated.</summary>
    private protected void MarkStarted() => started = true;

    /// <summary>One culled cell per grid cell in flat index order: an active cell keeps its colour with active 1, an inactive one is all zeros.</summary>
    public static void CullVoxels(VoxelData chunk, Span<TempBlock> result) => GridSnapshot.Cull(chunk, result);

    /// <summary>Whether the scheduled job has finished; never waits.</summary>
    public bool IsCompleted() => handle.IsCompleted;

    /// <summary>
    /// Waits for the job, releases the cell copy and builds the mesh (<see cref="BuildMesh"/>).
    /// Returns null, with the error logged, when the job or the mesh failed.
    /// </summary>
    public Mesh? GetVoxelObject(bool use32BitInt) => GetVoxelObject(use32BitInt, null);

    /// <summary>
    /// As <see cref="GetVoxelObject(bool)"/>; with <paramref name="storage"/> the quad-buffer
    /// builders fill the storage's kept arrays and return its mesh (the storage's mesh must not be
    /// shown anywhere while it is rebuilt), while the safe builder always makes a mesh of its own.
    /// </summary>
    public Mesh? GetVoxelObject(bool use32BitInt, VoxelMeshStorage? storage) => TakeMesh(use32BitInt, storage);

    /// <summary>Most vertices a mesh with 16-bit indices can address.</summary>
    public const int MaxVerticesFor16BitIndices = 65536;

    /// <summary>
    /// As <see cref="GetVoxelObject(bool)"/>, with the index width the mesh needs: 16-bit indices
    /// while its vertices fit them, 32-bit beyond <see cref="MaxVerticesFor16BitIndices"/>. For
    /// meshes whose size nobody chose, such as pieces cut out of a model, which may need more
    /// vertices than the model's own setting would allow.
    /// </summary>
    public Mesh? GetFittingVoxelObject() => TakeMesh(null, null);

    /// <summary>As <see cref="GetFittingVoxelObject()"/>, into <paramref name="storage"/> when given (see <see cref="GetVoxelObject(bool, VoxelMeshStorage)"/>).</summary>
    public Mesh? GetFittingVoxelObject(VoxelMeshStorage? storage) => TakeMesh(null, storage);

    Mesh? TakeMesh(bool? use32BitInt, VoxelMeshStorage? storage)
    {
        ObjectDisposedException.ThrowIf(disposed != 0, this);
        if (!started) throw new InvalidOperationException("StartMeshDrawing has not been called");
        try
        {
            WaitForJob();
        }
        catch (Exception e)
        {
            ReleaseAll();
            QuadBuffer.LogBuildError(e);
            return null;
        }
        ReleaseCopy();
        return BuildMesh(use32BitInt ?? BuiltVertexCount() > MaxVerticesFor16BitIndices, storage);
    }

    /// <summary>Vertices the finished job's output makes (its job has completed without error).</summary>
    private protected abstract long BuiltVertexCount();

    /// <summary>
    /// The mesh of the job's output, 32-bit indices when <paramref name="use32BitInt"/>. On failure
    /// the output containers are released, "ERROR BUILDING MESH!" is logged and null is returned.
    /// </summary>
    public Mesh? BuildMesh(bool use32BitInt) => BuildMesh(use32BitInt, null);

    /// <summary>As <see cref="BuildMesh(bool)"/>, into <paramref name="storage"/> when given (see <see cref="GetVoxelObject(bool, VoxelMeshStorage)"/>).</summary>
    public abstract Mesh? BuildMesh(bool use32BitInt, VoxelMeshStorage? storage);

    /// <summary>Waits for the job and releases every container still allocated. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        GC.SuppressFinalize(this);
        CompleteLogged();
        ReleaseAll();
    }

    // Never frees containers under a running job and never blocks the finalizer thread: a builder
    // whose job still runs is looked at again after the next collection.
    ~VoxelMeshBuilder()
    {
        if (!handle.IsCompleted)
        {
            GC.ReRegisterForFinalize(this);
            return;
        }
        CompleteLogged();
        ReleaseAll();
    }

    /// <summary>
    /// Waits for the job (rethrowing its failure); a builder whose job is spread over the workers
    /// lets the waiting thread take a share of it.
    /// </summary>
    private protected virtual void WaitForJob() => handle.Complete();

    void CompleteLogged()
    {
        try
        {
            WaitForJob();
        }
        catch (Exception e)
        {
            QuadBuffer.LogBuildError(e);
        }
    }

    /// <summary>Releases the private grid copy (the job has finished).</summary>
    private protected abstract void ReleaseCopy();

    /// <summary>Releases every container still allocated, each at most once (the job has finished).</summary>
    private protected abstract void ReleaseAll();
}
