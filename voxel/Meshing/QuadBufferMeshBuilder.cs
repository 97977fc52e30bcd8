using Kiln.Collections;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// What <see cref="MeshBuilder"/> and <see cref="MeshBuilderParallel"/> share: the quad buffer,
/// its counter and the cell copy (the containers of the builder's job record) and turning the
/// buffer into a mesh; the life of the build is <see cref="VoxelMeshBuilder"/>'s. The two builders
/// differ only in their job record and how they schedule it.
/// <para>
/// The quad buffer never overflows. Instead of the caller's 3 quads per cell it holds one quad
/// per face between a solid and an empty cell, counted from the occupancy bits when the grid is
/// copied, and no greedy mesh can need more: a lone voxel in a 1 × 1 × 1 grid gets its 6 slots
/// (3 per cell would give it 3), a solid model far fewer than 3 per cell. Slots are claimed
/// atomically, one add per slice's quads, and a claim past the end is counted but never written,
/// so even a job run against a smaller buffer cannot corrupt memory; the mesh step then fails with
/// an error instead of losing quads silently.
/// </para>
/// </summary>
public abstract class QuadBufferMeshBuilder : VoxelMeshBuilder
{
    QuadBuffer.Containers containers;
    // Whether the build was started with parallel scheduling; the mesh arrays are then filled on the workers too.
    bool parallelBuild;
    // Whether a mesh has taken the quads out of the buffer, leaving their slots zeroed.
    bool quadsTaken;
    // The storage the job writes into when the build was started with one, lent until the build
    // ends; its arrays' addresses and the iteration count for joining the boxes.
    VoxelMeshStorage? lent;
    MeshTarget target;
    int iterations;

    /// <summary>Whether the running build writes straight into a mesh storage (started with one).</summary>
    public bool WritesIntoStorage => lent != null;

    private protected QuadBufferMeshBuilder() { }

    /// <summary>
    /// Copies the cells of <paramref name="chunk"/>, allocates the containers with
    /// <paramref name="allocator"/> and schedules the job (how its iterations are spread over the
    /// workers depends on the builder). With <paramref name="parallel"/> the cell copy is shared
    /// out over the workers too (the call still returns only when the copy is complete).
    /// <paramref name="meshIndexes"/> is not read: the quad buffer is sized from the grid itself
    /// (see the class).
    /// </summary>
    public void StartMeshDrawing(VoxelData chunk, (int x, int y, int z, int w) meshIndexes, Allocator allocator, bool parallel) =>
        StartMeshDrawing(chunk, meshIndexes, allocator, parallel, null);

    /// <summary>
    /// As above; with <paramref name="storage"/> the job writes the mesh straight into the
    /// storage's arrays (no quad buffer), and <c>GetVoxelObject</c> returns the storage's mesh. The
    /// storage is lent to this build until the mesh is taken or the builder restarted or disposed;
    /// its mesh must not be shown meanwhile, and a build that ends without a mesh leaves it empty.
    /// </summary>
    public abstract void StartMeshDrawing(VoxelData chunk, (int x, int y, int z, int w) meshIndexes, Allocator allocator, bool parallel, VoxelMeshStorage? storage);

    /// <summary>
    /// As above, sweeping <paramref name="lent"/> (a standing copy of the whole of
    /// <paramref name="chunk"/>, see <see cref="GreedyMeshInput"/>) instead of copying the cells:
    /// the build copies nothing, and the caller must leave the copy unchanged until the build has
    /// ended (the mesh taken, or the builder restarted or disposed). With null, as above.
    /// </summary>
    public void StartMeshDrawing(VoxelData chunk, (int x, int y, int z, int w) meshIndexes, Allocator allocator, bool parallel, VoxelMeshStorage? storage, GreedyMeshInput? lent)
    {
        if (lent != null && (!lent.IsTaken || lent.Min != default || lent.Size != chunk.Size))
            throw new ArgumentException("the lent copy does not hold the whole grid", nameof(lent));
        lending = lent;
        try { StartMeshDrawing(chunk, meshIndexes, allocator, parallel, storage); }
        finally { lending = null; }
    }

    // The standing copy the build being started sweeps, if the caller lent one.
    GreedyMeshInput? lending;

    /// <summary>
    /// Copies the grid and allocates the containers for one build of a job of
    /// <paramref name="jobIterations"/> iterations; the caller puts the returned input into its job
    /// record and schedules it. With <paramref name="storage"/> the job will write its quads
    /// straight into the storage's arrays, which stay lent to this build until it ends.
    /// </summary>
    private protected unsafe MeshJobInput Begin(VoxelData chunk, Allocator allocator, bool parallel, VoxelMeshStorage? storage, int jobIterations)
    {
        CheckCanStart();
        MeshTarget meshTarget = default;
        if (storage != null)
        {
            ObjectDisposedException.ThrowIf(storage.IsDisposed, storage);
            if (storage.IsBusy) throw new InvalidOperationException("the mesh storage is being built into by another build");
        }
        // The objects of an earlier build (after Restart) are given new memory instead of made anew.
        containers = lending != null
            ? QuadBuffer.AllocateLent(lending, allocator, containers, direct: storage != null)
            : QuadBuffer.Allocate(chunk, allocator, parallel, containers, direct: storage != null);
        if (storage != null)
        {
            try
            {
                containers.boxes = QuadBuffer.Renewed(containers.boxes, 2 * jobIterations, allocator);
                meshTarget = storage.Lend(containers.faces, containers.boxes.GetUnsafePtr());
            }
            catch
            {
                QuadBuffer.Release(ref containers);
                throw;
            }
            lent = storage;
            target = meshTarget;
            iterations = jobIterations;
        }
        MarkStarted();
        parallelBuild = parallel;
        return new MeshJobInput
        {
            quads = containers.quads, quadIndex = containers.quadIndex, blocks = containers.blocks, chunkSize = chunk.Size,
            solid = containers.solid, colorKeys = containers.colorKeys, target = meshTarget, lent = lending,
        };
    }

    /// <summary>
    /// The mesh of the quads in the buffer: per quad 4 vertices, 6 indices, 4 colours and 4 uvs,
    /// 32-bit indices when <paramref name="use32BitInt"/>; for a build started with parallel
    /// scheduling a large mesh's arrays are filled on the workers while this thread waits. On
    /// failure the quad buffer and counter are released, "ERROR BUILDING MESH!" is logged and null
    /// is returned. With <paramref name="storage"/> the mesh is the storage's, filled in place.
    /// </summary>
    public override Mesh? BuildMesh(bool use32BitInt, VoxelMeshStorage? storage)
    {
        try
        {
            WaitForJob();
            if (quadsTaken) throw new InvalidOperationException("the quads have been taken into a mesh already");
            Mesh mesh = lent != null
                ? QuadBuffer.PublishDirect(lent, target, iterations, containers.quadIndex, use32BitInt)
                : QuadBuffer.BuildMesh(containers.quads, containers.quadIndex, use32BitInt, parallelBuild, storage);
            quadsTaken = true;
            EndLoan(published: true);
            return mesh;
        }
        catch (Exception e)
        {
            QuadBuffer.ReleaseQuads(containers.quads, containers.quadIndex, quadsTaken);
            containers.quadIndex?.Dispose();
            EndLoan(published: false);
            QuadBuffer.LogBuildError(e);
            return null;
        }
    }

    private protected override void OnRestart() => quadsTaken = false;

    // A parallel build's iterations are free for any thread: the one that waits takes some too.
    private protected override void WaitForJob()
    {
        if (parallelBuild) handle.CompleteAndHelp();
        else handle.Complete();
    }

    // Four vertices per claimed quad; a counter that is gone or claims too much is left to BuildMesh to refuse.
    private protected override long BuiltVertexCount() =>
        containers.quadIndex is { IsCreated: true } counter ? 4L * counter[0] : 0;

    /// <summary>Gives the lent storage back (its job has finished).</summary>
    void EndLoan(bool published)
    {
        lent?.Return(published);
        lent = null;
        target = default;
    }

    private protected override void ReleaseCopy() => QuadBuffer.ReleaseCopy(ref containers);

    private protected override void ReleaseAll()
    {
        EndLoan(published: false);
        QuadBuffer.Release(ref containers, quadsTaken);
    }
}
